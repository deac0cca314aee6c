/*
 * Checks a keypad safe: how typed keys are collected, judged and cleared, and which calls its
 * opening makes. Safe builds the controller with sounds, an animator and an OpenCounter as the
 * event target; tests then press keys through Type or PressKey, or aim a camera at buttons. Keys
 * are judged once the input is as long as the code, and a rejected input is cleared half a second
 * later, so tests advance time with Until around that moment. Sounds played and calls counted show
 * what each press caused.
 */
using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Character;
using Xunit;

namespace Rivoreva.Game.Tests.LevelScripts;

/// <summary>Counts the calls a safe's event makes.</summary>
internal sealed class OpenCounter : Component
{
    /// <summary>
    /// Both handlers raise this count, so a safe wired to the two of them adds 2 when it opens.
    /// </summary>
    public int Opened;
    public int LastValue;

    public void Open() => Opened++;
    public void OpenWith(int value)
    {
        Opened++;
        LastValue = value;
    }
}

public class SafeTests
{
    private static (SafeController Safe, OpenCounter Events, Animator Anim) Safe(string code = "947*")
    {
        var go = new GameObject("Safe");
        go.AddComponent<AudioSource>().PlayOnAwake = false;
        var anim = go.AddComponent<Animator>();
        var safe = go.AddComponent<SafeController>();
        safe.correctCode = code;
        safe.animator = anim;
        safe.buttonSound = Sounds.Clip("button");
        safe.correctSound = Sounds.Clip("correct");
        safe.wrongSound = Sounds.Clip("wrong");
        var events = new GameObject("Lamp").AddComponent<OpenCounter>();
        // Covers both forms of call: one with no argument, and one naming its component and
        // carrying the text "7", which must arrive as the integer 7.
        safe.onOpen = [
            new ClickCall { Target = events.GameObject, Method = nameof(OpenCounter.Open) },
            new ClickCall { Target = events.GameObject, Component = nameof(OpenCounter), Method = nameof(OpenCounter.OpenWith), Argument = "7" },
        ];
        return (safe, events, anim);
    }

    private static void Type(SafeController safe, string keys)
    {
        // No frame runs between the keys, so the whole string is typed at one moment of game time.
        foreach (var c in keys) safe.PressKey(c.ToString());
    }

    [Fact]
    public void Typing_the_code_opens_the_safe_once_and_later_presses_do_nothing()
    {
        using var w = new PuzzleWorld();
        var (safe, events, anim) = Safe();
        w.Frames();
        Type(safe, "947");
        Assert.False(safe.IsOpened);
        safe.PressKey("*");
        Assert.True(safe.IsOpened);
        Assert.True(anim.GetBool(SafeController.IsOpenParameter));
        Assert.Equal(2, events.Opened);
        Assert.Equal(7, events.LastValue);
        Assert.Equal(4, Sounds.Played("button"));
        Assert.Equal(1, Sounds.Played("correct"));

        // Presses on an open safe leave sounds, events and Input as they were; the input does not
        // grow to eight keys.
        Type(safe, "947*");
        Assert.Equal(2, events.Opened);
        Assert.Equal(4, Sounds.Played("button"));
        Assert.Equal("947*", safe.Input);
    }

    [Fact]
    public void A_wrong_fourth_key_is_rejected_and_cleared_half_a_second_later_then_the_code_opens()
    {
        using var w = new PuzzleWorld();
        var (safe, events, _) = Safe();
        w.Frames();
        Type(safe, "9471");
        Assert.Equal(1, Sounds.Played("wrong"));
        float at = Time.GameTime;
        // The clear is due at 0.5 s; the two checks sit one 0.02 s step before and after it.
        w.Until(at + 0.48f);
        Assert.Equal("9471", safe.Input);
        w.Until(at + 0.52f);
        Assert.Equal("", safe.Input);
        Type(safe, "947*");
        Assert.True(safe.IsOpened);
        Assert.Equal(2, events.Opened);
    }

    [Fact]
    public void A_press_during_the_rejection_restarts_the_one_pending_clear_so_the_next_attempt_is_kept()
    {
        using var w = new PuzzleWorld();
        var (safe, _, _) = Safe();
        w.Frames();
        float at = Time.GameTime;
        Type(safe, "9471");
        w.Until(at + 0.2f);
        // The input is now five keys long and is judged wrong again, which moves the clear from
        // 0.5 s to 0.7 s. The check at 0.6 s would catch the first clear if it were still pending.
        safe.PressKey("5");
        Assert.Equal(2, Sounds.Played("wrong"));
        Assert.Equal(5, Sounds.Played("button"));
        w.Until(at + 0.6f);
        Assert.Equal("94715", safe.Input); // not wiped by the first try's clear
        w.Until(at + 0.72f);
        Assert.Equal("", safe.Input);

        // The new attempt is not wiped by any older clear.
        safe.PressKey("9");
        w.Until(at + 1.5f);
        Assert.Equal("9", safe.Input);
        Type(safe, "47*");
        Assert.True(safe.IsOpened);
    }

    [Theory]
    [InlineData("7", "7", true)]
    [InlineData("7", "3", false)] // a one-key code is judged on every press
    [InlineData("Ab", "ab", false)] // case counts
    public void Codes_are_judged_once_the_input_is_as_long(string code, string typed, bool opens)
    {
        using var w = new PuzzleWorld();
        var (safe, _, _) = Safe(code);
        w.Frames();
        Type(safe, typed);
        Assert.Equal(opens, safe.IsOpened);
        // The wrong sound goes with each full-length input that does not open, here exactly one
        // per failing row.
        Assert.Equal(opens ? 0 : 1, Sounds.Played("wrong"));
    }

    [Theory]
    [InlineData(2f, "9")]      // the nearer of two keys in line
    [InlineData(3f, "")]       // beyond the 2.5 reach
    public void A_key_is_typed_by_aiming_at_it_and_pressing_F(float distance, string typed)
    {
        using var w = new PuzzleWorld();
        var (safe, _, _) = Safe();
        // Camera and keys share one height, so the view ray passes through both boxes. At distance
        // 2 their near faces lie at 1.95 and 2.25, both within reach, and only order decides; at 3
        // both are too far.
        PuzzleWorld.MainCamera(new Vector3(0f, 1f, 0f));
        Key("Key9", "9", distance);
        Key("Key4", "4", distance + 0.3f);
        w.Frames();
        w.Input.KeyPress(KeyCode.F);
        w.Frames();
        Assert.Equal(typed, safe.Input);
        w.Frames(3); // the press lasts one frame
        Assert.Equal(typed, safe.Input);

        void Key(string name, string text, float z)
        {
            var go = PuzzleWorld.Box(name, new Vector3(0f, 1f, z), new Vector3(0.1f), GameLayers.Interact);
            var b = go.AddComponent<SafeButton>();
            b.key = text;
            b.safe = safe;
        }
    }

    [Fact]
    public void An_event_call_that_leads_nowhere_is_logged_once_and_skipped()
    {
        using var w = new PuzzleWorld();
        var (safe, events, _) = Safe("1");
        // Three calls fail in different ways: an unknown method, no target, and an argument that
        // is not a number. The valid call comes last to show that the failures do not stop the
        // list.
        safe.onOpen = [
            new ClickCall { Target = events.GameObject, Method = "Opne" },
            new ClickCall { Target = null, Method = nameof(OpenCounter.Open) },
            new ClickCall { Target = events.GameObject, Method = nameof(OpenCounter.OpenWith), Argument = "seven" },
            new ClickCall { Target = events.GameObject, Method = nameof(OpenCounter.Open) },
        ];
        w.Frames();
        safe.PressKey("1");
        Assert.Equal(1, events.Opened);
        Assert.Equal(3, w.Log.Count(l => l.Level == LogLevel.Warning));
    }
}
