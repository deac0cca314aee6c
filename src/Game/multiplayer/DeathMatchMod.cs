using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// Makes a level a two-team death match: no automatic spawn, respawn or saving, and the team
/// choice whenever the local player has no character. A new game undoes it (the player manager's
/// <see cref="PlayerManager.Reset"/>).
/// </summary>
public class DeathMatchMod : Component
{
    public const string TeamAName = "PUPPY";
    public const string TeamBName = "KITTY";

    public Texture? TeamA;
    public Texture? TeamB;
    public GuiSkin? skin;
    /// <summary>A view of the arena behind the team cards, shown only while there is no character (none: nothing).</summary>
    public GameObject? Overview;

    protected override void Awake()
    {
        var players = Velmar.playerManager;
        if (players == null) return;
        players.DisabledSpawn = true;
        players.SavePlayer = false;
        players.ManualSpawn = true;
    }

    protected override void Start()
    {
        var styles = Velmar.styleManager;
        if (skin == null && styles != null) skin = styles.GetSkin(0);
    }

    protected override void Update()
    {
        var players = Velmar.playerManager;
        if (players == null) return;
        bool choosing = players.playingCharacter == null;
        if (choosing) MouseLock.mouseLocked = false;
        if (Overview != null && Overview.ActiveSelf != choosing) Overview.SetActive(choosing);
    }

    // While the team cards are up the system cursor is free to reach them, whatever locked it for
    // looking earlier in the frame.
    protected override void LateUpdate()
    {
        var players = Velmar.playerManager;
        if (players == null || players.playingCharacter != null) return;
        Cursor.LockState = CursorLockMode.None;
        Cursor.Visible = true;
    }

    /// <summary>The team choice: 800 x 400 in the middle of a screen of width w and height h.</summary>
    public static Rect GroupRect(float w, float h) => new(w / 2f - 400f, h / 2f - 200f, 800f, 400f);

    public static Rect TeamARect => new(50f, 0f, 300f, 400f);

    public static Rect TeamBRect => new(450f, 0f, 300f, 400f);

    protected override void OnGUI()
    {
        var players = Velmar.playerManager;
        if (players == null) return;
        if (skin != null) Gui.Skin = skin;
        if (players.playingCharacter != null) return;
        Gui.BeginGroup(GroupRect(Screen.Width, Screen.Height));
        if (Gui.Button(TeamARect, TeamA)) players.RequestSpawnWithTeamSpawner(TeamAName, 0);
        if (Gui.Button(TeamBRect, TeamB)) players.RequestSpawnWithTeamSpawner(TeamBName, 1);
        Gui.EndGroup();
    }
}
