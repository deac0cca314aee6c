namespace Rivoreva.Engine;

/// <summary>One row of the quality table: what the renderer may spend.</summary>
/// <param name="Name">Shown in the settings screens.</param>
/// <param name="ResolutionScale">The 3D view is drawn at this fraction of the window size and stretched; the interface stays sharp.</param>
/// <param name="PixelLightCount">Point and spot lights that may light one object (directional lights always do).</param>
/// <param name="AntiAliasing">Multisampling wanted; the window can only take it when it opens.</param>
/// <param name="TextureFilter">The finest filtering textures get (each texture may ask for less).</param>
/// <param name="DrawDistance">Fraction of each camera's far plane within which objects are drawn.</param>
/// <param name="MinResolutionScale">How far the window may lower the 3D view's resolution to hold the frame rate.</param>
public sealed record QualityLevel(string Name, float ResolutionScale, int PixelLightCount, int AntiAliasing, FilterMode TextureFilter, float DrawDistance, float MinResolutionScale);

/// <summary>
/// The engine's quality levels, by index: "Low", "Medium", "High", "Mobile", "Ultra". The level
/// chosen lasts for the running game; it is not stored.
/// </summary>
public static class QualitySettings
{
    private static readonly QualityLevel[] table =
    {
        new("Low", 0.5f, 1, 0, FilterMode.Point, 0.35f, 0.5f),
        new("Medium", 0.75f, 2, 0, FilterMode.Bilinear, 0.6f, 0.5f),
        new("High", 1f, 2, 0, FilterMode.Trilinear, 1f, 0.8f),
        new("Mobile", 0.85f, 2, 0, FilterMode.Bilinear, 0.8f, 0.6f),
        new("Ultra", 1f, 8, 4, FilterMode.Trilinear, 1f, 1f),
    };

    public const int DefaultLevel = 2;

    private sealed class State
    {
        public int Level = DefaultLevel;
    }

    private static State S => World.Current.GetService(static _ => new State());

    /// <summary>Raised after the level changed: (new index, whether expensive changes apply now).</summary>
    public static event Action<int, bool>? LevelChanged;

    public static IReadOnlyList<string> Names { get; } = Array.AsReadOnly(Array.ConvertAll(table, static l => l.Name));

    public static IReadOnlyList<QualityLevel> Levels { get; } = Array.AsReadOnly(table);

    public static int GetQualityLevel() => S.Level;

    public static QualityLevel Current => table[S.Level];

    /// <summary>Switches level; an index outside the table is clamped into it.</summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        index = Math.Clamp(index, 0, table.Length - 1);
        S.Level = index;
        LevelChanged?.Invoke(index, applyExpensiveChanges);
    }

    /// <summary>Index of the level named <paramref name="name"/>, or -1.</summary>
    public static int IndexOf(string name) => Array.FindIndex(table, l => l.Name == name);

    public static int PixelLightCount => Current.PixelLightCount;
    public static int AntiAliasing => Current.AntiAliasing;
    public static float ResolutionScale => Current.ResolutionScale;
}
