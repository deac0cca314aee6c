using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// Tells the match what happens to the local player's character: a line in the kill feed when it
/// joins a team, and when it is lost a death on the scoreboard (a kill for whoever hit it last)
/// and a kill line.
/// </summary>
public class DeathMatchReferee : Component
{
    public const string JoinedText = " joined ";
    public const string KilledType = "killed";
    public const string CaughtType = "caught";
    /// <summary>Named as the killer when nobody hit the character (the level took it).</summary>
    public const string NobodyName = "The arena";

    public ScoreManager? scoreManager;
    public GUIKillBadgeManager? killFeed;

    // The character as last seen, held as a plain reference: once destroyed it reads as absent,
    // but its fields still tell who it was and how it went.
    private CharacterSystem? watched;

    protected override void Start()
    {
        if (scoreManager == null) scoreManager = FindObjectOfType<ScoreManager>();
        if (killFeed == null) killFeed = FindObjectOfType<GUIKillBadgeManager>();
    }

    protected override void Update()
    {
        if (watched is not null && watched == null)
        {
            var lost = watched!;
            watched = null;
            if (!Scenes.IsLoading && !lost.isQuitting) Report(lost);
        }
        var players = Velmar.playerManager;
        if (players == null) return;
        var current = players.playingCharacter;
        if (current == null || ReferenceEquals(current, watched)) return;
        watched = current;
        if (killFeed != null) killFeed.PushText(NameOf(current) + JoinedText + current.Team);
    }

    private void Report(CharacterSystem lost)
    {
        bool died = !lost.isAlive || lost.HP <= 0;
        string killer = NobodyName;
        string by = lost.LastHitByID ?? "";
        if (died && by.Length > 0 && by != lost.ID)
        {
            var list = Velmar.playersManager;
            var entry = list != null ? list.GetPlayerData(by) : null;
            if (entry is not null && entry.Name.Length > 0) killer = entry.Name;
            if (scoreManager != null) scoreManager.AddScore(1, by);
        }
        if (scoreManager != null) scoreManager.AddDead(1, lost.ID);
        if (killFeed != null) killFeed.PushKillText(killer, NameOf(lost), died ? KilledType : CaughtType);
    }

    private static string NameOf(CharacterSystem c) => string.IsNullOrEmpty(c.UserName) ? c.ID : c.UserName;
}
