using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// Kills (score) and deaths of the player list's entries, and the scoreboard toggle on Tab. The
/// scoreboard page, when set, is shown while the toggle is on.
/// </summary>
public class ScoreManager : Component
{
    /// <summary>The named button that toggles the scoreboard (Tab).</summary>
    public const string ScoreButton = "Score";

    public bool DrawGUI = true;
    public GuiSkin? skin;
    /// <summary>Scoreboard shown; flipped by Tab while playing.</summary>
    public bool Toggle;
    public GUIKillBadgeManager? guiBadgeManager;
    public Vector2 scrollPosition;
    public int playerCount;
    /// <summary>The scoreboard page, active while <see cref="Toggle"/> is on (none: nothing is shown).</summary>
    public GameObject? ScoreBoard;

    protected override void Start()
    {
        guiBadgeManager = FindObjectOfType<GUIKillBadgeManager>();
        var styles = Velmar.styleManager;
        if (skin == null && styles != null) skin = styles.GetSkin(0);
        ShowBoard();
    }

    protected override void Update()
    {
        var game = Velmar.gameManager;
        if (Input.GetButtonDown(ScoreButton) && game != null && game.IsPlaying) Toggle = !Toggle;
        ShowBoard();
    }

    private void ShowBoard()
    {
        if (ScoreBoard != null && ScoreBoard.ActiveSelf != Toggle) ScoreBoard.SetActive(Toggle);
    }

    /// <summary>Adds to the first entry of id <paramref name="id"/>; an unknown id changes nothing.</summary>
    public void UpdatePlayerScore(string id, int score, int dead)
    {
        var players = Velmar.playersManager;
        if (players == null) return;
        foreach (var p in players.PlayerList)
        {
            if (p.ID != id) continue;
            p.Score += score;
            p.Dead += dead;
            return;
        }
    }

    public void AddScore(int score, string id) => UpdatePlayerScore(id, score, 0);

    public void AddDead(int dead, string id) => UpdatePlayerScore(id, 0, dead);
}
