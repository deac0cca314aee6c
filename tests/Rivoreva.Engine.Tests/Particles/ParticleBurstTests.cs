/*
 * Tests for particle bursts: emission, collision with the world, the size of the pool, and how
 * looks follow age. Each test builds a burst through one helper, emits by hand and advances time
 * with explicit Step calls, so the simulated time is known exactly. Results are read from the
 * burst's counters, its collision event and the renderers below it. The constructor resets the
 * scene and the random state before each case.
 */
using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Engine.Tests.Physics;
using Xunit;

namespace Rivoreva.Engine.Tests.Particles;

public class ParticleBurstTests
{
    public ParticleBurstTests()
    {
        Level.Fresh();
        GameRandom.InitState(3);
    }

    /// <summary>
    /// Places the burst facing straight down and applies the settings before returning, so they are
    /// in force before a test emits. Tests set EmitOnStart to 0 so that only their own Emit calls
    /// produce particles.
    /// </summary>
    private static ParticleBurst Burst(Vector3 at, Action<ParticleBurst> setup)
    {
        var go = new GameObject("Burst");
        go.Transform.Position = at;
        go.Transform.Rotation = MathX.LookRotation(-Vector3.UnitY);
        var burst = go.AddComponent<ParticleBurst>();
        setup(burst);
        return burst;
    }

    /// <summary>
    /// Inactive objects are searched too, so the count depends only on which renderers are enabled.
    /// </summary>
    private static int Visible(ParticleBurst b) => b.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Count(r => r.Enabled);

    [Fact]
    public void A_burst_aimed_at_the_floor_dies_on_first_collision_and_reports_each_one_once()
    {
        Level.Floor();
        var hits = new List<ParticleCollision>();
        var burst = Burst(new Vector3(0f, 2f, 0f), b =>
        {
            b.EmitOnStart = 0;
            b.Spread = 10f;
            b.Speed = 10f;
            b.Lifetime = 5f;
            b.SendCollisionMessages = true;
            b.Collided += hits.Add;
        });
        Assert.Equal(20, burst.Emit(20));
        Assert.Equal(20, Visible(burst));
        // At most 1 second is simulated, well short of the lifetime of 5, so the particles have to
        // die by collision.
        for (int i = 0; i < 50 && burst.AliveCount > 0; i++) burst.Step(0.02f);

        Assert.Equal(0, burst.AliveCount);
        // The event and the counter must both come to one per particle, so a repeated report would
        // fail.
        Assert.Equal(20, hits.Count);
        Assert.Equal(20, burst.CollisionCount);
        Assert.All(hits, h => Assert.InRange(h.Point.Y, -0.01f, 0.01f));
        Assert.All(hits, h => Assert.Equal("floor", h.Collider.Name));
        Assert.Equal(0, Visible(burst));
    }

    [Theory]
    [InlineData(false, 1f, 0f, 0)]   // no world collision: they fall through and live out their time
    [InlineData(true, 0f, 0.5f, 10)] // collisions cost no life: they bounce and stay above the floor
    public void Particles_that_survive_the_floor_either_pass_it_or_bounce_above_it(bool collide, float loss, float bounce, int minCollisions)
    {
        Level.Floor();
        var burst = Burst(new Vector3(0f, 1f, 0f), b =>
        {
            b.EmitOnStart = 0;
            b.Spread = 0f;
            b.Lifetime = 10f;
            b.LifetimeJitter = 0f;
            b.CollideWithWorld = collide;
            b.LifetimeLoss = loss;
            b.Bounce = bounce;
        });
        burst.Emit(10);
        // This is 2 seconds of a 10 second lifetime without jitter, so age ends none of them and
        // all 10 must still be alive.
        for (int i = 0; i < 100; i++) burst.Step(0.02f);

        Assert.Equal(10, burst.AliveCount);
        Assert.True(burst.CollisionCount >= minCollisions);
        for (int i = 0; i < burst.AliveCount; i++)
        {
            // Starting at y 1, particles without collision must have fallen past -1, which also
            // proves that they moved.
            float y = burst.GetParticlePosition(i).Y;
            if (collide) Assert.True(y >= 0f, $"particle below the floor at {y}");
            else Assert.True(y < -1f, $"particle held at {y}");
        }
    }

    [Fact]
    public void The_pool_bounds_a_burst_lifetime_ends_it_and_colour_and_size_follow_its_age()
    {
        var burst = Burst(Vector3.Zero, b =>
        {
            b.MaxParticles = 8;
            b.EmitOnStart = 0;
            b.CollideWithWorld = false;
            b.GravityScale = 0f;
            b.Lifetime = 1f;
            b.LifetimeJitter = 0f;
            b.StartSize = 1f;
            b.EndSize = 0f;
            b.StartColor = Color.White;
            b.EndColor = Color.Black;
        });
        // Asking for 20 from a pool of 8 emits 8, and the result tells how many. A full pool then
        // gives 0 and does not recycle live particles.
        Assert.Equal(8, burst.Emit(20));
        Assert.Equal(0, burst.Emit(1));
        burst.Step(0.5f);
        var view = burst.GetComponentsInChildren<MeshRenderer>(includeInactive: true).First(r => r.Enabled);
        // At half the lifetime both values are halfway: size from 1 to 0 is 0.5, and red from
        // white to black is 0.5.
        Assert.Equal(0.5f, view.Transform.LocalScale.X, 3);
        Assert.Equal(0.5f, view.SharedMaterial!.Color.R, 3);
        // The total age is now 1.1, past the lifetime of 1.
        burst.Step(0.6f);
        Assert.Equal(0, burst.AliveCount);
        Assert.Equal(8, burst.Emit(8)); // the pool is reused
    }
}
