/*
 * Checks what accompanies a moving character: footstep sounds, the choice of steps by floor,
 * ladders and seats. Walker builds a bare capsule with a motor for the distance tests, while the
 * others spawn the player through PlayerWorld; OnLadder places him inside a ladder volume. Tests
 * feed a direction, a stick or a button, run the game and read positions, component states or the
 * sounds played. Both helpers return a live game for the caller to dispose.
 */
using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Harness;
using Rivoreva.Game.Tests.Players;
using Xunit;

namespace Rivoreva.Game.Tests.Control;

public class CompanionTests
{
    /// <summary>
    /// Reads whichever audio system is current, so the times of one game must be taken before
    /// another is created. ToArray fixes them at that moment.
    /// </summary>
    private static float[] StepTimes(string clip) => AudioSystem.Current.Played.Where(p => p.ClipName == clip).Select(p => p.Time).ToArray();

    /// <summary>A capsule with a motor and one footstep player on a floor, walking at <paramref name="speed"/>.</summary>
    private static (GameHarness Game, CharacterMotor Motor, CharacterFootStep Steps) Walker(float speed)
    {
        // No settling frames follow the load, so the short drop onto the floor falls within the
        // time the test runs.
        var game = new GameHarness(new CodeScenes().Scene("s", s =>
        {
            PlayerWorld.Floor(s);
            s.Object("Walker", o =>
            {
                o.Transform.LocalPosition = new Vector3(0f, 1.02f, 0f);
                o.With<CharacterController>().With<CharacterMotor>().With<AudioSource>(a => a.PlayOnAwake = false)
                    .With<CharacterFootStep>(f => f.FoodSteps = [Assets.Get<AudioClip>("footstep_stone")]);
            });
        }), dt: 0.02f);
        game.Load("s");
        var motor = game.Get<CharacterMotor>("Walker");
        // Input is a share of the top speed of 5.
        motor.inputMoveDirection = new Vector3(0f, 0f, speed / 5f);
        return (game, motor, game.Get<CharacterFootStep>("Walker"));
    }

    [Fact]
    public void Footsteps_sound_every_three_units_walked_and_never_while_standing()
    {
        var (game, _, _) = Walker(2f);
        using var __ = game;
        game.Run(6.5f);
        var times = StepTimes("footstep_stone");
        // 6.5 s at 2 units a second is 13 units: steps at 3, 6, 9 and 12, or every 1.5 s, with the
        // fifth not yet due.
        Assert.Equal(4, times.Length);
        Assert.Equal(1.5f, times[0], 0.1f);
        for (int i = 1; i < times.Length; i++) Assert.Equal(1.5f, times[i] - times[i - 1], 0.05f);

        var (still, motor, steps) = Walker(0f);
        using var ___ = still;
        still.Run(5f);
        Assert.Empty(StepTimes("footstep_stone"));
        Assert.True(steps.delay < 0.05f, $"{steps.delay}"); // the settle onto the floor only
        Assert.True(motor.grounded);
    }

    [Fact]
    public void Distance_in_the_air_counts_up_to_one_step_which_sounds_on_landing()
    {
        var (game, motor, steps) = Walker(5f);
        using var _ = game;
        // Gets up to speed, but covers at most 2 units, so no step has sounded before the jump.
        game.Run(0.4f);
        // Clears the distance walked so far, so that counting starts at take-off.
        steps.delay = 0f;
        float takeOffZ = motor.Transform.Position.Z;
        // Held through the rise for the higher, longer jump.
        motor.inputJump = true;
        game.Run(0.3f);
        motor.inputJump = false;
        Assert.False(motor.grounded);
        Assert.True(game.RunUntil(() => motor.grounded, 3f));
        // The jump covered more than 3 units, yet one step sounds, in the frame of the landing.
        Assert.True(motor.Transform.Position.Z - takeOffZ > 3f);
        // RunUntil stops in the frame of the landing, so the current time is the landing time.
        // Single also rules out a second step for the extra distance.
        Assert.Equal(Time.GameTime, Assert.Single(StepTimes("footstep_stone")), 3);
    }

    [Fact]
    public void The_foot_switches_to_the_footsteps_of_the_floor_below_and_an_untagged_floor_keeps_them()
    {
        using var game = new GameHarness(PlayerWorld.Game(s =>
        {
            // Covers x from -2 to 2, under the spawn point; the stone tile covers 8 to 12.
            // Elsewhere the foot meets the plain floor.
            s.Object("Wood", o => { o.Tag = "Wood"; o.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f); o.With<BoxCollider>(b => b.Size = new Vector3(4f, 0.1f, 4f)); });
            s.Object("Stone", o => { o.Tag = "Stone"; o.Transform.LocalPosition = new Vector3(10f, 0.05f, 0f); o.With<BoxCollider>(b => b.Size = new Vector3(4f, 0.1f, 4f)); });
            PlayerWorld.Spawner(s, "Spawn", new Vector3(0f, 3f, 0f), Vector3.One);
        }, player: root =>
        {
            // All four footstep players sit on the root together, and Foot chooses between them by
            // enabling one.
            root.With<AudioSource>().With<CharacterFootStep>().With<CharacterFootStep2>().With<CharacterFootStep3>().With<CharacterFootStep4>();
            root.Child("Foot", f => { f.Transform.LocalPosition = new Vector3(0f, -0.8f, 0f); f.With<Foot>(); });
            root.Transform.Find("Foot")!.GameObject.GetComponent<Foot>()!.audioSource = root.GetComponent<AudioSource>();
        }));
        game.Play();
        game.Frames(2);
        var player = PlayerWorld.Player()!;
        var audio = player.GetComponent<AudioSource>()!;
        // Lists the enabled players, so a single name in the result also proves that the others
        // are off.
        string On() => string.Join(",", player.GetComponents<FootStepPlayer>().Where(f => f.Enabled).Select(f => f.GetType().Name));

        Assert.Equal("CharacterFootStep2", On());
        Assert.Equal(0.15f, audio.Volume);

        player.Transform.Position = new Vector3(10f, 1.2f, 0f);
        game.Frames(2);
        Assert.Equal("CharacterFootStep3", On());
        Assert.Equal(1f, audio.Volume);

        // The plain floor has no material tag: the stone steps stay.
        player.Transform.Position = new Vector3(-20f, 1.1f, 0f);
        game.Frames(2);
        Assert.Equal("CharacterFootStep3", On());

        // Null means the tag names no material, and the current steps are kept.
        Assert.Null(Foot.Material("Untagged"));
        Assert.Equal((typeof(CharacterFootStep4), 1f), Foot.Material("Metal"));
        Assert.Equal((typeof(CharacterFootStep), 1f), Foot.Material("Terrain"));
    }

    /// <summary>The player standing in a ladder volume, facing a wall; the touch controller reads the stick.</summary>
    private static GameHarness OnLadder()
    {
        var game = new GameHarness(PlayerWorld.Game(s =>
        {
            PlayerWorld.Spawner(s, "Spawn", new Vector3(0f, 3f, 0f), Vector3.One);
            s.Object("Wall", o => { o.Transform.LocalPosition = new Vector3(0f, 5f, 1f); o.With<BoxCollider>(b => b.Size = new Vector3(4f, 10f, 0.4f)); });
            s.Object("Ladder", o =>
            {
                o.Layer = Layers.IgnoreRaycast;
                o.Transform.LocalPosition = new Vector3(0f, 5f, 0.3f);
                // The trigger reaches from z -0.3 to 0.9 and from the floor up to 10, so the
                // player spawned at z 0 stands inside it.
                o.With<BoxCollider>(b => { b.Size = new Vector3(2f, 10f, 1.2f); b.IsTrigger = true; }).With<Ladder>();
            });
            s.Object("TouchInterface", o => o.With<TouchControls>().With<VelmarTouchController>());
        }), dt: 0.02f);
        game.Play();
        game.Frames(5);
        return game;
    }

    [Fact]
    public void In_a_ladder_volume_the_forward_stick_climbs_one_unit_a_second_and_no_stick_holds_the_height()
    {
        using var game = OnLadder();
        var player = PlayerWorld.Player()!;
        float y0 = player.Transform.Position.Y;

        game.Input.SetAxis("Vertical", 1f);
        game.Run(2f);
        float climbed = player.Transform.Position.Y - y0;
        Assert.Equal(2f, climbed, 0.15f);

        game.Input.SetAxis("Vertical", 0f);
        float held = player.Transform.Position.Y;
        game.Run(1f);
        // Gravity must not pull him down while he is in the volume.
        Assert.Equal(held, player.Transform.Position.Y, 0.05f);

        game.Input.SetAxis("Vertical", -0.5f);
        game.Run(1f);
        // The rate follows the stick: half down for one second lowers him by half a unit.
        Assert.Equal(held - 0.5f, player.Transform.Position.Y, 0.15f);
    }

    [Fact]
    public void A_seated_character_steers_instead_of_walking_and_the_use_button_lets_it_out()
    {
        using var game = new GameHarness(PlayerWorld.Game(s =>
        {
            PlayerWorld.Spawner(s, "Spawn", new Vector3(0f, 3f, 0f), Vector3.One);
            s.Object("Car", o => o.Child("Seat", seat => { seat.Transform.LocalPosition = new Vector3(5f, 1.5f, 0f); seat.With<Seat>(x => x.SeatID = "S2"); }));
            s.Object("TouchInterface", o => o.With<TouchControls>().With<VelmarTouchController>());
        }), dt: 0.02f);
        game.Play();
        game.Frames(5);
        var player = PlayerWorld.Player()!;
        var driver = player.GetComponent<CharacterDriver>()!;
        var seat = GameObject.Find("Car/Seat")!.GetComponent<Seat>()!;
        var controller = player.GetComponent<CharacterController>()!;

        seat.GetIn(driver);
        Assert.True(seat.Active && driver.DrivingSeat == seat && seat.passenger == driver);
        Assert.Equal("S2", driver.LastSeat);
        // The controller is off and the player hangs under the seat, so he is carried by it and
        // does not move himself.
        Assert.False(controller.Enabled);
        Assert.True(player.Transform.Parent == seat.Transform);

        game.Input.SetAxis("Vertical", 1f);
        game.Run(1f);
        // Exactly the seat's place: a full second of forward stick must not move him out of it.
        Assert.Equal(new Vector3(5f, 1.5f, 0f), player.Transform.Position);
        Assert.Equal("0", seat.CharacterID);

        // The stick is still held forward, so he should walk off without new input once he is out.
        game.Input.ButtonPress("Fire3");
        game.Frames();
        Assert.True(driver.DrivingSeat == null && seat.passenger == null);
        Assert.True(controller.Enabled);
        Assert.True(player.Transform.Parent == null);
        // Taken after he has got out, so only the walking counts towards the 1.5 units.
        var before = player.Transform.Position;
        game.Run(1f);
        Assert.True(player.Transform.Position.Z > before.Z + 1.5f, "walking resumes");

        // A seat with nothing sitting in it (no children) reads as free.
        game.Frames();
        Assert.False(seat.Active);
        seat.CleanSeat();
        Assert.Contains(" Clean Seat! S2", game.LogLines);
    }
}
