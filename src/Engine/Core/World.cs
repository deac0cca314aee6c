using System.Reflection;

namespace Rivoreva.Engine;

/// <summary>Hooks for engine layers (physics, animation, audio) that run alongside the components.</summary>
public interface IEngineSystem
{
    /// <summary>After the components' FixedUpdate, once per physics step.</summary>
    void FixedStep(float dt) { }

    /// <summary>After Update, delayed calls and timed sequences, before LateUpdate (animation).</summary>
    void AfterUpdate() { }

    /// <summary>After LateUpdate, before rendering.</summary>
    void LateFrame() { }

    /// <summary>When the world ends.</summary>
    void Shutdown() { }
}

/// <summary>Draws a frame: the 3D view, then the interface pass around the components' OnGUI.</summary>
public interface IFrameRenderer
{
    void Render3D(World world);
    void BeginInterface(World world);
    void EndInterface(World world);
}

/// <summary>
/// The running engine: every live object, the frame loop, scene switching and destruction.
/// One world runs at a time (<see cref="Current"/>); tests make a fresh one per scenario.
/// </summary>
public sealed class World
{
    [Flags]
    private enum Hooks
    {
        None = 0,
        Update = 1,
        FixedUpdate = 2,
        LateUpdate = 4,
        OnGui = 8,
        SceneLoaded = 16,
        Quit = 32,
    }

    private static readonly Dictionary<Type, Hooks> hookCache = new();
    private static World? current;

    public static World Current => current ??= new World(null);

    /// <summary>Ends the current world and starts a fresh one with its own clock.</summary>
    public static World CreateNew(ISceneSource? source = null)
    {
        current?.Shutdown();
        Time.Reset();
        Application.Reset();
        current = new World(source);
        return current;
    }

    private readonly List<GameObject> objects = new();
    private readonly List<Component> updaters = new();
    private readonly List<Component> fixedUpdaters = new();
    private readonly List<Component> lateUpdaters = new();
    private readonly List<Component> guiDrawers = new();
    private readonly List<Component> sceneListeners = new();
    private readonly List<Component> startQueue = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<(EngineObject Obj, float Due)> delayedDestroys = new();
    private readonly List<IEngineSystem> systems = new();
    private readonly Dictionary<Type, object> services = new();
    private bool needsCompaction;
    private float fixedAccumulator;
    private int nextOrder;
    private bool shutDown;

    private World(ISceneSource? source) => Source = source;

    public ISceneSource? Source { get; set; }
    public CoroutineScheduler Coroutines { get; } = new();
    public InvokeScheduler Invokes { get; } = new();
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
        if (made is IEngineSystem sys) systems.Add(sys);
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
        var h = HooksOf(c.GetType());
        if ((h & Hooks.Update) != 0) updaters.Add(c);
        if ((h & Hooks.FixedUpdate) != 0) fixedUpdaters.Add(c);
        if ((h & Hooks.LateUpdate) != 0) lateUpdaters.Add(c);
        if ((h & Hooks.OnGui) != 0) guiDrawers.Add(c);
        if ((h & (Hooks.SceneLoaded | Hooks.Quit)) != 0) sceneListeners.Add(c);
    }

    private static Hooks HooksOf(Type t)
    {
        lock (hookCache)
        {
            if (hookCache.TryGetValue(t, out var h)) return h;
            h = Hooks.None;
            if (Overrides(t, nameof(Component.Update))) h |= Hooks.Update;
            if (Overrides(t, nameof(Component.FixedUpdate))) h |= Hooks.FixedUpdate;
            if (Overrides(t, nameof(Component.LateUpdate))) h |= Hooks.LateUpdate;
            if (Overrides(t, nameof(Component.OnGUI))) h |= Hooks.OnGui;
            if (Overrides(t, nameof(Component.OnSceneLoaded))) h |= Hooks.SceneLoaded;
            if (Overrides(t, nameof(Component.OnApplicationQuit))) h |= Hooks.Quit;
            hookCache[t] = h;
            return h;
        }
    }

    /// <summary>True when <paramref name="t"/> overrides the component hook <paramref name="method"/>.</summary>
    internal static bool Overrides(Type t, string method)
    {
        var baseMethod = typeof(Component).GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!;
        var types = Array.ConvertAll(baseMethod.GetParameters(), p => p.ParameterType);
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, types);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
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
        Time.FrameCount++;
        Time.UnscaledDeltaTime = dt;
        Time.UnscaledTime += dt;
        Time.frameDelta = MathF.Min(dt, Time.MaximumDeltaTime) * Time.TimeScale;
        Time.GameTime += Time.frameDelta;

        CompletePendingScene();
        RunStarts();

        fixedAccumulator += Time.frameDelta;
        float step = Time.FixedDeltaTime;
        while (fixedAccumulator >= step - 1e-6f)
        {
            fixedAccumulator -= step;
            FixedStep(step);
        }

        RunStarts();
        ForEach(updaters, static c => c.Update());
        Invokes.Run();
        Coroutines.RunFrame();
        RunSystems(static s => s.AfterUpdate());
        ForEach(lateUpdaters, static c => c.LateUpdate());
        foreach (var s in systems) s.LateFrame();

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
            Gui.BeginFrame();
            DrawInterface();
            Gui.EndFrame();
        }

        Coroutines.RunKind(WaitKind.EndOfFrame);
        EndOfFrame();
    }

    private void RunSystems(Action<IEngineSystem> call)
    {
        for (int i = 0; i < systems.Count; i++)
        {
            try
            {
                call(systems[i]);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, systems[i].GetType().Name);
            }
        }
    }

    /// <summary>The components' OnGUI pass, in scene order.</summary>
    public void DrawInterface() => ForEach(guiDrawers, static c => c.OnGUI());

    private void FixedStep(float step)
    {
        Time.inFixedStep = true;
        Time.FixedTime += step;
        RunStarts();
        ForEach(fixedUpdaters, static c => c.FixedUpdate());
        foreach (var s in systems)
        {
            try
            {
                s.FixedStep(step);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, s.GetType().Name);
            }
        }
        Coroutines.RunKind(WaitKind.FixedStep);
        Time.inFixedStep = false;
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
            float now = Time.GameTime;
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
        if (delay > 0f) delayedDestroys.Add((obj, Time.GameTime + delay));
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
        PendingScene = name;
        return CompletePendingScene();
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
            if (!c.IsDestroyed && HooksOf(c.GetType()).HasFlag(Hooks.Quit)) Guard(c, "OnApplicationQuit", static x => x.OnApplicationQuit());
    }

    /// <summary>Ends the current world: its engine layers (audio device, physics) shut down.</summary>
    public static void End()
    {
        current?.Shutdown();
        current = null;
    }

    private void Shutdown()
    {
        if (shutDown) return;
        shutDown = true;
        // Whatever still refers to this world's objects (static registries) must see them gone.
        foreach (var go in objects)
        {
            foreach (var c in go.Components) c.IsDestroyed = true;
            go.IsDestroyed = true;
        }
        foreach (var s in systems)
        {
            try
            {
                s.Shutdown();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, s.GetType().Name);
            }
        }
    }
}
