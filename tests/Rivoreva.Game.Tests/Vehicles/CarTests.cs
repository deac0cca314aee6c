/*
 * Runs the playground's car in a simulated game stepped at 0.02 seconds a frame and checks what
 * its physics and its seat do to the car and the player. Tests about the player start from
 * AtTheDoor, which stands him within reach of the car; they then act through key presses or by
 * calling the entry and driver components directly. The others load the level themselves and work
 * on the car, or on a small rig of two wheels and a bar, without a player at the door. Most checks
 * are ranges or dot products of axes, because the simulated motion has no exact expected value.
 */
using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.AI;
using Rivoreva.Game.Tests.Harness;
using Xunit;

namespace Rivoreva.Game.Tests.Vehicles;

/// <summary>The playground's car: getting in, driving and getting out with the keys, and its anti-roll bars.</summary>
public class CarTests
{
    /// <summary>
    /// Each property looks its component up anew, so it reflects the present state. Disposing the
    /// scene ends the game it wraps.
    /// </summary>
    private sealed record Scene(GameHarness Game, CharacterSystem Player, GameObject Car) : IDisposable
    {
        public CharacterDriver Driver => Player.GetComponent<CharacterDriver>()!;
        public Seat Seat => Car.GetComponentInChildren<Seat>()!;
        public VehicleEntry Entry => Car.GetComponent<VehicleEntry>()!;
        public CharacterController Controller => Player.GetComponent<CharacterController>()!;
        /// <summary>
        /// In the car's space negative X is the driver's side and Z runs along the car, so a place
        /// beside the door can be checked however the car stands in the world.
        /// </summary>
        public Vector3 Local(Vector3 world) => Car.Transform.InverseTransformPoint(world);
        public void Dispose() => Game.Dispose();
    }

    /// <summary>The playground by the single-player road, the player one unit outside the driver's door, looking down at the car.</summary>
    private static Scene AtTheDoor()
    {
        var game = new GameHarness(AiScenes.Library, 0.02f);
        game.EnterLevel("playground", frames: 2);
        var scene = new Scene(game, game.Get<CharacterSystem>("Character_Salary(Clone)"), game.Find("Car")!);
        // Gives the car and the player a second to settle, as the door's position is read from the
        // car next.
        game.Run(1f);
        // Two units to the car's left and a little behind its origin. Only X and Z are taken from
        // the point; the height is set to 1.01, about where the player's origin is when he stands
        // on the floor.
        var door = scene.Car.Transform.TransformPoint(new Vector3(-2f, 0f, -0.35f));
        scene.Player.Transform.Position = new Vector3(door.X, 1.01f, door.Z);
        var fps = scene.Player.GetComponent<FPSController>()!;
        // Both fields of each angle are set, so the view is already turned to the car. Changing
        // only the temp one, as a later step does, needs frames for the view to come round.
        fps.rotationX = fps.rotationXtemp = 90f;
        fps.rotationY = fps.rotationYtemp = -25f;
        game.Frames(5);
        return scene;
    }

    /// <summary>
    /// Degrees from +Z towards +X: forward (0, 0, 1) gives 0 and (1, 0, 0) gives 90. The result
    /// jumps between 180 and -180, so two headings must be compared with MathX.DeltaAngle, not by
    /// subtraction.
    /// </summary>
    private static float Heading(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;

    /// <summary>
    /// The steps build on each other in one game: seated, driven, braked, stepped out, then
    /// walking. The car has to be standing still before the player gets out, because the later
    /// checks compare his place with the car's.
    /// </summary>
    [Fact]
    public void F_gets_in_the_keys_drive_the_car_with_the_player_and_F_gets_out_beside_the_driver_door()
    {
        using var s = AtTheDoor();
        var (game, player, car) = (s.Game, s.Player, s.Car);
        Assert.True(s.Entry.InfoShown, "the prompt shows while looking at the car");
        Assert.Equal("Drive (F)", s.Entry.ActiveText);

        game.Input.KeyPress(KeyCode.F);
        game.Frames();
        Assert.Same(s.Seat, s.Driver.DrivingSeat);
        Assert.Same(s.Seat.Transform, player.Transform.Parent);
        Assert.False(s.Controller.Enabled);
        Assert.True(Vector3.Dot(player.Transform.Forward, car.Transform.Forward) > 0.99f, "sits facing ahead");
        game.Frames(5);
        Assert.Same(s.Seat, s.Driver.DrivingSeat); // the press that seated him did not also let him out
        Assert.False(s.Entry.InfoShown, "no prompt from inside");

        // W drives; the player rides along in his seat and does not walk.
        var start = car.Transform.Position;
        // Taken with the car's start so the two displacements can be compared. They match only
        // while the car goes straight, since in a turn the seat swings about the car's origin.
        var playerStart = player.Transform.Position;
        game.Input.KeyDown(KeyCode.W);
        game.Run(2f);
        // Projecting the displacement on the forward axis counts only progress ahead, so rolling
        // backwards would give a negative number and fail.
        float ahead = Vector3.Dot(car.Transform.Position - start, car.Transform.Forward);
        Assert.InRange(ahead, 5f, 20f);
        Assert.True(Vector3.Distance(player.Transform.Position - playerStart, car.Transform.Position - start) < 0.05f, "rides with the car");
        Assert.True(player.Transform.LocalPosition.Length() < 0.01f, $"left his seat: {player.Transform.LocalPosition}");
        float speed = car.GetComponent<VehicleControl>()!.Speed;
        Assert.InRange(speed, 5f, 13.5f);

        // D steers right; Space brakes it to a stop.
        float heading = Heading(car.Transform.Forward);
        // W is still held, so the car turns under power. A right turn raises the heading, which is
        // why the expected difference is positive.
        game.Input.KeyDown(KeyCode.D);
        game.Run(1f);
        Assert.InRange(MathX.DeltaAngle(heading, Heading(car.Transform.Forward)), 15f, 120f);
        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.98f, "on its wheels in the turn");
        game.Input.KeyUp(KeyCode.D);
        game.Input.KeyUp(KeyCode.W);
        game.Input.KeyDown(KeyCode.Space);
        game.Run(2f);
        game.Input.KeyUp(KeyCode.Space);
        Assert.True(car.GetComponent<Rigidbody>()!.Velocity.Length() < 0.3f, $"braked to a stop: {car.GetComponent<Rigidbody>()!.Velocity} at {car.Transform.Position}");

        // Look a little to the right, then F: out on the driver's side, on his feet, looking the same way.
        var fps = player.GetComponent<FPSController>()!;
        // Only the temp angle is turned, and ten frames let the view follow before the heading is
        // noted. Being off the car's own axis shows that getting out keeps the player's view and
        // not the car's.
        fps.rotationXtemp += 30f;
        game.Frames(10);
        var looking = Heading(player.Transform.Forward);
        game.Input.KeyPress(KeyCode.F);
        game.Frames();
        Assert.Null(s.Driver.DrivingSeat);
        Assert.Null(player.Transform.Parent);
        Assert.True(s.Controller.Enabled);
        Assert.False(s.Seat.Active);
        var beside = s.Local(player.Transform.Position);
        Assert.True(beside.X < -1.2f && MathF.Abs(beside.Z) < 1f, $"stepped out at {beside} in the car's space");
        Assert.True(Vector3.Dot(player.Transform.Up, Vector3.UnitY) > 0.9999f, "upright");
        Assert.InRange(MathX.DeltaAngle(looking, Heading(player.Transform.Forward)), -2f, 2f);
        // The capsule spans 0.55 either way plus a radius of 0.38 at each end, 1.86 high in all.
        // The player's layer is masked out, or his own collider could count as the obstacle.
        Assert.False(Physics.CheckCapsule(player.Transform.Position - Vector3.UnitY * 0.55f, player.Transform.Position + Vector3.UnitY * 0.55f, 0.38f,
            Physics.DefaultRaycastLayers & ~(1 << GameLayers.Player), QueryTriggerInteraction.Ignore), "stands inside something");
        game.Frames(10);
        Assert.Null(s.Driver.DrivingSeat); // and the press did not seat him again
        Assert.InRange(player.Transform.Position.Y, 0.95f, 1.1f); // on the floor

        // Looking and walking work again.
        float before = Heading(player.Transform.Forward);
        game.Input.AddLook(new Vector2(200f, 0f));
        game.Frames(10);
        Assert.True(MathF.Abs(MathX.DeltaAngle(before, Heading(player.Transform.Forward))) > 10f, "mouse look");
        var stand = player.Transform.Position;
        game.Input.KeyDown(KeyCode.S);
        game.Run(0.6f);
        game.Input.KeyUp(KeyCode.S);
        Assert.True(Vector3.Distance(stand, player.Transform.Position) > 1.5f, "walks again");
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void One_press_gets_in_or_out_but_never_both_whichever_component_reads_it_first()
    {
        // Calls the two components directly in both orders, since with real key input the order in
        // which they read the press is not under the test's control.
        using var s = AtTheDoor();
        // In, then out, in one frame: the seat change holds.
        s.Game.Do(() =>
        {
            s.Entry.Pickup(s.Player);
            s.Driver.OutVehicle();
        });
        Assert.Same(s.Seat, s.Driver.DrivingSeat);
        // Ends the frame of the first change, so the next pair counts as a new press.
        s.Game.Frames();
        // Out, then in, in one frame.
        s.Game.Do(() =>
        {
            s.Driver.OutVehicle();
            s.Entry.Pickup(s.Player);
        });
        Assert.Null(s.Driver.DrivingSeat);
        s.Game.Frames();
        // A second character does not take an occupied seat.
        s.Entry.Pickup(s.Player);
        Assert.Same(s.Seat, s.Driver.DrivingSeat);
        var other = new GameObject("other");
        other.AddComponent<CharacterMotor>();
        var stranger = other.AddComponent<CharacterDriver>();
        var system = other.AddComponent<CharacterSystem>();
        // Lets the new character's components start before it tries the seat.
        s.Game.Frames(2);
        s.Entry.Pickup(system);
        Assert.Null(stranger.DrivingSeat);
        Assert.Same(s.Driver, s.Seat.passenger);
        Assert.True(s.Game.Errors.Count == 0, string.Join("\n", s.Game.Errors));
    }

    /// <summary>
    /// Seated, the player's own position is the seat's, so the saved text is parsed and brought
    /// into the car's space to show that it lies outside the door and at standing height.
    /// </summary>
    [Fact]
    public void A_save_while_seated_stores_the_place_beside_the_car_not_the_seat()
    {
        using var s = AtTheDoor();
        s.Entry.Pickup(s.Player);
        s.Game.Frames(3);
        var data = PlayerSave.CollectData(s.Player, Velmar.gameManager!);
        Assert.True(SaveTexts.TryParsePosition(data.Position, out var saved));
        var local = s.Local(saved);
        Assert.True(local.X < -1.2f, $"saved at {local} in the car's space");
        Assert.InRange(saved.Y, 0.95f, 1.1f);
        // Standing, the save is where he stands.
        s.Driver.OutVehicle();
        s.Game.Frames(3);
        Assert.True(SaveTexts.TryParsePosition(PlayerSave.CollectData(s.Player, Velmar.gameManager!).Position, out var standing));
        Assert.True(Vector3.Distance(standing, s.Player.Transform.Position) < 1e-3f);
    }

    /// <summary>The largest roll (degrees) of the playground car in a hard right turn at speed.</summary>
    private static float RollInHardTurn(bool antiRoll)
    {
        // The bars are switched before the car settles, so the whole run has the same setup and
        // the two calls differ in nothing else.
        using var game = new GameHarness(AiScenes.Library, 0.02f).Load("playground");
        var car = game.Find("Car")!;
        foreach (var bar in car.GetComponents<AntiRoll>()) bar.Enabled = antiRoll;
        var control = car.GetComponent<VehicleControl>()!;
        game.Run(1f);
        float worst = 0f;
        // 200 frames of 0.02 seconds are 4 seconds: 75 straight, then 125 in the turn, with full
        // throttle throughout.
        for (int i = 0; i < 200; i++)
        {
            // Straight for a second and a half, then full right lock.
            control.Drive(new Vector2(i < 75 ? 0f : 1f, 1f), false);
            game.Frames();
            // The Y part of the car's right axis is the sine of its roll: 0.1 gives about 5.7
            // degrees. The clamp keeps a value rounded just past 1 from making Asin return NaN.
            float roll = MathF.Asin(Math.Clamp(Vector3.Dot(car.Transform.Right, Vector3.UnitY), -1f, 1f)) * 180f / MathF.PI;
            worst = MathF.Max(worst, MathF.Abs(roll));
        }
        // An overturned car would make the largest roll meaningless as a measure of lean.
        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.95f, "stayed on its wheels");
        return worst;
    }

    [Fact]
    public void Anti_roll_bars_make_the_car_lean_measurably_less_in_a_hard_turn()
    {
        float without = RollInHardTurn(antiRoll: false);
        float with = RollInHardTurn(antiRoll: true);
        // Without a real lean to begin with, the comparison would say nothing. The bars must take
        // off over a fifth: from 3 degrees to under 2.4.
        Assert.True(without > 0.5f, $"leans {without}° without bars");
        Assert.True(with < without * 0.8f, $"{with}° with bars against {without}° without");
    }

    [Fact]
    public void A_parked_car_holds_its_brake_and_an_overturned_one_is_set_back_on_its_wheels_after_a_few_seconds()
    {
        using var game = new GameHarness(AiScenes.Library, 0.02f).Load("playground");
        var car = game.Find("Car")!;
        game.Run(0.5f);
        // Parked: nobody drives, the parking brake holds every wheel.
        var control = car.GetComponent<VehicleControl>()!;
        Assert.False(control.HasDriver);
        Assert.All(car.GetComponentsInChildren<WheelCollider>(), w => Assert.Equal(control.ParkingBrakeTorque, w.BrakeTorque));
        var rb = car.GetComponent<Rigidbody>()!;
        // The half turn about the world's Z axis is multiplied on the left, so it applies after
        // the present rotation and points the up axis down. The lift gives the turned body room
        // above the ground.
        rb.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI) * rb.Rotation;
        rb.Position += Vector3.UnitY;
        // The car must still be overturned after 2 seconds and upright by 5, which brackets the
        // delay without fixing it.
        game.Run(2f);
        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) < 0f, "lies on its roof for a while");
        game.Run(3f);
        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.99f, "back on its wheels");
        Assert.All(car.GetComponentsInChildren<WheelCollider>(), w => Assert.True(w.IsGrounded));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_bar_pushes_only_at_wheels_on_the_ground()
    {
        using var game = new GameHarness(AiScenes.Library, 0.02f).Load("playground");
        // A weightless beam held level, two springless wheels: the left over a post, the right over nothing.
        var beam = new GameObject("beam");
        beam.Transform.Position = new Vector3(0f, 10f, 5f);
        beam.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.2f, 0.5f);
        var rb = beam.AddComponent<Rigidbody>();
        rb.Mass = 100f;
        rb.UseGravity = false;
        rb.FreezeRotation = true;
        // With spring and damper at zero the wheels give no suspension force, so any push on the
        // beam comes from the bar.
        WheelCollider Wheel(float x)
        {
            var go = new GameObject("wheel");
            go.Transform.SetParent(beam.Transform, false);
            go.Transform.LocalPosition = new Vector3(x, 0f, 0f);
            var w = go.AddComponent<WheelCollider>();
            w.Radius = 0.3f;
            w.SuspensionDistance = 0.4f;
            w.Spring = 0f;
            w.Damper = 0f;
            return w;
        }
        var left = Wheel(-1f);
        var right = Wheel(1f);
        var post = new GameObject("post");
        // The post is 2 high and centred at 8.5, so its top is at 9.5, under the wheel at 10. Less
        // the radius of 0.3, the suspension reaches out 0.2 of its 0.4, a travel of 0.5.
        post.Transform.Position = new Vector3(-1f, 10f - 0.5f - 1f, 5f); // its top 0.5 below the wheel: travel 0.5
        post.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 2f, 0.4f);
        var bar = beam.AddComponent<AntiRoll>();
        bar.WheelL = left;
        bar.WheelR = right;
        game.Frames();
        Assert.True(left.IsGrounded);
        Assert.False(right.IsGrounded);
        Assert.True(AntiRoll.Travel(left, out float tl));
        Assert.Equal(0.5f, tl, 2);
        Assert.False(AntiRoll.Travel(right, out float tr));
        // A wheel in the air reports full travel, 1, along with false.
        Assert.Equal(1f, tr);

        // Only the left wheel is pushed, up by (1 - 0.5) × 5000 N: the beam rises instead of just turning.
        rb.Velocity = Vector3.Zero;
        // The velocity was cleared because the earlier frame had already pushed the beam. One step
        // then gives 2500 N / 100 kg × 0.02 s = 0.5 upward; an equal downward push at the right
        // wheel would have cancelled it to 0.
        game.Frames();
        Assert.Equal(0.5f * 5000f / 100f * 0.02f, rb.Velocity.Y, 2);
        Assert.Empty(game.Errors);
    }
}
