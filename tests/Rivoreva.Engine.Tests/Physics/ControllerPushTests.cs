/*
 * Checks how a CharacterController with a PushForce shoves the bodies it walks into, and that it
 * neither enters nor tips them. Character builds the controller together with a Walker, which
 * calls Move in each fixed step from the walking velocity a test sets. The tests let the scene
 * settle first, then walk and compare positions, often after each step so that a brief overlap is
 * not missed. The limits cover mass, top speed, standing on a body and a hinged door.
 */
using System.Numerics;
using Rivoreva.Engine;
using Xunit;

namespace Rivoreva.Engine.Tests.Physics;

/// <summary>A character controller with a push force walking into bodies.</summary>
public class ControllerPushTests
{
    public ControllerPushTests() => Level.Fresh();

    private const float Push = 150f;

    /// <summary>
    /// Builds a character whose transform is at its feet. The gap calculations in the tests repeat
    /// the radius of 0.4 as a plain number, so the two must change together.
    /// </summary>
    private static (CharacterController Controller, Walker Walker) Character(Vector3 feet, float push = Push)
    {
        var go = new GameObject("player") { Layer = TestLayers.Player };
        go.Transform.Position = feet;
        var cc = go.AddComponent<CharacterController>();
        cc.Center = new Vector3(0f, 1f, 0f);
        cc.Radius = 0.4f;
        cc.PushForce = push;
        return (cc, go.AddComponent<Walker>());
    }

    /// <summary>
    /// PushOff uses the same 3 mass units as Light but no push force, so its zero movement comes
    /// from the force setting and not from the weight.
    /// </summary>
    public enum Body { Light, Middling, Heavy, Kinematic, Static, PushOff }

    [Theory]
    // what stands in the way, least and most it is shoved in 2 s of walking at 4 units a second
    [InlineData(Body.Light, 5.5f, 7.5f)]
    [InlineData(Body.Middling, 1f, 7.5f)]
    [InlineData(Body.Heavy, 0f, 0.1f)]
    [InlineData(Body.Kinematic, 0f, 0f)]
    [InlineData(Body.Static, 0f, 0f)]
    [InlineData(Body.PushOff, 0f, 0f)]
    public void Walking_into_a_box_shoves_it_by_its_mass_and_the_character_stays_behind_it(Body what, float least, float most)
    {
        Level.Floor();
        var box = Level.Box("crate", new Vector3(1.5f, 0.5f, 0f), new Vector3(1f, 1f, 1f));
        if (what != Body.Static)
        {
            var rb = box.GameObject.AddComponent<Rigidbody>();
            rb.Mass = what switch { Body.Middling => 30f, Body.Heavy => 120f, _ => 3f };
            rb.IsKinematic = what == Body.Kinematic;
        }
        var (cc, w) = Character(Vector3.Zero, what == Body.PushOff ? 0f : Push);
        Level.Run(0.3f);
        // Taken after settling, so that the box's first contact with the floor does not count as
        // being shoved.
        var start = box.Transform.Position;
        w.Walk = new Vector3(4f, 0f, 0f);
        float worstGap = float.MaxValue;
        for (int i = 0; i < 100; i++)
        {
            Level.Steps(1);
            // The capsule's front never goes into the box's back face.
            worstGap = MathF.Min(worstGap, box.Transform.Position.X - 0.5f - (cc.Transform.Position.X + 0.4f));
        }
        var moved = box.Transform.Position - start;
        // The character starts 0.6 short of the box and walks at most 4 × 2 = 8 units, so a box
        // moved by contact goes about 7.4. More than 7.5 would mean that it was thrown ahead.
        Assert.InRange(moved.X, least, most);
        // The sideways allowance grows with the distance: a box shoved 5 units may drift 0.12.
        Assert.True(MathF.Abs(moved.Z) < 0.02f + 0.02f * moved.X && MathF.Abs(moved.Y) < 0.02f, $"the box went {moved}");
        // An up axis with Y above 0.99 leans by less than about 8 degrees.
        Assert.True(Vector3.Transform(Vector3.UnitY, box.Transform.Rotation).Y > 0.99f, "the box tipped");
        Assert.True(worstGap > -0.02f, $"the character went {-worstGap} into the box");
        if (what == Body.Light) Assert.True(box.GetComponent<Rigidbody>()!.Velocity.X > 3f, "a light box keeps walking pace");
        Assert.True(w.Grounded);
    }

    [Fact]
    public void A_sprint_shoves_a_light_box_no_faster_than_the_push_speed_limit()
    {
        Level.Floor();
        var box = Level.Box("crate", new Vector3(1.5f, 0.5f, 0f), new Vector3(1f, 1f, 1f));
        var rb = box.GameObject.AddComponent<Rigidbody>();
        var (_, w) = Character(Vector3.Zero);
        Level.Run(0.3f);
        w.Walk = new Vector3(14f, 0f, 0f);
        float fastest = 0f;
        for (int i = 0; i < 40; i++)
        {
            Level.Steps(1);
            fastest = MathF.Max(fastest, rb.Velocity.Length());
        }
        // The lower bound matters too: the box must come close to the limit, or a weak push would
        // pass as a working cap.
        Assert.InRange(fastest, CharacterController.MostPushSpeed - 1f, CharacterController.MostPushSpeed + 0.1f);
    }

    [Fact]
    public void Standing_or_walking_on_a_box_does_not_push_it()
    {
        Level.Floor();
        var box = Level.Box("crate", new Vector3(0f, 0.25f, 0f), new Vector3(3f, 0.5f, 3f));
        box.GameObject.AddComponent<Rigidbody>().Mass = 2f;
        Level.Run(0.5f);
        var start = box.Transform.Position;
        // The feet start just above the box's top at 0.5.
        var (cc, w) = Character(new Vector3(-1f, 0.52f, 0f));
        Level.Run(1f);
        w.Walk = new Vector3(2f, 0f, 0f);
        Level.Run(0.8f);
        w.Walk = Vector3.Zero;
        Level.Run(0.5f);

        Assert.True(w.Grounded);
        // 2 × 0.8 = 1.6 units from -1 gives 0.6, which is still well inside the box's edge at 1.5.
        Assert.InRange(cc.Transform.Position.X, 0.4f, 0.7f);
        Assert.InRange(cc.Transform.Position.Y, 0.5f, 0.53f);
        Assert.True(Vector3.Distance(box.Transform.Position, start) < 0.02f, $"the box went from {start} to {box.Transform.Position}");
    }

    [Fact]
    public void Walking_into_a_hinged_door_swings_it_open_about_its_hinge_and_the_character_follows_it_without_passing_through()
    {
        // The centre height of 1.05 leaves 0.05 under the door, so it swings clear of the floor.
        Level.Floor();
        // A door 1 wide across the walk, hung on its left edge at x = 0.
        var door = Level.Box("door", new Vector3(0.5f, 1.05f, 0f), new Vector3(1f, 2f, 0.08f));
        door.GameObject.AddComponent<Rigidbody>().Mass = 15f;
        var hinge = door.GameObject.AddComponent<HingeJoint>();
        // In the door's own space, half its width to the left of the centre, which is x = 0 in the
        // world.
        hinge.Anchor = new Vector3(-0.5f, 0f, 0f);
        hinge.UseLimits = true;
        hinge.MinAngle = -100f;
        hinge.MaxAngle = 100f;
        // Walking at x = 0.6 meets the door away from its hinge, so the push has a lever arm to
        // turn it.
        var (cc, w) = Character(new Vector3(0.6f, 0f, -1.5f));
        Level.Run(0.3f);
        var pivot = hinge.WorldAnchor;
        Assert.True(hinge.IsConnected);

        w.Walk = new Vector3(0f, 0f, 2.5f);
        float deepest = 0f;
        for (int i = 0; i < 150; i++)
        {
            Level.Steps(1);
            // How far the capsule reaches into the door's slab, measured in the door's own frame.
            var local = door.Transform.InverseTransformPoint(cc.CapsuleCenter());
            var nearest = new Vector3(Math.Clamp(local.X, -0.5f, 0.5f), 0f, Math.Clamp(local.Z, -0.04f, 0.04f));
            // The distance from the capsule's axis to the nearest point of the slab, less the
            // radius. Height is ignored because both stand upright; a negative gap is overlap.
            float gap = new Vector2(local.X - nearest.X, local.Z - nearest.Z).Length() - 0.4f;
            deepest = MathF.Min(deepest, gap);
        }

        var along = door.Transform.TransformDirection(Vector3.UnitX);
        // The door's X axis starts at 0 degrees and turns towards +Z as it opens. The range below
        // ends one degree past the hinge's limit of 100.
        float opened = MathF.Atan2(along.Z, along.X) * 180f / MathF.PI;
        Assert.InRange(opened, 60f, 101f);
        Assert.True(Vector3.Distance(hinge.WorldAnchor, pivot) < 0.05f, $"the hinge moved to {hinge.WorldAnchor}");
        Assert.True(deepest > -0.03f, $"the character went {-deepest} into the door");
        Assert.True(cc.Transform.Position.Z > 1f, $"the character is stuck at {cc.Transform.Position}");
    }
}
