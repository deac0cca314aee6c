using System.Collections;

namespace Rivoreva.Engine;

/// <summary>Handle of a running timed sequence.</summary>
public sealed class Coroutine
{
    internal readonly Component Owner;
    internal readonly string? MethodName;
    /// <summary>The enumerator being stepped; the ones it was nested in wait below it.</summary>
    internal IEnumerator? Top;
    /// <summary>Made only when a sequence yields another enumerator: most never nest.</summary>
    internal Stack<IEnumerator>? Outer;
    internal WaitKind Kind;
    internal double Until;
    internal int ReadyFrame;
    internal Coroutine? WaitingOn;
    internal CustomYieldInstruction? Custom;
    /// <summary>In the scheduler's running list (a finished handle stays there until the next compaction).</summary>
    internal bool Listed;

    internal Coroutine(Component owner, string? name)
    {
        Owner = owner;
        MethodName = name;
    }

    /// <summary>True once the sequence has ended or was stopped.</summary>
    public bool IsDone { get; internal set; }

    internal void Restart()
    {
        IsDone = false;
        Top = null;
        Outer?.Clear();
        Kind = WaitKind.NextFrame;
        Until = 0;
        ReadyFrame = 0;
        WaitingOn = null;
        Custom = null;
    }
}

/// <summary>
/// A timed sequence written as an object that can run again once its last run is over, for a
/// sequence started over and over (a pause at every goal): after the first run, starting it
/// allocates nothing, as its handle is reused too; so a handle kept from an earlier run names the
/// current run. <see cref="MoveNext"/> starts from <see cref="Step"/> 0 on every start. While a
/// run is under way the object cannot be started again: a second run at once needs a second object.
/// Only runs started with StartCoroutine are tracked; yielded from another sequence it is stepped
/// as any enumerator, and <see cref="IsRunning"/> does not see it.
/// </summary>
public abstract class RestartableRoutine : IEnumerator
{
    internal Coroutine? Handle;
    private readonly WaitForSeconds wait = new(0f);

    /// <summary>True from the start of a run until it ends or is stopped.</summary>
    public bool IsRunning => Handle is { IsDone: false };

    /// <summary>Where the next <see cref="MoveNext"/> resumes; 0 at every start.</summary>
    protected int Step { get; set; }

    public object? Current { get; protected set; }

    public abstract bool MoveNext();

    public void Reset()
    {
        Step = 0;
        Current = null;
    }

    /// <summary>Yields a wait of <paramref name="seconds"/> of game time and resumes at <paramref name="next"/>.</summary>
    protected bool WaitSeconds(int next, float seconds)
    {
        wait.Seconds = seconds;
        return Yield(next, wait);
    }

    /// <summary>Yields <paramref name="instruction"/> (null for the next frame) and resumes at <paramref name="next"/>.</summary>
    protected bool Yield(int next, object? instruction)
    {
        Step = next;
        Current = instruction;
        return true;
    }

    /// <summary>Ends the run.</summary>
    protected bool End()
    {
        Step = -1;
        Current = null;
        return false;
    }
}

internal enum WaitKind
{
    NextFrame,
    Seconds,
    RealtimeSeconds,
    EndOfFrame,
    FixedStep,
    Routine,
    Custom,
}

/// <summary>Resume after this many seconds of game time.</summary>
public sealed class WaitForSeconds
{
    /// <summary>Read when yielded; a restartable routine sets its own one before each yield.</summary>
    public float Seconds { get; internal set; }
    public WaitForSeconds(float seconds) => Seconds = seconds;
}

/// <summary>Resume after this many seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime
{
    public float Seconds { get; }
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
}

/// <summary>Resume at the end of this frame, after the interface has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resume after the next physics step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>A wait that is polled every frame until <see cref="KeepWaiting"/> turns false.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool KeepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool KeepWaiting => predicate();
}

/// <summary>Runs the world's timed sequences. Yield null for the next frame, or one of the wait objects.</summary>
public sealed class CoroutineScheduler
{
    private readonly List<Coroutine> running = new();
    private readonly Clock clock;

    public CoroutineScheduler(Clock clock) => this.clock = clock;

    public int Count => running.Count;

    internal Coroutine? Start(Component owner, IEnumerator routine, string? name)
    {
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"Coroutine couldn't be started because the game object '{owner.Name}' is inactive!");
            return null;
        }
        Coroutine co;
        if (routine is RestartableRoutine again)
        {
            if (again.IsRunning)
            {
                Log.Error($"Coroutine {again.GetType().Name} of {owner.GetType().Name} couldn't be started: it is already running.");
                return null;
            }
            // A handle still listed (stopped this frame) would be stepped twice: it gets a new one.
            if (again.Handle is { Listed: false } old && ReferenceEquals(old.Owner, owner) && old.MethodName == name)
            {
                co = old;
                co.Restart();
            }
            else co = new Coroutine(owner, name);
            again.Handle = co;
            again.Reset();
        }
        else co = new Coroutine(owner, name);
        co.Top = routine;
        Step(co);
        if (!co.IsDone)
        {
            running.Add(co);
            co.Listed = true;
        }
        return co;
    }

    internal void Stop(Coroutine? co)
    {
        if (co is null) return;
        co.IsDone = true;
    }

    internal void StopByName(Component owner, string name)
    {
        foreach (var co in running)
            if (ReferenceEquals(co.Owner, owner) && co.MethodName == name) co.IsDone = true;
    }

    internal void StopAll(Component owner)
    {
        foreach (var co in running)
            if (ReferenceEquals(co.Owner, owner)) co.IsDone = true;
    }

    internal void StopAllOf(GameObject go)
    {
        foreach (var co in running)
            if (ReferenceEquals(co.Owner.GameObject, go)) co.IsDone = true;
    }

    /// <summary>Resumes sequences waiting for a frame, for seconds, for a condition or for another sequence.</summary>
    internal void RunFrame()
    {
        int frame = clock.FrameCount;
        // Sequences started during this pass have already run to their first wait.
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = running[i];
            if (co.IsDone || co.ReadyFrame > frame) continue;
            bool ready = co.Kind switch
            {
                WaitKind.NextFrame => co.ReadyFrame <= frame,
                WaitKind.Seconds => clock.GameTimeExact + Clock.DueTolerance >= co.Until,
                WaitKind.RealtimeSeconds => clock.UnscaledTimeExact + Clock.DueTolerance >= co.Until,
                WaitKind.Routine => co.WaitingOn!.IsDone,
                WaitKind.Custom => !co.Custom!.KeepWaiting,
                _ => false,
            };
            if (ready) Step(co);
        }
        Compact();
    }

    internal void RunKind(WaitKind kind)
    {
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = running[i];
            if (!co.IsDone && co.Kind == kind) Step(co);
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < running.Count; r++)
        {
            var co = running[r];
            if (co.IsDone || co.Owner.IsDestroyed)
            {
                co.IsDone = true;
                co.Listed = false;
                continue;
            }
            running[w++] = co;
        }
        if (w < running.Count) running.RemoveRange(w, running.Count - w);
    }

    internal void CompactNow() => Compact();

    private void Step(Coroutine co)
    {
        while (true)
        {
            if (co.IsDone) return;
            if (co.Owner.IsDestroyed) { co.IsDone = true; return; }
            var top = co.Top!;
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"timed sequence {co.MethodName ?? top.GetType().Name} of {co.Owner.GetType().Name}");
                co.IsDone = true;
                return;
            }
            if (!moved)
            {
                if (co.Outer is { Count: > 0 } outer)
                {
                    co.Top = outer.Pop();
                    continue;
                }
                co.IsDone = true;
                return;
            }
            switch (top.Current)
            {
                case null:
                    co.Kind = WaitKind.NextFrame;
                    co.ReadyFrame = clock.FrameCount + 1;
                    return;
                case WaitForSeconds w:
                    co.Kind = WaitKind.Seconds;
                    co.Until = clock.GameTimeExact + w.Seconds;
                    co.ReadyFrame = clock.FrameCount + 1;
                    return;
                case WaitForSecondsRealtime w:
                    co.Kind = WaitKind.RealtimeSeconds;
                    co.Until = clock.UnscaledTimeExact + w.Seconds;
                    co.ReadyFrame = clock.FrameCount + 1;
                    return;
                case WaitForEndOfFrame:
                    co.Kind = WaitKind.EndOfFrame;
                    return;
                case WaitForFixedUpdate:
                    co.Kind = WaitKind.FixedStep;
                    return;
                case IEnumerator nested:
                    (co.Outer ??= new Stack<IEnumerator>(2)).Push(top);
                    co.Top = nested;
                    continue;
                case Coroutine other:
                    if (other.IsDone) continue;
                    co.Kind = WaitKind.Routine;
                    co.WaitingOn = other;
                    co.ReadyFrame = clock.FrameCount;
                    return;
                case CustomYieldInstruction custom:
                    if (!custom.KeepWaiting) continue;
                    co.Kind = WaitKind.Custom;
                    co.Custom = custom;
                    co.ReadyFrame = clock.FrameCount + 1;
                    return;
                default:
                    // Anything else waits one frame.
                    co.Kind = WaitKind.NextFrame;
                    co.ReadyFrame = clock.FrameCount + 1;
                    return;
            }
        }
    }
}

/// <summary>Delayed and repeating calls of methods by name.</summary>
public sealed class InvokeScheduler
{
    private sealed class Entry
    {
        public Component Target = null!;
        public string Method = "";
        public double Due;
        public float Rate;
        public bool Cancelled;
    }

    private readonly List<Entry> entries = new();
    // Entries never leave the scheduler, so finished ones are used again: a call set up at every
    // chase or every pause allocates nothing once the pool has grown to the busiest moment.
    private readonly Stack<Entry> spare = new();
    private readonly Clock clock;

    public InvokeScheduler(Clock clock) => this.clock = clock;

    public int Count => entries.Count;

    internal void Add(Component target, string method, float delay, float rate)
    {
        if (!Messages.HasMethod(target.GetType(), method))
        {
            Log.Error($"Trying to Invoke method: {target.GetType().Name}.{method} couldn't be called.");
            return;
        }
        var e = spare.Count > 0 ? spare.Pop() : new Entry();
        e.Target = target;
        e.Method = method;
        e.Due = clock.GameTimeExact + MathF.Max(0f, delay);
        e.Rate = rate;
        e.Cancelled = false;
        entries.Add(e);
    }

    internal void Cancel(Component target, string? method)
    {
        foreach (var e in entries)
            if (ReferenceEquals(e.Target, target) && (method is null || e.Method == method)) e.Cancelled = true;
    }

    internal bool IsInvoking(Component target, string? method)
    {
        foreach (var e in entries)
            if (!e.Cancelled && ReferenceEquals(e.Target, target) && (method is null || e.Method == method)) return true;
        return false;
    }

    internal void Run()
    {
        int n = entries.Count;
        double now = clock.GameTimeExact + Clock.DueTolerance;
        for (int i = 0; i < n; i++)
        {
            var e = entries[i];
            if (e.Cancelled) continue;
            if (e.Target.IsDestroyed) { e.Cancelled = true; continue; }
            if (now < e.Due) continue;
            if (e.Rate > 0f) e.Due += e.Rate;
            else e.Cancelled = true;
            try
            {
                Messages.Call(e.Target, e.Method);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"{e.Target.GetType().Name}.{e.Method}");
            }
        }
        int w = 0;
        for (int r = 0; r < entries.Count; r++)
        {
            var e = entries[r];
            if (!e.Cancelled)
            {
                entries[w++] = e;
                continue;
            }
            e.Target = null!;
            spare.Push(e);
        }
        if (w < entries.Count) entries.RemoveRange(w, entries.Count - w);
    }
}
