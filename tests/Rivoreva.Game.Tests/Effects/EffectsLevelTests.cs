/*
 * Plays the shipped effects level from the real content library rather than from scenes built in
 * code. One test checks the templates first, then the player's starting kit and the spawner, and
 * finally sets off a grenade blast among three boxes. The steps share one running game, so their
 * order matters.
 */
using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Harness;
using Xunit;

namespace Rivoreva.Game.Tests.Effects;

/// <summary>The shipped effects test level, played as --play takes it.</summary>
public class EffectsLevelTests
{
    private const string Level = "effects_test";

    private static GameObject Play(GameHarness game) => game.EnterLevel(Level);

    [Fact]
    public void The_level_hands_out_its_kit_keeps_its_spawner_stocked_and_a_grenade_blast_spares_what_the_wall_shields()
    {
        var library = new ContentLibrary(ContentLibrary.FindRoot(AppContext.BaseDirectory)!);
        // Checking templates first makes broken content fail with its own messages instead of as
        // odd behaviour later in the run.
        foreach (var t in new[] { "Crate", "Crate_FPS", "CrateSpawn", "PlacedCrate", "NoiseMaker_FPS", "NoiseMakerThrown", "BangNoise", "Grenade_FPS", "GrenadeThrown", "GrenadeExplosion", "BreakableBox", "StorageChest" })
            Assert.Empty(library.CheckTemplate(t).Select(x => x.ToString()));
        using var game = new GameHarness(library);
        var player = Play(game);
        game.Frames(3);
        var inventory = player.GetComponent<CharacterInventory>()!;
        Assert.Equal([3, 3, 2], new[] { "Crate", "Noise maker", "Grenade" }.Select(n => inventory.GetItemNum(Velmar.itemManager!.GetItemDataByName(n))));
        Assert.IsType<FPSItemPlacing>(inventory.FPSEquipment);
        Assert.Single(game.Get<ItemSpawner>("ItemSpawner").itemList);

        var box1 = game.Get<TreasureBox>("Box1");
        var box2 = game.Get<TreasureBox>("Box2");
        var shielded = game.Get<TreasureBox>("ShieldedBox");
        var blast = library.GetTemplate("GrenadeExplosion")!;
        // The blast is created beside Box1 directly, which leaves throwing and flight out of the
        // test.
        EngineObject.Instantiate(blast, box1.Transform.Position + new Vector3(0.5f, 0f, 1f), Quaternion.Identity);
        game.Frames(3);
        Assert.False(box1.GameObject.Alive());
        Assert.False(box2.GameObject.Alive());
        Assert.True(shielded.GameObject.Alive());
        // Survival alone would let partial damage pass, so the exact health is checked as well.
        Assert.Equal(30, shielded.HP);
        var burst = EngineObject.FindObjectOfType<ParticleBurst>()!;
        Assert.True(burst.AliveCount > 0);
        game.Run(2f);
        Assert.Equal(0, burst.AliveCount);
        // No particles left could also mean they merely expired; the collision count shows that
        // some hit the world.
        Assert.True(burst.CollisionCount > 0);
    }
}
