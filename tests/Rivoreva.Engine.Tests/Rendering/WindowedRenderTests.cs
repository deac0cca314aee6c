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
    [SkippableFact]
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
            Vector3 right, left;
            using (window)
            {
                var cam = RenderCheckScene.BuildRoom();
                Assert.True(window!.Renderer.Lit, "the lit shader compiled");
                for (int i = 0; i < 4; i++)
                {
                    window.BeginFrame(Input.State);
                    World.Current.Frame(1f / 60f, window.Renderer);
                    if (i == 3) Assert.True(GameWindow.SaveScreenshot(path, out var shotError), shotError);
                    window.EndFrame();
                }
                right = cam.WorldToScreenPoint(GameObject.Find(RenderCheckScene.RightMarker)!.Transform.Position);
                left = cam.WorldToScreenPoint(GameObject.Find(RenderCheckScene.LeftMarker)!.Transform.Position);
                Assert.True(window.Renderer.LastFrame.DrawCalls > 10);
            }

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
                Assert.True(seen.Count > 200, $"only {seen.Count} colours: the frame looks blank");

                // Screen y counts from the bottom, image rows from the top.
                var r = RL.Raylib.GetImageColor(image, (int)right.X, image.Height - 1 - (int)right.Y);
                var l = RL.Raylib.GetImageColor(image, (int)left.X, image.Height - 1 - (int)left.Y);
                Assert.True(right.X > left.X);
                Assert.True(r.R > 150 && r.B < 80, $"red marker expected at {right}, saw {r}");
                Assert.True(l.B > 150 && l.R < 80, $"blue marker expected at {left}, saw {l}");
            }
            finally
            {
                RL.Raylib.UnloadImage(image);
            }
        }
        finally
        {
            File.Delete(path);
        }
    }
}
