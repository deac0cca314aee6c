/*
 * Checks hinge and ball joints by building bodies through Level, advancing the world frame by
 * frame and measuring how far the joint's anchor strays. The door tests go through Door, Push and
 * Yaw: build it, press on its free edge, read the angle. The ball joint tests share the two boxes
 * from Pair. Connection state and anchors are read after at least one step has run.
 */
using System.Numerics;
using Rivoreva.Engine;
using Xunit;

namespace Rivoreva.Engine.Tests.Physics;

public class JointTests
{
    public JointTests() => Level.Fresh();

    // A 1 m wide door standing on the floor, hinged to the world along its left edge.
    private static HingeJoint Door(bool limits = false, float max = 90f)
    {
        var door = Level.Box("door", new Vector3(0.5f, 1.1f, 0f), new Vector3(1f, 2f, 0.1f));
        door.GameObject.AddComponent<Rigidbody>().Mass = 10f;
        var hinge = door.GameObject.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector3(-0.5f, 0f, 0f);
        hinge.Axis = Vector3.UnitY;
        hinge.UseLimits = limits;
        hinge.MinAngle = -max;
        hinge.MaxAngle = max;
        return hinge;
    }

    /// <summary>
    /// A turn of θ about Y carries +X to (cos θ, 0, −sin θ), so negating Z gives a positive angle
    /// for a positive turn: at 90° the vector is (0, 0, −1) and Atan2(1, 0) yields 90.
    /// </summary>
    private static float Yaw(Transform t)
    {
        var right = Vector3.Transform(Vector3.UnitX, t.Rotation);
        return MathF.Atan2(-right.Z, right.X) * 180f / MathF.PI;
    }

    private static void Push(HingeJoint hinge, float seconds)
    {
        var rb = hinge.GetComponent<Rigidbody>()!;
        for (int i = 0; i < (int)(seconds / Level.Frame); i++)
        {
            // Direction and point both come from the door's current pose, so the 60 N stays square
            // to the door, 1 m from the hinge, and gives a steady 60 N·m towards positive yaw. It
            // is added again before each step.
            rb.AddForceAtPosition(hinge.Transform.TransformDirection(-Vector3.UnitZ) * 60f, hinge.Transform.TransformPoint(new Vector3(0.5f, 0f, 0f)));
            Level.Steps(1);
        }
    }

    [Fact]
    public void A_pushed_door_swings_about_its_hinge_and_the_hinge_stays_put()
    {
        Level.Floor();
        var hinge = Door();
        Level.Steps(1);
        Assert.True(hinge.IsConnected);
        Push(hinge, 0.2f);
        Level.Run(0.2f);

        float yaw = Yaw(hinge.Transform);
        Assert.InRange(yaw, 40f, 90f); // about 60° from a 60 N push held for 0.2 s on a 10 kg door
        Assert.True(Vector3.Distance(hinge.WorldAnchor, new Vector3(0f, 1.1f, 0f)) < 0.03f, $"hinge at {hinge.WorldAnchor}");
        // Only the hinge axis turns: the door still stands upright.
        Assert.True(Vector3.Transform(Vector3.UnitY, hinge.Transform.Rotation).Y > 0.999f);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    public void Limits_stop_the_door_at_its_max_angle(float max)
    {
        // No floor is built here, so the hinge alone carries the door while the push, 75 steps
        // long, goes on pressing it against the limit.
        var hinge = Door(limits: true, max: max);
        Push(hinge, 1.5f);
        float yaw = Yaw(hinge.Transform);
        Assert.InRange(yaw, max - 5f, max + 3f);
        Assert.True(Vector3.Distance(hinge.WorldAnchor, new Vector3(0f, 1.1f, 0f)) < 0.03f);
    }

    private static (BallJoint joint, Rigidbody a, Rigidbody b) Pair()
    {
        Level.Floor();
        var a = Level.Box("upper arm", new Vector3(0f, 3f, 0f), new Vector3(1f, 0.4f, 0.4f));
        var b = Level.Box("forearm", new Vector3(1.2f, 3f, 0f), new Vector3(1f, 0.4f, 0.4f), rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f));
        var ra = a.GameObject.AddComponent<Rigidbody>();
        var rb = b.GameObject.AddComponent<Rigidbody>();
        var joint = a.GameObject.AddComponent<BallJoint>();
        // The anchor is at world (0.6, 3, 0), 0.1 beyond the end of this box.
        joint.Anchor = new Vector3(0.6f, 0f, 0f);
        joint.ConnectedBody = rb;
        return (joint, ra, rb);
    }

    [Fact]
    public void Ball_jointed_boxes_fall_onto_the_floor_together()
    {
        var (joint, a, b) = Pair();
        Level.Steps(1);
        // The forearm is tilted, so its side of the anchor is read back from the pose after one
        // step; the loop then measures how far that point and the joint's own anchor separate.
        var onB = b.Transform.InverseTransformPoint(joint.WorldAnchor);
        float worst = 0f;
        for (int i = 0; i < 150; i++)
        {
            Level.Steps(1);
            worst = MathF.Max(worst, Vector3.Distance(joint.WorldAnchor, b.Transform.TransformPoint(onB)));
        }
        Assert.True(a.Transform.Position.Y < 0.6f && b.Transform.Position.Y < 1f, "both landed");
        Assert.True(worst < 0.05f, $"anchors drifted {worst} apart");
    }

    [Fact]
    public void Destroying_or_disabling_one_side_removes_the_constraint_and_it_comes_back()
    {
        var (joint, a, b) = Pair();
        b.UseGravity = false;
        Level.Steps(1);
        Assert.True(joint.IsConnected);

        b.Enabled = false;
        Level.Steps(1);
        Assert.False(joint.IsConnected);
        b.Enabled = true;
        Level.Steps(1);
        Assert.True(joint.IsConnected);

        EngineObject.Destroy(b.GameObject);
        Level.Run(1f);
        Assert.False(joint.IsConnected);
        Assert.True(a.Transform.Position.Y < 0.6f, "the freed box falls alone");
        // Destroying a joint whose partner is already gone must get through the following frames
        // without an exception.
        EngineObject.Destroy(joint);
        Level.Steps(2);
    }
}
