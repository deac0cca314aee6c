using System.Numerics;
using Rivoreva.Engine;
using Xunit;

namespace Rivoreva.Engine.Tests.Canvas;

public class LayoutTests
{
    // Canvas designed for 1280 × 720; the window is 1280 × 720 (scale 1) or 1920 × 1080 (scale 1.5).
    // Expected rectangles are screen pixels from the top-left.
    [Theory]
    // centred 200 × 100
    [InlineData(.5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 200, 100, 1280, 720, 540, 310, 200, 100)]
    [InlineData(.5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 200, 100, 1920, 1080, 810, 465, 300, 150)]
    // bottom-left corner, pivot at its own bottom-left, 10 right and 20 up
    [InlineData(0, 0, 0, 0, 0, 0, 10, 20, 100, 50, 1280, 720, 10, 650, 100, 50)]
    [InlineData(0, 0, 0, 0, 0, 0, 10, 20, 100, 50, 1920, 1080, 15, 975, 150, 75)]
    // top-right corner, pivot top-right, 10 in from both edges
    [InlineData(1, 1, 1, 1, 1, 1, -10, -10, 50, 50, 1280, 720, 1220, 10, 50, 50)]
    [InlineData(1, 1, 1, 1, 1, 1, -10, -10, 50, 50, 1920, 1080, 1830, 15, 75, 75)]
    // stretched over the canvas with a 20-unit margin
    [InlineData(0, 0, 1, 1, .5f, .5f, 0, 0, -40, -40, 1280, 720, 20, 20, 1240, 680)]
    [InlineData(0, 0, 1, 1, .5f, .5f, 0, 0, -40, -40, 1920, 1080, 30, 30, 1860, 1020)]
    // a bar along the top: stretched across, 60 high, pivot at its top
    [InlineData(0, 1, 1, 1, .5f, 1, 0, 0, 0, 60, 1280, 720, 0, 0, 1280, 60)]
    [InlineData(0, 1, 1, 1, .5f, 1, 0, 0, 0, 60, 1920, 1080, 0, 0, 1920, 90)]
    // the pivot moves the rectangle around the anchored point: pivot at the right edge
    [InlineData(.5f, .5f, .5f, .5f, 1, .5f, 0, 0, 200, 100, 1280, 720, 440, 310, 200, 100)]
    public void Anchors_pivot_position_and_size_place_the_rectangle(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY, float w, float h,
        int screenW, int screenH, float x, float y, float rw, float rh)
    {
        var rig = new CanvasRig(screenW, screenH);
        var go = rig.Element("E", null, new(minX, minY), new(maxX, maxY), new(posX, posY), new(w, h), new(pivotX, pivotY));
        rig.With<Image>(go);
        rig.Frame();
        AssertRect(new Rect(x, y, rw, rh), go.GetComponent<RectTransform>()!.ScreenRect);
        var drawn = Assert.Single(rig.Backend.Calls, c => c.Kind == "rect");
        AssertRect(new Rect(x, y, rw, rh), drawn.Rect);
    }

    [Fact]
    public void Children_are_placed_in_their_parent_and_the_transform_scale_shrinks_a_branch_about_its_pivot()
    {
        var rig = new CanvasRig();
        var panel = rig.Element("Panel", null, new(.5f, .5f), new(.5f, .5f), Vector2.Zero, new(400, 200));
        // The child fills the panel's right half.
        var child = rig.Element("Half", panel, new(.5f, 0), new(1, 1), Vector2.Zero, Vector2.Zero);
        // Sizes are known before the first drawing (lists are built from them at start-up).
        Assert.Equal(new Vector2(200, 200), child.GetComponent<RectTransform>()!.Rect.Size);
        rig.Frame();
        AssertRect(new Rect(440, 260, 400, 200), panel.GetComponent<RectTransform>()!.ScreenRect);
        AssertRect(new Rect(640, 260, 200, 200), child.GetComponent<RectTransform>()!.ScreenRect);

        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        rig.Frame();
        AssertRect(new Rect(540, 310, 200, 100), panel.GetComponent<RectTransform>()!.ScreenRect);
        AssertRect(new Rect(640, 310, 100, 100), child.GetComponent<RectTransform>()!.ScreenRect);
    }

    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(1920, 1080, 0.5f, 1.5f)]
    [InlineData(640, 360, 0.5f, 0.5f)]
    [InlineData(2560, 720, 0f, 2f)]       // follows the width
    [InlineData(2560, 720, 1f, 1f)]       // follows the height
    [InlineData(2560, 720, 0.5f, 1.41421f)] // between, on a log scale
    public void The_scale_factor_follows_the_window_from_the_reference_resolution(int w, int h, float match, float expected)
    {
        var rig = new CanvasRig(w, h);
        rig.Canvas.MatchWidthOrHeight = match;
        rig.Frame();
        Assert.Equal(expected, rig.Canvas.ScaleFactor, 4);
        Assert.Equal(w / expected, rig.Canvas.Size.X, 1);
    }

    [Fact]
    public void Text_size_scales_with_the_canvas_and_only_a_changed_canvas_shape_lays_the_page_out_again()
    {
        var rig = new CanvasRig();
        var label = rig.Element("Label", null, new(0, 0), new(1, 1), Vector2.Zero, Vector2.Zero);
        rig.With<Text>(label, t => { t.Value = "<color=lime>Single</color> Player"; t.FontSize = 20; t.Alignment = TextAnchor.MiddleCenter; });
        rig.Frame();
        var text = Assert.Single(rig.Backend.Calls, c => c.Kind == "text");
        Assert.Equal((20, TextAnchor.MiddleCenter, "Single Player"), (text.FontSize, text.Alignment, RichText.Strip(text.Text!)));

        int before = rig.Canvas.LayoutRebuilds;
        rig.Frame();
        Assert.Equal(before, rig.Canvas.LayoutRebuilds); // a still page is not laid out again

        // The same page in canvas units: bigger on screen, nothing to lay out again.
        rig.Resize(1920, 1080);
        rig.Frame();
        text = Assert.Single(rig.Backend.Calls, c => c.Kind == "text");
        Assert.Equal(30, text.FontSize);
        AssertRect(new Rect(0, 0, 1920, 1080), text.Rect);

        // Another shape changes the canvas rectangle, and with it the stretched label.
        rig.Resize(1280, 1024);
        rig.Frame();
        Assert.True(rig.Canvas.LayoutRebuilds > before);
        AssertRect(new Rect(0, 0, 1280, 1024), Assert.Single(rig.Backend.Calls, c => c.Kind == "text").Rect);
    }

    [Fact]
    public void Setting_the_screen_position_moves_the_pivot_there()
    {
        var rig = new CanvasRig(1920, 1080);
        var icon = rig.Element("Icon", null, new(0, 0), new(0, 0), Vector2.Zero, new(40, 40));
        rig.Frame();
        var rt = icon.GetComponent<RectTransform>()!;
        rt.Position = new Vector2(300, 600); // bottom-left origin, screen pixels
        rig.Frame();
        Assert.Equal(new Vector2(300, 600), rt.Position);
        AssertRect(new Rect(270, 1080 - 600 - 30, 60, 60), rt.ScreenRect);
    }

    internal static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f
            && MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }
}
