/*
 * Checks how the keyboard drives the canvas interface: arrows and Tab move the selection, Return,
 * keypad Enter and Space submit, and Escape cancels. The tests build controls on a CanvasRig, run
 * a frame to get them laid out, send keys through Key or rig.Step, and compare the selected
 * object's name or a control's state. Positions count from the parent's top-left corner, y
 * downwards, and the expected moves follow from them, so shifting a control can change an outcome.
 * Many steps start from the selection the step before left behind, so their order matters.
 */
using Rivoreva.Engine;
using Xunit;

namespace Rivoreva.Engine.Tests.Canvas;

/// <summary>Escape, as the page or a parent of the selection takes it.</summary>
internal sealed class CancelProbe : Component, ICancelHandler
{
    /// <summary>
    /// Counts calls to OnCancel. With a probe on a panel and another on the root, comparing the
    /// counts shows which of the two took an Escape.
    /// </summary>
    public int Cancels;

    public void OnCancel(BaseEventData e) => Cancels++;
}

public class NavigationTests
{
    /// <summary>A key pressed (down this frame, up at the start of the next) and one more frame.</summary>
    private static void Key(CanvasRig rig, KeyCode k, bool shift = false)
    {
        // Shift goes down ahead of the key within the same step, so it is already held when the
        // key arrives.
        rig.Step(s =>
        {
            if (shift) s.KeyDown(KeyCode.LeftShift);
            s.KeyPress(k);
        });
        // Shift is released whether or not it was pressed, so no call leaves it down for the next
        // one.
        rig.Step(s => s.KeyUp(KeyCode.LeftShift));
    }

    /// <summary>
    /// Null when nothing is selected. Controls are told apart by name, so those in one test need
    /// different names.
    /// </summary>
    private static string? Selected(CanvasRig rig) => rig.Events.SelectedGameObject?.Name;

    private static Button Button(CanvasRig rig, string name, GameObject? parent, float x, float y, float w = 100, float h = 40)
    {
        var go = rig.Box(name, parent, x, y, w, h);
        // The Image draws the button's rectangle, and the highlight test reads the button's tint
        // from it.
        rig.With<Image>(go);
        return rig.With<Button>(go);
    }

    // a b c
    // d e f
    // wide----
    //            lone
    // tick
    private static CanvasRig Grid()
    {
        var rig = new CanvasRig();
        string[] names = ["a", "b", "c", "d", "e", "f"];
        // Column i % 3, row i / 3: a is at (100, 100), c at (400, 100), d at (100, 180) and f at
        // (400, 180). At 100 × 40 each, that leaves gaps of 50 across and 40 down.
        for (int i = 0; i < 6; i++) Button(rig, names[i], null, 100 + 150 * (i % 3), 100 + 80 * (i / 3));
        // Spans x 100 to 500, under all three columns, with its middle at x = 300, which is also
        // the middle of e.
        Button(rig, "wide", null, 100, 260, 400);
        Button(rig, "lone", null, 1000, 300);
        Button(rig, "tick", null, 100, 330, 30, 30);
        rig.Frame();
        return rig;
    }

    /// <summary>
    /// Two rows show how far to the side a target may lie. From c to the right, lone is 600 along
    /// and 200 lower, an offset of a third of the distance, and it is taken. From lone upwards, f
    /// is 120 higher but 600 to the side, five times the distance, and the selection stays.
    /// </summary>
    [Theory]
    [InlineData("a", KeyCode.RightArrow, "b")]
    [InlineData("b", KeyCode.RightArrow, "c")]
    [InlineData("c", KeyCode.RightArrow, "lone")]
    [InlineData("e", KeyCode.LeftArrow, "d")]
    [InlineData("b", KeyCode.DownArrow, "e")]
    [InlineData("e", KeyCode.UpArrow, "b")]
    [InlineData("a", KeyCode.UpArrow, "a")]      // the edge: it stays
    [InlineData("f", KeyCode.DownArrow, "wide")]
    [InlineData("d", KeyCode.DownArrow, "wide")]
    [InlineData("wide", KeyCode.UpArrow, "e")]    // the one above its middle
    [InlineData("wide", KeyCode.DownArrow, "tick")]   // small, far to the side of its middle, but under it
    [InlineData("tick", KeyCode.DownArrow, "tick")]
    [InlineData("lone", KeyCode.UpArrow, "lone")]     // f and wide lie up there, but too far to the side
    public void An_arrow_moves_to_the_nearest_control_that_way(string from, KeyCode key, string to)
    {
        var rig = Grid();
        rig.Events.SetSelectedGameObject(GameObject.Find(from));
        Key(rig, key);
        Assert.Equal(to, Selected(rig));
    }

    [Fact]
    public void The_first_key_selects_the_top_left_control_and_tab_runs_in_reading_order_both_ways_round()
    {
        var rig = Grid();
        Assert.Null(Selected(rig));
        // With nothing selected the arrow has no starting point, so it picks a, the first in
        // reading order, and does not move down from it.
        Key(rig, KeyCode.DownArrow);
        Assert.Equal("a", Selected(rig));
        var order = new List<string?>();
        // Nine controls, so eight Tabs from a reach the other eight once each.
        for (int i = 0; i < 8; i++)
        {
            Key(rig, KeyCode.Tab);
            order.Add(Selected(rig));
        }
        // lone (y 300 to 340) comes before tick (y 330 to 360), although tick is further left and
        // the two overlap by 10 units: so small an overlap does not make them one row.
        Assert.Equal(new[] { "b", "c", "d", "e", "f", "wide", "lone", "tick" }, order);
        // Two steps back from tick: first lone, then wide.
        Key(rig, KeyCode.Tab, shift: true);
        Key(rig, KeyCode.Tab, shift: true);
        Assert.Equal("wide", Selected(rig));
    }

    [Fact]
    public void A_tall_control_beside_a_column_shares_a_row_with_its_first_only()
    {
        var rig = new CanvasRig();
        for (int i = 0; i < 3; i++) Button(rig, $"row{i}", null, 100, 100 + 60 * i);
        // Covers y 95 to 395 and so stands beside all three rows, which lie at 100, 160 and 220
        // and are 40 high.
        Button(rig, "picture", null, 400, 95, 150, 300);
        rig.Frame();
        var order = new List<string?>();
        // The first Tab selects row0, as nothing is selected yet; the other three move on from
        // there.
        for (int i = 0; i < 4; i++)
        {
            Key(rig, KeyCode.Tab);
            order.Add(Selected(rig));
        }
        // The picture starts 5 units above row0 and still comes second, because within a shared
        // row the left one goes first. It overlaps row1 and row2 too, but is visited once, before
        // them.
        Assert.Equal(new[] { "row0", "picture", "row1", "row2" }, order);
    }

    [Fact]
    public void Held_arrow_repeats_after_a_pause()
    {
        var rig = new CanvasRig();
        // Six buttons leave b4 and b5 below the expected end at b3, so the selection cannot be
        // stopping there merely for want of a next control.
        for (int i = 0; i < 6; i++) Button(rig, $"b{i}", null, 100, 50 + 60 * i);
        rig.Frame();
        rig.Events.SetSelectedGameObject(GameObject.Find("b0"));
        // A KeyDown without a KeyUp keeps the key held over the following frames. The press itself
        // moves at once, to b1.
        rig.Step(s => s.KeyDown(KeyCode.DownArrow));
        Assert.Equal("b1", Selected(rig));
        for (int i = 0; i < 20; i++) rig.Frame();    // a third of a second: no repeat yet
        Assert.Equal("b1", Selected(rig));
        // 20 + 15 = 35 frames, about 0.58 s, in which two repeats arrive: b2 and b3.
        for (int i = 0; i < 15; i++) rig.Frame();    // past the delay, then one step each tenth
        Assert.Equal("b3", Selected(rig));
        rig.Step(s => s.KeyUp(KeyCode.DownArrow));
        // Half a second with the key up, time enough for further repeats if the release had not
        // ended them.
        for (int i = 0; i < 30; i++) rig.Frame();
        Assert.Equal("b3", Selected(rig));
    }

    /// <summary>
    /// The buttons run down one column, and all but one, shown and two are out of reach, each for a
    /// different reason. One counted by mistake would turn up in the Tab order at its own height.
    /// </summary>
    [Fact]
    public void Controls_the_player_cannot_see_or_use_are_skipped()
    {
        var rig = new CanvasRig();
        Button(rig, "one", null, 100, 50);
        Button(rig, "inactive", null, 100, 100).GameObject.SetActive(false);
        Button(rig, "off", null, 100, 150).Interactable = false;
        var locked = rig.Box("LockedGroup", null, 100, 200, 100, 40);
        rig.With<CanvasGroup>(locked, g => g.Interactable = false);
        Button(rig, "inLockedGroup", locked, 0, 0);
        var passing = rig.Box("PassingGroup", null, 100, 250, 100, 40);
        // Nothing but BlocksRaycasts is changed here: a group that lets the pointer through is
        // passed over by the keys as well.
        rig.With<CanvasGroup>(passing, g => g.BlocksRaycasts = false);
        Button(rig, "inPassingGroup", passing, 0, 0);
        var faded = rig.Box("FadedGroup", null, 100, 300, 100, 40);
        rig.With<CanvasGroup>(faded, g => g.Alpha = 0);
        Button(rig, "inFadedGroup", faded, 0, 0);
        // A scrolled list: one entry inside its mask, one scrolled out below.
        var view = rig.Box("View", null, 100, 350, 200, 60);
        rig.With<RectMask>(view);
        // The view covers y 350 to 410. This button lands at 360 to 400, inside it; scrolledOut
        // lands at 550 to 590, wholly outside.
        Button(rig, "shown", view, 0, 10);
        Button(rig, "scrolledOut", view, 0, 200);
        Button(rig, "two", null, 100, 450);
        rig.Frame();

        var seen = new List<string?>();
        // Three controls can be reached, so the fourth Tab wraps from two back to one.
        for (int i = 0; i < 4; i++)
        {
            Key(rig, KeyCode.Tab);
            seen.Add(Selected(rig));
        }
        Assert.Equal(new[] { "one", "shown", "two", "one" }, seen);
        // Arrows skip the same controls as Tab: from one at y 50 the selection passes five buttons
        // and lands on shown at y 360.
        Key(rig, KeyCode.DownArrow);
        Assert.Equal("shown", Selected(rig));
    }

    [Fact]
    public void The_keys_work_the_canvas_in_front_only()
    {
        var rig = new CanvasRig();
        Button(rig, "under", null, 100, 100);
        var front = new GameObject("Front");
        // Written Engine.Canvas because plain Canvas would mean the namespace these tests are in.
        // Order 5 puts it in front of the rig's own canvas.
        front.AddComponent<Engine.Canvas>().SortOrder = 5;
        front.AddComponent<RectTransform>();
        var dialog = rig.Box("Dialog", front, 400, 300, 300, 200);
        Button(rig, "yes", dialog, 20, 20);
        Button(rig, "no", dialog, 160, 20);
        rig.Frame();
        // Three Tabs over two buttons: yes, no, and yes again.
        Key(rig, KeyCode.Tab);
        Key(rig, KeyCode.Tab);
        Key(rig, KeyCode.Tab);
        Assert.Equal("yes", Selected(rig));      // round the dialog, never down to the page beneath
        front.SetActive(false);
        // No key is pressed during these frames; the selection finds its way to under by itself.
        rig.Frame();
        rig.Frame();
        Assert.Equal("under", Selected(rig));   // the selection went with the dialog; the keys are still in use
    }

    [Theory]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.KeypadEnter)]
    [InlineData(KeyCode.Space)]
    public void Submit_clicks_the_selected_button_exactly_once_however_long_it_is_held(KeyCode key)
    {
        var rig = new CanvasRig();
        var button = Button(rig, "go", null, 100, 100);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        rig.Frame();
        Key(rig, key);                          // nothing selected: it selects, it does not click
        Assert.Equal(("go", 0), (Selected(rig), clicks));
        // Held for 60 frames, well beyond the 35 in which a held arrow repeats twice, so a submit
        // key that repeated would click more than once.
        rig.Step(s => s.KeyDown(key));
        for (int i = 0; i < 60; i++) rig.Frame();
        rig.Step(s => s.KeyUp(key));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Submit_flips_a_toggle_opens_and_chooses_in_a_list_and_the_arrows_step_a_slider()
    {
        var rig = new CanvasRig();
        // With returns the component it added, so the Image's GameObject is the same box, now
        // given its Toggle.
        var toggle = rig.With<Toggle>(rig.With<Image>(rig.Box("Toggle", null, 100, 50, 40, 40)).GameObject);
        var dropGo = rig.Box("Quality", null, 100, 120, 200, 40);
        rig.With<Image>(dropGo);
        var drop = rig.With<Dropdown>(dropGo, d => d.AddOptions(["Low", "Medium", "High"]));
        var sliderGo = rig.Box("Volume", null, 100, 200, 200, 20);
        rig.With<Image>(sliderGo);
        var slider = rig.With<Engine.Slider>(sliderGo, s => { s.MaxValue = 1; s.Value = 0.5f; });
        // All four controls stand in one column, so Down leads from Toggle to Quality, Volume and
        // below.
        Button(rig, "below", null, 100, 260);
        rig.Frame();

        rig.Events.SetSelectedGameObject(toggle.GameObject);
        Key(rig, KeyCode.Return);
        Assert.True(toggle.IsOn);

        Key(rig, KeyCode.DownArrow);
        Assert.Equal("Quality", Selected(rig));
        Key(rig, KeyCode.Return);
        Assert.True(drop.IsExpanded);
        Key(rig, KeyCode.DownArrow);              // in the open list the arrows move through the options
        Key(rig, KeyCode.DownArrow);
        Key(rig, KeyCode.DownArrow);
        // Three Downs in a list of three end on index 2, "High", without wrapping to the top.
        // Return takes that option, closes the list and leaves the dropdown itself selected.
        Key(rig, KeyCode.Return);
        Assert.Equal((false, 2, "Quality"), (drop.IsExpanded, drop.Value, Selected(rig)));
        Key(rig, KeyCode.Space);
        // Moves off the chosen option first, so an Escape that did choose would show as a Value
        // other than 2.
        Key(rig, KeyCode.UpArrow);
        Key(rig, KeyCode.Escape);                 // closes the list, chooses nothing
        Assert.Equal((false, 2), (drop.IsExpanded, drop.Value));

        Key(rig, KeyCode.DownArrow);
        Assert.Equal("Volume", Selected(rig));
        // Along the slider's direction the arrows change its value and leave the selection alone:
        // 0.5, 0.6, 0.7, then back to 0.6, a tenth each time. The check allows for rounding, since
        // tenths are not exact in a float.
        Key(rig, KeyCode.RightArrow);
        Key(rig, KeyCode.RightArrow);
        Key(rig, KeyCode.LeftArrow);
        Assert.Equal(0.6f, slider.Value, 3);
        Key(rig, KeyCode.DownArrow);              // across the slider's direction the selection moves
        Assert.Equal("below", Selected(rig));
    }

    [Fact]
    public void The_selection_shows_highlighted_while_the_keys_are_in_use_and_gives_way_to_the_pointer()
    {
        var rig = Grid();
        var a = GameObject.Find("a")!.GetComponent<Button>()!;
        // Anchors from (0, 0) to (1, 1) with no extra size stretch the mark over the whole button,
        // so the two draw the same rectangle.
        var mark = rig.With<Image>(rig.Element("Mark", a.GameObject, System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, default, default));
        a.SelectionMark = mark;
        a.NormalColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        a.HighlightedColor = Color.White;
        rig.Frame();
        Assert.False(a.IsSelectionShown);
        Assert.Equal(a.NormalColor, a.GetComponent<Image>()!.StateTint);
        // X, Y and Width of 100 match a and whatever lies exactly on it; b and c differ in X, d
        // and wide in Y. One match means the mark is not drawn yet.
        Assert.Equal(1, rig.Backend.Calls.Count(c => c.Kind == "rect" && c.Rect.Width == 100 && c.Rect.X == 100 && c.Rect.Y == 100));

        Key(rig, KeyCode.Tab);
        Assert.True(a.IsSelectionShown);
        Assert.Equal(Color.White, a.GetComponent<Image>()!.StateTint);
        // The mark is drawn while selected: the button's rectangle twice, its fill and the mark.
        Assert.Equal(2, rig.Backend.Calls.Count(c => c.Kind == "rect" && c.Rect.Width == 100 && c.Rect.X == 100 && c.Rect.Y == 100));

        // The pointer moving onto another control takes the selection along.
        rig.Move(250 + 50, 100 + 20);
        // The pointer is at (300, 120), the middle of b, and has not clicked.
        Assert.Equal("b", Selected(rig));
        rig.Frame();
        Assert.False(a.IsSelectionShown);

        // A click: the clicked control is selected, and no highlight stays behind once the pointer leaves.
        rig.Click(400 + 50, 180 + 20);
        // (900, 600) lies on no control of the grid. The click before it was at (450, 200), the
        // middle of f.
        rig.Move(900, 600);
        rig.Frame();
        Assert.Equal("f", Selected(rig));
        Assert.False(GameObject.Find("f")!.GetComponent<Button>()!.IsSelectionShown);
    }

    [Fact]
    public void While_the_cursor_is_locked_the_keys_do_nothing_to_the_interface()
    {
        var rig = Grid();
        int clicks = 0;
        GameObject.Find("a")!.GetComponent<Button>()!.OnClick.AddListener(() => clicks++);
        rig.World.Screen.LockState = CursorLockMode.Locked;
        Key(rig, KeyCode.Tab);
        Key(rig, KeyCode.Return);
        Assert.Null(Selected(rig));
        // Code can still set the selection while the cursor is locked. The keys then neither click
        // a nor move on to b, and no highlight shows.
        rig.Events.SetSelectedGameObject(GameObject.Find("a"));
        Key(rig, KeyCode.Return);
        Key(rig, KeyCode.RightArrow);
        Assert.Equal(("a", 0), (Selected(rig), clicks));
        Assert.False(GameObject.Find("a")!.GetComponent<Button>()!.IsSelectionShown);
        rig.World.Screen.LockState = CursorLockMode.None;
        // The selection made during the lock is still there, so this Return clicks a at once and
        // does not merely select.
        Key(rig, KeyCode.Return);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void An_edited_field_keeps_its_keys_enter_ends_the_edit_and_escape_takes_it_back()
    {
        var rig = new CanvasRig();
        var fieldGo = rig.Box("Name", null, 100, 100, 300, 40);
        rig.With<Image>(fieldGo);
        var field = rig.With<InputField>(fieldGo);
        Button(rig, "create", null, 100, 160);
        // Sits on the root, above the field, and counts the Escapes that the field does not keep
        // for itself.
        var page = rig.With<CancelProbe>(rig.Root);
        var ends = new List<string>();
        field.OnEndEdit.AddListener(ends.Add);
        rig.Frame();

        // Tab selects the field without starting an edit; it takes the Return to focus it.
        Key(rig, KeyCode.Tab);
        Key(rig, KeyCode.Return);
        Assert.True(field.IsFocused);
        rig.Type("Ann");
        foreach (var k in new[] { KeyCode.DownArrow, KeyCode.Tab, KeyCode.UpArrow, KeyCode.LeftArrow })
            Key(rig, k);
        // The button create lies right below the field, so Down or Tab would have gone there had
        // the field not kept them.
        Assert.Equal(("Name", true, "Ann"), (Selected(rig), field.IsFocused, field.Text));
        Assert.True(EventSystem.KeyboardCaptured);

        Key(rig, KeyCode.Return);                  // ends the edit; the field stays selected
        Assert.Equal(("Name", false), (Selected(rig), field.IsFocused));
        Assert.Equal(new[] { "Ann" }, ends);

        Key(rig, KeyCode.Space);                   // Space starts an edit too, and is not typed by the key itself
        rig.Type("a");
        Key(rig, KeyCode.Escape);                  // cancels: the text as before, and the page gets no Escape
        Assert.Equal(("Ann", false, 0), (field.Text, field.IsFocused, page.Cancels));
        // Cancelling raises OnEndEdit as well, with the restored text, so a listener cannot read
        // each call as a newly entered value.
        Assert.Equal(new[] { "Ann", "Ann" }, ends);
        Assert.False(EventSystem.KeyboardCaptured);

        Key(rig, KeyCode.Escape);                  // not editing: Escape is the page's
        Assert.Equal(1, page.Cancels);
        Key(rig, KeyCode.DownArrow);
        Assert.Equal("create", Selected(rig));
    }

    [Fact]
    public void Escape_goes_up_from_the_selection_or_to_the_page_with_nothing_selected()
    {
        var rig = new CanvasRig();
        var panel = rig.Box("Panel", null, 0, 0, 600, 400);
        var panelProbe = rig.With<CancelProbe>(panel);
        Button(rig, "inside", panel, 50, 50);
        var rootProbe = rig.With<CancelProbe>(rig.Root);
        rig.Frame();
        Key(rig, KeyCode.Escape);
        Assert.Equal((0, 1), (panelProbe.Cancels, rootProbe.Cancels));
        Key(rig, KeyCode.Tab);
        // The button has no cancel handler, so Escape climbs to its parent, the panel. The root's
        // count stays at 1: the first handler found ends the climb.
        Key(rig, KeyCode.Escape);
        Assert.Equal((1, 1), (panelProbe.Cancels, rootProbe.Cancels));
    }
}
