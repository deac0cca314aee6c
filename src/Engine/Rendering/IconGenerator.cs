/*
 * Draws 64 by 64 inventory pictures in memory and offers them to the asset system by name.
 * InstallOnLoad runs at module load and registers one provider, which looks the name up in Named
 * and passes the matching recipe to Texture.Made. A recipe is a lambda handed to Draw, which gives
 * it a Canvas over a new texture, then adds the outline and applies the pixels. Later shapes
 * overwrite earlier ones, so the order of calls inside a recipe is its layering.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Rivoreva.Engine;

/// <summary>
/// Inventory icons made by code: small pictograms on a transparent ground, asked for by name
/// ("icon_key", "icon_hammer", …) like any texture. Each is drawn from a few filled shapes with a
/// dark outline so it reads on any cell colour, and always comes out the same.
/// </summary>
public static class IconGenerator
{
    /// <summary>
    /// Recipes use literal coordinates for a 64 pixel square, so another value here would crop the
    /// shapes or leave a margin, not scale them.
    /// </summary>
    public const int Size = 64;

    /// <summary>Names the icon provider answers, with their recipes.</summary>
    public static IReadOnlyDictionary<string, Func<Texture>> Named { get; } = new Dictionary<string, Func<Texture>>(StringComparer.OrdinalIgnoreCase)
    {
        ["icon_key"] = Key,
        ["icon_hammer"] = Hammer,
        ["icon_flashlight"] = Flashlight,
        ["icon_food"] = Food,
        ["icon_drink"] = Drink,
        ["icon_ammo"] = Ammo,
        ["icon_pistol"] = Pistol,
        ["icon_crate"] = Crate,
        ["icon_noise"] = NoiseMaker,
        ["icon_grenade"] = Grenade,
        ["icon_binoculars"] = Binoculars,
    };

    private static int installed;

    /// <summary>Lets content find the icons by name (done once, as the engine loads).</summary>
    public static void Install()
    {
        // Exchange stores 1 and returns the old value in one atomic step, so one caller alone sees
        // 0 and registers the provider, even when several threads arrive together.
        if (Interlocked.Exchange(ref installed, 1) == 1) return;
        // Null answers a requested type that cannot hold a Texture, or a name not in Named. Case
        // is ignored, so "ICON_KEY" finds the key.
        Assets.AddProvider(static (type, name) =>
            type.IsAssignableFrom(typeof(Texture)) && Named.TryGetValue(name, out var make) ? Texture.Made(make) : null);
    }

#pragma warning disable CA2255 // Content may name an icon before any game code runs.
    [ModuleInitializer]
    internal static void InstallOnLoad() => Install();
#pragma warning restore CA2255

    private static readonly Color Outline = new(0.08f, 0.07f, 0.06f, 1f);
    private static readonly Color Brass = new(0.85f, 0.68f, 0.25f, 1f);
    private static readonly Color Steel = new(0.62f, 0.65f, 0.7f, 1f);
    private static readonly Color DarkSteel = new(0.3f, 0.32f, 0.36f, 1f);
    private static readonly Color Wood = new(0.55f, 0.35f, 0.18f, 1f);

    public static Texture Crate() => Draw(c =>
    {
        c.Rect(8, 12, 56, 56, Wood);
        c.Rect(8, 30, 56, 36, new Color(0.4f, 0.25f, 0.12f, 1f));
        c.Rect(29, 12, 35, 56, new Color(0.4f, 0.25f, 0.12f, 1f));
    });

    public static Texture NoiseMaker() => Draw(c =>
    {
        c.Rect(18, 14, 46, 56, Steel);
        c.Rect(18, 14, 46, 20, DarkSteel);
        c.Circle(new Vector2(26, 36), 3, Brass);
        c.Circle(new Vector2(38, 44), 3, Brass);
    });

    public static Texture Grenade() => Draw(c =>
    {
        c.Circle(new Vector2(32, 38), 18, new Color(0.25f, 0.32f, 0.18f, 1f));
        c.Rect(27, 10, 37, 20, DarkSteel);
        c.Ring(new Vector2(44, 12), 4, 2, Steel);
    });

    public static Texture Key() => Draw(c =>
    {
        // The ring spans radius 7 to 13, so its right edge is at 33 and the shaft starting at 30
        // overlaps it without reaching into the hole.
        c.Ring(new Vector2(20, 32), 13, 6, Brass);
        c.Rect(30, 29, 58, 35, Brass);
        c.Rect(46, 35, 50, 43, Brass);
        c.Rect(53, 35, 57, 41, Brass);
    });

    public static Texture Hammer() => Draw(c =>
    {
        c.Rect(29, 20, 36, 60, Wood);
        c.Rect(12, 8, 52, 22, DarkSteel);
        c.Rect(12, 8, 18, 22, Steel);
    });

    public static Texture Flashlight() => Draw(c =>
    {
        c.Rect(6, 25, 40, 39, DarkSteel);
        c.Rect(40, 19, 54, 45, Steel);
        c.Rect(54, 21, 58, 43, new Color(1f, 0.95f, 0.6f, 1f));
        c.Rect(18, 22, 24, 25, new Color(0.8f, 0.15f, 0.1f, 1f));
    });

    public static Texture Binoculars() => Draw(c =>
    {
        // Two barrels joined by a bridge, eyepieces up, lenses down.
        c.Rect(8, 18, 28, 56, DarkSteel);
        c.Rect(36, 18, 56, 56, DarkSteel);
        // Reaches two columns into each barrel, from 26 to 38, to close the gap between columns 28
        // and 36.
        c.Rect(26, 26, 38, 38, Steel);
        c.Rect(12, 10, 24, 18, Steel);
        c.Rect(40, 10, 52, 18, Steel);
        c.Rect(11, 48, 25, 54, new Color(0.45f, 0.6f, 0.8f, 1f));
        c.Rect(39, 48, 53, 54, new Color(0.45f, 0.6f, 0.8f, 1f));
    });

    public static Texture Food() => Draw(c =>
    {
        c.Rect(14, 14, 50, 54, Steel);
        c.Rect(14, 24, 50, 44, new Color(0.8f, 0.2f, 0.15f, 1f));
        c.Rect(22, 30, 42, 38, new Color(0.95f, 0.85f, 0.4f, 1f));
    });

    public static Texture Drink() => Draw(c =>
    {
        c.Rect(26, 4, 38, 14, new Color(0.2f, 0.45f, 0.85f, 1f));
        c.Rect(22, 14, 42, 20, new Color(0.55f, 0.8f, 0.95f, 1f));
        c.Rect(18, 20, 46, 60, new Color(0.55f, 0.8f, 0.95f, 1f));
        c.Rect(18, 32, 46, 46, new Color(0.95f, 0.95f, 0.95f, 1f));
    });

    public static Texture Ammo() => Draw(c =>
    {
        c.Rect(8, 30, 56, 58, new Color(0.3f, 0.38f, 0.22f, 1f));
        for (int i = 0; i < 4; i++)
        {
            // Gives 13, 24, 35 and 46: rounds 7 wide with 4 clear columns between them, the last
            // ending at 53, inside the box's edge at 56.
            int x = 13 + i * 11;
            c.Rect(x, 14, x + 7, 30, Brass);
            c.Circle(new Vector2(x + 3.5f, 14), 3.5f, new Color(0.7f, 0.45f, 0.2f, 1f));
        }
    });

    public static Texture Pistol() => Draw(c =>
    {
        c.Rect(8, 18, 56, 30, DarkSteel);
        c.Rect(12, 30, 26, 56, new Color(0.22f, 0.18f, 0.15f, 1f));
        c.Rect(26, 30, 34, 38, DarkSteel);
        c.Rect(50, 14, 54, 18, DarkSteel);
    });

    /// <summary>Paints a recipe's shapes, then rings every painted pixel that borders the ground.</summary>
    private static Texture Draw(Action<Canvas> recipe)
    {
        var t = new Texture(Size, Size) { WrapMode = TextureWrapMode.Clamp };
        var c = new Canvas(t);
        recipe(c);
        var px = t.Pixels;
        // Outline pixels go into a copy because the neighbour test reads px; written there, each
        // new outline pixel would count as painted and the outline would spread.
        var outlined = (Color[])px.Clone();
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            if (px[y * Size + x].A > 0f) continue;
            bool edge = false;
            for (int dy = -1; dy <= 1 && !edge; dy++)
            for (int dx = -1; dx <= 1 && !edge; dx++)
            {
                int nx = x + dx, ny = y + dy;
                // Neighbours include diagonals. Those past the texture border count as ground, so
                // a shape cut off by the border gets no outline there.
                if (nx >= 0 && ny >= 0 && nx < Size && ny < Size && px[ny * Size + nx].A > 0f) edge = true;
            }
            if (edge) outlined[y * Size + x] = Outline;
        }
        t.SetPixels(outlined);
        t.Apply();
        return t;
    }

    /// <summary>Filled shapes in pixel coordinates, top row first; edges are shaded a little for depth.</summary>
    private readonly struct Canvas(Texture t)
    {
        /// <summary>
        /// Start edges are included and end edges are not: Rect(8, 12, 56, 56) fills columns 8 to
        /// 55 and rows 12 to 55. Parts that share an edge value therefore meet without gap or
        /// overlap.
        /// </summary>
        public void Rect(int x0, int y0, int x1, int y1, Color color)
        {
            for (int y = Math.Max(0, y0); y < Math.Min(Size, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Size, x1); x++)
            {
                // Compares with the unclipped edges, so a rectangle cut off at the top has no
                // light row. In a one-row rectangle the light shade wins.
                float shade = y == y0 ? 1.15f : y == y1 - 1 ? 0.8f : 1f;
                t.Pixels[y * Size + x] = Shade(color, shade);
            }
        }

        /// <summary>
        /// A width greater than the radius makes the inner limit 0, so the ring closes to a full
        /// disc.
        /// </summary>
        public void Circle(Vector2 centre, float radius, Color color) => Ring(centre, radius, radius + 1f, color);

        public void Ring(Vector2 centre, float radius, float width, Color color)
        {
            float inner = MathF.Max(0f, radius - width);
            for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre);
                if (d <= radius && d >= inner) t.Pixels[y * Size + x] = Shade(color, y < centre.Y ? 1.1f : 0.9f);
            }
        }

        /// <summary>
        /// The factor can push a channel over 1, as in 0.95 * 1.15 = 1.09, hence the clamp. The
        /// alpha of c is ignored and set to 1, which is how Draw tells painted pixels from ground.
        /// </summary>
        private static Color Shade(Color c, float k) => new(MathX.Clamp01(c.R * k), MathX.Clamp01(c.G * k), MathX.Clamp01(c.B * k), 1f);
    }
}
