/*
 * Checks which element receives the pointer when several things lie over one another: siblings,
 * canvases, groups, masks, the immediate-mode interface and the on-screen look pad. EventLog
 * components write lines such as "Front click" into one list, or listeners count clicks, and the
 * tests compare these with what is expected. The rig's default window has the canvas's reference
 * size, so canvas units equal screen pixels and the click points can be read straight off the
 * boxes.
 */
using System.Numerics;
using Rivoreva.Engine;
using Xunit;

namespace Rivoreva.Engine.Tests.Canvas;

public class PointerTests
{
    [Fact]
    public void Hits_go_to_the_topmost_element_first_later_siblings_and_higher_canvases_on_top()
    {
        var rig = new CanvasRig();
        var log = new List<string>();
        var back = rig.Box("Back", null, 100, 100, 200, 200);
        var front = rig.Box("Front", null, 150, 150, 200, 200);
        var label = rig.Box("Label", front, 0, 0, 200, 40);
        foreach (var go in new[] { back, front }) { rig.With<Image>(go); rig.With<EventLog>(go, e => e.Into = log); }
        // The label covers the top 40 units of Front and has no log of its own, so a click on it
        // has to show up as Front's.
        rig.With<Text>(label, t => t.Value = "not a target");

        // A second canvas of higher order, made first, still lies over the first one.
        var overlayGo = new GameObject("Overlay");
        var overlay = overlayGo.AddComponent<Engine.Canvas>();
        overlay.SortOrder = 5;
        overlayGo.AddComponent<RectTransform>();
        var popup = rig.Box("Popup", overlayGo, 250, 250, 100, 100);
        rig.With<Image>(popup);
        rig.With<EventLog>(popup, e => e.Into = log);
        rig.Frame();

        var all = new List<CanvasRaycastResult>();
        rig.Events.RaycastAll(new Vector2(260, 260), all);
        // (260, 260) lies in all three boxes. Popup leads through its canvas's order, and Front
        // precedes Back as the later sibling.
        Assert.Equal(new[] { "Popup", "Front", "Back" }, all.Select(r => r.GameObject!.Name));

        rig.Click(160, 160);   // on the label over Front: the label lets the pointer through
        rig.Click(120, 120);   // Back only
        rig.Click(260, 260);   // all three
        // Each click gives its three lines to one receiver, and nothing reaches Back through Front
        // or Popup. Enter and exit lines are filtered out, since they come from the pointer
        // travelling between the points.
        Assert.Equal(new[] { "Front down", "Front up", "Front click", "Back down", "Back up", "Back click", "Popup down", "Popup up", "Popup click" },
            log.Where(l => !l.EndsWith("enter") && !l.EndsWith("exit")));
    }

    [Fact]
    public void Enter_and_exit_follow_the_pointer_and_gameplay_can_ask_if_it_is_over_the_interface()
    {
        var rig = new CanvasRig();
        var log = new List<string>();
        var panel = rig.Box("Panel", null, 100, 100, 300, 300);
        var item = rig.Box("Item", panel, 10, 10, 50, 50);
        foreach (var go in new[] { panel, item }) { rig.With<Image>(go); rig.With<EventLog>(go, e => e.Into = log); }
        rig.Frame();

        var over = new List<bool>();
        // Panel covers 100 to 400 and Item 110 to 160 on both axes, so the five points are
        // outside, Panel, Item, Panel and outside.
        rig.Move(20, 20); over.Add(rig.Events.IsPointerOverGameObject());
        rig.Move(300, 300); over.Add(rig.Events.IsPointerOverGameObject());
        rig.Move(120, 120); over.Add(rig.Events.IsPointerOverGameObject());
        rig.Move(300, 300); over.Add(rig.Events.IsPointerOverGameObject());
        rig.Move(20, 20); over.Add(rig.Events.IsPointerOverGameObject());
        Assert.Equal(new[] { false, true, true, true, false }, over);
        // Item is a child of Panel, so going onto it does not leave Panel: there is no Panel exit
        // before Item enter, and no second Panel enter after Item exit.
        Assert.Equal(new[] { "Panel enter", "Item enter", "Item exit", "Panel exit" }, log);
    }

    // A button under an icon: which one the click reaches depends on the icon's flags.
    [Theory]
    [InlineData(true, true, true, "Icon")]
    [InlineData(true, false, true, "Button")]    // the icon's group lets hits through (a dragged icon)
    [InlineData(false, true, true, "Button")]    // the icon's graphic is no pointer target
    [InlineData(true, true, false, "Icon")]      // not interactable still blocks: it is there
    public void A_canvas_group_or_the_graphic_flag_lets_hits_through_to_what_lies_beneath(bool raycastTarget, bool blocks, bool interactable, string receiver)
    {
        var rig = new CanvasRig();
        var log = new List<string>();
        var button = rig.Box("Button", null, 100, 100, 200, 60);
        rig.With<Image>(button);
        rig.With<EventLog>(button, e => e.Into = log);
        // A later sibling of the button, not its child, lying wholly on it at x 120 to 160, y 110
        // to 150. The click at (130, 120) is inside both, so the flags alone decide who gets it.
        var icon = rig.Box("Icon", null, 120, 110, 40, 40);
        rig.With<Image>(icon, i => i.RaycastTarget = raycastTarget);
        rig.With<CanvasGroup>(icon, g => { g.BlocksRaycasts = blocks; g.Interactable = interactable; });
        rig.With<EventLog>(icon, e => e.Into = log);
        rig.Frame();
        rig.Click(130, 120);
        Assert.Contains($"{receiver} click", log);
        Assert.Single(log, l => l.EndsWith("click"));
    }

    [Fact]
    public void A_group_fades_its_branch_and_a_non_interactable_group_turns_buttons_off()
    {
        var rig = new CanvasRig();
        var page = rig.Box("Page", null, 0, 0, 400, 400);
        var group = rig.With<CanvasGroup>(page, g => g.Alpha = 0.5f);
        var go = rig.Box("Play", page, 10, 10, 100, 40);
        rig.With<Image>(go, i => i.Color = new Color(1, 1, 1, 0.8f));
        var button = rig.With<Button>(go);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        rig.Frame();
        // The image's own alpha times the group's: 0.8 × 0.5 = 0.4.
        Assert.Equal(0.4f, Assert.Single(rig.Backend.Calls).Color.A, 3);

        rig.Click(20, 20);
        group.Interactable = false;
        rig.Frame();
        // The same point as before, but the button's group is now off, so the count stays at 1.
        rig.Click(20, 20);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_rect_mask_clips_its_children_both_drawn_and_hit()
    {
        var rig = new CanvasRig();
        var log = new List<string>();
        var view = rig.Box("View", null, 100, 100, 100, 100);
        rig.With<RectMask>(view);
        var content = rig.Box("Content", view, 0, 0, 300, 300);
        rig.With<Image>(content);
        rig.With<EventLog>(content, e => e.Into = log);
        rig.Frame();

        var drawn = Assert.Single(rig.Backend.Calls);
        // The rectangle reaches the backend at its full 300 × 300; the mask is passed beside it as
        // Clip.
        Assert.Equal(new Rect(100, 100, 300, 300), drawn.Rect);
        Assert.Equal(new Rect(100, 100, 100, 100), drawn.Clip);

        rig.Click(250, 250); // on the content, outside the mask
        // Not even an enter line is logged, so outside the mask the pointer does not count as over
        // the content.
        Assert.Empty(log);
        rig.Click(150, 150);
        Assert.Contains("Content click", log);
    }

    [Fact]
    public void A_canvas_over_the_immediate_mode_interface_takes_its_presses()
    {
        var rig = new CanvasRig();
        var cover = rig.Box("Cover", null, 0, 0, 300, 300);
        rig.With<Image>(cover);
        var host = new GameObject("Host").AddComponent<ImmediateButton>();
        rig.Frame();
        rig.Click(100, 100); // under the canvas image
        rig.Click(500, 500); // beside it
        // Both points lie on the 600 × 600 button. The cover, 300 × 300, took the first press,
        // which leaves one click.
        Assert.Equal(1, host.Clicks);
        // Canvases are drawn after (in front of) the immediate-mode interface.
        rig.Frame();
        var order = rig.Backend.Calls.Select(c => c.Depth).ToList();
        Assert.True(order.Count >= 2 && order[^1] > order[0]);
    }

    [Fact]
    public void A_canvas_under_the_immediate_mode_interface_leaves_presses_on_its_controls_to_them()
    {
        var rig = new CanvasRig();
        rig.Canvas.AboveImmediateInterface = false;
        var back = rig.Box("Backdrop", null, 0, 0, 1280, 720);
        rig.With<Image>(back);
        var button = rig.With<Button>(back);
        int canvasClicks = 0;
        button.OnClick.AddListener(() => canvasClicks++);
        var host = new GameObject("Host").AddComponent<ImmediateButton>();
        rig.Frame();
        rig.Click(100, 100);   // on the immediate-mode button drawn over the backdrop
        rig.Click(900, 650);   // on the backdrop only
        // (900, 650) is outside the immediate-mode button. One click each means that neither press
        // was counted by both sides.
        Assert.Equal((1, 1), (host.Clicks, canvasClicks));
        rig.Frame();
        Assert.True(rig.Backend.Calls[0].Depth < 0); // the backdrop is drawn first, under the button
    }

    /// <summary>
    /// An immediate-mode button over the top-left 600 × 600 of the window that counts its clicks.
    /// Both tests choose their points by that size, so changing it means moving them.
    /// </summary>
    private sealed class ImmediateButton : Component
    {
        public int Clicks;

        protected internal override void OnGUI()
        {
            if (Engine.Gui.Button(new Rect(0, 0, 600, 600), "under")) Clicks++;
        }
    }
}

public class TouchUnderCanvasTests
{
    [Fact]
    public void A_press_on_a_canvas_element_does_not_grab_the_on_screen_look_pad_beneath()
    {
        var rig = new CanvasRig();
        var touch = new GameObject("Touch").AddComponent<TouchControls>();
        touch.Mode = TouchControlsMode.Always;
        var panel = rig.Box("Panel", null, 700, 100, 300, 200); // in the look pad's half of the screen
        rig.With<Image>(panel);
        rig.Frame();

        // Drags from x 800 to 900, inside the panel's box (700 to 1000 by 100 to 300), and reads
        // the axis while the button is still down. The release afterwards lets the next call begin
        // with a fresh press.
        float Look()
        {
            rig.Press(800, 200);
            rig.Step(s => { s.MovePointer(new Vector2(900, 200)); s.KeyDown(KeyCode.Mouse0); });
            float x = Input.GetAxis("Mouse X touch");
            rig.Release(900, 200);
            return x;
        }
        Assert.Equal(0f, Look());
        panel.SetActive(false);
        rig.Frame();
        // The same drag with the panel gone does move the look, which proves that the zero above
        // was the panel's doing and not a gesture the pad ignores.
        Assert.NotEqual(0f, Look());
    }
}
