/*
 * Checks the item tooltips and the trade dialogue: what opens them, what closes them and what
 * their buttons do to the inventory. Bench builds the usage and details tooltips and a player over
 * an ItemsFixture, with the cursor free. Tests call triggers, hovers and buttons directly, and use
 * Frame or Click where the outcome depends on input or on an update. The tooltips are reached
 * through static instances and obey the static cursor lock, so a test that changes the lock
 * affects both.
 */
using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Items;
using Xunit;

namespace Rivoreva.Game.Tests.Hud;

public class TooltipTests
{
    /// <summary>The usage tooltip with its page "inventory", the details tooltip and a player holding Key 5 and a Gun.</summary>
    private sealed class Bench : IDisposable
    {
        public readonly ItemsFixture F = new();
        public readonly TooltipUsing Usage;
        public readonly TooltipDetails Details;
        public readonly PlayerManager Players;

        public Bench()
        {
            // The order matters: tests take the key stack from slot 0 and the gun from slot 1.
            F.Inventory.AddItemByItemData(F.Key, 5, -1, -1);
            F.Inventory.AddItemByItemData(F.Gun, 1, -1, -1);
            var usage = new GameObject("Usage");
            var page = new GameObject("inventory");
            page.Transform.SetParent(usage.Transform, false);
            page.AddComponent<PanelInstance>();
            var panels = usage.AddComponent<PanelsManager>();
            // The page list is filled before TooltipUsing is added, so the tooltip finds a manager
            // that already knows "inventory".
            panels.Pages = [page.GetComponent<PanelInstance>()];
            Usage = usage.AddComponent<TooltipUsing>();
            Details = new GameObject("Details").AddComponent<TooltipDetails>();
            Details.Header = new GameObject("Header").AddComponent<Text>();
            Players = new GameObject("Players").AddComponent<PlayerManager>();
            // The player is the owner of the fixture's inventory, so the buttons act on the slots
            // that the tests read.
            Players.playingCharacter = F.Inventory.character;
            Velmar.playerManager = Players;
            // A locked cursor hides tooltips, so it has to be free before the first frame.
            MouseLock.mouseLocked = false;
            Frame();
        }

        /// <summary>
        /// Reads slot 0 anew at each call. Once the key stack is dropped it no longer stands for
        /// the key, so take it before Delete.
        /// </summary>
        public ItemCollector Key => F.Inventory.Items[0];

        public void Frame()
        {
            F.World.Frame(0.02f);
            Input.State.BeginFrame();
        }

        /// <summary>A press and release of the primary button, a frame each.</summary>
        public void Click()
        {
            // Press and release need a frame each, or the tooltip could not see them as two
            // events.
            Input.State.KeyDown(KeyCode.Mouse0);
            Frame();
            Input.State.KeyUp(KeyCode.Mouse0);
            Frame();
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void Both_tooltips_start_hidden_and_are_found_by_type()
    {
        using var b = new Bench();
        Assert.False(b.Usage.GameObject.ActiveSelf);
        Assert.False(b.Details.GameObject.ActiveSelf);
        // The instance is found although its object is inactive at this point.
        Assert.Same(b.Usage, TooltipUsing.Instance);
        Assert.Same(b.Details, TooltipDetails.Instance);
    }

    [Fact]
    public void A_click_on_a_cell_opens_the_usage_page_and_a_press_and_release_elsewhere_closes_it()
    {
        using var b = new Bench();
        var cell = new GameObject("Cell");
        cell.AddComponent<GUIItemCollector>().Item = b.Key;
        var trigger = cell.AddComponent<TooltipTrigger>();
        b.Details.ShowTooltip(b.Key, Vector3.Zero);
        Assert.Equal("Key", b.Details.Header!.Value);

        // Select hides the details and opens the usage page for the cell's slot at once, before
        // any frame.
        trigger.Select(TooltipInstance.Below(new Vector2(300, 200)));
        Assert.True(b.Usage.GameObject.ActiveSelf);
        Assert.Same(b.Key, b.Usage.Item);
        Assert.True(b.Usage.panelsManager!.IsPanelOpened("inventory"));
        Assert.False(b.Details.GameObject.ActiveSelf);
        // A frame without a click leaves the tooltip open, so the closing below is due to the
        // click.
        b.Frame();
        Assert.True(b.Usage.GameObject.ActiveSelf);

        b.Click();
        Assert.False(b.Usage.GameObject.ActiveSelf);

        // A cell without a slot opens nothing, and still hides the details.
        b.Details.ShowTooltip(b.Key, Vector3.Zero);
        var empty = new GameObject("Empty");
        empty.AddComponent<GUIItemCollector>();
        empty.AddComponent<TooltipTrigger>().Select(Vector3.Zero);
        Assert.False(b.Usage.GameObject.ActiveSelf);
        Assert.False(b.Details.GameObject.ActiveSelf);
    }

    [Fact]
    public void Its_buttons_equip_put_away_and_drop_and_without_a_player_use_leaves_it_open_until_the_release()
    {
        using var b = new Bench();
        // The slot itself is kept, because its index in the list may change when the key stack
        // goes.
        var gun = b.F.Inventory.Items[1];
        b.Usage.ShowTooltip(gun, Vector3.Zero, "inventory");
        b.Usage.Use();
        Assert.Same(gun, b.F.Inventory.collectorAttachedTemp);
        Assert.False(b.Usage.GameObject.ActiveSelf);

        b.Usage.ShowTooltip(gun, Vector3.Zero, "inventory");
        b.Usage.Unequip();
        b.Frame();
        // An ItemIndex of -1 is an empty hand; it is read after a frame, unlike the equipped slot
        // above, which is set within the call.
        Assert.Equal(-1, b.F.Hand.ItemIndex);
        Assert.False(b.Usage.GameObject.ActiveSelf);

        b.Usage.ShowTooltip(b.Key, Vector3.Zero, "inventory");
        b.Usage.Delete();
        b.Frame();
        var dropped = Assert.Single(EngineObject.FindObjectsOfType<ItemData>(), d => d.GameObject.Name == "Key(Clone)");
        // The whole stack falls as one object with a quantity of 5, not as five objects, and its
        // slot leaves the inventory.
        Assert.Equal(5, dropped.Quantity);
        Assert.DoesNotContain(b.F.Inventory.Items, s => s.Item == b.F.Key);

        // No playing character: "Use" does nothing and the press on the button keeps it open;
        // the next press and release anywhere closes it.
        b.Players.playingCharacter = null;
        b.Usage.ShowTooltip(gun, Vector3.Zero, "inventory");
        Input.State.KeyDown(KeyCode.Mouse0);
        b.Frame();
        b.Usage.Use();
        Input.State.KeyUp(KeyCode.Mouse0);
        b.Frame();
        Assert.True(b.Usage.GameObject.ActiveSelf);
        b.Click();
        Assert.False(b.Usage.GameObject.ActiveSelf);
    }

    [Fact]
    public void Resting_on_a_cell_shows_its_details_until_the_pointer_leaves_or_the_usage_tooltip_opens()
    {
        using var b = new Bench();
        var cell = new GameObject("Cell");
        cell.AddComponent<GUIItemCollector>().Item = b.Key;
        var hover = cell.AddComponent<TooltipHover>();
        var pointer = new PointerEventData();
        hover.OnPointerEnter(pointer);
        // The hover gets its events by hand, and the frames after them give it time to show or
        // hide the details.
        b.Frame();
        b.Frame();
        Assert.True(b.Details.GameObject.ActiveSelf);
        Assert.Equal("Key", b.Details.Header!.Value);
        hover.OnPointerExit(pointer);
        b.Frame();
        Assert.False(b.Details.GameObject.ActiveSelf);

        hover.OnPointerEnter(pointer);
        b.Frame();
        b.Usage.ShowTooltip(b.Key, Vector3.Zero, "inventory");
        b.Frame();
        // The pointer has not left the cell, so two frames check that the hover does not bring the
        // details back over the open usage tooltip.
        b.Frame();
        Assert.False(b.Details.GameObject.ActiveSelf);
        Assert.True(b.Usage.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_locked_cursor_shows_no_tooltip_and_hides_an_open_one_within_a_frame()
    {
        using var b = new Bench();
        b.Usage.ShowTooltip(b.Key, Vector3.Zero, "inventory");
        b.Details.ShowTooltip(b.Key, Vector3.Zero);
        MouseLock.mouseLocked = true;
        b.Frame();
        Assert.False(b.Usage.GameObject.ActiveSelf);
        Assert.False(b.Details.GameObject.ActiveSelf);
        // No frame runs between these calls and the asserts, so the refusal under a locked cursor
        // happens in ShowTooltip itself and not in a later update.
        b.Details.ShowTooltip(b.Key, Vector3.Zero);
        b.Usage.ShowTooltip(b.Key, Vector3.Zero);
        Assert.False(b.Details.GameObject.ActiveSelf);
        Assert.False(b.Usage.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData("7", 7)]
    [InlineData("seven", 0)]
    public void The_trade_dialogue_logs_the_count_on_OK_and_cancel_ends_it_without_a_word(string typed, int count)
    {
        using var b = new Bench();
        var trade = new GameObject("Trade").AddComponent<TooltipTrade>();
        var field = new GameObject("Number").AddComponent<InputField>();
        trade.Number = field;
        var stock = new GameObject("Stock").AddComponent<DropStockArea>();
        // The first frame lets the dialogue start and hide itself.
        b.Frame();
        Assert.False(trade.GameObject.ActiveSelf);

        trade.StartTrade(b.Key, stock);
        // The field opens with the slot's own count, 5, so the number logged later must come from
        // the typed text.
        Assert.Equal("5", field.Text);
        field.Text = typed;
        // The typed text becomes the count here: "7" gives 7, and "seven", which is no number,
        // gives 0 and not the earlier 5.
        trade.UpdateNumber();
        trade.Ok();
        b.Frame();
        Assert.Contains("Trade Key to " + count, b.F.LogLines);
        Assert.False(trade.GameObject.ActiveSelf);

        // The line from the first trade would otherwise still be in the log and fail the check for
        // silence.
        b.F.LogLines.Clear();
        trade.StartTrade(b.Key, stock);
        trade.Cancel();
        b.Frame();
        // A second frame gives a late log line the chance to appear before its absence is checked.
        b.Frame();
        Assert.DoesNotContain(b.F.LogLines, l => l.StartsWith("Trade "));
    }
}
