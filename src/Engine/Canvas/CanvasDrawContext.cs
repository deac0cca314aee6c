namespace Rivoreva.Engine;

/// <summary>
/// Records a canvas's drawing into the interface frame of the world, at the canvas's depth and
/// inside the current mask, through the same records as the immediate-mode interface (so the
/// two are drawn in one depth order by whichever backend the frame has).
/// </summary>
internal readonly struct CanvasDrawContext
{
    private readonly Gui.Context gui;

    public CanvasDrawContext(Gui.Context gui, float scale, int screenHeight)
    {
        this.gui = gui;
        Scale = scale;
        ScreenHeight = screenHeight;
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float Scale { get; }

    public int ScreenHeight { get; }

    /// <summary>Limits what follows to a screen rectangle; null lifts the limit.</summary>
    public void SetClip(Rect? clip)
    {
        gui.Layer = clip is { } c ? new Gui.Layer { Clip = c, Clipped = true } : default;
    }

    public void Rect(Rect screen, Color color)
    {
        gui.Color = Color.White;
        Gui.DrawRect(screen, color);
    }

    public void Texture(Rect screen, Texture texture, Color tint, ScaleMode mode)
    {
        gui.Color = tint;
        Gui.DrawTexture(screen, texture, mode);
    }

    public void TextureRegion(Rect screen, Texture texture, Rect source, Color tint)
    {
        gui.Color = tint;
        Gui.DrawTextureWithTexCoords(screen, texture, source);
    }

    public void Text(Rect screen, string text, GuiStyle style, Color tint)
    {
        gui.Color = tint;
        gui.ContentColor = Color.White;
        Gui.Label(screen, text, style);
    }
}
