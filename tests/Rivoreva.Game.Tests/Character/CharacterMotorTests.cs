/*
 * Drives CharacterMotor through small box levels one physics step at a time and checks its speeds,
 * positions and messages. A test calls Level.New first, since that resets the shared state and
 * makes the world that later objects join, then builds boxes and a walker, sets the motor's input
 * fields and runs frames. Results are read from the motor and from the MessageCounter on the same
 * object. Walkers mostly spawn 0.05 above their ground, so many tests run a few frames to settle
 * before they act. The private helpers replay a jump, a drop or a steady walk for several tests.
 */
using System.Numerics;
using Rivoreva.Engine;
using Xunit;

namespace Rivoreva.Game.Tests.Character;

public class CharacterMotorTests
{
    /// <summary>
    /// About 5.657 units/s. Against the full gravity of 20 units/s² this is used up in 0.283 s.
    /// </summary>
    private static readonly float TakeOffSpeed = MathF.Sqrt(32f);

    [Fact]
    public void StandingStill_StaysGroundedWithoutFalling()
    {
        var w = Level.New();
        Level.Floor();
        var m = Level.Walker(new Vector3(0f, 0.05f, 0f));
        w.Run(1f);

        Assert.True(m.grounded);
        Assert.True(m.IsActive);
        Assert.Equal(0, m.Counter().Falls);
        // The tolerance is smaller than the 0.05 spawn gap, so this also proves that the feet came
        // down to the floor.
        Assert.Equal(0f, m.Transform.Position.Y, 0.02f);
        Assert.Equal(Vector3.UnitY, m.groundNormal);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.001f)]
    [InlineData(-0.005f)]
    public void APlayerSpawnedOnTheFloor_NeverSinksIntoIt_AndDoesNotDieOfTheFirstStep(float feet)
    {
        var w = Level.New();
        Level.Floor();
        var c = Characters.Make<PlayerCharacter>(new Vector3(0f, feet, 0f));
        // Checked after each of the 25 steps, because a dip that lasts one step would be gone by
        // the end. A spawn at -0.005 has to be lifted above -0.001 within the first step.
        for (int i = 0; i < 25; i++)
        {
            w.Frame(Level.Step);
            Assert.True(c.Transform.Position.Y > -1e-3f, $"step {i}: feet at {c.Transform.Position.Y}");
            Assert.True(MathF.Abs(c.Motor!.OjectVelocity.Y) < 1f, $"step {i}: velocity {c.Motor.OjectVelocity}");
        }
        Assert.Equal(0, c.Counter().Deaths);
        Assert.Equal(0, c.Counter().Falls);
        Assert.True(c.isAlive);
        Assert.True(c.Motor!.grounded);
    }

    /// <summary>Peak height and how many steps ran with the reduced gravity of a held jump.</summary>
    private static (float Peak, int ReducedSteps, float TakeOff) Jump(bool hold, float? ceiling = null)
    {
        var w = Level.New();
        Level.Floor();
        // The box is 1 thick, so a centre half a unit higher puts its underside exactly at the
        // requested height.
        if (ceiling is { } c) Level.Box("Ceiling", new Vector3(0f, c + 0.5f, 0f), new Vector3(10f, 1f, 10f));
        var m = Level.Walker(new Vector3(0f, 0.05f, 0f));
        // Ten frames to settle on the floor, so that the jump starts from the ground.
        w.Run(0.2f);
        m.inputJump = true;
        w.Frame(Level.Step);
        // Read after the very step that took off; the callers expect the full √32 here, with no
        // gravity taken off yet.
        float takeOff = m.movement.velocity.Y;
        // A tap is therefore a press lasting exactly one frame.
        if (!hold) m.inputJump = false;
        float peak = 0f, last = takeOff;
        int reduced = 0;
        // Ends on landing or after 100 steps (2 s). Running out of steps is caught by the grounded
        // check below, and a jump that never left the ground by the Jumps count.
        for (int i = 0; i < 100 && !m.grounded; i++)
        {
            w.Frame(Level.Step);
            float vy = m.movement.velocity.Y;
            // Halved gravity takes 10 × 0.02 = 0.2 off the speed in a step, full gravity 0.4. So
            // 5.657 to 5.457 is counted and 5.657 to 5.257 is not.
            if (MathF.Abs(vy - last + 0.2f) < 0.01f) reduced++;
            last = vy;
            peak = MathF.Max(peak, m.Transform.Position.Y);
        }
        Assert.True(m.grounded);
        Assert.Equal(1, m.Counter().Jumps);
        Assert.Equal(1, m.Counter().Lands);
        return (peak, reduced, takeOff);
    }

    [Fact]
    public void Jump_TakesOffAtRootOf32_AndHoldingRisesHigherFor283Milliseconds()
    {
        var tap = Jump(hold: false);
        var held = Jump(hold: true);

        Assert.Equal(TakeOffSpeed, tap.TakeOff, 0.01f);
        Assert.Equal(TakeOffSpeed, held.TakeOff, 0.01f);
        Assert.Equal(0, tap.ReducedSteps);
        // 1.6 / √32 = 0.283 s of halved gravity: 14 steps of 0.02 s.
        Assert.Equal(14, held.ReducedSteps);
        // Doubled gravity: a tap rises 32 / 40 = 0.8; the hold adds about 0.6.
        Assert.Equal(0.8f, tap.Peak, 0.1f);
        // Fourteen halved steps bring the speed from 5.66 to 2.86 over a rise of about 1.19, and
        // 2.86² / 40 adds 0.20. That is about 1.4 against 0.8; asking for 0.45 leaves room for the
        // error of fixed steps.
        Assert.True(held.Peak > tap.Peak + 0.45f, $"held {held.Peak} vs tapped {tap.Peak}");
    }

    [Fact]
    public void Jump_HittingACeiling_EndsTheHoldAtOnce()
    {
        // Head 2 units up; a ceiling at 2.4 is reached within a few steps of the take-off.
        var blocked = Jump(hold: true, ceiling: 2.4f);
        // At about 0.11 units a step the 0.4 gap closes in roughly four steps, whereas an
        // unblocked hold has 14 reduced ones.
        Assert.True(blocked.ReducedSteps < 5, $"{blocked.ReducedSteps} steps of reduced gravity under a ceiling");
    }

    /// <summary>Drops a walker from 1 unit and holds jump from <paramref name="pressAhead"/> seconds before it lands.</summary>
    private static int JumpsAfterLanding(float? pressAhead)
    {
        var w = Level.New();
        Level.Floor();
        var m = Level.Walker(new Vector3(0f, 1f, 0f));
        // The same drop lands on the same step every time: find it first.
        int landing = 0;
        // The landing == 0 part forces at least one frame, in case the motor reads as grounded
        // before it has stepped. Afterwards landing counts the frames up to and including the one
        // that touched down.
        while (!m.grounded || landing == 0)
        {
            w.Frame(Level.Step);
            landing++;
            if (landing > 200) throw new InvalidOperationException("never landed");
        }
        // The second run must build the same level in the same order as the first, or the measured
        // landing step would not apply to it.
        w = Level.New();
        Level.Floor();
        m = Level.Walker(new Vector3(0f, 1f, 0f));
        // With 0.02 s steps, 0.1 s ahead is landing - 5 and 0.3 s is landing - 15. The drop lasts
        // about √(2 × 1 / 20) = 0.316 s, some 16 steps, so both presses fall inside it. Null gives
        // an index the loop never reaches.
        int pressAt = pressAhead is { } p ? landing - (int)MathF.Round(p / Level.Step) : int.MaxValue;
        // Ten frames past the landing give a remembered press time to turn into a jump.
        for (int i = 0; i < landing + 10; i++)
        {
            if (i == pressAt) m.inputJump = true;
            w.Frame(Level.Step);
        }
        return m.Counter().Jumps;
    }

    [Theory]
    [InlineData(0.1f, 1)]
    [InlineData(0.3f, 0)]
    public void Jump_PressedShortlyBeforeLanding_TakesOffOnLanding(float pressAhead, int jumps)
    {
        Assert.Equal(jumps, JumpsAfterLanding(pressAhead));
    }

    [Fact]
    public void WalkingOffALedge_FallsOnceWithDoubledGravityTo20()
    {
        var w = Level.New();
        // The top is at height 50 and there is no floor below, so the fall cannot end in a landing
        // during the test.
        Level.Box("Ledge", new Vector3(0f, 49.5f, 0f), new Vector3(4f, 1f, 4f));
        var m = Level.Walker(new Vector3(0f, 50.05f, 0f));
        w.Run(0.2f);
        m.inputMoveDirection = new Vector3(0f, 0f, 1f);
        float y = m.Transform.Position.Y;
        for (int i = 0; i < 150 && m.grounded; i++)
        {
            // Overwritten before each frame, so when the loop ends it holds the height just before
            // the step that lost the ground.
            y = m.Transform.Position.Y;
            w.Frame(Level.Step);
        }

        Assert.False(m.grounded);
        Assert.Equal(1, m.Counter().Falls);
        // The step that found no ground pushed down by the step offset (0.3); that push was undone.
        Assert.True(y - m.Transform.Position.Y < 0.05f, $"dropped {y - m.Transform.Position.Y} in the step that lost the ground");

        m.inputMoveDirection = Vector3.Zero;
        float last = m.movement.velocity.Y;
        w.Frame(Level.Step);
        // Full gravity for one step: 20 × 0.02 = 0.4.
        Assert.Equal(-0.4f, m.movement.velocity.Y - last, 0.01f);

        float fastest = 0f;
        // Unlimited, 100 steps would add 40 to the speed. The limit of 20 is reached after about
        // 50, so the rest of the loop runs at the limit.
        for (int i = 0; i < 100; i++)
        {
            w.Frame(Level.Step);
            fastest = MathF.Min(fastest, m.movement.velocity.Y);
        }
        Assert.Equal(-20f, m.movement.velocity.Y, 0.01f);
        // The final speed alone would miss an overshoot that was corrected later, hence the lowest
        // value seen on the way.
        Assert.True(fastest > -20.01f, $"fell at {fastest}");
        Assert.Equal(1, m.Counter().Falls);
        Assert.Equal(0, m.Counter().Lands);
    }

    [Theory]
    // yaw of the character, input in world axes, boost, top speed
    [InlineData(0f, 0f, 0f, 1f, 1f, 5f)]
    [InlineData(0f, 0f, 0f, -1f, 1f, 5f)]
    [InlineData(0f, 1f, 0f, 0f, 1f, 5f)]
    [InlineData(0f, -0.7071f, 0f, 0.7071f, 1f, 5f)]
    [InlineData(0f, 0f, 0f, 0.5f, 1f, 2.5f)]
    [InlineData(0f, 0f, 0f, 1f, 1.4f, 13.72f)]
    [InlineData(0f, 1f, 0f, 0f, 1.4f, 7f)]
    [InlineData(90f, 1f, 0f, 0f, 1.4f, 13.72f)]
    [InlineData(90f, 0f, 0f, 1f, 1.4f, 7f)]
    public void TopSpeed_IsAnEllipseOfForwardAndSidewaysSpeeds(float yaw, float x, float y, float z, float boost, float expected)
    {
        var w = Level.New();
        Level.Floor(400f);
        var m = Level.Walker(new Vector3(0f, 0.05f, 0f));
        // Yaw turns the character but not the input, which stays in world axes. At 90° the
        // character faces +x, so input along x gets the forward limit of 13.72 and input along z
        // the sideways one, 5 × 1.4 = 7.
        m.Transform.Rotation = MathX.Euler(0f, yaw, 0f);
        m.boostMults = boost;
        m.inputMoveDirection = new Vector3(x, y, z);
        // Long enough for the fastest row: 13.72 / 30 is about 0.46 s of acceleration.
        w.Run(1.5f);

        Assert.True(m.grounded);
        Assert.Equal(expected, Level.Horizontal(m.movement.velocity), 0.02f);
        var dir = Vector3.Normalize(new Vector3(m.movement.velocity.X, 0f, m.movement.velocity.Z));
        // A dot product of 1 between unit vectors means the same direction: the ellipse may change
        // the length of the velocity but must not bend it away from the input.
        Assert.Equal(1f, Vector3.Dot(dir, Vector3.Normalize(new Vector3(x, 0f, z))), 0.001f);
    }

    [Fact]
    public void Acceleration_IsLimitedOnTheGround_AndWithoutControlOnlyFrictionActs()
    {
        var w = Level.New();
        Level.Floor();
        var m = Level.Walker(new Vector3(0f, 0.05f, 0f));
        w.Run(0.2f);
        m.inputMoveDirection = new Vector3(0f, 0f, 1f);
        w.Frame(Level.Step);
        // 30 units/s² for 0.02 s.
        Assert.Equal(0.6f, Level.Horizontal(m.movement.velocity), 0.01f);
        // Top speed needs only 5 / 30 = 0.17 s.
        w.Run(0.5f);
        Assert.Equal(5f, Level.Horizontal(m.movement.velocity), 0.01f);

        m.canControl = false;
        w.Frame(Level.Step);
        // The motor itself clears the input when control is off, so the direction set above does
        // not come back with control.
        Assert.Equal(Vector3.Zero, m.inputMoveDirection);
        // Friction takes off the same 0.6 a step that acceleration adds: 5 - 0.6 = 4.4.
        Assert.Equal(4.4f, Level.Horizontal(m.movement.velocity), 0.01f);
        // Ten steps could remove 6, more than the 4.4 left, so this also shows that friction stops
        // at zero and does not reverse the motion.
        w.Run(0.2f);
        Assert.Equal(0f, Level.Horizontal(m.movement.velocity), 0.01f);
    }

    [Fact]
    public void WithoutControlInTheAir_HorizontalVelocityNeverChanges()
    {
        var w = Level.New();
        Level.Box("Ledge", new Vector3(0f, 49.5f, 0f), new Vector3(4f, 1f, 4f));
        var m = Level.Walker(new Vector3(0f, 50.05f, 0f));
        w.Run(0.2f);
        m.inputMoveDirection = new Vector3(0f, 0f, 1f);
        Assert.True(w.RunUntil(() => !m.grounded, 3f));
        // One more frame, so the reference velocity comes from a step that was airborne from its
        // start.
        w.Frame(Level.Step);
        var before = m.movement.velocity;

        m.canControl = false;
        // Both a held direction and a jump press are present, so an unchanged velocity shows they
        // are ignored, not absent.
        m.inputJump = true;
        w.Run(0.5f);
        Assert.Equal(before.X, m.movement.velocity.X, 0.001f);
        Assert.Equal(before.Z, m.movement.velocity.Z, 0.001f);
        Assert.Equal(0, m.Counter().Jumps);
    }

    /// <summary>
    /// Walks a motor from <paramref name="feet"/> along z (backwards when <paramref name="speed"/> is
    /// negative) for <paramref name="seconds"/>, failing at the first step that slides back, reads the
    /// ground as too steep, loses the ground, or (once under way) falls below <paramref name="minSpeed"/>.
    /// </summary>
    private static CharacterMotor WalkSteadily(World w, Vector3 feet, float speed, float seconds, float minSpeed = 0f)
    {
        var m = Level.Walker(feet);
        w.Run(0.1f);
        // Input is a fraction of the top speed: with a maximum of 5, a speed of 3.5 gives 0.7. A
        // negative speed gives backward input while the character keeps facing +z.
        m.inputMoveDirection = new Vector3(0f, 0f, speed / m.maxForwardSpeed);
        float sign = MathF.Sign(speed);
        int n = (int)MathF.Round(seconds / Level.Step);
        for (int i = 0; i < n; i++)
        {
            var before = m.Transform.Position;
            w.Frame(Level.Step);
            var at = m.Transform.Position;
            // Multiplying by the sign makes progress positive in both walking directions.
            float ahead = (at.Z - before.Z) * sign;
            Assert.True(ahead >= -1e-3f, $"slid back from z = {before.Z} to {at.Z} at step {i}");
            // The first ten steps are left out because the walker is still gaining speed. With the
            // default minimum of 0 this is stricter than the check above: from then on no backward
            // movement at all is accepted.
            if (i >= 10) Assert.True(ahead >= minSpeed * Level.Step, $"held up at {at} at step {i}: {ahead / Level.Step} units/s");
            Assert.True(m.grounded, $"lost the ground at step {i}, at {at}");
            Assert.False(m.TooSteep(), $"ground read as too steep at step {i}, at {at}, normal {m.groundNormal}");
        }
        Assert.Equal(0, m.Counter().Falls);
        return m;
    }

    [Theory]
    // step height, walking speed, climbed
    [InlineData(0.1f, 1.5f, true)]
    [InlineData(0.1f, 3.5f, true)]
    [InlineData(0.2f, 1.5f, true)]
    [InlineData(0.2f, 3f, true)]
    [InlineData(0.2f, 3.5f, true)]
    [InlineData(0.25f, 1.5f, true)]
    [InlineData(0.25f, 3.5f, true)]
    [InlineData(0.28f, 1.5f, true)]
    [InlineData(0.28f, 3.5f, true)]
    [InlineData(0.35f, 1.5f, false)]
    [InlineData(0.35f, 3.5f, false)]
    [InlineData(0.5f, 1.5f, false)]
    [InlineData(0.5f, 3f, false)]
    [InlineData(0.5f, 3.5f, false)]
    public void AStepLowerThanTheStepOffset_IsWalkedUp_AHigherOneStops(float height, float speed, bool climbs)
    {
        var w = Level.New();
        Level.Floor();
        Level.Box("Step", new Vector3(0f, height / 2f, 6f), new Vector3(4f, height, 4f)); // its face at z = 4
        // Long enough to reach the face and walk a unit onto the step.
        var m = WalkSteadily(w, new Vector3(0f, 0.05f, 0f), speed, 5.5f / speed);

        if (climbs)
        {
            Assert.Equal(height, m.Transform.Position.Y, 0.03f);
            Assert.True(m.Transform.Position.Z > 4.8f, $"z = {m.Transform.Position.Z}");
            // Height alone could be reached while hanging on the edge; this proves that the motor
            // counts the step, not the floor, as its ground.
            Assert.True(m.movingPlatform.activePlatform == GameObject.Find("Step")!.Transform);
        }
        else
        {
            Assert.Equal(0f, m.Transform.Position.Y, 0.03f);
            // The capsule's radius of 0.5 stops its centre at about z = 3.5, in front of the face
            // at 4.
            Assert.True(m.Transform.Position.Z < 3.6f, $"z = {m.Transform.Position.Z}");
            Assert.True(Level.Horizontal(m.movement.velocity) < 0.3f, $"speed {m.movement.velocity}");
        }
    }

    [Theory]
    // walking speed along z: up the flight, or down it from the landing
    [InlineData(1.5f)]
    [InlineData(3.5f)]
    [InlineData(-1.5f)]
    [InlineData(-3.5f)]
    public void AFlightOfStairs_IsWalkedSmoothlyUpAndDown(float speed)
    {
        var w = Level.New();
        Level.Floor();
        // Ten steps of 0.25 rise and 0.3 run, the first face at z = 2, the landing at 2.5 from z = 4.7.
        for (int i = 0; i < 10; i++)
        {
            // Each box reaches from the floor to its own top and from its front face back to z =
            // 8, so the boxes nest and leave no gaps. Stair 0 has its top at 0.25 and its front at
            // 2, stair 9 its top at 2.5 and its front at 4.7.
            float top = 0.25f * (i + 1);
            float front = 2f + 0.3f * i;
            Level.Box("Stair" + i, new Vector3(0f, top / 2f, (front + 8f) / 2f), new Vector3(4f, top, 8f - front));
        }
        bool up = speed > 0f;
        var start = up ? new Vector3(0f, 0.05f, 0f) : new Vector3(0f, 2.55f, 7f);
        // The flight's slope slows walking up it to about half speed, never to a halt.
        var m = WalkSteadily(w, start, speed, 6f / MathF.Abs(speed) * (up ? 1.6f : 1.05f), MathF.Abs(speed) * 0.3f);

        Assert.Equal(up ? 2.5f : 0f, m.Transform.Position.Y, 0.03f);
        Assert.True(up ? m.Transform.Position.Z > 5.5f : m.Transform.Position.Z < 1.3f, $"ended at {m.Transform.Position}");
        // No stair may count as a landing, which would mean the walker had left the ground between
        // two of them.
        Assert.Equal(0, m.Counter().Lands);
    }

    [Fact]
    public void WalkingIntoAWall_Stops_AndTheRecordedSpeedDropsToZero()
    {
        var w = Level.New();
        Level.Floor();
        Level.Box("Wall", new Vector3(0f, 2f, 4.5f), new Vector3(10f, 4f, 1f));
        var m = Level.Walker(new Vector3(0f, 0.05f, 0f));
        m.inputMoveDirection = new Vector3(0f, 0f, 1f);
        w.Run(2f);

        // The wall's near face is at z = 4, less the radius of 0.5. Two seconds at 5 units/s would
        // otherwise reach z = 10.
        Assert.Equal(3.5f, m.Transform.Position.Z, 0.05f);
        // The input still asks for full speed, so a low value here means the recorded velocity
        // follows the movement achieved.
        Assert.True(Level.Horizontal(m.movement.velocity) < 0.3f, $"speed {m.movement.velocity}");
        Assert.True(m.grounded);
        Assert.NotEqual(CollisionFlags.None, m.movement.collisionFlags & CollisionFlags.Sides);
    }

    [Theory]
    // Input uphill counts 0.4 against the slide: 15 × (1 − 0.4) = 9.
    [InlineData(0f, 15f)]
    [InlineData(1f, 9f)]
    public void OnATooSteepSlope_ItSlidesDownAt15(float uphillInput, float speed)
    {
        var w = Level.New();
        Level.Floor(400f);
        // A 60° slope rising towards +z (steeper than the 45° slope limit).
        Level.Box("Slope", new Vector3(0f, 20f, 0f), new Vector3(6f, 1f, 60f), MathX.Euler(-60f, 0f, 0f));
        var m = Level.Walker(new Vector3(0f, 28f, 4.3f));
        m.inputMoveDirection = new Vector3(0f, 0f, uphillInput);
        // Lets the slide settle at its final speed, so that the single step measured next is a
        // steady one.
        w.Run(1.2f);
        var start = m.Transform.Position;
        w.Frame(Level.Step);
        // Speed taken from the change in position, so it includes the vertical part and does not
        // rely on the velocity the motor reports.
        var moved = (m.Transform.Position - start) / Level.Step;

        Assert.True(m.IsSliding());
        // On a 60° slope the share of the motion along z is -cos 60° = -0.5, which the next check
        // uses.
        Assert.Equal(speed, moved.Length(), 0.05f);
        // Straight down the slope: along -z and down, not sideways.
        Assert.Equal(-0.5f, moved.Z / moved.Length(), 0.01f);
        Assert.Equal(0f, moved.X, 0.01f);
    }

    /// <summary>Moves its object along +x at a fixed speed and turns it about y, every physics step.</summary>
    private sealed class PlatformMover : Component
    {
        /// <summary>
        /// Zero until a test sets it, so a walker can settle on a platform at rest.
        /// </summary>
        public Vector3 Velocity;
        public float DegreesPerSecond;

        protected override void FixedUpdate()
        {
            // Scaled by the step time, so 2 units/s moves the platform 0.04 in a step of 0.02 s.
            Transform.Position += Velocity * Time.DeltaTime;
            if (DegreesPerSecond != 0f) Transform.Rotate(Vector3.UnitY, DegreesPerSecond * Time.DeltaTime, false);
        }
    }

    [Fact]
    public void OnAMovingPlatform_TheCharacterIsCarriedAndTurned()
    {
        var w = Level.New();
        Level.Floor(400f);
        var platform = Level.Box("Platform", new Vector3(0f, 1.5f, 0f), new Vector3(6f, 1f, 6f));
        var mover = platform.AddComponent<PlatformMover>();
        var m = Level.Walker(new Vector3(0f, 2.05f, 0f));
        w.Run(0.3f);
        Assert.True(m.grounded);
        Assert.True(m.movingPlatform.activePlatform == platform.Transform);

        // Set only after the walker stands on the platform, so the distance and turn below come
        // from being carried.
        mover.Velocity = new Vector3(2f, 0f, 0f);
        mover.DegreesPerSecond = 45f;
        var start = m.Transform.Position;
        w.Run(1f);

        // The walker stands at the platform's centre, the pivot of its turn, so the turning adds
        // almost nothing to the 2 units travelled.
        Assert.Equal(2f, m.Transform.Position.X - start.X, 0.15f);
        Assert.Equal(45f, m.Transform.EulerAngles.Y, 3f);
        Assert.Equal(2f, Level.Horizontal(m.movingPlatform.platformVelocity), 0.05f);
        Assert.True(m.grounded);
        Assert.Equal(0, m.Counter().Falls);
    }

    [Fact]
    public void JumpingOffAMovingPlatform_TakesItsVelocityAlong()
    {
        var w = Level.New();
        Level.Floor(400f);
        var platform = Level.Box("Platform", new Vector3(0f, 1.5f, 0f), new Vector3(6f, 1f, 6f));
        platform.AddComponent<PlatformMover>().Velocity = new Vector3(2f, 0f, 0f);
        var m = Level.Walker(new Vector3(0f, 2.05f, 0f));
        // Selects the transfer mode under test; it has to be set before the jump, when the
        // transfer takes place.
        m.movingPlatform.movementTransfer = MovementTransferOnJump.InitTransfer;
        // Riding for half a second first gives the motor a platform velocity to pass on.
        w.Run(0.5f);
        m.inputJump = true;
        w.Frame(Level.Step);

        Assert.Equal(1, m.Counter().Jumps);
        // No direction is pressed, so the platform is the only source of sideways speed.
        Assert.Equal(2f, m.movement.velocity.X, 0.05f);
        Assert.Equal(new Vector3(2f, 0f, 0f), m.movement.frameVelocity, new VectorTolerance(0.05f));
    }

    [Fact]
    public void LandingBackOnAMovingPlatform_TakesItsVelocityOffAtOnce()
    {
        var w = Level.New();
        Level.Floor(400f);
        var platform = Level.Box("Platform", new Vector3(0f, 1.5f, 0f), new Vector3(6f, 1f, 6f));
        platform.AddComponent<PlatformMover>().Velocity = new Vector3(2f, 0f, 0f);
        var m = Level.Walker(new Vector3(0f, 2.05f, 0f));
        m.movingPlatform.movementTransfer = MovementTransferOnJump.InitTransfer;
        w.Run(0.5f);
        m.inputJump = true;
        w.Frame(Level.Step);
        m.inputJump = false;
        // NaN equals no real speed, so if the walker never left the ground the last assertion
        // fails instead of passing on a default of 0.
        float inAir = float.NaN;
        Assert.True(w.RunUntil(() =>
        {
            // Overwritten at each airborne check, so it ends as the speed just before touchdown,
            // about 2. Taking off the platform's 2 leaves about 0.
            if (!m.grounded) inAir = m.movement.velocity.X;
            return m.grounded;
        }, 2f));

        // Back on the same platform, which carries the character again: its speed comes off in the landing step.
        Assert.True(m.movingPlatform.activePlatform == platform.Transform);
        Assert.Equal(inAir - 2f, m.movement.velocity.X, 0.05f);
    }

    [Fact]
    public void JumpFallLand_AreEachSentOncePerEvent()
    {
        var w = Level.New();
        Level.Floor();
        Level.Box("Ledge", new Vector3(0f, 1.5f, 0f), new Vector3(4f, 3f, 4f));
        var m = Level.Walker(new Vector3(0f, 3.05f, 0f));
        w.Run(0.2f);
        var c = m.Counter();
        // Settling from the 0.05 spawn gap must not send a message, so the later counts start from
        // zero.
        Assert.Equal((0, 0, 0), (c.Jumps, c.Falls, c.Lands));

        m.inputJump = true;
        w.Frame(Level.Step);
        m.inputJump = false;
        Assert.True(w.RunUntil(() => m.grounded, 2f));
        w.Run(0.2f);
        // Coming down from a jump is a landing but not a fall; Falls is for losing the ground
        // without jumping.
        Assert.Equal((1, 0, 1), (c.Jumps, c.Falls, c.Lands));

        // Input of 0.6 walks at about 3 units/s over the edge at z = 2, for a drop of 3 units to
        // the floor.
        m.inputMoveDirection = new Vector3(0f, 0f, 0.6f);
        Assert.True(w.RunUntil(() => !m.grounded, 3f));
        Assert.True(w.RunUntil(() => m.grounded, 3f));
        // Extra frames on the floor would expose a message that is sent again on each step.
        w.Run(0.3f);
        Assert.Equal((1, 1, 2), (c.Jumps, c.Falls, c.Lands));
    }

    [Fact]
    public void Climb_MovesUpAtOnce_ThenTheStepAppliesNoVerticalOffsetAndBlocksBackingAway()
    {
        var w = Level.New();
        Level.Floor();
        var m = Level.Walker(new Vector3(0f, 3f, 0f));
        // Set by hand because no frame has run yet to find that there is nothing under the feet.
        m.grounded = false;
        float y = m.Transform.Position.Y;
        m.Climb(2f);
        // Checked before any frame runs: Climb moves the transform itself and only leaves a flag
        // for the next step.
        Assert.Equal(y + 2f * Time.DeltaTime, m.Transform.Position.Y, 0.001f);
        Assert.True(m.climb);

        // Backing away from the facing direction with no ground contact: blocked, and no fall either.
        m.movement.velocity = new Vector3(0f, 0f, -3f);
        m.inputMoveDirection = new Vector3(0f, 0f, -3f);
        var before = m.Transform.Position;
        w.Frame(Level.Step);
        // An ordinary airborne step would have fallen and drifted back, so an unchanged position
        // shows that both were held off.
        Assert.Equal(before, m.Transform.Position, new VectorTolerance(0.001f));
        // The step uses up the flag, so climbing on takes a new call to Climb for each step.
        Assert.False(m.climb);
    }

    [Fact]
    public void DisabledController_StopsTheMotorUnlessItIsTheLocalPlayers()
    {
        var w = Level.New();
        Level.Floor();
        var m = Level.Walker(new Vector3(0f, 0.05f, 0f));
        w.Run(0.1f);
        m.controller!.Enabled = false;
        m.inputMoveDirection = new Vector3(0f, 0f, 1f);
        w.Run(0.2f);
        Assert.False(m.IsActive);
        // The stopped motor keeps its last ground state, since nothing updates it any more.
        Assert.True(m.grounded);

        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        gm.PlayerID = "0";
        Velmar.gameManager = gm;
        // The motor counts as the local player's when its ID equals the game manager's PlayerID.
        // The controller is still disabled here, so the match alone brings the motor back.
        m.ID = "0";
        w.Frame(Level.Step);
        Assert.True(m.IsActive);
    }

    [Theory]
    [InlineData(-90f, 1f)]
    [InlineData(-30f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(30f, 0.7407f)]
    [InlineData(45f, 0.5f)]
    [InlineData(90f, 0f)]
    public void UphillSlowsDown_DownhillDoesNot(float angle, float factor)
    {
        // Only the curve is evaluated and no frame runs; the world is there for the new object to
        // join.
        Level.New();
        var m = new GameObject("M").AddComponent<CharacterMotor>();
        // The rows fit a smooth curve from 1 at 0° to 0 at 90°: 1 - (3t² - 2t³) with t = angle /
        // 90. At 30°, t = 1/3 gives 1 - 0.2593 = 0.7407, where a straight line would give 0.6667.
        Assert.Equal(factor, m.slopeSpeedMultiplier.Evaluate(angle), 0.001f);
    }
}

/// <summary>
/// Lets Assert.Equal compare vectors by distance, since simulated positions and velocities rarely
/// match exactly.
/// </summary>
internal sealed class VectorTolerance(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    /// <summary>
    /// Vectors that count as equal must share a hash code, and two close ones would hash
    /// differently by value, so a constant is used.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
