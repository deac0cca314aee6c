/*
 * Checks the inventory's slots: adding, counting, removing, dropping, equipping, shortcuts and
 * direct edits, along with the registry that defines the items. The tests act through the
 * inventory's methods and compare f.Slots(), which writes each slot as name:units:tag:shortcut,
 * with -1 where no tag or shortcut was given. The fixture registers Key, Ammo, Knife and Gun at
 * positions 0 to 3, and calls that take an item index mean these positions, not places in the slot
 * list. Models are destroyed with a delay, so a frame must pass before their absence is checked.
 */
using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Character;
using Xunit;

namespace Rivoreva.Game.Tests.Items;

public class InventoryTests
{
    [Fact]
    public void The_registry_numbers_its_definitions_and_finds_them_by_id_name_and_position()
    {
        using var f = new ItemsFixture();
        Assert.Equal(["VL0", "VL1", "VL2", "VL3"], f.Registry.ItemsList.Select(d => d!.ItemID));
        Assert.Equal("VL3", ((FPSItemEquipment)f.Gun.ItemFPS!).ItemID);
        // Positions outside the list give null, and an unknown id gives -1, so callers can test
        // the result instead of catching an exception.
        Assert.Null(f.Registry.GetItem(-1));
        Assert.Null(f.Registry.GetItem(4));
        Assert.Equal(2, f.Registry.GetIndexByID("VL2"));
        Assert.Equal(-1, f.Registry.GetIndexByID("VL9"));
        // Two definitions share a name; the first in the list wins, hence 0.
        var twin = ItemsFixture.Def("Key");
        f.Registry.ItemsList = [f.Key, twin];
        Assert.Equal(0, f.Registry.GetIndexByName("Key"));
        // A world copy resolves to the registry's own object.
        var copy = f.WorldItem(f.Key, Vector3.Zero);
        Assert.Same(f.Key, f.Registry.CloneItemData(copy));
    }

    // Each case: the limit (0 = none), the adds as (item, units), and the slots that result.
    [Theory]
    [InlineData(0, "Key 2;Key 3", "Key:5:-1:-1")]
    [InlineData(0, "Knife 3", "Knife:1:-1:-1 Knife:1:-1:-1 Knife:1:-1:-1")]
    [InlineData(2, "Key 1;Ammo 1;Gun 1", "Key:1:-1:-1 Ammo:1:-1:-1")]
    [InlineData(2, "Key 1;Ammo 1;Key 4", "Key:5:-1:-1 Ammo:1:-1:-1")]
    // The limit is tested once before appending: several non-stackable units all go into the last free slot.
    [InlineData(2, "Key 1;Knife 3", "Key:1:-1:-1 Knife:1:-1:-1 Knife:1:-1:-1 Knife:1:-1:-1")]
    [InlineData(0, "Key 0;Key -2", "")]
    public void Adds_stack_and_respect_the_slot_limit(int limit, string adds, string slots)
    {
        using var f = new ItemsFixture();
        f.Inventory.Limited = limit > 0;
        f.Inventory.LimitedSlot = limit;
        foreach (var add in adds.Split(';'))
        {
            var p = add.Split(' ');
            var item = f.Registry.GetItemDataByName(p[0]);
            // The test must run before the add, since the add changes the slots it judges. It must
            // give the same answer as the add and leave the slots alone: otherwise "Key 2;Key 3"
            // would end above 5.
            bool test = f.Inventory.AddItemTest(item, int.Parse(p[1]));
            Assert.Equal(test, f.Inventory.AddItemByItemData(item, int.Parse(p[1]), -1, -1));
        }
        Assert.Equal(slots, f.Slots());
    }

    [Fact]
    public void Checks_do_not_sum_separate_slots_and_every_add_counts_a_change_even_a_failed_one()
    {
        using var f = new ItemsFixture();
        // Knives do not stack, so these are three slots of one unit. A check for 2 fails because
        // no single slot holds 2, and a check for 0 is refused.
        f.Inventory.AddItemByItemData(f.Knife, 3, -1, -1);
        Assert.True(f.Inventory.CheckItem(f.Knife, 1));
        Assert.False(f.Inventory.CheckItem(f.Knife, 2));
        Assert.False(f.Inventory.CheckItem(f.Knife, 0));
        int before = f.Inventory.UpdateCount;
        Assert.False(f.Inventory.AddItemByItemData(f.Key, 0, -1, -1));
        Assert.Equal(before + 1, f.Inventory.UpdateCount);
        // Done last because the rest of the test then runs without a registry: adds fail and
        // counts read 0, without an exception.
        Velmar.itemManager = null;
        Assert.False(f.Inventory.AddItemByItemData(f.Key, 1, -1, -1));
        Assert.Equal(0, f.Inventory.GetItemNumByIndex(0));
    }

    // Each case: the removal, the units asked, whether it succeeds and the slots left (from Key 3, Ammo 10).
    [Theory]
    [InlineData("item", 2, true, "Key:1:-1:-1 Ammo:10:-1:-1")]
    [InlineData("item", 5, true, "Ammo:10:-1:-1")]
    [InlineData("item", 0, false, "Key:3:-1:-1 Ammo:10:-1:-1")]
    [InlineData("index", 3, true, "Ammo:10:-1:-1")]
    [InlineData("position", 4, true, "Key:3:-1:-1 Ammo:6:-1:-1")]
    [InlineData("position", 7, false, "Key:3:-1:-1 Ammo:10:-1:-1")]
    [InlineData("collector", 10, true, "Key:3:-1:-1")]
    public void Removals_take_from_one_slot_and_delete_it_when_empty(string how, int num, bool ok, string slots)
    {
        using var f = new ItemsFixture();
        f.Inventory.AddItemByItemData(f.Key, 3, -1, -1);
        f.Inventory.AddItemByItemData(f.Ammo, 10, -1, -1);
        var inv = f.Inventory;
        // The four routes name the slot differently: by definition, by registry position (0 is
        // Key), by place in the slot list (1 is Ammo), or by the slot itself. The value 7 also
        // serves as a place that does not exist. Asking for more than a slot holds succeeds and
        // empties it, as with 5 of 3 keys.
        bool result = how switch
        {
            "item" => inv.RemoveItem(f.Key, num),
            "index" => inv.RemoveItemByIndex(0, num),
            "position" => inv.RemoveItemByCollectorIndex(num == 7 ? 7 : 1, num),
            _ => inv.RemoveItemByCollector(inv.Items[1], num),
        };
        Assert.Equal(ok, result);
        Assert.Equal(slots, f.Slots());
    }

    [Fact]
    public void Removing_the_last_unit_of_the_held_item_clears_its_body_and_hand_models()
    {
        using var f = new ItemsFixture();
        f.Inventory.AddItemByItemData(f.Gun, 1, 12, -1);
        f.Inventory.AddItemByItemData(f.Key, 1, -1, -1);
        f.Inventory.EquipItemByCollector(f.Inventory.Items[0]);
        Assert.Equal(1, f.Hand.Transform.ChildCount);
        Assert.Equal(1, f.View.Transform.ChildCount);
        Assert.NotNull(f.Inventory.TDEquipment);
        // One entry for each attachment point, holding the registry position of the item there or
        // -1. The gun is at 3.
        Assert.Equal("3,-1,-1,", f.Inventory.GenStickerTextData());
        // This is the gun's place in the slot list, 0, and not its registry position, 3.
        Assert.Equal(0, f.Inventory.GetCollectorFPSindex());

        f.Inventory.RemoveItemByCollector(f.Inventory.Items[0], 1);
        f.World.Frame(0.02f);
        Assert.Equal(0, f.Hand.Transform.ChildCount);
        Assert.Equal("-1,-1,-1,", f.Inventory.GenStickerTextData());
        Assert.Contains(f.LogLines, l => l.StartsWith("Remove Gun", StringComparison.Ordinal));
    }

    [Fact]
    public void Equipping_an_item_no_point_accepts_still_puts_its_model_in_the_view()
    {
        using var f = new ItemsFixture();
        // None of the fixture's points takes this type, so the body gets no model, yet the view
        // and the remembered slot are still set.
        f.Gun.ItemEquip!.itemType = EquipType.Foot;
        f.Inventory.AddItemByItemData(f.Gun, 1, -1, -1);
        f.Inventory.EquipItemByCollector(f.Inventory.Items[0]);
        Assert.Equal(0, f.Hand.Transform.ChildCount);
        Assert.Equal(1, f.View.Transform.ChildCount);
        Assert.Same(f.Inventory.Items[0], f.Inventory.collectorAttachedTemp);
    }

    [Fact]
    public void A_drop_lays_down_the_units_that_left_the_inventory()
    {
        using var f = new ItemsFixture();
        f.Inventory.Transform.Position = new Vector3(4f, 0f, 2f);
        f.Inventory.AddItemByItemData(f.Ammo, 3, 7, -1);
        // Ten are asked for but only 3 are held, so 3 are laid down. The tag 7 goes with them.
        f.Inventory.DropItem(f.Ammo, 10, 7);
        f.Inventory.AddItemByItemData(f.Key, 2, -1, -1);
        // The ammo slot is already gone, so the keys are at place 0. One of the two is dropped and
        // one stays.
        f.Inventory.DropItemByCollector(f.Inventory.Items[0], 1);
        var dropped = EngineObject.FindObjectsOfType<ItemData>().ToList();
        // Sorted, so the check does not depend on the order in which the engine finds objects.
        Assert.Equal(["Ammo 3 7", "Key 1 -1"], dropped.Select(d => $"{d.ItemName} {d.Quantity} {d.NumTag}").Order());
        Assert.All(dropped, d => Assert.Equal(new Vector3(4f, 0f, 2f), d.Transform.Position));
        Assert.Equal("Key:1:-1:-1", f.Slots());
    }

    [Fact]
    public void Shortcuts_bind_to_one_slot_swap_and_follow_the_starter_items()
    {
        using var f = new ItemsFixture();
        f.Inventory.StarterItems =
        [
            new ItemDataPackage { item = f.Key, Num = 2 },
            new ItemDataPackage { item = null },
            new ItemDataPackage { item = f.Ammo, Num = 30 },
        ];
        // The empty package is skipped and uses up no shortcut: the ammo, third in the list, gets
        // 1 and not 2.
        f.Inventory.SetupStarterItem();
        Assert.Equal("Key:2:-1:0 Ammo:30:-1:1", f.Slots());
        var (a, b) = (f.Inventory.Items[0], f.Inventory.Items[1]);
        // Despite its name, this gives shortcut 1 to the first slot and takes it from the slot
        // that had it, so two slots do not share a key.
        f.Inventory.DeleteShortcut(a, 1);
        Assert.Equal((1, -1), (a.Shortcut, b.Shortcut));
        Assert.Same(a, f.Inventory.GetItemByShortCutIndex(1));
        Assert.Null(f.Inventory.GetItemByShortCutIndex(0));
        // With no partner to swap with, the slot just loses its shortcut.
        f.Inventory.SwarpShortcut(a, null);
        Assert.Equal(-1, a.Shortcut);
        f.Inventory.SwarpCollector(a, b);
        Assert.Equal("Ammo:30:-1:-1 Key:2:-1:-1", f.Slots());
    }

    [Fact]
    public void Slot_editing_overwrites_copies_and_adds_by_registry_position()
    {
        using var f = new ItemsFixture();
        Assert.True(f.Inventory.AddItemByIndex(1, 5, 3));
        // Merges into the ammo stack, 5 + 2 = 7, and the stack keeps its first tag, 3, rather than
        // taking 9.
        Assert.True(f.Inventory.AddItemByIndex(1, 2, 9));
        Assert.False(f.Inventory.AddItemByIndex(7, 1, -1));
        f.Inventory.AddItemByItemData(f.Key, 1, -1, 4);
        Assert.Equal("Ammo:7:3:-1 Key:1:-1:4", f.Slots());
        // The arguments are the id, the place in the slot list, the units and the tag. The ammo in
        // place 0 is replaced, not added to.
        f.Inventory.putCollector("VL2", 0, 1, 8);
        Assert.Equal("Knife:1:8:-1 Key:1:-1:4", f.Slots());
        f.Inventory.putCollector("VL9", 0, 1, 8); // unknown id: nothing changes
        f.Inventory.putCollector("VL0", 5, 1, 8); // no such slot: nothing changes
        f.World.Frame(0.02f); // renumbers the slots
        Assert.Equal(1, f.Inventory.Items[1].InventoryIndex);
        var copy = new ItemCollector();
        f.Inventory.CopyCollector(copy, f.Inventory.Items[1]);
        // All fields are copied except the place in the list: the source has 1 and the copy stays
        // at 0.
        Assert.Equal((f.Key, 0, 1, -1, 4, 0), (copy.Item, copy.Index, copy.Num, copy.NumTag, copy.Shortcut, copy.InventoryIndex));
        Assert.Equal(1, f.Inventory.GetItemNumByIndex(2));
        Assert.True(f.Inventory.CheckItemByIndex(0, 1));
    }
}
