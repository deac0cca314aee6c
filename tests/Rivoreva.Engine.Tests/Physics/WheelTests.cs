/*
 * Checks wheel colliders by building a four-wheeled car from code, driving it and measuring pose,
 * speed, wheel turn rate and ground hits. MakeCar assembles the body, shell and wheels into a Car,
 * whose Motor, Brake and Steer pass values to the wheels; Settled also adds the floor and runs 2
 * seconds so that the springs come to rest. Torques and steering stay set until changed, so a test
 * sets them once and then runs the world. Other tests place the car by hand to control what is
 * below the wheels.
 */
using System.Numerics;
using Rivoreva.Engine;
using Xunit;

namespace Rivoreva.Engine.Tests.Physics;

public class WheelTests
{
    public WheelTests() => Level.Fresh();

    private sealed class Car
    {
        public required Rigidbody Body;
        public required WheelCollider[] Wheels; // front left, front right, rear left, rear right

        public Vector3 Position => Body.Transform.Position;
        /// <summary>
        /// Signed: negative when the car rolls backwards, which the reversing test relies on.
        /// </summary>
        public float Speed => Vector3.Dot(Body.Velocity, Body.Transform.Forward);

        public void Motor(float torque)
        {
            foreach (var w in Wheels) w.MotorTorque = torque;
        }

        public void Brake(float torque)
        {
            foreach (var w in Wheels) w.BrakeTorque = torque;
        }

        /// <summary>
        /// Turns the front pair alone, so the wheels must be stored front first.
        /// </summary>
        public void Steer(float degrees) => Wheels[0].SteerAngle = Wheels[1].SteerAngle = degrees;

        /// <summary>
        /// DeltaAngle from 0 brings the Euler angle into a signed range, so a left turn reads as
        /// −30 and not 330.
        /// </summary>
        public float Yaw => MathX.DeltaAngle(0f, MathX.ToEuler(Body.Transform.Rotation).Y);
    }

    // A 900 kg car of 1.6 by 3.6 units, its body 0.35 above the wheel centres, on wheels of radius 0.32.
    private static Car MakeCar(Vector3 at, float comHeight = 0f)
    {
        var root = new GameObject("car");
        root.Transform.Position = at;
        var shell = new GameObject("shell");
        shell.Transform.SetParent(root.Transform, false);
        // comHeight lowers the shell and the wheels by the same amount, which raises the root
        // relative to both without changing their distance from each other.
        shell.Transform.LocalPosition = new Vector3(0f, 0.55f - comHeight, 0f);
        shell.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 0.6f, 3.6f);
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 900f;
        rb.AngularDrag = 0.5f;
        var wheels = new WheelCollider[4];
        // Same order as the Wheels field: front is +Z and left is −X.
        var places = new[] { new Vector3(-0.75f, 0f, 1.2f), new Vector3(0.75f, 0f, 1.2f), new Vector3(-0.75f, 0f, -1.2f), new Vector3(0.75f, 0f, -1.2f) };
        for (int i = 0; i < 4; i++)
        {
            var go = new GameObject("wheel" + i);
            go.Transform.SetParent(root.Transform, false);
            go.Transform.LocalPosition = places[i] + new Vector3(0f, 0.15f - comHeight, 0f);
            var w = go.AddComponent<WheelCollider>();
            // A wheel reaches Radius + SuspensionDistance = 0.62 below its own transform, the top
            // of its travel.
            w.Radius = 0.32f;
            w.SuspensionDistance = 0.3f;
            w.Spring = 35000f;
            w.Damper = 3500f;
            w.TargetPosition = 0.3f;
            wheels[i] = w;
        }
        return new Car { Body = rb, Wheels = wheels };
    }

    private static Car Settled(float comHeight = 0f)
    {
        Level.Floor();
        // The wheel mounts start at 0.75, 0.13 more than their reach, so the car drops a little.
        // From z = −10 there are 30 units of floor ahead and 10 behind for the driving tests.
        var car = MakeCar(new Vector3(0f, 0.6f, -10f), comHeight);
        Level.Run(2f);
        return car;
    }

    [Fact]
    public void A_car_at_rest_settles_on_its_four_wheels_and_neither_drifts_nor_jitters()
    {
        var car = Settled();
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded, w.Name));
        // Measured after the settling run, so any change over the next 3 seconds is drift or
        // bobbing.
        var start = car.Position;
        float low = float.MaxValue, high = float.MinValue;
        for (int i = 0; i < 150; i++)
        {
            Level.Steps(1);
            low = MathF.Min(low, car.Position.Y);
            high = MathF.Max(high, car.Position.Y);
        }
        Assert.True(Vector3.Distance(start, car.Position) < 0.005f, $"drifted from {start} to {car.Position}");
        Assert.True(high - low < 0.002f, $"bobs by {high - low}");
        Assert.True(Vector3.Dot(car.Body.Transform.Up, Vector3.UnitY) > 0.9999f, "stands level");
        // The expected load is 900 × 9.81 / 4, about 2207 N, with 10% allowed either way.
        foreach (var w in car.Wheels)
        {
            Assert.True(w.GetGroundHit(out var hit));
            // Each wheel carries about a quarter of the weight.
            Assert.InRange(hit.Force, 900f * 9.81f / 4f * 0.9f, 900f * 9.81f / 4f * 1.1f);
            Assert.Same(GameObject.Find("floor")!.GetComponent<BoxCollider>(), hit.Collider);
            Assert.True(MathF.Abs(w.Rpm) < 1f);
        }
    }

    [Fact]
    public void Motor_torque_drives_the_car_forward_the_wheels_roll_and_the_brake_stops_it()
    {
        var car = Settled();
        var start = car.Position;
        // 300 on each of four wheels of radius 0.32 gives 4 × 300 / 0.32 = 3750 N at the ground.
        car.Motor(300f);
        Level.Run(2f);
        float speed = car.Speed;
        Assert.InRange(speed, 6f, 9f); // 3750 N on 900 kg: a little over 4 m/s² for 2 s
        Assert.True(car.Position.Z - start.Z > 2f, $"went from {start} to {car.Position}");
        Assert.True(MathF.Abs(car.Position.X - start.X) < 0.05f, "kept straight");
        // Rolling without slip: speed over radius in radians per second, turned into revolutions
        // per minute. At 8 units per second that is 25 rad/s, or about 239 rpm, with 5% allowed.
        Assert.InRange(car.Wheels[0].Rpm, speed / 0.32f * 60f / (2f * MathF.PI) * 0.95f, speed / 0.32f * 60f / (2f * MathF.PI) * 1.05f);
        car.Wheels[2].GetWorldPose(out _, out var before);
        Level.Steps(1);
        car.Wheels[2].GetWorldPose(out _, out var after);
        Assert.True(MathX.Angle(before, after) > 1f, "the drawn wheel spins");

        car.Motor(0f);
        car.Brake(600f);
        Level.Run(2f);
        Assert.True(MathF.Abs(car.Speed) < 0.05f, $"still rolling at {car.Speed}");
        var parked = car.Position;
        Level.Run(1f);
        Assert.True(Vector3.Distance(parked, car.Position) < 0.01f, "creeps on braked");
        Assert.True(Vector3.Dot(car.Body.Transform.Up, Vector3.UnitY) > 0.999f, "on its wheels");
    }

    [Fact]
    public void Reverse_torque_backs_the_car_up()
    {
        var car = Settled();
        float z = car.Position.Z;
        car.Motor(-300f);
        Level.Run(1.5f);
        Assert.True(car.Speed < -1f);
        Assert.True(car.Position.Z < z - 1f);
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(-20f)]
    public void Steering_turns_the_car_the_way_the_front_wheels_point(float steer)
    {
        var car = Settled();
        car.Motor(300f);
        car.Steer(steer);
        Level.Run(1.5f);
        float yaw = car.Yaw;
        Assert.True(MathF.Sign(yaw) == MathF.Sign(steer) && MathF.Abs(yaw) > 25f, $"yaw {yaw}");
        Assert.True(Vector3.Dot(car.Body.Transform.Up, Vector3.UnitY) > 0.98f, "stays on its wheels");
        car.Wheels[0].GetWorldPose(out _, out var pose);
        // The axle shows the steering whatever the spin.
        var drawnAxle = Vector3.Transform(Vector3.UnitX, pose);
        float drawnSteer = MathX.SignedAngle(car.Body.Transform.Right, drawnAxle, car.Body.Transform.Up);
        Assert.InRange(drawnSteer, steer - 1f, steer + 1f);
    }

    [Fact]
    public void A_wheel_in_the_air_is_not_grounded_and_spins_under_the_motor()
    {
        Level.Floor();
        var car = MakeCar(new Vector3(0f, 5f, 0f));
        car.Body.UseGravity = false;
        car.Wheels[0].MotorTorque = 50f;
        Level.Steps(5);
        Assert.All(car.Wheels, w => Assert.False(w.IsGrounded));
        Assert.False(car.Wheels[0].GetGroundHit(out var hit));
        Assert.Null(hit.Collider);
        Assert.True(car.Wheels[0].Rpm > 10f);
        // Hanging free, the wheel is drawn at full extension.
        car.Wheels[1].GetWorldPose(out var at, out _);
        var top = car.Wheels[1].Transform.Position;
        Assert.True(Vector3.Distance(at, top - Vector3.UnitY * 0.3f) < 1e-4f, $"{at}");
    }

    /// <summary>
    /// Travel is (groundBelowTop − 0.32) / 0.3: for 0.47 that is 0.15 / 0.3 = 0.5, and 0.619 is
    /// just under the full reach of 0.62.
    /// </summary>
    [Theory]
    [InlineData(0.32f, 0f)]   // ground at the wheel's radius below the top: fully compressed
    [InlineData(0.47f, 0.5f)]
    [InlineData(0.619f, 1f)]  // just within reach: fully extended
    public void The_contact_point_lies_radius_plus_travel_below_the_wheel_in_its_own_space(float groundBelowTop, float travel)
    {
        var car = MakeCar(new Vector3(0f, 2f, 0f));
        // Holds the body against the spring's push, so the distance to the ground stays as set.
        car.Body.Constraints = RigidbodyConstraints.FreezeAll;
        car.Body.UseGravity = false;
        var wheel = car.Wheels[0];
        float top = wheel.Transform.Position.Y;
        // The block's top is groundBelowTop under the wheel mount, and at 0.5 wide it lies below
        // this wheel and no other.
        Level.Box("ground", new Vector3(wheel.Transform.Position.X, top - groundBelowTop - 0.5f, wheel.Transform.Position.Z), new Vector3(0.5f, 1f, 0.5f));
        Level.Steps(1);
        Assert.True(wheel.GetGroundHit(out var hit));
        var local = wheel.Transform.InverseTransformPoint(hit.Point);
        Assert.Equal(groundBelowTop, -local.Y, 3);
        float t = (-local.Y - wheel.Radius) / wheel.SuspensionDistance;
        Assert.Equal(travel, t, 2);
        wheel.GetWorldPose(out var centre, out _);
        // The wheel's centre sits one radius above the ground: 0.15 below the mount in the middle
        // row.
        Assert.Equal(top - (groundBelowTop - wheel.Radius), centre.Y, 3);
        // The other wheels, over nothing, stand at full extension and touch nothing.
        Assert.False(car.Wheels[3].IsGrounded);
    }

    [Fact]
    public void Wheels_ignore_their_own_body_and_triggers_but_stand_on_other_bodies()
    {
        Level.Floor();
        var trigger = Level.Box("trigger", new Vector3(0f, 0.1f, 0f), new Vector3(6f, 0.2f, 6f));
        trigger.IsTrigger = true;
        // Lies under the front right wheel with its top at 0.5, while the other wheels have the
        // floor.
        var crate = Level.Box("crate", new Vector3(0.75f, 0.25f, 1.2f), new Vector3(1f, 0.5f, 1f));
        crate.GameObject.AddComponent<Rigidbody>().Mass = 500f;
        var car = MakeCar(new Vector3(0f, 0.9f, 0f));
        // A skirt of its own crosses every wheel's ray; the wheels must see through it.
        var skirt = new GameObject("skirt");
        skirt.Transform.SetParent(car.Body.Transform, false);
        skirt.Transform.LocalPosition = new Vector3(0f, 0.02f, 0f);
        // Fills 0 to 0.04 in the car's own height, below the wheel mounts at 0.15, and spreads
        // wider and longer than the wheel positions.
        skirt.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.04f, 3f);
        Level.Run(1f);
        Assert.True(car.Wheels[1].GetGroundHit(out var onCrate));
        Assert.Same(crate, onCrate.Collider);
        Assert.True(car.Wheels[2].GetGroundHit(out var onFloor));
        Assert.Equal("floor", onFloor.Collider.Name);
    }

    [Fact]
    public void A_wheel_without_a_body_disabled_fed_nan_or_on_a_destroyed_car_does_nothing()
    {
        Level.Floor();
        var loose = new GameObject("loose wheel");
        loose.Transform.Position = new Vector3(5f, 0.5f, 0f);
        var alone = loose.AddComponent<WheelCollider>();
        var car = Settled();
        // The bad values go into a car already at rest on its wheels, so they must not spoil a
        // state that was good.
        var nan = car.Wheels[0];
        nan.MotorTorque = float.NaN;
        nan.SteerAngle = float.NaN;
        nan.Spring = float.PositiveInfinity;
        car.Wheels[1].Radius = float.NaN;
        car.Wheels[2].Enabled = false;
        Level.Run(1f);
        // This wheel has no Rigidbody above it; it must report no ground and still return a finite
        // pose.
        Assert.False(alone.IsGrounded);
        alone.GetWorldPose(out var p, out _);
        Assert.True(JitterMath.IsFinite(p));
        Assert.False(car.Wheels[1].IsGrounded);
        Assert.False(car.Wheels[2].IsGrounded);
        Assert.True(JitterMath.IsFinite(car.Position), $"{car.Position}");
        Assert.True(float.IsFinite(nan.Rpm));

        EngineObject.Destroy(car.Body.GameObject);
        Level.Steps(3);
        // The test still holds the wheels after the car is destroyed, and reading them must give
        // false, not an exception.
        Assert.All(car.Wheels, w => Assert.False(w.IsGrounded));
    }
}
