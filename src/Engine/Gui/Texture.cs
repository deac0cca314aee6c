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
    private int width, height;
    private Color[] pixels;
    private int version;
    private FilterMode filterMode = FilterMode.Trilinear;
    private TextureWrapMode wrapMode = TextureWrapMode.Repeat;
    // A picture still being made on a worker (see Made): everything about it waits for that first.
    private volatile Task<Texture>? making;

    public Texture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs at least one pixel.");
        this.width = width;
        this.height = height;
        pixels = new Color[width * height];
    }

    private Texture(Task<Texture> making)
    {
        pixels = Array.Empty<Color>();
        this.making = making;
    }

    /// <summary>
    /// A texture that <paramref name="make"/> paints on a worker from now on: the caller goes on at
    /// once, and whoever first looks at the picture (its size, pixels or modes) waits for it. Content
    /// names generated pictures while it is read; most are only drawn frames later, or never.
    /// </summary>
    public static Texture Made(Func<Texture> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        return new Texture(Task.Run(make));
    }

    /// <summary>Takes over the finished picture of <see cref="Made"/>; a maker that failed fails here, at first use.</summary>
    private void Settle()
    {
        if (making is not { } task) return;
        lock (task)
        {
            if (making is null) return;
            var done = task.GetAwaiter().GetResult();
            width = done.Width;
            height = done.Height;
            pixels = done.Pixels;
            version = done.Version;
            filterMode = done.FilterMode;
            wrapMode = done.WrapMode;
            making = null;
        }
    }

    public int Width
    {
        get
        {
            Settle();
            return width;
        }
    }

    public int Height
    {
        get
        {
            Settle();
            return height;
        }
    }

    /// <summary>Row-major, top row first.</summary>
    public Color[] Pixels
    {
        get
        {
            Settle();
            return pixels;
        }
    }

    /// <summary>Bumped when the pixels change so the renderer uploads them again.</summary>
    public int Version
    {
        get
        {
            Settle();
            return version;
        }
    }

    public FilterMode FilterMode
    {
        get
        {
            Settle();
            return filterMode;
        }
        set
        {
            Settle();
            filterMode = value;
        }
    }

    public TextureWrapMode WrapMode
    {
        get
        {
            Settle();
            return wrapMode;
        }
        set
        {
            Settle();
            wrapMode = value;
        }
    }

    public void SetPixel(int x, int y, Color c) => Pixels[y * Width + x] = c;
    public Color GetPixel(int x, int y) => Pixels[y * Width + x];

    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        if (colors.Length != Pixels.Length) throw new ArgumentException($"Expected {Pixels.Length} pixels, got {colors.Length}.", nameof(colors));
        colors.CopyTo(Pixels);
    }

    /// <summary>Marks the pixels changed; the renderer uploads them before their next use.</summary>
    public void Apply()
    {
        Settle();
        version++;
    }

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
