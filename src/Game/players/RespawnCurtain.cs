using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// What the player sees around a spawn: the player manager switches this object off and on again
/// each time it spawns the local character again. A spawn after the character was caught or died
/// holds a black screen with a line saying so, then fades in, so the jump back to the spawn area
/// is never a bare cut; a played level that has just loaded, and any other spawn it sees, fades in
/// from black.
/// </summary>
public class RespawnCurtain : Component
{
    public string CaughtText = "He caught you.";
    public string DiedText = "You died.";
    /// <summary>Seconds of full black after a loss, then of the fade.</summary>
    public float LossHold = 1.6f;
    public float LossFade = 1.4f;
    /// <summary>Seconds of black as a played level appears (its first frames settle unseen).</summary>
    public float EnterHold = 0.15f;
    /// <summary>Seconds of the fade in as a level appears, or at a spawn with no loss behind it.</summary>
    public float EnterFade = 0.8f;
    /// <summary>Played unplaced as the curtain falls after a catch.</summary>
    public AudioClip? CaughtSound;
    public AudioSource? Audio;

    /// <summary>Above every canvas, the HUD included.</summary>
    public const int DrawDepth = 3_000_000;

    [NonSerialized] public string Text = "";
    [NonSerialized] public float Alpha;
    private float shownAt = float.NegativeInfinity, hold, fade;
    private bool started;
    private GuiStyle? line;

    protected override void Start()
    {
        started = true;
        Audio ??= GetComponent<AudioSource>();
    }

    protected override void OnEnable()
    {
        // The first enable is the game manager being made, not a spawn.
        if (!started) return;
        var manager = Velmar.playerManager;
        var loss = manager != null ? manager.LastLoss : CharacterLoss.None;
        if (manager != null) manager.LastLoss = CharacterLoss.None;
        // A spawn that failed is tried again each draw: keep the curtain already down.
        if (loss == CharacterLoss.None && Time.GameTime - shownAt < hold) return;
        shownAt = Time.GameTime;
        if (loss == CharacterLoss.None)
        {
            Text = "";
            hold = 0f;
            fade = EnterFade;
            return;
        }
        Text = loss == CharacterLoss.Caught ? CaughtText : DiedText;
        hold = LossHold;
        fade = LossFade;
        if (loss == CharacterLoss.Caught && Audio != null && CaughtSound != null) Audio.PlayOneShot(CaughtSound);
    }

    protected override void OnSceneLoaded(Scene scene)
    {
        var game = Velmar.gameManager;
        if (game == null || !game.IsPlaying) return;
        Text = "";
        shownAt = Time.GameTime;
        hold = EnterHold;
        fade = EnterFade;
        Alpha = 1f;
    }

    protected override void Update()
    {
        float t = Time.GameTime - shownAt;
        Alpha = t < hold ? 1f : fade > 0f ? MathX.Clamp01(1f - (t - hold) / fade) : 0f;
    }

    protected override void OnGUI()
    {
        if (Alpha <= 0.004f) return;
        line ??= new GuiStyle { Alignment = TextAnchor.MiddleCenter, FontSize = 30, Background = Color.Clear, RichText = false };
        int depth = Gui.Depth;
        Gui.Depth = DrawDepth;
        var screen = new Rect(0, 0, Screen.Width, Screen.Height);
        Gui.DrawRect(screen, new Color(0f, 0f, 0f, Alpha));
        if (Text.Length > 0)
        {
            line.TextColor = new Color(0.82f, 0.8f, 0.78f, Alpha);
            Gui.Label(screen, Text, line);
        }
        Gui.Depth = depth;
    }
}

/// <summary>How the local player's last character was lost.</summary>
public enum CharacterLoss
{
    None,
    /// <summary>Removed alive in its level: the enemy's grasp.</summary>
    Caught,
    /// <summary>Killed: no health left.</summary>
    Died,
}
