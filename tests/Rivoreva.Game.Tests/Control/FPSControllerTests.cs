using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Harness;
using Rivoreva.Game.Tests.Players;
using Xunit;

namespace Rivoreva.Game.Tests.Control;

public class FPSControllerTests
{
    /// <summary>A spawned local player standing in the level, one frame after spawning.</summary>
    private static (GameHarness Game, FPSController Fps) Spawned(float dt = 1f / 60f, Action<SceneBuilder>? level = null)
    {
        var game = new GameHarness(PlayerWorld.Game(level), dt);
        game.Play();
        game.Frames();
        var fps = PlayerWorld.Player()!.GetComponent<FPSController>()!;
        Assert.True(fps.character!.IsMine);
        return (game, fps);
    }

    [Fact]
    public void Look_input_is_smoothed_toward_its_target_and_turns_body_and_view()
    {
        var (game, fps) = Spawned();
        using var _ = game;
        fps.sensitivityX = fps.sensitivityY = 10f;
        fps.mouseDirection = new Vector2(1f, 0.5f);
        game.Frames();
        fps.mouseDirection = Vector2.Zero;
        Assert.Equal((10f, 5f, 5f, 2.5f), (fps.rotationXtemp, fps.rotationYtemp, fps.rotationX, fps.rotationY));
        game.Frames();
        Assert.Equal((7.5f, 3.75f), (fps.rotationX, fps.rotationY));

        // The body turns by the yaw only, the view part by the pitch only.
        var body = fps.Transform;
        Assert.Equal(7.5f, MathX.ToEuler(body.Rotation).Y, 3);
        Assert.Equal(0f, MathX.ToEuler(body.Rotation).X, 3);
        Assert.Equal(3.75f, MathX.ToEuler(fps.FPSViewPart!.LocalRotation) is var e && e.X > 180f ? 360f - e.X : -e.X, 3);
        Assert.True(fps.FPSCamera!.Transform.Forward.Y > 0f, "positive look input looks up");

        fps.delayMouse = 1f;
        fps.mouseDirection = new Vector2(-1f, 0f);
        game.Frames();
        Assert.Equal(0f, fps.rotationX, 4);

        // With the look flag off (an open panel) nothing turns.
        MouseLock.mouseLocked = false;
        fps.mouseDirection = new Vector2(3f, 0f);
        game.Frames();
        Assert.Equal(0f, fps.rotationX, 4);
    }

    [Theory]
    [InlineData(0f, 100f, 0f, 60f, 60f)]       // looking up stops at 60
    [InlineData(0f, -100f, 0f, -60f, -60f)]    // and down at -60
    [InlineData(200f, 0f, 0f, 0f, 0f)]         // two frames of 200 pass 360: yaw and its target reset
    [InlineData(-200f, 0f, 0f, 0f, 0f)]
    [InlineData(150f, 0f, 300f, 0f, 0f)]       // 300 is still inside the limits
    public void Look_limits_pitch_and_resets_yaw_past_a_full_turn(float inX, float inY, float yaw, float pitch, float pitchTarget)
    {
        var (game, fps) = Spawned();
        using var _ = game;
        fps.delayMouse = 1f;
        fps.sensitivityX = fps.sensitivityY = 1f;
        fps.mouseDirection = new Vector2(inX, inY);
        game.Frames(2);
        Assert.Equal(yaw, fps.rotationX, 3);
        Assert.Equal(yaw, fps.rotationXtemp, 3);
        Assert.Equal(pitch, fps.rotationY, 3);
        Assert.Equal(pitchTarget, fps.rotationYtemp, 3);
    }

    [Fact]
    public void Clamp_angle_folds_one_turn_then_limits()
    {
        var cases = new (float A, float Min, float Max, float Expected)[]
        {
            (-370f, -360f, 360f, -10f), (370f, -360f, 360f, 10f), (90f, -60f, 60f, 60f), (-400f, -60f, 60f, -40f), (20f, -60f, 60f, 20f),
        };
        foreach (var c in cases) Assert.Equal(c.Expected, FPSController.ClampAngle(c.A, c.Min, c.Max), 4);
    }

    [Theory]
    [InlineData(1f, 0f, 1f, 1f)]      // full deflection keeps its length
    [InlineData(0.5f, 0f, 0f, 0.25f)] // half gives a quarter
    [InlineData(0f, 0f, 0.3f, 0.09f)]
    [InlineData(3f, 0f, 4f, 1f)]      // beyond full counts as full
    [InlineData(0f, 0f, 0f, 0f)]
    public void Stick_input_is_reshaped_and_turned_by_the_view_yaw_into_a_move_request(float x, float y, float z, float length)
    {
        var (game, fps) = Spawned();
        using var _ = game;
        fps.delayMouse = 1f;
        fps.sensitivityX = 1f;
        fps.mouseDirection = new Vector2(90f, 0f);
        game.Frames();
        fps.mouseDirection = Vector2.Zero;

        fps.Move(new Vector3(x, y, z));
        var request = fps.motor!.inputMoveDirection;
        Assert.Equal(new Vector3(x, y, z), fps.inputDirection);
        Assert.Equal(length * fps.character!.MoveSpeed, request.Length(), 4);
        if (length > 0f)
        {
            // Facing +x after a 90 degree turn: forward input goes to +x, right input to -z.
            var expected = Vector3.Normalize(new Vector3(z, 0f, -x));
            Assert.True(Vector3.Distance(expected, Vector3.Normalize(request)) < 1e-3f, $"{request}");
        }
    }

    [Fact]
    public void Sprint_boost_is_set_while_held_and_relaxes_back_toward_one_afterwards()
    {
        using var game = new GameHarness(PlayerWorld.Game(s =>
        {
            PlayerWorld.Spawner(s, "Spawn", new Vector3(0f, 3f, 0f), Vector3.One);
            s.Object("Touch", o => o.With<TouchControls>().With<VelmarTouchController>());
        }));
        game.Play();
        var motor = PlayerWorld.Player()!.GetComponent<CharacterMotor>()!;
        float dt = game.Dt;

        game.Input.KeyDown(KeyCode.LeftShift);
        game.Frames(3);
        // The controller sets 1.4, then the same frame's look step relaxes it once.
        Assert.Equal(1f + 0.4f * (1f - dt), motor.boostMults, 4);
        game.Input.KeyUp(KeyCode.LeftShift);
        game.Frames(10);
        Assert.Equal(1f + 0.4f * MathF.Pow(1f - dt, 11), motor.boostMults, 4);

        // The on-screen sprint button does the same.
        game.Input.ButtonDown("Sprint");
        game.Frames();
        Assert.Equal(1f + 0.4f * (1f - dt), motor.boostMults, 4);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_jump_tapped_in_a_frame_without_a_physics_step_still_jumps(int phase)
    {
        // Frames of 0.01 s: every other frame has no physics step.
        var (game, fps) = Spawned(dt: 0.01f);
        using var _ = game;
        game.Frames(40 + phase);
        Assert.True(fps.motor!.grounded);

        // As the input controllers do: the press in one frame, then released in every frame after.
        fps.Jump(true);
        game.Frames();
        for (int i = 0; i < 10; i++)
        {
            fps.Jump(false);
            game.Frames();
        }
        Assert.True(fps.motor.jumping.jumping);
        Assert.True(fps.Transform.Position.Y > 1.2f);
        Assert.False(fps.motor.inputJump);
    }

    [Fact]
    public void The_view_shows_the_camera_for_the_local_player_and_the_body_for_everyone_else()
    {
        var (game, fps) = Spawned();
        using var _ = game;
        var mine = PlayerWorld.Player()!;
        Assert.True(mine.Transform.Find("FPSCamera")!.GameObject.ActiveSelf);
        Assert.False(mine.Transform.Find("Body")!.GameObject.ActiveSelf);

        Velmar.playerManager!.InstantiatePlayerObject("7", "", "", "", 0, "", -1);
        game.Frames();
        var other = PlayerWorld.Characters().Single(c => c.ID == "7").GameObject;
        Assert.False(other.Transform.Find("FPSCamera")!.GameObject.ActiveSelf);
        Assert.True(other.Transform.Find("Body")!.GameObject.ActiveSelf);
        Assert.True(Camera.Main == fps.FPSCamera);
    }
}
