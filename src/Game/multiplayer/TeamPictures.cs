using System.Runtime.CompilerServices;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// Pictures of the lobby and the death match, drawn by code and asked for by name: the two team
/// cards ("team_puppy", "team_kitty") and the lobby's title ("logo_lobby").
/// </summary>
public static class TeamPictures
{
    public static IReadOnlyDictionary<string, Func<Texture>> Named { get; } = new Dictionary<string, Func<Texture>>(StringComparer.OrdinalIgnoreCase)
    {
        ["team_puppy"] = Puppy,
        ["team_kitty"] = Kitty,
        ["logo_lobby"] = Logo,
    };

    private static int installed;

#pragma warning disable CA2255 // Content names these pictures before any game code runs.
    [ModuleInitializer]
    internal static void Install()
    {
        if (Interlocked.Exchange(ref installed, 1) == 1) return;
        Painter.Provide(Named);
    }
#pragma warning restore CA2255

    private static readonly Color Ink = new(0.06f, 0.06f, 0.08f, 1f);
    private static readonly Color Cream = new(0.95f, 0.92f, 0.84f, 1f);

    /// <summary>Team PUPPY: a brown dog's head with floppy ears on amber.</summary>
    public static Texture Puppy() => Card(new Color(0.86f, 0.55f, 0.16f, 1f), new Color(0.62f, 0.36f, 0.1f, 1f), p =>
    {
        var fur = new Color(0.55f, 0.34f, 0.18f, 1f);
        var ear = new Color(0.33f, 0.2f, 0.1f, 1f);
        p.Ellipse(92, 150, 28, 62, ear);
        p.Ellipse(208, 150, 28, 62, ear);
        p.Disc(150, 160, 78, fur);
        p.Ellipse(150, 200, 44, 34, Cream);
        p.Disc(122, 144, 10, Ink);
        p.Disc(178, 144, 10, Ink);
        p.Disc(125, 141, 3, Cream);
        p.Disc(181, 141, 3, Cream);
        p.Ellipse(150, 186, 16, 11, Ink);
        p.Fill(148, 196, 152, 214, Ink);
        p.Ellipse(150, 222, 12, 8, new Color(0.86f, 0.36f, 0.4f, 1f));
    });

    /// <summary>Team KITTY: a grey cat's head with pointed ears on teal.</summary>
    public static Texture Kitty() => Card(new Color(0.18f, 0.62f, 0.64f, 1f), new Color(0.08f, 0.36f, 0.4f, 1f), p =>
    {
        var fur = new Color(0.52f, 0.54f, 0.58f, 1f);
        var inner = new Color(0.86f, 0.6f, 0.64f, 1f);
        p.Triangle(84, 70, 96, 160, 150, 120, fur);
        p.Triangle(216, 70, 204, 160, 150, 120, fur);
        p.Triangle(94, 92, 104, 150, 136, 126, inner);
        p.Triangle(206, 92, 196, 150, 164, 126, inner);
        p.Disc(150, 168, 74, fur);
        p.Ellipse(124, 156, 12, 15, new Color(0.6f, 0.85f, 0.3f, 1f));
        p.Ellipse(176, 156, 12, 15, new Color(0.6f, 0.85f, 0.3f, 1f));
        p.Ellipse(124, 156, 4, 13, Ink);
        p.Ellipse(176, 156, 4, 13, Ink);
        p.Triangle(142, 186, 158, 186, 150, 196, inner);
        for (int i = -1; i <= 1; i++)
        {
            p.Fill(86, 196 + 8 * i, 128, 198 + 8 * i, Cream);
            p.Fill(172, 196 + 8 * i, 214, 198 + 8 * i, Cream);
        }
    });

    /// <summary>A card of 300 x 400: a bright field with a darker band below for the team's badge.</summary>
    private static Texture Card(Color field, Color band, Action<Painter> face) => Paint(300, 400, p =>
    {
        p.Fill(0, 0, 300, 400, band);
        p.Fill(10, 10, 290, 300, field);
        p.Disc(150, 160, 96, Color.Lerp(field, Cream, 0.25f));
        face(p);
        // Three stripes on the band: the team's colours read at a glance from across the screen.
        for (int i = 0; i < 3; i++) p.Fill(40 + 80 * i, 330, 100 + 80 * i, 370, field);
    });

    /// <summary>The lobby's title: "RIVOREVA" in blocky letters over a night strip, 512 x 192.</summary>
    public static Texture Logo() => Paint(512, 192, p =>
    {
        var night = new Color(0.05f, 0.06f, 0.09f, 0.9f);
        var amber = new Color(0.9f, 0.68f, 0.28f, 1f);
        p.Fill(0, 24, 512, 168, night);
        p.Fill(0, 150, 512, 156, amber);
        const string word = "RIVOREVA";
        int x = 40;
        foreach (char c in word)
        {
            Letter(p, c, x, 48, 8, new Color(0.88f, 0.9f, 0.92f, 1f));
            x += 56;
        }
    });

    // 5 x 11 cells per letter; enough of the alphabet for the title.
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['R'] = new[] { "####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#" },
        ['I'] = new[] { "#####", "..#..", "..#..", "..#..", "..#..", "..#..", "#####" },
        ['V'] = new[] { "#...#", "#...#", "#...#", "#...#", ".#.#.", ".#.#.", "..#.." },
        ['O'] = new[] { ".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###." },
        ['E'] = new[] { "#####", "#....", "#....", "####.", "#....", "#....", "#####" },
        ['A'] = new[] { ".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#" },
    };

    private static void Letter(Painter p, char c, int x, int y, int cell, Color color)
    {
        if (!Glyphs.TryGetValue(c, out var rows)) return;
        for (int r = 0; r < rows.Length; r++)
            for (int k = 0; k < rows[r].Length; k++)
                if (rows[r][k] == '#') p.Fill(x + k * cell, y + r * (cell + 6), x + (k + 1) * cell, y + r * (cell + 6) + cell + 6, color);
    }

    private static Texture Paint(int w, int h, Action<Painter> recipe) => Painter.Paint(w, h, recipe);
}
