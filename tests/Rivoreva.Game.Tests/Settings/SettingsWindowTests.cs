using Rivoreva.App;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.App;
using Rivoreva.Tests.Shared;
using Xunit;

namespace Rivoreva.Game.Tests.Settings;

[Collection(ProcessWide.Name)]
public sealed class SettingsWindowTests : IDisposable
{
    private readonly AppRun app = new();

    public void Dispose() => app.Dispose();

    // In a level: Escape, Settings, then every quality button, the blur off and on again, and
    // Low last. Each switch makes the renderer drop or make its off-screen target while the
    // blur needs one; none may fail.
    private const string Script = """
        1.0 key_press Escape
        1.4 pointer_move 640 390
        1.5 pointer_down 0
        1.6 pointer_up 0
        2.0 pointer_move 868 242
        2.1 pointer_down 0
        2.2 pointer_up 0
        2.5 pointer_move 996 242
        2.6 pointer_down 0
        2.7 pointer_up 0
        3.0 pointer_move 695 293
        3.1 pointer_down 0
        3.2 pointer_up 0
        3.5 pointer_down 0
        3.6 pointer_up 0
        4.0 pointer_move 740 242
        4.1 pointer_down 0
        4.2 pointer_up 0
        4.5 pointer_move 996 242
        4.6 pointer_down 0
        4.7 pointer_up 0
        5.0 pointer_move 1180 700
        """;

    [DisplayFact]
    public void Quality_switches_with_the_blur_behind_the_open_settings_screen_run_clean_and_are_kept()
    {
        using var display = DisplayLock.Take();
        string shot = Path.Combine(app.DataDir, "settings.png");
        string input = app.WriteFile("settings.txt", Script);
        Assert.Equal(0, app.Run(ContentHookup.Create(), ["--data-dir", app.DataDir, "--play", "playground", "--input", input, "--dt", "0.0166667", "--frames", "360", "--screenshot", shot]));
        Assert.DoesNotContain(app.LogLines, l => l.Level == LogLevel.Error || l.Text.Contains("blur", StringComparison.OrdinalIgnoreCase));
        using (var store = SqlitePrefsStore.Open(app.DataDir))
        {
            Assert.True(store.TryGet(PlayerSettings.QualityKey, out var q));
            Assert.Equal("Mobile", q.Text);
        }

        var image = Raylib_cs.Raylib.LoadImage(shot);
        try
        {
            // Between the two columns of controls only the level shows, through the page's tint.
            // Blurred it has no edge left: no pixel stands out from the mean of its neighbours
            // (the sharp view's stones, planks and table edges do, in hundreds of pixels).
            long n = 0;
            int bright = 0, edges = 0;
            for (int y = 430; y < 700; y++)
            for (int x = 450; x < 650; x++)
            {
                var l = Raylib_cs.Raylib.GetImageColor(image, x - 1, y);
                var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                var r = Raylib_cs.Raylib.GetImageColor(image, x + 1, y);
                int second = Math.Abs(2 * c.R - l.R - r.R) + Math.Abs(2 * c.G - l.G - r.G) + Math.Abs(2 * c.B - l.B - r.B);
                if (second > 24) edges++;
                n++;
                if (c.R + c.G + c.B > 60) bright++;
            }
            Assert.True(bright > n / 2, $"the level shows behind the page ({bright} of {n} pixels lit)");
            Assert.True(edges < 5, $"{edges} edge pixels: the view behind is not blurred");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
