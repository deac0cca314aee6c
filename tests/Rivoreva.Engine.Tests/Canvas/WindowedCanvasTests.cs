/*
 * Draws a small canvas in a real window, saves a screenshot of the third frame and checks pixels
 * in it, so scaling, mask clipping and text are tested through the actual renderer. Place builds
 * the elements. The test replaces state shared by the whole process (the current World, the input
 * state and console logging), so its class belongs to a test collection, whose tests do not run in
 * parallel with one another.
 */
using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Tests.Shared;
using Xunit;
using RL = Raylib_cs;

namespace Rivoreva.Engine.Tests.Canvas;

/// <summary>A canvas drawn in a real window; runs only where there is a display (CI runs tests under xvfb-run).</summary>
[Collection(ProcessWide.Name)]
public class WindowedCanvasTests
{
    [SkippableFact]
    public void A_canvas_draws_in_the_window_scaled_and_clipped_by_its_mask()
    {
        using var display = DisplayLock.Take();
        World.CreateNew();
        Log.ToConsole = false;
        Input.State = new InputState();
        Assert.True(GameWindow.TryOpen(1280, 720, "Rivoreva canvas test", out var window, out var error), error);
        // The process id keeps test runs going on side by side from writing the same file.
        var path = Path.Combine(Path.GetTempPath(), $"rivoreva-canvas-{Environment.ProcessId}.png");
        try
        {
            using (window)
            {
                // Designed for 640 × 360: everything is twice as large in the 1280 × 720 window.
                var root = new GameObject("Canvas");
                root.AddComponent<Engine.Canvas>().ReferenceResolution = new Vector2(640, 360);
                root.AddComponent<RectTransform>();
                var view = Place(root, "View", 50, 50, 100, 100, new Color(1, 0, 0, 1));
                view.AddComponent<RectMask>();
                // On screen this runs from (200, 200) to (600, 260), while the view ends at x =
                // 300, so the mask has something to cut off.
                Place(view, "Content", 50, 50, 200, 30, new Color(0, 1, 0, 1));
                // The fill is fully transparent, so bright pixels in this area must come from the
                // text.
                var label = Place(root, "Label", 300, 50, 200, 40, new Color(0, 0, 0, 0));
                var text = label.AddComponent<Text>();
                text.Value = "Canvas";
                text.FontSize = 20;
                for (int i = 0; i < 3; i++)
                {
                    window!.BeginFrame(Input.State);
                    World.Current.Frame(1f / 60f, window.Renderer);
                    // Taken after the world has drawn and before EndFrame closes the frame.
                    if (i == 2) Assert.True(GameWindow.SaveScreenshot(path, out var shotError), shotError);
                    window.EndFrame();
                }
            }

            // Loading an image and reading its colours work in ordinary memory, so the window may
            // already be closed.
            var image = RL.Raylib.LoadImage(path);
            try
            {
                RL.Color At(int x, int y) => RL.Raylib.GetImageColor(image, x, y);
                var red = At(120, 120);             // the view: (100, 100)–(300, 300) on screen
                var green = At(250, 230);           // the content inside the view
                var beyond = At(400, 230);          // the content beyond the view: clipped away
                Assert.True(red.R > 200 && red.G < 60, $"red view expected, saw {red}");
                Assert.True(green.G > 200 && green.R < 60, $"green content expected, saw {green}");
                Assert.True(beyond.G < 60, $"the mask should cut the content off, saw {beyond}");
                // The label's box doubled is x 600 to 1000, y 100 to 180, the area searched here.
                // Counting bright pixels avoids relying on the exact shape of a letter.
                int lit = 0;
                for (int y = 100; y < 180; y++)
                for (int x = 600; x < 1000; x++)
                    if (At(x, y).R > 150) lit++;
                Assert.True(lit > 100, "the label's text was drawn");
            }
            finally
            {
                // The pixels are native memory, which the garbage collector does not free.
                RL.Raylib.UnloadImage(image);
            }
        }
        finally
        {
            // Delete does not throw when the file is missing, so a failure before the screenshot
            // is still reported as itself.
            File.Delete(path);
        }
    }

    /// <summary>An element at (x, y) from its parent's top-left corner, canvas units.</summary>
    private static GameObject Place(GameObject parent, string name, float x, float y, float w, float h, Color color)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        // Anchors and pivot all sit at the parent's top-left, where y grows upwards, hence the -y
        // below: 50 down becomes -50. With both anchors in one point, SizeDelta is the size
        // itself.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = new Vector2(x, -y);
        rt.SizeDelta = new Vector2(w, h);
        go.AddComponent<Image>().Color = color;
        return go;
    }
}
