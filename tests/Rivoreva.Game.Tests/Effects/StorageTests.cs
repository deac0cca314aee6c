/*
 * Follows items through saved containers, a backpack and timed crafting, with Prefs backed by an
 * in-memory store that the test holds itself. Container tests create the object, run a frame, call
 * LoadStock, make an edit, run another frame and then read the saved text from Prefs. Crafting
 * tests fill the player's inventory, select a recipe, start it with Craft and step frames until it
 * ends or stops. Slots are compared as text in the form name:count:tag:shortcut.
 */
using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Items;
using Xunit;

namespace Rivoreva.Game.Tests.Effects;

/// <summary>Containers, backpacks and crafting against the small item registry.</summary>
public class StorageTests : IDisposable
{
    private readonly ItemsFixture f;
    private readonly MemoryPrefsStore store = new();

    public StorageTests()
    {
        // The store goes in before the fixture is built, so whatever the fixture reads or writes
        // through Prefs while it is set up already lands in this test's store.
        Prefs.Store = store;
        f = new ItemsFixture();
    }

    public void Dispose()
    {
        f.Dispose();
        // Swapped only after the fixture is gone, so its teardown still sees its own store and
        // later code finds nothing this test saved.
        Prefs.Store = new MemoryPrefsStore();
    }

    private static ItemStocker Container(string name = "Chest", ObjectPlacing? placed = null)
    {
        var go = new GameObject(name);
        // The inventory goes on first, so it is already on the object when the stocker is added.
        // Without a placing UID the stocker saves under "mybox", whatever the object is called.
        go.AddComponent<CharacterInventory>();
        return go.AddComponent<ItemStocker>();
    }

    private void Frame(int n = 1)
    {
        // At 0.02 s a frame, 50 frames are one second of game time; the crafting tests count on
        // this.
        for (int i = 0; i < n; i++) f.World.Frame(0.02f);
    }

    [Fact]
    public void A_container_used_for_the_first_time_stores_its_empty_contents_and_a_placed_one_uses_its_uid()
    {
        var box = Container();
        var placedGo = new GameObject("Placed");
        placedGo.AddComponent<CharacterInventory>();
        var placing = placedGo.AddComponent<ObjectPlacing>();
        placing.SetItemUID("ABC-1-2");
        var placedBox = placedGo.AddComponent<ItemStocker>();
        Frame();

        // The frame alone must write nothing: the first save comes from LoadStock.
        Assert.False(store.HasKey("mybox"));
        box.LoadStock();
        placedBox.LoadStock();
        Assert.True(box.stockLoaded);
        Assert.Equal(box.inventory!.GetItemDataText(), Prefs.GetString("mybox"));
        Assert.Equal("ABC-1-2", placedBox.StockID);
        Assert.True(store.HasKey("ABC-1-2"));
    }

    [Fact]
    public void Contents_moved_into_a_container_are_saved_and_a_new_container_reads_them_back()
    {
        var box = Container();
        Frame();
        box.LoadStock();
        box.SaveItem(new ItemCollector { Item = f.Ammo, Num = 7, NumTag = -1 });
        Frame();
        string saved = Prefs.GetString("mybox");
        Assert.Contains(f.Ammo.ItemID, saved);

        // The old container goes first, so that the new one is alone on the shared "mybox" key
        // when it loads.
        EngineObject.Destroy(box.GameObject);
        Frame();
        var again = Container("Chest2");
        Frame();
        again.LoadStock();
        var slot = Assert.Single(again.inventory!.Items);
        // The saved text holds only the item's ID, so getting the same object back shows that the
        // ID was looked up in the registry.
        Assert.Same(f.Ammo, slot.Item);
        Assert.Equal(7, slot.Num);
    }

    /// <summary>
    /// Each name picks one branch of the switch in the test below; a new edit needs an entry in
    /// both places.
    /// </summary>
    public static TheoryData<string> Edits => new() { "swap", "put", "copy" };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Every_slot_edit_between_container_and_inventory_saves_the_container(string edit)
    {
        var box = Container();
        Frame();
        box.LoadStock();
        box.SaveItem(new ItemCollector { Item = f.Ammo, Num = 3 });
        f.Inventory.AddItemByItemData(f.Key, 1, -1, -1);
        Frame();
        var boxSlot = box.inventory!.Items[0];
        var playerSlot = f.Inventory.Items[0];

        // The player's inventory does the edit on a slot of the container's.
        switch (edit)
        {
            case "swap": f.Inventory.SwarpCollector(boxSlot, playerSlot); break;
            case "copy": f.Inventory.CopyCollector(boxSlot, playerSlot); break;
            // Unlike the other two, this edit runs on the container's own inventory and names the
            // item by its ID instead of handing over a slot.
            case "put": box.inventory.putCollector(f.Key.ItemID, 0, 1, -1); break;
        }
        Frame();
        string saved = Prefs.GetString("mybox");
        Assert.Contains(f.Key.ItemID, saved);
        // SaveItem put the ammo in the saved text earlier, so an edit that failed to save would
        // leave it there and be caught here.
        Assert.DoesNotContain(f.Ammo.ItemID, saved);
    }

    [Fact]
    public void A_backpack_keeps_what_the_inventory_refuses_and_goes_only_once_empty()
    {
        f.Inventory.Limited = true;
        f.Inventory.LimitedSlot = 1;
        var go = new GameObject("Backpack");
        var bag = go.AddComponent<ItemBackpack>();
        // The text has three parts split by bars: item IDs, counts and tags, matched by position.
        // Here that is one knife with tag -1 and one gun with tag 5.
        bag.GetItem($"{f.Knife.ItemID},{f.Gun.ItemID},|1,1,|-1,5,");
        Assert.Equal(2, bag.Items.Count);

        bag.Pickup(f.Inventory.character);
        Frame();
        Assert.True(go.Alive());
        // With a single slot allowed, the knife takes it and the gun is refused, so the bag must
        // outlive this pickup.
        Assert.Equal("Knife:1:-1:-1", f.Slots());
        var left = Assert.Single(bag.Items);
        Assert.Same(f.Gun, left.Item);
        Assert.Contains("Pick up GunNum tag 5", f.LogLines);

        f.Inventory.LimitedSlot = 2;
        bag.Pickup(f.Inventory.character);
        Frame();
        Assert.False(go.Alive());
        Assert.Equal("Knife:1:-1:-1 Gun:1:5:-1", f.Slots());
    }

    private ItemCrafterManager Crafter(ItemData result, int needs, ItemData? need = null)
    {
        var m = new GameObject("Crafter").AddComponent<ItemCrafterManager>();
        m.ItemCraftList = [new ItemCrafter { ItemResult = result, ItemNeeds = [new ItemNeeded { Item = need ?? f.Ammo, Num = needs }] }];
        // Selecting the recipe here lets a test call Craft straight away; completion clears the
        // selection again.
        m.CraftSelected(m.ItemCraftList[0]);
        return m;
    }

    [Fact]
    public void A_craft_runs_its_time_then_trades_the_materials_for_the_result()
    {
        f.Inventory.AddItemByItemData(f.Ammo, 3, -1, -1);
        var m = Crafter(f.Key, 2);
        Assert.True(m.Craft(f.Inventory));
        // 50 frames reach 1 s, with the craft still running and at most 0.6 done; the 55 after
        // them reach 2.1 s, by when it has finished.
        Frame(50);
        Assert.True(m.crafting);
        Assert.InRange(m.CraftingDurationNormalize, 0f, 0.6f);
        Frame(55);
        Assert.False(m.crafting);
        Assert.Null(m.ItemSelected);
        Assert.Equal("Ammo:1:-1:-1 Key:1:-1:-1", f.Slots());
        Assert.Contains(ItemCrafterManager.CompleteLog, f.LogLines);
    }

    [Theory]
    [InlineData("two unstacked slots")]
    [InlineData("too few")]
    public void A_craft_does_not_start_without_the_needs_counted_in_the_first_matching_slot(string held)
    {
        // One ammo is simply short of the two needed. The two knives take a slot each, so the
        // first match holds 1 and fails although the inventory has 2 in total.
        if (held == "too few") f.Inventory.AddItemByItemData(f.Ammo, 1, -1, -1);
        else f.Inventory.AddItemByItemData(f.Knife, 2, -1, -1);
        var m = Crafter(f.Key, 2, held == "too few" ? f.Ammo : f.Knife);
        Assert.False(m.CheckNeeds(m.ItemSelected, f.Inventory));
        Assert.False(m.Craft(f.Inventory));
        Assert.False(m.crafting);
    }

    [Fact]
    public void Dropping_a_needed_item_during_a_craft_stops_it()
    {
        f.Inventory.AddItemByItemData(f.Ammo, 2, -1, -1);
        var m = Crafter(f.Key, 2);
        Assert.True(m.Craft(f.Inventory));
        Frame(10);
        // This leaves 1 ammo against a need of 2, which the running craft must notice by the next
        // frame.
        f.Inventory.RemoveItem(f.Ammo, 1);
        Frame();
        Assert.False(m.crafting);
        Assert.Contains(ItemCrafterManager.StopLog, f.LogLines);
        // 2.4 s is longer than a whole craft takes, so a stopped one that carried on unseen would
        // complete here.
        Frame(120);
        Assert.DoesNotContain(ItemCrafterManager.CompleteLog, f.LogLines);
        // Only the dropped ammo is missing: stopping takes no materials.
        Assert.Equal("Ammo:1:-1:-1", f.Slots());
    }

    [Fact]
    public void A_result_that_does_not_fit_gives_the_materials_back_and_logs_the_failure()
    {
        f.Inventory.Limited = true;
        f.Inventory.LimitedSlot = 2;
        f.Inventory.AddItemByItemData(f.Ammo, 3, -1, -1);
        f.Inventory.AddItemByItemData(f.Key, 1, -1, -1);
        var m = Crafter(f.Knife, 2); // two ammo leave one: no slot frees up for the knife
        Assert.True(m.Craft(f.Inventory));
        Frame(110);
        Assert.False(m.crafting);
        Assert.DoesNotContain(ItemCrafterManager.CompleteLog, f.LogLines);
        Assert.Contains(ItemCrafterManager.FailedLog + "Knife", f.LogLines);
        // One ammo left over plus the two handed back makes 3 again.
        Assert.Equal(3, f.Inventory.GetItemNum(f.Ammo));
        Assert.Equal(0, f.Inventory.GetItemNum(f.Knife));
    }
}
