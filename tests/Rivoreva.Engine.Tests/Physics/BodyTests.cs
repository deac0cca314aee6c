/*
 * Tests rigid bodies through the engine's components: landing, contact reports, forces, kinematic
 * motion, layers, frozen axes, sleep and teleports. A test builds a small scene with Level,
 * changes bodies, and advances the simulation with Level.Run, in seconds, or Level.Steps, in fixed
 * steps of 0.02 s. Only then does it read transforms, velocities and the messages gathered by a
 * Reports component. The world is shared static state, so the constructor resets it with
 * Level.Fresh. Expected values come from simple mechanics, with tolerances for the solver and for
 * stepping.
 */
using System.Numerics;
using Rivoreva.Engine;
using Xunit;
using Phys = Rivoreva.Engine.Physics;

namespace Rivoreva.Engine.Tests.Physics;

public class BodyTests
{
    public BodyTests() => Level.Fresh();

    [Fact]
    public void A_falling_body_lands_on_a_box_and_its_transform_follows()
    {
        Level.Box("table", new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 2f));
        var ball = Level.Ball("ball", new Vector3(0.2f, 4f, 0f));
        Level.Run(0.3f);
        float mid = ball.Transform.Position.Y;
        // With g near 9.8, 0.5 × 9.8 × 0.3² is about 0.44, which puts the ball near 3.56.
        Assert.InRange(mid, 3.3f, 3.7f); // about g t² / 2 down
        Level.Run(2f);
        // The table's top is at 1 and the ball's radius is 0.5.
        Assert.Equal(1.5f, ball.Transform.Position.Y, 1);
        Assert.Equal(0f, ball.AttachedRigidbody!.Velocity.Length(), 1);
        Assert.True(Phys.Raycast(new Vector3(0.2f, 5f, 0f), -Vector3.UnitY, out var h));
        Assert.Equal("ball", h.Collider.Name); // queries see the body where it came to rest
    }

    [Fact]
    public void Contact_reports_reach_both_objects_once_on_enter_and_exit_with_normals_towards_the_receiver()
    {
        var floor = Level.Floor();
        var floorReports = floor.GameObject.AddComponent<Reports>();
        var ball = Level.Ball("ball", new Vector3(0f, 2f, 0f));
        var ballReports = ball.GameObject.AddComponent<Reports>();
        Level.Run(1.5f);

        Assert.Equal(1, ballReports.Count("hit floor"));
        Assert.Equal(1, floorReports.Count("hit ball"));
        // The fall of 1.5 units takes about 0.55 s, which leaves more than forty steps of contact
        // in the 1.5 s run.
        Assert.True(ballReports.Count("touch floor") > 5);
        var onBall = ballReports.Collisions[0];
        Assert.Same(floor, onBall.Collider);
        Assert.Same(ball, onBall.ThisCollider);
        Assert.True(onBall.ContactCount > 0);
        Assert.True(onBall.GetContact(0).Normal.Y > 0.99f);
        Assert.Equal(0f, onBall.GetContact(0).Point.Y, 1);
        // The velocity is that of the other object relative to the receiver: 0 for the floor minus
        // about -5 for the ball gives a positive Y.
        Assert.True(onBall.RelativeVelocity.Y > 3f); // it fell onto the floor at about 5 units per second
        Assert.True(floorReports.Collisions[0].GetContact(0).Normal.Y < -0.99f);

        // At 8 units per second the ball rises about 1.4 units in 0.2 s, clearly breaking the
        // contact.
        ball.AttachedRigidbody!.Velocity = new Vector3(0f, 8f, 0f);
        Level.Run(0.2f);
        Assert.Equal(1, ballReports.Count("left floor"));
        Assert.Equal(1, floorReports.Count("left ball"));
    }

    /// <summary>
    /// Force and Impulse divide by the mass, and Force and Acceleration multiply by the step: 100 /
    /// 2 × 0.02 = 1, 100 × 0.02 = 2 and 100 / 2 = 50. VelocityChange does neither and gives 100.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 1f)]          // 100 N on 2 kg for one 0.02 s step
    [InlineData(ForceMode.Acceleration, 2f)]   // 100 m/s² for one step
    [InlineData(ForceMode.Impulse, 50f)]       // 100 N s on 2 kg
    [InlineData(ForceMode.VelocityChange, 100f)]
    public void Force_modes_change_velocity_by_the_right_amount(ForceMode mode, float expected)
    {
        var ball = Level.Ball("ball", Vector3.Zero);
        var rb = ball.AttachedRigidbody!;
        rb.Mass = 2f;
        rb.UseGravity = false;
        // Gravity is already off for this step, so the body is still at rest when the force is
        // applied.
        Level.Steps(1);
        rb.AddForce(new Vector3(100f, 0f, 0f), mode);
        Level.Steps(1);
        Assert.Equal(expected, rb.Velocity.X, 3);
        Assert.Equal(0f, rb.Velocity.Y, 3);
    }

    [Fact]
    public void Explosion_force_pushes_away_and_up_and_fades_to_nothing_at_its_radius()
    {
        var near = Level.Ball("near", new Vector3(3f, 0f, 0f)).AttachedRigidbody!;
        var lifted = Level.Ball("lifted", new Vector3(0f, 0f, 3f)).AttachedRigidbody!;
        var far = Level.Ball("far", new Vector3(-12f, 0f, 0f)).AttachedRigidbody!;
        // Without gravity, any vertical speed comes from the explosion alone.
        foreach (var rb in new[] { near, lifted, far }) rb.UseGravity = false;
        Level.Steps(1);

        near.AddExplosionForce(1000f, Vector3.Zero, 10f, 0f, ForceMode.Impulse);
        lifted.AddExplosionForce(1000f, Vector3.Zero, 10f, 3f, ForceMode.Impulse);
        far.AddExplosionForce(1000f, Vector3.Zero, 10f, 0f, ForceMode.Impulse);

        Assert.Equal(700f, near.Velocity.X, 1); // 1000 × (1 − 3/10)
        Assert.Equal(0f, near.Velocity.Y, 3);
        var v = lifted.Velocity;
        Assert.True(v.Z > 0f && v.Y > 0f);
        Assert.Equal(45f, MathF.Atan2(v.Y, v.Z) * MathX.Rad2Deg, 1); // centre moved 3 down, body 3 away
        // At 12 units the body is outside the radius of 10, so it must get exactly nothing, not a
        // small or negative push.
        Assert.Equal(Vector3.Zero, far.Velocity);
    }

    [Fact]
    public void A_collider_becomes_a_falling_body_when_it_gets_a_rigidbody_and_static_again_without_one()
    {
        Level.Floor();
        var padlock = Level.Box("padlock", new Vector3(0f, 3f, 0f), new Vector3(0.3f, 0.3f, 0.3f));
        var reports = padlock.GameObject.AddComponent<Reports>();
        Level.Run(0.5f);
        // A collider without a rigidbody is static, so half a second in mid-air does not move it.
        Assert.Equal(3f, padlock.Transform.Position.Y, 4);

        var rb = padlock.GameObject.AddComponent<Rigidbody>();
        Assert.Same(rb, padlock.AttachedRigidbody);
        Level.Run(1.5f);
        // Half of the box's 0.3 height is 0.15. The range leaves room for a slight sinking into
        // the floor.
        Assert.InRange(padlock.Transform.Position.Y, 0.12f, 0.16f);
        Assert.Equal(1, reports.Count("hit floor"));

        EngineObject.Destroy(rb);
        // Steps pass between Destroy and the checks, so the test does not depend on the component
        // vanishing at once.
        Level.Steps(2);
        Assert.Null(padlock.AttachedRigidbody);
        // Nothing supports the box at this height, so staying there proves that it no longer
        // falls.
        padlock.Transform.Position = new Vector3(0f, 5f, 0f);
        Level.Run(0.5f);
        Assert.Equal(5f, padlock.Transform.Position.Y, 4);
    }

    [Fact]
    public void Child_colliders_move_with_their_parents_rigidbody()
    {
        Level.Floor();
        var root = new GameObject("crate");
        root.Transform.Position = new Vector3(0f, 3f, 0f);
        var leg = new GameObject("leg");
        leg.Transform.SetParent(root.Transform, false);
        leg.Transform.LocalPosition = new Vector3(0f, -1f, 0f);
        leg.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.5f, 1f);
        var reports = root.AddComponent<Reports>();
        // The root has no collider of its own: the body gets its shape from the leg below it.
        root.AddComponent<Rigidbody>();
        Level.Run(2f);
        // The leg's bottom rests on the floor: root at 1 + 0.25 above it.
        Assert.Equal(1.25f, root.Transform.Position.Y, 1);
        Assert.Equal(1, reports.Count("hit floor")); // the body's own object hears its child's contacts
    }

    [Fact]
    public void Kinematic_bodies_ignore_gravity_and_push_dynamic_ones_on_their_way()
    {
        Level.Floor();
        var pusherGo = new GameObject("pusher");
        pusherGo.Transform.Position = new Vector3(-3f, 0.5f, 0f);
        pusherGo.AddComponent<BoxCollider>();
        var pusher = pusherGo.AddComponent<Rigidbody>();
        pusher.IsKinematic = true;
        var crate = Level.Box("crate", new Vector3(0f, 0.5f, 0f), Vector3.One);
        crate.GameObject.AddComponent<Rigidbody>();
        Level.Run(0.5f);
        Assert.Equal(0.5f, pusherGo.Transform.Position.Y, 4);

        for (int i = 0; i < 100; i++)
        {
            // 0.05 per step for 100 steps carries the pusher from -3 to 2, at 2.5 units per
            // second. The target is computed from where the last step left it.
            pusher.MovePosition(pusherGo.Transform.Position + new Vector3(0.05f, 0f, 0f));
            Level.Steps(1);
        }
        Assert.Equal(2f, pusherGo.Transform.Position.X, 3);
        // The pusher's front ends at 2.5, so a crate half a unit deep on either side of its centre
        // is pushed to about 3. The bound allows some overlap.
        Assert.True(crate.Transform.Position.X > 2.8f, $"crate at {crate.Transform.Position}");
    }

    [Fact]
    public void Switching_kinematic_off_takes_effect_at_once_and_bodies_with_nothing_solid_still_fall()
    {
        var ball = Level.Ball("ball", Vector3.Zero);
        var rb = ball.AttachedRigidbody!;
        rb.IsKinematic = true;
        Level.Run(0.5f);
        Assert.Equal(0f, ball.Transform.Position.Y, 4);
        rb.IsKinematic = false;
        rb.Velocity = new Vector3(3f, 0f, 0f); // in the same frame, as an enemy's ragdoll switch does
        Level.Steps(1);
        // Gravity acts on Y alone, so X still holds the full speed if the assignment was not lost
        // in the switch.
        Assert.Equal(3f, rb.Velocity.X, 3);

        var sheet = new GameObject("sheet").AddComponent<MeshCollider>();
        // An open triangle has no volume and the sensor is only a trigger, so neither body has a
        // solid shape. Both must still drop about 1.2 units in half a second.
        sheet.SetTriangles([new(-1f, 0f, -1f), new(0f, 0f, 1f), new(1f, 0f, -1f)], [0, 1, 2]);
        sheet.Transform.Position = new Vector3(10f, 5f, 0f);
        var sensor = Level.Box("sensor", new Vector3(20f, 5f, 0f), Vector3.One);
        sensor.IsTrigger = true;
        sheet.GameObject.AddComponent<Rigidbody>();
        sensor.GameObject.AddComponent<Rigidbody>();
        Level.Run(0.5f);
        Assert.True(sheet.Transform.Position.Y < 4f);
        Assert.True(sensor.Transform.Position.Y < 4f);
    }

    [Fact]
    public void The_layer_matrix_decides_what_bodies_meet()
    {
        // These pairs are checked before the test changes the matrix, and the drops below rely on
        // them.
        Assert.False(Phys.GetIgnoreLayerCollision(Layers.Default, TestLayers.Player));
        Assert.True(Phys.GetIgnoreLayerCollision(TestLayers.DeadBody, TestLayers.Player));
        Assert.True(Phys.GetIgnoreLayerCollision(TestLayers.Enemy, TestLayers.DeadBody));
        Assert.False(Phys.GetIgnoreLayerCollision(TestLayers.DeadBody, Layers.Default));
        // Layers are numbered 0 to 31, so 32 is the first invalid one.
        Assert.Throws<ArgumentOutOfRangeException>(() => Phys.IgnoreLayerCollision(32, 0));

        Level.Floor();
        Level.Box("player shelf", new Vector3(0f, 2f, 0f), new Vector3(4f, 0.2f, 4f), TestLayers.Player);
        Level.Box("item shelf", new Vector3(5f, 2f, 0f), new Vector3(4f, 0.2f, 4f), TestLayers.Item);
        var body = Level.Ball("body", new Vector3(0f, 4f, 0f));
        body.GameObject.Layer = TestLayers.DeadBody;
        var item = Level.Ball("item", new Vector3(5f, 4f, 0f));
        item.GameObject.Layer = TestLayers.Item;
        // Items now ignore the floor but meet each other, because the false in the next call
        // switches a collision on.
        Phys.IgnoreLayerCollision(TestLayers.Item, Layers.Default);
        Phys.IgnoreLayerCollision(TestLayers.Item, TestLayers.Item, false);
        Level.Run(2f);
        Assert.Equal(0.5f, body.Transform.Position.Y, 1); // through the player's shelf onto the floor
        // The shelf's top is at 2 + 0.1, and the ball's radius adds 0.5.
        Assert.Equal(2.6f, item.Transform.Position.Y, 1);  // an item rests on an item-layer shelf
        // The item shelf ends at x = 7, so at 12 there is nothing on the item layer to land on.
        item.Transform.Position = new Vector3(12f, 4f, 0f);
        Level.Run(1f);
        Assert.True(item.Transform.Position.Y < -0.5f); // and falls through Default geometry
    }

    [Fact]
    public void Frozen_rotation_sleep_and_wake()
    {
        Level.Floor();
        var crate = Level.Box("crate", new Vector3(0f, 0.5f, 0f), Vector3.One);
        var rb = crate.GameObject.AddComponent<Rigidbody>();
        rb.FreezeRotation = true;
        Level.Steps(1);
        // The push acts at the crate's top, half a unit above its centre, and would tip it if
        // rotation were free.
        rb.AddForceAtPosition(new Vector3(0f, 0f, 3f), new Vector3(0f, 1f, 0f), ForceMode.Impulse);
        Level.Run(0.5f);
        Assert.Equal(0f, rb.AngularVelocity.Length(), 3);
        // A quaternion and its negative describe the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, crate.Transform.Rotation)) > 0.9999f);

        Level.Run(3f);
        Assert.True(rb.IsSleeping());
        rb.AddForce(Vector3.UnitY * 5f, ForceMode.VelocityChange); // forces wake a sleeping body
        Level.Steps(1);
        Assert.False(rb.IsSleeping());
        // One step at 5 units per second lifts the crate by about 0.1, from 0.5 to nearly 0.6.
        Assert.True(crate.Transform.Position.Y > 0.55f);
        Level.Run(3f);
        Assert.True(rb.IsSleeping());
        rb.WakeUp();
        Level.Steps(1);
        Assert.False(rb.IsSleeping());
        rb.Sleep();
        Level.Steps(1);
        Assert.True(rb.IsSleeping());
    }

    [Theory]
    [InlineData(RigidbodyConstraints.FreezePositionY, true, false)]  // gravity cannot pull it down
    [InlineData(RigidbodyConstraints.FreezePositionX, false, true)]  // the push along X does nothing
    [InlineData(RigidbodyConstraints.None, true, true)]
    public void Frozen_axes_hold_the_body(RigidbodyConstraints constraints, bool movesAlongX, bool falls)
    {
        var ball = Level.Ball("ball", Vector3.Zero);
        var rb = ball.AttachedRigidbody!;
        rb.Constraints = constraints;
        rb.AddForce(new Vector3(5f, 0f, 0f), ForceMode.VelocityChange);
        Level.Run(0.5f);
        var p = ball.Transform.Position;
        // A free body goes 5 × 0.5 = 2.5 along X and falls about 1.2, so both thresholds lie well
        // between moving and held.
        Assert.Equal(movesAlongX, p.X > 1f);
        Assert.Equal(falls, p.Y < -0.5f);
    }

    [Fact]
    public void Velocity_set_before_the_first_step_survives_and_teleports_move_the_body()
    {
        var ball = Level.Ball("ball", Vector3.Zero);
        var rb = ball.AttachedRigidbody!;
        rb.UseGravity = false;
        rb.Velocity = new Vector3(5f, 0f, 0f);
        Level.Run(1f);
        Assert.Equal(5f, ball.Transform.Position.X, 1);
        ball.Transform.Position = new Vector3(0f, 10f, 0f);
        Level.Steps(1);
        // The teleport keeps the velocity: one step at 5 units per second adds 0.1 to the new X of
        // 0.
        Assert.Equal(0.1f, ball.Transform.Position.X, 2);
        Assert.Equal(10f, ball.Transform.Position.Y, 3);
    }
}
