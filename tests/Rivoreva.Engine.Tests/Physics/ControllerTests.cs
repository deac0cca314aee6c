/*
 * Tests CharacterController.Move on floors, steps, slopes, walls, ledges and platforms. Walker is
 * the driver: in each FixedUpdate it turns a walking velocity into a Move, keeps the returned
 * flags, and collects the hits that the controller reports back during the call. Its Grounded
 * value comes from the last walking Move and decides how the next one presses down.
 * ControllerTests builds scenes, sets Walk, steps the world and reads both components. Where a
 * single motion matters, a test calls Move directly, usually with the Walker disabled so that it
 * adds nothing.
 */
using System.Numerics;
using Rivoreva.Engine;
using Xunit;

namespace Rivoreva.Engine.Tests.Physics;

/// <summary>
/// Drives a character controller the way the character motor does: a horizontal walking
/// velocity, gravity, a push down by at least the step offset while grounded, and the push
/// taken back when the ground is lost. Optionally rides a platform by its measured motion.
/// </summary>
internal sealed class Walker : Component
{
    /// <summary>
    /// In units per second. Only X and Z are used, as the vertical part comes from FallSpeed.
    /// </summary>
    public Vector3 Walk;
    public float FallSpeed;
    /// <summary>
    /// Starts true, so the first step presses the character down. A test that begins in free fall
    /// must clear it, or FallSpeed is reset.
    /// </summary>
    public bool Grounded = true;
    /// <summary>
    /// Set through Ride, which also records the starting position. Setting it alone would make the
    /// first step move the character by the platform's whole offset from a stale position.
    /// </summary>
    public Transform? Platform;
    public CollisionFlags Flags;
    /// <summary>
    /// Holds the hits of the latest walking Move, while Touched keeps the collider names for the
    /// walker's lifetime.
    /// </summary>
    public readonly List<ControllerColliderHit> Hits = new();
    public readonly List<string> Touched = new();
    private Vector3 platformLast;

    private CharacterController Controller => GetComponent<CharacterController>()!;

    protected internal override void FixedUpdate()
    {
        var cc = Controller;
        float dt = Time.DeltaTime;
        if (Platform is not null)
        {
            var p = Platform.Position;
            // The platform's motion since the last call, so a rider follows what has already
            // happened and trails by one step.
            var d = p - platformLast;
            platformLast = p;
            // Skips shifts of less than 1e-5 units, which would cost a Move for rounding noise.
            if (d.LengthSquared() > 1e-10f) cc.Move(d);
        }
        // On the ground the speed is held at a small constant, -0.2 for a 0.02 s step. In the air
        // it grows by 20 per second each second, down to -20.
        FallSpeed = Grounded ? -10f * dt : MathF.Max(FallSpeed - 20f * dt, -20f);
        var offset = new Vector3(Walk.X, FallSpeed, Walk.Z) * dt;
        // At least the step offset, so that stepping down keeps contact. When the horizontal
        // distance is larger it is used instead, which covers descents of up to 45 degrees.
        float push = MathF.Max(cc.StepOffset, new Vector2(offset.X, offset.Z).Length());
        if (Grounded) offset.Y -= push;
        // Cleared before Move, because the hits arrive while that call runs. Hits from the
        // platform's motion are dropped here too.
        Hits.Clear();
        Flags = cc.Move(offset);
        bool was = Grounded;
        Grounded = (Flags & CollisionFlags.Below) != 0;
        // The push was there to find ground, not to fall. When none was found it is given back, or
        // the character would drop by the step offset on leaving a ledge.
        if (was && !Grounded) Transform.Position += new Vector3(0f, push, 0f);
    }

    public void Ride(Transform platform)
    {
        Platform = platform;
        platformLast = platform.Position;
    }

    protected internal override void OnControllerColliderHit(ControllerColliderHit hit)
    {
        Touched.Add(hit.Collider.Name);
        // Stores a copy, so the list keeps its values even if the object passed in is filled again
        // for another hit.
        Hits.Add(new ControllerColliderHit(hit.Controller)
        {
            Collider = hit.Collider, Point = hit.Point, Normal = hit.Normal, MoveDirection = hit.MoveDirection, MoveLength = hit.MoveLength,
        });
    }
}

public class ControllerTests
{
    public ControllerTests() => Level.Fresh();

    /// <summary>A character whose feet stand at <paramref name="feet"/> (capsule 2 high, radius 0.5, centre 1 above the feet).</summary>
    private static (CharacterController Controller, Walker Walker) Character(Vector3 feet)
    {
        var go = new GameObject("player") { Layer = TestLayers.Player };
        go.Transform.Position = feet;
        var cc = go.AddComponent<CharacterController>();
        cc.Center = new Vector3(0f, 1f, 0f);
        var walker = go.AddComponent<Walker>();
        return (cc, walker);
    }

    /// <summary>
    /// The transform is at the feet, because Center lifts the capsule by half its height.
    /// </summary>
    private static float Feet(CharacterController cc) => cc.Transform.Position.Y;

    /// <summary>A ramp rising along +X at <paramref name="degrees"/>, whose top starts at floor level at x = <paramref name="startX"/>.</summary>
    private static BoxCollider Ramp(float degrees, float startX, float length = 10f)
    {
        float a = degrees * MathX.Deg2Rad;
        // Goes half the length up the slope from the start of the top face, then half the
        // thickness of 1 back along the normal (-sin, cos). For 30 degrees, startX = 0 and length
        // 10 the centre is about (4.58, 2.07).
        var center = new Vector3(startX + length * 0.5f * MathF.Cos(a) + 0.5f * MathF.Sin(a), length * 0.5f * MathF.Sin(a) - 0.5f * MathF.Cos(a), 0f);
        return Level.Box("ramp", center, new Vector3(length, 1f, 4f), Layers.Default, MathX.Euler(0f, 0f, degrees));
    }

    [Fact]
    public void Walking_on_flat_ground_stays_grounded_and_standing_still_does_not_drift()
    {
        Level.Floor();
        var (cc, w) = Character(new Vector3(0f, 0.5f, 0f));
        Level.Run(0.5f);
        Assert.True(cc.IsGrounded);
        float rest = Feet(cc);
        // The controller may hover slightly above the surface, but by no more than 0.02.
        Assert.InRange(rest, 0f, 0.02f);
        Level.Run(1f);
        // A further second of being pressed down must not creep into the floor or rise from it.
        Assert.Equal(rest, Feet(cc), 5);

        w.Walk = new Vector3(5f, 0f, 0f);
        var heights = new List<float>();
        for (int i = 0; i < 50; i++)
        {
            Level.Steps(1);
            heights.Add(Feet(cc));
            Assert.True(w.Grounded);
        }
        // 50 steps of 0.02 s at 5 units per second cover 5 units.
        Assert.Equal(5f, cc.Transform.Position.X, 1);
        Assert.True(heights.Max() - heights.Min() < 1e-3f);
        Assert.Equal(5f, cc.Velocity.X, 1);
        Assert.Contains("floor", w.Touched);
    }

    /// <summary>Runs <paramref name="steps"/> physics steps and returns every hit reported meanwhile.</summary>
    private static List<ControllerColliderHit> Record(Walker w, int steps)
    {
        var all = new List<ControllerColliderHit>();
        for (int i = 0; i < steps; i++)
        {
            Level.Steps(1);
            // Gathered after each step, as the walker empties its own list in the next one.
            all.AddRange(w.Hits);
        }
        return all;
    }

    /// <summary>The six face normals of each box.</summary>
    private static Vector3[] Faces(params BoxCollider[] boxes)
        => boxes.SelectMany(b => new[] { b.Transform.Right, b.Transform.Up, b.Transform.Forward })
                .SelectMany(n => new[] { n, -n }).ToArray();

    /// <summary>Every hit reports the normal of one of <paramref name="faces"/>, never one leaning between two faces at an edge.</summary>
    private static void AssertFaceNormals(List<ControllerColliderHit> hits, Vector3[] faces)
    {
        // Two unit vectors 2e-3 apart differ by about 0.1 degrees, so a normal that leans between
        // two faces at an edge does not pass.
        foreach (var h in hits)
            Assert.True(faces.Any(f => Vector3.Distance(f, h.Normal) < 2e-3f), $"{h.Collider.Name} at {h.Point} reported {h.Normal}, not one of the faces expected there");
    }

    /// <summary>
    /// The step offset is left at its default, which must lie between the highest climbed step,
    /// 0.28, and the lowest blocked one, 0.35.
    /// </summary>
    [Theory]
    // step height, walking speed, climbed
    [InlineData(0.1f, 1.5f, true)]
    [InlineData(0.1f, 3.5f, true)]
    [InlineData(0.15f, 4f, true)]
    [InlineData(0.2f, 1.5f, true)]
    [InlineData(0.2f, 3.5f, true)]
    [InlineData(0.25f, 1.5f, true)]
    [InlineData(0.25f, 3.5f, true)]
    [InlineData(0.28f, 1.5f, true)]
    [InlineData(0.28f, 3.5f, true)]
    [InlineData(0.28f, 4f, true)]
    [InlineData(0.35f, 1.5f, false)]
    [InlineData(0.35f, 4f, false)]
    [InlineData(0.6f, 4f, false)]
    public void Steps_lower_than_the_step_offset_are_climbed_and_higher_ones_block(float height, float speed, bool climbs)
    {
        var floor = Level.Floor();
        var step = Level.Box("step", new Vector3(12f, height * 0.5f, 0f), new Vector3(20f, height, 4f)); // its face at x = 2
        var (cc, w) = Character(Vector3.Zero);
        w.Walk = new Vector3(speed, 0f, 0f);
        // At least two seconds, or long enough to walk four units. At 1.5 units per second that is
        // 2.67 s, or 133 steps of 0.02 s, which carries the character past x = 3.
        var hits = Record(w, (int)MathF.Round(MathF.Max(2f, 4f / speed) / Level.Frame));

        // The capsule's round bottom meets the step's edge, yet what is reported is the step's top
        // (settling onto it) or its front (walking into it).
        AssertFaceNormals(hits, Faces(floor, step));
        // The hits whose contact point lies on the step's top front edge, at x = 2 and the step's
        // height.
        var onEdge = hits.Where(h => h.Collider == step && MathF.Abs(h.Point.X - 2f) < 0.01f && MathF.Abs(h.Point.Y - height) < 0.01f).ToList();
        if (climbs)
        {
            Assert.True(cc.Transform.Position.X > 3f, $"at {cc.Transform.Position} flags {w.Flags}");
            Assert.InRange(Feet(cc), height, height + 0.02f);
            Assert.True(w.Grounded);
            // While settling down onto the edge, the normal must be straight up even though the
            // round bottom touches a corner.
            Assert.Contains(onEdge, h => h.Normal == Vector3.UnitY && h.MoveDirection.Y < 0f);
        }
        else
        {
            // For a height of 0.35 the round bottom meets the edge when its centre is √(0.5² -
            // 0.15²) ≈ 0.48 short of x = 2, near 1.52. A step of 0.6 is met by the straight side,
            // at 1.5.
            Assert.InRange(cc.Transform.Position.X, 1f, 1.55f); // the capsule's round bottom stops at the top edge
            Assert.InRange(Feet(cc), -0.01f, 0.05f);
            Assert.True((w.Flags & CollisionFlags.Sides) != 0);
            // An upward normal from a blocked step would look like ground to whoever reads the
            // hits.
            Assert.DoesNotContain(hits, h => h.Collider == step && h.Normal.Y > 0f);
        }
    }

    // A slope rising along +X from a lip above the floor; a slope's top flush with a plateau; a plateau
    // ending in a slope falling away, flush or (slightly misplaced) standing a hair above the plateau.
    public enum Rim { LowerLipOf30, TallLowerLipOf30, TopOf20OntoPlateau, CrestDownOnto30, ProudCrestDownOnto60 }

    [Theory]
    [InlineData(Rim.LowerLipOf30)]
    [InlineData(Rim.TallLowerLipOf30)]
    [InlineData(Rim.TopOf20OntoPlateau)]
    [InlineData(Rim.CrestDownOnto30)]
    [InlineData(Rim.ProudCrestDownOnto60)]
    public void Walking_over_the_rim_of_a_slope_reports_the_slope_where_the_capsule_stands_on_it(Rim rim)
    {
        bool crest = rim is Rim.CrestDownOnto30 or Rim.ProudCrestDownOnto60;
        // For a crest the floor lies far below, so that the plateau at height 0 is the ground
        // walked on and the slope can fall away from it.
        var floor = Level.Floor(crest ? -10f : 0f);
        float degrees = rim switch { Rim.TopOf20OntoPlateau => 20f, Rim.ProudCrestDownOnto60 => 60f, _ => 30f };
        float a = degrees * MathX.Deg2Rad;
        var boxes = new List<BoxCollider> { floor };
        Vector3 slope;
        Vector3 rimPoint;
        if (crest)
        {
            // A level plateau ending at x = 2, then a slope falling away along +X.
            boxes.Add(Level.Box("plateau", new Vector3(-3f, -0.5f, 0f), new Vector3(10f, 1f, 4f)));
            // The outward normal of the falling top face, which leans towards +X. The rising slope
            // below has its X negated.
            slope = new Vector3(MathF.Sin(a), MathF.Cos(a), 0f);
            // The raised rim stands 0.002 above the plateau, a tiny edge that must not be reported
            // as a wall or as a different slope.
            rimPoint = new Vector3(2f, rim == Rim.ProudCrestDownOnto60 ? 0.002f : 0f, 0f);
            var along = new Vector3(MathF.Cos(a), -MathF.Sin(a), 0f);
            // From the rim, half the length of 10 down the slope and half the thickness below its
            // surface, so that the top face starts exactly at the rim.
            boxes.Add(Level.Box("slope", rimPoint + along * 5f - slope * 0.5f, new Vector3(10f, 1f, 4f), Layers.Default, MathX.Euler(0f, 0f, -degrees)));
        }
        else
        {
            // A slope rising along +X whose lower rim stands a lip above the floor (or is flush with it).
            float lip = rim switch { Rim.LowerLipOf30 => 0.1f, Rim.TallLowerLipOf30 => 0.25f, _ => 0f };
            // The slope onto the plateau is shorter: 3 units at 20 degrees rise about 1.03, so the
            // walk has time to reach the top.
            float length = rim == Rim.TopOf20OntoPlateau ? 3f : 6f;
            slope = new Vector3(-MathF.Sin(a), MathF.Cos(a), 0f);
            var along = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            var low = new Vector3(2f, lip, 0f);
            boxes.Add(Level.Box("slope", low + along * (length * 0.5f) - slope * 0.5f, new Vector3(length, 1f, 4f), Layers.Default, MathX.Euler(0f, 0f, degrees)));
            rimPoint = low;
            if (rim == Rim.TopOf20OntoPlateau)
            {
                // A plateau flush with the slope's top rim, which sinks into it.
                rimPoint = low + along * length;
                boxes.Add(Level.Box("plateau", new Vector3(rimPoint.X + 5f, rimPoint.Y * 0.5f, 0f), new Vector3(10f, rimPoint.Y, 4f)));
            }
        }
        var (cc, w) = Character(Vector3.Zero);
        w.Walk = new Vector3(2f, 0f, 0f);
        var hits = Record(w, 150);

        // What faces upwards is the level ground or the slope: never a face hidden inside the neighbouring block.
        var faces = Faces(boxes.ToArray()).Where(f => f.Y <= 1e-3f).Append(Vector3.UnitY).Append(slope).ToArray();
        // The upper end of a falling slope leans upwards and lies inside the plateau. Its normal
        // is not in the list, so reporting it fails here.
        AssertFaceNormals(hits, faces);
        Assert.True(w.Grounded);
        // Progress past the rim is checked apart from the normals, since a character stuck at the
        // rim could still report correct ones.
        Assert.True(cc.Transform.Position.X > rimPoint.X + 1f, $"stopped at {cc.Transform.Position}");
        var slopeBox = boxes.Single(b => b.Name == "slope");
        Assert.Contains(hits, h => h.Collider == slopeBox && Vector3.Distance(h.Normal, slope) < 2e-3f && h.MoveDirection.Y < 0f);
        if (rim is Rim.LowerLipOf30 or Rim.TallLowerLipOf30)
        {
            // Stepping onto the lip settles on the rim itself, which reads as the slope, not as level ground.
            Assert.Contains(hits, h => Vector3.Distance(h.Point, rimPoint) < 0.01f && Vector3.Distance(h.Normal, slope) < 2e-3f);
        }
    }

    [Fact]
    public void Walls_stop_a_head_on_walk_and_are_slid_along_at_an_angle()
    {
        Level.Floor();
        Level.Box("wall", new Vector3(3f, 1.5f, 0f), new Vector3(1f, 3f, 20f));
        var (cc, w) = Character(Vector3.Zero);
        w.Walk = new Vector3(5f, 0f, 0f);
        Level.Run(1f);
        // The wall's face is at 2.5 and the capsule's radius is 0.5, so its centre cannot pass 2.
        // It may stop up to 0.03 short.
        Assert.InRange(cc.Transform.Position.X, 1.97f, 2f - 0.5f + 0.5f);
        Assert.Equal(0f, cc.Transform.Position.Z, 3);
        Assert.True((w.Flags & CollisionFlags.Sides) != 0);
        // Velocity tells how the character really moved, not the 5 units per second that were
        // asked for.
        Assert.Equal(0f, cc.Velocity.X, 2);

        w.Walk = new Vector3(3f, 0f, 4f); // 5 units per second, 53° off the wall's normal
        Level.Run(1f);
        Assert.InRange(cc.Transform.Position.X, 1.97f, 2f);
        Assert.InRange(cc.Transform.Position.Z, 3.9f, 4.05f); // keeps the along-wall part of the walk
        Assert.True(w.Grounded);
    }

    [Fact]
    public void Slopes_steeper_than_the_limit_are_not_climbed_but_gentle_ramps_are()
    {
        Level.Floor();
        Ramp(60f, 2f);
        var (cc, w) = Character(Vector3.Zero);
        w.Walk = new Vector3(5f, 0f, 0f);
        Level.Run(2f);
        Assert.True(Feet(cc) < 0.1f, $"climbed to {Feet(cc)}");
        Assert.True(cc.Transform.Position.X < 2f);

        // Clears the steep ramp, the first character and its walker before the second half reuses
        // the same variables.
        Level.Fresh();
        Level.Floor();
        Ramp(20f, 2f);
        (cc, w) = Character(Vector3.Zero);
        w.Walk = new Vector3(5f, 0f, 0f);
        float x = 0f;
        for (int i = 0; i < 60; i++)
        {
            Level.Steps(1);
            // The first step is exempt, as the character has only just been placed.
            Assert.True(w.Grounded || i == 0, $"lost the ground at step {i}, x = {cc.Transform.Position.X}");
            x = cc.Transform.Position.X;
        }
        Assert.InRange(x, 4.5f, 6f); // a little slower than 6 units on the level, as the rise is walked too
        // The height of the ramp's surface below the character: at x = 5 it is 3 × tan 20° ≈ 1.09.
        // The round bottom touches a little uphill, which lifts the feet about 0.03 above that,
        // within the one-decimal comparison.
        Assert.Equal((x - 2f) * MathF.Tan(20f * MathX.Deg2Rad), Feet(cc), 1);
        Assert.Contains(w.Hits, h => h.Collider.Name == "ramp" && MathF.Abs(h.Normal.Y - MathF.Cos(20f * MathX.Deg2Rad)) < 0.02f);
    }

    [Fact]
    public void Walking_off_a_ledge_falls_and_lands_on_the_ground_below()
    {
        Level.Box("ledge", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f));
        Level.Floor();
        var (cc, w) = Character(new Vector3(0f, 2f, 0f));
        w.Walk = new Vector3(4f, 0f, 0f);
        // Ten steps reach x = 0.8, well before the ledge ends at 2, so the character must still be
        // on it.
        Level.Steps(10);
        Assert.True(w.Grounded);
        Level.Steps(30);
        Assert.True(cc.Transform.Position.X > 2.5f);
        var airborne = false;
        // Ends at the first landing after being in the air. Grounded alone would not do, because
        // it is also true before the ledge is left; the count of 100 stops a fall that never
        // lands.
        for (int i = 0; i < 100 && !(airborne && w.Grounded); i++)
        {
            Level.Steps(1);
            airborne |= !w.Grounded;
        }
        Assert.True(airborne);
        Assert.True(w.Grounded);
        Assert.InRange(Feet(cc), 0f, 0.02f);
        Assert.True((w.Flags & CollisionFlags.Below) != 0);
    }

    [Fact]
    public void A_fast_fall_stops_on_a_thin_floor()
    {
        Level.Box("plank", new Vector3(0f, 0f, 0f), new Vector3(4f, 0.05f, 4f));
        var (cc, w) = Character(new Vector3(0f, 30f, 0f));
        // Keeps the first step from resetting the fall speed set on the next line.
        w.Grounded = false;
        w.FallSpeed = -20f;
        // At 20 units per second a step covers 0.4, eight times the plank's thickness, so checking
        // only the end position could jump over it. The 30 units take 1.5 s of this run.
        Level.Run(2f);
        Assert.True(w.Grounded);
        // The plank's top is at 0.025, half its thickness.
        Assert.InRange(Feet(cc), 0.025f, 0.05f);
    }

    [Fact]
    public void A_floor_of_adjacent_boxes_is_crossed_without_catching_on_the_seams()
    {
        for (int i = 0; i < 20; i++)
            Level.Box("tile" + i, new Vector3(i, -0.5f + (i % 2) * 1e-4f, 0f), new Vector3(1f, 1f, 1f));
        var (cc, w) = Character(new Vector3(0f, 0f, 0f));
        w.Walk = new Vector3(0f, 0f, 0f);
        Level.Steps(5);
        // A slight sideways part makes the character meet the seams at an angle as well.
        w.Walk = new Vector3(5f, 0f, 0.2f);
        Level.Run(3f);
        Assert.InRange(cc.Transform.Position.X, 14.5f, 15.5f);
        Assert.True(w.Grounded);
        // These are the flags of the last step; the distance above shows that no earlier seam held
        // the character up.
        Assert.True((w.Flags & CollisionFlags.Sides) == 0);
    }

    [Fact]
    public void Hits_report_the_ground_and_ceilings_and_skip_the_characters_own_colliders()
    {
        Level.Floor();
        Level.Box("ceiling", new Vector3(0f, 2.6f, 0f), new Vector3(4f, 0.2f, 4f));
        var (cc, w) = Character(Vector3.Zero);
        var hand = new GameObject("hand");
        hand.Transform.SetParent(cc.Transform, false);
        // The hand reaches from x = 0.45 to 0.75 and so overlaps the capsule. If it were not
        // skipped, it would be hit at once.
        hand.Transform.LocalPosition = new Vector3(0.6f, 1f, 0f);
        hand.AddComponent<BoxCollider>().Size = new Vector3(0.3f);
        cc.GameObject.AddComponent<SphereCollider>().IsTrigger = true;
        Level.Steps(5);

        // A single hit shows that neither the hand nor the trigger on the character itself was
        // reported along with the floor.
        var ground = Assert.Single(w.Hits);
        Assert.Equal("floor", ground.Collider.Name);
        Assert.Equal(Vector3.UnitY, ground.Normal, new VectorComparer(1e-3f));
        Assert.Equal(0f, ground.Point.Y, 2);
        Assert.True(ground.MoveDirection.Y < 0f);
        Assert.Same(cc, ground.Controller);

        // A direct Move does not go through the walker's FixedUpdate, so the list must be emptied
        // by hand.
        w.Hits.Clear();
        var flags = cc.Move(new Vector3(0f, 1f, 0f));
        Assert.True((flags & CollisionFlags.Above) != 0);
        // The ceiling's underside is at 2.5 and the head at 2, which leaves about half of the
        // requested unit.
        Assert.InRange(cc.Transform.Position.Y, 0.45f, 0.5f);
        Assert.Equal("ceiling", Assert.Single(w.Hits).Collider.Name);
        Assert.DoesNotContain("hand", w.Touched);
        Assert.DoesNotContain("player", w.Touched);
    }

    [Fact]
    public void A_character_on_a_moving_platform_is_told_what_it_stands_on_and_rides_it()
    {
        Level.Floor();
        var platform = Level.Box("platform", new Vector3(0f, 0.5f, 0f), new Vector3(3f, 0.4f, 3f));
        var rb = platform.GameObject.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        var (cc, w) = Character(new Vector3(0f, 0.8f, 0f));
        Level.Steps(5);
        Assert.Equal("platform", w.Hits[^1].Collider.Name);
        // Called once the character has settled, so the platform's motion is measured from its
        // present position.
        w.Ride(platform.Transform);
        float start = Feet(cc);
        for (int i = 0; i < 100; i++)
        {
            // Up and sideways: 1 unit along X and 0.5 up over two seconds.
            rb.MovePosition(platform.Transform.Position + new Vector3(0.01f, 0.005f, 0f));
            Level.Steps(1);
            Assert.True(w.Grounded, $"lost the platform at step {i}");
        }
        Assert.Equal(1f, platform.Transform.Position.X, 3);
        Assert.Equal(1f, cc.Transform.Position.X, 1);
        // 100 steps of 0.005 raise the platform by 0.5, and being one step behind costs the rider
        // 0.005.
        Assert.InRange(Feet(cc), start + 0.49f, start + 0.51f); // the rider follows a step behind, as the motor does
        Assert.Equal("platform", w.Hits[^1].Collider.Name);
    }

    [Fact]
    public void The_controller_pushes_no_body_and_is_not_pushed_by_one()
    {
        Level.Floor();
        var crate = Level.Box("crate", new Vector3(2f, 0.5f, 0f), Vector3.One);
        crate.GameObject.AddComponent<Rigidbody>().Mass = 5f;
        var (cc, w) = Character(Vector3.Zero);
        Level.Run(0.5f);
        w.Walk = new Vector3(5f, 0f, 0f);
        Level.Run(1f);
        // PushForce is not set here, so this also checks that pushing is off by default.
        Assert.Equal(2f, crate.Transform.Position.X, 2);
        // The crate's near face is at 1.5, which stops a capsule of radius 0.5 at x = 1.
        Assert.InRange(cc.Transform.Position.X, 0.9f, 1.01f);

        // A body dropped onto the character falls through it rather than shoving it.
        w.Walk = Vector3.Zero;
        var ball = Level.Ball("ball", new Vector3(cc.Transform.Position.X, 4f, 0f), 0.3f);
        var before = cc.Transform.Position;
        Level.Run(1.5f);
        Assert.Equal(before, cc.Transform.Position, new VectorComparer(1e-3f));
        // The ball has passed through the character and lies near the floor. Without this check, a
        // ball resting on the head would also leave the character unmoved.
        Assert.True(ball.Transform.Position.Y < 0.5f);
    }

    [Fact]
    public void A_disabled_controller_does_not_move_and_bad_motion_is_refused()
    {
        Level.Floor();
        var (cc, w) = Character(Vector3.Zero);
        // With the walker off, any movement from here on comes from the direct calls.
        w.Enabled = false;
        Level.Steps(1);
        var at = cc.Transform.Position;
        // A motion that is not a number must be refused whole, as it would otherwise spoil the
        // position for good.
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(float.NaN, 0f, 0f)));
        Assert.Equal(at, cc.Transform.Position);
        cc.Enabled = false;
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(1f, 0f, 0f)));
        Assert.Equal(at, cc.Transform.Position);
        // The ray crosses the place of the capsule at half its height and looks at the player
        // layer alone, so a miss shows that a disabled controller is gone from queries too.
        Assert.False(Rivoreva.Engine.Physics.Raycast(new Vector3(0f, 1f, -5f), Vector3.UnitZ, out _, 10f, 1 << TestLayers.Player));
    }

    public enum Spawn { Touching, JustAbove, JustInside, DroppedByRay, TouchingAMesh, JustInsideAMesh }

    [Theory]
    [InlineData(Spawn.Touching)]
    [InlineData(Spawn.JustAbove)]
    [InlineData(Spawn.JustInside)]
    [InlineData(Spawn.DroppedByRay)]
    [InlineData(Spawn.TouchingAMesh)]
    [InlineData(Spawn.JustInsideAMesh)]
    public void A_character_spawned_on_the_ground_never_sinks_into_it(Spawn spawn)
    {
        // An odd floor height, so the ray's hit point is not a round number.
        float top = spawn == Spawn.DroppedByRay ? 0.3719f : 0f;
        // The mesh floor is a bare surface of two triangles with no thickness below, unlike the
        // box floor.
        if (spawn is Spawn.TouchingAMesh or Spawn.JustInsideAMesh)
            new GameObject("floor").AddComponent<MeshCollider>().SetTriangles([new(-5f, 0f, -5f), new(5f, 0f, -5f), new(5f, 0f, 5f), new(-5f, 0f, 5f)], [0, 2, 1, 0, 3, 2]);
        else Level.Floor(top);
        // Where the feet start relative to the floor. A ray that misses gives NaN, which fails the
        // comparisons below and does not pass unnoticed.
        float feet = spawn switch
        {
            Spawn.JustAbove => 0.001f,
            Spawn.JustInside or Spawn.JustInsideAMesh => -0.005f,
            Spawn.DroppedByRay => Rivoreva.Engine.Physics.Raycast(new Vector3(0.3f, 5f, -0.2f), -Vector3.UnitY, out var ground, 10f) ? ground.Point.Y : float.NaN,
            _ => 0f,
        };
        var (cc, w) = Character(new Vector3(0.3f, feet, -0.2f));
        for (int i = 0; i < 10; i++)
        {
            Level.Steps(1);
            // Checked from the first step on, so a character that starts 0.005 inside must be
            // lifted out at once.
            Assert.True(Feet(cc) > top - 1e-3f, $"step {i}: feet at {Feet(cc)}, below the floor at {top}");
            Assert.True(Feet(cc) < top + 0.03f, $"step {i}: feet at {Feet(cc)}, above the floor at {top}");
            // Being lifted out or pressed down must not appear as speed: 1 unit per second is 0.02
            // in one step.
            Assert.True(MathF.Abs(cc.Velocity.Y) < 1f, $"step {i}: velocity {cc.Velocity}");
            Assert.True(w.Grounded, $"step {i}: not grounded");
        }
    }

    public enum Standing { FlatSideways, FlatSidewaysTwice, FlatAHairDown, AcrossARamp, UnderALowCeilingRising, HoveringAbove, OffALedge, Jumping }

    [Theory]
    [InlineData(Standing.FlatSideways, true)]
    [InlineData(Standing.FlatSidewaysTwice, true)]
    [InlineData(Standing.FlatAHairDown, true)]
    [InlineData(Standing.AcrossARamp, true)]
    [InlineData(Standing.UnderALowCeilingRising, true)]
    [InlineData(Standing.HoveringAbove, false)]
    [InlineData(Standing.OffALedge, false)]
    [InlineData(Standing.Jumping, false)]
    public void A_move_without_a_fall_still_reports_the_ground_the_capsule_stands_on(Standing how, bool grounded)
    {
        // The collider whose hits are counted at the end. The ledge ends at x = 0, and the ramp
        // passes below the character at a height of about 2.89.
        BoxCollider ground = how switch
        {
            Standing.AcrossARamp => Ramp(30f, -5f),
            Standing.OffALedge => Level.Box("ledge", new Vector3(-2f, -0.5f, 0f), new Vector3(4f, 1f, 4f)),
            _ => Level.Floor(),
        };
        if (how == Standing.UnderALowCeilingRising) Level.Box("ceiling", new Vector3(0f, 2.12f, 0f), new Vector3(4f, 0.2f, 4f)); // a skin over the head
        // Most cases drop from 1 and land within the 30 steps. The low ceiling's underside is at
        // 2.02, so that character must start on the floor, with 0.02 above its head.
        float spawn = how switch { Standing.HoveringAbove => 0.1f, Standing.AcrossARamp => 3.5f, Standing.UnderALowCeilingRising => 0f, _ => 1f };
        var (cc, w) = Character(new Vector3(how == Standing.OffALedge ? -0.2f : 0f, spawn, 0f));
        // Switched off before any step, so the hovering character is not pulled down and has never
        // touched the ground.
        if (how == Standing.HoveringAbove) w.Enabled = false;
        Level.Steps(how == Standing.HoveringAbove ? 1 : 30);
        w.Enabled = false;
        var normal = ground.Transform.Up;
        // Confirms the starting state, so that a result after the move cannot come from a bad
        // setup.
        Assert.Equal(how != Standing.HoveringAbove, cc.IsGrounded);

        // The ledge case moves the centre from -0.2 to 0.8, further past the edge than the radius.
        // The jump gets 0.1 clear of the floor, whereas the rise under the ceiling is stopped
        // after about 0.02 and stays within reach of the ground.
        var motion = how switch
        {
            Standing.FlatAHairDown => new Vector3(0.1f, -1e-4f, 0f),
            Standing.AcrossARamp => new Vector3(0f, 0f, 0.1f),
            Standing.UnderALowCeilingRising => new Vector3(0f, 0.2f, 0f),
            Standing.OffALedge => new Vector3(1f, 0f, 0f),
            Standing.Jumping => new Vector3(0f, 0.1f, 0f),
            _ => new Vector3(0.1f, 0f, 0f),
        };
        var before = cc.Transform.Position;
        w.Hits.Clear();
        var flags = cc.Move(motion);
        // The second move starts from where a sideways move ended, so the ground must be found
        // again without a fall in between. Clearing the hits leaves those of the second move
        // alone.
        if (how == Standing.FlatSidewaysTwice)
        {
            w.Hits.Clear();
            flags = cc.Move(motion);
        }

        Assert.Equal(grounded, (flags & CollisionFlags.Below) != 0);
        Assert.Equal(grounded, cc.IsGrounded);
        var touched = w.Hits.Where(h => h.Collider == ground).ToList();
        if (grounded)
        {
            // The ground must be reported once, even when the motion also meets it on the way.
            var hit = Assert.Single(touched);
            Assert.Equal(normal, hit.Normal, new VectorComparer(1e-3f));
            // The direction is that of the requested motion, not of the downward search that found
            // the ground.
            Assert.Equal(MathX.Normalized(motion), hit.MoveDirection, new VectorComparer(1e-5f));
            // Only reported: a sideways move is not pulled down onto the ground.
            Assert.True(cc.Transform.Position.Y >= before.Y + MathF.Min(motion.Y, 0f) - 1e-4f, $"{before} moved to {cc.Transform.Position}");
        }
        else Assert.Empty(touched);
        if (how == Standing.UnderALowCeilingRising) Assert.True((flags & CollisionFlags.Above) != 0);
    }
}
