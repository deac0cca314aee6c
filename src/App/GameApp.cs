using Rivoreva.Engine;

namespace Rivoreva.App;

/// <summary>
/// Start-up and shut-down of the game: the command line, the log, the random seed, the store,
/// the content, the first scene and the host. Exit codes: 0 normal end, 2 bad command line or
/// bad content, 1 anything else.
/// </summary>
internal static class GameApp
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitBadInput = 2;

    /// <summary>The scene --play starts in.</summary>
    public const string MenuScene = "mainmenu";

    /// <summary>A fault in the run's own input: a clear message, exit 2, no stack trace.</summary>
    private sealed class BadInputException(string message) : Exception(message);

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, IGameContent content)
    {
        AppOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (UsageException ex)
        {
            stderr.WriteLine($"rivoreva: {ex.Message}");
            stderr.WriteLine();
            stderr.WriteLine(CommandLine.Usage);
            return ExitBadInput;
        }
        if (options.Help)
        {
            stdout.WriteLine(CommandLine.Usage);
            return ExitOk;
        }

        IPrefsStore? store = null;
        IGameHost? host = null;
        Task<(ISceneSource?, string)>? contentOpening = null;
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            // The first Ctrl+C ends the run at the next frame; a second one kills as usual.
            if (HostSignals.StopRequested) return;
            e.Cancel = true;
            HostSignals.RequestStop();
        };
        try
        {
            if (options.CheckContent) return content.Check(stdout);

            var script = LoadScript(options.InputPath);
            string dataDir = DataDirectory.Resolve(options.DataDir);
            OpenLog(dataDir);

            int seed = options.Seed ?? Random.Shared.Next();
            GameRandom.InitState(seed);
            if (options.Seed is null) Log.Info($"Random seed {seed}");

            // The window opens while, on other threads, the store opens and the content is read (its
            // project settings, then the first scene built from its files): each takes a while and
            // they share nothing. A window that cannot open is reported when the host runs; content
            // that cannot be used stops the start here, before any scene is loaded.
            var world = World.CreateNew();
            contentOpening = Task.Run(() => OpenContent(content, options));
            host = ChooseHost(options);
            var storeOpening = Task.Run(() => SqlitePrefsStore.Open(dataDir));
            try
            {
                host.Open(options.Width, options.Height);
            }
            finally
            {
                store = storeOpening.GetAwaiter().GetResult();
            }
            // Installed here, not on the worker: the store in use belongs to the flow that sets it.
            Prefs.Store = store;
            StartupTrace.Mark("store open");
            var (source, problem) = contentOpening.GetAwaiter().GetResult();
            contentOpening = null;
            world.Source = source ?? throw new BadInputException($"no content: {problem}");

            if (options.Play is not null) CheckLevel(source, options.Play);
            LoadFirstScene(world, options);
            StartupTrace.Mark("first scene loaded");
            if (options.Play is not null) PlayStart.StartPlay(world, options.Play);

            if (options.Headless && options.ScreenshotPath is not null)
                Log.Warning("--screenshot needs the window; a headless run saves no picture.");
            var hostOptions = new HostOptions(options.Frames, options.Dt, options.Width, options.Height,
                options.ScreenshotPath, script, Time.TargetFrameRate);

            HostSignals.Reset();
            Console.CancelKeyPress += onCancel;
            int code = host.Run(world, hostOptions);
            World.End();
            return code;
        }
        catch (BadInputException ex)
        {
            stderr.WriteLine($"rivoreva: {ex.Message}");
            return ExitBadInput;
        }
        catch (Exception ex)
        {
            stderr.WriteLine($"rivoreva: unexpected failure: {ex.GetType().Name}: {ex.Message}");
            return ExitFailure;
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
            // A start that failed early leaves no content work running behind it.
            WaitQuietly(contentOpening);
            (host as IDisposable)?.Dispose();
            if (store is not null)
            {
                Prefs.Store = new MemoryPrefsStore();
                store.Dispose();
            }
            Log.CloseFile();
        }
    }

    /// <summary>
    /// Opens the content and builds the run's first scene (and a level to play) from its files;
    /// loading them later only brings them to life. Nothing of them is live yet, so a faulty file
    /// still stops the start before anything runs.
    /// </summary>
    private static (ISceneSource? Source, string Problem) OpenContent(IGameContent content, AppOptions options)
    {
        var source = content.Open(out string problem);
        StartupTrace.Mark("content open");
        if (source is ContentLibrary library && FirstSceneName(options, library.BuildList) is { } first)
        {
            library.Prebuild(options.Play is { } level ? [level, first] : [first]);
            StartupTrace.Mark("first scene built");
        }
        return (source, problem);
    }

    private static void WaitQuietly(Task? task)
    {
        if (task is null) return;
        try
        {
            task.Wait();
        }
#pragma warning disable CA1031 // the start has already failed; this only waits for the worker to finish
        catch (Exception)
        {
        }
#pragma warning restore CA1031
    }

    internal static IGameHost ChooseHost(AppOptions options) => options.Headless ? new HeadlessHost() : new WindowHost();

    private static ScriptedInput? LoadScript(string? path)
    {
        if (path is null) return null;
        try
        {
            return ScriptedInput.Load(path);
        }
        catch (FormatException ex)
        {
            throw new BadInputException(ex.Message);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new BadInputException($"--input: cannot read {path}: {ex.Message}");
        }
    }

    private static void OpenLog(string dataDir)
    {
        try
        {
            Log.OpenFile(dataDir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The game runs without its log file; standard output still has every line.
            Log.Warning($"The log file couldn't be opened in {dataDir}: {ex.Message}");
        }
    }

    /// <summary>A level given to --play must load, or the run stops before the menu opens.</summary>
    private static void CheckLevel(ISceneSource source, string level)
    {
        if (source.TryBuildScene(level, out _, out var error)) return;
        var known = source.BuildList.Count == 0 ? "" : $" (the build list has: {string.Join(", ", source.BuildList)})";
        throw new BadInputException($"--play: the level '{level}' couldn't be loaded: {error}{known}");
    }

    /// <summary>The scene the run opens with; null when the build list has none.</summary>
    private static string? FirstSceneName(AppOptions options, IReadOnlyList<string> buildList)
    {
        if (options.Play is not null) return MenuScene;
        if (options.Scene is not null) return options.Scene;
        return buildList.Count == 0 ? null : buildList[0];
    }

    private static void LoadFirstScene(World world, AppOptions options)
    {
        string first = FirstSceneName(options, world.Source?.BuildList ?? Array.Empty<string>())
            ?? throw new BadInputException("the build list has no scenes");

        string? why = null;
        void OnFailed(string name, string error) => why = error;
        world.SceneLoadFailed += OnFailed;
        bool loaded;
        try
        {
            loaded = world.LoadSceneNow(first);
        }
        finally
        {
            world.SceneLoadFailed -= OnFailed;
        }
        if (!loaded) throw new BadInputException($"the first scene '{first}' couldn't be loaded: {why ?? "unknown reason"}");
    }
}
