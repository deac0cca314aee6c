/*
 * Tests explosions, bullets, particle bursts and a few related components against targets placed
 * by hand. Target builds a one-unit box with a HitRecorder, Explode creates the blast, and a world
 * frame then lets it act. The recorder keeps what reached the target, so tests can check damage,
 * direction and position. Level.New runs in the constructor, before each test case.
 */
using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Character;
using Xunit;

namespace Rivoreva.Game.Tests.Effects;

/// <summary>Records the hits an object takes.</summary>
internal sealed class HitRecorder : Component
{
    public readonly List<DamagePackage> Hits = new();
    public readonly List<float> Damages = new();

    public int WakeUps;

    /// <summary>
    /// No interface ties these methods to the game code that calls them, so their names and
    /// parameters are the contract; renaming one would stop the recording without a compile error.
    /// </summary>
    public void OnHit(DamagePackage pack) => Hits.Add(pack);
    public void Damage(float d) => Damages.Add(d);
    public void wakeUp() => WakeUps++;
}

public class ExplosionTests
{
    public ExplosionTests() => Level.New();

    private static HitRecorder Target(string name, Vector3 at, bool body = false)
    {
        var go = Level.Box(name, at, new Vector3(1f));
        // Gravity is off so that any velocity found on the body comes from the blast.
        if (body) go.AddComponent<Rigidbody>().UseGravity = false;
        return go.AddComponent<HitRecorder>();
    }

    private static Explosion Explode(Vector3 at, string team = "")
    {
        var go = new GameObject("Explosion");
        go.Transform.Position = at;
        var e = go.AddComponent<Explosion>();
        // The team can be set after the component is added because the blast acts only once a
        // frame runs.
        e.OwnerTeam = team;
        return e;
    }

    [Theory]
    [InlineData(15f, 50)]
    [InlineData(0f, 100)]
    [InlineData(7.5f, 75)]
    [InlineData(29.4f, 2)]
    public void Damage_falls_off_linearly_and_the_push_has_the_force_as_length(float distance, int damage)
    {
        var target = Target("Target", new Vector3(distance, 0f, 0f));
        Explode(Vector3.Zero);
        World.Current.Frame(Level.Step);

        var hit = Assert.Single(target.Hits);
        // The values fit a radius of 30 and a full damage of 100: at 7.5 units a quarter is lost,
        // leaving 75, and at 29.4 units 2 is left.
        Assert.Equal(damage, hit.Damage);
        // At distance 0 there is no direction from the blast to the target, so the push length is
        // not checked.
        if (distance > 0f) Assert.Equal(100f, hit.Direction.Length(), 3);
        Assert.Equal(new Vector3(distance, 0f, 0f), hit.Position);
    }

    [Fact]
    public void Nothing_at_the_radius_or_beyond_is_touched()
    {
        // The box is one unit wide, so even its near face at 30.5 lies outside the radius of 30.
        var far = Target("Far", new Vector3(31f, 0f, 0f), body: true);
        Explode(Vector3.Zero);
        World.Current.Frame(Level.Step);
        Assert.Empty(far.Hits);
        Assert.Equal(Vector3.Zero, far.GetComponent<Rigidbody>()!.Velocity);
    }

    [Theory]
    [InlineData("Scene", true)]
    [InlineData("Untagged", false)]
    public void A_wall_with_a_blocker_tag_shields_from_damage_and_push(string wallTag, bool shielded)
    {
        var target = Target("Target", new Vector3(15f, 0f, 0f), body: true);
        // The wall stands between the blast at 0 and the target at 15, tall and wide enough to
        // cover the line between them.
        var wall = Level.Box("Wall", new Vector3(7f, 0f, 0f), new Vector3(0.5f, 6f, 6f));
        wall.Tag = wallTag;
        Explode(Vector3.Zero);
        World.Current.Frame(Level.Step);

        var body = target.GetComponent<Rigidbody>()!;
        if (shielded)
        {
            Assert.Empty(target.Hits);
            Assert.Equal(Vector3.Zero, body.Velocity);
        }
        else
        {
            // An untagged wall must not weaken the blast: 15 units still gives the full 50 of the
            // open case.
            Assert.Equal(50, Assert.Single(target.Hits).Damage);
            Assert.True(body.Velocity.X > 0f, "the body was not pushed away");
        }
    }

    [Fact]
    public void The_owners_team_takes_no_damage_but_is_still_pushed_and_the_explosion_goes_after_its_duration()
    {
        // Mate and foe stand equally far from the blast, so only the team can explain a difference
        // in damage.
        var go = Level.Box("Mate", new Vector3(10f, 0f, 0f), new Vector3(1f));
        var body = go.AddComponent<Rigidbody>();
        body.UseGravity = false;
        var dm = go.AddComponent<DamageManager>();
        dm.Team = "A";
        go.AddComponent<HitMark>();
        var foe = Level.Box("Foe", new Vector3(-10f, 0f, 0f), new Vector3(1f));
        var foeDm = foe.AddComponent<DamageManager>();
        foeDm.Team = "B";
        foe.AddComponent<HitMark>();
        var e = Explode(Vector3.Zero, team: "A");
        World.Current.Frame(Level.Step);

        Assert.Equal(100, dm.HP);
        // At 10 of 30 units two thirds of 100 remain, and 66.67 is cut down to 66 rather than
        // rounded up.
        Assert.Equal(100 - 66, foeDm.HP);
        Assert.True(body.Velocity.X > 0f);
        World.Current.Run(2.9f);
        // One frame plus 2.9 s is still short of the 3 s duration; the next 0.2 s passes it.
        Assert.True(e.GameObject.Alive());
        World.Current.Run(0.2f);
        Assert.False(e.GameObject.Alive());
    }

    [Theory]
    [InlineData("Enemy", true, 1)]
    [InlineData("head", true, 1)]
    [InlineData("enemy", false, 0)]
    [InlineData("Untagged", true, 0)]
    public void A_bullet_is_destroyed_unless_it_strikes_the_enemys_pass_volume_and_wounds_enemy_and_head(string tag, bool destroyed, int damages)
    {
        Physics.Gravity = Vector3.Zero;
        var wall = Level.Box("Struck", new Vector3(0f, 0f, 3f), new Vector3(4f, 4f, 0.5f));
        wall.Tag = tag;
        var recorder = wall.AddComponent<HitRecorder>();
        var shot = new GameObject("Bullet");
        var body = shot.AddComponent<Rigidbody>();
        body.UseGravity = false;
        shot.AddComponent<SphereCollider>().Radius = 0.1f;
        var b = shot.AddComponent<bullet>();
        body.Velocity = new Vector3(0f, 0f, 20f);
        // At 20 units per second the bullet reaches the near face at 2.75 in about 0.14 s. If let
        // through, it simply flies on and stays alive.
        World.Current.Run(0.5f);

        Assert.Equal(destroyed, !shot.Alive());
        Assert.Equal(damages, recorder.Damages.Count);
        if (damages > 0) Assert.Equal(1f, recorder.Damages[0]);
        Physics.Gravity = new Vector3(0f, -9.81f, 0f);
        _ = b;
    }

    [Fact]
    public void The_burst_of_an_explosion_collides_with_the_world_and_each_particle_dies_on_contact()
    {
        Level.Floor();
        var go = new GameObject("Burst");
        go.Transform.Position = new Vector3(0f, 1f, 0f);
        var ps = go.AddComponent<ParticleBurst>();
        // These four settings are the opposite of what the explosion component should apply, so
        // the asserts after the first frame prove it changed them.
        ps.CollideWithWorld = false;
        ps.LifetimeLoss = 0.2f;
        ps.Bounce = 1f;
        ps.Lifetime = 30f;
        go.AddComponent<BurstEnergyExplosion>();
        World.Current.Frame(Level.Step);
        Assert.True(ps.CollideWithWorld);
        Assert.Equal(1f, ps.LifetimeLoss);
        Assert.Equal(0f, ps.Bounce);
        Assert.False(ps.SendCollisionMessages);
        World.Current.Run(5f);
        // The 30 s lifetime is far longer than this run, so particles must have died from contact
        // and not from age.
        Assert.Equal(0, ps.AliveCount);
    }

    [Fact]
    public void The_test_shooter_wakes_only_what_lies_on_the_enemy_layers_within_range()
    {
        var enemy = Target("Enemy", new Vector3(5f, 0f, 0f));
        enemy.GameObject.Layer = GameLayers.Enemy;
        var far = Target("FarEnemy", new Vector3(50f, 0f, 0f));
        far.GameObject.Layer = GameLayers.Enemy;
        var prop = Target("Prop", new Vector3(3f, 0f, 0f));
        var shooter = new GameObject("Shooter").AddComponent<fireBullet>();
        // The field is a bit mask, so the layer number has to be shifted into its bit.
        shooter.enemyLayers = 1 << GameLayers.Enemy;
        World.Current.Frame(Level.Step);
        shooter.alertEnemies(Vector3.Zero, 10f);
        // The far enemy fails on range and the prop on layer, though the prop is the nearest of
        // the three.
        Assert.Equal((1, 0, 0), (enemy.WakeUps, far.WakeUps, prop.WakeUps));
    }

    [Fact]
    public void A_component_switched_by_sleep_is_on_only_while_its_body_sleeps()
    {
        var go = Level.Box("Crate", new Vector3(0f, 3f, 0f), new Vector3(1f));
        var body = go.AddComponent<Rigidbody>();
        var marker = go.AddComponent<HitRecorder>();
        go.AddComponent<EnableIffSleeping>().m_Behaviour = marker;
        World.Current.Frame(Level.Step);
        Assert.False(marker.Enabled);
        body.Sleep();
        World.Current.Frame(Level.Step);
        Assert.True(marker.Enabled);
    }
}
