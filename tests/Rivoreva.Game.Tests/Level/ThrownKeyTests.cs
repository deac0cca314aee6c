using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Harness;
using Xunit;

namespace Rivoreva.Game.Tests.LevelScripts;

/// <summary>The player throws the study key from his hand in the puzzle house.</summary>
public class ThrownKeyTests
{
    private static readonly ContentLibrary Library = new(ContentLibrary.FindRoot(AppContext.BaseDirectory)!);

    /// <summary>The house entered by the single-player road, the player standing at <paramref name="at"/>
    /// looking level along <paramref name="yaw"/> degrees with one key in his hand.</summary>
    private static (GameHarness Game, CharacterSystem Player, FPSItemThrow Key) Holding(Vector3 at, float yaw)
    {
        var game = new GameHarness(Library, 0.02f);
        game.EnterLevel("house_test", frames: 2);
        var player = game.Get<CharacterSystem>("Character_Salary(Clone)");
        var inventory = player.GetComponent<CharacterInventory>()!;
        inventory.RemoveAllItem();
        Assert.True(inventory.AddItemByItemData(Velmar.itemManager!.GetItemDataByName("Key"), 1, -1, -1));
        inventory.EquipItemByCollector(inventory.Items[0]);
        player.Transform.Position = at;
        var fps = player.GetComponent<FPSController>()!;
        fps.rotationX = fps.rotationXtemp = yaw;
        fps.rotationY = fps.rotationYtemp = 0f;
        game.Frames(30);
        return (game, player, Assert.IsType<FPSItemThrow>(inventory.FPSEquipment));
    }

    /// <summary>A click of the left mouse button, the primary control.</summary>
    private static void Throw(GameHarness game)
    {
        game.Input.KeyDown(KeyCode.Mouse0);
        game.Frames(2);
        game.Input.KeyUp(KeyCode.Mouse0);
        game.Frames();
    }

    private static GameObject? Thrown() => GameObject.Find("KeyThrown(Clone)");

    private static void Use(GameObject target, CharacterSystem who)
        => target.SendMessage(nameof(DoorOpener.Pickup), who, SendMessageOptions.DontRequireReceiver);

    [Fact]
    public void A_key_thrown_at_the_padlock_unlocks_the_door_drops_the_padlock_and_is_used_up_then_the_door_toggles_at_most_once_per_half_second()
    {
        // In the hall, two units short of the study door's padlocked side, facing it.
        var (game, player, key) = Holding(new Vector3(0f, 1f, -3f), 90f);
        using var _ = game;
        var lockGo = game.Find("DoorKey1")!;
        var opener = lockGo.GetComponent<DoorOpener>()!;
        var door = opener.IceDoor!;
        var padlock = opener.zamok!;
        Assert.True(opener.locked);
        Assert.Null(padlock.GetComponent<Rigidbody>());
        Use(lockGo, player);
        Assert.False(door.IsOpen);

        Throw(game);
        Assert.Equal(0, player.inventory!.GetItemNum(key.ItemUsed!));
        var flying = Thrown();
        Assert.NotNull(flying);
        Assert.True(flying.GetComponent<DoorOpen>()!.Key1);
        Assert.True(game.RunUntil(() => !opener.locked, 1.5f), $"the key did not open the lock (key at {Thrown()?.Transform.Position})");
        Assert.Contains("key", game.LogLines);
        Assert.Contains("dd", game.LogLines);
        game.Frames();
        Assert.Null(Thrown());
        Assert.Same(door, opener.Door);
        var fallen = padlock.GetComponent<Rigidbody>();
        Assert.NotNull(fallen);
        float padlockY = padlock.Transform.Position.Y;
        game.Run(0.5f);
        Assert.True(padlock.Transform.Position.Y < padlockY - 0.1f, "the padlock did not drop");

        var seen = new List<bool>();
        float start = Time.GameTime;
        for (int i = 0; i < 5; i++)
        {
            while (Time.GameTime < start + 0.3f * i - 1e-4f) game.Frames();
            Use(lockGo, player);
            seen.Add(door.IsOpen);
        }
        Assert.Equal([true, true, false, false, true], seen);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_key_thrown_at_a_wall_misses_the_lock_and_stays_in_the_world_to_be_picked_up_again()
    {
        // In the hall, two units from its middle wall, facing it and away from the study door.
        var (game, player, key) = Holding(new Vector3(-2.5f, 1f, -2f), 0f);
        using var __ = game;
        var opener = game.Find("DoorKey1")!.GetComponent<DoorOpener>()!;

        Throw(game);
        Assert.NotNull(Thrown());
        game.Run(2f);
        var lying = Thrown();
        Assert.NotNull(lying);
        Assert.True(lying.Transform.Position.Z < 0f, $"the key went through the wall to {lying.Transform.Position}");
        Assert.True(lying.Transform.Position.Y < 0.5f, $"the key did not fall to the floor: {lying.Transform.Position}");
        Assert.True(opener.locked);
        Assert.DoesNotContain("dd", game.LogLines);

        // Taken again (F on it), it is the key once more: in the bag and in hand.
        lying.SendMessage(nameof(ItemData.Pickup), player, SendMessageOptions.DontRequireReceiver);
        game.Frames();
        Assert.Null(Thrown());
        var inventory = player.inventory!;
        Assert.Equal(1, inventory.GetItemNum(key.ItemUsed!));
        inventory.EquipItemByCollector(inventory.Items[0]);
        game.Frames();
        Assert.IsType<FPSItemThrow>(inventory.FPSEquipment);
        Assert.Empty(game.Errors);
    }
}
