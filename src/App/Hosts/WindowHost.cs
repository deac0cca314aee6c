using Rivoreva.Engine;

namespace Rivoreva.App;

/// <summary>Stand-in until the window host lands: runs headless and says so.</summary>
internal sealed class WindowHost : IGameHost
{
    public int Run(World world, HostOptions options)
    {
        Log.Warning("This build has no window; running headless.");
        return new HeadlessHost().Run(world, options);
    }
}
