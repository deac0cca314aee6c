namespace Rivoreva.Engine;

/// <summary>
/// The blurred 3D view behind an open interface page. While an enabled
/// <see cref="BackgroundBlurSource"/> exists, the renderer blurs its 3D pass at reduced
/// resolution and the source draws that picture under its canvas; with no source the renderer
/// does no blur work at all.
/// </summary>
public static class BackgroundBlur
{
    internal sealed class State
    {
        public bool Enabled = true;
        public readonly List<BackgroundBlurSource> Sources = new();
    }

    internal static State S => World.Current.GetService(static _ => new State());

    /// <summary>The player's switch: off, open pages get a plain dimming instead of the blur.</summary>
    public static bool Enabled
    {
        get => S.Enabled;
        set => S.Enabled = value;
    }

    /// <summary>Enabled sources on active objects just now.</summary>
    public static int SourceCount
    {
        get
        {
            var list = S.Sources;
            int n = 0;
            for (int i = 0; i < list.Count; i++)
                if (list[i].IsActiveAndEnabled) n++;
            return n;
        }
    }

    /// <summary>True when this frame's 3D view should be blurred: the switch is on and a source wants it.</summary>
    public static bool Active => S.Enabled && SourceCount > 0;
}

/// <summary>
/// Puts the blurred 3D view under the canvas above it (on its own object or a parent), over
/// everything drawn before that canvas. Enable it while a page is open (the game's blur switch
/// does), disable it when the page closes.
/// </summary>
public sealed class BackgroundBlurSource : Component
{
    /// <summary>Multiplies the blurred picture: a little darker, so light text on top reads well.</summary>
    public Color Tint = new(0.62f, 0.64f, 0.7f, 1f);

    private Canvas? hooked;
    private Action<Canvas>? handler;

    protected internal override void OnEnable()
    {
        var list = BackgroundBlur.S.Sources;
        if (!list.Contains(this)) list.Add(this);
        Hook();
    }

    protected internal override void OnDisable()
    {
        BackgroundBlur.S.Sources.Remove(this);
        Unhook();
    }

    protected internal override void Update()
    {
        // The canvas may be added after this component, or the object moved under another one.
        var canvas = GetComponentInParent<Canvas>();
        if (!ReferenceEquals(canvas, hooked)) Hook();
    }

    private void Hook()
    {
        Unhook();
        hooked = GetComponentInParent<Canvas>();
        if (hooked is null) return;
        handler ??= DrawUnder;
        hooked.BeforeDraw += handler;
    }

    private void Unhook()
    {
        if (hooked is not null && handler is not null) hooked.BeforeDraw -= handler;
        hooked = null;
    }

    private void DrawUnder(Canvas canvas)
    {
        if (!IsActiveAndEnabled) return;
        var full = new Rect(0f, 0f, Screen.Width, Screen.Height);
        if (BackgroundBlur.Enabled) Gui.DrawBlurredBackground(full, Tint);
        else Gui.DrawRect(full, new Color(0f, 0f, 0f, 0.55f));
    }
}
