using Rivoreva.App;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.App;
using Rivoreva.Tests.Shared;
using Xunit;

namespace Rivoreva.Game.Tests.Menus;

[Collection(ProcessWide.Name)]
public sealed class MenuKeysWindowTests : IDisposable
{
    private readonly AppRun app = new();

    public void Dispose() => app.Dispose();

    // The slides put away with Enter, then one arrow down: "Level: …" is the selection.
    private const string Script = """
        0.5 key_press Return
        0.8 key_press Return
        1.1 key_press Return
        1.6 key_press DownArrow
        """;

    [DisplayFact]
    public void The_button_the_keys_selected_is_framed_in_amber_in_the_window()
    {
        using var display = DisplayLock.Take();
        string shot = Path.Combine(app.DataDir, "menu.png");
        string input = app.WriteFile("menu.txt", Script);
        Assert.Equal(0, app.Run(ContentHookup.Create(), ["--data-dir", app.DataDir, "--scene", "mainmenu", "--input", input, "--dt", "0.0166667", "--frames", "150", "--screenshot", shot]));
        Assert.DoesNotContain(app.LogLines, l => l.Level == LogLevel.Error);

        var image = Raylib_cs.Raylib.LoadImage(shot);
        try
        {
            // Amber: red well over blue. The frame runs just outside the button (72..432 by 340..388
            // at 1280x720); Single Player above, amber itself, has no frame; nor has Settings below.
            int Amber(int x0, int x1, int y0, int y1)
            {
                int n = 0;
                for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                    if (c.R > 150 && c.R - c.B > 80) n++;
                }
                return n;
            }
            Assert.True(Amber(100, 400, 336, 338) > 200, "no amber frame above the selected button");
            Assert.True(Amber(100, 400, 390, 392) > 200, "no amber frame below the selected button");
            Assert.Equal(0, Amber(100, 400, 396, 398) + Amber(100, 400, 450, 452));
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
