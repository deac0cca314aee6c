using System.Runtime.CompilerServices;

namespace Rivoreva.Engine;

/// <summary>
/// Where an engine system runs among the others in each step: lower first. Systems of the same
/// order run in the order they were made.
/// </summary>
public enum EngineSystemOrder
{
    Physics = 100,
    Navigation = 200,
    /// <summary>The canvas event system: pointer events after Update, before animation reads their effects.</summary>
    Interface = 250,
    Animation = 300,
    Audio = 400,
    Default = 1000,
}

/// <summary>Hooks for engine layers (physics, animation, audio) that run alongside the components.</summary>
public interface IEngineSystem
{
    /// <summary>Place among the world's systems; every step runs them in this order.</summary>
    EngineSystemOrder Order => EngineSystemOrder.Default;

    /// <summary>After the components' FixedUpdate, once per physics step.</summary>
    void FixedStep(float dt) { }

    /// <summary>After Update, delayed calls and timed sequences, before LateUpdate (animation).</summary>
    void AfterUpdate() { }

    /// <summary>After LateUpdate, before rendering.</summary>
    void LateFrame() { }

    /// <summary>When the world ends.</summary>
    void Shutdown() { }
}

/// <summary>
/// Shows objects that move in physics steps between their last two step poses, so they move
/// smoothly at any frame rate. The physics world takes this part once something asks for it.
/// </summary>
internal interface IStepInterpolator
{
    /// <summary>Before the first physics step of a frame: what is shown goes back to its true pose.</summary>
    void BeforeSteps();

    /// <summary>At the end of each physics step: the step's poses are recorded.</summary>
    void AfterStep();

    /// <summary>After the frame's steps, before Update: each object is shown <paramref name="alpha"/> of the way from its pose of the step before the last to that of the last.</summary>
    void Show(float alpha);
}

/// <summary>Draws a frame: the 3D view, then the interface pass around the components' OnGUI.</summary>
public interface IFrameRenderer
{
    void Render3D(World world);
    void BeginInterface(World world);
    void EndInterface(World world);
}

/// <summary>Which world the facades reach, found as cheaply as the situation allows.</summary>
internal static class Framing
{
    // The one live world of the process, or null while there is none or there are several:
    // read without a thread-local, so a program with one world pays nothing on the frame path
    // for the isolation that parallel tests need. Never set in a process that isolates flows.
    internal static World? Solo;
    internal static volatile bool Isolated;

    // The world running a frame (or a scene load) on this thread.
    [ThreadStatic] internal static World? World;

    private static readonly object gate = new();
    private static int live;

    internal static void Born(World world)
    {
        lock (gate)
        {
            live++;
            Solo = live == 1 && !Isolated ? world : null;
        }
    }

    internal static void Ended(World world)
    {
        lock (gate)
        {
            live--;
            if (ReferenceEquals(Solo, world)) Solo = null;
        }
    }

    internal static World? Enter(World world)
    {
        var outer = World;
        World = world;
        return outer;
    }

    internal static void Leave(World? outer) => World = outer;
}

/// <summary>
/// The running engine: every live object, the frame loop, scene switching and destruction, and
/// the state of a run (clock, input, interface, screen, quit flag) that the static facades read.
/// </summary>
/// <remarks>
/// The current world belongs to the flow of control that made it (an async-local): tests running
/// in parallel each see their own. While a world runs a frame it is current on that thread. While
/// it is the only world of the process, it is current everywhere (unless <see cref="IsolateFlows"/>).
/// </remarks>
public sealed class World
{
    private static readonly AsyncLocal<World?> flowCurrent = new();

    /// <summary>The running world; there is none until <see cref="CreateNew"/> makes one.</summary>
    public static World Current
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => Framing.Solo ?? Framing.World ?? FlowCurrent();
    }

    // Kept out of line so the getter above stays small enough to inline on the frame path.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static World FlowCurrent()
        => flowCurrent.Value
            ?? throw new InvalidOperationException("No world is running: create one with World.CreateNew() before using the engine.");

    /// <summary>The running world, or null when there is none.</summary>
    public static World? CurrentOrNull => Framing.Solo ?? Framing.World ?? flowCurrent.Value;

    /// <summary>
    /// Set at start by a process that runs several worlds at once (test runners): each world is
    /// then current only in its own flow of control, even while it is the only one. Otherwise
    /// the only world of the process is current on every thread.
    /// </summary>
    public static bool IsolateFlows
    {
        get => Framing.Isolated;
        set
        {
            Framing.Isolated = value;
            if (value) Framing.Solo = null;
        }
    }

    /// <summary>
    /// Raised when a new world becomes current, before anything runs in it: registries that live
    /// outside the world start clean here.
    /// </summary>
    public static event Action<World>? Created;

    /// <summary>Ends the current world and starts a fresh one with its own clock.</summary>
    public static World CreateNew(ISceneSource? source = null)
    {
        // Only this flow's own world ends: another flow's (a test beside this one) runs on.
        flowCurrent.Value?.Shutdown();
        var world = new World(source);
        Framing.Born(world);
        flowCurrent.Value = world;
        Created?.Invoke(world);
        return world;
    }

    private readonly List<GameObject> objects = new();
    private readonly List<Component> updaters = new();
    private readonly List<Component> fixedUpdaters = new();
    private readonly List<Component> lateUpdaters = new();
    private readonly List<Component> guiDrawers = new();
    private readonly List<Component> sceneListeners = new();
    private readonly List<Component> startQueue = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<(EngineObject Obj, double Due)> delayedDestroys = new();
    private readonly List<IEngineSystem> systems = new();
    private readonly Dictionary<Type, object> services = new();
    private bool needsCompaction;
    private float fixedAccumulator;
    /// <summary>Set by the physics once an object asks to be interpolated; without one the frame pays nothing.</summary>
    internal IStepInterpolator? Interpolator;
    private int nextOrder;
    private bool shutDown;

    private World(ISceneSource? source)
    {
        Source = source;
        Coroutines = new CoroutineScheduler(Clock);
        Invokes = new InvokeScheduler(Clock);
    }

    public ISceneSource? Source { get; set; }
    public Clock Clock { get; } = new();
    public CoroutineScheduler Coroutines { get; }
    public InvokeScheduler Invokes { get; }

    /// <summary>What the player is pressing this frame (<see cref="Input"/> reads it).</summary>
    public InputState Input { get; set; } = new();

    internal readonly Engine.Gui.Context Gui = new();
    internal readonly ScreenState Screen = new();

    /// <summary>Set when the game asked to end; hosts stop after the current frame.</summary>
    public bool QuitRequested { get; internal set; }
    public Scene? ActiveScene { get; private set; }
    internal string? PendingScene { get; private set; }
    internal bool TearingDownScene { get; private set; }

    /// <summary>Raised after a scene has been set up, after the components' OnSceneLoaded.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised when a scene switch fails; the current scene keeps running.</summary>
    public event Action<string, string>? SceneLoadFailed;

    /// <summary>Number of live objects, survivors included.</summary>
    public int ObjectCount => objects.Count;

    public IReadOnlyList<GameObject> Objects => objects;

    // ---- systems and services ----

    /// <summary>The world's instance of an engine layer, made on first use.</summary>
    public T GetService<T>(Func<World, T> create) where T : class
    {
        if (services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create(this);
        services[typeof(T)] = made;
        if (made is IEngineSystem sys)
        {
            // Stable by order: systems of one order keep the order they were made in.
            int at = systems.Count;
            while (at > 0 && systems[at - 1].Order > sys.Order) at--;
            systems.Insert(at, sys);
        }
        return made;
    }

    public T? TryGetService<T>() where T : class
        => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // ---- registration and activation ----

    internal void Register(GameObject go)
    {
        if (go.Registered) return;
        go.Registered = true;
        go.OrderIndex = nextOrder++;
        go.Scene ??= ActiveScene;
        objects.Add(go);
        var parent = go.Transform.Parent;
        go.ActiveInHierarchyCached = go.ActiveSelf && (parent is null || parent.GameObject.ActiveInHierarchyCached);
        foreach (var c in go.Components) AddToHookLists(c);
    }

    /// <summary>Registers a whole detached tree, then wakes it: Awake and OnEnable object by object.</summary>
    internal void RegisterTree(GameObject root) => RegisterTrees(new[] { root });

    /// <summary>
    /// Registers several trees before waking any, so a scene's Awake can find every object of
    /// that scene by search, whichever root it sits under.
    /// </summary>
    internal void RegisterTrees(IReadOnlyList<GameObject> roots)
    {
        var list = new List<GameObject>();
        foreach (var root in roots) Collect(root, list);
        foreach (var go in list) Register(go);
        foreach (var go in list) Wake(go);
    }

    private static void Collect(GameObject go, List<GameObject> list)
    {
        list.Add(go);
        foreach (var c in go.Transform.ChildList) Collect(c.GameObject, list);
    }

    internal void OnComponentAdded(Component c)
    {
        AddToHookLists(c);
        if (c.GameObject.ActiveInHierarchy) WakeComponent(c);
    }

    private void AddToHookLists(Component c)
    {
        var h = HookTable.Of(c.GetType());
        if ((h & ComponentHook.Update) != 0) updaters.Add(c);
        if ((h & ComponentHook.FixedUpdate) != 0) fixedUpdaters.Add(c);
        if ((h & ComponentHook.LateUpdate) != 0) lateUpdaters.Add(c);
        if ((h & ComponentHook.OnGui) != 0) guiDrawers.Add(c);
        if ((h & (ComponentHook.SceneLoaded | ComponentHook.Quit)) != 0) sceneListeners.Add(c);
    }

    private void Wake(GameObject go)
    {
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++) WakeComponent(comps[i]);
    }

    private void WakeComponent(Component c)
    {
        if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            Guard(c, "Awake", static x => x.Awake());
        }
        if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        if (c.Enabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            Guard(c, "OnEnable", static x => x.OnEnable());
            if (!c.Started && !c.QueuedForStart)
            {
                c.QueuedForStart = true;
                startQueue.Add(c);
            }
        }
    }

    private void SleepComponent(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        Guard(c, "OnDisable", static x => x.OnDisable());
    }

    internal void RefreshActive(GameObject go)
    {
        var parent = go.Transform.Parent;
        bool parentActive = parent is null || parent.GameObject.ActiveInHierarchyCached;
        Propagate(go, parentActive);
    }

    private void Propagate(GameObject go, bool parentActive)
    {
        bool now = go.ActiveSelf && parentActive;
        bool was = go.ActiveInHierarchyCached;
        go.ActiveInHierarchyCached = now;
        if (was != now)
        {
            if (now) Wake(go);
            else
            {
                foreach (var c in go.Components) SleepComponent(c);
                Coroutines.StopAllOf(go);
            }
        }
        foreach (var child in go.Transform.ChildList.ToArray()) Propagate(child.GameObject, now);
    }

    internal void RefreshComponent(Component c)
    {
        if (!c.GameObject.ActiveInHierarchy) return;
        if (c.Enabled) WakeComponent(c);
        else SleepComponent(c);
    }

    private static void Guard(Component c, string what, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"{c.GetType().Name}.{what} on '{c.Name}'");
        }
    }

    // A lambda capturing a local of a frame-path method would allocate its closure on every call
    // of that method, not only when the lambda runs; pass the state instead.
    private static void Guard<TState>(Component c, string what, TState state, Action<Component, TState> call)
    {
        try
        {
            call(c, state);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"{c.GetType().Name}.{what} on '{c.Name}'");
        }
    }

    // ---- the frame ----

    /// <summary>Runs one frame of <paramref name="dt"/> seconds (unscaled).</summary>
    public void Frame(float dt, IFrameRenderer? renderer = null)
    {
        var outer = Framing.Enter(this);
        try
        {
            RunFrame(dt, renderer);
        }
        finally
        {
            Framing.Leave(outer);
        }
    }

    private void RunFrame(float dt, IFrameRenderer? renderer)
    {
        Clock.Advance(dt);

        CompletePendingScene();
        RunStarts();

        fixedAccumulator += Clock.frameDelta;
        float step = Clock.FixedDeltaTime;
        if (fixedAccumulator >= step - 1e-6f)
        {
            // Steps see the true poses, never the ones shown between steps.
            Interpolator?.BeforeSteps();
            while (fixedAccumulator >= step - 1e-6f)
            {
                fixedAccumulator -= step;
                FixedStep(step);
            }
        }
        // How far this frame is into the next step; Update and rendering see the poses shown at that point.
        Interpolator?.Show(step > 0f ? MathX.Clamp01(fixedAccumulator / step) : 1f);

        RunStarts();
        ForEach(updaters, static c => c.Update());
        Invokes.Run();
        Coroutines.RunFrame();
        RunSystems(SystemStep.AfterUpdate, 0f);
        ForEach(lateUpdaters, static c => c.LateUpdate());
        RunSystems(SystemStep.LateFrame, 0f);

        if (renderer is not null)
        {
            renderer.Render3D(this);
            renderer.BeginInterface(this);
            DrawInterface();
            renderer.EndInterface(this);
        }
        else
        {
            // No renderer: the interface still runs a whole frame (hit tests, fields, recorded draws).
            Engine.Gui.BeginFrame();
            DrawInterface();
            Engine.Gui.EndFrame();
        }

        Coroutines.RunKind(WaitKind.EndOfFrame);
        EndOfFrame();
    }

    private enum SystemStep
    {
        FixedStep,
        AfterUpdate,
        LateFrame,
        Shutdown,
    }

    /// <summary>One step of every engine system in order; a system that throws is logged and the rest still run.</summary>
    private void RunSystems(SystemStep step, float dt)
    {
        // A system made during the pass (first use inside another's step) joins from the next pass.
        int n = systems.Count;
        for (int i = 0; i < n && i < systems.Count; i++)
        {
            var s = systems[i];
            try
            {
                switch (step)
                {
                    case SystemStep.FixedStep: s.FixedStep(dt); break;
                    case SystemStep.AfterUpdate: s.AfterUpdate(); break;
                    case SystemStep.LateFrame: s.LateFrame(); break;
                    case SystemStep.Shutdown: s.Shutdown(); break;
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"{s.GetType().Name}.{step}");
            }
        }
    }

    /// <summary>The components' OnGUI pass, in scene order.</summary>
    public void DrawInterface() => ForEach(guiDrawers, static c => c.OnGUI());

    private void FixedStep(float step)
    {
        Clock.InFixedStep = true;
        Clock.FixedTime += step;
        try
        {
            RunStarts();
            ForEach(fixedUpdaters, static c => c.FixedUpdate());
            RunSystems(SystemStep.FixedStep, step);
            Coroutines.RunKind(WaitKind.FixedStep);
            Interpolator?.AfterStep();
        }
        finally
        {
            Clock.InFixedStep = false;
        }
    }

    private void RunStarts()
    {
        for (int i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            c.QueuedForStart = false;
            if (c.Started || c.IsDestroyed) continue;
            if (!c.IsActiveAndEnabled) continue; // started when it is next enabled
            c.Started = true;
            Guard(c, "Start", static x => x.Start());
        }
        startQueue.Clear();
    }

    private static void ForEach(List<Component> list, Action<Component> call)
    {
        // New components join the list during the pass; they run from their first started frame.
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.Started || c.IsDestroyed || !c.Enabled || !c.GameObject.ActiveInHierarchyCached) continue;
            try
            {
                call(c);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"{c.GetType().Name} on '{c.Name}'");
            }
        }
    }

    private void EndOfFrame()
    {
        if (delayedDestroys.Count > 0)
        {
            double now = Clock.GameTimeExact + Clock.DueTolerance;
            for (int i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (delayedDestroys[i].Due > now) continue;
                destroyQueue.Add(delayedDestroys[i].Obj);
                delayedDestroys.RemoveAt(i);
            }
        }
        if (destroyQueue.Count > 0)
        {
            // Destroying may queue more (OnDestroy destroying others): drain until quiet.
            for (int i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
            destroyQueue.Clear();
        }
        if (needsCompaction) Compact();
    }

    // ---- destruction ----

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (obj is GameObject { IsAsset: true } || obj is Component { GameObject.IsAsset: true })
        {
            Log.Error("Destroying assets is not permitted to avoid data loss.");
            return;
        }
        if (delay > 0f) delayedDestroys.Add((obj, Clock.GameTimeExact + delay));
        else destroyQueue.Add(obj);
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case GameObject go:
                DestroyObject(go);
                go.Transform.Parent?.ChildList.Remove(go.Transform);
                break;
            case Transform t:
                Log.Error($"Can't destroy the Transform of '{t.Name}'; destroy the object instead.");
                break;
            case Component c:
                DestroyComponent(c);
                c.GameObject.RemoveComponentEntry(c);
                break;
        }
        needsCompaction = true;
    }

    private void DestroyObject(GameObject go)
    {
        foreach (var child in go.Transform.ChildList.ToArray()) DestroyObject(child.GameObject);
        var comps = go.Components;
        for (int i = comps.Count - 1; i >= 0; i--) DestroyComponent(comps[i]);
        go.IsDestroyed = true;
        go.ActiveInHierarchyCached = false;
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.GameObject.Registered)
        {
            SleepComponent(c);
            if (c.Awoken) Guard(c, "OnDestroy", static x => x.OnDestroy());
            Coroutines.StopAll(c);
            Invokes.Cancel(c, null);
        }
        c.IsDestroyed = true;
    }

    private void Compact()
    {
        needsCompaction = false;
        objects.RemoveAll(static o => o.IsDestroyed);
        updaters.RemoveAll(static c => c.IsDestroyed);
        fixedUpdaters.RemoveAll(static c => c.IsDestroyed);
        lateUpdaters.RemoveAll(static c => c.IsDestroyed);
        guiDrawers.RemoveAll(static c => c.IsDestroyed);
        sceneListeners.RemoveAll(static c => c.IsDestroyed);
        Coroutines.CompactNow();
    }

    // ---- scenes ----

    internal void RequestScene(string name)
    {
        PendingScene = name;
    }

    /// <summary>Switches to a scene now (tests, start-up). False and the old scene kept on failure.</summary>
    public bool LoadSceneNow(string name)
    {
        var outer = Framing.Enter(this);
        try
        {
            PendingScene = name;
            return CompletePendingScene();
        }
        finally
        {
            Framing.Leave(outer);
        }
    }

    private bool CompletePendingScene()
    {
        if (PendingScene is null) return true;
        string name = PendingScene;
        PendingScene = null;
        if (Source is null)
        {
            Fail(name, "no scene source is set");
            return false;
        }
        IReadOnlyList<GameObject> roots;
        string error;
        try
        {
            if (!Source.TryBuildScene(name, out roots, out error))
            {
                Fail(name, error);
                return false;
            }
        }
        catch (Exception ex)
        {
            Fail(name, ex.Message);
            return false;
        }

        // Tear down everything that does not survive, then bring the new scene to life.
        // Still "loading" while the old scene goes, so its OnDestroy hooks can tell.
        TearingDownScene = true;
        try
        {
            foreach (var go in objects.ToArray())
                if (!go.IsDestroyed && go.Transform.Parent is null && !go.SurvivesSceneLoad) DestroyNow(go);
        }
        finally
        {
            TearingDownScene = false;
        }
        destroyQueue.RemoveAll(static o => o.IsDestroyed);
        if (needsCompaction) Compact();
        if (ActiveScene is not null) ActiveScene.IsLoaded = false;

        int index = -1;
        var list = Source.BuildList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] == name) { index = i; break; }
        var scene = new Scene(name, index) { IsLoaded = true };
        ActiveScene = scene;

        var live = Cloner.CloneTrees(roots, keepNames: true);
        foreach (var go in live) go.Scene = scene;
        RegisterTrees(live);

        foreach (var c in sceneListeners.ToArray())
        {
            if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            Guard(c, "OnSceneLoaded", scene, static (x, s) => x.OnSceneLoaded(s));
        }
        try
        {
            SceneLoaded?.Invoke(scene);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "scene-loaded listener");
        }
        return true;
    }

    private void Fail(string name, string error)
    {
        // One log line per problem: every line of the log starts with its level.
        foreach (var line in error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            Log.Error($"Scene '{name}' couldn't be loaded: {line}");
        if (string.IsNullOrWhiteSpace(error)) Log.Error($"Scene '{name}' couldn't be loaded.");
        SceneLoadFailed?.Invoke(name, error);
    }

    internal GameObject[] RootObjectsOf(Scene scene)
    {
        var list = new List<GameObject>();
        foreach (var go in objects)
            if (!go.IsDestroyed && go.Transform.Parent is null && ReferenceEquals(go.Scene, scene)) list.Add(go);
        return list.ToArray();
    }

    // ---- searches ----

    internal T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var go in objects)
        {
            if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy)) continue;
            var c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    internal Component? FindObjectOfType(Type type, bool includeInactive)
    {
        foreach (var go in objects)
        {
            if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy)) continue;
            var c = go.GetComponent(type);
            if (c is not null) return c;
        }
        return null;
    }

    internal T[] FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var go in objects)
        {
            if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy)) continue;
            go.GetComponents(list);
        }
        return list.ToArray();
    }

    internal GameObject? FindByName(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var parts = nameOrPath.TrimStart('/');
            int slash = parts.IndexOf('/');
            string rootName = slash < 0 ? parts : parts[..slash];
            foreach (var go in objects)
            {
                if (go.IsDestroyed || go.Transform.Parent is not null || go.Name != rootName) continue;
                var t = slash < 0 ? go.Transform : go.Transform.Find(parts[(slash + 1)..]);
                if (t is not null && t.GameObject.ActiveInHierarchy) return t.GameObject;
            }
            return null;
        }
        foreach (var go in objects)
            if (!go.IsDestroyed && go.ActiveInHierarchy && go.Name == nameOrPath) return go;
        return null;
    }

    internal GameObject? FindWithTag(string tag)
    {
        foreach (var go in objects)
            if (!go.IsDestroyed && go.ActiveInHierarchy && go.Tag == tag) return go;
        return null;
    }

    internal GameObject[] FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in objects)
            if (!go.IsDestroyed && go.ActiveInHierarchy && go.Tag == tag) list.Add(go);
        return list.ToArray();
    }

    // ---- ending ----

    /// <summary>Tells every component the application is quitting.</summary>
    public void Quit()
    {
        foreach (var c in sceneListeners.ToArray())
            if (!c.IsDestroyed && (HookTable.Of(c.GetType()) & ComponentHook.Quit) != 0) Guard(c, "OnApplicationQuit", static x => x.OnApplicationQuit());
    }

    /// <summary>Ends the current world: its engine layers (audio device, physics) shut down.</summary>
    public static void End()
    {
        flowCurrent.Value?.Shutdown();
        flowCurrent.Value = null;
    }

    private void Shutdown()
    {
        if (shutDown) return;
        shutDown = true;
        Framing.Ended(this);
        var outer = Framing.Enter(this);
        try
        {
            EndEverything();
        }
        finally
        {
            Framing.Leave(outer);
        }
    }

    private void EndEverything()
    {
        // Whatever still refers to this world's objects (static registries) must see them gone.
        foreach (var go in objects)
        {
            foreach (var c in go.Components) c.IsDestroyed = true;
            go.IsDestroyed = true;
        }
        RunSystems(SystemStep.Shutdown, 0f);
    }
}
