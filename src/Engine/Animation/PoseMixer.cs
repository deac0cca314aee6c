using System.Numerics;

namespace Rivoreva.Engine;

/// <summary>A clip bound to the transforms of one animated object: which curve drives which channel.</summary>
internal sealed class BoundClip
{
    public AnimationClip Clip = null!;
    public float Duration;

    /// <summary>Per curve: the mixer channel it drives, or -1 when unbound.</summary>
    public int[] Channels = Array.Empty<int>();

    /// <summary>Per curve: the root-motion axis it drives (0..2 position, 3..5 Euler), or -1.</summary>
    public int[] RootAxes = Array.Empty<int>();

    public bool HasRootMotion;
}

/// <summary>
/// Blends clip poses onto the transforms of an animated object. Channels are (transform,
/// property) pairs found by child path; each frame clips add weighted values, then the blend is
/// written, with the rest pose (the pose at binding) filling whatever weight is missing.
/// Root-motion curves are not posed: their change over the frame becomes a movement delta.
/// Nothing here allocates once the clips are bound.
/// </summary>
internal sealed class PoseMixer
{
    private enum Group { Position, Euler, Scale }

    private sealed class Target
    {
        public Transform Transform = null!;
        public Group Group;
        public int First; // index of the X channel; Y and Z follow
    }

    private struct Channel
    {
        public float Rest;
        public float Sum;
        public float Weight;
        public float Ref;
        public bool HasRef;
        public bool IsAngle;
        public int Target;
    }

    private readonly Transform root;
    private readonly string ownerName;
    private readonly Dictionary<string, Transform?> paths = new();
    private readonly Dictionary<(Transform, Group), int> targetIndex = new();
    private readonly List<Target> targets = new();
    private Channel[] channels = new Channel[12];
    private int channelCount;
    private readonly HashSet<string> warned = new();

    // Root motion gathered over one frame, in the object's own frame.
    private Vector3 rootPosition;
    private Vector3 rootEuler;

    public PoseMixer(Transform root, string ownerName)
    {
        this.root = root;
        this.ownerName = ownerName;
    }

    public int ChannelCount => channelCount;

    /// <summary>Bumped when channels are added, so masks built on them can be rebuilt.</summary>
    public int Version { get; private set; }

    public Vector3 RootDeltaPosition => rootPosition;
    public Vector3 RootDeltaEuler => rootEuler;

    public Transform? FindPath(string path)
    {
        path ??= "";
        if (paths.TryGetValue(path, out var t) && (t is null || !t.IsDestroyed)) return t;
        t = path.Length == 0 ? root : root.Find(path);
        paths[path] = t;
        return t;
    }

    public BoundClip Bind(AnimationClip clip)
    {
        var curves = clip.Curves ?? Array.Empty<ClipCurve>();
        var bc = new BoundClip
        {
            Clip = clip,
            Duration = clip.Duration,
            Channels = new int[curves.Length],
            RootAxes = new int[curves.Length],
        };
        for (int i = 0; i < curves.Length; i++)
        {
            bc.Channels[i] = -1;
            bc.RootAxes[i] = -1;
            var c = curves[i];
            if (c is null) continue;
            c.Sort();
            string path = c.Path ?? "";
            var (group, axis) = Split(c.Property);
            if (clip.RootMotion && path.Length == 0 && group != Group.Scale)
            {
                bc.RootAxes[i] = (group == Group.Position ? 0 : 3) + axis;
                bc.HasRootMotion = true;
                continue;
            }
            var t = FindPath(path);
            if (t is null)
            {
                if (warned.Add(path))
                    Log.Warning($"Animation on '{ownerName}': clip '{clip.Name}' animates '{path}', which is not below the object.");
                continue;
            }
            bc.Channels[i] = ChannelOf(t, group) + axis;
        }
        return bc;
    }

    private static (Group, int) Split(ClipProperty p) => p switch
    {
        ClipProperty.LocalPositionX => (Group.Position, 0),
        ClipProperty.LocalPositionY => (Group.Position, 1),
        ClipProperty.LocalPositionZ => (Group.Position, 2),
        ClipProperty.LocalEulerX => (Group.Euler, 0),
        ClipProperty.LocalEulerY => (Group.Euler, 1),
        ClipProperty.LocalEulerZ => (Group.Euler, 2),
        ClipProperty.LocalScaleX => (Group.Scale, 0),
        ClipProperty.LocalScaleY => (Group.Scale, 1),
        _ => (Group.Scale, 2),
    };

    private int ChannelOf(Transform t, Group g)
    {
        if (targetIndex.TryGetValue((t, g), out int ti)) return targets[ti].First;
        Vector3 rest = g switch
        {
            Group.Position => t.LocalPosition,
            Group.Euler => MathX.ToEuler(t.LocalRotation),
            _ => t.LocalScale,
        };
        if (channelCount + 3 > channels.Length) Array.Resize(ref channels, channels.Length * 2);
        int first = channelCount;
        ti = targets.Count;
        targets.Add(new Target { Transform = t, Group = g, First = first });
        targetIndex[(t, g)] = ti;
        for (int a = 0; a < 3; a++)
        {
            channels[first + a] = new Channel
            {
                Rest = a == 0 ? rest.X : a == 1 ? rest.Y : rest.Z,
                IsAngle = g == Group.Euler,
                Target = ti,
            };
        }
        channelCount += 3;
        Version++;
        return first;
    }

    /// <summary>The transform that channel <paramref name="channel"/> moves.</summary>
    public Transform TransformOf(int channel) => targets[channels[channel].Target].Transform;

    public void Begin()
    {
        for (int i = 0; i < channelCount; i++)
        {
            ref var c = ref channels[i];
            c.Sum = 0f;
            c.Weight = 0f;
            c.HasRef = false;
        }
        rootPosition = Vector3.Zero;
        rootEuler = Vector3.Zero;
    }

    /// <summary>Adds a clip's pose at clip time <paramref name="time"/> (seconds) with a weight; a mask limits it to some channels.</summary>
    public void Add(BoundClip bc, float time, float weight, bool[]? mask = null)
    {
        if (weight <= 0f) return;
        var curves = bc.Clip.Curves;
        if (curves is null) return;
        int n = Math.Min(curves.Length, bc.Channels.Length);
        for (int i = 0; i < n; i++)
        {
            int ch = bc.Channels[i];
            if (ch < 0) continue;
            if (mask is not null && (ch >= mask.Length || !mask[ch])) continue;
            float v = curves[i].Evaluate(time);
            ref var c = ref channels[ch];
            if (c.IsAngle)
            {
                if (!c.HasRef)
                {
                    c.Ref = v;
                    c.HasRef = true;
                }
                c.Sum += weight * MathX.DeltaAngle(c.Ref, v);
            }
            else
            {
                c.Sum += weight * v;
            }
            c.Weight += weight;
        }
    }

    /// <summary>
    /// Adds the root movement of a clip between two running times (seconds, not wrapped), as
    /// the wrap mode plays them: a looping clip keeps travelling loop after loop.
    /// </summary>
    public void AddRootMotion(BoundClip bc, float from, float to, WrapMode wrap, float weight)
    {
        if (!bc.HasRootMotion || weight <= 0f || from == to) return;
        var curves = bc.Clip.Curves;
        float len = bc.Duration;
        for (int i = 0; i < bc.RootAxes.Length && i < curves.Length; i++)
        {
            int axis = bc.RootAxes[i];
            if (axis < 0) continue;
            var curve = curves[i];
            float d = (Travel(curve, to, len, wrap) - Travel(curve, from, len, wrap)) * weight;
            if (axis < 3) rootPosition = AddAxis(rootPosition, axis, d);
            else rootEuler = AddAxis(rootEuler, axis - 3, d);
        }
    }

    private static float Travel(AnimationCurve curve, float t, float len, WrapMode wrap)
    {
        if (wrap == WrapMode.Loop)
        {
            float loops = MathF.Floor(t / len);
            float perLoop = curve.Evaluate(len) - curve.Evaluate(0f);
            return loops * perLoop + curve.Evaluate(t - loops * len);
        }
        return curve.Evaluate(AnimationClip.WrapTime(t, len, wrap));
    }

    private static Vector3 AddAxis(Vector3 v, int axis, float d) => axis switch
    {
        0 => v with { X = v.X + d },
        1 => v with { Y = v.Y + d },
        _ => v with { Z = v.Z + d },
    };

    /// <summary>
    /// Writes the blended pose. With <paramref name="restWhenUnweighted"/>, channels no clip
    /// touched this frame return to rest; otherwise they are left as they are.
    /// </summary>
    public void Apply(bool restWhenUnweighted)
    {
        for (int ti = 0; ti < targets.Count; ti++)
        {
            var target = targets[ti];
            var t = target.Transform;
            if (t.IsDestroyed) continue;
            int f = target.First;
            if (!restWhenUnweighted && channels[f].Weight <= 0f && channels[f + 1].Weight <= 0f && channels[f + 2].Weight <= 0f)
                continue;
            var v = new Vector3(Resolve(ref channels[f]), Resolve(ref channels[f + 1]), Resolve(ref channels[f + 2]));
            switch (target.Group)
            {
                case Group.Position:
                    if (t.LocalPosition != v) t.LocalPosition = v;
                    break;
                case Group.Scale:
                    if (t.LocalScale != v) t.LocalScale = v;
                    break;
                default:
                    var q = MathX.Euler(v);
                    var cur = t.LocalRotation;
                    if (MathF.Abs(cur.X - q.X) + MathF.Abs(cur.Y - q.Y) + MathF.Abs(cur.Z - q.Z) + MathF.Abs(cur.W - q.W) > 1e-6f)
                        t.LocalRotation = q;
                    break;
            }
        }
    }

    private static float Resolve(ref Channel c)
    {
        if (c.Weight <= 0f) return c.Rest;
        if (c.IsAngle)
        {
            float sum = c.Weight >= 1f ? c.Sum / c.Weight : c.Sum + (1f - c.Weight) * MathX.DeltaAngle(c.Ref, c.Rest);
            return c.Ref + sum;
        }
        return c.Weight >= 1f ? c.Sum / c.Weight : c.Sum + (1f - c.Weight) * c.Rest;
    }

    /// <summary>Marks the channels on <paramref name="t"/> (and, when recursive, below it) in <paramref name="mask"/>.</summary>
    public bool[] BuildMask(IReadOnlyList<(Transform Transform, bool Recursive)> mixing, bool[]? reuse)
    {
        var mask = reuse is not null && reuse.Length == channelCount ? reuse : new bool[channelCount];
        for (int i = 0; i < channelCount; i++)
        {
            var t = targets[channels[i].Target].Transform;
            bool on = false;
            for (int m = 0; m < mixing.Count && !on; m++)
            {
                var (mt, rec) = mixing[m];
                on = ReferenceEquals(t, mt) || (rec && t.IsChildOf(mt));
            }
            mask[i] = on;
        }
        return mask;
    }
}
