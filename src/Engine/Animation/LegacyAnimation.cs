namespace Rivoreva.Engine;

/// <summary>One clip of a <see cref="LegacyAnimation"/>: its time, speed, wrap and blend weight.</summary>
public sealed class AnimationState
{
    internal BoundClip Bound = null!;
    internal float TargetWeight;
    internal float FadeSpeed; // weight per second; 0 = no fade running
    internal bool StopWhenFaded;
    internal float EventFrom;
    internal bool FinishPending;
    internal readonly List<(Transform Transform, bool Recursive)> Mixing = new();
    internal bool[]? Mask;
    internal int MaskVersion = -1;

    internal AnimationState(string name, BoundClip bound)
    {
        Name = name;
        Bound = bound;
    }

    public string Name { get; }
    public AnimationClip Clip => Bound.Clip;

    /// <summary>Whether the state plays (time runs and it adds to the pose).</summary>
    public bool Enabled { get; set; }

    public float Speed { get; set; } = 1f;

    /// <summary><see cref="Engine.WrapMode.Default"/> takes the player's, then the clip's.</summary>
    public WrapMode WrapMode { get; set; }

    public float Weight { get; set; }

    /// <summary>Seconds into the clip (not wrapped).</summary>
    public float Time { get; set; }

    /// <summary>Length in seconds.</summary>
    public float Length => Bound.Duration;

    public float NormalizedTime
    {
        get => Time / Length;
        set => Time = value * Length;
    }

    /// <summary>Limits the state to this transform (and its children when recursive) and the others so limited.</summary>
    public void AddMixingTransform(Transform mix, bool recursive = true)
    {
        if (mix is null) return;
        for (int i = 0; i < Mixing.Count; i++)
            if (ReferenceEquals(Mixing[i].Transform, mix))
            {
                if (Mixing[i].Recursive != recursive) { Mixing[i] = (mix, recursive); MaskVersion = -1; }
                return;
            }
        Mixing.Add((mix, recursive));
        MaskVersion = -1;
    }

    public void RemoveMixingTransform(Transform mix)
    {
        int n = Mixing.RemoveAll(m => ReferenceEquals(m.Transform, mix));
        if (n > 0) MaskVersion = -1;
    }
}

/// <summary>
/// The simple clip player: clips by name, played, stopped or cross-faded, each state with its
/// own speed, wrap and weight. Stepped by the <see cref="AnimationSystem"/> after all Update
/// calls and before LateUpdate. Weights meet per property: where they add up to more than 1 they share it,
/// where less, the rest pose fills in.
/// </summary>
public sealed class LegacyAnimation : Component, IAnimated
{
    /// <summary>Clip played at start when <see cref="PlayAutomatically"/> is set.</summary>
    public string Clip = "";

    public AnimationClip[] Clips = Array.Empty<AnimationClip>();
    public bool PlayAutomatically = true;

    /// <summary>Wrap of states that have none of their own; Default leaves it to each clip.</summary>
    public WrapMode WrapMode;

    /// <summary>Default fade length of <see cref="CrossFade(string)"/>, seconds.</summary>
    public const float DefaultFadeLength = 0.3f;

    private PoseMixer? mixer;
    private readonly List<AnimationState> states = new();
    private readonly Dictionary<string, AnimationState> byName = new();
    private readonly HashSet<string> warned = new();
    private readonly HashSet<string> warnedEvents = new();
    private bool built;

    protected internal override void OnEnable() => AnimationSystem.Current.Add(this);

    protected internal override void OnDisable() => AnimationSystem.Current.Remove(this);

    protected internal override void Start()
    {
        Build();
        if (PlayAutomatically && !string.IsNullOrEmpty(Clip) && !IsPlaying()) Play(Clip);
    }

    /// <summary>The state of a clip, or null when the player has no clip of that name.</summary>
    public AnimationState? this[string name]
    {
        get
        {
            Build();
            return byName.TryGetValue(name ?? "", out var s) ? s : null;
        }
    }

    public int GetClipCount()
    {
        Build();
        return states.Count;
    }

    public IReadOnlyList<AnimationState> States
    {
        get
        {
            Build();
            return states;
        }
    }

    public AnimationClip? GetClip(string name) => this[name]?.Clip;

    /// <summary>Adds a clip (or replaces the one of that name).</summary>
    public void AddClip(AnimationClip clip, string name)
    {
        Build();
        if (clip is null || string.IsNullOrEmpty(name)) return;
        var bound = mixer!.Bind(clip);
        if (byName.TryGetValue(name, out var old))
        {
            old.Bound = bound;
            old.MaskVersion = -1;
            return;
        }
        var s = new AnimationState(name, bound);
        states.Add(s);
        byName[name] = s;
    }

    public void AddClip(AnimationClip clip) => AddClip(clip, clip?.Name ?? "");

    public void RemoveClip(string name)
    {
        Build();
        if (!byName.Remove(name ?? "", out var s)) return;
        states.Remove(s);
    }

    /// <summary>Whether any clip plays.</summary>
    public bool IsPlaying()
    {
        Build();
        foreach (var s in states) if (s.Enabled) return true;
        return false;
    }

    public bool IsPlaying(string name) => this[name] is { Enabled: true };

    public bool Play() => !string.IsNullOrEmpty(Clip) && Play(Clip);

    /// <summary>Plays a clip at full weight and stops the others. A clip already playing keeps its time.</summary>
    public bool Play(string name)
    {
        var s = Get(name);
        if (s is null) return false;
        foreach (var o in states)
        {
            if (ReferenceEquals(o, s)) continue;
            Halt(o);
        }
        if (!s.Enabled) Rewind(s);
        s.Enabled = true;
        s.Weight = 1f;
        s.TargetWeight = 1f;
        s.FadeSpeed = 0f;
        s.StopWhenFaded = false;
        return true;
    }

    public void CrossFade(string name) => CrossFade(name, DefaultFadeLength);

    /// <summary>Fades a clip in over <paramref name="fadeLength"/> seconds while the others fade out and stop.</summary>
    public void CrossFade(string name, float fadeLength)
    {
        var s = Get(name);
        if (s is null) return;
        foreach (var o in states)
        {
            if (ReferenceEquals(o, s) || !o.Enabled) continue;
            FadeTo(o, 0f, fadeLength, stop: true);
        }
        if (!s.Enabled)
        {
            Rewind(s);
            s.Enabled = true;
            s.Weight = 0f;
        }
        FadeTo(s, 1f, fadeLength, stop: false);
    }

    /// <summary>Fades one clip towards a weight, leaving the others alone.</summary>
    public void Blend(string name, float targetWeight = 1f, float fadeLength = DefaultFadeLength)
    {
        var s = Get(name);
        if (s is null) return;
        if (!s.Enabled)
        {
            Rewind(s);
            s.Enabled = true;
            s.Weight = 0f;
        }
        FadeTo(s, targetWeight, fadeLength, stop: false);
    }

    public void Stop()
    {
        Build();
        foreach (var s in states) Halt(s);
    }

    public void Stop(string name)
    {
        var s = this[name];
        if (s is not null) Halt(s);
    }

    public void Rewind()
    {
        Build();
        foreach (var s in states) Rewind(s);
    }

    public void Rewind(string name)
    {
        var s = this[name];
        if (s is not null) Rewind(s);
    }

    /// <summary>Poses the object at the current times now, without moving time on.</summary>
    public void Sample()
    {
        Build();
        PoseNow();
    }

    private AnimationState? Get(string name)
    {
        var s = this[name];
        if (s is null && AnimationClipAsset.Find(name ?? "") is { } shared)
        {
            AddClip(shared, name!);
            s = this[name!];
        }
        if (s is null && warned.Add(name ?? ""))
            Log.Warning($"The animation state {name} could not be played because it couldn't be found on '{Name}'.");
        return s;
    }

    private static void Halt(AnimationState s)
    {
        s.Enabled = false;
        s.Weight = 0f;
        s.TargetWeight = 0f;
        s.FadeSpeed = 0f;
        s.Time = 0f;
    }

    private static void Rewind(AnimationState s)
    {
        s.Time = s.Speed < 0f ? s.Length : 0f;
        s.EventFrom = s.Speed < 0f ? s.Time + 1e-6f : -1e-6f;
    }

    private static void FadeTo(AnimationState s, float target, float length, bool stop)
    {
        s.TargetWeight = target;
        s.StopWhenFaded = stop;
        if (length <= 0f)
        {
            s.Weight = target;
            s.FadeSpeed = 0f;
            if (stop && target <= 0f) Halt(s);
            return;
        }
        s.FadeSpeed = MathF.Max(MathF.Abs(target - s.Weight), 1e-4f) / length;
    }

    private WrapMode WrapOf(AnimationState s)
    {
        var w = s.WrapMode != WrapMode.Default ? s.WrapMode : WrapMode != WrapMode.Default ? WrapMode : s.Clip.Wrap;
        return w == WrapMode.Default ? WrapMode.Once : w;
    }

    public void Advance(float deltaTime)
    {
        Build();
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (!s.Enabled) continue;
            float len = s.Length;
            s.Time += deltaTime * s.Speed;
            FireEvents(s, WrapOf(s));
            if (!s.Enabled) continue; // an event stopped it

            if (s.FadeSpeed > 0f)
            {
                s.Weight = MathX.MoveTowards(s.Weight, s.TargetWeight, s.FadeSpeed * deltaTime);
                if (s.Weight == s.TargetWeight)
                {
                    s.FadeSpeed = 0f;
                    if (s.StopWhenFaded && s.TargetWeight <= 0f) { Halt(s); continue; }
                }
            }
            if (WrapOf(s) == WrapMode.Once && (s.Time >= len || s.Time <= 0f && s.Speed < 0f))
                s.FinishPending = true;
        }
        PoseNow();
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (!s.FinishPending) continue;
            s.FinishPending = false;
            Halt(s);
        }
    }

    private void PoseNow()
    {
        var m = mixer!;
        m.Begin();
        // Weights meet per property: a clip that leaves a bone alone does not dilute another's hold on it.
        bool any = false;
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (!s.Enabled || s.Weight <= 0f) continue;
            any = true;
            bool[]? mask = null;
            if (s.Mixing.Count > 0)
            {
                if (s.MaskVersion != m.Version)
                {
                    s.Mask = m.BuildMask(s.Mixing, s.Mask);
                    s.MaskVersion = m.Version;
                }
                mask = s.Mask;
            }
            float len = s.Length;
            m.Add(s.Bound, AnimationClip.WrapTime(s.Time, len, WrapOf(s)), s.Weight, mask);
        }
        if (any) m.Apply(restWhenUnweighted: false);
    }

    private void FireEvents(AnimationState s, WrapMode wrap)
    {
        var events = s.Clip.Events;
        float len = s.Length;
        float from = s.EventFrom / len;
        float to = s.Time / len;
        s.EventFrom = s.Time;
        if (events is null || events.Length == 0) return;
        float lo = MathF.Min(from, to), hi = MathF.Max(from, to);
        bool loops = wrap is WrapMode.Loop or WrapMode.PingPong;
        int firstLoop = loops ? Math.Max(0, (int)MathF.Floor(lo)) : 0;
        int lastLoop = loops ? Math.Min((int)MathF.Floor(hi), firstLoop + 3) : 0;
        for (int k = firstLoop; k <= lastLoop; k++)
        {
            foreach (var e in events)
            {
                if (e is null || string.IsNullOrEmpty(e.Function)) continue;
                float at = k + e.Time;
                if (at <= lo || at > hi) continue;
                bool got = Messages.Deliver(GameObject, e.Function, e.Value, startRoutines: true);
                if (!got && warnedEvents.Add(e.Function))
                    Log.Error($"Animation event '{e.Function}' on '{Name}' has no receiver.");
                if (!s.Enabled || IsDestroyed) return;
            }
        }
    }

    private void Build()
    {
        if (built) return;
        built = true;
        mixer = new PoseMixer(Transform, Name);
        foreach (var c in Clips ?? Array.Empty<AnimationClip>())
        {
            if (c is null || string.IsNullOrEmpty(c.Name) || byName.ContainsKey(c.Name)) continue;
            var s = new AnimationState(c.Name, mixer.Bind(c));
            states.Add(s);
            byName[c.Name] = s;
        }
        if (!string.IsNullOrEmpty(Clip) && !byName.ContainsKey(Clip))
        {
            var shared = AnimationClipAsset.Find(Clip);
            if (shared is not null)
            {
                var s = new AnimationState(Clip, mixer.Bind(shared));
                states.Add(s);
                byName[Clip] = s;
            }
        }
    }
}
