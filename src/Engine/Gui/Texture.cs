namespace Rivoreva.Engine;

public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}

public enum TextureWrapMode
{
    Repeat,
    Clamp,
}

/// <summary>A picture: pixels made by our own code, uploaded by the renderer when there is one.</summary>
public partial class Texture : Asset
{
    public Texture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs at least one pixel.");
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

    public FilterMode FilterMode { get; set; } = FilterMode.Trilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    public void SetPixel(int x, int y, Color c) => Pixels[y * Width + x] = c;
    public Color GetPixel(int x, int y) => Pixels[y * Width + x];

    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        if (colors.Length != Pixels.Length) throw new ArgumentException($"Expected {Pixels.Length} pixels, got {colors.Length}.", nameof(colors));
        colors.CopyTo(Pixels);
    }

    /// <summary>Marks the pixels changed; the renderer uploads them before their next use.</summary>
    public void Apply() => Version++;

    /// <summary>
    /// Colour at texture coordinates (u, v), both 0..1 with v = 0 the bottom row, blended between
    /// the four nearest pixel centres; coordinates outside wrap or clamp by <see cref="WrapMode"/>.
    /// </summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float x = u * Width - 0.5f;
        // Rows are stored top first; v runs from the bottom.
        float y = (1f - v) * Height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        var a = Color.Lerp(At(x0, y0), At(x0 + 1, y0), fx);
        var b = Color.Lerp(At(x0, y0 + 1), At(x0 + 1, y0 + 1), fx);
        return Color.Lerp(a, b, fy);
    }

    private Color At(int x, int y)
    {
        if (WrapMode == TextureWrapMode.Repeat)
        {
            x = ((x % Width) + Width) % Width;
            y = ((y % Height) + Height) % Height;
        }
        else
        {
            x = Math.Clamp(x, 0, Width - 1);
            y = Math.Clamp(y, 0, Height - 1);
        }
        return Pixels[y * Width + x];
    }

    public static Texture Solid(Color c, int size = 4)
    {
        var t = new Texture(size, size);
        Array.Fill(t.Pixels, c);
        t.Apply();
        return t;
    }
}
