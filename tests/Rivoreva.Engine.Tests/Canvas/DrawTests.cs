/*
 * Compares the draw calls one element makes with an expected list, for several kinds of graphic.
 * Each row builds its own rig, dresses the element in the switch, runs a single frame and joins
 * the kind and rectangle of each recorded call in drawing order.
 */
using System.Numerics;
using Rivoreva.Engine;
using Xunit;

namespace Rivoreva.Engine.Tests.Canvas;

public class DrawTests
{
    // A 200 × 100 element at (100, 100) on screen; what it records.
    [Theory]
    [InlineData("plain", "rect (100, 100, 200, 100)")]
    [InlineData("filled", "rect (100, 100, 50, 100)")]
    [InlineData("outlined", "rect (100, 100, 200, 100)|rect (100, 100, 200, 4)|rect (100, 196, 200, 4)|rect (100, 104, 4, 92)|rect (296, 104, 4, 92)")]
    [InlineData("picture fitted", "texture (150, 100, 100, 100)")]
    [InlineData("raw part", "texture (100, 100, 200, 100)")]
    [InlineData("shadowed text", "text (102, 102, 200, 100)|text (100, 100, 200, 100)")]
    [InlineData("hidden by its group", "")]
    public void Each_graphic_records_its_drawing(string kind, string expected)
    {
        var rig = new CanvasRig();
        var go = rig.Box("E", null, 100, 100, 200, 100);
        var picture = Texture.Solid(Color.White);
        switch (kind)
        {
            case "plain": rig.With<Image>(go); break;
            // A quarter of the 200 width, kept from the left: 50.
            case "filled": rig.With<Image>(go, i => { i.Type = ImageType.Filled; i.FillAmount = 0.25f; }); break;
            // The side strips fit between the top and bottom ones: 100 − 2 × 4 = 92.
            case "outlined": rig.With<Image>(go, i => i.OutlineWidth = 4); break;
            // A square fitted into 200 × 100 is 100 wide and centred, so it starts at 150.
            case "picture fitted": rig.With<Image>(go, i => { i.Sprite = picture; i.PreserveAspect = true; }); break;
            case "raw part": rig.With<RawImage>(go, i => { i.Texture = picture; i.UvRect = new Rect(0, 0, 0.5f, 1); }); break;
            // The offset's y points up, so −2 moves the shadow down to 102. It is drawn first,
            // beneath the text.
            case "shadowed text": rig.With<Text>(go, t => { t.Value = "Hi"; t.ShadowColor = Color.Black; t.ShadowOffset = new Vector2(2, -2); }); break;
            case "hidden by its group": rig.With<Image>(go); rig.With<CanvasGroup>(go, g => g.Alpha = 0); break;
        }
        rig.Frame();
        // No calls join to an empty string, which is what the hidden row expects.
        Assert.Equal(expected, string.Join("|", rig.Backend.Calls.Select(c => $"{c.Kind} {c.Rect}")));
    }
}
