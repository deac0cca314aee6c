using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.App;

/// <summary>
/// No window, no audio: fixed frame times, as fast as the machine goes. The interface pass still
/// runs inside each frame, with no backend to draw on, so on-screen buttons still answer the pointer.
/// </summary>
internal sealed class HeadlessHost : IGameHost
{
    public const float DefaultDt = 1f / 60f;

    public void Open(int width, int height)
    {
    }

    public int Run(World world, HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        Screen.Width = options.Width;
        Screen.Height = options.Height;
        Input.State.ScreenSize = new Vector2(options.Width, options.Height);
        float dt = options.FixedDt ?? DefaultDt;

        int frame = 0;
        for (; options.Frames < 0 || frame < options.Frames; frame++)
        {
            if (HostSignals.StopRequested) break;
            var input = Input.State;
            input.BeginFrame();
            options.Script?.ApplyForFrame(input, dt);
            world.Frame(dt, null);
        }
        if (MemoryReport.Enabled) Console.Error.WriteLine(MemoryReport.Line(frame));
        world.Quit();
        return 0;
    }
}
