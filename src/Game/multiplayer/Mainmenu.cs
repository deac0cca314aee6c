/*
 * Runs the lobby from one page number: OnGUI draws the level row, the page PageState selects and
 * the footer, and a pressed button answers by assigning a new PageState. Update notices the change
 * by comparing with pageTemp and restarts delta, which the layout functions turn into slide
 * offsets. SceneStart is shared by the level row, the host pages' text field and EnterWorld, so
 * the latest choice or typed name is what single play tries to load. The way into the world goes
 * through OpenCharacter, the character page and EnterWorld, where OfflineMode, set on the home
 * page, decides whether a level starts.
 */
using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// The immediate-mode lobby: a complete start menu of its own. Single play works (level, character,
/// into the world); the network pages lead to the character page and host nothing, since there is
/// no transport.
/// </summary>
public class Mainmenu : Component
{
    /// <summary>
    /// Values of PageState. OnGUI's switch needs a case for each, and a page without its own arm in
    /// Slide moves by 50 times the slide amount.
    /// </summary>
    public const int HomePage = 0;
    public const int CharacterPage = 1;
    public const int NetworkPage = 2;
    public const int ConnectPage = 3;
    public const int FindGamePage = 4;
    public const int HostMasterPage = 5;
    public const int HostLocalPage = 6;
    public const int HostChoicePage = 7;

    public const string SinglePlayerText = "Single Player";
    public const string NetworkText = "Network";
    public const string ExitText = "Exit";
    public const string BackText = "Back";
    public const string EnterWorldText = "Enter world";
    public const string ConnectingText = "Connecting to server..";
    public const string HostGameText = "Host Game";
    public const string FindGameText = "Find Game";
    public const string ConnectIPText = "Connect IP";
    public const string ConnectText = "Connect";
    public const string PortText = "Port";
    public const string IPText = "IP";
    public const string LevelText = "Level";
    public const string NoGameText = "No game Found";
    public const string RefreshingText = "Refreshing..";
    public const string RefreshText = "Refresh";
    public const string LevelHint = "sandbox , zombieland ,training";
    public const string HostLocalText = "Host Local Game";
    public const string MasterServerText = "Master Server";
    public const string LocalGameText = "Local Game";
    public const string FooterAddress = "rivoreva.example";

    /// <summary>The level chooser: caption and scene of each entry, left to right.</summary>
    public static readonly (string Label, string Scene)[] Levels =
    {
        ("Zombie Land", "zombieland"),
        ("Sandbox", "sandbox"),
        ("Death Match", "training"),
    };

    public Texture? LogoGame;
    /// <summary>
    /// Starts at 0, the home page. It can be assigned directly, since Update finds changes by
    /// comparison and needs no call.
    /// </summary>
    public int PageState;
    /// <summary>The level single play starts.</summary>
    public string SceneStart = "sandbox";
    /// <summary>
    /// Looked up once in Start and may stay null, so each use checks it; without it the pages still
    /// turn but no level can start.
    /// </summary>
    public GameManager? gameManage;
    public CharacterCreator? characterCreate;
    public GuiSkin? skin;
    /// <summary>How far the page still slides in: 1 right after a page change, easing to 0.</summary>
    public float delta;
    /// <summary>The page seen last frame.</summary>
    public int pageTemp;
    public Vector2 scrollPosition;

    /// <summary>
    /// Filled together by EnsureStyles, which OnGUI calls before any drawing; the drawing methods
    /// rely on that when they use them without a null check.
    /// </summary>
    private GuiStyle? buttonStyle, labelStyle, footerStyle, chosenStyle;
    /// <summary>
    /// The skin the styles were copied from, compared by reference to tell when they must be
    /// rebuilt.
    /// </summary>
    private GuiSkin? stylesOf;

    protected override void Start()
    {
        // Set here because PageState and pageTemp both start at the home page, so Update would see
        // no change and the first page would not slide in.
        delta = 1f;
        Time.TargetFrameRate = 140;
        gameManage = FindObjectOfType<GameManager>();
        characterCreate = FindObjectOfType<CharacterCreator>();
        var styles = FindObjectOfType<StyleManager>();
        string last = Prefs.GetString(GameManager.StartSceneKey, "");
        // A stored scene name replaces the default only when there is one. It is not checked here;
        // IsLevel does that in EnterWorld.
        if (last.Length > 0) SceneStart = last;
        if (skin == null && styles != null) skin = styles.GetSkin(0);
    }

    protected override void Update()
    {
        // Each frame keeps nine tenths of the slide: 1, 0.9, 0.81, and about 0.1 after 22 frames.
        // The step is per frame, not per second, so the frame rate sets how long the slide takes,
        // about 0.16 s for those 22 frames at 140 a second.
        delta -= delta / 10f;
        if (PageState != pageTemp)
        {
            // Comes after the easing step so that a new page is first drawn at the full offset of
            // 1 rather than 0.9.
            delta = 1f;
            pageTemp = PageState;
        }
    }

    // ---- places on a screen of width w and height h, at slide amount d ----

    /// <summary>The usual 260 x 50 button, its top <paramref name="dy"/> below the screen's middle.</summary>
    public static Rect ButtonRect(float w, float h, float dy) => new(w / 2f - 130f, h / 2f + dy, 260f, 50f);

    /// <summary>How far page <paramref name="page"/>'s widgets are moved down while it slides in.</summary>
    public static float Slide(int page, float d) => page switch
    {
        HomePage => -100f * d,
        CharacterPage => 0f,
        _ => 50f * d,
    };

    /// <summary>
    /// Entries are 150 wide with a gap of 10, so their left edges are at 10, 170 and 330.
    /// </summary>
    public static Rect LevelRect(int i) => new(10f + 160f * i, 10f, 150f, 30f);

    /// <summary>
    /// Comes in from the left: at d = 1 it spans x -250 to -90, outside the screen, and at d = 0 it
    /// rests at 50.
    /// </summary>
    public static Rect CharacterBackRect(float d) => new(50f - 300f * d, 50f, 160f, 50f);

    /// <summary>
    /// Ends at h - 150, which leaves 30 free above the Back and Refresh buttons at h - 120.
    /// </summary>
    public static Rect FindBoxRect(float w, float h) => new(w / 2f - 275f, 50f, 550f, h - 200f);

    public static Rect FindBackRect(float w, float h, float d) => new(w / 2f - 130f - 300f * d, h - 120f, 260f, 50f);

    /// <summary>
    /// Its right edge, w / 2 + 275, lines up with that of the find box.
    /// </summary>
    public static Rect RefreshRect(float w, float h) => new(w / 2f + 170f, h - 120f, 105f, 50f);

    /// <summary>
    /// Takes the page's slide offset s, not the raw slide amount, so the field moves together with
    /// the labels beside it.
    /// </summary>
    public static Rect LevelFieldRect(float w, float h, float s) => new(w / 2f - 50f, h / 2f - 30f + s, 180f, 50f);

    public static Rect FooterRect(float w, float h) => new(0f, h - 50f, w, 30f);

    /// <summary>The footer's text: the game framework's name, the state of the build and where to read more.</summary>
    public static string FooterText => nameof(Velmar) + " beta | " + FooterAddress;

    /// <summary>Whether <paramref name="scene"/> is a level of this build (the chooser offers only those).</summary>
    public static bool IsLevel(string scene) => scene.Length > 0 && Scenes.BuildList.Contains(scene);

    protected override void OnGUI()
    {
        // Repeated on every pass so that the pointer stays free for the buttons even if something
        // else locks it in between.
        Cursor.LockState = CursorLockMode.None;
        Cursor.Visible = true;
        MouseLock.mouseLocked = false;
        if (skin != null) Gui.Skin = skin;
        // Must follow the skin assignment, because the styles are copied from whichever skin is
        // current.
        EnsureStyles();
        float w = Screen.Width, h = Screen.Height;
        DrawLevels();
        switch (PageState)
        {
            case HomePage: DrawHome(w, h); break;
            case CharacterPage: DrawCharacter(w, h); break;
            case NetworkPage: DrawNetwork(w, h); break;
            case ConnectPage: DrawConnect(w, h); break;
            case FindGamePage: DrawFindGame(w, h); break;
            case HostMasterPage: DrawHost(w, h, HostGameText); break;
            case HostLocalPage: DrawHost(w, h, HostLocalText); break;
            case HostChoicePage: DrawHostChoice(w, h); break;
        }
        Gui.Label(FooterRect(w, h), FooterText, footerStyle!);
    }

    private void DrawLevels()
    {
        for (int i = 0; i < Levels.Length; i++)
        {
            var (label, scene) = Levels[i];
            var rect = LevelRect(i);
            // SceneStart may also hold a typed or stored name that matches no entry; then no plate
            // is lit and all entries are drawn as buttons.
            if (scene == SceneStart)
            {
                Gui.Box(rect, label, chosenStyle!);
                continue;
            }
            // A level this build doesn't have can't be chosen: it would leave the player in the lobby.
            bool was = Gui.Enabled;
            // Combined with the previous state so that a GUI already disabled stays disabled; the
            // old value is put back after the button so later widgets are unaffected.
            Gui.Enabled = was && IsLevel(scene);
            if (Gui.Button(rect, label, buttonStyle!)) SceneStart = scene;
            Gui.Enabled = was;
        }
    }

    private void DrawLogo(float w, float h)
    {
        if (LogoGame == null) return;
        float lw = LogoGame.Width / 2f, lh = LogoGame.Height / 2f;
        // Drawn at half the texture's size, centred, and dropping in from above: with h = 800 its
        // top goes from -100 at delta 1 to 200 at delta 0.
        Gui.DrawTexture(new Rect(w / 2f - lw / 2f, h / 2f - 200f - 300f * delta, lw, lh), LogoGame);
    }

    /// <summary>
    /// Adds the current page's slide to dy, so callers pass resting positions: on the network page
    /// dy 20 is drawn at 70 when delta is 1 and settles at 20.
    /// </summary>
    private bool PageButton(float w, float h, float dy, string text) => Gui.Button(ButtonRect(w, h, dy + Slide(PageState, delta)), text, buttonStyle!);

    private void DrawHome(float w, float h)
    {
        DrawLogo(w, h);
        if (PageButton(w, h, 20f, SinglePlayerText))
        {
            // EnterWorld reads this flag later, so it has to be set before the character page is
            // reached; the Network button clears it for the pages behind it.
            if (gameManage != null) gameManage.OfflineMode = true;
            OpenCharacter();
        }
        if (PageButton(w, h, 80f, NetworkText))
        {
            if (gameManage != null) gameManage.OfflineMode = false;
            PageState = NetworkPage;
        }
        if (PageButton(w, h, 140f, ExitText)) Application.Quit();
    }

    private void OpenCharacter()
    {
        // The page is opened even without a creator; DrawCharacter then offers only the Back
        // button.
        if (characterCreate != null) characterCreate.OpenCharacter();
        PageState = CharacterPage;
    }

    private void DrawCharacter(float w, float h)
    {
        // Leads to the home page from wherever the character page was opened, the network pages
        // included.
        if (Gui.Button(CharacterBackRect(delta), BackText, buttonStyle!)) PageState = HomePage;
        if (characterCreate == null) return;
        characterCreate.DrawCharacterCreator();
        // The way in is offered only while the creator is on its own start page, not during its
        // other steps.
        if (characterCreate.State == CharacterCreator.StartPage && Gui.Button(ButtonRect(w, h, 80f), EnterWorldText, buttonStyle!))
            EnterWorld();
        var client = Velmar.gameClient;
        if (client != null && client.isConnecting)
        {
            var box = new Rect(w / 2f - 130f, h / 2f - 25f, 260f, 50f);
            Gui.Box(box, "");
            Gui.Label(box, ConnectingText, labelStyle!);
        }
    }

    /// <summary>The character page's way in: confirms the character and, in single play, loads the level.</summary>
    public void EnterWorld()
    {
        // Runs before the mode check, so the character is confirmed in network mode too, where the
        // method then ends without loading anything.
        if (characterCreate != null) characterCreate.SetCharacter();
        if (gameManage == null || !gameManage.OfflineMode) return;
        // The name can come from the preferences or the host page's text field, so it is checked
        // against the build list before loading; on failure the player stays on the page and can
        // choose again.
        if (!IsLevel(SceneStart))
        {
            Log.Warning("Level '" + SceneStart + "' is not a level of this game; choose another.");
            return;
        }
        gameManage.StartSinglePlayerGame(SceneStart);
    }

    private void DrawNetwork(float w, float h)
    {
        DrawLogo(w, h);
        if (PageButton(w, h, 20f, HostGameText)) PageState = HostChoicePage;
        if (PageButton(w, h, 80f, FindGameText))
        {
            PageState = FindGamePage;
            // Must be set before the find page is drawn: with the flag down, DrawFindGame would
            // move on to the character page at once. This class never lowers it, so the wait lasts
            // until other code does.
            if (gameManage != null) gameManage.IsRefreshing = true;
        }
        if (PageButton(w, h, 140f, ConnectIPText)) PageState = ConnectPage;
        if (PageButton(w, h, 200f, BackText)) PageState = HomePage;
    }

    private void DrawConnect(float w, float h)
    {
        DrawLogo(w, h);
        float s = Slide(PageState, delta);
        Gui.Label(new Rect(w / 2f - 130f, h / 2f + 20f + s, 100f, 50f), PortText, labelStyle!);
        Gui.Label(new Rect(w / 2f - 130f, h / 2f + 80f + s, 100f, 50f), IPText, labelStyle!);
        // Starts no connection. OfflineMode was cleared on the way here, so Enter world will only
        // confirm the character.
        if (PageButton(w, h, 140f, ConnectText)) OpenCharacter();
        if (PageButton(w, h, 200f, BackText)) PageState = NetworkPage;
    }

    private void DrawFindGame(float w, float h)
    {
        Gui.Box(FindBoxRect(w, h), "");
        // A missing game manager counts as not refreshing, so the page moves straight on.
        bool refreshing = gameManage != null && gameManage.IsRefreshing;
        // There are never rooms to list: once the refresh is over, on to the character page.
        if (!refreshing)
        {
            Gui.Label(new Rect(w / 2f - 100f, h / 2f, 200f, 50f), NoGameText, labelStyle!);
            OpenCharacter();
        }
        // Handled after the automatic move to the character page, so a press in that same pass
        // wins and returns to the network page.
        if (Gui.Button(FindBackRect(w, h, delta), BackText, buttonStyle!)) PageState = NetworkPage;
        if (gameManage == null) return;
        if (gameManage.IsRefreshing) Gui.Label(RefreshRect(w, h), RefreshingText, labelStyle!);
        else if (Gui.Button(RefreshRect(w, h), RefreshText, buttonStyle!)) gameManage.IsRefreshing = true;
    }

    private void DrawHost(float w, float h, string hostText)
    {
        DrawLogo(w, h);
        float s = Slide(PageState, delta);
        Gui.Label(new Rect(w / 2f - 150f, h / 2f - 70f + s, 300f, 50f), LevelHint, labelStyle!);
        Gui.Label(new Rect(w / 2f - 150f, h / 2f - 30f + s, 100f, 50f), LevelText, labelStyle!);
        // Writes the same field as the level row, so a typed name stays chosen after leaving the
        // page and is what single play would use.
        SceneStart = Gui.TextField(LevelFieldRect(w, h, s), SceneStart, 40);
        var server = Velmar.gameServer;
        Gui.Label(new Rect(w / 2f - 150f, h / 2f + 20f + s, 100f, 50f), PortText, labelStyle!);
        if (server != null) Gui.Label(new Rect(w / 2f - 50f, h / 2f + 20f + s, 180f, 50f), server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), labelStyle!);
        if (PageButton(w, h, 80f, hostText))
        {
            if (gameManage != null) gameManage.CreateGame(SceneStart, true);
            OpenCharacter();
        }
        if (PageButton(w, h, 140f, BackText)) PageState = HostChoicePage;
    }

    private void DrawHostChoice(float w, float h)
    {
        DrawLogo(w, h);
        if (PageButton(w, h, 20f, MasterServerText)) PageState = HostMasterPage;
        if (PageButton(w, h, 80f, LocalGameText)) PageState = HostLocalPage;
        if (PageButton(w, h, 140f, BackText)) PageState = NetworkPage;
    }

    private void EnsureStyles()
    {
        var current = Gui.CurrentSkin;
        // OnGUI calls this on every pass; the copies are rebuilt only on first use or when another
        // skin becomes current.
        if (buttonStyle != null && ReferenceEquals(current, stylesOf)) return;
        stylesOf = current;
        // The styles are changed as copies so that the new sizes, colours and alignment stay out
        // of the skin's own styles.
        buttonStyle = current.Button.Copy();
        buttonStyle.FontSize = 17;
        labelStyle = current.Label.Copy();
        labelStyle.Alignment = TextAnchor.MiddleCenter;
        // The level chosen reads as a lit plate, not as a button to press.
        chosenStyle = current.Box.Copy();
        chosenStyle.Alignment = TextAnchor.MiddleCenter;
        chosenStyle.FontSize = 17;
        chosenStyle.TextColor = new Color(0.95f, 0.78f, 0.4f, 1f);
        // Copied after the label's alignment is set, so the footer text is centred as well.
        footerStyle = labelStyle.Copy();
        footerStyle.FontSize = 14;
        footerStyle.TextColor = Color.White;
    }
}
