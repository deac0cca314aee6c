namespace Rivoreva.Engine;

/// <summary>
/// The named layer table (32 layers) and layer masks. The engine names its own layers (below);
/// the game's come from the project settings (content/project.yaml).
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;

    private static string?[] names = (string?[])ProjectSettings.Current.LayerNames.Clone();

    /// <summary>Replaces the table (the project settings do this when they are put in use).</summary>
    internal static void SetNames(string?[] layerNames) => names = (string?[])layerNames.Clone();

    /// <summary>Layer index for a name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++)
            if (names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] ?? "" : "";

    /// <summary>Mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int m = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) m |= 1 << l;
        }
        return m;
    }

    public const int AllLayers = ~0;
    /// <summary>What queries hit when no mask is given: everything but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);

    public static bool InMask(int layer, int mask) => (mask & (1 << layer)) != 0;
}

/// <summary>A set of layers. Content gives it as a list of layer names or a number.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public int Value;

    public LayerMask(int value) => Value = value;

    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);

    public readonly bool Contains(int layer) => Layers.InMask(layer, Value);
    public static LayerMask FromNames(params string[] names) => new(Layers.GetMask(names));

    public readonly bool Equals(LayerMask other) => Value == other.Value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && Equals(m);
    public override readonly int GetHashCode() => Value;
    public static bool operator ==(LayerMask a, LayerMask b) => a.Value == b.Value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.Value != b.Value;
    public readonly int ToInt32() => Value;
}
