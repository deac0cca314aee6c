/*
 * Tests what belongs to one World (order of systems, clock, input, interface, screen, quit flag)
 * and what the process shares, namely standard output and the log file. The tests in
 * WorldStateTests create their own worlds, drive most of them with Frame and compare recorded
 * calls or values. WorldLogTests redirects the console and opens a log file in a temporary
 * directory before each test, and Dispose undoes both. Its FileLines closes the log before
 * reading, so all logging has to come first.
 */
using Rivoreva.Engine;
using Rivoreva.Tests.Shared;
using Xunit;

namespace Rivoreva.Engine.Tests.Core;

public class WorldStateTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Notes each phase with its order in a list shared by the systems of one test, so the list
    /// shows the sequence across systems.
    /// </summary>
    private sealed class Ordered(EngineSystemOrder order, List<string> seen) : IEngineSystem
    {
        public EngineSystemOrder Order => order;
        public void FixedStep(float dt) => seen.Add($"fixed {order}");
        public void AfterUpdate() => seen.Add($"after {order}");
        public void LateFrame() => seen.Add($"late {order}");
    }

    [Theory]
    [InlineData(EngineSystemOrder.Audio, EngineSystemOrder.Physics, EngineSystemOrder.Animation)]
    [InlineData(EngineSystemOrder.Animation, EngineSystemOrder.Audio, EngineSystemOrder.Navigation)]
    [InlineData(EngineSystemOrder.Default, EngineSystemOrder.Navigation, EngineSystemOrder.Physics)]
    public void Engine_systems_run_by_their_order_not_by_first_use(EngineSystemOrder a, EngineSystemOrder b, EngineSystemOrder c)
    {
        var world = World.CreateNew();
        var seen = new List<string>();
        world.GetService(_ => new Ordered(a, seen));
        // The world keeps one service of each type: the later ones are types of their own.
        world.GetService(_ => new OrderedB(b, seen));
        world.GetService(_ => new OrderedC(c, seen));
        world.Frame(0.02f);

        // The expected list goes by phase first and by enum value second: each system's fixed
        // step, then each AfterUpdate, then each LateFrame. One entry per system and phase means
        // the 0.02 s frame must give exactly one fixed step.
        var sorted = new[] { a, b, c }.OrderBy(o => (int)o).ToArray();
        Assert.Equal(sorted.Select(o => $"fixed {o}")
            .Concat(sorted.Select(o => $"after {o}"))
            .Concat(sorted.Select(o => $"late {o}")), seen);
    }

    [Fact]
    public void The_engines_own_systems_take_their_places()
    {
        var world = World.CreateNew();
        IEngineSystem audio = AudioSystem.Of(world), animation = AnimationSystem.Of(world), physics = PhysicsWorld.Current;
        Assert.Equal(
            (EngineSystemOrder.Physics, EngineSystemOrder.Animation, EngineSystemOrder.Audio),
            (physics.Order, animation.Order, audio.Order));
    }

    /// <summary>
    /// Forwards to an inner Ordered, so its entries read the same as those of the first system and
    /// one list can be compared.
    /// </summary>
    private sealed class OrderedB(EngineSystemOrder order, List<string> seen) : IEngineSystem
    {
        private readonly Ordered inner = new(order, seen);
        public EngineSystemOrder Order => order;
        public void FixedStep(float dt) => inner.FixedStep(dt);
        public void AfterUpdate() => inner.AfterUpdate();
        public void LateFrame() => inner.LateFrame();
    }

    private sealed class OrderedC(EngineSystemOrder order, List<string> seen) : IEngineSystem
    {
        private readonly Ordered inner = new(order, seen);
        public EngineSystemOrder Order => order;
        public void FixedStep(float dt) => inner.FixedStep(dt);
        public void AfterUpdate() => inner.AfterUpdate();
        public void LateFrame() => inner.LateFrame();
    }

    [Fact]
    public void Without_a_world_the_engine_says_to_create_one()
    {
        InvalidOperationException? caught = null;
        // This flow does have a world, so the exception below shows that the new thread doesn't
        // see it.
        World.CreateNew();
        // A thread that inherits nothing from this test's flow has no world.
        using (ExecutionContext.SuppressFlow())
        {
            var t = new Thread(() => caught = Assert.Throws<InvalidOperationException>(() => Time.GameTime));
            t.Start();
            // The thread sets caught, so it must have ended before the assertions read it.
            t.Join();
        }
        Assert.NotNull(caught);
        Assert.Contains("World.CreateNew", caught!.Message);
    }

    [Fact]
    public async Task Worlds_in_parallel_flows_keep_their_own_clock_input_interface_screen_and_quit_flag()
    {
        using var start = new Barrier(2);
        (int Frames, bool Key, int Depth, int Width, bool Quit) Run(int frames, bool press)
        {
            var world = World.CreateNew();
            // Holds each run until both have created their world. The settings below are then made
            // while two worlds exist, and shared state would show up in the results.
            start.SignalAndWait();
            if (press) Input.State.KeyDown(KeyCode.W);
            // Qualified with Engine because plain Gui would be taken for the namespace
            // Rivoreva.Engine.Tests.Gui.
            Engine.Gui.Depth = frames;
            Screen.Width = frames * 10;
            if (press) Application.Quit();
            for (int i = 0; i < frames; i++)
            {
                world.Frame(Dt);
                // Gives the other run a chance to step in between two frames.
                Thread.Yield();
            }
            Assert.Same(world, World.Current);
            return (Time.FrameCount, Input.GetKey(KeyCode.W), Engine.Gui.Depth, Screen.Width, Application.QuitRequested);
        }

        // This run quits before its first frame and still expects a frame count of 30: Quit sets a
        // flag and doesn't keep Frame from stepping. Its key stays down because nothing releases
        // it.
        var a = Task.Run(() => Run(30, press: true));
        var b = Task.Run(() => Run(70, press: false));
        // Depth is reset by each interface frame.
        Assert.Equal((30, true, 0, 300, true), await a);
        Assert.Equal((70, false, 0, 700, false), await b);
    }

    [Fact]
    public void Timed_sequences_and_delayed_calls_follow_their_worlds_clock()
    {
        var world = World.CreateNew();
        var c = new GameObject("waiter").AddComponent<Waiter>();
        world.Clock.TimeScale = 0.5f;
        for (int i = 0; i < 60; i++) world.Frame(Dt); // half a second of game time
        Assert.Equal((false, false), (c.waited, c.invoked));
        // 122 frames in all make 122 / 60 × 0.5, about 1.017 s of game time, just past the two 1 s
        // timers. Timers that ignored TimeScale would be due at about frame 60 instead of 120.
        for (int i = 0; i < 62; i++) world.Frame(Dt);
        Assert.Equal((true, true), (c.waited, c.invoked));
    }

    private sealed class Waiter : Component
    {
        public bool waited, invoked;

        protected internal override void Start()
        {
            StartCoroutine(Wait());
            Invoke(nameof(Called), 1f);
        }

        private System.Collections.IEnumerator Wait()
        {
            yield return new WaitForSeconds(1f);
            waited = true;
        }

        private void Called() => invoked = true;
    }

    [Fact]
    public void A_new_world_raises_the_reset_hook_before_anything_runs_in_it()
    {
        World? seen = null;
        void OnCreated(World w) => seen = w;
        World.Created += OnCreated;
        try
        {
            var world = World.CreateNew();
            // CreateNew has to raise the event before it returns, since seen is compared at once.
            Assert.Same(world, seen);
        }
        finally
        {
            // Removed even if the assertion fails, so the handler doesn't outlive this test.
            World.Created -= OnCreated;
        }
    }
}

/// <summary>What goes to standard output and log.txt: the console and the log file are the process's.</summary>
[Collection(ProcessWide.Name)]
public sealed class WorldLogTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets a directory and a log file of
    /// its own.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "rivoreva-log-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter stdout = new();
    /// <summary>
    /// Field initializers run before the constructor's body, so this holds the writer from before
    /// the redirection, for Dispose to restore.
    /// </summary>
    private readonly TextWriter oldOut = Console.Out;
    private readonly List<(LogLevel Level, string Text)> heard = new();

    public WorldLogTests()
    {
        Console.SetOut(stdout);
        Log.ToConsole = true;
        Log.OpenFile(dir);
        Log.Written += OnLog;
    }

    private void OnLog(LogLevel level, string text) => heard.Add((level, text));

    public void Dispose()
    {
        Log.Written -= OnLog;
        // Closed before the directory is deleted, because an open file can block that. If deletion
        // still fails with an IOException, the directory is left behind and the test's result
        // stands.
        Log.CloseFile();
        Log.ToConsole = false;
        Console.SetOut(oldOut);
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string[] FileLines()
    {
        // Closing first gets the whole log onto disk and releases the file for reading. Dispose
        // closes it again, so CloseFile has to bear a second call.
        Log.CloseFile();
        return File.ReadAllLines(Path.Combine(dir, "log.txt"));
    }

    /// <summary>
    /// Drops empty lines, so a stray blank line would show in the file's line count but not here.
    /// </summary>
    private string[] OutLines() => stdout.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);

    private sealed class Breaks : IEngineSystem
    {
        public void LateFrame() => throw new InvalidOperationException("late step broke");
    }

    private sealed class CountingRenderer : IFrameRenderer
    {
        public int Drawn, Interfaces;
        public void Render3D(World world) => Drawn++;
        public void BeginInterface(World world) { }
        public void EndInterface(World world) => Interfaces++;
    }

    private sealed class Doomed : Component
    {
        /// <summary>
        /// Asks for removal during the frame's updates; the test expects the object gone when that
        /// same frame returns, although a system threw in between.
        /// </summary>
        protected internal override void Update() => Destroy(GameObject);
    }

    [Fact]
    public void A_system_that_throws_in_its_late_step_still_lets_the_frame_draw_and_destroy()
    {
        var world = World.CreateNew();
        world.GetService(_ => new Breaks());
        new GameObject("doomed").AddComponent<Doomed>();
        var renderer = new CountingRenderer();

        world.Frame(Dt(), renderer);

        Assert.Equal((1, 1), (renderer.Drawn, renderer.Interfaces));
        Assert.Null(GameObject.Find("doomed"));
        Assert.Equal(0, world.ObjectCount);
        var error = Assert.Single(OutLines(), l => l.StartsWith("[error] ", StringComparison.Ordinal));
        Assert.Contains("InvalidOperationException in Breaks.LateFrame: late step broke", error);
        Assert.Single(heard, h => h.Level == LogLevel.Error);
        // The stack trace is in the file, under the entry, each line with its level.
        var file = FileLines();
        // The file must hold the very line that went to the console; the stack trace starts on the
        // line after it.
        int at = Array.IndexOf(file, error);
        Assert.True(at >= 0, "the entry is in log.txt");
        Assert.StartsWith("[error]     at ", file[at + 1]);
        Assert.Contains(file, l => l.Contains(nameof(Breaks.LateFrame), StringComparison.Ordinal) && l.Contains(" at ", StringComparison.Ordinal));
        // The trace must stay off the console. The entry itself says "Breaks.LateFrame:" without
        // parentheses, so this filter passes over it and would catch a trace line with
        // "LateFrame()".
        Assert.DoesNotContain(OutLines(), l => l.Contains(" at ", StringComparison.Ordinal) && l.Contains("LateFrame()", StringComparison.Ordinal));
    }

    private static float Dt() => 1f / 60f;

    [Theory]
    [InlineData(LogLevel.Error, "Scene 'x' couldn't be loaded:\nfirst problem\r\nsecond problem\n\n", "[error] ", 3)]
    [InlineData(LogLevel.Warning, "one\rtwo", "[warning] ", 2)]
    [InlineData(LogLevel.Info, "single", "[info] ", 1)]
    public void Every_line_on_standard_output_and_in_the_file_starts_with_its_level(LogLevel level, string text, string prefix, int lines)
    {
        Log.Write(level, text);
        Assert.All(OutLines(), l => Assert.StartsWith(prefix, l));
        // A \n, a \r\n and a lone \r each end a line, while breaks at the end of the text add
        // none: the first case gives 3 lines, the second 2.
        Assert.Equal(lines, OutLines().Length);
        var file = FileLines();
        Assert.Equal(lines, file.Length);
        Assert.All(file, l => Assert.StartsWith(prefix, l));
        // Listeners get the text once, with its line breaks and without the prefix.
        Assert.Equal(text, Assert.Single(heard).Text);
    }
}
