using System.Numerics;

namespace Rivoreva.Engine;

/// <summary>A screen rectangle in pixels, origin top-left.</summary>
public struct Rect : IEquatable<Rect>
{
    public float X, Y, Width, Height;

    public Rect(float x, float y, float width, float height)
    {
        X = x; Y = y; Width = width; Height = height;
    }

    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly Vector2 Position => new(X, Y);
    public readonly Vector2 Size => new(Width, Height);
    public readonly Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public readonly bool Overlaps(Rect o) => o.X < XMax && o.XMax > X && o.Y < YMax && o.YMax > Y;

    public readonly Rect Offset(Vector2 by) => new(X + by.X, Y + by.Y, Width, Height);

    /// <summary>The common part of two rectangles (empty, with zero size, when they do not meet).</summary>
    public readonly Rect Intersect(Rect o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public readonly bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => FormattableString.Invariant($"({X}, {Y}, {Width}, {Height})");
}

/// <summary>Size of the window (or of the virtual screen when headless).</summary>
public static class Screen
{
    public static int Width
    {
        get => World.Current.Screen.Width;
        set => World.Current.Screen.Width = value;
    }

    public static int Height
    {
        get => World.Current.Screen.Height;
        set => World.Current.Screen.Height = value;
    }

    /// <summary>The window covers the whole monitor (borderless); the window applies a change at its next frame.</summary>
    public static bool FullScreen
    {
        get => World.Current.Screen.FullScreen;
        set => World.Current.Screen.FullScreen = value;
    }
}

/// <summary>The screen and cursor of one world.</summary>
internal sealed class ScreenState
{
    public int Width = 1280;
    public int Height = 720;
    public CursorLockMode LockState = CursorLockMode.None;
    public bool CursorVisible = true;
    public bool FullScreen;
}

/// <summary>Space kept free inside a box on each side, in pixels.</summary>
[Serializable]
public class RectOffset
{
    public int Left, Right, Top, Bottom;

    public RectOffset() { }

    public RectOffset(int left, int right, int top, int bottom)
    {
        Left = left; Right = right; Top = top; Bottom = bottom;
    }

    public Rect Remove(Rect r) => new(r.X + Left, r.Y + Top, MathF.Max(0, r.Width - Left - Right), MathF.Max(0, r.Height - Top - Bottom));
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>How a picture fills its rectangle.</summary>
public enum ScaleMode
{
    /// <summary>Stretched to the rectangle.</summary>
    StretchToFill,
    /// <summary>Keeps its aspect and fills the rectangle, cropping what sticks out.</summary>
    ScaleAndCrop,
    /// <summary>Keeps its aspect and fits inside the rectangle.</summary>
    ScaleToFit,
}

/// <summary>How a piece of interface text or a box looks.</summary>
[Serializable]
public class GuiStyle
{
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    /// <summary>0 takes the skin's <see cref="GuiSkin.DefaultFontSize"/>.</summary>
    public int FontSize;
    public Color TextColor = Color.White;
    public Color Background = new(0.1f, 0.1f, 0.1f, 0.7f);
    public Texture? BackgroundTexture;
    public bool WordWrap;
    /// <summary>Markup such as &lt;color=lime&gt; is read (otherwise shown as typed).</summary>
    public bool RichText = true;
    public RectOffset Padding = new(4, 4, 2, 2);

    public GuiStyle Copy()
    {
        var c = (GuiStyle)MemberwiseClone();
        c.Padding = new RectOffset(Padding.Left, Padding.Right, Padding.Top, Padding.Bottom);
        return c;
    }

    /// <summary>Size the text needs in this style, padding included.</summary>
    public Vector2 CalcSize(string text)
    {
        int size = FontSize > 0 ? FontSize : Gui.CurrentSkin.DefaultFontSize;
        var s = Gui.MeasureText(RichText ? Engine.RichText.Strip(text) : text, size);
        return new Vector2(s.X + Padding.Left + Padding.Right, s.Y + Padding.Top + Padding.Bottom);
    }
}

/// <summary>A set of styles for the immediate-mode interface.</summary>
public class GuiSkin : Asset
{
    public GuiStyle Label = new() { Background = Color.Clear, Padding = new RectOffset(2, 2, 1, 1) };
    public GuiStyle Button = new() { Alignment = TextAnchor.MiddleCenter, Background = new Color(0.2f, 0.2f, 0.25f, 0.9f) };
    public GuiStyle Box = new() { Alignment = TextAnchor.UpperCenter };
    public GuiStyle TextField = new() { Alignment = TextAnchor.MiddleLeft, Background = new Color(0.05f, 0.05f, 0.06f, 0.85f) };
    public GuiStyle Toggle = new() { Alignment = TextAnchor.MiddleLeft, Background = new Color(0.2f, 0.2f, 0.25f, 0.9f), Padding = new RectOffset(22, 2, 1, 1) };
    public GuiStyle HorizontalSlider = new() { Background = new Color(0.15f, 0.15f, 0.18f, 0.9f) };
    public GuiStyle SliderThumb = new() { Background = new Color(0.65f, 0.65f, 0.72f, 1f) };
    public GuiStyle Scrollbar = new() { Background = new Color(0.1f, 0.1f, 0.12f, 0.6f) };
    public GuiStyle ScrollbarThumb = new() { Background = new Color(0.5f, 0.5f, 0.55f, 0.9f) };
    public int DefaultFontSize = 18;

    public GuiSkin Copy()
    {
        var s = (GuiSkin)MemberwiseClone();
        s.Label = Label.Copy(); s.Button = Button.Copy(); s.Box = Box.Copy(); s.TextField = TextField.Copy();
        s.Toggle = Toggle.Copy(); s.HorizontalSlider = HorizontalSlider.Copy(); s.SliderThumb = SliderThumb.Copy();
        s.Scrollbar = Scrollbar.Copy(); s.ScrollbarThumb = ScrollbarThumb.Copy();
        return s;
    }
}

/// <summary>
/// Where interface drawing goes: the window's renderer, a recorder in tests, or nowhere when
/// headless. Calls arrive in drawing order (lowest depth first) when the frame's interface ends.
/// </summary>
public interface IGuiBackend
{
    void DrawTexture(Rect rect, Texture texture, Color tint, int depth);
    void DrawRect(Rect rect, Color color, int depth);
    void DrawText(Rect rect, string text, GuiStyle style, Color tint, int depth);
    Vector2 MeasureText(string text, int fontSize);

    /// <summary>Part of a picture: <paramref name="source"/> in 0..1 texture coordinates (origin top-left).</summary>
    void DrawTextureRegion(Rect rect, Texture texture, Rect source, Color tint, int depth) => DrawTexture(rect, texture, tint, depth);

    /// <summary>Limits what follows to a screen rectangle; null lifts the limit.</summary>
    void SetClip(Rect? clip) { }

    /// <summary>
    /// The blurred 3D view over <paramref name="rect"/>, tinted; a backend without the blur fills
    /// the rectangle with the tint's colour at half opacity instead, so a page stays readable.
    /// </summary>
    void DrawBlurredBackground(Rect rect, Color tint, int depth) => DrawRect(rect, tint.WithAlpha(tint.A * 0.5f), depth);
}
