/*
 * Runs a spawned player's food and water through their drop over time, their limits and the damage
 * they cause at zero, using the world that SaveWorld builds.
 */
using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Harness;
using Xunit;
using static Rivoreva.Game.Tests.Save.SaveWorld;

namespace Rivoreva.Game.Tests.Save;

public sealed class VitalsTests
{
    [Fact]
    public void Food_and_water_stay_in_bounds_and_at_zero_cost_three_hit_points_a_second()
    {
        using var game = new GameHarness(SaveWorld.Game());
        Play(game);
        var player = Player();
        var living = player.GetComponent<CharacterLiving>()!;
        game.Run(1.1f);
        Assert.Equal((99, 99), (living.Hungry, living.Water)); // both drop 1 s after the spawn

        living.Eating(30);
        // 99 + 30 goes past the limit for now; the next frame brings it back to 100, just as it
        // lifts water from -5 to 0.
        Assert.Equal(129, living.Hungry);
        living.drinkUpdate(-5);
        game.Frames();
        Assert.Equal((100, 0), (living.Hungry, living.Water));

        living.eatUpdate(0);
        int hp = player.HP;
        game.Run(2f);
        // Two seconds at 3 points each make 6; 5 allows for a tick that falls just outside the
        // run.
        Assert.InRange(hp - player.HP, 5, 6); // 2 for thirst and 1 for hunger, every second
        int before = player.HP;
        living.Healing(4);
        Assert.Equal(before + 4, player.HP);
        Assert.Empty(game.Errors);
    }
}
