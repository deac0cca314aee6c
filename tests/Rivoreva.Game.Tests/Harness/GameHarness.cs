using Rivoreva.Engine;

namespace Rivoreva.Game.Tests.Harness;

/// <summary>
/// A headless game for one scenario: a fresh world over any scene source (code-built scenes or
/// the content library), an in-memory store, scripted input, a recorded interface and the log.
/// Dispose it at the end of the test (<c>using var game = new GameHarness(...)</c>).
/// </summary>
public sealed class GameHarness : IDisposable
{
    private readonly List<(float Time, Action<InputState> Act)> scheduled = new();
    private readonly List<(LogLevel Level, string Text)> log = new();
    private HarnessDriver? driver;

    public GameHarness(ISceneSource source, float dt = 1f / 60f)
    {
        Dt = dt;
        Log.ToConsole = false;
        Log.Written += OnLog;
        World = World.CreateNew(source);
        Store = new MemoryPrefsStore();
        Prefs.Store = Store;
        Input = new InputState();
        Engine.Input.State = Input;
        Gui = new RecordingGui();
        Engine.Gui.Backend = Gui;
    }

    public float Dt { get; }
    public World World { get; }
    public MemoryPrefsStore Store { get; }
    public InputState Input { get; }
    public RecordingGui Gui { get; }

    /// <summary>Every log text so far, without the level prefix.</summary>
    public IReadOnlyList<string> LogLines => log.Select(l => l.Text).ToList();

    public IReadOnlyList<string> Errors => log.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();

    public string SceneName => Scenes.ActiveSceneName;

    /// <summary>Switches to a scene at once, as the app does at start-up; fails the test if it can't.</summary>
    public GameHarness Load(string scene)
    {
        if (!World.LoadSceneNow(scene))
            throw new InvalidOperationException($"scene '{scene}' didn't load: {string.Join(" | ", Errors)}");
        return this;
    }

    /// <summary>Runs <paramref name="frames"/> frames of the fixed frame time.</summary>
    public void Frames(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            float next = Time.GameTime + Dt;
            for (int k = 0; k < scheduled.Count; k++)
            {
                if (scheduled[k].Time > next + 1e-5f) continue;
                scheduled[k].Act(Input);
                scheduled.RemoveAt(k--);
            }
            World.Frame(Dt);
            // Presses last one frame; what a test feeds between frames is seen by the next one.
            Input.BeginFrame();
        }
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of game time.</summary>
    public void Run(float seconds) => Frames((int)MathF.Ceiling(seconds / Dt - 1e-3f));

    /// <summary>Runs frames until <paramref name="done"/> holds; false if it never did within the time.</summary>
    public bool RunUntil(Func<bool> done, float maxSeconds = 10f)
    {
        int max = (int)MathF.Ceiling(maxSeconds / Dt);
        for (int i = 0; i < max; i++)
        {
            if (done()) return true;
            Frames();
        }
        return done();
    }

    /// <summary>Feeds input in the first frame at or after game time <paramref name="time"/>.</summary>
    public GameHarness At(float time, Action<InputState> act)
    {
        scheduled.Add((time, act));
        return this;
    }

    /// <summary>
    /// Runs <paramref name="action"/> inside the next frame's update pass, as a button handler
    /// would, and finishes that frame: what it destroys is gone before a scene switch it asks for.
    /// </summary>
    public void Do(Action action)
    {
        if (driver == null)
        {
            var go = new GameObject("Harness");
            EngineObject.DontDestroyOnLoad(go);
            driver = go.AddComponent<HarnessDriver>();
        }
        driver!.Pending.Enqueue(action);
        Frames();
    }

    public GameObject? Find(string nameOrPath) => GameObject.Find(nameOrPath);

    public T? Find<T>() where T : Component => EngineObject.FindObjectOfType<T>();

    /// <summary>The component <typeparamref name="T"/> on the object named <paramref name="name"/>.</summary>
    public T Get<T>(string name) where T : Component
    {
        var go = GameObject.Find(name) ?? throw new InvalidOperationException($"no active object named '{name}'");
        return go.GetComponent<T>() ?? throw new InvalidOperationException($"'{name}' has no {typeof(T).Name}");
    }

    private void OnLog(LogLevel level, string text) => log.Add((level, text));

    public void Dispose()
    {
        Log.Written -= OnLog;
        // The world's engine layers (physics, audio) let go of what they hold.
        if (ReferenceEquals(Engine.World.CurrentOrNull, World)) Engine.World.End();
    }
}
