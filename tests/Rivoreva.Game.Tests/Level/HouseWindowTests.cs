/*
 * Starts the built game as a separate process, feeds it a timed input script and judges the
 * screenshot it leaves. Each test takes the display lock, has Play run the game and return the
 * picture's path, then has Count tally bright or red pixels in fixed rectangles. The rectangles
 * and thresholds belong to this scene, seed, time step and frame count, so a change to one of
 * these can call for new numbers.
 */
using Rivoreva.Game.Tests.App;
using Rivoreva.Tests.Shared;
using Xunit;

namespace Rivoreva.Game.Tests.LevelScripts;

/// <summary>The puzzle house in a window: what the player sees of the flashlight and the safe.</summary>
[Collection(ProcessWide.Name)]
public sealed class HouseWindowTests : IDisposable
{
    private readonly AppRun app = new();

    public void Dispose() => app.Dispose();

    // Count pixels of the screenshot that match, in a rectangle.
    private static int Count(string shot, int x0, int y0, int x1, int y1, Func<Raylib_cs.Color, bool> match)
    {
        // The image lives in native memory that the garbage collector does not free, hence the
        // finally.
        var image = Raylib_cs.Raylib.LoadImage(shot);
        try
        {
            // The right and bottom edges are excluded: 500 to 780 by 200 to 520 covers 280 x 320 =
            // 89600 pixels.
            int n = 0;
            for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (match(Raylib_cs.Raylib.GetImageColor(image, x, y))) n++;
            return n;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    // Each run is a process of its own: one test process opens at most one window.
    private string Play(string name, string input, int frames)
    {
        // The name serves both the script and the picture, so two runs in one test need different
        // names to keep both screenshots.
        string shot = Path.Combine(app.DataDir, name + ".png");
        string script = app.WriteFile(name + ".txt", input);
        var info = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        // At 0.016667 s a frame, 120 frames play about 2 s and 480 about 8 s; script events must
        // fall inside that span.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Rivoreva.dll"), "--data-dir", app.DataDir, "--play", "house_test",
            "--frames", frames.ToString(), "--dt", "0.016667", "--seed", "1", "--input", script, "--screenshot", shot })
            info.ArgumentList.Add(a);
        using var run = System.Diagnostics.Process.Start(info)!;
        // Both pipes are drained at once: a child blocked on a full error pipe would never close
        // its output, and ReadToEnd would wait forever.
        var err = run.StandardError.ReadToEndAsync();
        string output = run.StandardOutput.ReadToEnd();
        Assert.True(run.WaitForExit(120_000), "the game did not quit");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {err.Result} {output[Math.Max(0, output.Length - 2000)..]}");
        return shot;
    }

    [DisplayFact]
    public void The_flashlight_lights_a_cone_in_the_dark_bedroom_and_F_puts_it_out()
    {
        using var display = DisplayLock.Take();
        static bool Lit(Raylib_cs.Color c) => c.R + c.G + c.B > 300;
        string on = Play("torch_on", "# nothing\n", 120);
        string off = Play("torch_off", "1.2 key_press F\n", 120);
        int lit = Count(on, 500, 200, 780, 520, Lit), litOff = Count(off, 500, 200, 780, 520, Lit);
        int corners = Count(on, 0, 0, 300, 150, Lit);
        Assert.True(lit > 20000, $"{lit} bright pixels in the cone");
        Assert.True(corners < 500, $"{corners} bright pixels in a dark corner");
        Assert.True(litOff < lit / 10, $"{litOff} bright pixels with the flashlight off");
    }

    [DisplayFact]
    public void Typing_947_star_on_the_pad_opens_the_safe_onto_its_red_lining()
    {
        using var display = DisplayLock.Take();
        // Aim at 9, 4, 7 and * in turn (a look pixel turns the view about 0.3 degrees) and press F.
        string shot = Play("safe", """
            1.0  look       -4 68
            1.6  key_press  F
            2.0  look       -26 -14
            2.6  key_press  F
            3.0  look       0 14
            3.6  key_press  F
            4.0  look       0 14
            4.6  key_press  F
            5.2  look       20 -20
            5.4  key_down   S
            5.9  key_up     S
            """, 480);
        // Red must be more than twice green and blue: (120, 50, 40) counts, while (200, 110, 90)
        // does not, since 2 x 110 exceeds 200.
        static bool Red(Raylib_cs.Color c) => c.R > 90 && c.R > 2 * c.G && c.R > 2 * c.B;
        int red = Count(shot, 560, 170, 780, 340, Red);
        Assert.True(red > 5000, $"{red} pixels of the open safe's lining");
    }
}
