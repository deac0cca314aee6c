/*
 * Checks that calling pursuePlayer on an enemy who is already chasing neither delays him nor
 * starts a second set of timers. One test watches when his agent's destination changes, the other
 * counts the world's pending invokes.
 */
using System.Numerics;
using Rivoreva.Engine;
using Xunit;

namespace Rivoreva.Game.Tests.AI;

public class ChaseLoopTests
{
    [Fact]
    public void A_pursuit_entered_again_while_chasing_sends_him_at_once_and_keeps_one_refresh_every_0_1_s()
    {
        using var game = AiWorld.Game(AiWorld.Scenes());
        var ai = AiWorld.Spawn(Vector3.Zero, set: a => a.detectionSettings.alertOtherAgents = false);
        // Not the name the grasp catches: he may reach him.
        var player = AiWorld.Player(new Vector3(0f, 0f, 15f), "Stand-in");
        game.Frames(2);
        ai.pursuePlayer(true);
        game.Frames(3);
        // The player moves just before the second call, so the destination can match only if that
        // call sends him at once.
        player.Transform.Position += new Vector3(0.5f, 0f, 0f);
        ai.pursuePlayer(true);
        Assert.Equal(player.Transform.Position, ai.agent!.Destination);

        var updates = new List<float>();
        var last = ai.agent.Destination;
        for (int f = 0; f < 40; f++)
        {
            // Moving the player every frame makes each refresh visible as a new destination. At
            // 0.02 s a frame, 40 frames last 0.8 s, enough for the seven refreshes that six gaps
            // need.
            player.Transform.Position += new Vector3(0.02f, 0f, 0f);
            game.Frames(1);
            if (ai.agent.Destination != last) updates.Add(Time.GameTime);
            last = ai.agent.Destination;
        }
        var gaps = updates.Zip(updates.Skip(1), (a, b) => b - a).ToList();
        Assert.True(gaps.Count >= 6, $"updates at {string.Join(", ", updates)}");
        // 0.1 s, or a frame more where the clock's rounding falls short; a second loop would halve them.
        Assert.All(gaps, g => Assert.InRange(g, 0.099f, 0.121f));
        Assert.True(ai.chase);
    }

    [Fact]
    public void A_pursuit_entered_again_while_chasing_keeps_one_alert_repeating()
    {
        using var game = AiWorld.Game(AiWorld.Scenes());
        var ai = AiWorld.Spawn(Vector3.Zero);
        AiWorld.Player(new Vector3(0f, 0f, 15f), "Stand-in");
        game.Frames(2);
        int before = World.Current.Invokes.Count;
        ai.pursuePlayer(true);
        game.Run(0.3f);
        ai.pursuePlayer(true);
        Assert.True(ai.IsInvoking(AiMessages.AlertOthers));
        // Two pursuits add one pending invoke, not two.
        Assert.Equal(before + 1, World.Current.Invokes.Count);
    }
}
