/*
 * Plays the test level from a script and reports what a frame costs in time and in bytes allocated
 * on the main thread. Run reads the arguments, creates the world and opens a window if asked;
 * Measure loads the menu, waits for the level, warms up, then times the frames and prints the
 * figures. Both the warm-up and the timed loop go through Frame, which feeds input, steps the
 * world and, with a window, presents. The static window, split and frameIndex carry state between
 * those calls; split is made by the first windowed frame and stays null in a headless run.
 */
using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Globalization;
using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Bench;

/// <summary>
/// Frame cost of the real test level without a window: the menu hands over to "playground", the player
/// spawns, then walks in circles (W held, a small turn each frame) and jumps about once a second (Space held
/// for a few frames, so each jump takes off, rises and lands). Prints time and bytes allocated per frame.
/// Arguments: [frames=3000] [--types] [--window] (--types samples the runtime's allocation events and lists the
/// types; --window draws each frame into a 1280x720 window at the "High" quality, under xvfb-run where there is no display).
/// </summary>
public sealed class PlayBench : IBench
{
    /// <summary>
    /// Simulated time per frame, whatever the real time: 3000 frames are 50 seconds of play on a
    /// fast or a slow machine.
    /// </summary>
    private const float Dt = 1f / 60f;

    public string Name => "play";
    public string Description => "headless frame cost and allocation of the test level (args: frames [--types])";

    private static GameWindow? window;

    public int Run(string[] args)
    {
        int frames = 3000;
        bool types = false, windowed = false;
        foreach (var a in args)
        {
            // Whatever is not a known switch must be a whole number, or the parse throws.
            if (a == "--types") types = true;
            else if (a == "--window") windowed = true;
            else frames = int.Parse(a, CultureInfo.InvariantCulture);
        }
        Log.ToConsole = false;
        var library = ContentLibrary.Find();
        library?.TryUseProject(out _);
        var world = World.CreateNew(library);
        if (windowed)
        {
            // With a target set, waiting for the next frame would be counted as frame cost.
            Time.TargetFrameRate = 0;
            if (!GameWindow.TryOpen(1280, 720, "Rivoreva play bench", out window, out var error))
            {
                Console.Error.WriteLine($"error: {error}");
                return 1;
            }
        }
        try
        {
            return Measure(world, frames, types);
        }
        finally
        {
            // Reached on the failure returns of Measure as well, so the window closes in those
            // cases too.
            window?.Dispose();
            window = null;
        }
    }

    private static int Measure(World world, int frames, bool types)
    {
        Input.State = new InputState();
        if (!world.LoadSceneNow("mainmenu"))
        {
            Console.WriteLine("FAIL: the menu scene did not load");
            return 1;
        }
        new GameObject("QuickPlay").AddComponent<Rivoreva.Game.QuickPlay>().Level = "playground";
        // The level arrives over several frames. Either a main camera or the player object ends
        // the wait; only when both are missing after 120 frames does the run fail.
        for (int f = 0; f < 120 && Camera.Main == null && GameObject.Find("Character_Salary(Clone)") == null; f++) Frame(world);
        if (Camera.Main == null && GameObject.Find("Character_Salary(Clone)") == null)
        {
            Console.WriteLine("FAIL: the player did not spawn");
            return 1;
        }
        // Pressed once and not released again in the run, so the player keeps walking.
        Input.State.KeyDown(KeyCode.W);
        // Set before the warm-up, so that the cost of changing level falls outside the measured
        // frames.
        if (window is not null) QualitySettings.SetQualityLevel(2);

        // Warm up long enough for the tiered JIT to settle.
        long warmStart = Stopwatch.GetTimestamp();
        int warmed = 0;
        // Both limits must be met: at 0.1 ms a frame the two seconds decide, at 20 ms the 300
        // frames do.
        while (warmed < 300 || Stopwatch.GetElapsedTime(warmStart).TotalSeconds < 2.0)
        {
            Frame(world);
            warmed++;
        }
        // The second collection takes the objects whose finalizers have just run, so leftovers
        // from loading weigh less on the collections counted below.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        // Which frames allocate, and how much: a steady trickle and an occasional burst have different causes.
        var perFrame = new long[frames];
        using var listener = types ? new AllocationListener() : null;
        int gcBefore = GC.CollectionCount(0);
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        // The counters have been adding up since the first windowed frame, so loading and warm-up
        // are wiped here.
        if (split is not null) split.Window = split.Scene = split.Begin = split.Interface = split.End = 0;
        // Without a motor the frames are still measured; only the jump and landing counts stay at
        // zero.
        var motor = GameObject.Find("Character_Salary(Clone)")?.GetComponentInChildren<Rivoreva.Game.CharacterMotor>();
        int jumps = 0, landings = 0;
        bool wasJumping = motor?.IsJumping() ?? false, wasGrounded = motor?.IsGrounded() ?? true;
        for (int i = 0; i < frames; i++)
        {
            long b = GC.GetAllocatedBytesForCurrentThread();
            Frame(world);
            perFrame[i] = GC.GetAllocatedBytesForCurrentThread() - b;
            if (motor is null) continue;
            bool jumping = motor.IsJumping(), grounded = motor.IsGrounded();
            // Counts the change, not the state: a jump lasting 30 frames is one take-off.
            if (jumping && !wasJumping) jumps++;
            if (grounded && !wasGrounded) landings++;
            wasJumping = jumping;
            wasGrounded = grounded;
        }
        var elapsed = Stopwatch.GetElapsedTime(start);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        int gcs = GC.CollectionCount(0) - gcBefore;

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"frames measured       {frames} (after {warmed} warm-up)"));
        Console.WriteLine(string.Create(inv, $"time per frame        {elapsed.TotalNanoseconds / frames / 1000:F1} us"));
        Console.WriteLine(string.Create(inv, $"allocated per frame   {(double)bytes / frames:F1} bytes ({bytes} in all, {gcs} gen-0 collections)"));
        Console.WriteLine(string.Create(inv, $"jumps                 {jumps} take-offs, {landings} landings{(motor is null ? " (no player motor found)" : "")}"));
        int allocating = perFrame.Count(b => b > 0);
        if (allocating > 0)
        {
            Console.WriteLine(string.Create(inv, $"frames that allocate  {allocating} of {frames}; sizes (bytes x frames):"));
            // Groups frames by exact size, most frequent first, so a steady trickle heads the list
            // and a rare burst comes lower or drops out after eight rows.
            foreach (var g in perFrame.Where(b => b > 0).GroupBy(b => b).OrderByDescending(g => g.Count()).Take(8))
                Console.WriteLine(string.Create(inv, $"  {g.Key,8} x {g.Count()}"));
            int big = Array.FindIndex(perFrame, b => b >= 4096);
            // Turns the index into the engine's frame number: with FrameCount at 3500 after 3000
            // frames, index 12 is frame 512.
            if (big >= 0) Console.WriteLine(string.Create(inv, $"first frame of 4 KB or more: {big} (frame {Time.FrameCount - frames + big})"));
        }
        if (split is not null)
            Console.WriteLine(string.Create(inv, $"window {split.Window}, 3D {split.Scene}, interface begin {split.Begin} / OnGUI {split.Interface} / end {split.End} bytes in all"));
        if (listener is not null)
        {
            foreach (var (type, kb) in listener.Snapshot().OrderByDescending(p => p.Value))
                Console.WriteLine(string.Create(inv, $"  ~{kb,8} KB  {type}"));
        }
        return 0;
    }

    private static void Frame(World world)
    {
        if (window is not null)
        {
            split ??= new SplitRenderer(window.Renderer);
            long b = GC.GetAllocatedBytesForCurrentThread();
            window.BeginFrame(Input.State);
            split.Window += GC.GetAllocatedBytesForCurrentThread() - b;
        }
        else Input.State.BeginFrame();
        // Scripted input goes in after BeginFrame and before world.Frame, so that this frame acts
        // on it.
        Input.State.AddLook(new Vector2(2f, 0.1f));
        // A jump every 70 frames: held for 6 frames, then let go to land and walk on.
        int phase = frameIndex++ % JumpEvery;
        // frameIndex has run since the first loading frame, so measuring can begin anywhere in the
        // cycle. Index 70 presses the key and index 76 lets it go.
        if (phase == 0) Input.State.KeyDown(KeyCode.Space);
        else if (phase == JumpHold) Input.State.KeyUp(KeyCode.Space);
        world.Frame(Dt, split);
        if (window is not null)
        {
            long b = GC.GetAllocatedBytesForCurrentThread();
            window.EndFrame();
            split!.Window += GC.GetAllocatedBytesForCurrentThread() - b;
        }
    }

    private static SplitRenderer? split;
    private static int frameIndex;
    /// <summary>
    /// JumpHold must stay below JumpEvery, or the phase would never reach it and Space would stay
    /// down.
    /// </summary>
    private const int JumpEvery = 70, JumpHold = 6;

    /// <summary>Counts the bytes each part of the drawing allocates.</summary>
    private sealed class SplitRenderer(IFrameRenderer inner) : IFrameRenderer
    {
        public long Window, Scene, Begin, Interface, End;
        /// <summary>
        /// Allocation reading taken as BeginInterface returns; EndInterface needs it, so the two
        /// must be called in that order on one thread.
        /// </summary>
        private long mark;

        public void Render3D(World world)
        {
            long b = GC.GetAllocatedBytesForCurrentThread();
            inner.Render3D(world);
            Scene += GC.GetAllocatedBytesForCurrentThread() - b;
        }

        public void BeginInterface(World world)
        {
            long b = GC.GetAllocatedBytesForCurrentThread();
            inner.BeginInterface(world);
            mark = GC.GetAllocatedBytesForCurrentThread();
            Begin += mark - b;
        }

        public void EndInterface(World world)
        {
            long b = GC.GetAllocatedBytesForCurrentThread();
            // What was allocated between the two calls belongs to the interface code run there.
            // With readings of 1000, 1200, 1500 and 1550, Begin gains 200, Interface 300 and End
            // 50.
            Interface += b - mark;
            inner.EndInterface(world);
            End += GC.GetAllocatedBytesForCurrentThread() - b;
        }
    }

    /// <summary>Counts the runtime's sampled allocation events (one about every 100 KB) by type.</summary>
    private sealed class AllocationListener : EventListener
    {
        /// <summary>
        /// Field initialisers run before the base constructor, which may already report existing
        /// event sources.
        /// </summary>
        private readonly Dictionary<string, long> byType = new();
        private readonly object gate = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            // Matched by prefix because the runtime adds a version suffix to the event's name.
            if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
            int i = e.PayloadNames!.IndexOf("TypeName");
            string type = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
            // Each event stands for about 100 KB, so three of one type read as 300. The lock is
            // needed since events are raised on whichever thread allocates.
            lock (gate) byType[type] = byType.GetValueOrDefault(type) + 100;
        }

        public Dictionary<string, long> Snapshot()
        {
            // A copy, because the listener is still receiving events while the caller sorts and
            // prints.
            lock (gate) return new Dictionary<string, long>(byType);
        }
    }
}
