namespace Rivoreva.Engine;

/// <summary>Keys that move a named axis: +1 while a positive key is held, -1 for a negative one.</summary>
public sealed record AxisBinding(KeyCode[] Positive, KeyCode[] Negative);

/// <summary>
/// The game's own data the engine runs with: layer names, which layers never collide, the keys of
/// the named axes and buttons, and the on-screen controls. Read from content/project.yaml; without
/// it the engine knows only its own layers, binds no keys and shows no on-screen buttons.
/// </summary>
public sealed class ProjectSettings
{
    /// <summary>Layers the engine itself names and uses; a project may not rename them.</summary>
    public static readonly IReadOnlyDictionary<int, string> EngineLayers = new Dictionary<int, string>
    {
        [Layers.Default] = "Default",
        [Layers.TransparentFX] = "TransparentFX",
        [Layers.IgnoreRaycast] = "Ignore Raycast",
        [Layers.Water] = "Water",
        [Layers.UI] = "UI",
    };

    /// <summary>The settings in use (the engine's bare defaults until a project file is applied).</summary>
    public static ProjectSettings Current { get; private set; } = new();

    /// <summary>Puts <paramref name="settings"/> in use: the layer table at once; worlds made from now on take its collision matrix.</summary>
    public static void Use(ProjectSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Current = settings;
        Layers.SetNames(settings.LayerNames);
    }

    public ProjectSettings()
    {
        foreach (var (i, n) in EngineLayers) LayerNames[i] = n;
    }

    /// <summary>Name of each of the 32 layers, or null.</summary>
    public string?[] LayerNames { get; } = new string?[32];

    /// <summary>Pairs of layers whose objects never collide (nor meet in triggers and sweeps).</summary>
    public List<(int A, int B)> IgnoredCollisions { get; } = new();

    public Dictionary<string, AxisBinding> Axes { get; } = new(StringComparer.Ordinal);

    /// <summary>The keys (and mouse buttons) that hold each named button.</summary>
    public Dictionary<string, KeyCode[]> Buttons { get; } = new(StringComparer.Ordinal);

    /// <summary>Reference-screen pixels from the on-screen stick's centre to full deflection.</summary>
    public float TouchStickRadius { get; set; } = 110f;

    /// <summary>Reference-screen pixels between the on-screen stick and the screen's edges.</summary>
    public float TouchStickMargin { get; set; } = 60f;

    /// <summary>The on-screen buttons (copied into every new on-screen control set).</summary>
    public List<TouchButton> TouchButtons { get; } = new();
}
