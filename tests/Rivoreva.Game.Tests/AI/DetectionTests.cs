/*
 * Takes a guard through noticing a player, reacting, chasing, losing sight and giving up, and
 * through the other ways a chase can start: wakeUp, an alert from another agent, or a touching
 * collider. A test opens a game, spawns the agent and then the player, lets time pass, and reads
 * the agent's flags, NavSpeed and MarkerColor. Distances and angles are picked so that one cause
 * at a time can explain the result; a player behind him, for instance, makes him cautious but does
 * not start a chase. Time.GameTime is the shared clock against which reaction and search times are
 * measured.
 */
using System.Numerics;
using Rivoreva.Engine;
using Xunit;

namespace Rivoreva.Game.Tests.AI;

public class DetectionTests
{
    /// <summary>
    /// Default options serve as the expected colours, which works as long as the spawned agents
    /// keep the default marker colours themselves.
    /// </summary>
    private static readonly MarkerOptions Colours = new();

    /// <summary>
    /// He guards the origin facing +z; the player stands at z. Behind him he only grows cautious,
    /// within reach he chases at once, in front he halts for his reaction time (0.15 s a unit,
    /// clamped to 0.5..5), and at 40 units or more he does not notice at all.
    /// </summary>
    [Theory]
    [InlineData(-10f, true, false, float.NaN, false)]
    [InlineData(-2f, false, false, float.NaN, true)]
    [InlineData(3.2f, true, true, 0.5f, false)]
    [InlineData(20f, true, true, 3f, false)]
    [InlineData(39.9f, true, true, 5f, false)]
    [InlineData(40f, false, false, float.NaN, false)]
    public void What_he_does_about_a_player_seen_at_a_distance(float z, bool cautious, bool checking, float reaction, bool chase)
    {
        // By the rule above, 3.2 × 0.15 = 0.48 is raised to 0.5, 20 × 0.15 gives 3, and 39.9 ×
        // 0.15 = 5.985 is cut to 5. NaN stands in the rows where no reaction time is compared.
        using var game = AiWorld.Game(AiWorld.Scenes());
        var ai = AiWorld.Spawn(Vector3.Zero);
        AiWorld.Player(new Vector3(0f, 0f, z));
        game.Frames(2);

        Assert.Equal(chase, ai.chase);
        Assert.Equal(checking, ai.checkingForPlayer);
        // Skipped for a chase, so the false in the -2 row makes no claim about this flag while he
        // chases.
        if (!chase) Assert.Equal(cautious, ai.cautious);
        if (checking)
        {
            Assert.Equal(reaction, ai.tempReactionTime, 2);
            Assert.Equal(0f, ai.NavSpeed);
        }
        if (chase) AiWorld.Near(Colours.markerAttackColor, ai.MarkerColor);
        // Checking, it has begun to shade toward red.
        else if (cautious) AiWorld.Near(Colours.markerCautionColor, ai.MarkerColor, checking ? 0.1f : 0.02f);
        else AiWorld.Near(Colours.markerUnawareColor, ai.MarkerColor);

        // A cautious guard who never had the player in front of him never checks.
        game.Run(1f);
        if (!checking && !chase) Assert.False(ai.checkingForPlayer || ai.chase);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void After_his_reaction_time_a_player_still_in_sight_is_chased_and_the_marker_shades_toward_red_meanwhile()
    {
        using var game = AiWorld.Game(AiWorld.Scenes());
        var ai = AiWorld.Spawn(Vector3.Zero);
        AiWorld.Player(new Vector3(0f, 0f, 3.2f));
        game.Frames(1);
        // Checking has begun by the end of the first frame, so this marks the start of the
        // reaction time to within a frame.
        float seen = Time.GameTime;
        Assert.True(ai.checkingForPlayer);
        game.Run(0.4f);
        Assert.False(ai.chase);
        // Between caution and attack, by the share of the reaction time gone.
        float share = (Time.GameTime - seen) / 0.5f;
        var m = ai.markerSettings;
        // A linear blend, caution + (attack - caution) × share, with the subtraction written as
        // adding the colour times -1. After about 0.4 of 0.5 s the share is near 0.8; the
        // tolerance of 0.1 takes up the frame or so of offset.
        AiWorld.Near(m.markerCautionColor + (m.markerAttackColor + m.markerCautionColor * -1f) * share, ai.MarkerColor, 0.1f);
        // 0.4 + 0.14 = 0.54 s, just past the reaction time of 0.5 s.
        game.Run(0.14f);
        Assert.True(ai.chase);
        Assert.Equal(ai.speedSettings.chaseSpeed, ai.NavSpeed);
    }

    [Fact]
    public void A_wall_between_them_keeps_him_cautious_only()
    {
        using var game = AiWorld.Game(AiWorld.Scenes(s => AiWorld.Wall(s, "Wall", new Vector3(0f, 2f, 10f), new Vector3(10f, 4f, 0.5f))));
        var ai = AiWorld.Spawn(Vector3.Zero);
        AiWorld.Player(new Vector3(0f, 0f, 20f));
        // At 20 units the reaction time is 3 s, so if the wall at z = 10 did not block his view he
        // would still be checking after 1 s, and the last assertion would fail.
        game.Run(1f);
        Assert.True(ai.cautious);
        Assert.False(ai.checkingForPlayer || ai.chase);
    }

    /// <summary>He searches 10 s after losing sight: seen again at 9 s he hunts on; at 10 s he gives up.</summary>
    [Theory]
    [InlineData(9f, false)]
    [InlineData(10f, true)]
    public void Sight_broken_for_a_while(float seconds, bool givesUp)
    {
        using var game = AiWorld.Game(AiWorld.Scenes());
        var ai = AiWorld.Spawn(Vector3.Zero);
        var player = AiWorld.Player(new Vector3(0f, 0f, -10f));
        game.Frames(1);
        // A player 10 units behind him only makes him cautious, so the chase has to be started by
        // hand.
        ai.wakeUp();
        game.Frames(2);
        Assert.True(ai.chase && ai.canSeePlayer);

        // Far beyond his sight.
        player.Transform.Position = new Vector3(0f, 0f, -180f);
        game.Frames(1);
        // The loss is noticed within the one frame just run, so the 10 s of searching are counted
        // from here.
        float lost = Time.GameTime;
        Assert.True(ai.lostTrailCheck);
        Assert.False(ai.canSeePlayer);
        if (!givesUp)
        {
            // 8.98 s and one more frame bring the player back at about 9 s, 6 units from wherever
            // the hunt has taken the agent by then.
            game.Run(seconds - 0.02f);
            player.Transform.Position = ai.Transform.Position + new Vector3(0f, 0f, 6f);
            game.Frames(1);
            Assert.True(ai.canSeePlayer);
            // Runs on to 10.5 s after the loss. A search that the new sighting had not cancelled
            // would have ended at 10 s and shown up here as a lost chase.
            game.Run(lost + 10.5f - Time.GameTime);
            Assert.True(ai.chase);
            Assert.False(ai.campLastKnownSpot);
            return;
        }
        // Brackets the limit: still chasing at 9.9 s, given up by 10.1 s.
        game.Run(seconds - 0.1f);
        Assert.True(ai.chase);
        game.Run(0.2f);
        Assert.False(ai.chase);
        Assert.True(ai.campLastKnownSpot);
        Assert.Equal(0f, ai.NavSpeed);
        AiWorld.Near(Colours.markerUnawareColor, ai.MarkerColor);
        // Giving up has two stages. He first camps where he stands at zero speed; within these 2 s
        // that ends and he walks back to his guard spot.
        game.Run(2f);
        Assert.False(ai.campLastKnownSpot);
        Assert.True(ai.returnToGuardSpot);
        Assert.Equal(ai.speedSettings.walkSpeed, ai.NavSpeed);
    }

    /// <summary>
    /// A row holds a label for failure messages, an action that forces the state by setting its
    /// flag directly, and whether a wake-up should then be taken.
    /// </summary>
    public static TheoryData<string, Action<node_AIMovement>, bool> WakeUps => new()
    {
        { "patrolling", _ => { }, true },
        { "woken less than 60 s ago", ai => ai.wokenUp = true, false },
        { "chasing", ai => ai.chase = true, false },
        { "searching", ai => ai.lostTrailCheck = true, false },
    };

    [Theory]
    [MemberData(nameof(WakeUps))]
    public void WakeUp_is_taken_only_by_a_patrolling_agent(string state, Action<node_AIMovement> put, bool taken)
    {
        using var game = AiWorld.Game(AiWorld.Scenes());
        var ai = AiWorld.Spawn(Vector3.Zero);
        AiWorld.Player(new Vector3(0f, 0f, -100f));
        game.Frames(2);
        put(ai);
        // Read before the message is sent, because a refused wake-up must leave both flags as the
        // row set them: chase stays true in the chasing row and false in the searching row.
        bool wasChasing = ai.chase, wasWoken = ai.wokenUp;
        // As a shot or another enemy sends it, with a value that is ignored.
        ai.GameObject.SendMessage(AiMessages.WakeUp, 5f);
        game.Frames(1);
        if (taken)
        {
            Assert.True(ai.chase, state);
            Assert.True(ai.wokenUp, state);
            Assert.False(ai.canSeePlayer, state);
            // Blind, he still heads for the player's true position.
            Assert.Equal(-100f, ai.agent!.Destination.Z, 0);
            // wokenUp is what refuses a second wake-up. It lapses after 60 s, and the frame
            // already run puts this just past that.
            game.Run(60f);
            Assert.False(ai.wokenUp);
        }
        else
        {
            Assert.Equal(wasChasing, ai.chase);
            Assert.Equal(wasWoken, ai.wokenUp);
        }
    }

    [Fact]
    public void A_chase_wakes_tagged_enemies_within_7_units_from_0_1_s_on_and_not_those_farther()
    {
        using var game = AiWorld.Game(AiWorld.Scenes());
        var hunter = AiWorld.Spawn(Vector3.Zero);
        // Facing away from the player, so only the alert can start their chase.
        var near = AiWorld.Spawn(new Vector3(-6.5f, 0f, 0f), 180f, name: "Near");
        // 8 units from the hunter, just outside the radius of 7, while Near at 6.5 is just inside
        // it.
        var far = AiWorld.Spawn(new Vector3(0f, 0f, -8f), 180f, name: "Far");
        AiWorld.Player(new Vector3(0f, 0f, 30f));
        game.Frames(2);
        // Left to himself he would take 30 × 0.15 = 4.5 s to react, so the chase is started
        // directly to fix the moment from which the alert is timed.
        hunter.pursuePlayer(true);
        game.Run(0.06f);
        Assert.False(near.chase);
        // The two runs read the state at 0.06 s and 0.16 s, on either side of the first alert at
        // 0.1 s.
        game.Run(0.1f);
        Assert.True(near.chase);
        Assert.True(near.wokenUp);
        Assert.False(far.chase);
    }

    [Fact]
    public void A_bang_touching_him_starts_the_chase_on_a_player_behind_a_wall_for_one_physics_step()
    {
        using var game = AiWorld.Game(AiWorld.Scenes(s => AiWorld.Wall(s, "Wall", new Vector3(0f, 2f, -10f), new Vector3(10f, 4f, 0.5f))));
        var ai = AiWorld.Spawn(Vector3.Zero);
        AiWorld.Player(new Vector3(0f, 0f, -30f));
        game.Frames(2);
        Assert.False(ai.chase);
        var bang = new GameObject("bang");
        // Centred 0.5 in front of him with a radius of 0.5, the sphere reaches his axis at z = 0.
        // Being kinematic, it hangs there until it is destroyed.
        bang.Transform.Position = new Vector3(0f, 1f, 0.5f);
        bang.AddComponent<SphereCollider>().Radius = 0.5f;
        bang.AddComponent<Rigidbody>().IsKinematic = true;
        game.Frames(3);
        Assert.True(ai.chase);
        Assert.False(ai.canSeePlayer);
        // Removed before omniVision is read, so the value is the one left when nothing touches him
        // any more.
        EngineObject.Destroy(bang);
        game.Frames(3);
        Assert.False(ai.detectionSettings.omniVision);
    }

    [Fact]
    public void Holding_his_ground_he_stops_at_the_distance_where_the_chase_began()
    {
        using var game = AiWorld.Game(AiWorld.Scenes());
        var ai = AiWorld.Spawn(Vector3.Zero, set: a => a.advancedSettings.holdGround = true);
        AiWorld.Player(new Vector3(0f, 0f, -12f));
        game.Frames(2);
        ai.wakeUp();
        // wakeUp stores the distance to the player during the call itself; no frame has run since.
        Assert.Equal(12f, ai.stoppingDistance, 1);
        game.Run(3f);
        Assert.True(ai.chase && ai.canSeePlayer);
        Assert.Equal(0f, ai.NavSpeed);
        // Compared to the nearest whole unit, so turning round to see the player may shift him
        // slightly, but walking toward the player would fail.
        Assert.Equal(0f, ai.Transform.Position.Z, 0);
    }

    [Fact]
    public void Without_a_marker_he_notices_hunts_and_gives_up_all_the_same()
    {
        using var game = AiWorld.Game(AiWorld.Scenes());
        var ai = AiWorld.Spawn(Vector3.Zero, set: a => a.markerSettings.myMark = null);
        var player = AiWorld.Player(new Vector3(0f, 0f, 3.2f));
        // 0.6 s is enough for the reaction time of 0.5 s that applies at 3.2 units.
        game.Run(0.6f);
        Assert.True(ai.chase);
        Assert.Equal(Color.Clear, ai.MarkerColor);
        player.Transform.Position = new Vector3(0f, 0f, -180f);
        // Covers the 10 s search and the roughly 2 s of camping that follow the loss of sight.
        game.Run(12.3f);
        Assert.False(ai.chase || ai.campLastKnownSpot);
        Assert.True(ai.returnToGuardSpot);
        Assert.Empty(game.Errors);
    }
}
