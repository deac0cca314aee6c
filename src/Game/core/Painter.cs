/*
 * Rasterises simple shapes pixel by pixel into a texture. Paint creates the texture, hands the
 * recipe a Painter over it and calls Apply once the recipe returns. The shapes write through Set,
 * so later ones overwrite earlier ones. Provide offers such pictures to Assets by name, running
 * the maker again on every matching request.
 */
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>Draws the game's pictures made by code (menu icons, team cards) into a new texture.</summary>
internal sealed class Painter(Texture texture)
{
    private void Set(int x, int y, Color c)
    {
        // Pixels outside the texture are dropped, so a shape may overhang its edges.
        if (x < 0 || y < 0 || x >= texture.Width || y >= texture.Height) return;
        texture.SetPixel(x, y, c);
    }

    public void Fill(int x0, int y0, int x1, int y1, Color c)
    {
        // The end bounds are exclusive: Fill(0, 0, 4, 2, c) sets 8 pixels.
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++) Set(x, y, c);
    }

    public void Disc(int cx, int cy, int r, Color c) => Ellipse(cx, cy, r, r, c);

    public void Ellipse(int cx, int cy, int rx, int ry, Color c)
    {
        for (int y = cy - ry; y <= cy + ry; y++)
            for (int x = cx - rx; x <= cx + rx; x++)
            {
                // The casts keep the division fractional; a zero radius gives NaN, which fails the
                // test below, so nothing is drawn.
                float dx = (x - cx) / (float)rx, dy = (y - cy) / (float)ry;
                if (dx * dx + dy * dy <= 1f) Set(x, y, c);
            }
    }

    public void Triangle(int ax, int ay, int bx, int by, int cx, int cy, Color c)
    {
        int x0 = Math.Min(ax, Math.Min(bx, cx)), x1 = Math.Max(ax, Math.Max(bx, cx));
        int y0 = Math.Min(ay, Math.Min(by, cy)), y1 = Math.Max(ay, Math.Max(by, cy));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float d1 = Edge(ax, ay, bx, by, x, y), d2 = Edge(bx, by, cx, cy, x, y), d3 = Edge(cx, cy, ax, ay, x, y);
                // A pixel is inside when its edge values don't have opposite signs, so the corners
                // may come in either winding order; zero counts as inside, which draws the border
                // too.
                bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
                if (!(neg && pos)) Set(x, y, c);
            }
    }

    private static float Edge(int ax, int ay, int bx, int by, int px, int py) => (bx - ax) * (py - ay) - (by - ay) * (px - ax);

    /// <summary>A clamped, filtered texture of <paramref name="w"/> × <paramref name="h"/> painted by <paramref name="recipe"/>.</summary>
    public static Texture Paint(int w, int h, Action<Painter> recipe)
    {
        var t = new Texture(w, h) { WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Bilinear };
        recipe(new Painter(t));
        t.Apply();
        return t;
    }

    /// <summary>Makes the named pictures findable as textures by name, like the engine's own.</summary>
    public static void Provide(IReadOnlyDictionary<string, Func<Texture>> named)
        => Assets.AddProvider((type, name) =>
            type.IsAssignableFrom(typeof(Texture)) && named.TryGetValue(name, out var make) ? make() : null);
}
