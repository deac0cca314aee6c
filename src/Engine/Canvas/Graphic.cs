using System.Numerics;

namespace Rivoreva.Engine;

/// <summary>
/// Something a canvas draws in its element's rectangle. A graphic with <see cref="RaycastTarget"/>
/// is what the pointer hits; the events go to the element's object (or the nearest parent that
/// handles them).
/// </summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;

    /// <summary>False: the pointer passes through (a label over a button, a dragged icon).</summary>
    public bool RaycastTarget = true;

    /// <summary>Multiplies <see cref="Color"/> while drawing: a control's state (hover, pressed, disabled).</summary>
    internal Color StateTint = Color.White;

    /// <summary>Hidden by its control for now (a toggle's mark while off, a field's placeholder while typed in).</summary>
    internal bool Hidden;

    public RectTransform? RectTransform => GetComponent<RectTransform>();

    /// <summary>Records the drawing into the interface frame. <paramref name="screen"/> is top-left-origin pixels.</summary>
    internal abstract void Draw(in CanvasDrawContext ctx, Rect screen, Color tint);

    /// <summary>True when a screen point (top-left origin) hits the graphic inside its rectangle.</summary>
    internal virtual bool Hits(Rect screen, Vector2 point) => screen.Contains(point);
}

/// <summary>How an <see cref="Image"/> fills its rectangle.</summary>
public enum ImageType
{
    /// <summary>The picture (or the colour) fills the rectangle.</summary>
    Simple,
    /// <summary>Only the part <see cref="Image.FillAmount"/> of the width shows, from the left (a bar).</summary>
    Filled,
}

/// <summary>A picture by name (a texture) or, with none, a plain rectangle of its colour.</summary>
public sealed class Image : Graphic
{
    public Texture? Sprite;
    public ImageType Type = ImageType.Simple;

    /// <summary>0..1: how much of a filled image shows.</summary>
    public float FillAmount = 1f;

    /// <summary>Keeps the picture's aspect, fitted inside the rectangle.</summary>
    public bool PreserveAspect;

    /// <summary>A border drawn inside the rectangle's edge, canvas units; 0 for none.</summary>
    public float OutlineWidth;
    public Color OutlineColor = new(1f, 1f, 1f, 0.25f);

    internal override void Draw(in CanvasDrawContext ctx, Rect screen, Color tint)
    {
        DrawFill(ctx, screen, tint);
        if (OutlineWidth <= 0f) return;
        var o = OutlineColor * StateTint * tint;
        if (o.A <= 0f) return;
        float w = MathF.Min(OutlineWidth * ctx.Scale, MathF.Min(screen.Width, screen.Height) / 2f);
        ctx.Rect(new Rect(screen.X, screen.Y, screen.Width, w), o);
        ctx.Rect(new Rect(screen.X, screen.YMax - w, screen.Width, w), o);
        ctx.Rect(new Rect(screen.X, screen.Y + w, w, screen.Height - 2 * w), o);
        ctx.Rect(new Rect(screen.XMax - w, screen.Y + w, w, screen.Height - 2 * w), o);
    }

    private void DrawFill(in CanvasDrawContext ctx, Rect screen, Color tint)
    {
        var c = Color * StateTint * tint;
        if (c.A <= 0f) return;
        float fill = Type == ImageType.Filled ? Math.Clamp(FillAmount, 0f, 1f) : 1f;
        if (fill <= 0f) return;
        if (!Sprite.Alive())
        {
            ctx.Rect(new Rect(screen.X, screen.Y, screen.Width * fill, screen.Height), c);
            return;
        }
        if (PreserveAspect && fill >= 1f)
        {
            ctx.Texture(screen, Sprite!, c, ScaleMode.ScaleToFit);
            return;
        }
        if (fill < 1f) ctx.TextureRegion(new Rect(screen.X, screen.Y, screen.Width * fill, screen.Height), Sprite!, new Rect(0, 0, fill, 1), c);
        else ctx.Texture(screen, Sprite!, c, ScaleMode.StretchToFill);
    }
}

/// <summary>A texture drawn as it is (a generated icon, a render), optionally a part of it.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture;

    /// <summary>The part of the texture shown, 0..1 coordinates, origin top-left.</summary>
    public Rect UvRect = new(0, 0, 1, 1);

    internal override void Draw(in CanvasDrawContext ctx, Rect screen, Color tint)
    {
        var c = Color * StateTint * tint;
        if (c.A <= 0f || !Texture.Alive()) return;
        if (UvRect == new Rect(0, 0, 1, 1)) ctx.Texture(screen, Texture!, c, ScaleMode.StretchToFill);
        else ctx.TextureRegion(screen, Texture!, UvRect, c);
    }
}

/// <summary>
/// Text in its rectangle: font size in canvas units (scaled with the canvas), the nine alignments,
/// colour, word wrapping, and colour tags (&lt;color=lime&gt;…&lt;/color&gt;, &lt;b&gt;, &lt;size=20&gt;).
/// Text is not a pointer target unless asked.
/// </summary>
public sealed class Text : Graphic
{
    public string Value = "";
    public int FontSize = 18;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public bool RichText = true;
    public bool WordWrap = true;

    /// <summary>A copy drawn behind the text, offset by <see cref="ShadowOffset"/> (canvas units, y up); clear for none.</summary>
    public Color ShadowColor = Color.Clear;
    public Vector2 ShadowOffset = new(1.5f, -1.5f);

    private readonly GuiStyle style = new() { Background = Color.Clear, Padding = new RectOffset(0, 0, 0, 0) };

    // Whether the text needs wrapping at all, for the text, size and width it was last checked at:
    // laying out wrapped text cuts it into words each frame, so text that fits is drawn unwrapped.
    private string? wrapCheckedFor;
    private int wrapCheckedSize;
    private float wrapCheckedWidth;
    private bool needsWrap;

    public Text() => RaycastTarget = false;

    private bool NeedsWrap(int size, float width)
    {
        if (!ReferenceEquals(wrapCheckedFor, Value) || wrapCheckedSize != size || wrapCheckedWidth != width)
        {
            wrapCheckedFor = Value;
            wrapCheckedSize = size;
            wrapCheckedWidth = width;
            var plain = RichText ? Engine.RichText.Strip(Value) : Value;
            // Size tags change the measure, and words measured one by one run a little longer:
            // only text well inside the width goes unwrapped.
            needsWrap = (RichText && Value.Contains("<size", StringComparison.OrdinalIgnoreCase))
                || Gui.MeasureText(plain, size).X > width * 0.97f;
        }
        return needsWrap;
    }

    /// <summary>The size the text needs at its font size (canvas units), on one line unless it holds breaks.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            var s = Gui.MeasureText(RichText ? Engine.RichText.Strip(Value ?? "") : Value ?? "", Math.Max(1, FontSize));
            return s;
        }
    }

    internal override void Draw(in CanvasDrawContext ctx, Rect screen, Color tint)
    {
        if (string.IsNullOrEmpty(Value)) return;
        var c = Color * StateTint * tint;
        if (c.A <= 0f) return;
        style.Alignment = Alignment;
        style.FontSize = Math.Max(1, (int)MathF.Round(FontSize * ctx.Scale));
        style.TextColor = Color.White;
        style.RichText = RichText;
        style.WordWrap = WordWrap && NeedsWrap(style.FontSize, screen.Width);
        if (ShadowColor.A > 0f)
        {
            var shadow = ShadowColor * new Color(1f, 1f, 1f, c.A);
            ctx.Text(screen.Offset(new Vector2(ShadowOffset.X, -ShadowOffset.Y) * ctx.Scale), Value, style, shadow);
        }
        ctx.Text(screen, Value, style, c);
    }
}
