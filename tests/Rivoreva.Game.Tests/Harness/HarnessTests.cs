/*
 * Tests the harness itself: when scripted input reaches the game, and whether one game's state or
 * log leaks into another. Small probe components sit in a scene built in code, and their Update
 * methods record input or write a log line that the test reads afterwards. Games run one after the
 * other must be disposed before the next is made, while the last test runs two at once on purpose.
 */
using Rivoreva.Engine;
using Xunit;

namespace Rivoreva.Game.Tests.Harness;

/// <summary>Notes the game time of each frame in which F went down, and the last "Horizontal" value.</summary>
internal sealed class InputWatcher : Component
{
    public readonly List<float> PressedAt = new();
    public float Horizontal;

    protected override void Update()
    {
        // A press that lasted two frames would add two entries, so the count of PressedAt also
        // checks how long a press lives.
        if (Engine.Input.GetKeyDown(KeyCode.F)) PressedAt.Add(Time.GameTime);
        // Overwritten each frame, so at the end it shows that the axis set at 0.2 s still holds,
        // unlike a key press.
        Horizontal = Engine.Input.GetAxis("Horizontal");
    }
}

public class HarnessTests
{
    [Fact]
    public void Fed_input_reaches_the_first_frame_at_or_after_its_time_and_presses_last_one_frame()
    {
        using var game = new GameHarness(new CodeScenes().Scene("s", s => s.Object("W", o => o.With<InputWatcher>())));
        // The later input is scheduled first on purpose or not, the order of these calls doesn't
        // matter: each frame scans the whole list for what is due.
        game.Load("s")
            .At(0.5f, i => i.KeyPress(KeyCode.F))
            .At(0.2f, i => i.SetAxis("Horizontal", 1));
        game.Run(1f);
        game.Input.KeyPress(KeyCode.F); // between frames: seen by the next one
        game.Frames(2);

        var w = game.Get<InputWatcher>("W");
        Assert.Equal(2, w.PressedAt.Count);
        Assert.InRange(w.PressedAt[0], 0.5f, 0.5f + game.Dt);
        Assert.Equal(1f + game.Dt, w.PressedAt[1], 4);
        Assert.Equal(1f, w.Horizontal);
        // 60 frames for the one second plus the 2 after it; loading the scene adds none.
        Assert.Equal(62, Time.FrameCount);
    }
}

/// <summary>Writes one log line a frame, naming its game.</summary>
internal sealed class Chatter : Component
{
    public string who = "";

    protected override void Update() => Log.Info($"{who} frame {Time.FrameCount}");
}

public class HarnessIsolationTests
{
    private static CodeScenes Scenes(string who = "") => new CodeScenes().Scene("s", s => s.Object("C", o => o.With<Chatter>(c => c.who = who)));

    [Fact]
    public void A_new_game_starts_clean_whatever_the_last_one_left()
    {
        using (var first = new GameHarness(Scenes()))
        {
            first.Load("s");
            // Every value set from here on differs from the default expected below, so anything
            // carried over would show.
            Velmar.GameKeyVersion = "old";
            MouseLock.mouseLocked = true;
            Cursor.LockState = CursorLockMode.Locked;
            Cursor.Visible = false;
            Engine.Gui.Skin = new GuiSkin();
            Screen.Width = 640;
            Time.TimeScale = 0.5f;
            Prefs.SetInt("kept", 1);
            first.Frames(3);
        }

        using var second = new GameHarness(Scenes());
        second.Load("s");
        Assert.Equal(("", false, CursorLockMode.None, true, null, 1280, 1f, 0), (Velmar.GameKeyVersion, MouseLock.mouseLocked,
            Cursor.LockState, Cursor.Visible, Engine.Gui.Skin, Screen.Width, Time.TimeScale, Time.FrameCount));
        Assert.False(Prefs.HasKey("kept"));
    }

    [Fact]
    public async Task Games_running_at_once_each_hear_only_their_own_log()
    {
        // Holds each game after loading until the other is ready too, so that their frames really
        // overlap.
        using var start = new Barrier(2);
        IReadOnlyList<string> Play(string who)
        {
            using var game = new GameHarness(Scenes(who));
            game.Load("s");
            start.SignalAndWait();
            for (int i = 0; i < 40; i++)
            {
                game.Frames();
                Thread.Yield();
            }
            // LogLines builds a new list, so the result stays valid after the harness is disposed
            // on return.
            return game.LogLines;
        }

        var a = Task.Run(() => Play("a"));
        var b = Task.Run(() => Play("b"));
        var (linesA, linesB) = (await a, await b);
        // The filter keeps frame lines from either game, so a line heard from the other one, a gap
        // or a repeat breaks the match.
        Assert.Equal(Enumerable.Range(1, 40).Select(f => $"a frame {f}"), linesA.Where(l => l.Contains(" frame ", StringComparison.Ordinal)));
        Assert.Equal(Enumerable.Range(1, 40).Select(f => $"b frame {f}"), linesB.Where(l => l.Contains(" frame ", StringComparison.Ordinal)));
    }
}
