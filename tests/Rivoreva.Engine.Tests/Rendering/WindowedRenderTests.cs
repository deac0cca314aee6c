using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Tests.Shared;
using Xunit;
using RL = Raylib_cs;

namespace Rivoreva.Engine.Tests.Rendering;

/// <summary>Draws the check scene in a real window; runs only where there is a display (CI runs tests under xvfb-run).</summary>
[Collection(ProcessWide.Name)]
public class WindowedRenderTests
{
    /// <summary>
    /// Every way the 3D view reaches the window: straight in at full resolution, through the
    /// off-screen target at full size, and through it at a lower resolution stretched up. One
    /// window serves all three, switched between frames as the settings screen switches quality.
    /// </summary>
    [DisplayFact]
    public void The_check_scene_renders_lit_with_plus_x_on_the_right()
    {
        using var display = DisplayLock.Take();
        World.CreateNew();
        Log.ToConsole = false;
        Input.State = new InputState();
        Assert.True(GameWindow.TryOpen(1280, 720, "Rivoreva test", out var window, out var error), error);
        var path = Path.Combine(Path.GetTempPath(), $"rivoreva-render-{Environment.ProcessId}.png");
        try
        {
            using (window)
            {
                var cam = RenderCheckScene.BuildRoom();
                var lineHost = new GameObject("Debug line").AddComponent<LineEachFrame>();
                lineHost.From = cam.ViewportToWorldPoint(new Vector3(0.1f, 0.9f, 2f));
                lineHost.To = cam.ViewportToWorldPoint(new Vector3(0.9f, 0.9f, 2f));
                foreach (var (quality, offscreen) in new[] { (2, false), (2, true), (0, false) })
                {
                    QualitySettings.SetQualityLevel(quality);
                    window!.Renderer.DynamicResolution = false;
                    window.Renderer.AlwaysOffscreen = offscreen;
                    Assert.True(window.Renderer.Lit, "the lit shader compiled");
                    for (int i = 0; i < 4; i++)
                    {
                        window.BeginFrame(Input.State);
                        World.Current.Frame(1f / 60f, window.Renderer);
                        if (i == 3) Assert.True(GameWindow.SaveScreenshot(path, out var shotError), shotError);
                        window.EndFrame();
                    }
                    var right = cam.WorldToScreenPoint(GameObject.Find(RenderCheckScene.RightMarker)!.Transform.Position);
                    var left = cam.WorldToScreenPoint(GameObject.Find(RenderCheckScene.LeftMarker)!.Transform.Position);
                    Assert.True(window.Renderer.LastFrame.DrawCalls > 10);
                    Assert.True(window.Renderer.Lit, "every variant the scene needed compiled");
                    // Variants are compiled as the scene needs them, not all eleven up front.
                    Assert.InRange(window.Renderer.CompiledVariants, 1, 10);
                    CheckShot(path, right, left, $"quality {quality}, off-screen {offscreen}");
                }
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static void CheckShot(string path, Vector3 right, Vector3 left, string mode)
    {
        var image = RL.Raylib.LoadImage(path);
        try
        {
            Assert.Equal(1280, image.Width);
            Assert.Equal(720, image.Height);
            var seen = new HashSet<int>();
            for (int y = 0; y < image.Height; y += 7)
            for (int x = 0; x < image.Width; x += 7)
            {
                var c = RL.Raylib.GetImageColor(image, x, y);
                seen.Add((c.R >> 3) << 10 | (c.G >> 3) << 5 | (c.B >> 3));
            }
            Assert.True(seen.Count > 200, $"{mode}: only {seen.Count} colours: the frame looks blank");

            // Screen y counts from the bottom, image rows from the top.
            var r = RL.Raylib.GetImageColor(image, (int)right.X, image.Height - 1 - (int)right.Y);
            var l = RL.Raylib.GetImageColor(image, (int)left.X, image.Height - 1 - (int)left.Y);
            Assert.True(right.X > left.X);
            Assert.True(r.R > 150 && r.B < 80, $"{mode}: red marker expected at {right}, saw {r}");
            Assert.True(l.B > 150 && l.R < 80, $"{mode}: blue marker expected at {left}, saw {l}");

            // The debug line added each frame crosses the screen at 90% of its height.
            int row = (int)(image.Height * 0.1f);
            bool green = false;
            for (int y = row - 2; y <= row + 2 && !green; y++)
            {
                var c = RL.Raylib.GetImageColor(image, image.Width / 2, y);
                green = c.G > 200 && c.R < 60 && c.B < 60;
            }
            Assert.True(green, $"{mode}: the debug line is drawn");
        }
        finally
        {
            RL.Raylib.UnloadImage(image);
        }
    }

    /// <summary>Adds one debug line in every update, as an overlay would.</summary>
    private sealed class LineEachFrame : Component
    {
        public Vector3 From, To;

        protected internal override void Update() => DebugLines.Add(From, To, new Color(0f, 1f, 0f), onTop: true);
    }
}
