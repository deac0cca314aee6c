using System.Numerics;
using Rivoreva.Engine;
using Xunit;

namespace Rivoreva.Engine.Tests.Canvas;

/// <summary>A cell that, while dragged, shows a floating icon under the pointer that lets hits through.</summary>
internal sealed class DragCell : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> Into = new();
    public GameObject? Icon;

    public void OnBeginDrag(PointerEventData e)
    {
        Into.Add($"{Name} begin drag");
        var canvas = GetComponentInParent<Engine.Canvas>()!;
        Icon = new GameObject("icon");
        Icon.Transform.SetParent(canvas.Transform, false);
        var rt = Icon.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(40, 40);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.SetAsLastSibling();
        Icon.AddComponent<Image>();
        Icon.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Place(e);
    }

    public void OnDrag(PointerEventData e)
    {
        Into.Add($"{Name} drag");
        Place(e);
    }

    public void OnEndDrag(PointerEventData e)
    {
        Into.Add($"{Name} end drag");
        if (Icon is not null) EngineObject.Destroy(Icon);
    }

    private void Place(PointerEventData e) => Icon!.GetComponent<RectTransform>()!.Position = e.Position;
}

/// <summary>A cell that takes drops and notes where the pointer goes.</summary>
internal sealed class DropCell : Component, IDropHandler, IPointerEnterHandler, IPointerExitHandler
{
    public List<string> Into = new();

    public void OnDrop(PointerEventData e) => Into.Add($"{Name} drop {e.PointerDrag?.Name}");
    public void OnPointerEnter(PointerEventData e) => Into.Add($"{Name} enter");
    public void OnPointerExit(PointerEventData e) => Into.Add($"{Name} exit");
}

public class DragTests
{
    [Fact]
    public void A_drag_from_one_cell_drops_on_another_under_the_icon_in_order()
    {
        var rig = new CanvasRig();
        var log = new List<string>();
        var grid = rig.Box("Grid", null, 100, 100, 300, 80);
        var a = rig.Box("A", grid, 0, 0, 64, 64);
        var b = rig.Box("B", grid, 200, 0, 64, 64);
        rig.With<Image>(a);
        rig.With<Image>(b);
        var drag = rig.With<DragCell>(a, d => d.Into = log);
        rig.With<DropCell>(a, d => d.Into = log);
        rig.With<DropCell>(b, d => d.Into = log);
        rig.Frame();

        // Press on A, move right in steps (the icon follows under the pointer), release over B.
        rig.Press(130, 130);
        Assert.Equal(new[] { "A enter" }, log);
        rig.Move(133, 130);              // within the drag threshold: still a press
        Assert.Single(log);
        rig.Move(150, 130);              // past it, still over A: the drag begins, the icon appears under the pointer
        Assert.NotNull(drag.Icon);
        // Placed under the pointer the moment it was made, before it was ever drawn.
        Assert.Equal(new Vector2(150, 130), drag.Icon!.GetComponent<RectTransform>()!.ScreenRect.Center);
        rig.Move(250, 130);
        rig.Move(330, 132);
        rig.Release(330, 132);
        rig.Frame();

        Assert.Equal(new[]
        {
            "A enter",
            "A begin drag", "A drag",    // the move that passed the threshold
            "A exit",                    // A is left…
            "A drag",
            "B enter",                   // …and B is reached under the icon, which lets hits through
            "A drag",
            "B drop A",
            "A end drag",
        }, log);
        Assert.True(drag.Icon!.IsDestroyed);
        Assert.Equal(2, rig.Events.DrawnGraphics); // the icon is gone from the page
    }

    [Fact]
    public void Releasing_a_drag_over_nothing_drops_nowhere_and_a_drag_is_never_a_click()
    {
        var rig = new CanvasRig();
        var log = new List<string>();
        var a = rig.Box("A", null, 100, 100, 64, 64);
        rig.With<Image>(a);
        rig.With<EventLog>(a, e => e.Into = log);
        rig.Frame();
        rig.Press(120, 120);
        rig.Move(140, 120);
        rig.Move(120, 120);   // back over A before the release
        rig.Release(120, 120);
        rig.Press(120, 120);
        rig.Release(500, 500); // a press released elsewhere
        Assert.Equal(new[]
        {
            "A enter", "A down", "A begin drag", "A drag", "A drag", "A up", "A drop A", "A end drag",
            "A down", "A exit", "A up",
        }, log);
    }
}
