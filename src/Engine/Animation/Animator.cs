/*
 * Plays an object's animation state machine from a graph description. Compile turns the
 * description into linked runtime objects (states, transitions, parameters), and the parameter and
 * state calls compile on demand, so they work before Start. In a frame, Advance steps the current
 * slot, and the next slot too during a cross-fade, sends the events passed, looks for a transition
 * when no fade runs, and ends in Pose, which mixes the clips, handles root motion and applies
 * look-at. Conditions and states hold the same Param objects the setters write, so a new value
 * counts from the next check without a lookup.
 */
using System.Numerics;

namespace Rivoreva.Engine;

public enum AnimatorUpdateMode
{
    /// <summary>Game time: slows and stops with the time scale.</summary>
    Normal,

    /// <summary>Real frame time: menus that animate while the game is paused.</summary>
    UnscaledTime,
}

/// <summary>What an animator reports about a state it plays.</summary>
public readonly struct AnimatorStateInfo
{
    public AnimatorStateInfo(string name, float normalizedTime, float length, float speed, bool loop)
    {
        Name = name;
        NormalizedTime = normalizedTime;
        Length = length;
        Speed = speed;
        Loop = loop;
    }

    /// <summary>
    /// Null in a default info, which is what an empty slot reports, so IsName("") is false there.
    /// </summary>
    public string Name { get; }

    /// <summary>Plays completed: the whole part is the loop count, 1 is the end of the first play.</summary>
    public float NormalizedTime { get; }

    /// <summary>Seconds one play of the state takes at speed 1.</summary>
    public float Length { get; }

    /// <summary>
    /// The state's own factor; neither its speed parameter nor the animator's Speed is included.
    /// </summary>
    public float Speed { get; }
    public bool Loop { get; }

    public bool IsName(string name) => Name == name;
}

/// <summary>
/// The animation state machine of an object. Its description comes from <see cref="Graph"/>
/// (written on the component) or, when that has no states, from the shared
/// <see cref="Controller"/>. Game code drives it through parameters; it plays one state at a
/// time on layer 0 and cross-fades on transitions, posing the transforms its clips name,
/// moving the object by root motion and turning a head bone towards a look-at point.
/// The <see cref="AnimationSystem"/> steps it after all Update calls and before LateUpdate.
/// A transition that starts in a frame shows from the next frame; Play takes effect at once.
/// </summary>
public sealed class Animator : Component, IAnimated
{
    /// <summary>Shared controller, by name.</summary>
    public AnimatorController? Controller;

    /// <summary>Controller written on the component; wins over <see cref="Controller"/> when it has states.</summary>
    public AnimatorGraph? Graph;

    /// <summary>Playback speed of the whole controller.</summary>
    public float Speed = 1f;

    /// <summary>
    /// Read when the animation system steps the animator; a direct call to the public Advance uses
    /// the time it is given.
    /// </summary>
    public AnimatorUpdateMode UpdateMode;

    /// <summary>Moves the object by the root motion of its clips (unless a component handles it).</summary>
    public bool ApplyRootMotion;

    /// <summary>Path of the bone turned towards the look-at point ("" for none).</summary>
    public string LookAtHead = "";

    /// <summary>Path of a bone (spine, chest) that takes the body part of the look-at turn.</summary>
    public string LookAtBody = "";

    /// <summary>
    /// One live parameter. Int parameters live in Int and the other types in Value; Read and Write
    /// pick the field by Type.
    /// </summary>
    private sealed class Param
    {
        public string Name = "";
        public AnimatorParameterType Type;
        public float Value; // floats, bools and triggers (0 or 1)
        public int Int;
        /// <summary>
        /// Kept between damped SetFloat calls; a direct set zeroes it, so later damping does not
        /// start with stale speed.
        /// </summary>
        public float Velocity; // damping state
    }

    private sealed class Cond
    {
        public Param? P;
        public ConditionMode Mode;
        public float Threshold;
    }

    /// <summary>
    /// Duration is in seconds, while ExitTime and Offset count in plays of a state: 0.5 is halfway
    /// through.
    /// </summary>
    private sealed class Trans
    {
        public State To = null!;
        public Cond[] Conds = Array.Empty<Cond>();
        public bool HasExitTime;
        public float ExitTime;
        public float Duration;
        public float Offset;
        /// <summary>
        /// Consulted for any-state transitions only; a state's own transition may lead back to
        /// itself without it.
        /// </summary>
        public bool Self;
    }

    /// <summary>
    /// Motions, Thresholds and Weights are parallel arrays of equal length, with Thresholds
    /// ascending; Compile sets that up and the blending relies on it.
    /// </summary>
    private sealed class State
    {
        public string Name = "";
        public float Speed = 1f;
        public Param? SpeedParam;
        public bool Loop;
        public WrapMode Wrap; // how the clips run: Loop, PingPong or ClampForever
        public BoundClip[] Motions = Array.Empty<BoundClip>();
        public float[] Thresholds = Array.Empty<float>();
        public Param? BlendParam;
        /// <summary>
        /// Scratch space that UpdateBlendWeights overwrites from the blend parameter's present
        /// value.
        /// </summary>
        public float[] Weights = Array.Empty<float>();
        public AnimationEvent[] Events = Array.Empty<AnimationEvent>();
        public Trans[] Transitions = Array.Empty<Trans>();
    }

    /// <summary>One playing state: the current one, or the destination of a cross-fade.</summary>
    private struct Slot
    {
        public State? State;
        public float Time;      // normalized, not wrapped
        public float EventFrom; // events after this normalized time are still to fire
        public float PrevSeconds;
        public float Seconds;   // running time in seconds for root motion
    }

    /// <summary>
    /// Compared by reference, so an edit inside the same graph object goes unnoticed until Rebind
    /// clears this.
    /// </summary>
    private object? compiledFrom;
    private PoseMixer? mixer;
    private readonly Dictionary<string, Param> parameters = new();
    private readonly List<Param> parameterList = new();
    private State[] states = Array.Empty<State>();
    private Trans[] anyTransitions = Array.Empty<Trans>();
    private readonly Dictionary<string, State> stateByName = new();
    /// <summary>
    /// Compile leaves this set alone, so a missing name is reported once per animator, even across
    /// rebinds.
    /// </summary>
    private readonly HashSet<string> warnedNames = new();
    private readonly HashSet<string> warnedEvents = new();
    private bool hasGraph;

    private Slot current;
    private Slot next;
    /// <summary>
    /// Seconds; this and fadeDuration mean something only while next holds a state.
    /// </summary>
    private float fadeElapsed;
    private float fadeDuration;
    /// <summary>
    /// Goes up on each Enter. Event sending compares it with an earlier value to learn that a
    /// handler switched state.
    /// </summary>
    private int stateSerial;

    private readonly List<IAnimatorMoveReceiver> moveReceivers = new();
    private readonly List<IAnimatorIKReceiver> ikReceivers = new();
    /// <summary>
    /// No component count equals -1, so the first frame is sure to scan.
    /// </summary>
    private int receiverScanCount = -1;

    private Transform? head;
    private Transform? body;
    /// <summary>
    /// Only lookWeight is cleared each frame; the shares, the clamp and the position keep their
    /// last values.
    /// </summary>
    private float lookWeight, lookBody, lookHead = 1f, lookClamp = 0.5f;
    private Vector3 lookPosition;
    private bool lookApplied;
    /// <summary>
    /// For each bone, the local rotation before the turn and the one the turn left, so that
    /// ApplyLookAt can undo it next frame.
    /// </summary>
    private Quaternion headBase, headWritten, bodyBase, bodyWritten;

    // ---- life ----

    protected internal override void OnEnable() => AnimationSystem.Current.Add(this);

    /// <summary>
    /// Leaves slots and parameters as they are, so enabling the animator again resumes the state
    /// where it stopped.
    /// </summary>
    protected internal override void OnDisable() => AnimationSystem.Current.Remove(this);

    protected internal override void Start() => EnsureCompiled();

    // ---- parameters ----

    public bool HasParameter(string name) => Compiled().parameters.ContainsKey(name ?? "");

    /// <summary>
    /// Also counts parameters added on the fly by a setter or by a condition that names an
    /// undeclared one.
    /// </summary>
    public int ParameterCount => Compiled().parameterList.Count;

    public string GetParameterName(int index) => Compiled().parameterList[index].Name;

    public AnimatorParameterType GetParameterType(int index) => Compiled().parameterList[index].Type;

    public float GetFloat(string name) => Find(name) is { } p ? Read(p) : 0f;

    /// <summary>
    /// A float parameter is cut towards zero here, so 2.9 reads as 2, whereas writing a float into
    /// an Int parameter rounds.
    /// </summary>
    public int GetInteger(string name) => Find(name) is { } p ? (p.Type == AnimatorParameterType.Int ? p.Int : (int)p.Value) : 0;

    public bool GetBool(string name) => Find(name) is { } p && (p.Type == AnimatorParameterType.Int ? p.Int != 0 : p.Value != 0f);

    public void SetFloat(string name, float value)
    {
        var p = FindOrAdd(name, AnimatorParameterType.Float);
        Write(p, value);
        p.Velocity = 0f;
    }

    /// <summary>Moves the parameter towards <paramref name="value"/>, smoothed over <paramref name="dampTime"/> seconds (a critically damped spring).</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        var p = FindOrAdd(name, AnimatorParameterType.Float);
        if (dampTime <= 0f)
        {
            Write(p, value);
            p.Velocity = 0f;
            return;
        }
        // With no time passed, both the value and the damping velocity stay as they are.
        if (deltaTime <= 0f) return;
        Write(p, MathX.SmoothDamp(Read(p), value, ref p.Velocity, dampTime, deltaTime));
    }

    public void SetInteger(string name, int value)
    {
        var p = FindOrAdd(name, AnimatorParameterType.Int);
        // The declared type wins over the setter used: on a float parameter the integer is stored
        // as a float and still compares correctly.
        if (p.Type == AnimatorParameterType.Int) p.Int = value;
        else p.Value = value;
    }

    public void SetBool(string name, bool value)
    {
        var p = FindOrAdd(name, AnimatorParameterType.Bool);
        if (p.Type == AnimatorParameterType.Int) p.Int = value ? 1 : 0;
        else p.Value = value ? 1f : 0f;
    }

    /// <summary>
    /// The trigger stays set over frames until a transition that tests it is taken, or ResetTrigger
    /// clears it.
    /// </summary>
    public void SetTrigger(string name) => FindOrAdd(name, AnimatorParameterType.Trigger).Value = 1f;

    public void ResetTrigger(string name)
    {
        // Uses Find, so resetting an unknown name neither creates a parameter nor warns.
        var p = Find(name);
        if (p is not null) p.Value = 0f;
    }

    /// <summary>
    /// Gives all types one float view, so conditions, blends and speed factors need not care about
    /// the declared type.
    /// </summary>
    private static float Read(Param p) => p.Type == AnimatorParameterType.Int ? p.Int : p.Value;

    private static void Write(Param p, float v)
    {
        // MathF.Round takes halves to the even number: 2.5 is stored as 2 and 3.5 as 4.
        if (p.Type == AnimatorParameterType.Int) p.Int = (int)MathF.Round(v);
        else p.Value = v;
    }

    private Param? Find(string name)
    {
        // Must come before the lookup, because compiling is what fills the dictionary from the
        // description.
        Compiled();
        return parameters.TryGetValue(name ?? "", out var p) ? p : null;
    }

    private Param FindOrAdd(string name, AnimatorParameterType type)
    {
        name ??= "";
        Compiled();
        // An existing parameter is returned whatever its type; the type argument matters only for
        // a new one.
        if (parameters.TryGetValue(name, out var p)) return p;
        // Setting an unknown name keeps the value (so it reads back), and tells the designer once.
        if (hasGraph && warnedNames.Add(name))
            Log.Warning($"Animator on '{Name}' has no parameter '{name}'.");
        return AddParam(name, type);
    }

    /// <summary>
    /// Keeps the dictionary and the ordered list in step. The caller must have checked that the
    /// name is free, or the list would hold it twice.
    /// </summary>
    private Param AddParam(string name, AnimatorParameterType type)
    {
        var p = new Param { Name = name, Type = type };
        parameters[name] = p;
        parameterList.Add(p);
        return p;
    }

    // ---- states ----

    public bool HasState(string stateName) => Compiled().stateByName.ContainsKey(stateName ?? "");

    /// <summary>The playing state; during a cross-fade, the one fading out.</summary>
    public string GetCurrentStateName() => Compiled().current.State?.Name ?? "";

    /// <summary>The state a cross-fade is going to, or "".</summary>
    public string GetNextStateName() => Compiled().next.State?.Name ?? "";

    /// <summary>
    /// There is a single layer, so any index but 0 reports false.
    /// </summary>
    public bool IsInTransition(int layerIndex) => layerIndex == 0 && Compiled().next.State is not null;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex) => Info(Compiled().current);

    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex) => Info(Compiled().next);

    /// <summary>How far a running cross-fade is, 0 to 1 (0 when there is none).</summary>
    public float TransitionProgress => next.State is null || fadeDuration <= 0f ? 0f : MathX.Clamp01(fadeElapsed / fadeDuration);

    /// <summary>
    /// For a blend state the length follows the blend parameter, since Duration weighs the clips
    /// anew on each call.
    /// </summary>
    private AnimatorStateInfo Info(Slot s)
    {
        if (s.State is null) return default;
        return new AnimatorStateInfo(s.State.Name, s.Time, Duration(s.State), s.State.Speed, s.State.Loop);
    }

    /// <summary>Jumps to a state now, at a normalized time, ending any cross-fade.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        Compiled();
        if (!stateByName.TryGetValue(stateName ?? "", out var s))
        {
            Log.Warning($"Animator on '{Name}': state '{stateName}' could not be found.");
            return;
        }
        // The fade is dropped first, so only the state entered below goes on playing.
        next = default;
        // A NaN start is replaced by 0, because adding time to NaN stays NaN and the state would
        // never move.
        Enter(ref current, s, float.IsNaN(normalizedTime) ? 0f : normalizedTime);
    }

    /// <summary>Fades from what plays now to a state over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration, int layer = -1, float normalizedTimeOffset = 0f)
    {
        Compiled();
        if (!stateByName.TryGetValue(stateName ?? "", out var s))
        {
            Log.Warning($"Animator on '{Name}': state '{stateName}' could not be found.");
            return;
        }
        // Takes the same path as a graph transition, but consumes no triggers.
        StartTransition(s, duration, float.IsNaN(normalizedTimeOffset) ? 0f : normalizedTimeOffset);
    }

    /// <summary>Same as <see cref="CrossFade"/>: durations here are always seconds.</summary>
    public void CrossFadeInFixedTime(string stateName, float duration, int layer = -1, float normalizedTimeOffset = 0f)
        => CrossFade(stateName, duration, layer, normalizedTimeOffset);

    /// <summary>
    /// Starts a slot afresh. Seconds and PrevSeconds begin equal, so entering at an offset yields
    /// no root motion: at 0.5 of a 2 s state both are 1.
    /// </summary>
    private void Enter(ref Slot slot, State s, float normalizedTime)
    {
        slot.State = s;
        slot.Time = normalizedTime;
        // Events fire in the range after EventFrom up to Time, so this tiny step back lets an
        // event placed exactly at the start fire on the first step.
        slot.EventFrom = normalizedTime - 1e-6f;
        slot.Seconds = normalizedTime * Duration(s);
        slot.PrevSeconds = slot.Seconds;
        stateSerial++;
    }

    private void StartTransition(State to, float duration, float offset)
    {
        // Only two slots exist, so a running fade must collapse to one state before another
        // starts. At 0.3 s of a 0.5 s fade progress is 0.6 and the destination is kept; at 0.2 s
        // it is the old state.
        if (next.State is not null)
        {
            // A fade cut short: carry on from whichever side shows more.
            if (TransitionProgress >= 0.5f) current = next;
            next = default;
        }
        // With nothing to fade from, or no time to fade in, the target replaces the current state
        // directly.
        if (current.State is null || duration <= 0f)
        {
            Enter(ref current, to, offset);
            return;
        }
        Enter(ref next, to, offset);
        fadeElapsed = 0f;
        fadeDuration = duration;
    }

    // ---- root motion and look-at ----

    /// <summary>World-space movement the clips' root motion asked for in the last animated frame.</summary>
    public Vector3 DeltaPosition { get; private set; }

    /// <summary>Turn the root motion asked for in the last animated frame (applied as Rotation × DeltaRotation).</summary>
    public Quaternion DeltaRotation { get; private set; } = Quaternion.Identity;

    /// <summary>Root-motion velocity of the last animated frame.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Whether some clip of the controller carries root motion.</summary>
    public bool HasRootMotion { get; private set; }

    /// <summary>
    /// Look-at strength for this frame (call from <see cref="IAnimatorIKReceiver.OnAnimatorIK"/>):
    /// overall weight, the body and head shares, and a clamp (0 free, 0.5 up to 90°, 1 no turn).
    /// </summary>
    public void SetLookAtWeight(float weight, float bodyWeight = 0f, float headWeight = 1f, float eyesWeight = 0f, float clampWeight = 0.5f)
    {
        // Has to be set from OnAnimatorIK: Pose zeroes the weight just before calling the
        // receivers, so a value set in Update is lost.
        lookWeight = MathX.Clamp01(weight);
        lookBody = MathX.Clamp01(bodyWeight);
        lookHead = MathX.Clamp01(headWeight);
        lookClamp = MathX.Clamp01(clampWeight);
    }

    /// <summary>
    /// World space, and kept from frame to frame until set again, unlike the weight.
    /// </summary>
    public void SetLookAtPosition(Vector3 position) => lookPosition = position;

    // ---- the frame ----

    void IAnimated.Advance(float deltaTime)
        => Advance(UpdateMode == AnimatorUpdateMode.UnscaledTime ? Time.UnscaledDeltaTime : deltaTime);

    /// <summary>Steps the controller by <paramref name="deltaTime"/> seconds (times <see cref="Speed"/>) and poses the object.</summary>
    public void Advance(float deltaTime)
    {
        EnsureCompiled();
        float dt = deltaTime * Speed;
        // Cleared before the early return, so an animator with no state does not go on reporting
        // an older frame's movement.
        DeltaPosition = Vector3.Zero;
        DeltaRotation = Quaternion.Identity;
        if (current.State is null || mixer is null)
        {
            Velocity = Vector3.Zero;
            return;
        }

        // Graph transitions are not checked while a fade runs, so only Play, CrossFade or Rebind
        // can cut one short.
        if (next.State is not null)
        {
            Step(ref current, dt);
            Step(ref next, dt);
            // Taken after both slots have moved and before any handler runs, so both event passes
            // notice a switch made by either.
            int serial = stateSerial;
            FireEvents(ref current, serial);
            // A handler of the first slot may have called Play, which empties next; sending its
            // events would then hit a null state.
            if (next.State is not null) FireEvents(ref next, serial);
            // The absolute value lets a fade finish when a negative Speed plays the states
            // backwards.
            fadeElapsed += MathF.Abs(dt);
            if (next.State is not null && fadeElapsed >= fadeDuration)
            {
                // The whole slot moves over, including its time and event mark, so the new state
                // neither restarts nor repeats events.
                current = next;
                next = default;
            }
        }
        else
        {
            // Exit times are tested against the stretch this step covers, so the time before the
            // step is needed as well.
            float before = current.Time;
            Step(ref current, dt);
            FireEvents(ref current, stateSerial);
            // Skipped when an event handler has just begun a fade. A fade begun here has 0 seconds
            // elapsed, so its target gets no weight in this frame's pose.
            if (next.State is null) CheckTransitions(before, current.Time);
        }

        // Passes the time without Speed, so Velocity is distance per second of the caller's clock:
        // doubling Speed doubles it.
        Pose(deltaTime);
    }

    private void Step(ref Slot slot, float dt)
    {
        var s = slot.State!;
        // Must come before Duration and the pose. For a one-clip state this is where the weight
        // becomes 1, as Duration returns before touching it.
        UpdateBlendWeights(s);
        float speed = s.Speed * (s.SpeedParam is null ? 1f : Read(s.SpeedParam));
        float seconds = dt * speed;
        slot.PrevSeconds = slot.Seconds;
        slot.Seconds += seconds;
        // Time advances as a fraction of the blended length, which keeps blended clips in phase.
        // Clips of 1 s and 2 s at equal weight make 1.5 s, so 0.03 s adds 0.02.
        slot.Time += seconds / Duration(s);
    }

    private float Duration(State s)
    {
        // A state without clips runs as if one second long, so its events and exit times still
        // work.
        if (s.Motions.Length == 0) return 1f;
        if (s.Motions.Length == 1) return s.Motions[0].Duration;
        UpdateBlendWeights(s);
        float d = 0f;
        for (int i = 0; i < s.Motions.Length; i++) d += s.Weights[i] * s.Motions[i].Duration;
        // The floor keeps the division in Step away from zero.
        return MathF.Max(d, 0.001f);
    }

    /// <summary>
    /// Shares the weight between the two motions whose thresholds enclose the parameter, and gives
    /// it all to an end motion beyond the range. With thresholds 0, 2 and 6 and a value of 3, t is
    /// 0.25 and the weights are 0, 0.75 and 0.25.
    /// </summary>
    private void UpdateBlendWeights(State s)
    {
        int n = s.Motions.Length;
        if (n == 0) return;
        if (n == 1 || s.BlendParam is null)
        {
            s.Weights[0] = 1f;
            return;
        }
        float x = Read(s.BlendParam);
        var th = s.Thresholds;
        for (int i = 0; i < n; i++) s.Weights[i] = 0f;
        if (x <= th[0]) { s.Weights[0] = 1f; return; }
        if (x >= th[n - 1]) { s.Weights[n - 1] = 1f; return; }
        for (int i = 0; i < n - 1; i++)
        {
            if (x < th[i] || x > th[i + 1]) continue;
            float span = th[i + 1] - th[i];
            // Thresholds that nearly coincide would make the division explode; the later motion
            // then takes the full weight.
            float t = span <= 1e-9f ? 1f : (x - th[i]) / span;
            s.Weights[i] = 1f - t;
            s.Weights[i + 1] = t;
            return;
        }
    }

    private void FireEvents(ref Slot slot, int serial)
    {
        var s = slot.State!;
        float from = slot.EventFrom;
        float to = slot.Time;
        // Moved on before anything is sent: a handler that calls Play sets its own mark in this
        // slot, and a later write would overwrite it.
        slot.EventFrom = to;
        var events = s.Events;
        // Nothing fires when time stood still or ran backwards.
        if (events.Length == 0 || to <= from) return;
        // Each event fires once per loop it is passed in; a hitch that skips loops fires a few at most.
        int firstLoop = s.Loop ? Math.Max(0, (int)MathF.Floor(from)) : 0;
        // Caps one step at four loops. Going from 0.9 to 1.2 covers loops 0 and 1: an event at 0.1
        // is already past in loop 0, but falls at 1.1 in loop 1 and fires.
        int lastLoop = s.Loop ? Math.Min((int)MathF.Floor(to), firstLoop + 3) : 0;
        for (int k = firstLoop; k <= lastLoop; k++)
        {
            // Within a loop events go out in array order, not by time: the state's own first, then
            // the clip's.
            for (int i = 0; i < events.Length; i++)
            {
                var e = events[i];
                if (e is null) continue;
                float at = k + e.Time;
                if (at <= from || at > to) continue;
                Send(e);
                if (serial != stateSerial || IsDestroyed) return; // a handler switched state
            }
        }
    }

    private void Send(AnimationEvent e)
    {
        if (string.IsNullOrEmpty(e.Function)) return;
        bool got = Messages.Deliver(GameObject, e.Function, e.Value, startRoutines: true);
        // A missing receiver is logged once per function name, not on each loop.
        if (!got && warnedEvents.Add(e.Function))
            Log.Error($"Animation event '{e.Function}' on '{Name}' has no receiver.");
    }

    /// <summary>
    /// Takes at most one transition per step. Any-state transitions come before the state's own,
    /// and within each group the first ready one in description order wins.
    /// </summary>
    private void CheckTransitions(float before, float after)
    {
        var cur = current.State!;
        for (int i = 0; i < anyTransitions.Length; i++)
        {
            var t = anyTransitions[i];
            // Without this, an any-state transition whose condition stays true would restart its
            // own target again and again.
            if (ReferenceEquals(t.To, cur) && !t.Self) continue;
            if (Ready(t, cur, before, after)) { Take(t); return; }
        }
        var own = cur.Transitions;
        for (int i = 0; i < own.Length; i++)
        {
            if (Ready(own[i], cur, before, after)) { Take(own[i]); return; }
        }
    }

    /// <summary>
    /// The exit time and all the conditions must hold in the same step; a transition with an exit
    /// time alone needs nothing more.
    /// </summary>
    private static bool Ready(Trans t, State from, float before, float after)
    {
        if (t.HasExitTime)
        {
            float e = t.ExitTime;
            if (from.Loop && e < 1f)
            {
                // Checked once per loop, when the fraction passes the exit time.
                float k = MathF.Floor(after - e);
                // The latest moment, up to now, at which a loop reached the exit time. For exit
                // 0.8 and a step from 2.7 to 2.9, k is 2 and the moment is 2.8, inside the step;
                // from 2.85 to 2.95 it is already past.
                float at = k + e;
                // The second test catches a step that starts exactly on the exit time in the first
                // loop, such as exit 0 right after entering. If the conditions fail at the
                // passing, the transition waits for the next loop.
                if (!(at > before && at <= after) && !(before <= e && after >= e)) return false;
            }
            else if (after < e)
            {
                // Here the exit time is a threshold: once passed it stays passed, so a condition
                // that turns true later still fires.
                return false;
            }
        }
        var conds = t.Conds;
        for (int i = 0; i < conds.Length; i++)
            if (!Holds(conds[i])) return false;
        return true;
    }

    /// <summary>
    /// Only tests; a trigger is cleared in Take, so checking it for a transition that is not ready
    /// does not use it up.
    /// </summary>
    private static bool Holds(Cond c)
    {
        var p = c.P;
        if (p is null) return false;
        float v = Read(p);
        return c.Mode switch
        {
            ConditionMode.If or ConditionMode.Trigger => v != 0f,
            ConditionMode.IfNot => v == 0f,
            ConditionMode.Greater => v > c.Threshold,
            ConditionMode.Less => v < c.Threshold,
            ConditionMode.Equals => v == c.Threshold,
            ConditionMode.NotEqual => v != c.Threshold,
            _ => false,
        };
    }

    private void Take(Trans t)
    {
        // Chosen by the parameter's type, not the condition's mode, so a Trigger parameter tested
        // with If is consumed too.
        foreach (var c in t.Conds)
            if (c.P is { Type: AnimatorParameterType.Trigger }) c.P.Value = 0f;
        StartTransition(t.To, t.Duration, t.Offset);
    }

    /// <summary>
    /// The order matters: the mixed pose is written first, then the movement is handled, and
    /// look-at comes last so that it bends the finished pose at the object's new place.
    /// </summary>
    private void Pose(float deltaTime)
    {
        var m = mixer!;
        m.Begin();
        // The two slots get 1 - p and p, so the fade weights add up to 1.
        float p = next.State is null ? 0f : TransitionProgress;
        AddSlot(m, ref current, 1f - p);
        if (next.State is not null) AddSlot(m, ref next, p);
        m.Apply(restWhenUnweighted: true);

        var tr = Transform;
        // The clips give movement in the object's own axes; it is turned into world space with the
        // rotation held before this frame's turn.
        DeltaPosition = Vector3.Transform(m.RootDeltaPosition, tr.Rotation);
        DeltaRotation = m.RootDeltaEuler == Vector3.Zero ? Quaternion.Identity : MathX.Euler(m.RootDeltaEuler);
        // A frame without time reports no velocity instead of dividing by zero.
        Velocity = deltaTime > 0f ? DeltaPosition / deltaTime : Vector3.Zero;

        ScanReceivers();
        // One receiver is enough to take over the movement, even when ApplyRootMotion is on.
        if (moveReceivers.Count > 0)
        {
            for (int i = 0; i < moveReceivers.Count; i++) moveReceivers[i].OnAnimatorMove();
        }
        else if (ApplyRootMotion && HasRootMotion)
        {
            if (DeltaPosition != Vector3.Zero) tr.Position += DeltaPosition;
            // Multiplying on the right turns the object about its own axes rather than the
            // world's.
            if (!DeltaRotation.IsIdentity) tr.Rotation = tr.Rotation * DeltaRotation;
        }

        // Cleared right before the receivers run, so look-at fades out by itself unless one asks
        // for it again.
        lookWeight = 0f;
        for (int i = 0; i < ikReceivers.Count; i++) ikReceivers[i].OnAnimatorIK(0);
        ApplyLookAt();
    }

    private void AddSlot(PoseMixer m, ref Slot slot, float weight)
    {
        var s = slot.State!;
        if (weight <= 0f) return;
        for (int i = 0; i < s.Motions.Length; i++)
        {
            // Blend share times fade share: 0.25 of the blend at 0.4 of the fade counts for 0.1.
            float w = s.Weights[i] * weight;
            if (w <= 0f) continue;
            var bc = s.Motions[i];
            float len = bc.Duration;
            // Each clip is read at the same fraction of its own length, then folded into range by
            // the state's wrap mode.
            float clipTime = AnimationClip.WrapTime(slot.Time * len, len, s.Wrap);
            m.Add(bc, clipTime, w);
            if (bc.HasRootMotion)
            {
                // Both ends in this clip's seconds, so blended clips of other lengths travel right.
                float scale = len / Duration(s);
                // For a 2 s clip in a 1.5 s blend the scale is 4/3, so 0.03 s of running time
                // reads 0.04 s of its motion. The times are passed unwrapped, so a step over the
                // loop end stays a forward stretch.
                m.AddRootMotion(bc, slot.PrevSeconds * scale, slot.Seconds * scale, s.Wrap, w);
            }
        }
    }

    private void ScanReceivers()
    {
        var comps = GameObject.Components;
        // The lists are rebuilt only when the component count changes, which keeps the usual frame
        // to one comparison.
        if (comps.Count == receiverScanCount) return;
        receiverScanCount = comps.Count;
        moveReceivers.Clear();
        ikReceivers.Clear();
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IAnimatorMoveReceiver mr) moveReceivers.Add(mr);
            if (comps[i] is IAnimatorIKReceiver ir) ikReceivers.Add(ir);
        }
    }

    private void ApplyLookAt()
    {
        // A bone no clip poses would keep last frame's turn: put it back first.
        if (lookApplied)
        {
            // Restores only a bone that still holds last frame's result; one that a clip or game
            // code has posed since keeps its new rotation.
            if (head != null && QuatNear(head!.LocalRotation, headWritten)) head.LocalRotation = headBase;
            if (body != null && QuatNear(body!.LocalRotation, bodyWritten)) body.LocalRotation = bodyBase;
            lookApplied = false;
        }
        // Comes after the undo, so that dropping the weight to zero also takes the old turn away.
        if (lookWeight <= 0f) return;
        // The body turns before the head, so a head below it in the hierarchy only makes up the
        // angle still left.
        if (body != null && lookBody > 0f)
        {
            bodyBase = body!.LocalRotation;
            TurnTowards(body, lookPosition, lookWeight * lookBody, lookClamp);
            bodyWritten = body.LocalRotation;
        }
        if (head != null && lookHead > 0f)
        {
            headBase = head!.LocalRotation;
            TurnTowards(head, lookPosition, lookWeight * lookHead, lookClamp);
            headWritten = head.LocalRotation;
        }
        lookApplied = true;
    }

    /// <summary>
    /// Compares components, so a quaternion and its negation count as different; that is enough to
    /// recognise a value written earlier.
    /// </summary>
    private static bool QuatNear(Quaternion a, Quaternion b)
        => MathF.Abs(a.X - b.X) + MathF.Abs(a.Y - b.Y) + MathF.Abs(a.Z - b.Z) + MathF.Abs(a.W - b.W) < 1e-5f;

    private static void TurnTowards(Transform bone, Vector3 target, float weight, float clamp)
    {
        var dir = target - bone.Position;
        // A target on the bone itself gives no direction to turn to.
        if (dir.LengthSquared() < 1e-10f) return;
        var turn = MathX.FromToRotation(bone.Forward, dir);
        float angle = MathX.Angle(Quaternion.Identity, turn);
        // The clamp becomes a largest angle: 0 gives 180°, 0.5 gives 90° and 1 gives none.
        float max = 180f * (1f - clamp);
        // Limits the angle before weighting. A 120° turn with a 90° limit is scaled by 0.75, and a
        // weight of 0.5 then leaves 45°.
        if (angle > max && angle > 1e-4f) turn = Quaternion.Slerp(Quaternion.Identity, turn, max / angle);
        turn = Quaternion.Slerp(Quaternion.Identity, turn, weight);
        // The turn is in world space, so it goes on the left; normalizing keeps rounding errors
        // from building up.
        bone.Rotation = Quaternion.Normalize(turn * bone.Rotation);
    }

    // ---- building the runtime from the description ----

    /// <summary>Builds the runtime again from the description (after changing it, or the bones, in code).</summary>
    public void Rebind()
    {
        // With the source forgotten, the comparison in EnsureCompiled fails and the same graph is
        // built anew. Playback restarts in the default state, while parameter values carry over by
        // name.
        compiledFrom = null;
        EnsureCompiled();
    }

    private Animator Compiled()
    {
        EnsureCompiled();
        return this;
    }

    /// <summary>
    /// A graph without states yields to the controller, but is still used when there is none, so
    /// its parameters exist.
    /// </summary>
    private AnimatorGraph? Source()
    {
        if (Graph is not null && Graph.States is { Length: > 0 }) return Graph;
        if (Controller != null) return Controller!.Graph;
        return Graph;
    }

    private void EnsureCompiled()
    {
        var src = Source();
        // Cheap enough for each call, and it makes a swapped Graph or Controller take effect on
        // next use.
        if (mixer is not null && ReferenceEquals(src, compiledFrom)) return;
        // An asset object gets no runtime, so queries on it find no states.
        if (GameObject.IsAsset) return;
        Compile(src);
    }

    private void Compile(AnimatorGraph? g)
    {
        compiledFrom = g;
        // Needed before the rest: clips are bound and look-at bones found through this mixer.
        mixer = new PoseMixer(Transform, Name);
        hasGraph = g is not null && g.States is { Length: > 0 };
        states = Array.Empty<State>();
        anyTransitions = Array.Empty<Trans>();
        stateByName.Clear();
        current = default;
        next = default;
        HasRootMotion = false;

        // Values set before the description arrived are kept where the names match.
        var old = new Dictionary<string, Param>(parameters);
        parameters.Clear();
        parameterList.Clear();
        if (g is null) return;

        foreach (var d in g.Parameters ?? Array.Empty<AnimatorParameter>())
        {
            if (d is null || string.IsNullOrEmpty(d.Name) || parameters.ContainsKey(d.Name)) continue;
            var p = AddParam(d.Name, d.Type);
            p.Value = d.Type switch
            {
                AnimatorParameterType.Float => d.Float,
                AnimatorParameterType.Bool or AnimatorParameterType.Trigger => d.Bool ? 1f : 0f,
                _ => 0f,
            };
            p.Int = d.Int;
            // Reading and writing through the helpers converts between types: an early SetFloat of
            // 2 becomes 2 in a parameter declared Int.
            if (old.TryGetValue(d.Name, out var was))
            {
                Write(p, Read(was));
                old.Remove(d.Name);
            }
        }
        // Names the description lacks keep their Param objects and follow the declared ones in
        // index order.
        foreach (var (name, p) in old)
            if (!parameters.ContainsKey(name)) { parameters[name] = p; parameterList.Add(p); }

        // Shared by all states of this compile, so a clip used in several of them is bound once.
        var clips = new Dictionary<string, BoundClip>();
        var list = new List<State>();
        foreach (var d in g.States ?? Array.Empty<AnimatorState>())
        {
            if (d is null) continue;
            // The first state of a name wins; later ones are skipped with a warning.
            if (string.IsNullOrEmpty(d.Name) || stateByName.ContainsKey(d.Name))
            {
                Log.Warning($"Animator on '{Name}': a state has an empty or repeated name '{d.Name}'.");
                continue;
            }
            var s = new State
            {
                Name = d.Name,
                Speed = d.Speed,
                Loop = d.Loop,
                SpeedParam = string.IsNullOrEmpty(d.SpeedParameter) ? null : ParamFor(d.SpeedParameter, AnimatorParameterType.Float),
            };
            var motions = new List<BoundClip>();
            var thresholds = new List<float>();
            AnimationEvent[] clipEvents = Array.Empty<AnimationEvent>();
            // A blend takes priority over the single clip, but needs both motions and a parameter
            // name.
            if (d.Blend is { Length: > 0 } && !string.IsNullOrEmpty(d.BlendParameter))
            {
                s.BlendParam = ParamFor(d.BlendParameter, AnimatorParameterType.Float);
                // Sorting a copy leaves the description's array in its written order; nulls go
                // first, as the comparison reads each entry.
                var sorted = new List<BlendMotion>(d.Blend);
                sorted.RemoveAll(static b => b is null);
                sorted.Sort(static (a, b) => a.Threshold.CompareTo(b.Threshold));
                foreach (var b in sorted)
                {
                    var bc = ClipFor(g, b.Clip, clips, d.Name);
                    // A motion whose clip is missing is dropped together with its threshold, which
                    // keeps the arrays aligned.
                    if (bc is null) continue;
                    motions.Add(bc);
                    thresholds.Add(b.Threshold);
                }
            }
            else if (!string.IsNullOrEmpty(d.Clip))
            {
                var bc = ClipFor(g, d.Clip, clips, d.Name);
                if (bc is not null)
                {
                    motions.Add(bc);
                    thresholds.Add(0f);
                    // Only a single-clip state takes over its clip's events; a blend state fires
                    // just its own.
                    clipEvents = bc.Clip.Events ?? Array.Empty<AnimationEvent>();
                }
            }
            s.Motions = motions.ToArray();
            s.Thresholds = thresholds.ToArray();
            s.Weights = new float[s.Motions.Length];
            bool pingPong = s.Motions.Length > 0 && s.Motions[0].Clip.Wrap == WrapMode.PingPong;
            // The state's Loop flag decides first; the first motion's clip only chooses between
            // ping-pong and plain looping.
            s.Wrap = !s.Loop ? WrapMode.ClampForever : pingPong ? WrapMode.PingPong : WrapMode.Loop;
            var events = new List<AnimationEvent>(d.Events ?? Array.Empty<AnimationEvent>());
            events.AddRange(clipEvents);
            events.RemoveAll(static e => e is null);
            s.Events = events.ToArray();
            foreach (var m in s.Motions) HasRootMotion |= m.HasRootMotion;
            stateByName[s.Name] = s;
            list.Add(s);
        }
        states = list.ToArray();

        // Resolved after all states exist, so a transition may name a state described further
        // down.
        var any = new List<Trans>();
        var own = new Dictionary<State, List<Trans>>();
        foreach (var d in g.Transitions ?? Array.Empty<AnimatorTransition>())
        {
            if (d is null) continue;
            if (!stateByName.TryGetValue(d.To ?? "", out var to))
            {
                Log.Warning($"Animator on '{Name}': transition to unknown state '{d.To}'.");
                continue;
            }
            bool fromAny = string.IsNullOrEmpty(d.From) || d.From == "Any";
            State? from = null;
            if (!fromAny && !stateByName.TryGetValue(d.From!, out from))
            {
                Log.Warning($"Animator on '{Name}': transition from unknown state '{d.From}'.");
                continue;
            }
            var conds = new List<Cond>();
            foreach (var c in d.Conditions ?? Array.Empty<AnimatorCondition>())
            {
                if (c is null) continue;
                bool boolish = c.Mode is ConditionMode.If or ConditionMode.IfNot or ConditionMode.Trigger;
                // This type is used only if the parameter is undeclared and ParamFor has to create
                // it.
                var type = c.Mode == ConditionMode.Trigger ? AnimatorParameterType.Trigger : boolish ? AnimatorParameterType.Bool : AnimatorParameterType.Float;
                conds.Add(new Cond { P = ParamFor(c.Parameter, type), Mode = c.Mode, Threshold = c.Threshold });
            }
            if (conds.Count == 0 && !d.HasExitTime)
            {
                Log.Warning($"Animator on '{Name}': transition to '{d.To}' has neither conditions nor an exit time; it never fires.");
                continue;
            }
            // A negative duration becomes 0, which StartTransition treats as a direct switch.
            var t = new Trans
            {
                To = to,
                Conds = conds.ToArray(),
                HasExitTime = d.HasExitTime,
                ExitTime = d.ExitTime,
                Duration = MathF.Max(0f, d.Duration),
                Offset = d.Offset,
                Self = d.CanTransitionToSelf,
            };
            if (fromAny) any.Add(t);
            else
            {
                // Lists grow in description order, which is the priority CheckTransitions gives
                // them.
                if (!own.TryGetValue(from!, out var l)) own[from!] = l = new List<Trans>();
                l.Add(t);
            }
        }
        anyTransitions = any.ToArray();
        foreach (var (s, l) in own) s.Transitions = l.ToArray();

        // The paths are looked up here only, so changing them later needs a Rebind.
        head = string.IsNullOrEmpty(LookAtHead) ? null : mixer.FindPath(LookAtHead);
        body = string.IsNullOrEmpty(LookAtBody) ? null : mixer.FindPath(LookAtBody);
        lookApplied = false;

        State? first = null;
        if (!string.IsNullOrEmpty(g.DefaultState) && !stateByName.TryGetValue(g.DefaultState, out first))
            Log.Warning($"Animator on '{Name}': default state '{g.DefaultState}' could not be found.");
        // A missing or unknown default falls back to the first valid state; with no states the
        // slot stays empty and Advance does nothing.
        first ??= states.Length > 0 ? states[0] : null;
        if (first is not null) Enter(ref current, first, 0f);
    }

    /// <summary>The parameter a condition or a state reads; declared on the fly (once, with a warning) when missing.</summary>
    private Param ParamFor(string name, AnimatorParameterType type)
    {
        name ??= "";
        if (parameters.TryGetValue(name, out var p)) return p;
        if (warnedNames.Add(name)) Log.Warning($"Animator on '{Name}' has no parameter '{name}'.");
        // Being registered, it is the object a later setter call with this name finds, so the
        // condition still responds.
        return AddParam(name, type);
    }

    private BoundClip? ClipFor(AnimatorGraph g, string clipName, Dictionary<string, BoundClip> bound, string stateName)
    {
        if (bound.TryGetValue(clipName, out var bc)) return bc;
        AnimationClip? clip = null;
        // The graph's own clips hide shared ones of the same name.
        foreach (var c in g.Clips ?? Array.Empty<AnimationClip>())
            if (c is not null && c.Name == clipName) { clip = c; break; }
        clip ??= AnimationClipAsset.Find(clipName);
        if (clip is null)
        {
            Log.Warning($"Animator on '{Name}': state '{stateName}' plays unknown clip '{clipName}'.");
            return null;
        }
        bc = mixer!.Bind(clip);
        bound[clipName] = bc;
        return bc;
    }
}
