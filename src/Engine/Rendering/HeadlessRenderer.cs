namespace Rivoreva.Engine;

/// <summary>
/// The frame renderer of a run without a window: nothing is drawn, but the interface pass still
/// begins and ends each frame, so buttons, text fields and sliders work (and a test backend can
/// watch what would be drawn).
/// </summary>
public sealed class HeadlessRenderer : IFrameRenderer
{
    public HeadlessRenderer(IGuiBackend? backend = null) => Backend = backend;

    /// <summary>Where the interface goes; null draws nothing.</summary>
    public IGuiBackend? Backend { get; set; }

    public void Render3D(World world)
    {
    }

    public void BeginInterface(World world)
    {
        Gui.Backend = Backend;
        Gui.BeginFrame();
    }

    public void EndInterface(World world) => Gui.EndFrame();
}
