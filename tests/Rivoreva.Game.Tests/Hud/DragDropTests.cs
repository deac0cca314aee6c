using Rivoreva.Engine;
using Rivoreva.Game.Tests.Items;
using Xunit;

namespace Rivoreva.Game.Tests.Hud;

public class DragDropTests
{
    /// <summary>The player's inventory (Key 2 on position 0, Ammo 5 on 2) and a container's (Knife 1 on 4, Gun 1).</summary>
    private sealed class Sides : IDisposable
    {
        public readonly ItemsFixture F = new();
        public readonly CharacterInventory Player, Crate;

        public Sides()
        {
            Player = F.Inventory;
            Player.character!.IsMine = true;
            Player.AddItemByItemData(F.Key, 2, -1, 0);
            Player.AddItemByItemData(F.Ammo, 5, -1, 2);
            Crate = new GameObject("Crate").AddComponent<CharacterInventory>();
            Crate.AddItemByItemData(F.Knife, 1, -1, 4);
            Crate.AddItemByItemData(F.Gun, 1, 9, -1);
            var players = new GameObject("Players").AddComponent<PlayerManager>();
            players.playingCharacter = Player.character;
            Velmar.playerManager = players;
        }

        public GUIItemCollector Cell(string side, int slot, string type)
        {
            var c = new GameObject("Cell").AddComponent<GUIItemCollector>();
            c.Type = type;
            if (side == "bar") c.Item = Player.Items[slot];
            else
            {
                c.currentInventory = side == "P" ? Player : Crate;
                c.Item = c.currentInventory.Items[slot];
            }
            return c;
        }

        /// <summary>One frame; then the input starts the next, as the host does, so a press lasts one frame.</summary>
        public void Frame()
        {
            F.World.Frame(0.02f);
            Input.State.BeginFrame();
        }

        public static string Slots(CharacterInventory inv) => string.Join(" ", inv.Items.Select(s => $"{s.Item?.ItemName}:{s.Num}:{s.NumTag}:{s.Shortcut}"));

        public void Dispose() => F.Dispose();
    }

    // Each case: the source cell (side, slot, tag), the target cell, then both inventories after the drop.
    [Theory]
    [InlineData("C", 0, "Stock", "P", 0, "Inventory", "Knife:1:-1:-1 Ammo:5:-1:2", "Key:2:-1:-1 Gun:1:9:-1")]
    [InlineData("P", 1, "Inventory", "C", 1, "Stock", "Key:2:-1:0 Gun:1:9:-1", "Knife:1:-1:4 Ammo:5:-1:-1")]
    // Rearranging the player's own inventory keeps the bindings; a container's drops them.
    [InlineData("P", 0, "Inventory", "P", 1, "Inventory", "Ammo:5:-1:2 Key:2:-1:0", "Knife:1:-1:4 Gun:1:9:-1")]
    [InlineData("C", 0, "Stock", "C", 1, "Stock", "Key:2:-1:0 Ammo:5:-1:2", "Gun:1:9:-1 Knife:1:-1:-1")]
    [InlineData("P", 0, "Inventory", "P", 0, "Inventory", "Key:2:-1:0 Ammo:5:-1:2", "Knife:1:-1:4 Gun:1:9:-1")]
    [InlineData("C", 0, "Stock", "C", 0, "Stock", "Key:2:-1:0 Ammo:5:-1:2", "Knife:1:-1:-1 Gun:1:9:-1")]
    // Nothing moves out of a shop, nor into a cell that is neither an inventory's nor a container's.
    [InlineData("C", 0, "Shop", "P", 0, "Inventory", "Key:2:-1:0 Ammo:5:-1:2", "Knife:1:-1:4 Gun:1:9:-1")]
    [InlineData("C", 0, "Stock", "P", 0, "", "Key:2:-1:0 Ammo:5:-1:2", "Knife:1:-1:4 Gun:1:9:-1")]
    // A quick-use bar cell belongs to no inventory: dropped on an inventory cell it changes nothing
    // (it used to overwrite the target with the bar's slot, doubling one item and losing another).
    [InlineData("bar", 1, "", "P", 0, "Inventory", "Key:2:-1:0 Ammo:5:-1:2", "Knife:1:-1:4 Gun:1:9:-1")]
    [InlineData("bar", 0, "", "C", 0, "Stock", "Key:2:-1:0 Ammo:5:-1:2", "Knife:1:-1:4 Gun:1:9:-1")]
    public void Dropping_a_cell_on_an_inventory_cell_exchanges_the_slots_by_these_rules(
        string from, int fromSlot, string fromType, string to, int toSlot, string toType, string player, string crate)
    {
        using var s = new Sides();
        int counts = s.Player.UpdateCount + s.Crate.UpdateCount;
        DropSwapItem.Swap(s.Cell(to, toSlot, toType), s.Cell(from, fromSlot, fromType));
        Assert.Equal((player, crate), (Sides.Slots(s.Player), Sides.Slots(s.Crate)));
        if (player != "Key:2:-1:0 Ammo:5:-1:2" || crate != "Knife:1:-1:4 Gun:1:9:-1")
            Assert.True(s.Player.UpdateCount + s.Crate.UpdateCount > counts);
    }

    [Theory]
    [InlineData("other inventory")]
    [InlineData("same inventory")]
    public void Rewriting_the_slot_held_in_hand_puts_the_held_item_away(string how)
    {
        using var s = new Sides();
        s.Player.AddItemByItemData(s.F.Gun, 1, 12, -1);
        var gun = s.Player.Items[2];
        s.Player.EquipItemByCollector(gun);
        Assert.Same(gun, s.Player.collectorAttachedTemp);
        var model = s.Player.FPSEquipment!.GameObject;

        if (how == "other inventory") DropSwapItem.Swap(s.Cell("P", 2, "Inventory"), s.Cell("C", 0, "Stock"));
        else DropSwapItem.Swap(s.Cell("P", 2, "Inventory"), s.Cell("P", 0, "Inventory"));
        s.F.World.Frame(0.02f);

        Assert.Null(s.Player.collectorAttachedTemp);
        Assert.True(model == null);
        Assert.Equal(-1, s.F.Hand.ItemIndex);
        // The gun's rounds went with it, wherever it went.
        var moved = s.Player.Items.Concat(s.Crate.Items).Single(x => x.Item == s.F.Gun && x.NumTag == 12);
        Assert.Equal(1, moved.Num);
    }

    // Each case: the bindings of slots A and B before, the bar cell's position and what it showed,
    // then the bindings of A and B after.
    [Theory]
    [InlineData(2, 1, 1, "B", 1, 2)]
    [InlineData(-1, 1, 1, "B", 1, -1)]
    [InlineData(3, -1, 0, "", 0, -1)]
    public void A_slot_dropped_on_the_bar_takes_the_position_and_the_one_shown_takes_its_old_binding(
        int aBefore, int bBefore, int position, string shown, int aAfter, int bAfter)
    {
        using var s = new Sides();
        var a = s.Player.Items[0];
        var b = s.Player.Items[1];
        (a.Shortcut, b.Shortcut) = (aBefore, bBefore);
        var cell = new GameObject("Bar").AddComponent<GUIItemCollector>();
        var bar = cell.GameObject.AddComponent<DropShortcut>();
        bar.ShortcutIndex = position;
        cell.Item = shown == "B" ? b : null;

        bar.DropSlot(a);
        Assert.Equal((aAfter, bAfter), (a.Shortcut, b.Shortcut));
        Assert.Same(a, cell.Item);
        s.F.World.Frame(0.02f);
        Assert.Same(a, cell.Item);
    }

    [Fact]
    public void The_bar_shows_the_first_slot_bound_to_its_place_takes_only_the_players_slots_and_its_key_equips()
    {
        using var s = new Sides();
        var cell = new GameObject("Bar").AddComponent<GUIItemCollector>();
        var bar = cell.GameObject.AddComponent<DropShortcut>();
        bar.ShortcutIndex = 3;
        bar.Key = KeyCode.Alpha4;
        s.Player.AddItemByItemData(s.F.Gun, 1, -1, 3);
        s.Player.AddItemByItemData(s.F.Knife, 1, -1, 3);
        s.Frame();
        Assert.Same(s.Player.Items[2], cell.Item);

        bar.DropSlot(s.Crate.Items[0]);
        Assert.Equal(4, s.Crate.Items[0].Shortcut);

        Input.State.KeyPress(KeyCode.Alpha4);
        s.Frame();
        Assert.Same(s.Player.Items[2], s.Player.collectorAttachedTemp);

        // Nothing bound: the key does nothing.
        s.Player.Items[2].Shortcut = s.Player.Items[3].Shortcut = -1;
        s.Player.RemoveEquipItemByCollector(s.Player.Items[2]);
        s.Frame();
        Assert.Null(cell.Item);
        Input.State.KeyPress(KeyCode.Alpha4);
        s.Frame();
        Assert.Equal(0, s.F.View.Transform.ChildCount);
    }
}
