using Rivoreva.Engine;
using Rivoreva.Game.Tests.Menus;
using Xunit;
using static Rivoreva.Game.Tests.Hud.HudPlay;

namespace Rivoreva.Game.Tests.Hud;

public class HudScenarioTests
{
    private const string PlayerGrid = Root + "/Inventory/Window/GridView/Grid";
    private const string TradePlayerGrid = Root + "/InventoryTrade/Player/GridView/Grid";
    private const string StorageGrid = Root + "/InventoryTrade/Storage/GridView/Grid";

    [Fact]
    public void The_player_binds_a_stack_to_the_bar_uses_it_by_key_and_moves_a_stack_out_of_a_container()
    {
        using var game = Playground(out var player);
        var inventory = player.inventory!;
        var hud = Velmar.Hud!;
        Assert.True(game.Find(Root)!.ActiveSelf);
        Assert.True(MouseLock.mouseLocked);
        Assert.Equal(CursorLockMode.Locked, Cursor.LockState);

        // E: the inventory opens, looking stops and the cursor is free.
        Press(game, KeyCode.E);
        Assert.True(hud.IsPanelOpened(CharacterHUDCanvas.InventoryPanel));
        Assert.False(MouseLock.mouseLocked);
        Assert.Equal(CursorLockMode.None, Cursor.LockState);
        var turn = player.Transform.Rotation;
        game.Input.SetAxis("Mouse X touch", 1f);
        game.Frames(3);
        game.Input.SetAxis("Mouse X touch", 0f);
        Assert.Equal(turn, player.Transform.Rotation);

        // The starter items, in slot order: the flashlight on bar position 0, the water on 1.
        var cells = Cells(game, PlayerGrid);
        Assert.Equal(["Flashlight", "Water bottle"], cells.Select(c => c.Item!.Item!.ItemName));
        var water = cells[1].Item!;
        Assert.Equal(1, water.Shortcut);

        // A still inventory keeps its cells; only a moved counter rebuilds them.
        game.Frames(5);
        Assert.Equal(cells, Cells(game, PlayerGrid));

        // Drag the water onto bar cell 4 (position 3).
        var slot4 = game.Get<DropShortcut>("Slot4");
        Drag(game, Centre(cells[1]), Centre(slot4));
        Assert.Null(game.Find("icon"));
        Assert.Equal(3, water.Shortcut);
        game.Frames(2);
        Assert.Same(water, slot4.guiItem!.Item);
        Assert.Null(game.Get<DropShortcut>("Slot2").guiItem!.Item);
        Assert.True(slot4.guiItem.Icon!.Enabled);
        Assert.False(game.Get<DropShortcut>("Slot2").guiItem!.Icon!.Enabled);

        // Close, and the bar's key 4 puts the water in hand.
        Press(game, KeyCode.E);
        Assert.False(hud.IsPanelOpened(CharacterHUDCanvas.InventoryPanel));
        Assert.True(MouseLock.mouseLocked);
        Assert.Equal(CursorLockMode.Locked, Cursor.LockState);
        // The same look input that did nothing with the page open turns him now.
        game.Input.SetAxis("Mouse X touch", 1f);
        game.Frames(3);
        game.Input.SetAxis("Mouse X touch", 0f);
        Assert.NotEqual(turn, player.Transform.Rotation);
        Press(game, KeyCode.Alpha4);
        Assert.Same(water, inventory.collectorAttachedTemp);
        // Key 2 has nothing bound any more: nothing changes.
        Press(game, KeyCode.Alpha2);
        Assert.Same(water, inventory.collectorAttachedTemp);

        // A storage chest, used: its inventory opens beside the player's. Three keys put into it
        // move its change counter, and its grid shows them.
        var chest = EngineObject.Instantiate(Scenes.Template("StorageChest")!, player.Transform.Position + player.Transform.Forward, player.Transform.Rotation);
        var stocker = chest.GetComponent<ItemStocker>()!;
        game.Frames(2);
        var crate = stocker.inventory!;
        game.Do(() => stocker.Pickup(player));
        game.Frames(2);
        Assert.True(hud.IsPanelOpened(CharacterHUDCanvas.InventoryTradePanel));
        Assert.False(MouseLock.mouseLocked);
        Assert.Empty(Cells(game, StorageGrid));
        crate.AddItemByItemData(Velmar.itemManager!.GetItemDataByName("Key"), 3, -1, -1);
        game.Frames(2);
        var keys = Assert.Single(Cells(game, StorageGrid));
        Assert.Equal(DropSwapItem.StockType, keys.Type);
        var torch = Cells(game, TradePlayerGrid)[0];
        Assert.Equal("Flashlight", torch.Item!.Item!.ItemName);

        Drag(game, Centre(keys), Centre(torch));
        Assert.Equal(("Key", 3, -1), (inventory.Items[0].Item!.ItemName, inventory.Items[0].Num, inventory.Items[0].Shortcut));
        Assert.Equal(("Flashlight", 1, -1), (crate.Items[0].Item!.ItemName, crate.Items[0].Num, crate.Items[0].Shortcut));
        game.Frames(2);
        Assert.Equal("Flashlight", Assert.Single(Cells(game, StorageGrid)).Item!.Item!.ItemName);
        Assert.Equal(["Key", "Water bottle"], Cells(game, TradePlayerGrid).Select(c => c.Num!.Value == "3" ? "Key" : c.Item!.Item!.ItemName));

        // Using the chest again closes its page, and looking comes back.
        game.Do(() => stocker.Pickup(player));
        game.Frames(2);
        Assert.False(hud.IsPanelOpened(CharacterHUDCanvas.InventoryTradePanel));
        Assert.True(MouseLock.mouseLocked);
        Assert.Empty(game.Errors);
    }
}
