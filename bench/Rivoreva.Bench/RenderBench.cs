using System.Diagnostics;
using System.Globalization;
using Rivoreva.Engine;

namespace Rivoreva.Bench;

/// <summary>
/// Frame cost of the windowed renderer: a level of ~300 boxes with lights, textures and fog, drawn
/// at 1280×720 for a few seconds with the frame rate unlocked. Prints frames per second and the
/// spread of frame times. Run under xvfb-run where there is no display.
/// Options: --seconds N (per level), --fixed (no dynamic resolution), --boxes N, --size WxH, --quality INDEX|all (repeatable), --scene level|room|empty|blank|playground|house, --shot FILE,
/// --bare (also a bare raylib loop replaying what the game drew, measured alternately with the game: bare, game, bare, game…;
/// each pass is one recorded whole turn of the player, so --seconds does not apply), --rounds N (rounds with --bare, default 2),
/// --variants now,before,… (with --bare: renderer set-ups measured in turn each round, see <see cref="Configure"/>).
/// The frame-rate target is lifted, also after the player has spawned: the figures are cost, not pacing.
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
        bool dynamic = true, bare = false;
        int rounds = 2;
        string[]? variants = null;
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
                case "--bare": bare = true; break;
                case "--variants": variants = Next().Split(','); break;
                case "--rounds": rounds = Math.Max(1, int.Parse(Next(), CultureInfo.InvariantCulture)); break;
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

        var library = IsContentLevel(scene) ? ContentLibrary.Find() : null;
        library?.TryUseProject(out _);
        var world = World.CreateNew(library);
        if (levels.Count == 0) levels.Add(QualitySettings.DefaultLevel);
        Time.TargetFrameRate = 0;
        long openStart = Stopwatch.GetTimestamp();
        if (!GameWindow.TryOpen(width, height, "Rivoreva render bench", out var window, out var error))
        {
            Console.Error.WriteLine($"error: {error}");
            return 1;
        }
        double openMs = Stopwatch.GetElapsedTime(openStart).TotalMilliseconds;
        using (window)
        {
            var cam = scene switch
            {
                "room" => RenderCheckScene.BuildRoom(),
                // The fixed cost of a frame: sky only, then nothing at all.
                "empty" => new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>(),
                "blank" => NoCamera(),
                "playground" or "house" => EnterLevel(world, window!, scene),
                _ => RenderCheckScene.BuildLevel(boxes),
            };
            window!.Renderer.DynamicResolution = dynamic;
            // The player controller asks for 120 frames a second when it starts; the bench measures cost, not the cap.
            Time.TargetFrameRate = 0;
            var clock = Stopwatch.StartNew();
            Console.WriteLine(FormattableString.Invariant(
                $"render: {scene} at {width}x{height}, window and renderer opened in {openMs:F0} ms ({window!.Renderer.CompiledVariants} shader variant compiled at open), {(bare ? "passes of one whole turn" : FormattableString.Invariant($"{seconds:F1} s a pass"))}, lit shader {(window!.Renderer.Lit ? "yes" : "no")}, dynamic resolution {(dynamic ? "on" : "off")}, {Environment.ProcessorCount} processors, load average {LoadAverage()}"));
            foreach (int level in levels)
            {
                QualitySettings.SetQualityLevel(level);
                if (bare) Compare(world, window, cam, scene, clock, seconds, rounds, variants ?? new[] { "now" }, shot);
                else Report(Measure(world, window, cam, scene, clock, seconds));
            }
            if (shot is not null) Step(world, window, cam, scene, clock, shot);
            Console.WriteLine($"load average at the end {LoadAverage()}");
        }
        return 0;
    }

    /// <summary>One measured pass of the game's frames.</summary>
    private sealed class Pass
    {
        public readonly List<double> Times = new();
        public double CpuMs, Update, Prepare, Submit, Copy, Interface, Present;
        public long Allocated;
        public int Collections, Uploads;
        public long Draws, StateChanges, Triangles, PrePasses;
        public RenderStats Stats;
        public float Scale;
    }

    private static Pass Measure(World world, GameWindow window, Camera cam, string scene, Stopwatch clock, float seconds, bool warmUp = true, int frames = 0)
    {
        // Warm-up frames upload meshes and textures and settle the static batches; they are not counted.
        // Every level flies the same path from the same start.
        clock.Restart();
        if (warmUp)
            for (int f = 0; f < 20; f++) Step(world, window, cam, scene, clock, null);
        Time.TargetFrameRate = 0;
        clock.Restart();
        var pass = new Pass();
        var frameClock = new Stopwatch();
        var run = Stopwatch.StartNew();
        current = pass;
        var cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
        long allocStart = GC.GetAllocatedBytesForCurrentThread();
        int gcStart = GC.CollectionCount(0);
        while (frames > 0 ? pass.Times.Count < frames : run.Elapsed.TotalSeconds < seconds)
        {
            frameClock.Restart();
            Step(world, window, cam, scene, clock, null);
            pass.Times.Add(frameClock.Elapsed.TotalMilliseconds);
        }
        current = null;
        pass.CpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalMilliseconds;
        pass.Allocated = GC.GetAllocatedBytesForCurrentThread() - allocStart;
        pass.Collections = GC.CollectionCount(0) - gcStart;
        pass.Stats = window.Renderer.LastFrame;
        pass.Scale = MathF.Max(QualitySettings.Current.ResolutionScale * window.Renderer.DynamicScale, QualitySettings.Current.MinResolutionScale);
        return pass;
    }

    private static double Percentile(List<double> sorted, double q) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];

    private static string Spread(List<double> times)
    {
        var sorted = new List<double>(times);
        sorted.Sort();
        double total = sorted.Sum();
        return FormattableString.Invariant(
            $"{sorted.Count / (total / 1000.0),6:F1} fps  frame ms p50 {Percentile(sorted, 0.5):F2}  p95 {Percentile(sorted, 0.95):F2}  p99 {Percentile(sorted, 0.99):F2}  max {(sorted.Count > 0 ? sorted[^1] : 0):F2}");
    }

    private static void Report(Pass pass, string label = "")
    {
        int n = Math.Max(1, pass.Times.Count);
        var s = pass.Stats;
        Console.WriteLine(FormattableString.Invariant(
            $"  {label}{QualitySettings.Current.Name,-7} {Spread(pass.Times)}  (3D at {pass.Scale:P0} of the window at the end)"));
        // Processor time counts the rasteriser's threads too; it moves less than wall time when the machine is busy.
        Console.WriteLine(FormattableString.Invariant(
            $"          {pass.CpuMs / n:F1} ms of processor time (all threads); {(double)pass.Draws / n:F1} draws ({(double)pass.StateChanges / n:F1} changing shader or texture), {pass.Triangles / n} triangles a frame, depth pre-pass in {100.0 * pass.PrePasses / n:F0}% of frames; at the end {s.Cameras} cameras, {s.Culled} culled, {s.Lights} lights; {pass.Allocated / n} bytes allocated a frame, {pass.Collections} collections; {pass.Uploads} mesh and texture uploads"));
        // Present is the window's end of frame: the swap, which waits for the rasteriser to finish the
        // frame; with the frame-rate target lifted there is no other waiting.
        Console.WriteLine(FormattableString.Invariant(
            $"          main thread ms a frame: update {pass.Update / n:F2}, prepare {pass.Prepare / n:F2}, submit 3D {pass.Submit / n:F2}, show 3D {pass.Copy / n:F2}, interface {pass.Interface / n:F2}, present {pass.Present / n:F2}, waiting 0 (no frame-rate target)"));
    }

    /// <summary>
    /// The game against a bare raylib loop drawing what the game drew: recorded from the game's own
    /// frames, then measured in turns so that the machine's load falls on both alike.
    /// </summary>
    private static void Compare(World world, GameWindow window, Camera cam, string scene, Stopwatch clock, float seconds, int rounds, string[] variants, string? shot)
    {
        using var bare = new BareLoop();
        clock.Restart();
        for (int f = 0; f < 20; f++) Step(world, window, cam, scene, clock, null);
        // One whole turn of the player on the spot (or, in a flown level, 600 frames): the bare loop
        // replays it, and every pass of either is that many frames, so both see the same views.
        var eye = Camera.Main ?? cam;
        var last = Flat(eye.Transform.Forward);
        float turned = 0f;
        int limit = IsContentLevel(scene) ? 3000 : 600;
        while (bare.FrameCount < limit && (!IsContentLevel(scene) || turned < 360f))
        {
            Step(world, window, cam, scene, clock, null);
            eye = Camera.Main ?? cam;
            bare.Record(window.Renderer, eye);
            var now = Flat(eye.Transform.Forward);
            turned += MathF.Abs(MathF.Atan2(last.X * now.Y - last.Y * now.X, last.X * now.X + last.Y * now.Y)) * 180f / MathF.PI;
            last = now;
        }
        int turn = bare.FrameCount;
        var batches = RenderRegistry.Of(world).Batcher.Batches;
        Console.WriteLine(FormattableString.Invariant(
            $"  static batches: {batches.Count} for {batches.Select(b => b.Material).Distinct().Count()} materials, {batches.Sum(b => b.Members.Count)} renderers joined"));
        if (!bare.Prepare())
        {
            Console.Error.WriteLine("error: the lit shader files were not found; no bare loop");
            return;
        }
        bare.Measure(1f);
        Console.WriteLine(FormattableString.Invariant($"  bare loop: {bare.FrameCount} recorded frames ({turned:F0} degrees of turn), {bare.AverageDraws:F1} draws a frame on average; each pass is {turn} frames"));
        var bareTimes = new List<double>();
        var gameTimes = variants.Select(_ => new List<double>()).ToArray();
        var loads = new List<string>();
        double bareCpuMs = 0;
        long bareFrames = 0;
        var gameCpuMs = new double[variants.Length];
        var gameFrames = new long[variants.Length];
        for (int r = 0; r < rounds; r++)
        {
            loads.Add(LoadAverage());
            var b = bare.Measure(turn, out double bareCpu);
            Console.WriteLine(FormattableString.Invariant($"  bare    {Spread(b)}  ({bareCpu:F1} ms of processor time a frame)"));
            bareTimes.AddRange(b);
            bareCpuMs += bareCpu * b.Count;
            bareFrames += b.Count;
            for (int v = 0; v < variants.Length; v++)
            {
                if (!Configure(window.Renderer, variants[v])) return;
                var g = Measure(world, window, cam, scene, clock, seconds, warmUp: false, frames: turn);
                Report(g, $"game {variants[v]} ");
                gameTimes[v].AddRange(g.Times);
                gameCpuMs[v] += g.CpuMs;
                gameFrames[v] += g.Times.Count;
            }
        }
        if (shot is not null) bare.Step(Path.ChangeExtension(shot, ".bare.png"));
        bareTimes.Sort();
        double bp50 = Percentile(bareTimes, 0.5);
        double bareCpuPerFrame = bareCpuMs / Math.Max(1, bareFrames);
        Console.WriteLine(FormattableString.Invariant($"  bare p50 {bp50:F2} ms ({1000.0 / bp50:F0} fps), p95 {Percentile(bareTimes, 0.95):F2}, p99 {Percentile(bareTimes, 0.99):F2}; {bareCpuPerFrame:F1} ms of processor time a frame (load average before each round: {string.Join("; ", loads)})"));
        for (int v = 0; v < variants.Length; v++)
        {
            var gt = gameTimes[v];
            gt.Sort();
            double gp50 = Percentile(gt, 0.5);
            Console.WriteLine(FormattableString.Invariant(
                $"  {QualitySettings.Current.Name} {variants[v]}: game p50 {gp50:F2} ms ({1000.0 / gp50:F0} fps), p95 {Percentile(gt, 0.95):F2}, p99 {Percentile(gt, 0.99):F2}; against bare p50 {gp50 / bp50:F2}x, p95 {Percentile(gt, 0.95) / Percentile(bareTimes, 0.95):F2}x, p99 {Percentile(gt, 0.99) / Percentile(bareTimes, 0.99):F2}x; processor time a frame {gameCpuMs[v] / Math.Max(1, gameFrames[v]):F1} ms = {gameCpuMs[v] / Math.Max(1, gameFrames[v]) / bareCpuPerFrame:F2}x"));
        }
    }

    private static System.Numerics.Vector2 Flat(System.Numerics.Vector3 v)
    {
        var f = new System.Numerics.Vector2(v.X, v.Z);
        return f.LengthSquared() < 1e-8f ? System.Numerics.Vector2.UnitX : System.Numerics.Vector2.Normalize(f);
    }

    /// <summary>
    /// Sets the renderer up as a variant names it: "now" (as the game runs), "before" (the 3D view
    /// through an off-screen target and a copy, with a depth pre-pass always), or a '+' list of
    /// "offscreen", "prepass", "noprepass", "nosky", "nogui" (the last two leave the sky or the interface out, to show their cost).
    /// </summary>
    private static bool Configure(RaylibRenderer renderer, string variant)
    {
        renderer.AlwaysOffscreen = false;
        renderer.DepthPrePass = DepthPrePassMode.Auto;
        renderer.OmitSky = renderer.OmitInterface = false;
        foreach (var part in variant.Split('+'))
        {
            switch (part)
            {
                case "now": break;
                case "before": renderer.AlwaysOffscreen = true; renderer.DepthPrePass = DepthPrePassMode.Always; break;
                case "offscreen": renderer.AlwaysOffscreen = true; break;
                case "prepass": renderer.DepthPrePass = DepthPrePassMode.Always; break;
                case "noprepass": renderer.DepthPrePass = DepthPrePassMode.Never; break;
                case "nosky": renderer.OmitSky = true; break;
                case "nogui": renderer.OmitInterface = true; break;
                default:
                    Console.Error.WriteLine($"unknown variant {part} (now, before, offscreen, prepass, noprepass, nosky, nogui)");
                    return false;
            }
        }
        return true;
    }

    /// <summary>The 1, 5 and 15 minute load averages, where the system tells them.</summary>
    private static string LoadAverage()
    {
        try
        {
            var parts = File.ReadAllText("/proc/loadavg").Split(' ');
            return parts.Length >= 3 ? $"{parts[0]} {parts[1]} {parts[2]}" : "unknown";
        }
        catch (IOException)
        {
            return "unknown";
        }
        catch (UnauthorizedAccessException)
        {
            return "unknown";
        }
    }

    /// <summary>The levels of the content measured as a player sees them (the test level and the house).</summary>
    private static bool IsContentLevel(string scene) => scene is "playground" or "house";

    /// <summary>A real level as a player sees it: the menu hands over to the level and the player spawns.</summary>
    private static Camera EnterLevel(World world, GameWindow window, string level)
    {
        if (!world.LoadSceneNow("mainmenu")) throw new InvalidOperationException("the menu scene did not load");
        new GameObject("QuickPlay").AddComponent<Rivoreva.Game.QuickPlay>().Level = level;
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
    private static Pass? current;

    private static void Step(World world, GameWindow window, Camera cam, string scene, Stopwatch clock, string? shot)
    {
        window.BeginFrame(Input.State);
        if (scene == "level") RenderCheckScene.Fly(cam, (float)clock.Elapsed.TotalSeconds);
        // In the test level the player turns on the spot, so every wall and lamp passes the view.
        if (IsContentLevel(scene)) Input.State.AddLook(new System.Numerics.Vector2(6f, 0f));
        cpu.Restart();
        world.Frame(1f / 60f, window.Renderer);
        double frameMs = cpu.Elapsed.TotalMilliseconds;
        var t = window.Renderer.LastTimings;
        cpu.Restart();
        if (shot is not null && !GameWindow.SaveScreenshot(shot, out var err)) Console.Error.WriteLine($"error: {err}");
        window.EndFrame();
        double presentMs = cpu.Elapsed.TotalMilliseconds;
        if (current is { } p)
        {
            var stats = window.Renderer.LastFrame;
            p.Uploads += stats.MeshUploads + stats.TextureUploads;
            p.Draws += stats.DrawCalls;
            p.StateChanges += stats.StateChanges;
            p.Triangles += stats.Triangles;
            if (window.Renderer.LastUsedPrePass) p.PrePasses++;
            p.Prepare += t.Prepare;
            p.Submit += t.Submit;
            p.Copy += t.Copy;
            p.Interface += t.Interface;
            p.Update += Math.Max(0, frameMs - t.Prepare - t.Submit - t.Copy - t.Interface);
            p.Present += presentMs;
        }
    }
}
