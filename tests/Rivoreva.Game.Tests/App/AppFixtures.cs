/*
 * Fixtures for running the whole app inside the test process. AppRun calls GameApp.Run, catches
 * its output and log, and owns a temporary data directory. The content comes either from
 * FakeContent, which builds its scenes in code, or from FolderContent, which writes YAML for the
 * real ContentLibrary to read. RunProbe sits in those scenes and notes in static fields what the
 * engine called. Creating an AppRun zeroes the probe and hooks the process-wide log, and disposing
 * it unhooks the log, so two of them must not be in use at the same time.
 */
using Rivoreva.App;
using Rivoreva.Engine;

namespace Rivoreva.Game.Tests.App;

/// <summary>Content made in code: each scene holds one object "Probe" carrying <see cref="RunProbe"/>.</summary>
internal sealed class FakeContent : IGameContent, ISceneSource
{
    private readonly List<string> scenes;

    /// <summary>
    /// The order counts: without a named scene the app starts in the first one.
    /// </summary>
    public FakeContent(params string[] scenes) => this.scenes = scenes.ToList();

    public int CheckResult { get; init; }
    public string CheckText { get; init; } = "";
    /// <summary>
    /// Left null, the content opens as itself. A function may return null to play missing content,
    /// or throw to play an unexpected fault.
    /// </summary>
    public Func<ISceneSource?>? OpenOverride { get; init; }

    public IReadOnlyList<string> BuildList => scenes;

    public ISceneSource? Open(out string problem)
    {
        // Set in every case, but it reaches the user only when the override returns null.
        problem = "nothing here";
        return OpenOverride is null ? this : OpenOverride();
    }

    public int Check(TextWriter output)
    {
        output.Write(CheckText);
        return CheckResult;
    }

    public bool TryBuildScene(string name, out IReadOnlyList<GameObject> roots, out string error)
    {
        roots = Array.Empty<GameObject>();
        if (!scenes.Contains(name))
        {
            error = $"no scene named '{name}'";
            return false;
        }
        // A new probe is built on each call, so scenes share nothing but the static counters.
        var probe = GameObject.CreateAsset("Probe");
        probe.AddComponent<RunProbe>();
        roots = new[] { probe };
        error = "";
        return true;
    }

    public GameObject? GetTemplate(string name) => null;
}

/// <summary>What a running game saw, frame by frame.</summary>
internal sealed class RunProbe : Component
{
    /// <summary>
    /// Static because the app creates the component itself and the tests hold no reference to it.
    /// </summary>
    public static readonly List<string> Seen = new();
    public static int Updates;
    public static int Draws;
    public static int Quits;

    public static void Reset()
    {
        Seen.Clear();
        Updates = Draws = Quits = 0;
    }

    protected override void Start() => Seen.Add($"start {Scenes.ActiveSceneName} {Screen.Width}x{Screen.Height}");

    protected override void Update()
    {
        Updates++;
        // GetKeyDown is true only in the frame in which the key goes down, so a held key adds one
        // entry.
        if (Engine.Input.GetKeyDown(KeyCode.F)) Seen.Add($"F at frame {Time.FrameCount}");
        // Writes through Prefs so that a test can open the store afterwards and see whether the
        // value reached the disk.
        if (Engine.Input.GetKeyDown(KeyCode.S)) Prefs.SetString("saved", "at frame " + Time.FrameCount);
    }

    protected override void OnGUI() => Draws++;

    protected override void OnApplicationQuit() => Quits++;
}

/// <summary>A run of the app in this process, with its output captured and its own data directory.</summary>
internal sealed class AppRun : IDisposable
{
    public AppRun()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "rivoreva-app-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Log.ToConsole = false;
        // The event is static: without the unhooking in Dispose, this object would go on
        // collecting lines of later tests.
        Log.Written += OnLog;
        RunProbe.Reset();
    }

    public string DataDir { get; }
    public List<(LogLevel Level, string Text)> LogLines { get; } = new();
    public string Out { get; private set; } = "";
    public string Err { get; private set; } = "";

    private void OnLog(LogLevel level, string text) => LogLines.Add((level, text));

    /// <summary>
    /// Out and Err hold the last run only. LogLines and the probe's counters add up over several
    /// runs of the same AppRun, so clear them before asserting on a second run.
    /// </summary>
    public int Run(IGameContent content, params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = GameApp.Run(args, stdout, stderr, content);
        Out = stdout.ToString();
        Err = stderr.ToString();
        return code;
    }

    /// <summary>Runs headless in the test's data directory.</summary>
    public int Headless(IGameContent content, params string[] args)
        => Run(content, ["--headless", "--data-dir", DataDir, .. args]);

    public string WriteFile(string name, string text)
    {
        string path = Path.Combine(DataDir, name);
        File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        Log.Written -= OnLog;
        // A folder that can't be deleted is left behind and doesn't fail the test.
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Content read from a folder the test writes ("…/content"), as the game reads its own: its first scene is built ahead.</summary>
internal sealed class FolderContent : IGameContent
{
    /// <summary>
    /// Writes one file per scene and a build list in the order of the arguments, so the first pair
    /// is the first scene. Passing mainmenu and level lists "- mainmenu" and then "- level" under
    /// "scenes:".
    /// </summary>
    public FolderContent(string baseDir, params (string Name, string Yaml)[] scenes)
    {
        Root = Path.Combine(baseDir, "content");
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        foreach (var (name, yaml) in scenes) File.WriteAllText(Path.Combine(Root, "scenes", name + ".yaml"), yaml);
        File.WriteAllText(Path.Combine(Root, "build.yaml"), "scenes:\n" + string.Concat(scenes.Select(s => $"  - {s.Name}\n")));
    }

    public string Root { get; }

    public ISceneSource? Open(out string problem)
    {
        problem = "";
        // A new library for each opening, so a file rewritten between two runs is read afresh.
        return new ContentLibrary(Root);
    }

    public int Check(TextWriter output) => 0;
}
