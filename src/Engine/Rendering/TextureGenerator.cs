/*
 * Builds surface textures and colour ramps by computing each pixel. The Named table maps names,
 * ignoring case, to functions that build a new texture on each call, so any caching is up to the
 * caller. A surface maker creates a Texture, hands Rows a callback that fills one line of Pixels,
 * then calls Apply once every row is done. Callbacks may run on several threads, so they write
 * only to their own row and share no changing state. All randomness comes from Hash, reached
 * through Hash01, ValueNoise and Fbm, with Cellular adding the stone pattern.
 */
using System.Numerics;

namespace Rivoreva.Engine;

/// <summary>
/// Pictures made by code: every surface texture of the game comes from here. Each maker is
/// deterministic for its seed (it never touches the game's random generator) and tiles seamlessly.
/// </summary>
public static class TextureGenerator
{
    /// <summary>Names the asset provider answers, with their makers.</summary>
    public static IReadOnlyDictionary<string, Func<Texture>> Named { get; } = new Dictionary<string, Func<Texture>>(StringComparer.OrdinalIgnoreCase)
    {
        ["wood"] = () => Wood(),
        ["wallpaper"] = () => Wallpaper(),
        ["tiles"] = () => Tiles(),
        ["stone"] = () => Stone(),
        ["brick"] = () => Brick(),
        ["concrete"] = () => Concrete(),
        ["noise"] = () => Noise(),
        ["grid"] = () => Grid(),
        ["checker"] = () => Checker(),
        ["grass"] = () => Grass(),
        ["white"] = () => Texture.Solid(Color.White),
        ["black"] = () => Texture.Solid(Color.Black),
        ["grey"] = () => Texture.Solid(Color.Gray),
        // Colour ramps over one day (read along x: 0 dawn, 0.25 noon, 0.5 dusk, 0.75 midnight).
        ["sky_cycle"] = () => Ramp([new(0.55f, 0.45f, 0.5f, 1f), new(0.45f, 0.65f, 0.9f, 1f), new(0.6f, 0.35f, 0.3f, 1f), new(0.02f, 0.025f, 0.05f, 1f), new(0.55f, 0.45f, 0.5f, 1f)]),
        ["sun_cycle"] = () => Ramp([new(0.9f, 0.6f, 0.45f, 1f), new(1f, 0.95f, 0.85f, 1f), new(0.9f, 0.5f, 0.3f, 1f), new(0.08f, 0.1f, 0.18f, 1f), new(0.9f, 0.6f, 0.45f, 1f)]),
        ["ambient_cycle"] = () => Ramp([new(0.25f, 0.22f, 0.24f, 1f), new(0.38f, 0.38f, 0.4f, 1f), new(0.22f, 0.17f, 0.16f, 1f), new(0.025f, 0.028f, 0.04f, 1f), new(0.25f, 0.22f, 0.24f, 1f)]),
    };

    /// <summary>
    /// Stacks four horizontal planks, each size / 4 rows high, so a size from 1 to 3 would divide
    /// by zero. Adding the plank number to the seed gives each plank its own grain.
    /// </summary>
    public static Texture Wood(int size = 256, int seed = 1)
    {
        var t = new Texture(size, size);
        const int planks = 4;
        int plankH = size / planks;
        Rows(size, y =>
        {
            int plank = y / plankH;
            float py = (y % plankH) / (float)plankH;
            // Each plank has its own shade and a butt joint at its own place.
            float shade = 0.82f + 0.3f * Hash01(plank, 7, seed);
            // Hash01 stays below 1, so the joint falls on a real column: 0 to 255 at the default
            // size.
            int joint = (int)(Hash01(plank, 13, seed) * size);
            for (int x = 0; x < size; x++)
            {
                float fx = x / (float)size, fy = y / (float)size;
                float grain = Fbm(fx * 2f, fy * 24f + plank * 3.1f, 4, seed + plank, 2, 24);
                // The fy term alone makes 20 full waves over the height. Grain bends them by up to
                // three waves, and the hash gives each plank its own phase.
                float rings = 0.5f + 0.5f * MathF.Sin((fy * 40f + grain * 6f + Hash01(plank, 3, seed) * 10f) * MathF.PI);
                var light = new Color(0.62f, 0.43f, 0.25f);
                var dark = new Color(0.42f, 0.26f, 0.13f);
                var c = Color.Lerp(dark, light, rings * 0.6f + grain * 0.4f) * shade;
                // At size 256 a plank is 64 rows high, so rows 0 to 2 are dark (2/64 = 0.031, 3/64
                // = 0.047). The double remainder wraps the two-pixel joint round the edge: a joint
                // at 255 darkens columns 255 and 0.
                bool gap = py < 0.035f || Math.Abs(((x - joint) % size + size) % size) < 2;
                if (gap) c = c * 0.45f;
                t.Pixels[y * size + x] = Opaque(c);
            }
        });
        t.Apply();
        return t;
    }

    public static Texture Wallpaper(int size = 256, int seed = 2)
    {
        var t = new Texture(size, size);
        var baseColor = new Color(0.78f, 0.72f, 0.58f);
        var stripe = new Color(0.66f, 0.58f, 0.44f);
        var motif = new Color(0.55f, 0.42f, 0.36f);
        Rows(size, y =>
        {
            for (int x = 0; x < size; x++)
            {
                float fx = x / (float)size, fy = y / (float)size;
                // The absolute value turns four full sine waves into eight equal humps, with s at
                // 0 on every eighth of the width and 1 halfway between.
                float s = MathF.Abs(MathF.Sin(fx * MathF.PI * 8f));
                var c = Color.Lerp(stripe, baseColor, MathX.SmoothStep(0.15f, 0.35f, s));
                // Small diamonds between the stripes, offset every other row.
                float cx = fx * 8f, cy = fy * 8f;
                float ox = cx - MathF.Floor(cx) - 0.5f;
                float oy = cy - MathF.Floor(cy) - 0.5f;
                // Odd rows measure from a point half a cell along, so their diamonds centre on
                // whole values of cx. Eight rows is an even count, so the stagger also carries on
                // across the top and bottom edges.
                if (((int)MathF.Floor(cy) & 1) == 1) ox = (cx + 0.5f) - MathF.Floor(cx + 0.5f) - 0.5f;
                float d = MathF.Abs(ox) + MathF.Abs(oy) * 0.7f;
                // The motif is pure at the centre and fades to 40% at the rim. The 0.7 weight on
                // oy makes diamonds taller than wide: 0.16 of a cell each way across, about 0.23
                // up and down.
                if (d < 0.16f) c = Color.Lerp(motif, c, d / 0.16f * 0.6f);
                float n = Fbm(fx * 8f, fy * 8f, 3, seed, 8, 8);
                t.Pixels[y * size + x] = Opaque(c * (0.92f + 0.12f * n));
            }
        });
        t.Apply();
        return t;
    }

    /// <summary>
    /// Keep count between 1 and size, or a division by zero follows. An even count that divides
    /// size exactly keeps the two colours alternating across the seam, with no cut tile at the far
    /// edge.
    /// </summary>
    public static Texture Tiles(int size = 256, int seed = 3, int count = 4)
    {
        var t = new Texture(size, size);
        int cell = size / count;
        var a = new Color(0.86f, 0.86f, 0.84f);
        var b = new Color(0.55f, 0.6f, 0.64f);
        var grout = new Color(0.38f, 0.37f, 0.35f);
        Rows(size, y =>
        {
            for (int x = 0; x < size; x++)
            {
                int tx = x / cell, ty = y / cell;
                int lx = x % cell, ly = y % cell;
                var c = ((tx + ty) & 1) == 0 ? a : b;
                c = c * (0.94f + 0.1f * Hash01(tx, ty, seed));
                float n = Fbm(x / (float)size * 6f, y / (float)size * 6f, 3, seed, 6, 6);
                c = c * (0.95f + 0.08f * n);
                // Grout covers only the low-x and low-y sides of a tile; the next tile's grout
                // closes the other two. A 64-pixel cell gives 64 / 24 = 2 pixels.
                int g = Math.Max(2, cell / 24);
                if (lx < g || ly < g) c = grout;
                else if (lx < g + 2 || ly < g + 2) c = c * 0.9f;
                t.Pixels[y * size + x] = Opaque(c);
            }
        });
        t.Apply();
        return t;
    }

    /// <summary>Irregular stones set in mortar (cellular pattern).</summary>
    public static Texture Stone(int size = 256, int seed = 4, int cells = 6)
    {
        var t = new Texture(size, size);
        var mortar = new Color(0.33f, 0.31f, 0.29f);
        Rows(size, y =>
        {
            for (int x = 0; x < size; x++)
            {
                float fx = x / (float)size * cells, fy = y / (float)size * cells;
                Cellular(fx, fy, cells, seed, out float d1, out float d2, out int id);
                // The two nearest points are equally far away on the border between stones, so the
                // difference falls to 0 there. Below 0.06 is mortar, and the stone reaches full
                // brightness at 0.06 + 1/8 = 0.185.
                float edge = d2 - d1;
                float tone = 0.45f + 0.25f * HashInt(id, seed);
                float n = Fbm(x / (float)size * 8f, y / (float)size * 8f, 4, seed + 1, 8, 8);
                var stone = new Color(tone * 1.02f, tone, tone * 0.95f) * (0.8f + 0.35f * n);
                var c = edge < 0.06f ? mortar * (0.85f + 0.2f * n) : Color.Lerp(stone * 0.75f, stone, MathX.Clamp01((edge - 0.06f) * 8f));
                t.Pixels[y * size + x] = Opaque(c);
            }
        });
        t.Apply();
        return t;
    }

    public static Texture Brick(int size = 256, int seed = 5)
    {
        var t = new Texture(size, size);
        const int rows = 8, cols = 4;
        int bh = size / rows, bw = size / cols;
        var mortar = new Color(0.7f, 0.68f, 0.63f);
        Rows(size, y =>
        {
            for (int x = 0; x < size; x++)
            {
                int row = y / bh;
                // Odd rows shift by half a brick and wrap. At size 256, row 1, columns 224 to 255
                // and 0 to 31 all get col 0, so the brick cut by the edge keeps one tone on both
                // sides.
                int sx = (x + ((row & 1) == 1 ? bw / 2 : 0)) % size;
                int col = sx / bw;
                int lx = sx % bw, ly = y % bh;
                float tone = 0.85f + 0.25f * Hash01(col, row, seed);
                float n = Fbm(x / (float)size * 10f, y / (float)size * 10f, 3, seed, 10, 10);
                var c = new Color(0.58f, 0.27f, 0.19f) * tone * (0.85f + 0.25f * n);
                // The joint is three pixels at any size, so smaller textures show proportionally
                // more mortar.
                if (lx < 3 || ly < 3) c = mortar * (0.9f + 0.15f * n);
                t.Pixels[y * size + x] = Opaque(c);
            }
        });
        t.Apply();
        return t;
    }

    public static Texture Concrete(int size = 256, int seed = 6)
    {
        var t = new Texture(size, size);
        Rows(size, y =>
        {
            for (int x = 0; x < size; x++)
            {
                float fx = x / (float)size, fy = y / (float)size;
                float n = Fbm(fx * 4f, fy * 4f, 5, seed, 4, 4);
                // Hashing pixel coordinates darkens about 3% of single pixels. Specks therefore
                // stay one pixel wide, whatever the size.
                float speck = Hash01(x, y, seed) > 0.97f ? 0.85f : 1f;
                float v = (0.5f + 0.25f * n) * speck;
                t.Pixels[y * size + x] = Opaque(new Color(v, v * 0.99f, v * 0.96f));
            }
        });
        t.Apply();
        return t;
    }

    public static Texture Grass(int size = 256, int seed = 7)
    {
        var t = new Texture(size, size);
        Rows(size, y =>
        {
            for (int x = 0; x < size; x++)
            {
                float fx = x / (float)size, fy = y / (float)size;
                float n = Fbm(fx * 6f, fy * 6f, 4, seed, 6, 6);
                // A separate value for each pixel gives fine speckle, while the smooth noise above
                // sets the broader patches.
                float blade = Hash01(x, y, seed);
                var c = Color.Lerp(new Color(0.18f, 0.32f, 0.1f), new Color(0.36f, 0.55f, 0.2f), n * 0.7f + blade * 0.3f);
                t.Pixels[y * size + x] = Opaque(c);
            }
        });
        t.Apply();
        return t;
    }

    /// <summary>Grey fractal noise.</summary>
    public static Texture Noise(int size = 256, int seed = 8, float scale = 8f)
    {
        var t = new Texture(size, size);
        // The period must be whole for the noise to repeat at the edge, so the fraction of scale
        // is dropped: 7.9 gives 7, and anything below 1 gives 1.
        int period = Math.Max(1, (int)scale);
        Rows(size, y =>
        {
            for (int x = 0; x < size; x++)
            {
                float v = Fbm(x / (float)size * period, y / (float)size * period, 5, seed, period, period);
                t.Pixels[y * size + x] = Opaque(new Color(v, v, v));
            }
        });
        t.Apply();
        return t;
    }

    public static Texture Grid(int size = 256, int cells = 8)
    {
        var t = new Texture(size, size);
        int cell = Math.Max(1, size / cells);
        var bg = new Color(0.7f, 0.72f, 0.75f);
        var line = new Color(0.35f, 0.37f, 0.4f);
        Rows(size, y =>
        {
            for (int x = 0; x < size; x++)
            {
                // Major lines are two pixels wide on every fourth cell and win over minor ones.
                // With 32-pixel cells they cover columns 0, 1, 128 and 129.
                bool major = x % (cell * 4) < 2 || y % (cell * 4) < 2;
                bool minor = x % cell == 0 || y % cell == 0;
                t.Pixels[y * size + x] = major ? line : minor ? Color.Lerp(bg, line, 0.5f) : bg;
            }
        });
        t.Apply();
        return t;
    }

    /// <summary>
    /// The given colours are stored as they are, alpha included, without passing through Opaque.
    /// Use an even number of cells that divides size to keep the pattern alternating across the
    /// seam.
    /// </summary>
    public static Texture Checker(int size = 256, int cells = 8, Color? a = null, Color? b = null)
    {
        var t = new Texture(size, size);
        var ca = a ?? new Color(0.9f, 0.9f, 0.9f);
        var cb = b ?? new Color(0.25f, 0.25f, 0.28f);
        int cell = Math.Max(1, size / cells);
        Rows(size, y =>
        {
            for (int x = 0; x < size; x++)
                t.Pixels[y * size + x] = ((x / cell + y / cell) & 1) == 0 ? ca : cb;
        });
        t.Apply();
        return t;
    }

    /// <summary>A left-to-right colour ramp (for day and night tints).</summary>
    public static Texture Ramp(IReadOnlyList<Color> stops, int width = 64)
    {
        ArgumentNullException.ThrowIfNull(stops);
        var t = new Texture(width, 1) { WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Bilinear };
        for (int x = 0; x < width; x++)
        {
            if (stops.Count == 0) break;
            // Spreads the stops evenly so that the first and last pixels hit the end stops
            // exactly. With 5 stops and width 64, x = 16 gives p = 1.016, just past the second
            // stop. Width 1 is handled apart to avoid 0 / 0.
            float p = width == 1 ? 0 : x / (float)(width - 1) * (stops.Count - 1);
            int i = Math.Min((int)p, stops.Count - 1);
            // At the last stop j equals i, which keeps the index in range; a single stop fills the
            // whole ramp.
            int j = Math.Min(i + 1, stops.Count - 1);
            t.Pixels[x] = Color.Lerp(stops[i], stops[j], p - i);
        }
        t.Apply();
        return t;
    }

    /// <summary>
    /// Runs <paramref name="row"/> for each row, spread over the cores: every pixel depends on its
    /// coordinates and the seed only, so the picture is the same however the rows are shared out.
    /// </summary>
    private static void Rows(int height, Action<int> row)
    {
        if (height < 64 || Environment.ProcessorCount == 1)
        {
            for (int y = 0; y < height; y++) row(y);
            return;
        }
        // Returns only when all rows have finished, so a maker can call Apply straight afterwards.
        // An exception in a row arrives here wrapped in an AggregateException, unlike in the plain
        // loop.
        Parallel.For(0, height, row);
    }

    // ---- noise ----

    private static Color Opaque(Color c) => new(MathX.Clamp01(c.R), MathX.Clamp01(c.G), MathX.Clamp01(c.B), 1f);

    private static uint Hash(int x, int y, int seed)
    {
        // Overflow is part of the mixing, so it must wrap even in a build with overflow checks on.
        unchecked
        {
            uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
            // Multiplying carries changes only towards higher bits. The shifts fold high bits back
            // down, which matters because Hash01 keeps only the low 24.
            h = (h ^ (h >> 13)) * 1274126177u;
            return h ^ (h >> 16);
        }
    }

    /// <summary>
    /// A float holds every 24-bit whole number exactly, so the result runs from 0 to just under 1
    /// and never rounds up to 1.
    /// </summary>
    private static float Hash01(int x, int y, int seed) => (Hash(x, y, seed) & 0xFFFFFF) / (float)0x1000000;

    private static float HashInt(int id, int seed) => Hash01(id, id * 31 + 7, seed);

    /// <summary>Value noise that repeats every (px, py) units so textures tile.</summary>
    private static float ValueNoise(float x, float y, int seed, int px, int py)
    {
        // Floor, unlike a cast, rounds negatives down: -0.3 lies in cell -1 at fraction 0.7.
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        // This curve is flat at 0 and 1, so neighbouring cells meet without a visible crease; 0.25
        // becomes 0.156.
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        int xa = ((x0 % px) + px) % px, ya = ((y0 % py) + py) % py;
        // The last lattice column blends into the first: with px = 8, xa = 7 gives xb = 0. This is
        // what makes the noise repeat.
        int xb = xa + 1 == px ? 0 : xa + 1, yb = ya + 1 == py ? 0 : ya + 1;
        float a = Hash01(xa, ya, seed), b = Hash01(xb, ya, seed);
        float c = Hash01(xa, yb, seed), d = Hash01(xb, yb, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Fractal sum of value noise, 0..1, tiling with the base period.</summary>
    private static float Fbm(float x, float y, int octaves, int seed, int px, int py)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            // Shifting the seed gives each octave its own lattice values.
            sum += ValueNoise(x, y, seed + o * 101, Math.Max(1, px), Math.Max(1, py)) * amp;
            norm += amp;
            amp *= 0.5f;
            // The periods double along with the coordinates, so every octave still repeats over
            // the same stretch of the picture.
            x *= 2; y *= 2; px *= 2; py *= 2;
        }
        // Dividing by the summed weights (0.9375 for four octaves) restores the 0 to 1 range. At
        // least one octave is needed, since none would give 0 / 0, which is NaN.
        return sum / norm;
    }

    /// <summary>Distances to the nearest and second nearest feature points (tiling every <paramref name="period"/>).</summary>
    private static void Cellular(float x, float y, int period, int seed, out float d1, out float d2, out int id)
    {
        int cx = (int)MathF.Floor(x), cy = (int)MathF.Floor(y);
        d1 = d2 = float.MaxValue;
        id = 0;
        for (int j = -1; j <= 1; j++)
        for (int i = -1; i <= 1; i++)
        {
            int gx = cx + i, gy = cy + j;
            int wx = ((gx % period) + period) % period, wy = ((gy % period) + period) % period;
            // The hash takes wrapped cells but the position uses unwrapped ones, so a point beyond
            // the edge matches its twin on the opposite side at the right distance. Points stay
            // 0.15 to 0.85 into their cell.
            var p = new Vector2(gx + 0.15f + 0.7f * Hash01(wx, wy, seed), gy + 0.15f + 0.7f * Hash01(wy, wx, seed + 9));
            float d = Vector2.Distance(p, new Vector2(x, y));
            if (d < d1)
            {
                // The old nearest distance must move to d2 before d1 is overwritten.
                d2 = d1;
                d1 = d;
                // Built from the wrapped cell, so a stone crossing the seam keeps one id and one
                // tone: cell (5, 2) with period 6 gives 17.
                id = wy * period + wx;
            }
            else if (d < d2) d2 = d;
        }
    }
}
