using System.Diagnostics;
using System.Numerics;
using RL = Raylib_cs;

namespace Rivoreva.Engine;

/// <summary>
/// The interface font: a TTF found on the system, with Latin and Cyrillic glyphs (some of the
/// game's texts are Russian), baked at a few sizes on demand; raylib's built-in font when no TTF
/// is found or it fails to load.
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    private static readonly int[] Buckets = { 12, 16, 20, 24, 32, 40, 48, 64, 96 };

    /// <summary>The half of a bake that needs no GL: glyphs drawn and packed into an atlas image.</summary>
    internal sealed class Baked
    {
        public required RL.GlyphInfo* Glyphs;
        public required RL.Rectangle* Recs;
        public required RL.Image Atlas;
        public required int Count;
    }

    private static readonly object bakery = new();
    private static Task<string?>? pathFinding;
    private static Dictionary<int, Task<Baked?>>? ahead;

    /// <summary>
    /// Finds the font and draws its glyphs at every size on workers, from before the window opens
    /// (the menu's first frame alone uses five of them, the title the largest); the frame then only
    /// sends the atlases to the GPU. Once per process.
    /// </summary>
    public static void StartBaking()
    {
        lock (bakery)
        {
            if (pathFinding is not null) return;
            pathFinding = Task.Run(FindFont);
            var file = pathFinding.ContinueWith(static t => t.Result is { } path ? ReadQuietly(path) : null, TaskScheduler.Default);
            ahead = new Dictionary<int, Task<Baked?>>();
            foreach (int b in Buckets)
                ahead[b] = file.ContinueWith(t => t.Result is { } data ? Bake(data, b) : null, TaskScheduler.Default);
        }
    }

    /// <summary>The bake of <paramref name="bucket"/> made ahead, once (its memory passes to the caller); null when there is none.</summary>
    private static Baked? TakeAhead(string path, int bucket)
    {
        Task<Baked?>? task;
        lock (bakery)
        {
            if (ahead is null || pathFinding is not { IsCompletedSuccessfully: true } found || found.Result != path) return null;
            if (!ahead.Remove(bucket, out task)) return null;
        }
        try
        {
            return task.GetAwaiter().GetResult();
        }
#pragma warning disable CA1031 // a bake ahead that failed is made again the ordinary way, which reports what is wrong
        catch (Exception)
        {
            return null;
        }
#pragma warning restore CA1031
    }

    private static byte[]? ReadQuietly(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Frees the bakes made ahead that no frame has asked for yet: a size asked for later is baked
    /// then, as it was before. Sizes the start did not need keep their memory only for a while.
    /// </summary>
    public static void DropAhead()
    {
        List<Task<Baked?>> left;
        lock (bakery)
        {
            if (ahead is null) return;
            left = ahead.Values.ToList();
            ahead.Clear();
        }
        foreach (var task in left)
        {
            if (task.IsCompletedSuccessfully && task.Result is { } baked)
            {
                RL.Raylib.UnloadFontData(baked.Glyphs, baked.Count);
                RL.Raylib.MemFree(baked.Recs);
                RL.Raylib.UnloadImage(baked.Atlas);
            }
        }
    }

    /// <summary>What raylib's LoadFontEx does before it touches the GPU, for the same font file, sizes and glyphs.</summary>
    internal static Baked? Bake(byte[] data, int size)
    {
        int[] codepoints = Codepoints();
        long began = StartupTrace.Begin();
        RL.GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cp = codepoints)
            glyphs = RL.Raylib.LoadFontData(d, data.Length, size, cp, codepoints.Length, RL.FontType.Default);
        if (glyphs == null) return null;
        RL.Rectangle* recs;
        var atlas = RL.Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        // As raylib does: each glyph's picture becomes its part of the atlas, with alpha.
        for (int i = 0; i < codepoints.Length; i++)
        {
            RL.Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = RL.Raylib.ImageFromImage(atlas, recs[i]);
        }
        StartupTrace.Spent("font bake ahead", began);
        return new Baked { Glyphs = glyphs, Recs = recs, Atlas = atlas, Count = codepoints.Length };
    }

    // raylib's padding around each glyph of a TrueType atlas.
    private const int GlyphPadding = 4;

    private static readonly string[] KnownPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
        @"C:\Windows\Fonts\arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
    };

    private readonly Dictionary<int, RL.Font> fonts = new();
    private readonly int[] codepoints;
    private readonly RL.Font builtin;

    public FontCache()
    {
        Task<string?>? found;
        lock (bakery) found = pathFinding;
        Path = found is not null ? found.GetAwaiter().GetResult() : FindFont();
        codepoints = Codepoints();
        builtin = RL.Raylib.GetFontDefault();
        if (Path is null) Log.Warning("No TrueType font found on this system; the interface uses the built-in font.");
    }

    /// <summary>The TTF in use, or null for the built-in font.</summary>
    public string? Path { get; private set; }

    public bool UsesBuiltin => Path is null;

    public RL.Font Get(int size)
    {
        if (Path is null) return builtin;
        int bucket = Buckets[^1];
        foreach (int b in Buckets)
        {
            if (b >= size) { bucket = b; break; }
        }
        if (fonts.TryGetValue(bucket, out var f)) return f;
        long began = StartupTrace.Begin();
        f = TakeAhead(Path, bucket) is { } baked ? Upload(baked, bucket) : RL.Raylib.LoadFontEx(Path, bucket, codepoints, codepoints.Length);
        StartupTrace.Spent("font bake", began);
        if (f.Texture.Id == 0 || f.GlyphCount == 0)
        {
            Log.Warning($"Font '{Path}' could not be loaded; the interface uses the built-in font.");
            Path = null;
            return builtin;
        }
        RL.Raylib.SetTextureFilter(f.Texture, RL.TextureFilter.Bilinear);
        fonts[bucket] = f;
        return f;
    }

    /// <summary>The rest of LoadFontEx for a bake made ahead: its atlas goes to the GPU.</summary>
    internal static RL.Font Upload(Baked baked, int size)
    {
        var font = new RL.Font
        {
            BaseSize = size,
            GlyphCount = baked.Count,
            GlyphPadding = GlyphPadding,
            Glyphs = baked.Glyphs,
            Recs = baked.Recs,
            Texture = RL.Raylib.LoadTextureFromImage(baked.Atlas),
        };
        RL.Raylib.UnloadImage(baked.Atlas);
        return font;
    }

    public float Spacing(int size) => Path is null ? MathF.Max(1f, size / 10f) : 0f;

    public Vector2 Measure(string text, int size)
    {
        if (text.Length == 0) return new Vector2(0, size);
        return RL.Raylib.MeasureTextEx(Get(size), text, size, Spacing(size));
    }

    /// <summary>Printable ASCII, Latin-1, Cyrillic and the punctuation the texts use.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);
        for (int c = 0x400; c <= 0x45F; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2116, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193 });
        return list.ToArray();
    }

    private static string? FindFont()
    {
        foreach (var p in KnownPaths)
            if (File.Exists(p)) return p;
        // Ask fontconfig for any font that covers Russian.
        try
        {
            var psi = new ProcessStartInfo("fc-list", ":lang=ru file")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var proc = Process.Start(psi);
            if (proc is null) return null;
            string output = proc.StandardOutput.ReadToEnd();
            proc.WaitForExit(2000);
            foreach (var line in output.Split('\n'))
            {
                var path = line.Trim().TrimEnd(':').Trim();
                if (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && File.Exists(path)) return path;
            }
        }
        catch (System.ComponentModel.Win32Exception)
        {
        }
        catch (InvalidOperationException)
        {
        }
        return null;
    }

    public void Dispose()
    {
        foreach (var f in fonts.Values) RL.Raylib.UnloadFont(f);
        fonts.Clear();
    }
}
