using System.Numerics;

namespace Rivoreva.Engine;

/// <summary>
/// The world's canvas layer: it lays out and draws every canvas (inside the interface frame, after
/// or before the immediate-mode interface by each canvas's order) and delivers the pointer's
/// events to the elements under it, topmost first, through the handler interfaces their
/// components implement. Made when the first canvas is enabled; a world without canvases has none.
/// <para>
/// The pointer is tested against what was drawn in the last frame (what the player saw). A press,
/// release, click, drag or drop goes to the object hit or, when that has no handler for it, to its
/// nearest parent that has one; every handler component of that object receives it. Release over
/// the pressed element clicks it, unless the press became a drag (the pointer moved
/// <see cref="DragThreshold"/> pixels); a drag ends with drop on the element under the pointer,
/// then end drag on the dragged one.
/// </para>
/// </summary>
public sealed partial class EventSystem : IEngineSystem
{
    private readonly World world;
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> drawOrder = new();

    public EventSystem(World world)
    {
        this.world = world;
        world.Gui.Drawing += Draw;
    }

    /// <summary>The current world's event system (made on first use).</summary>
    public static EventSystem Current => World.Current.GetService(static w => new EventSystem(w));

    /// <summary>The current world's event system, or null when no canvas has been made.</summary>
    public static EventSystem? CurrentOrNull => World.CurrentOrNull?.TryGetService<EventSystem>();

    public EngineSystemOrder Order => EngineSystemOrder.Interface;

    /// <summary>Pixels the pointer must move while pressed before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 5f;

    /// <summary>The canvases that are enabled, in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    internal void Register(Canvas c)
    {
        if (!canvases.Contains(c)) canvases.Add(c);
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    public void Shutdown() => world.Gui.Drawing -= Draw;
}
