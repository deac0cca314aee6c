/*
 * Checks the on-screen stick, look pad and buttons through the input values that game code reads.
 * Screen builds a scene with the controls and an InputProbe and runs one frame; Press, Drag and
 * Lift each change the pointer and run one more, so the probe's fields then hold that frame's
 * input. The mouse plays the finger, and its y grows downward from the top of the screen. The last
 * test uses a spawned player instead of the probe and drives it through VelmarTouchController.
 */
using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Harness;
using Rivoreva.Game.Tests.Players;
using Xunit;

namespace Rivoreva.Game.Tests.Control;

/// <summary>Reads, after the on-screen controls, what game code would see this frame.</summary>
internal sealed class InputProbe : Component
{
    public Vector2 Move, Look;
    public bool JumpDown, JumpHeld;
    /// <summary>
    /// Counts the frames that saw a new press, so a test that runs several frames can tell one
    /// press from a repeated one.
    /// </summary>
    public int JumpDowns;

    protected override void Update()
    {
        Move = new Vector2(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"));
        Look = new Vector2(Input.GetAxis("Mouse X touch"), Input.GetAxis("Mouse Y touch"));
        JumpDown = Input.GetButtonDown("Jump");
        JumpHeld = Input.GetButton("Jump");
        if (JumpDown) JumpDowns++;
    }
}

public class TouchControlsTests
{
    private static (GameHarness Game, TouchControls Touch, InputProbe Probe) Screen(int width = 1280, int height = 720)
    {
        var game = new GameHarness(new CodeScenes().Scene("s", s => s.Object("Ui", o => o.With<TouchControls>().With<InputProbe>())));
        // Set before the scene loads, so its first frame already sees this size. The Engine prefix
        // is needed because the method name Screen hides the type here.
        Engine.Screen.Width = width;
        Engine.Screen.Height = height;
        game.Load("s").Frames();
        return (game, game.Get<TouchControls>("Ui"), game.Get<InputProbe>("Ui"));
    }

    private static void Press(GameHarness game, Vector2 at)
    {
        // The pointer moves before the key goes down, so the touch begins at the given point and
        // not where the last one ended.
        game.Input.MovePointer(at);
        game.Input.KeyDown(KeyCode.Mouse0);
        game.Frames();
    }

    private static void Drag(GameHarness game, Vector2 to)
    {
        game.Input.MovePointer(to);
        game.Frames();
    }

    private static void Lift(GameHarness game)
    {
        game.Input.KeyUp(KeyCode.Mouse0);
        game.Frames();
    }

    [Fact]
    public void The_stick_gives_its_deflection_clamped_to_one_and_lets_go_on_release()
    {
        var (game, touch, probe) = Screen();
        using var _ = game;
        var rest = touch.Layout.StickRest;
        Assert.Equal(new Vector2(170f, 550f), rest);

        // The stick's radius is 110 at this size, so 55 pixels give 0.5. The drag of 330 is three
        // radii and is cut to 1; a smaller screen y means forward.
        Press(game, rest + new Vector2(55f, 0f));
        Assert.Equal(new Vector2(0.5f, 0f), probe.Move);
        Drag(game, rest + new Vector2(0f, -330f));
        Assert.Equal(new Vector2(0f, 1f), probe.Move);
        Lift(game);
        Assert.Equal(Vector2.Zero, probe.Move);

        // A press elsewhere in the stick's zone puts the stick under the finger.
        Press(game, new Vector2(400f, 400f));
        Assert.Equal(Vector2.Zero, probe.Move);
        Drag(game, new Vector2(400f - 110f, 400f));
        Assert.Equal(new Vector2(-1f, 0f), probe.Move);
        Lift(game);

        // Keys still move while the stick rests.
        game.Input.KeyDown(KeyCode.W);
        game.Frames();
        Assert.Equal(new Vector2(0f, 1f), probe.Move);
    }

    [Fact]
    public void Dragging_the_right_half_looks_and_the_mouse_look_adds_in()
    {
        var (game, _, probe) = Screen();
        using var __ = game;
        Press(game, new Vector2(900f, 300f));
        Assert.Equal(Vector2.Zero, probe.Look);
        // Moving from y 300 to 290 is up the screen and reads as +10. The next frame, with the
        // finger still, gives zero: look is the movement in one frame, not the distance from where
        // the press began.
        Drag(game, new Vector2(930f, 290f));
        Assert.Equal(new Vector2(30f, 10f), probe.Look);
        game.Frames();
        Assert.Equal(Vector2.Zero, probe.Look);
        Lift(game);

        game.Input.AddLook(new Vector2(-12f, 4f));
        game.Frames();
        Assert.Equal(new Vector2(-12f, -4f), probe.Look);
    }

    [Fact]
    public void A_button_holds_its_input_button_and_is_pressed_in_the_frame_it_is_touched()
    {
        var (game, touch, probe) = Screen();
        using var _ = game;
        Press(game, new Vector2(1280f - 110f, 720f - 110f));
        Assert.True(probe.JumpDown);
        Assert.Equal("Jump", touch.HeldButton);
        game.Frames(3);
        Assert.True(probe.JumpHeld);
        // The finger has been down for four frames, but only the first counts as a press.
        Assert.Equal(1, probe.JumpDowns);
        Lift(game);
        Assert.False(probe.JumpHeld);
        Assert.Equal("", touch.HeldButton);
    }

    [Fact]
    public void The_layout_follows_a_window_resize_and_a_changed_stick()
    {
        var (game, touch, _) = Screen(1280, 720);
        using var _game = game;
        Assert.Equal(1f, touch.Layout.Scale);
        Engine.Screen.Width = 2560;
        Engine.Screen.Height = 1440;
        // No frame runs between the resize and this read, so the layout must follow the screen
        // size without waiting for the next Update.
        Assert.Equal(2f, touch.Layout.Scale);
        Assert.Equal(220f, touch.Layout.StickRadius);
        touch.StickRadius = 55f;
        Assert.Equal(110f, touch.Layout.StickRadius);
    }

    [Fact]
    public void The_layout_scales_to_the_screen()
    {
        var (game, touch, probe) = Screen(2560, 1440);
        using var _ = game;
        var layout = touch.Layout;
        Assert.Equal(2f, layout.Scale);
        Assert.Equal(new Vector2(340f, 1100f), layout.StickRest);
        Assert.Equal(220f, layout.StickRadius);
        // The button lies 110 from the right and bottom edges at scale 1, so 220 from them at
        // scale 2.
        Assert.Equal(0, layout.ButtonAt(new Vector2(2560f - 220f, 1440f - 220f)));

        Press(game, layout.StickRest + new Vector2(110f, 0f));
        Assert.Equal(new Vector2(0.5f, 0f), probe.Move);
        Lift(game);
        // Looking is measured on the reference screen, so it feels the same on any size.
        Press(game, new Vector2(2000f, 500f));
        // 60 screen pixels at scale 2 are 30 on the reference screen.
        Drag(game, new Vector2(2060f, 500f));
        Assert.Equal(new Vector2(30f, 0f), probe.Look);
    }

    [Fact]
    public void With_the_cursor_locked_for_mouse_look_the_controls_ignore_the_pointer_and_draw_faintly()
    {
        var (game, touch, probe) = Screen();
        using var _ = game;
        Press(game, touch.Layout.StickRest + new Vector2(55f, 0f));
        Assert.Equal(0.5f, probe.Move.X);

        // The finger is still down with the stick at half, so locking has to drop input already
        // held, not only refuse new touches.
        Cursor.LockState = CursorLockMode.Locked;
        game.Frames();
        Assert.Equal(Vector2.Zero, probe.Move);
        Assert.False(touch.Accepting);
        // The window warps the pointer to its centre right after locking: that jump is no look.
        game.Input.AddLook(new Vector2(640f, 360f));
        game.Frames();
        Assert.Equal(Vector2.Zero, probe.Look);
        game.Input.AddLook(new Vector2(5f, 0f));
        game.Frames();
        Assert.Equal(5f, probe.Look.X);
        var faint = game.Gui.LastFrame.Where(d => d.Kind == "texture").ToList();
        Assert.NotEmpty(faint);
        Assert.All(faint, d => Assert.True(d.Tint.A < 0.4f));

        Cursor.LockState = CursorLockMode.None;
        // The key has been down since the first press, so it must come up, with a frame to notice
        // it, before the next Press can count as a new touch.
        game.Input.KeyUp(KeyCode.Mouse0);
        game.Frames();
        Press(game, new Vector2(1280f - 110f, 720f - 110f));
        Assert.True(probe.JumpDown);
        Assert.Contains(game.Gui.LastFrame, d => d.Kind == "text" && d.Text == "Jump");

        // The finger is still on the jump button, so this also checks that hiding the controls
        // lets go of a held button.
        touch.Mode = TouchControlsMode.Hidden;
        game.Frames();
        Assert.Empty(game.Gui.LastFrame);
        Assert.False(probe.JumpHeld);
    }

    [Fact]
    public void On_screen_controls_walk_turn_and_jump_the_spawned_player()
    {
        using var game = new GameHarness(PlayerWorld.Game(s =>
        {
            PlayerWorld.Spawner(s, "Spawn", new Vector3(0f, 3f, 0f), Vector3.One);
            s.Object("TouchInterface", o => o.With<TouchControls>().With<VelmarTouchController>());
        }));
        game.Play();
        game.Frames(10);
        var player = PlayerWorld.Player()!;
        var touch = game.Get<TouchControls>("TouchInterface");
        var fps = player.GetComponent<FPSController>()!;
        Assert.True(game.Get<VelmarTouchController>("TouchInterface").FPSmotor == fps);
        fps.sensitivityX = 0.3f;

        // Full stick forward for a second.
        Press(game, touch.Layout.StickRest);
        Drag(game, touch.Layout.StickRest + new Vector2(0f, -110f));
        game.Run(1f);
        Lift(game);
        Assert.InRange(player.Transform.Position.Z, 2f, 4f);
        Assert.InRange(MathF.Abs(player.Transform.Position.X), 0f, 0.05f);

        // Drag the look pad 300 pixels to the right: a 90 degree turn at 0.3 degrees a pixel.
        Press(game, new Vector2(800f, 300f));
        for (int i = 1; i <= 10; i++) Drag(game, new Vector2(800f + 30f * i, 300f));
        Lift(game);
        // The yaw covers only part of the remaining gap each frame, so the turn lags behind the
        // drag; after these frames the rest is too small to show at one decimal.
        game.Frames(20);
        Assert.Equal(90f, MathX.ToEuler(player.Transform.Rotation).Y, 1);

        // The jump button.
        game.Frames(30);
        // The height to compare with is read after the wait, just before the press, so the rise
        // measured below comes from the jump.
        float y = player.Transform.Position.Y;
        Press(game, new Vector2(1280f - 110f, 720f - 110f));
        Lift(game);
        game.Frames(15);
        Assert.True(player.Transform.Position.Y > y + 0.5f);
        Assert.Empty(game.Errors);
    }
}
