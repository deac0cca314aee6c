using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// The way out of a level: the player's character walking into this trigger ends the game. It
/// logs "escaped" once, stops every enemy, darkens the view and shows the message with a button
/// (or Return) back to the menu, the cursor free to reach it.
/// </summary>
public class HouseEscape : Component
{
    public const string EscapedLog = "escaped";
    public const string ButtonText = "Back to menu";

    public string Title = "You escaped";
    public string Message = "The night air is cold and the door of the house is behind you.";
    /// <summary>Seconds the view takes to darken.</summary>
    public float FadeTime = 1.5f;
    /// <summary>Shown (activated) once the player is out: a place for a sound or a canvas, and for the cursor lock to watch.</summary>
    public GameObject? Screen;

    private float escapedAt = -1f;
    // The escaped character's save key: its position out here is never kept, or the next visit
    // would start on the garden path, already out.
    private string? saveKey;
    private GuiStyle? titleStyle, textStyle;
    private GuiSkin? styledSkin;

    public bool Escaped => escapedAt >= 0f;

    /// <summary>0 before the escape, rising to 1 over <see cref="FadeTime"/>.</summary>
    public float Fade => !Escaped ? 0f : FadeTime <= 0f ? 1f : MathX.Clamp01((Time.GameTime - escapedAt) / FadeTime);

    protected override void Start()
    {
        if (Screen != null) Screen.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // Only the player's own character counts: a thrown key or the enemy at the door does not.
        if (Escaped || other == null || other.GameObject.Name != AiMessages.PlayerCharacterName) return;
        escapedAt = Time.GameTime;
        Log.Info(EscapedLog);
        var character = other.GetComponent<CharacterSystem>();
        if (character != null) saveKey = PlayerSave.SaveKeyOf(character);
        ForgetPosition();
        // Out of the house nobody hunts him any more.
        foreach (var enemy in FindObjectsOfType<node_AIMovement>()) enemy.GameObject.SetActive(false);
        MouseLock.mouseLocked = false;
        // The vitals and quick-use bar would show through the ending (the HUD shows itself again
        // every frame while a character plays, so it rests until the menu makes a new one).
        var hud = Velmar.Hud;
        if (hud != null)
        {
            hud.Enabled = false;
            if (hud.Canvas != null) hud.Canvas.SetActive(false);
        }
        if (Screen != null) Screen.SetActive(true);
        FreeCursor();
    }

    protected override void Update()
    {
        if (!Escaped) return;
        FreeCursor();
        ForgetPosition();
        if (Fade >= 1f && Input.GetKeyDown(KeyCode.Return)) BackToMenu();
    }

    // After the level's cursor lock has had its say in this frame.
    protected override void LateUpdate()
    {
        if (Escaped) FreeCursor();
    }

    // The periodic save goes on writing the position while the ending shows; the read is from
    // the store's copy in memory, a write only follows a save.
    private void ForgetPosition()
    {
        var save = Velmar.playerSave;
        if (saveKey == null || save == null || Prefs.GetString(PlayerSave.PositionPrefix + saveKey, "").Length == 0) return;
        save.ClearSavedPosition(saveKey);
    }

    private static void FreeCursor()
    {
        Cursor.LockState = CursorLockMode.None;
        Cursor.Visible = true;
    }

    /// <summary>The way back: the game manager ends the game (as the pause menu's Disconnect does); without one, straight to the menu scene.</summary>
    public void BackToMenu()
    {
        var game = Velmar.gameManager;
        if (game != null)
        {
            game.QuitGame();
            return;
        }
        Survivors.DestroyAll();
        Scenes.Load(GameManager.MenuScene);
    }

    public static Rect ButtonRect(float width, float height) => new(width / 2f - 130f, height / 2f + 60f, 260f, 50f);

    protected override void OnGUI()
    {
        if (!Escaped) return;
        float w = Engine.Screen.Width, h = Engine.Screen.Height, a = Fade;
        Gui.Depth = 2;
        Gui.DrawRect(new Rect(0f, 0f, w, h), new Color(0.01f, 0.012f, 0.02f, 0.92f * a));
        if (a >= 1f)
        {
            Styles();
            Gui.Label(new Rect(0f, h / 2f - 110f, w, 70f), Title, titleStyle!);
            Gui.Label(new Rect(w / 2f - 320f, h / 2f - 30f, 640f, 60f), Message, textStyle!);
            if (Gui.Button(ButtonRect(w, h), ButtonText)) BackToMenu();
        }
        Gui.Depth = 0;
    }

    // Copies: changing the skin's own label style would restyle every label of the interface.
    private void Styles()
    {
        var skin = Gui.CurrentSkin;
        if (titleStyle != null && ReferenceEquals(skin, styledSkin)) return;
        styledSkin = skin;
        titleStyle = skin.Label.Copy();
        titleStyle.FontSize = 56;
        titleStyle.Alignment = TextAnchor.MiddleCenter;
        titleStyle.TextColor = new Color(0.95f, 0.78f, 0.38f, 1f);
        textStyle = skin.Label.Copy();
        textStyle.FontSize = 22;
        textStyle.Alignment = TextAnchor.MiddleCenter;
        textStyle.TextColor = new Color(0.78f, 0.8f, 0.84f, 1f);
        textStyle.WordWrap = true;
    }
}
