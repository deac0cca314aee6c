/*
 * Runs the app from command line to exit code and checks what a user would notice: messages, log,
 * stored values and, in a window, the picture. A finished run exits with 0, bad arguments or
 * content with 2 and an unexpected failure with 1, while a content check passes on the checker's
 * own code. Most tests go through AppRun with faked or real content; the last one drives the host
 * directly. Log, Prefs and RunProbe are process-wide, so the class belongs to a collection whose
 * tests don't run in parallel with each other.
 */
using Rivoreva.App;
using Rivoreva.Engine;
using Rivoreva.Tests.Shared;
using Xunit;

namespace Rivoreva.Game.Tests.App;

[Collection(ProcessWide.Name)]
public sealed class GameAppTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test gets its own data
    /// directory and zeroed counters.
    /// </summary>
    private readonly AppRun app = new();

    public void Dispose() => app.Dispose();

    [Fact]
    public void A_headless_run_plays_its_script_for_the_asked_frames_and_keeps_the_store_and_log_in_the_data_dir()
    {
        // The times are seconds of game time. At 0.05 s a frame, 0.2 falls on frame 4 and 0.25 on
        // frame 5, the numbers expected below.
        string script = app.WriteFile("in.txt", "0.2 key_press F\n0.25 key_press S\n");
        var content = new FakeContent("menu", "level");

        int code = app.Headless(content, "--frames", "10", "--dt", "0.05", "--seed", "42", "--size", "320x200", "--input", script);

        Assert.Equal(0, code);
        Assert.Equal("", app.Err);
        Assert.Equal(new[] { "start menu 320x200", "F at frame 4" }, RunProbe.Seen);
        Assert.Equal(10, RunProbe.Updates);
        Assert.Equal(10, RunProbe.Draws); // the interface pass runs without a renderer
        Assert.Equal(1, RunProbe.Quits);
        Assert.Equal(42, GameRandom.Seed);
        // One warning or error anywhere in the run fails the test.
        Assert.DoesNotContain(app.LogLines, l => l.Level != LogLevel.Info);

        // The store was closed at the end and holds what the run wrote.
        Assert.IsType<MemoryPrefsStore>(Prefs.Store);
        // Opened in a block of its own so that the file is closed again before Dispose deletes the
        // folder.
        using (var store = SqlitePrefsStore.Open(app.DataDir))
        {
            Assert.True(store.TryGet("saved", out var v));
            Assert.Equal("at frame 5", v.Text);
        }
        Assert.True(File.Exists(Path.Combine(app.DataDir, "log.txt")));
    }

    [Fact]
    public void A_data_dir_that_cannot_be_used_costs_the_log_file_and_the_store_file_but_not_the_run()
    {
        // A file stands where the folder should be, so neither the log nor the store can be
        // created in it.
        string blocked = app.WriteFile("blocked", "a file, not a folder");
        // Calls Run and not Headless, which would add a second --data-dir, and the parser refuses
        // an option given twice.
        Assert.Equal(0, app.Run(new FakeContent("menu"), "--headless", "--data-dir", blocked, "--frames", "2"));
        Assert.Equal(2, RunProbe.Updates);
        Assert.Contains(app.LogLines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("The log file couldn't be opened", StringComparison.Ordinal));
        // The lost log is only a warning but the lost store is an error, since what the player
        // saves won't outlast the run. Neither changes the exit code.
        Assert.Contains(app.LogLines, l => l.Level == LogLevel.Error && l.Text.Contains("prefs.db", StringComparison.Ordinal));
    }

    [Fact]
    public void A_named_scene_replaces_the_first_of_the_build_list()
    {
        Assert.Equal(0, app.Headless(new FakeContent("menu", "level"), "--scene", "level", "--frames", "1"));
        // Single also proves that "menu", the first of the list, was never started.
        Assert.Equal("start level 1280x720", Assert.Single(RunProbe.Seen));
    }

    [Fact]
    public void Play_loads_the_menu_scene_then_hands_the_level_over()
    {
        // The menu is listed second on purpose: starting there shows that --play picks it by name
        // and not by its place in the list.
        Assert.Equal(0, app.Headless(new FakeContent("level", GameApp.MenuScene), "--play", "level", "--frames", "3"));
        // The level never starts, yet the run goes on for its frames and exits with 0.
        Assert.Equal($"start {GameApp.MenuScene} 1280x720", Assert.Single(RunProbe.Seen));
        // This menu has no game manager to hand the level to.
        Assert.Contains((LogLevel.Error, "Can't start level: the menu scene has no game manager"), app.LogLines);
    }

    [Fact]
    public void Play_with_the_real_menu_enters_the_level_and_a_second_run_reads_what_the_first_stored()
    {
        Assert.Equal(0, app.Headless(ContentHookup.Create(), "--play", "playground", "--frames", "10"));
        Assert.Contains((LogLevel.Info, "mainmenu was loaded"), app.LogLines);
        Assert.Contains((LogLevel.Info, "Single player Load level playground"), app.LogLines);
        Assert.Contains((LogLevel.Info, "playground was loaded"), app.LogLines);
        Assert.Contains((LogLevel.Info, "Spawn Character_Salary"), app.LogLines);
        // With no saved character yet, a new one named "Player" was made and played.
        string played = app.LogLines.Single(l => l.Text.StartsWith("Instantiate character : ", StringComparison.Ordinal)).Text;
        // Something must follow the prefix, or the comparison with the second run would prove
        // nothing.
        Assert.NotEqual("Instantiate character : ", played);

        // The log adds up over both runs. Without clearing it, the check below would find the line
        // of the first run.
        app.LogLines.Clear();
        Assert.Equal(0, app.Headless(ContentHookup.Create(), "--play", "playground", "--frames", "10"));
        // The same character again means that it was read from the store in the shared data
        // directory and not made anew.
        Assert.Contains((LogLevel.Info, played), app.LogLines);

        using var store = SqlitePrefsStore.Open(app.DataDir);
        // A finished run leaves Prefs on a store in memory, so the file has to be put in its place
        // before the values can be read through Prefs.
        Prefs.Store = store;
        Assert.Equal("playground", Prefs.GetString("StartScene"));
        Assert.Equal("mainmenu", Prefs.GetString("landingpage"));
    }

    [SkippableFact]
    public void Play_in_a_window_shows_a_lit_first_person_view()
    {
        // Skipped without a display; CI runs the tests under xvfb-run.
        using var display = DisplayLock.Take();
        string shot = Path.Combine(app.DataDir, "play.png");
        // Run without --headless, because the screenshot needs a real window.
        Assert.Equal(0, app.Run(ContentHookup.Create(), ["--data-dir", app.DataDir, "--play", "playground", "--frames", "90", "--screenshot", shot]));
        Assert.Contains((LogLevel.Info, "Spawn Character_Salary"), app.LogLines);

        var image = Raylib_cs.Raylib.LoadImage(shot);
        // The image is native memory that the garbage collector doesn't free, so it is unloaded
        // even when an assertion fails.
        try
        {
            Assert.Equal(1280, image.Width);
            var seen = new HashSet<int>();
            // Every seventh pixel in both directions is enough: at 1280x720 that makes 183 x 103,
            // or 18,849 samples.
            for (int y = 0; y < image.Height; y += 7)
            for (int x = 0; x < image.Width; x += 7)
            {
                var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                // Keeps the upper five bits of each channel and packs them into one 15-bit number,
                // so nearly equal shades count as one colour. White gives 31 in each channel and
                // 32767 in all.
                seen.Add((c.R >> 3) << 10 | (c.G >> 3) << 5 | (c.B >> 3));
            }
            Assert.True(seen.Count > 200, $"only {seen.Count} colours: the frame looks blank");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Each row holds the build list, the arguments and the start of the message. In the second row
    /// the list has no menu, so --play fails at the first scene; in the third the menu is there and
    /// only the level is missing.
    /// </summary>
    public static TheoryData<string[], string[], string> BadRuns => new()
    {
        { ["menu"], ["--scene", "nowhere"], "rivoreva: the first scene 'nowhere' couldn't be loaded: no scene named 'nowhere'" },
        { ["level"], ["--play", "level"], "rivoreva: the first scene 'mainmenu' couldn't be loaded" },
        { ["mainmenu", "level"], ["--play", "nowhere"], "rivoreva: --play: the level 'nowhere' couldn't be loaded: no scene named 'nowhere' (the build list has: mainmenu, level)" },
        { [], [], "rivoreva: the build list has no scenes" },
        { ["menu"], ["--input", "/no/such/script.txt"], "rivoreva: --input: cannot read /no/such/script.txt" },
    };

    [Theory]
    [MemberData(nameof(BadRuns))]
    public void Bad_content_or_a_missing_file_exits_2_with_a_message_and_no_trace(string[] scenes, string[] args, string message)
    {
        // The frame limit ends the run if the app should wrongly accept the input, instead of
        // letting the test hang.
        Assert.Equal(2, app.Headless(new FakeContent(scenes), [.. args, "--frames", "1"]));
        Assert.StartsWith(message, app.Err, StringComparison.Ordinal);
        // Lines of a .NET stack trace start this way.
        Assert.DoesNotContain("   at ", app.Err, StringComparison.Ordinal);
        Assert.Equal(0, RunProbe.Updates);
        // A start that fails must also leave Prefs on the store in memory and not on the file in
        // the test's folder.
        Assert.IsType<MemoryPrefsStore>(Prefs.Store);
    }

    private const string ProbeScene = "objects:\n  - name: Probe\n    components:\n      - type: RunProbe\n";

    /// <summary>
    /// Each row holds the scene's YAML, extra arguments, the exit code and the start of the
    /// message. An unknown component is a content error and exits with 2 in either place. An
    /// exception thrown while a component is filled exits with 2 in the first scene but with 1 in
    /// the level to play. The number after the file name is the line of the bad component, 5 in the
    /// first row and 4 in the third.
    /// </summary>
    public static TheoryData<string, string[], int, string> FaultyFirstScenes => new()
    {
        { "objects:\n  - name: Probe\n    components:\n      - type: RunProbe\n      - type: NoSuchThing\n", [],
            2, "rivoreva: the first scene 'menu' couldn't be loaded: content/scenes/menu.yaml:5: /Probe: unknown component type 'NoSuchThing'" },
        { "objects:\n  - name: Probe\n    components:\n      - type: RunProbe\n      - type: FaultyRecordHolder\n        Record: { Value: 1 }\n", [],
            2, "rivoreva: the first scene 'menu' couldn't be loaded: Exception has been thrown by the target of an invocation." },
        { "objects:\n  - name: Broken\n    components:\n      - type: NoSuchThing\n", ["--play", "level"],
            2, "rivoreva: --play: the level 'level' couldn't be loaded: content/scenes/level.yaml:4: /Broken: unknown component type 'NoSuchThing'" },
        { "objects:\n  - name: Broken\n    components:\n      - type: FaultyRecordHolder\n        Record: { Value: 1 }\n", ["--play", "level"],
            1, "rivoreva: unexpected failure: TargetInvocationException: Exception has been thrown by the target of an invocation." },
    };

    // The first scene (and a level to play) is built on a worker while the window opens; what is
    // wrong with it still stops the start with its own message before anything in it runs.
    [Theory]
    [MemberData(nameof(FaultyFirstScenes))]
    public void A_faulty_first_scene_built_ahead_stops_the_start_with_its_own_message(string yaml, string[] args, int exit, string message)
    {
        // Only the --play rows have arguments. For them the menu is sound and the fault sits in
        // the level.
        bool play = args.Length > 0;
        var content = play
            ? new FolderContent(app.DataDir, ("mainmenu", ProbeScene), ("level", yaml))
            : new FolderContent(app.DataDir, ("menu", yaml));
        Assert.Equal(exit, app.Headless(content, [.. args, "--frames", "3"]));
        Assert.StartsWith(message, app.Err, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", app.Err, StringComparison.Ordinal);
        // In the first two rows a sound RunProbe precedes the fault, and even that one must not
        // have run.
        Assert.Equal(0, RunProbe.Updates);
        Assert.IsType<MemoryPrefsStore>(Prefs.Store);

        // Mended, the same content starts and runs its first scene.
        File.WriteAllText(Path.Combine(content.Root, "scenes", play ? "level.yaml" : "menu.yaml"), ProbeScene);
        Assert.Equal(0, app.Headless(content, "--frames", "3"));
        // The failed start left the counter at 0, so these three updates all belong to the second
        // run.
        Assert.Equal(3, RunProbe.Updates);
    }

    [Fact]
    public void A_bad_script_line_is_reported_by_file_and_line()
    {
        // The first line is sound and only the second has a misspelt event, so the reported number
        // must be 2.
        string script = app.WriteFile("in.txt", "0.1 key_down W\n0.2 key_dwon W\n");
        Assert.Equal(2, app.Headless(new FakeContent("menu"), "--input", script));
        Assert.StartsWith($"rivoreva: {script}:2: unknown event 'key_dwon'", app.Err, StringComparison.Ordinal);
    }

    [Fact]
    public void A_bad_command_line_exits_2_with_the_usage_and_help_exits_0()
    {
        Assert.Equal(2, app.Run(new FakeContent("menu"), "--frames", "x"));
        Assert.StartsWith("rivoreva: --frames needs a whole number, got 'x'", app.Err, StringComparison.Ordinal);
        // A mistake prints the usage to the error stream; asking for help prints to standard
        // output and leaves the error stream empty.
        Assert.Contains(CommandLine.Usage, app.Err, StringComparison.Ordinal);

        Assert.Equal(0, app.Run(new FakeContent("menu"), "--help"));
        Assert.Contains("--check-content", app.Out, StringComparison.Ordinal);
        Assert.Equal("", app.Err);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Check_content_prints_the_checker_report_and_exits_with_its_code(int result)
    {
        var content = new FakeContent("menu") { CheckResult = result, CheckText = "menu.yaml:3: something\n" };
        Assert.Equal(result, app.Run(content, "--check-content"));
        Assert.Equal("menu.yaml:3: something\n", app.Out);
        // Checking reads the content without running a scene.
        Assert.Equal(0, RunProbe.Updates);
    }

    [Fact]
    public void Missing_content_exits_2_and_an_unexpected_fault_exits_1_with_a_one_line_message()
    {
        // Content that returns null is an expected problem and exits with 2, giving the text from
        // Open. An exception, as below, exits with 1 and names its type.
        Assert.Equal(2, app.Headless(new FakeContent("menu") { OpenOverride = () => null }));
        Assert.Equal("rivoreva: no content: nothing here", app.Err.Trim());

        var broken = new FakeContent("menu") { OpenOverride = () => throw new InvalidDataException("library index unreadable") };
        Assert.Equal(1, app.Headless(broken));
        // Trim removes the line end, and comparing the whole text shows that nothing else, such as
        // a stack trace, was printed.
        Assert.Equal("rivoreva: unexpected failure: InvalidDataException: library index unreadable", app.Err.Trim());
    }

    [Fact]
    public void A_stop_request_ends_an_endless_run_cleanly()
    {
        // Builds the world by hand instead of going through GameApp, so that a StopAfter can be
        // added beside the scene's own probe.
        var world = World.CreateNew(new FakeContent("menu"));
        world.LoadSceneNow("menu");
        // The stop request is process-wide. It is cleared before the run so that an old one can't
        // end it at once, and again afterwards so that this one can't end a later run.
        HostSignals.Reset();
        var stopper = new GameObject("stopper").AddComponent<StopAfter>();
        stopper.frames = 5;
        // The -1 stands for no frame limit, so only the stop request ends this run.
        int code = new HeadlessHost().Run(world, new HostOptions(-1, null, 640, 480, null, null, 60));
        HostSignals.Reset();
        Assert.Equal(0, code);
        Assert.Equal(5, Time.FrameCount);
        // Five frames at 60 a second are 5/60, or 1/12 of a second.
        Assert.Equal(1f / 12f, Time.GameTime, 5);
        Assert.Equal(640, Screen.Width);
        // A requested stop still tells the components that the application quits, and does so
        // once.
        Assert.Equal(1, RunProbe.Quits);
    }
}

internal sealed class StopAfter : Component
{
    public int frames;

    protected override void Update()
    {
        // Asks from the given frame onward. The host finishes that frame and starts no other, so a
        // value of 5 ends the run with a frame count of 5.
        if (Time.FrameCount >= frames) HostSignals.RequestStop();
    }
}
