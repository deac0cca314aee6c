/*
 * Supplies the components, asset and value types that the content tests name in their YAML.
 * Content finds types and fields by name, and expected messages quote those names, so renaming one
 * means changing the texts that mention it.
 */
using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Engine.Tests.Content;

/// <summary>
/// The "unknown Patrol value" message lists these names in declaration order, so reordering them
/// changes an expected text.
/// </summary>
public enum Patrol
{
    Waypoints,
    Random,
    Guard,
}

[Flags]
public enum Senses
{
    None = 0,
    Sight = 1,
    Hearing = 2,
    Smell = 4,
}

[Serializable]
public sealed class Stats
{
    public int Health = 100;
    public float Armor = 0.5f;
    public List<string> Tags = new();
    public GameObject? Flag;
}

[Serializable]
public struct Range2
{
    public float Min;
    public float Max;
}

public sealed class TestMesh : Asset
{
}

/// <summary>Carries a field of every value form content can set.</summary>
public sealed class FormHolder : Component
{
    public bool On;
    public int Count = 7;
    public long Big;
    /// <summary>
    /// Gives content a range to overstep: 300 is refused as out of range for byte.
    /// </summary>
    public byte Small;
    public float Speed;
    public double Ratio;
    public string Label = "default";
    public char Key;
    public Patrol Mode;
    public Senses Sense;
    public Vector2 Offset;
    public Vector3 Pos;
    public Vector4 Plane;
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint;
    public LayerMask Mask;
    public Rect Area;
    public int? Maybe = 1;
    public string[] Names = Array.Empty<string>();
    public List<int> Numbers = new();
    public Stats Stats = new();
    public Range2 Spread;
    public List<Stats> Waves = new();
    public TestMesh? Mesh;
    [SerializeField] private int secret = -1;
    /// <summary>
    /// Content can't set this field or Scratch below: both are reported as "no field", one for
    /// being readonly, the other for NonSerialized.
    /// </summary>
    public readonly int Fixed = 3;
    [NonSerialized] public int Scratch;

    public int Secret => secret;
}

/// <summary>Holds references of each kind.</summary>
public sealed class LinkHolder : Component
{
    public GameObject? Target;
    public Transform? Anchor;
    public FormHolder? Peer;
    public List<GameObject> Many = new();
    public LinkHolder?[] Links = Array.Empty<LinkHolder?>();
    public GameObject? Spawn;
}

public sealed class NoteHolder : Component
{
    public string Note = "";
}
