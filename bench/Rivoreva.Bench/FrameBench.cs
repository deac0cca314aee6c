/*
 * Builds a world of many steppers plus one object for each other kind of frame work, then calls
 * Frame in a loop, first to warm up and then under measurement. Each frame begins the input state
 * and steps the world, which in turn drives the components and the Ticker system. The nested
 * classes leave counters behind, and Run compares these with the frame count before it trusts the
 * timing. The exit code is 1 if part of the work did not run or if the measured loop allocated on
 * this thread, otherwise 0.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Bench;

/// <summary>
/// Frame cost of the engine core: many components with an every-frame step, a named message
/// each frame, timed sequences and a repeating call, input reads, an interface pass, an engine system's
/// three steps. Reports time per component
/// per frame and bytes allocated per frame; a steady state that allocates fails the run.
/// Arguments: [components=10000] [frames=3000].
/// </summary>
public sealed class FrameBench : IBench
{
    /// <summary>
    /// Simulated time per frame, independent of the clock: 300 warm-up frames are 5 simulated
    /// seconds, enough for the 0.05 s and 0.1 s timers to fire many times.
    /// </summary>
    private const float Dt = 1f / 60f;
    private const int WarmupFrames = 300;

    public string Name => "frame";
    public string Description => "engine core frame cost and allocation (args: components frames)";

    public int Run(string[] args)
    {
        int components = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10_000;
        int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3000;
        Log.ToConsole = false;
        var world = World.CreateNew();
        Input.State = new InputState();

        for (int i = 0; i < components; i++)
        {
            var go = new GameObject("Stepper " + i);
            // Integer division lays the steppers out in rows of 100: number 250 stands at (50, 0,
            // 2). X also shifts the stepper's sine.
            go.Transform.Position = new Vector3(i % 100, 0, i / 100);
            go.AddComponent<Stepper>();
        }
        var receiver = new GameObject("Receiver").AddComponent<Receiver>();
        var sender = new GameObject("Sender").AddComponent<Sender>();
        sender.target = receiver.GameObject;
        var sequencer = new GameObject("Sequencer").AddComponent<Sequencer>();
        var reader = new GameObject("Reader").AddComponent<InputReader>();
        var drawer = new GameObject("Drawer").AddComponent<Drawer>();
        // The keys the reader asks about, bound as a project file would bind them.
        var project = new ProjectSettings();
        project.Axes["Vertical"] = new AxisBinding([KeyCode.W], [KeyCode.S]);
        project.Buttons["Jump"] = [KeyCode.Space];
        project.Buttons["Fire1"] = [KeyCode.Mouse0];
        ProjectSettings.Use(project);
        var ticker = world.GetService(static _ => new Ticker());
        // W goes down once and is not released, so "Vertical" stays above zero and the reader can
        // count each frame as moving.
        Input.State.KeyDown(KeyCode.W);

        // Warm up long enough for the tiered JIT to settle: early code may allocate where final code does not.
        long warmStart = Stopwatch.GetTimestamp();
        int warmed = 0;
        // Both limits must be met: a fast machine runs more than 300 frames to fill the second, a
        // slow one runs past the second to reach 300.
        while (warmed < WarmupFrames || Stopwatch.GetElapsedTime(warmStart).TotalSeconds < 1.0)
        {
            Frame(world);
            warmed++;
        }
        // The second collection takes what the finalizers released, so garbage from set-up and
        // warm-up does not set off collections inside the measured loop.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        // The collection count covers the whole process, while the byte count covers this thread
        // alone.
        int gcBefore = GC.CollectionCount(0);
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) Frame(world);
        var elapsed = Stopwatch.GetElapsedTime(start);
        // Read before any report line is built, because formatting those strings allocates.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        int gcs = GC.CollectionCount(0) - gcBefore;

        // Example: 3000 frames in 6 s give 2,000,000 ns per frame, printed as 2000.0 us, or 200.00
        // ns for each of 10,000 components. The share is of the whole frame, so it includes the
        // single objects too.
        double nsPerFrame = elapsed.TotalNanoseconds / frames;
        double bytesPerFrame = (double)bytes / frames;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"components            {components}"));
        Console.WriteLine(string.Create(inv, $"frames measured       {frames} (after {warmed} warm-up)"));
        Console.WriteLine(string.Create(inv, $"time per frame        {nsPerFrame / 1000:F1} us"));
        Console.WriteLine(string.Create(inv, $"per component/frame   {nsPerFrame / components:F2} ns"));
        Console.WriteLine(string.Create(inv, $"allocated per frame   {bytesPerFrame:F1} bytes ({bytes} in all, {gcs} gen-0 collections)"));

        // The work really ran: every part of the frame left its mark.
        bool ran = receiver.hits >= frames && sequencer.steps >= frames && sequencer.waits > 0 && sequencer.repeats > 0
            && reader.moving >= frames && drawer.draws >= frames && Stepper.Updates >= (long)components * frames
            && ticker.lateFrames >= frames && ticker.afterUpdates >= frames && ticker.fixedSteps > 0;
        // The counters include the warm-up frames, hence the comparisons with >=. Timed work need
        // only have happened once, since its rate follows Dt and not the frame count. This test
        // comes before the allocation test so that a loop that did nothing cannot pass as free of
        // allocation.
        if (!ran)
        {
            Console.WriteLine("FAIL: part of the frame did not run");
            return 1;
        }
        if (bytes > 0)
        {
            Console.WriteLine("FAIL: the steady state allocates");
            return 1;
        }
        Console.WriteLine("ok: the steady state allocates nothing");
        return 0;
    }

    private static void Frame(World world)
    {
        // Input moves to the new frame first, so the components read this frame's state during the
        // world step.
        Input.State.BeginFrame();
        world.Frame(Dt, null);
    }

    private sealed class Ticker : IEngineSystem
    {
        public int fixedSteps, afterUpdates, lateFrames;

        public EngineSystemOrder Order => EngineSystemOrder.Default;
        public void FixedStep(float dt) => fixedSteps++;
        public void AfterUpdate() => afterUpdates++;
        public void LateFrame() => lateFrames++;
    }

    private sealed class Stepper : Component
    {
        /// <summary>
        /// Static, so all steppers add to one total, which Run compares with components times
        /// frames.
        /// </summary>
        public static long Updates;
        public float wave;
        private float phase;

        protected internal override void Update()
        {
            Updates++;
            phase += Time.DeltaTime;
            wave = MathF.Sin(phase + Transform.Position.X);
        }
    }

    private sealed class Hit
    {
        /// <summary>
        /// Hit is a class and the sender keeps one instance, so no argument object is created per
        /// message.
        /// </summary>
        public int Amount = 1;
    }

    private sealed class Receiver : Component
    {
        public int hits;

        /// <summary>
        /// Reached through the string "OnHit" in Sender; renaming the method here alone breaks the
        /// delivery and then the run's check on hits.
        /// </summary>
        public void OnHit(Hit hit) => hits += hit.Amount;

        /// <summary>
        /// Adds zero, so hits counts the OnHit messages alone.
        /// </summary>
        public void Ping() => hits += 0;
    }

    private sealed class Sender : Component
    {
        public GameObject? target;
        private readonly Hit hit = new();

        protected internal override void Update()
        {
            if (target is null) return;
            target.SendMessage("OnHit", hit);
            target.SendMessage("Ping", SendMessageOptions.DontRequireReceiver);
        }
    }

    private sealed class Sequencer : Component
    {
        public int steps;
        public int waits;
        public int repeats;
        /// <summary>
        /// One shared wait object; creating it at the yield would allocate every tenth of a second.
        /// </summary>
        private readonly WaitForSeconds tenth = new(0.1f);

        protected internal override void Start()
        {
            // Both loops are endless, so their enumerators are created once here, during warm-up,
            // and not in the measured frames.
            StartCoroutine(EveryFrame());
            StartCoroutine(EveryTenth());
            InvokeRepeating(nameof(Repeat), 0.05f, 0.05f);
        }

        private IEnumerator EveryFrame()
        {
            while (true)
            {
                steps++;
                // Yielding null resumes on the next frame, so steps grows by one per frame; the
                // 0.1 s wait takes about six.
                yield return null;
            }
        }

        private IEnumerator EveryTenth()
        {
            while (true)
            {
                waits++;
                yield return tenth;
            }
        }

        private void Repeat() => repeats++;
    }

    private sealed class Drawer : Component
    {
        public int draws;
        private readonly Rect box = new(10, 10, 200, 40);

        protected internal override void OnGUI()
        {
            draws++;
            Gui.Box(box, "Health");
            // A press would add zero, so draws counts OnGUI passes and not clicks.
            if (Gui.Button(new Rect(10, 60, 200, 40), "Resume")) draws += 0;
        }
    }

    private sealed class InputReader : Component
    {
        public int moving;

        protected internal override void Update()
        {
            if (Input.GetAxis("Vertical") > 0f && !Input.GetButton("Jump") && !Input.GetButtonDown("Fire1")) moving++;
            // The values are dropped: these reads are here for what they cost and allocate.
            _ = Input.GetAxis("Mouse X");
            _ = Input.InputString;
        }
    }
}
