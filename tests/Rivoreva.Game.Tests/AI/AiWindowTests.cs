/*
 * Runs the whole game on its test level in a real window for 120 frames with a fixed seed, then
 * judges the saved screenshot by counting pixels of certain colours. The display lock is held
 * throughout, and the run must exit with 0 before the picture is read.
 */
using Rivoreva.App;
using Rivoreva.Game.Tests.App;
using Rivoreva.Tests.Shared;
using Xunit;

namespace Rivoreva.Game.Tests.AI;

[Collection(ProcessWide.Name)]
public sealed class AiWindowTests : IDisposable
{
    private readonly AppRun app = new();

    public void Dispose() => app.Dispose();

    [DisplayFact]
    public void On_the_test_level_he_stands_in_view_with_his_marker_in_the_caution_colour()
    {
        using var display = DisplayLock.Take();
        string shot = Path.Combine(app.DataDir, "ai_test.png");
        Assert.Equal(0, app.Run(ContentHookup.Create(), ["--data-dir", app.DataDir, "--play", "ai_test", "--frames", "120", "--seed", "1", "--screenshot", shot]));

        var image = Raylib_cs.Raylib.LoadImage(shot);
        try
        {
            // The marker above him, in the middle of the view: yellow, not green or red.
            int yellow = 0, red = 0, green = 0, pale = 0;
            for (int y = 150; y < 400; y++)
            for (int x = 560; x < 720; x++)
            {
                var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                // Each pixel falls into at most one class. Red counts only above row 260, so red
                // lower down in the view does not fail the test. The ranges leave room for shading
                // and smoothed edges.
                if (c.R > 200 && c.G > 180 && c.B < 80) yellow++;
                else if (c.R > 200 && c.G < 60 && c.B < 60 && y < 260) red++;
                else if (c.G > 200 && c.R < 80 && c.B < 80) green++;
                else if (c.R > 170 && c.G > 160 && c.B > 140) pale++;
            }
            Assert.True(yellow > 40, $"{yellow} yellow pixels");
            Assert.True(green == 0 && red == 0, $"{green} green and {red} red pixels");
            // His pale face.
            Assert.True(pale > 100, $"{pale} pale pixels");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
