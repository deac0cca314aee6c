using System.Diagnostics;
using System.Globalization;
using Rivoreva.Engine;

namespace Rivoreva.Bench;

/// <summary>
/// Frame cost of the windowed renderer: a level of ~300 boxes with lights, textures and fog, drawn
/// at 1280×720 for a few seconds with the frame rate unlocked. Prints frames per second and the
/// spread of frame times. Run under xvfb-run where there is no display.
/// Options: --seconds N, --boxes N, --size WxH, --quality INDEX, --scene level|room|empty, --shot FILE.
/// </summary>
public sealed class RenderBench : IBench
{
    public string Name => "render";
    public string Description => "windowed frame cost of a 300-box level (fps, p50/p95/p99/max frame time)";

    public int Run(string[] args)
    {
        float seconds = 10f;
        int boxes = 300, width = 1280, height = 720, quality = -1;
        string scene = "level";
        string? shot = null;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--seconds": seconds = float.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--boxes": boxes = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--quality": quality = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--scene": scene = Next(); break;
                case "--shot": shot = Next(); break;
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

        var world = World.CreateNew();
        if (quality >= 0) QualitySettings.SetQualityLevel(quality);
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
                // The fixed cost of a frame: sky, interface-free, nothing to draw.
                "empty" => new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>(),
                "blank" => NoCamera(),
                _ => RenderCheckScene.BuildLevel(boxes),
            };
            var times = new List<double>();
            var clock = Stopwatch.StartNew();
            var frameClock = new Stopwatch();
            RenderStats stats = default;
            // Warm-up frames upload meshes and textures; they are not counted.
            for (int f = 0; f < 10; f++) Step(world, window!, cam, scene, clock, null);
            clock.Restart();
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                frameClock.Restart();
                Step(world, window!, cam, scene, clock, null);
                times.Add(frameClock.Elapsed.TotalMilliseconds);
                stats = window!.Renderer.LastFrame;
            }
            if (shot is not null) Step(world, window!, cam, scene, clock, shot);

            times.Sort();
            double total = 0;
            foreach (var t in times) total += t;
            double P(double q) => times.Count == 0 ? 0 : times[Math.Min(times.Count - 1, (int)(q * times.Count))];
            Console.WriteLine(FormattableString.Invariant(
                $"render: {scene} {width}x{height} quality {QualitySettings.Names[QualitySettings.GetQualityLevel()]}, lit shader {(window!.Renderer.Lit ? "yes" : "no")}"));
            Console.WriteLine(FormattableString.Invariant(
                $"frames {times.Count} in {total / 1000.0:F1} s: {times.Count / (total / 1000.0):F1} fps; frame ms p50 {P(0.5):F2} p95 {P(0.95):F2} p99 {P(0.99):F2} max {(times.Count > 0 ? times[^1] : 0):F2}"));
            Console.WriteLine($"last frame: {stats.DrawCalls} draws, {stats.Triangles} triangles, {stats.Culled} culled, {stats.Lights} lights, {stats.InterfaceCalls} interface calls");
        }
        return 0;
    }

    private static Camera NoCamera()
    {
        var c = new GameObject("Camera").AddComponent<Camera>();
        c.Enabled = false;
        return c;
    }

    private static void Step(World world, GameWindow window, Camera cam, string scene, Stopwatch clock, string? shot)
    {
        window.BeginFrame(Input.State);
        if (scene == "level") RenderCheckScene.Fly(cam, (float)clock.Elapsed.TotalSeconds);
        world.Frame(1f / 60f, window.Renderer);
        if (shot is not null && !GameWindow.SaveScreenshot(shot, out var err)) Console.Error.WriteLine($"error: {err}");
        GameWindow.EndFrame();
    }
}
