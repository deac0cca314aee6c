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
    public readonly Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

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
    public static int Width { get; set; } = 1280;
    public static int Height { get; set; } = 720;
}

/// <summary>A picture: pixels made by our own code, uploaded by the renderer when there is one.</summary>
public partial class Texture : Asset
{
    public Texture(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new Color[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Row-major, top row first.</summary>
    public Color[] Pixels { get; }

    /// <summary>Bumped when the pixels change so the renderer uploads them again.</summary>
    public int Version { get; private set; }

    public void SetPixel(int x, int y, Color c) => Pixels[y * Width + x] = c;
    public Color GetPixel(int x, int y) => Pixels[y * Width + x];
    public void Apply() => Version++;

    public static Texture Solid(Color c, int size = 4)
    {
        var t = new Texture(size, size);
        Array.Fill(t.Pixels, c);
        return t;
    }
}

/// <summary>Where interface drawing goes: the window's renderer, or nowhere when headless.</summary>
public interface IGuiBackend
{
    void DrawTexture(Rect rect, Texture texture, Color tint, int depth);
    void DrawRect(Rect rect, Color color, int depth);
    void DrawText(Rect rect, string text, GuiStyle style, Color tint, int depth);
    Vector2 MeasureText(string text, int fontSize);
}

/// <summary>How a piece of interface text or a box looks.</summary>
[Serializable]
public class GuiStyle
{
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public int FontSize;
    public Color TextColor = Color.White;
    public Color Background = new(0.1f, 0.1f, 0.1f, 0.7f);
    public Texture? BackgroundTexture;
    public bool WordWrap;

    public GuiStyle Copy() => (GuiStyle)MemberwiseClone();
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A set of styles for the immediate-mode interface.</summary>
public class GuiSkin : Asset
{
    public GuiStyle Label = new() { Background = Color.Clear };
    public GuiStyle Button = new() { Alignment = TextAnchor.MiddleCenter, Background = new Color(0.2f, 0.2f, 0.25f, 0.9f) };
    public GuiStyle Box = new() { Alignment = TextAnchor.UpperCenter };
    public GuiStyle TextField = new() { Alignment = TextAnchor.MiddleLeft };
    public int DefaultFontSize = 18;
}

/// <summary>
/// The immediate-mode interface, used from components' OnGUI. Higher <see cref="Depth"/> draws in
/// front. Drawing goes to <see cref="Backend"/>; buttons answer the pointer even when headless.
/// </summary>
public static class Gui
{
    private static readonly GuiSkin defaultSkin = new();

    public static IGuiBackend? Backend { get; set; }
    public static int Depth { get; set; }
    public static Color Color { get; set; } = Color.White;
    public static GuiSkin? Skin { get; set; }
    public static GuiSkin CurrentSkin => Skin ?? defaultSkin;

    public static void DrawTexture(Rect rect, Texture? texture)
    {
        if (texture is null || texture.IsDestroyed) return;
        Backend?.DrawTexture(rect, texture, Color, Depth);
    }

    public static void Label(Rect rect, string text) => Label(rect, text, CurrentSkin.Label);

    public static void Label(Rect rect, string text, GuiStyle style) => Backend?.DrawText(rect, text, style, Color, Depth);

    public static void Box(Rect rect, string text)
    {
        var style = CurrentSkin.Box;
        Backend?.DrawRect(rect, style.Background * Color, Depth);
        if (text.Length > 0) Backend?.DrawText(rect, text, style, Color, Depth);
    }

    /// <summary>Draws a button; true in the frame it is clicked.</summary>
    public static bool Button(Rect rect, string text)
    {
        var style = CurrentSkin.Button;
        Backend?.DrawRect(rect, style.Background * Color, Depth);
        Backend?.DrawText(rect, text, style, Color, Depth);
        return Input.GetMouseButtonDown(0) && rect.Contains(Input.PointerPosition);
    }
}
