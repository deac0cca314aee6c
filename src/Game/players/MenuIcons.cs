using System.Runtime.CompilerServices;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// Pictures of the menu's lists, drawn by code and asked for by name like any texture: a level's
/// view ("icon_level_playground"), a character's portrait ("icon_character_salary"), and the
/// night-blue veil drawn behind the pause menu ("shade_night").
/// </summary>
public static class MenuIcons
{
    public static IReadOnlyDictionary<string, Func<Texture>> Named { get; } = new Dictionary<string, Func<Texture>>(StringComparer.OrdinalIgnoreCase)
    {
        ["icon_level_playground"] = Playground,
        ["icon_level_house"] = House,
        ["icon_level_rooms"] = Rooms,
        ["icon_level_rivoreva"] = Watcher,
        ["icon_character_salary"] = Salary,
        ["shade_night"] = Shade,
    };

    private static int installed;

#pragma warning disable CA2255 // Content names these icons before any game code runs.
    [ModuleInitializer]
    internal static void Install()
    {
        if (Interlocked.Exchange(ref installed, 1) == 1) return;
        Painter.Provide(Named);
    }
#pragma warning restore CA2255

    private static readonly Color Night = new(0.05f, 0.06f, 0.09f, 1f);
    private static readonly Color Sky = new(0.11f, 0.13f, 0.19f, 1f);
    private static readonly Color Ground = new(0.13f, 0.15f, 0.13f, 1f);
    private static readonly Color Shape = new(0.2f, 0.22f, 0.26f, 1f);
    private static readonly Color Lamp = new(0.85f, 0.64f, 0.26f, 1f);

    /// <summary>The yard at night: a deck up a ramp, a tower and one lamp.</summary>
    public static Texture Playground() => Paint(160, 100, p =>
    {
        p.Fill(0, 0, 160, 62, Sky);
        p.Fill(0, 62, 160, 100, Ground);
        for (int x = 0; x < 44; x++) p.Fill(20 + x, 62 - x * 18 / 44, 21 + x, 62, Shape);
        p.Fill(64, 44, 100, 62, Shape);
        p.Fill(118, 18, 132, 62, Shape);
        p.Fill(114, 14, 136, 20, Shape);
        p.Fill(146, 40, 148, 62, Shape);
        p.Disc(147, 38, 4, Lamp);
        p.Disc(30, 16, 5, new Color(0.75f, 0.78f, 0.85f, 1f));
    });

    /// <summary>The house at night: a gabled front of two storeys, two lit windows, the door dark.</summary>
    public static Texture House() => Paint(160, 100, p =>
    {
        p.Fill(0, 0, 160, 76, Night);
        p.Fill(0, 76, 160, 100, Ground);
        p.Fill(36, 30, 124, 80, Shape);
        for (int y = 0; y < 22; y++) p.Fill(80 - y * 48 / 22, 8 + y, 80 + y * 48 / 22, 9 + y, Shape);
        p.Fill(46, 36, 58, 48, Night);
        p.Fill(74, 36, 86, 48, Night);
        p.Fill(102, 36, 114, 48, Lamp);
        p.Fill(46, 58, 58, 70, Lamp);
        p.Fill(102, 58, 114, 70, Night);
        p.Fill(74, 58, 86, 80, Night);
        p.Disc(136, 14, 5, new Color(0.75f, 0.78f, 0.85f, 1f));
    });

    /// <summary>Four rooms seen from above: walls, one lit room, a door in each wall.</summary>
    public static Texture Rooms() => Paint(160, 100, p =>
    {
        p.Fill(0, 0, 160, 100, Night);
        p.Fill(30, 10, 130, 90, new Color(0.1f, 0.11f, 0.14f, 1f));
        p.Fill(84, 54, 126, 86, new Color(0.32f, 0.25f, 0.14f, 1f));
        p.Fill(28, 8, 132, 12, Shape);
        p.Fill(28, 88, 132, 92, Shape);
        p.Fill(28, 8, 32, 92, Shape);
        p.Fill(128, 8, 132, 92, Shape);
        p.Fill(32, 48, 58, 52, Shape);
        p.Fill(70, 48, 128, 52, Shape);
        p.Fill(78, 12, 82, 30, Shape);
        p.Fill(78, 42, 82, 88, Shape);
        p.Disc(105, 70, 3, Lamp);
    });

    /// <summary>A tall stooped figure between two walls, a pale face and two red points.</summary>
    public static Texture Watcher() => Paint(160, 100, p =>
    {
        p.Fill(0, 0, 160, 100, Night);
        p.Fill(0, 74, 160, 100, Ground);
        p.Fill(8, 30, 40, 80, Shape);
        p.Fill(120, 36, 152, 80, Shape);
        p.Fill(72, 34, 88, 80, new Color(0.1f, 0.08f, 0.08f, 1f));
        p.Fill(66, 40, 70, 74, new Color(0.7f, 0.7f, 0.68f, 1f));
        p.Fill(90, 40, 94, 74, new Color(0.7f, 0.7f, 0.68f, 1f));
        p.Disc(80, 26, 8, new Color(0.86f, 0.85f, 0.8f, 1f));
        p.Fill(76, 24, 78, 27, new Color(0.8f, 0.08f, 0.06f, 1f));
        p.Fill(82, 24, 84, 27, new Color(0.8f, 0.08f, 0.06f, 1f));
        p.Fill(77, 8, 83, 14, new Color(0.95f, 0.85f, 0.2f, 1f));
    });

    /// <summary>A man in a grey suit, head and shoulders.</summary>
    public static Texture Salary() => Paint(96, 96, p =>
    {
        p.Fill(0, 0, 96, 96, Night);
        p.Disc(48, 34, 16, new Color(0.72f, 0.6f, 0.5f, 1f));
        p.Fill(32, 16, 64, 26, new Color(0.15f, 0.12f, 0.1f, 1f));
        p.Disc(48, 96, 38, new Color(0.32f, 0.34f, 0.37f, 1f));
        p.Fill(44, 58, 52, 96, new Color(0.85f, 0.86f, 0.88f, 1f));
        p.Fill(46, 60, 50, 90, Lamp);
    });

    /// <summary>A see-through night blue that dims the view behind a menu.</summary>
    public static Texture Shade() => Paint(4, 4, p => p.Fill(0, 0, 4, 4, new Color(0.02f, 0.025f, 0.04f, 0.72f)));

    private static Texture Paint(int w, int h, Action<Painter> recipe) => Painter.Paint(w, h, recipe);
}
