using System.Diagnostics;
using System.Globalization;
using Rivoreva.Engine;

namespace Rivoreva.Bench;

/// <summary>
/// Frame cost of the windowed renderer: a level of ~300 boxes with lights, textures and fog, drawn
/// at 1280×720 for a few seconds with the frame rate unlocked. Prints frames per second and the
/// spread of frame times. Run under xvfb-run where there is no display.
/// Options: --seconds N (per level), --fixed (no dynamic resolution), --boxes N, --size WxH, --quality INDEX|all (repeatable), --scene level|room|empty|blank|playground, --shot FILE.
/// </summary>
public sealed class RenderBench : IBench
{
    public string Name => "render";
    public string Description => "windowed frame cost of a 300-box level (fps, p50/p95/p99/max frame time)";

    public int Run(string[] args)
    {
        float seconds = 10f;
        int boxes = 300, width = 1280, height = 720;
        var levels = new List<int>();
        string scene = "level";
        string? shot = null;
        bool dynamic = true;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--seconds": seconds = float.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--boxes": boxes = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--quality":
                    var q = Next();
                    if (q == "all") levels.AddRange(Enumerable.Range(0, QualitySettings.Levels.Count));
                    else levels.Add(int.Parse(q, CultureInfo.InvariantCulture));
                    break;
                case "--scene": scene = Next(); break;
                case "--shot": shot = Next(); break;
                case "--fixed": dynamic = false; break;
                case "--size":
                    var parts = Next().Split('x');
                    width = int.Parse(parts[0], CultureInfo.InvariantCulture);
                    height = int.Parse(parts[1], CultureInfo.InvariantCulture);
                    break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}");
                    return 2;
            }
        }

        var library = scene == "playground" ? ContentLibrary.Find() : null;
        library?.TryUseProject(out _);
        var world = World.CreateNew(library);
        if (levels.Count == 0) levels.Add(QualitySettings.DefaultLevel);
        Time.TargetFrameRate = 0;
        if (!GameWindow.TryOpen(width, height, "Rivoreva render bench", out var window, out var error))
        {
            Console.Error.WriteLine($"error: {error}");
            return 1;
        }
        using (window)
        {
            var cam = scene switch
            {
                "room" => RenderCheckScene.BuildRoom(),
                // The fixed cost of a frame: sky only, then nothing at all.
                "empty" => new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>(),
                "blank" => NoCamera(),
                "playground" => EnterPlayground(world, window!),
                _ => RenderCheckScene.BuildLevel(boxes),
            };
            window!.Renderer.DynamicResolution = dynamic;
            var clock = Stopwatch.StartNew();
            Console.WriteLine(FormattableString.Invariant(
                $"render: {scene} at {width}x{height}, {seconds:F0} s a level, lit shader {(window!.Renderer.Lit ? "yes" : "no")}, dynamic resolution {(dynamic ? "on" : "off")}, {Environment.ProcessorCount} processors"));
            foreach (int level in levels)
            {
                QualitySettings.SetQualityLevel(level);
                Measure(world, window, cam, scene, clock, seconds);
            }
            if (shot is not null) Step(world, window, cam, scene, clock, shot);
        }
        return 0;
    }

    private static void Measure(World world, GameWindow window, Camera cam, string scene, Stopwatch clock, float seconds)
    {
        // Warm-up frames upload meshes and textures and settle the static batches; they are not counted.
        // Every level flies the same path from the same start.
        clock.Restart();
        for (int f = 0; f < 20; f++) Step(world, window, cam, scene, clock, null);
        clock.Restart();
        var times = new List<double>();
        var frameClock = new Stopwatch();
        var run = Stopwatch.StartNew();
        submitMs = 0;
        phases = default;
        presentMs = 0;
        uploads = 0;
        var cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
        long allocStart = GC.GetAllocatedBytesForCurrentThread();
        int gcStart = GC.CollectionCount(0);
        while (run.Elapsed.TotalSeconds < seconds)
        {
            frameClock.Restart();
            Step(world, window, cam, scene, clock, null);
            times.Add(frameClock.Elapsed.TotalMilliseconds);
        }
        double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalMilliseconds;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocStart;
        int collections = GC.CollectionCount(0) - gcStart;
        var stats = window.Renderer.LastFrame;
        double frames = Math.Max(1, times.Count);
        times.Sort();
        double total = 0;
        foreach (var t in times) total += t;
        double P(double q) => times[Math.Min(times.Count - 1, (int)(q * times.Count))];
        int n = Math.Max(1, times.Count);
        float scale = MathF.Max(QualitySettings.Current.ResolutionScale * window.Renderer.DynamicScale, QualitySettings.Current.MinResolutionScale);
        Console.WriteLine(FormattableString.Invariant(
            $"  {QualitySettings.Current.Name,-7} {times.Count / (total / 1000.0),6:F1} fps  frame ms p50 {P(0.5):F2}  p95 {P(0.95):F2}  p99 {P(0.99):F2}  max {times[^1]:F2}  (3D at {scale:P0} of the window at the end)"));
        // Processor time counts the rasteriser's threads too; it moves less than wall time when the machine is busy.
        Console.WriteLine(FormattableString.Invariant(
            $"          {submitMs / n:F2} ms building and submitting, {cpuMs / n:F1} ms of processor time (all threads); {stats.DrawCalls} draws, {stats.Triangles} triangles, {stats.Culled} culled, {stats.Lights} lights; {allocated / n} bytes allocated a frame, {collections} collections"));
        Console.WriteLine(FormattableString.Invariant(
            $"          main thread ms a frame: prepare {phases.Prepare / frames:F2}, submit 3D {phases.Submit / frames:F2}, show 3D {phases.Copy / frames:F2}, interface {phases.Interface / frames:F2}, present {presentMs / frames:F2}; {uploads} mesh and texture uploads"));
    }

    /// <summary>The real test level as a player sees it: the menu hands over to the level and the player spawns.</summary>
    private static Camera EnterPlayground(World world, GameWindow window)
    {
        if (!world.LoadSceneNow("mainmenu")) throw new InvalidOperationException("the menu scene did not load");
        new GameObject("QuickPlay").AddComponent<Rivoreva.Game.QuickPlay>().Level = "playground";
        for (int f = 0; f < 30 && Camera.Main == null; f++)
        {
            window.BeginFrame(Input.State);
            world.Frame(1f / 60f, window.Renderer);
            window.EndFrame();
        }
        return Camera.Main ?? throw new InvalidOperationException("no player camera in the test level");
    }

    private static Camera NoCamera()
    {
        var c = new GameObject("Camera").AddComponent<Camera>();
        c.Enabled = false;
        return c;
    }

    private static readonly Stopwatch cpu = new();


    /// <summary>Milliseconds spent building and submitting frames (the rest is rasterising and presenting).</summary>
    private static double submitMs;

    private static void Step(World world, GameWindow window, Camera cam, string scene, Stopwatch clock, string? shot)
    {
        window.BeginFrame(Input.State);
        if (scene == "level") RenderCheckScene.Fly(cam, (float)clock.Elapsed.TotalSeconds);
        // In the test level the player turns on the spot, so every wall and lamp passes the view.
        if (scene == "playground") Input.State.AddLook(new System.Numerics.Vector2(6f, 0f));
        cpu.Restart();
        world.Frame(1f / 60f, window.Renderer);
        submitMs += cpu.Elapsed.TotalMilliseconds;
        var t = window.Renderer.LastTimings;
        uploads += window.Renderer.LastFrame.MeshUploads + window.Renderer.LastFrame.TextureUploads;
        phases = new RenderTimings(phases.Prepare + t.Prepare, phases.Submit + t.Submit, phases.Copy + t.Copy, phases.Interface + t.Interface);
        cpu.Restart();
        if (shot is not null && !GameWindow.SaveScreenshot(shot, out var err)) Console.Error.WriteLine($"error: {err}");
        window.EndFrame();
        presentMs += cpu.Elapsed.TotalMilliseconds;
    }

    private static RenderTimings phases;
    private static double presentMs;
    private static int uploads;
}
