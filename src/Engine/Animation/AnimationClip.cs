namespace Rivoreva.Engine;

/// <summary>What happens when a clip's time runs past its end.</summary>
public enum WrapMode
{
    /// <summary>Use the clip's own wrap (on a clip: <see cref="Once"/>).</summary>
    Default,

    /// <summary>Plays to the end, shows the last frame and stops.</summary>
    Once,

    /// <summary>Starts again from the beginning.</summary>
    Loop,

    /// <summary>Runs back and forth between the ends.</summary>
    PingPong,

    /// <summary>Holds the last frame and keeps playing.</summary>
    ClampForever,
}

/// <summary>The transform property a clip curve drives. Angles are degrees, combined Z, X, Y.</summary>
public enum ClipProperty
{
    LocalPositionX,
    LocalPositionY,
    LocalPositionZ,
    LocalEulerX,
    LocalEulerY,
    LocalEulerZ,
    LocalScaleX,
    LocalScaleY,
    LocalScaleZ,
}

/// <summary>A curve on one property of the transform at <see cref="Path"/> below the animated object ("" is the object itself).</summary>
[Serializable]
public sealed class ClipCurve : AnimationCurve
{
    public string Path = "";
    public ClipProperty Property;

    public ClipCurve() { }

    public ClipCurve(string path, ClipProperty property, CurveMode mode, params Keyframe[] keys) : base(keys)
    {
        Path = path ?? "";
        Property = property;
        Mode = mode;
    }
}

/// <summary>The kind of value an animation event passes to its method.</summary>
public enum EventArgument
{
    None,
    String,
    Float,
    Int,
}

/// <summary>
/// A named method called on the animated object's components (like a message) when playback
/// passes <see cref="Time"/> (normalized: 0 start, 1 end of the clip or state); once per loop.
/// </summary>
[Serializable]
public sealed class AnimationEvent
{
    public float Time;
    [NamesMethod]
    public string Function = "";
    public EventArgument Argument;
    public string StringValue = "";
    public float FloatValue;
    public int IntValue;

    [NonSerialized] private object? boxed;
    [NonSerialized] private bool boxedMade;

    /// <summary>The value sent with the call, boxed once.</summary>
    internal object? Value
    {
        get
        {
            if (!boxedMade)
            {
                boxed = Argument switch
                {
                    EventArgument.String => StringValue ?? "",
                    EventArgument.Float => FloatValue,
                    EventArgument.Int => IntValue,
                    _ => null,
                };
                boxedMade = true;
            }
            return boxed;
        }
    }
}

/// <summary>
/// Motion over time: curves on transform properties of the object and its children, a length
/// and a wrap mode. With <see cref="RootMotion"/>, the curves on the object itself ("" path) are
/// not posed but turned into movement deltas that the animator applies or hands to a component.
/// </summary>
[Serializable]
public sealed class AnimationClip
{
    public string Name = "";

    /// <summary>Seconds; 0 takes the time of the last key of any curve.</summary>
    public float Length;

    public WrapMode Wrap = WrapMode.Once;
    public bool RootMotion;
    public ClipCurve[] Curves = Array.Empty<ClipCurve>();
    public AnimationEvent[] Events = Array.Empty<AnimationEvent>();

    public AnimationClip() { }

    public AnimationClip(string name, float length, WrapMode wrap, params ClipCurve[] curves)
    {
        Name = name ?? "";
        Length = length;
        Wrap = wrap;
        Curves = curves;
    }

    /// <summary>The length in seconds used for playback (never below a millisecond).</summary>
    public float Duration
    {
        get
        {
            float len = Length;
            if (len <= 0f && Curves is not null)
                foreach (var c in Curves)
                    if (c is not null) len = MathF.Max(len, c.EndTime);
            return MathF.Max(len, 0.001f);
        }
    }

    /// <summary>Time inside the clip for a running time, by wrap mode.</summary>
    public static float WrapTime(float time, float length, WrapMode wrap)
    {
        switch (wrap)
        {
            case WrapMode.Loop:
                float r = time - MathF.Floor(time / length) * length;
                return r >= length ? 0f : r;
            case WrapMode.PingPong:
                return MathX.PingPong(time, length);
            default:
                return MathX.Clamp(time, 0f, length);
        }
    }

    public AnimationClip AddCurve(string path, ClipProperty property, CurveMode mode, params Keyframe[] keys)
    {
        var list = new List<ClipCurve>(Curves ?? Array.Empty<ClipCurve>()) { new(path, property, mode, keys) };
        Curves = list.ToArray();
        return this;
    }

    public AnimationClip AddEvent(float normalizedTime, string function)
    {
        var list = new List<AnimationEvent>(Events ?? Array.Empty<AnimationEvent>())
        {
            new() { Time = normalizedTime, Function = function },
        };
        Events = list.ToArray();
        return this;
    }
}

/// <summary>A clip shared by name: animators and clip players look clips up here when they do not carry them.</summary>
public sealed class AnimationClipAsset : Asset
{
    public AnimationClip Clip { get; }

    public AnimationClipAsset(AnimationClip clip)
    {
        Clip = clip ?? throw new ArgumentNullException(nameof(clip));
        Name = clip.Name;
    }

    /// <summary>Registers <paramref name="clip"/> under its name.</summary>
    public static AnimationClipAsset Register(AnimationClip clip)
    {
        var a = new AnimationClipAsset(clip);
        Assets.Register(clip.Name, a);
        return a;
    }

    internal static AnimationClip? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var a = Assets.Get<AnimationClipAsset>(name);
        return a != null ? a!.Clip : null;
    }
}
