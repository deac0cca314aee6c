/*
 * Checks how inventory slots reach the screen: as grid cells, as the text of a requirement and as
 * lines of the immediate mode window. ItemsFixture supplies the world, the inventory and the
 * sample items, and Grid builds a loader round that inventory. Tests change the slots, then call
 * the loader or run a frame, and read the cells or the recorded draws. UpdateGUIInventory is
 * called to lay out the cells, while UpdateFunction leaves them alone when the inventory has not
 * changed.
 */
using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Items;
using Xunit;

namespace Rivoreva.Game.Tests.Hud;

public class InventoryScreenTests
{
    /// <summary>A canvas with a grid container and a loader of 64 × 48 cells showing the fixture's inventory.</summary>
    private static GUIItemLoader Grid(ItemsFixture f)
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        var grid = new GameObject("Grid");
        grid.Transform.SetParent(canvas.Transform, false);
        // Anchors and pivots of container and cell are the top left corner, so places in the grid
        // run right as positive x and down as negative y. The starting height of 10 fits no number
        // of rows, so the height checked later must come from the loader.
        var rect = grid.AddComponent<RectTransform>();
        (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.SizeDelta) = (new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(400, 10));
        // The cell is a template outside the grid, so Cells does not count it.
        var cell = GameObject.CreateAsset("Cell");
        var cellRect = cell.AddComponent<RectTransform>();
        (cellRect.AnchorMin, cellRect.AnchorMax, cellRect.Pivot, cellRect.SizeDelta) = (new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(64, 48));
        cell.AddComponent<GUIItemCollector>();
        var loader = canvas.AddComponent<GUIItemLoader>();
        (loader.Canvas, loader.Item, loader.currentInventory, loader.Type) = (rect, cellRect, f.Inventory, "Inventory");
        return loader;
    }

    private static List<GUIItemCollector> Cells(GUIItemLoader loader)
    {
        // A rebuild can leave destroyed cells among the children for a while; they are skipped, so
        // the list holds the live ones in child order.
        var t = loader.Canvas!.Transform;
        return Enumerable.Range(0, t.ChildCount).Select(i => t.GetChild(i).GameObject)
            .Where(g => !g.IsDestroyed).Select(g => g.GetComponent<GUIItemCollector>()!).ToList();
    }

    [Theory]
    [InlineData(7, 2)]
    [InlineData(5, 2)]
    [InlineData(4, 1)]
    [InlineData(0, 1)]
    public void Cells_run_five_to_a_row_and_the_container_grows_a_row_at_a_time(int slots, int rows)
    {
        using var f = new ItemsFixture();
        var loader = Grid(f);
        // Knives do not stack, so the count added is also the number of slots.
        f.Inventory.AddItemByItemData(f.Knife, slots, -1, -1);
        loader.UpdateGUIInventory();
        var cells = Cells(loader);
        Assert.Equal(slots, cells.Count);
        for (int i = 0; i < slots; i++)
        {
            Assert.Same(f.Inventory.Items[i], cells[i].Item);
            Assert.Equal((f.Inventory, "Inventory"), (cells[i].currentInventory, cells[i].Type));
            // A step is the cell plus a gap of 3: 64 + 3 = 67 across and 48 + 3 = 51 down. Slot 6
            // falls in column 1, row 1, at (70, -54).
            var at = new Vector2(3 + (i % 5) * 67, -(3 + (i / 5) * 51));
            Assert.Equal(at, cells[i].GetComponent<RectTransform>()!.AnchoredPosition);
        }
        // A full row already adds the next: 5 slots give 2 rows and a height of 102, while 4 give
        // 1 row and 51. With no slots the height is left unchecked.
        if (slots > 0) Assert.Equal(rows * 51f, loader.Canvas!.SizeDelta.Y);
    }

    [Fact]
    public void Empty_and_unregistered_slots_get_no_cell_and_a_still_inventory_is_not_rebuilt()
    {
        using var f = new ItemsFixture();
        var loader = Grid(f);
        f.Inventory.AddItemByItemData(f.Key, 2, -1, -1);
        f.Inventory.AddItemByItemData(f.Ammo, 3, -1, -1);
        f.Inventory.AddItemByItemData(f.Gun, 1, -1, -1);
        // The ammo slot is emptied and the gun slot loses its registered index, so of three slots
        // the key stack of 2 alone gets a cell.
        f.Inventory.Items[1].Num = 0;
        f.Inventory.Items[2].Index = -1;
        loader.UpdateFunction();
        var first = Cells(loader);
        Assert.Equal(["2"], first.Select(c => c.Item!.Num.ToString()));

        loader.UpdateFunction();
        // GUIItemCollector objects are compared, so equal lists mean that the old cells were kept
        // and not replaced by similar ones.
        Assert.Equal(first, Cells(loader));

        // Three more keys join the stack of 2 in the same slot, which counts as a change: the cell
        // is a new object and its slot holds 5.
        f.Inventory.AddItemByItemData(f.Key, 3, -1, -1);
        loader.UpdateFunction();
        f.World.Frame(0.02f);
        var second = Cells(loader);
        Assert.NotSame(first[0], second[0]);
        Assert.Equal(5, second[0].Item!.Num);
    }

    // Each case: the units held as separate slots, the units needed, then the text and whether it is ready.
    [Theory]
    [InlineData(2, 3, "X 3", false)]
    [InlineData(3, 1, "X 1 Ready", true)]
    [InlineData(0, 1, "X 1", false)]
    public void A_requirement_is_ready_only_when_one_slot_holds_enough(int held, int need, string text, bool ready)
    {
        using var f = new ItemsFixture();
        f.Inventory.AddItemByItemData(f.Knife, held, -1, -1);
        var go = new GameObject("Need");
        var num = go.AddComponent<Text>();
        var display = go.AddComponent<GUIItemDataNeed>();
        (display.Num, display.Item, display.Inventory, display.Need) = (num, f.Knife, f.Inventory, need);
        f.World.Frame(0.02f);
        f.World.Frame(0.02f);
        // The colour is compared with the display's own Ready and NotReady, so changing those
        // shades does not break the test.
        Assert.Equal((text, ready ? display.Ready : display.NotReady), (num.Value, num.Color));
        Assert.True(num.Enabled);
    }

    [Fact]
    public void The_immediate_mode_window_lists_the_shown_slots_by_their_list_place()
    {
        using var f = new ItemsFixture();
        var gui = new Rivoreva.Game.Tests.Harness.RecordingGui();
        Gui.Backend = gui;
        f.Inventory.AddItemByItemData(f.Key, 2, -1, -1);
        f.Inventory.AddItemByItemData(f.Ammo, 3, -1, -1);
        f.Inventory.AddItemByItemData(f.Gun, 1, -1, -1);
        f.Inventory.Items[1].Num = 0;
        var window = f.Inventory.GameObject.AddComponent<UIInventory>();
        f.Inventory.Toggle = true;
        f.World.Frame(0.02f);
        // The lime markup round the count picks out slot lines from other text. The ammo, at list
        // place 1 with nothing left, is missing, and the gun after it still shows.
        var labels = gui.LastFrame.Where(d => d.Text != null && d.Text.Contains("<color=lime>")).Select(d => d.Text).ToList();
        Assert.Equal(["Key <color=lime>x 2</color>", "Gun <color=lime>x 1</color>"], labels);
        Assert.Equal(new Vector2(450, 350), window.size);
    }
}
