using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// A line of the keys along the bottom of the screen as a played level appears, for the first few
/// levels a player enters: it shows for <see cref="Shown"/> seconds and fades. The count is kept in
/// the store, so a player who has seen it enough is not told again.
/// </summary>
public class ControlsHint : Component
{
    public string Text = "W A S D  move     Shift  run     Space  jump     F  use     E  bag     1-5  quick items     Esc  pause";
    /// <summary>How many level entries show it.</summary>
    public int Times = 3;
    public float Delay = 1f;
    public float Shown = 8f;
    public float Fade = 1.5f;
    public const string CountKey = "ControlsHintShown";

    [NonSerialized] public float Alpha;
    private float startedAt = float.NegativeInfinity;
    private GuiStyle? style;
    // Measured once: the line does not change while it shows.
    private float width;

    protected override void OnSceneLoaded(Scene scene)
    {
        var game = Velmar.gameManager;
        if (game == null || !game.IsPlaying) return;
        int seen = Prefs.GetInt(CountKey, 0);
        if (seen >= Times) return;
        Prefs.SetInt(CountKey, seen + 1);
        startedAt = Time.GameTime + Delay;
    }

    protected override void Update()
    {
        float t = Time.GameTime - startedAt;
        Alpha = t < 0f ? 0f : t < Shown ? MathX.Clamp01(t / 0.4f) : MathX.Clamp01(1f - (t - Shown) / Fade);
    }

    protected override void OnGUI()
    {
        if (Alpha <= 0.004f) return;
        style ??= new GuiStyle { Alignment = TextAnchor.MiddleCenter, FontSize = 17, RichText = false };
        style.Background = new Color(0.02f, 0.025f, 0.035f, 0.72f * Alpha);
        style.TextColor = new Color(0.82f, 0.84f, 0.86f, Alpha);
        int depth = Gui.Depth;
        Gui.Depth = RespawnCurtain.DrawDepth - 1;
        if (width <= 0f) width = style.CalcSize(Text).X + 40f;
        float w = MathF.Min(Screen.Width - 40f, width);
        Gui.Box(new Rect((Screen.Width - w) / 2f, Screen.Height - 132f, w, 34f), Text, style);
        Gui.Depth = depth;
    }
}
