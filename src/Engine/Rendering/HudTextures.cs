using System.Numerics;
using System.Runtime.CompilerServices;

namespace Rivoreva.Engine;

/// <summary>
/// Pictures of the in-game HUD made by code and found by name: the crosshair ("crosshair"), the
/// zoom crosshair ("crosshair_zoom"), the hit marker ("crosshair_hit") and the vital icons
/// ("hud_health", "hud_food", "hud_water"). Light strokes with a dark edge, so they read over a
/// dark room and a lit wall alike; antialiased by coverage, always the same.
/// </summary>
public static class HudTextures
{
    public static IReadOnlyDictionary<string, Func<Texture>> Named { get; } = new Dictionary<string, Func<Texture>>(StringComparer.OrdinalIgnoreCase)
    {
        ["crosshair"] = Crosshair,
        ["crosshair_zoom"] = CrosshairZoom,
        ["crosshair_hit"] = CrosshairHit,
        ["hud_health"] = Health,
        ["hud_food"] = Food,
        ["hud_water"] = Water,
    };

    private static int installed;

    public static void Install()
    {
        if (Interlocked.Exchange(ref installed, 1) == 1) return;
        Assets.AddProvider(static (type, name) =>
            type.IsAssignableFrom(typeof(Texture)) && Named.TryGetValue(name, out var make) ? Texture.Made(make) : null);
    }

#pragma warning disable CA2255 // Content may name a HUD picture before any game code runs.
    [ModuleInitializer]
    internal static void InstallOnLoad() => Install();
#pragma warning restore CA2255

    private static readonly Color Light = new(0.92f, 0.93f, 0.9f, 0.9f);
    private static readonly Color Edge = new(0.02f, 0.02f, 0.03f, 0.75f);

    /// <summary>Four short strokes around an open centre, and a dot.</summary>
    public static Texture Crosshair() => Paint(32, (x, y) =>
    {
        var p = new Vector2(x, y) - new Vector2(16, 16);
        float d = MathF.Min(
            MathF.Min(Segment(p, new Vector2(0, -13), new Vector2(0, -5)), Segment(p, new Vector2(0, 5), new Vector2(0, 13))),
            MathF.Min(Segment(p, new Vector2(-13, 0), new Vector2(-5, 0)), Segment(p, new Vector2(5, 0), new Vector2(13, 0))));
        d = MathF.Min(d, p.Length() - 0.6f);
        return Stroke(d, 0.9f, Light);
    });

    /// <summary>A fine cross through a ring, with ticks on the ring: the sight while zooming.</summary>
    public static Texture CrosshairZoom() => Paint(128, (x, y) =>
    {
        var p = new Vector2(x, y) - new Vector2(64, 64);
        float ring = MathF.Abs(p.Length() - 40f);
        float cross = MathF.Min(
            MathF.Min(Segment(p, new Vector2(0, -62), new Vector2(0, -6)), Segment(p, new Vector2(0, 6), new Vector2(0, 62))),
            MathF.Min(Segment(p, new Vector2(-62, 0), new Vector2(-6, 0)), Segment(p, new Vector2(6, 0), new Vector2(62, 0))));
        return Stroke(MathF.Min(ring, cross), 0.6f, Light);
    });

    /// <summary>Four diagonal ticks around the centre: an attack landed.</summary>
    public static Texture CrosshairHit() => Paint(32, (x, y) =>
    {
        var p = new Vector2(MathF.Abs(x - 16f), MathF.Abs(y - 16f));
        float d = Segment(p, new Vector2(5, 5), new Vector2(11, 11));
        return Stroke(d, 1.1f, new Color(0.95f, 0.3f, 0.25f, 0.95f));
    });

    /// <summary>A heart.</summary>
    public static Texture Health() => Paint(48, (x, y) =>
    {
        var p = (new Vector2(x, y) - new Vector2(24, 22)) / 18f;
        p.X = MathF.Abs(p.X);
        // Two discs and a point below them.
        float lobe = (p - new Vector2(0.45f, -0.2f)).Length() - 0.5f;
        float point = Segment(p, new Vector2(0.45f, -0.05f), new Vector2(0f, 0.95f)) - 0.28f;
        float body = Segment(p, new Vector2(0f, 0.1f), new Vector2(0f, 0.7f)) - 0.35f;
        return Fill(MathF.Min(lobe, MathF.Min(point, body)) * 18f, new Color(0.78f, 0.2f, 0.2f, 1f));
    });

    /// <summary>A tin with a label.</summary>
    public static Texture Food() => Paint(48, (x, y) =>
    {
        var p = new Vector2(x, y) - new Vector2(24, 24);
        float tin = Box(p, new Vector2(13, 16)) - 2f;
        var c = MathF.Abs(p.Y) < 7f ? new Color(0.85f, 0.55f, 0.2f, 1f) : new Color(0.66f, 0.68f, 0.7f, 1f);
        return Fill(tin, c);
    });

    /// <summary>A drop of water.</summary>
    public static Texture Water() => Paint(48, (x, y) =>
    {
        var p = new Vector2(x, y) - new Vector2(24, 28);
        float disc = p.Length() - 12f;
        var q = new Vector2(MathF.Abs(p.X), p.Y);
        float tip = Segment(q, new Vector2(0, -20), new Vector2(8.5f, -7f)) - 1.5f;
        float side = q.Y < -7f && q.X < 8.5f + (q.Y + 7f) * 8.5f / 13f ? -1f : 99f;
        return Fill(MathF.Min(disc, MathF.Min(tip, side)), new Color(0.3f, 0.58f, 0.9f, 1f));
    });

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return (p - (a + ab * t)).Length();
    }

    private static float Box(Vector2 p, Vector2 half)
    {
        var d = Vector2.Abs(p) - half;
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f);
    }

    // A line of half width w around the distance d, with a one-pixel dark edge outside it.
    private static Color Stroke(float d, float w, Color c)
    {
        float core = Math.Clamp(w + 0.5f - d, 0f, 1f);
        float edge = Math.Clamp(w + 1.5f - d, 0f, 1f);
        return Over(c, core, Edge, edge);
    }

    // A filled shape (d < 0 inside) with a dark rim.
    private static Color Fill(float d, Color c)
    {
        float core = Math.Clamp(0.5f - d, 0f, 1f);
        float edge = Math.Clamp(2f - d, 0f, 1f);
        return Over(c, core, Edge, edge);
    }

    private static Color Over(Color top, float topCover, Color under, float underCover)
    {
        float a1 = top.A * topCover, a2 = under.A * underCover * (1f - a1);
        float a = a1 + a2;
        if (a <= 0f) return Color.Clear;
        return new Color((top.R * a1 + under.R * a2) / a, (top.G * a1 + under.G * a2) / a, (top.B * a1 + under.B * a2) / a, a);
    }

    private static Texture Paint(int size, Func<float, float, Color> pixel)
    {
        var t = new Texture(size, size) { WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Bilinear };
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
            t.Pixels[y * size + x] = pixel(x + 0.5f, y + 0.5f);
        t.Apply();
        return t;
    }
}
