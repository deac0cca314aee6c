namespace Rivoreva.Engine;

/// <summary>One key of a curve: a value at a time, with the slopes used by <see cref="CurveMode.Smooth"/>.</summary>
[Serializable]
public sealed class Keyframe
{
    public float Time;
    public float Value;
    public float InTangent;
    public float OutTangent;

    public Keyframe() { }

    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }
}

/// <summary>How a curve goes from one key to the next.</summary>
public enum CurveMode
{
    /// <summary>Cubic through the keys with the keys' own tangents (zero tangents ease in and out).</summary>
    Smooth,

    /// <summary>Straight lines between keys.</summary>
    Linear,

    /// <summary>Cubic with tangents taken from the neighbouring keys, ignoring the keys' own.</summary>
    Auto,

    /// <summary>Holds each key's value until the next key.</summary>
    Constant,
}

/// <summary>
/// A value over time given by keys. Outside the keys it holds the first or last value.
/// Evaluation allocates nothing; keys must be sorted by time (<see cref="Sort"/> does it).
/// </summary>
[Serializable]
public class AnimationCurve
{
    public Keyframe[] Keys = Array.Empty<Keyframe>();
    public CurveMode Mode = CurveMode.Smooth;

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keys)
    {
        Keys = keys;
        Sort();
    }

    public int Length => Keys?.Length ?? 0;

    /// <summary>Time of the last key (0 without keys).</summary>
    public float EndTime => Length == 0 ? 0f : Keys[^1].Time;

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
        => new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd)) { Mode = CurveMode.Linear };

    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
        => new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value)
        => new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value)) { Mode = CurveMode.Linear };

    public void AddKey(float time, float value)
    {
        var list = new List<Keyframe>(Keys ?? Array.Empty<Keyframe>()) { new(time, value) };
        Keys = list.ToArray();
        Sort();
    }

    public void Sort()
    {
        if (Keys is null) { Keys = Array.Empty<Keyframe>(); return; }
        Array.Sort(Keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public float Evaluate(float time)
    {
        var keys = Keys;
        int n = keys?.Length ?? 0;
        if (n == 0) return 0f;
        if (n == 1 || time <= keys![0].Time) return keys![0].Value;
        if (time >= keys[n - 1].Time) return keys[n - 1].Value;

        // The segment [keys[i], keys[i + 1]] holding time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        float span = b.Time - a.Time;
        if (span <= 1e-9f) return b.Value;
        float t = (time - a.Time) / span;
        switch (Mode)
        {
            case CurveMode.Constant:
                return a.Value;
            case CurveMode.Linear:
                return a.Value + (b.Value - a.Value) * t;
            case CurveMode.Auto:
                return Hermite(a.Value, AutoTangent(keys, lo), b.Value, AutoTangent(keys, hi), t, span);
            default:
                return Hermite(a.Value, a.OutTangent, b.Value, b.InTangent, t, span);
        }
    }

    /// <summary>Cubic Hermite on one segment; tangents are value per second.</summary>
    private static float Hermite(float p0, float m0, float p1, float m1, float t, float span)
    {
        float t2 = t * t;
        float t3 = t2 * t;
        float h00 = 2f * t3 - 3f * t2 + 1f;
        float h10 = t3 - 2f * t2 + t;
        float h01 = -2f * t3 + 3f * t2;
        float h11 = t3 - t2;
        return h00 * p0 + h10 * span * m0 + h01 * p1 + h11 * span * m1;
    }

    /// <summary>Slope through the neighbours (Catmull-Rom); flat at the ends and at turning points.</summary>
    private static float AutoTangent(Keyframe[] keys, int i)
    {
        if (i == 0 || i == keys.Length - 1) return 0f;
        var prev = keys[i - 1];
        var next = keys[i + 1];
        float d0 = keys[i].Value - prev.Value;
        float d1 = next.Value - keys[i].Value;
        // A peak or a trough stays a peak: no overshoot past the key.
        if (d0 * d1 <= 0f) return 0f;
        float dt = next.Time - prev.Time;
        return dt <= 1e-9f ? 0f : (next.Value - prev.Value) / dt;
    }
}
