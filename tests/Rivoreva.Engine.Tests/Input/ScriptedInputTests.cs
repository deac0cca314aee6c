/*
 * Plays timed input scripts against the engine's input state and checks what game code would read
 * in each frame. Frame repeats the host's order: begin the input frame, apply the script, then run
 * the world. FramesUntil repeats that until a condition holds and returns the number of frames it
 * took, which the tests compare with script times at 60 frames a second. Each test starts with a
 * new world and its own InputState, installed in the static Engine.Input. The malformed scripts
 * need no frames, since Parse itself must throw.
 */
using System.Numerics;
using Xunit;

namespace Rivoreva.Engine.Tests.InputLayer;

public sealed class ScriptedInputTests : IDisposable
{
    /// <summary>
    /// At this step an event at 0.5 s is due in frame 30, and one at 1.25 s in frame 75.
    /// </summary>
    private const float Dt = 1f / 60f;
    /// <summary>
    /// The same object is installed as Engine.Input.State, so a test can press keys on it directly,
    /// beside the script.
    /// </summary>
    private readonly InputState state = new();

    public ScriptedInputTests()
    {
        // Time has to start from zero here, because the tests compare script times with frame
        // counts and Time.FrameCount.
        World.CreateNew();
        Log.ToConsole = false;
        Engine.Input.State = state;
    }

    /// <summary>
    /// Engine.Input is static and outlives the test, so a fresh state is put in place to keep held
    /// keys and axes from leaking into later tests.
    /// </summary>
    public void Dispose() => Engine.Input.State = new InputState();

    /// <summary>Runs one frame as a host does; the state read afterwards is that frame's.</summary>
    private static void Frame(ScriptedInput script)
    {
        // This has to come before the script is applied: it starts a new frame for the one-frame
        // values such as GetKeyDown, which the script then sets for the world to read.
        Engine.Input.State.BeginFrame();
        script.ApplyForFrame(Engine.Input.State, Dt);
        World.Current.Frame(Dt);
    }

    /// <summary>
    /// Counts from 1 and checks after each frame, so the frame that satisfies the condition is
    /// included and stays current for the asserts that follow. It returns -1 when max frames pass
    /// without it; callers that ignore the result rely on their next asserts to notice.
    /// </summary>
    private static int FramesUntil(ScriptedInput script, Func<bool> seen, int max = 600)
    {
        for (int i = 1; i <= max; i++)
        {
            Frame(script);
            if (seen()) return i;
        }
        return -1;
    }

    [Fact]
    public void Keys_fire_in_the_first_frame_at_or_after_their_time_and_a_press_lasts_one_frame()
    {
        var script = ScriptedInput.Parse("""
            # a walk, then a press
            0.5   key_down  W
            1.0   key_up    w          # key names ignore case
            1.25  key_press F
            """, "walk.txt");
        // Only events count: the comment line is skipped, and so is the remark after key_up.
        Assert.Equal(3, script.Count);

        Assert.Equal(30, FramesUntil(script, () => Engine.Input.GetKeyDown(KeyCode.W)));
        // The small allowance is for rounding, since game time is built up from steps of 1/60 that
        // a float can't hold exactly.
        Assert.True(Time.GameTime >= 0.5f - 1e-5f);
        Assert.Equal(1f, Engine.Input.GetAxis("Vertical"));
        Frame(script);
        Assert.True(Engine.Input.GetKey(KeyCode.W));
        Assert.False(Engine.Input.GetKeyDown(KeyCode.W));

        // One frame was already run after the key went down in frame 30, so 29 more reach frame
        // 60, which is 1.0 s.
        Assert.Equal(29, FramesUntil(script, () => Engine.Input.GetKeyUp(KeyCode.W)));
        Assert.Equal(0f, Engine.Input.GetAxis("Vertical"));

        FramesUntil(script, () => Engine.Input.GetKeyDown(KeyCode.F));
        // 1.25 s times 60 is frame 75, counted by the engine and not by the loop.
        Assert.Equal(75, Time.FrameCount);
        Assert.True(Engine.Input.GetKey(KeyCode.F));
        Frame(script);
        Assert.True(Engine.Input.GetKeyUp(KeyCode.F));
        Assert.False(Engine.Input.AnyKey);
        Assert.Equal(0, script.Remaining);
    }

    [Fact]
    public void Buttons_axes_pointer_and_look_reach_the_named_inputs()
    {
        // "Mouse X touch" has spaces in it, so the axis value has to be taken from the end of the
        // line. The mixed \n and \r\n endings check that a carriage return doesn't end up in the
        // number.
        var script = ScriptedInput.Parse(
            "0.1 button_press Jump\n" +
            "0.1 axis Mouse X touch 0.5\r\n" +
            "0.2 axis Horizontal -1\n" +
            "0.3 button_down Shoot\n" +
            "0.4 button_up Shoot\n" +
            "0.5 pointer_move 640 100\n" +
            "0.5 pointer_down 0\n" +
            "0.6 pointer_up 0\n" +
            "0.6 pointer_down 1\n" +
            "0.7 look 12 -3\n" +
            "0.75 scroll -2\n" +
            "0.8 axis Horizontal 0\n", "all.txt");

        FramesUntil(script, () => Engine.Input.GetButtonDown("Jump"));
        Assert.Equal(0.5f, Engine.Input.GetAxis("Mouse X touch"));
        Frame(script);
        Assert.False(Engine.Input.GetButton("Jump"));
        Assert.True(Engine.Input.GetButtonUp("Jump"));

        FramesUntil(script, () => Engine.Input.GetAxis("Horizontal") != 0f);
        Assert.Equal(-1f, Engine.Input.GetAxis("Horizontal"));

        FramesUntil(script, () => Engine.Input.GetButtonDown("Shoot"));
        // Down at 0.3 s and up at 0.4 s are frames 18 and 24, so 6 apart.
        Assert.Equal(6, FramesUntil(script, () => Engine.Input.GetButtonUp("Shoot")));

        FramesUntil(script, () => Engine.Input.GetMouseButtonDown(0));
        Assert.Equal(new Vector2(640, 100), Engine.Input.PointerPosition);
        // PointerPosition counts Y from the top and MousePosition from the bottom: 720 - 100 =
        // 620.
        Assert.Equal(new Vector3(640, 620, 0), Engine.Input.MousePosition);
        Assert.True(Engine.Input.GetButtonDown("Fire1"));

        FramesUntil(script, () => Engine.Input.GetMouseButtonUp(0));
        Assert.True(Engine.Input.GetMouseButtonDown(1));
        Assert.True(Engine.Input.GetButton("Zoom"));

        FramesUntil(script, () => Engine.Input.GetAxis("Mouse X") != 0f);
        Assert.Equal(12 * Engine.Input.MouseAxisScale, Engine.Input.GetAxis("Mouse X"));
        // The script's look Y has the opposite sign to the axis, so -3 reads as +3 times the
        // scale.
        Assert.Equal(3 * Engine.Input.MouseAxisScale, Engine.Input.GetAxis("Mouse Y"));
        Frame(script);
        Assert.Equal(0f, Engine.Input.GetAxis("Mouse X")); // a look lasts its frame

        FramesUntil(script, () => Engine.Input.MouseScrollDelta.Y != 0f);
        Assert.Equal(-2f, Engine.Input.MouseScrollDelta.Y);
        Frame(script);
        Assert.Equal(0f, Engine.Input.MouseScrollDelta.Y);

        // Held axes stay until changed; 0 hands "Horizontal" back to the keys.
        Assert.Equal(-1f, Engine.Input.GetAxis("Horizontal"));
        FramesUntil(script, () => script.Remaining == 0);
        // Pressed after the script has run out, on the shared state and without a new frame; the
        // axis can reach 1 only if the scripted value no longer overrides the keys.
        state.KeyDown(KeyCode.D);
        Assert.Equal(1f, Engine.Input.GetAxis("Horizontal"));
    }

    [Fact]
    public void Lines_out_of_time_order_are_sorted_and_events_of_one_time_keep_file_order()
    {
        // The 1.0 line stands first but must run last. The three events at 0.5 must keep their
        // order: swapping the last two would leave the key up after frame 30.
        var script = ScriptedInput.Parse("1.0 key_up E\n0.5 key_down E\n0.5 key_up E\n0.5 key_down E\n", "order.txt");
        FramesUntil(script, () => Engine.Input.GetKeyDown(KeyCode.E));
        Assert.True(Engine.Input.GetKey(KeyCode.E)); // down, up, down within the frame: held
        Assert.True(Engine.Input.GetKeyUp(KeyCode.E));
        Assert.Equal(30, FramesUntil(script, () => !Engine.Input.GetKey(KeyCode.E)));
    }

    [Fact]
    public void Quality_switches_level_by_name_or_index_in_its_frame()
    {
        var script = ScriptedInput.Parse("0.5 quality low\n1.0 quality 4\n", "quality.txt");
        Assert.Equal(QualitySettings.DefaultLevel, QualitySettings.GetQualityLevel());
        // The name matches in any case and Low is index 0. The count of 30 also needs the starting
        // level to be another one, or the wait would end at frame 1.
        Assert.Equal(30, FramesUntil(script, () => QualitySettings.GetQualityLevel() == 0));
        Assert.Equal(30, FramesUntil(script, () => QualitySettings.GetQualityLevel() == 4));
    }

    /// <summary>
    /// Each pair is a script and the start of its error message. The line number counts comments
    /// and blank lines, hence bad.txt:4 for the fourth line. Some cases would pass a looser parser:
    /// 'NaN' is a valid float to .NET, and '7' is a number where a key name belongs.
    /// </summary>
    public static TheoryData<string, string> BadScripts => new()
    {
        { "0.5 key_down", "bad.txt:1: key_down takes a key name, got 0 arguments" },
        { "# ok\n\n1 key_down W\nabc key_down W", "bad.txt:4: bad number 'abc' for the time" },
        { "1 jump W", "bad.txt:1: unknown event 'jump'" },
        { "1 key_down Wibble", "bad.txt:1: unknown key name 'Wibble'" },
        { "1 key_press 7", "bad.txt:1: unknown key name '7'" },
        { "1 key_up W E", "bad.txt:1: key_up takes a key name, got 2 arguments" },
        { "-1 key_down W", "bad.txt:1: time -1 is negative" },
        { "1 axis Horizontal", "bad.txt:1: axis needs a name and a value" },
        { "1 axis Horizontal fast", "bad.txt:1: bad number 'fast' for the axis value" },
        { "1 pointer_move 10", "bad.txt:1: pointer_move takes X and Y, got 1 argument" },
        { "1 look 1 NaN", "bad.txt:1: bad number 'NaN' for the y" },
        { "1 scroll", "bad.txt:1: scroll takes wheel notches (positive: away from the player), got 0 arguments" },
        { "1 scroll up", "bad.txt:1: bad number 'up' for the notches" },
        { "1 pointer_down 3", "bad.txt:1: unknown pointer button '3'" },
        { "1 button_press", "bad.txt:1: button_press needs a button name" },
        { "2.0", "bad.txt:1: expected a time and an event" },
        { "1 quality Fancy", "bad.txt:1: unknown quality level 'Fancy' (expected one of Low, Medium, High, Mobile, Ultra, or 0 to 4)" },
        { "1 quality 5", "bad.txt:1: unknown quality level '5'" },
        { "1 quality -1", "bad.txt:1: unknown quality level '-1'" },
        { "1 quality", "bad.txt:1: quality takes a quality level name or index, got 0 arguments" },
    };

    [Theory]
    [MemberData(nameof(BadScripts))]
    public void A_bad_line_is_named_by_file_and_line(string text, string expected)
    {
        var ex = Assert.Throws<FormatException>(() => ScriptedInput.Parse(text, "bad.txt"));
        // Only the start is compared, so the quality cases with '5' and '-1' can leave out the
        // list of allowed names that the 'Fancy' case spells out.
        Assert.StartsWith(expected, ex.Message, StringComparison.Ordinal);
    }
}
