/*
 * Checks the debug lines an agent leaves in DebugLines.Current while he walks to a way point. With
 * debugTarget off the count stays at zero; with it on there is one line to the way point, and a
 * line to the player appears once pursuePlayer(true) has run.
 */
using System.Numerics;
using Rivoreva.Engine;
using Xunit;

namespace Rivoreva.Game.Tests.AI;

public class DebugLineTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_debug_target_he_draws_a_line_from_his_eyes_to_his_goal_and_then_to_the_player(bool debug)
    {
        using var game = AiWorld.Game(AiWorld.Scenes());
        var colour = new Color(0.2f, 0.9f, 0.3f, 1f);
        var point = AiWorld.Point("WP", new Vector3(0f, 0f, 12f));
        var ai = AiWorld.Spawn(Vector3.Zero, set: a =>
        {
            a.aiType = AIType.wayPoints;
            // The same transform twice, so the expected end of the line is the same whichever
            // entry is his goal.
            a.wayPointSettings.wayPoints = [point, point];
            a.advancedSettings.debugTarget = debug;
            a.advancedSettings.debugColor = colour;
        });
        // Behind him and 60 units off, so the way point is still the sole goal when Assert.Single
        // runs.
        var player = AiWorld.Player(new Vector3(0f, 0f, -60f), "Stand-in");
        game.Frames(3);
        if (!debug)
        {
            Assert.Equal(0, DebugLines.Count);
            return;
        }
        // Drawn in Update: the eyes have walked and turned on a little since.
        bool FromEyes(DebugLines.Line l) => Vector3.Distance(l.From, ai.detectionSettings.myEyes!.Position) < 0.5f;
        var line = Assert.Single(DebugLines.Current);
        Assert.True(FromEyes(line));
        Assert.Equal((point.Position, colour, false), (line.To, line.Color, line.OnTop));

        ai.pursuePlayer(true);
        game.Frames(1);
        Assert.Contains(DebugLines.Current, l => FromEyes(l) && l.To == player.Transform.Position);
    }
}
