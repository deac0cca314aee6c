using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Harness;
using Rivoreva.Game.Tests.Players;
using Xunit;

namespace Rivoreva.Game.Tests.AI;

/// <summary>
/// The Rivoreva spots and catches the player, the player manager spawns him again, the Rivoreva
/// searches, gives up, returns to his post and later sees the new player.
/// </summary>
public class RoadOfOneEventTests
{
    private const float Dt = 0.02f;

    [Fact]
    public void He_notices_reacts_hunts_catches_searches_gives_up_and_sees_the_respawned_player_again()
    {
        // The player (re)spawns 60 units behind the post, out of range and behind a wall.
        var scenes = PlayerWorld.Game(level: s =>
        {
            AiWorld.Ground(s);
            PlayerWorld.Spawner(s, "Spawn", new Vector3(0f, 3f, -60f), Vector3.One);
            AiWorld.Wall(s, "Wall", new Vector3(0f, 2f, -45f), new Vector3(60f, 4f, 0.5f));
        });
        using var game = new GameHarness(new AiScenes(scenes), Dt);
        game.Play();
        var player = PlayerWorld.Player()!;
        Assert.NotNull(player);

        // He guards the origin facing +z. A fellow enemy 6.5 units away (who cannot walk) and
        // another 9 units away, both looking the other way.
        void Real(node_AIMovement a) => a.detectionSettings.heightOffset = 0f;
        var ai = AiWorld.Spawn(Vector3.Zero, 0f, a => { Real(a); a.speedSettings.walkSpeed = 2f; }, "Rivoreva");
        var near = AiWorld.Spawn(new Vector3(-6.5f, 0f, 0f), -90f, a =>
        {
            Real(a);
            a.speedSettings.chaseSpeed = 0f;
            a.speedSettings.walkSpeed = 0f;
            // Woken, their own alerts would wake him again once he has given up.
            a.detectionSettings.alertOtherAgents = false;
        }, "Near");
        var far = AiWorld.Spawn(new Vector3(0f, 0f, -9f), -90f, a => { Real(a); a.detectionSettings.alertOtherAgents = false; }, "Far");
        var m = ai.markerSettings;
        game.Run(0.5f);
        Assert.True(ai.target == player.Transform);
        Assert.False(ai.cautious);
        AiWorld.Near(m.markerUnawareColor, ai.MarkerColor);

        // 1. Within his vision range, behind him: cautious, the marker turns the caution colour.
        player.Transform.Position = new Vector3(25f, 1f, -20f);
        game.Frames(1);
        Assert.True(ai.cautious);
        AiWorld.Near(m.markerCautionColor, ai.MarkerColor);
        game.Run(0.5f);
        Assert.False(ai.checkingForPlayer || ai.chase);

        // 2. Into view 20 units in front: he halts for 0.15 s a unit, the marker shading toward red.
        player.Transform.Position = new Vector3(0f, 1f, 20f);
        game.Frames(1);
        float seen = Time.GameTime;
        Assert.True(ai.checkingForPlayer);
        Assert.Equal(0f, ai.NavSpeed);
        Assert.Equal(3f, ai.tempReactionTime, 1);
        game.Run(1.5f);
        var half = m.markerCautionColor + (m.markerAttackColor + m.markerCautionColor * -1f) * ((Time.GameTime - seen) / ai.tempReactionTime);
        AiWorld.Near(half, ai.MarkerColor, 0.05f);
        game.Run(seen + 2.9f - Time.GameTime);
        Assert.False(ai.chase);
        Assert.Equal(0f, ai.NavSpeed);

        // 3. Still in sight: the chase, at chase speed, the destination following him every 0.1 s,
        // the enemy within 7 units woken, the one at 9 not.
        game.Run(seen + ai.tempReactionTime + 0.05f - Time.GameTime);
        Assert.True(ai.chase);
        float chaseStart = Time.GameTime;
        Assert.Equal(ai.speedSettings.chaseSpeed, ai.NavSpeed);
        AiWorld.Near(m.markerAttackColor, ai.MarkerColor);
        var updates = new List<float>();
        var last = ai.agent!.Destination;
        for (int f = 0; f < 40; f++)
        {
            player.Transform.Position += new Vector3(0.02f, 0f, 0f);
            game.Frames(1);
            if (ai.agent.Destination != last) updates.Add(Time.GameTime);
            last = ai.agent.Destination;
            if (Time.GameTime - chaseStart > 0.12f && Time.GameTime - chaseStart < 0.14f) Assert.True(near.chase);
        }
        var gaps = updates.Zip(updates.Skip(1), (a, b) => b - a).ToList();
        Assert.True(gaps.Count >= 6, $"updates at {string.Join(", ", updates)}");
        Assert.All(gaps, g => Assert.Equal(0.1f, g, 2));
        Assert.True(near.chase && near.wokenUp);
        Assert.False(far.chase);

        // 4. He touches the player, whose character is removed; 5. the next draw spawns a new one.
        var lastSeen = player.Transform.Position;
        Assert.True(game.RunUntil(() => PlayerWorld.Player() == null, 20f), $"he stands at {ai.Transform.Position}");
        float caught = Time.GameTime;
        Assert.True(ai.chase);
        game.Frames(1);
        var again = PlayerWorld.Player();
        Assert.True(again != null && again != player);
        Assert.Equal(-60f, again!.Transform.Position.Z, 0);

        // 6. He searches 10 s where he lost him (not yet hunting the new one), stands 2 s and
        // resumes his patrol: back to his post, turning to face the way it faces.
        Assert.True(ai.lostTrailCheck);
        game.Run(1f);
        Assert.True(ai.target == null);
        Assert.False(ai.canSeePlayer);
        Assert.True(Vector3.Distance(ai.agent.Destination, lastSeen) < 3f);
        game.Run(caught + 9.9f - Time.GameTime);
        Assert.True(ai.chase);
        game.Run(0.3f);
        Assert.False(ai.chase);
        Assert.True(ai.campLastKnownSpot);
        Assert.Equal(0f, ai.NavSpeed);
        AiWorld.Near(m.markerUnawareColor, ai.MarkerColor);
        game.Run(caught + 12.2f - Time.GameTime);
        Assert.False(ai.campLastKnownSpot);
        Assert.True(ai.returnToGuardSpot);
        Assert.Equal(ai.speedSettings.walkSpeed, ai.NavSpeed);
        game.Run(0.5f);
        Assert.True(ai.target == again.Transform);
        Assert.True(game.RunUntil(() => !ai.returnToGuardSpot && !ai.adjustRotation, 60f), $"he stands at {ai.Transform.Position}");
        Assert.True(Vector3.Distance(ai.Transform.Position, Vector3.Zero) < 1.5f, $"he stands at {ai.Transform.Position}");
        Assert.True(ai.Transform.Forward.Z > 0.999f, $"he faces {ai.Transform.Forward}");
        Assert.Equal(0f, ai.NavSpeed);

        // Then he sees the new player, in front of him again.
        again.Transform.Position = new Vector3(0f, 1f, 20f);
        game.Frames(1);
        Assert.True(ai.checkingForPlayer);
        Assert.Equal(3f, ai.tempReactionTime, 0);
        game.Run(ai.tempReactionTime + 0.1f);
        Assert.True(ai.chase && ai.canSeePlayer);
        Assert.True(ai.target == again.Transform);
        Assert.Empty(game.Errors);
    }
}
