/*
 * Walks the player off a deck in the real playground level and checks that he lands on the ground
 * alive. It runs at two frame lengths, since the fall is worked out step by step.
 */
using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Harness;
using Xunit;

namespace Rivoreva.Game.Tests.Players;

public class LedgeTests
{
    private static readonly ContentLibrary Library = new(ContentLibrary.FindRoot(AppContext.BaseDirectory)!);

    [Theory]
    [InlineData(0.02f)]
    [InlineData(1f / 60f)]
    public void Walking_off_the_deck_drops_the_player_to_the_ground_alive(float dt)
    {
        using var game = new GameHarness(Library, dt);
        game.EnterLevel("playground", frames: 2);
        var player = game.Get<PlayerCharacter>("Character_Salary(Clone)");
        // On the wooden deck (top 2 high), 1.5 units short of its north edge, facing it.
        player.Transform.Position = new Vector3(14f, 3.05f, -1.5f);
        var fps = player.GetComponent<FPSController>()!;
        // Both values are cleared so that no earlier turn is left and W leads along +Z, over the
        // edge.
        fps.rotationX = fps.rotationXtemp = 0f;
        game.Run(0.5f);
        // The player's position rests 1 above the surface he stands on: 3 on the deck, 1 on the
        // ground.
        Assert.Equal(3f, player.Transform.Position.Y, 0.05f);

        float t0 = Time.GameTime;
        game.At(t0 + 0.02f, i => i.KeyDown(KeyCode.W)).At(t0 + 1f, i => i.KeyUp(KeyCode.W));
        game.Run(2f);

        Assert.True(player != null && player.isAlive, "the player died of a two-unit drop");
        Assert.Equal(1f, player.Transform.Position.Y, 0.05f);
        // The edge lies at Z 0 (-1.5 plus 1.5), so this proves he left the deck.
        Assert.True(player.Transform.Position.Z > 0.5f);
        Assert.Null(game.Find("SalaryRagdoll(Clone)"));
        Assert.Empty(game.Errors);
    }
}
