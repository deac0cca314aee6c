// Stand-ins for the app helper's host contracts so this branch builds on its own; deleted at merge.
namespace Rivoreva.App
{
    using Rivoreva.Engine;

    internal sealed record HostOptions(int Frames /* -1 forever */, float? FixedDt, int Width, int Height, string? ScreenshotPath, ScriptedInput? Script, int TargetFrameRate);

    internal interface IGameHost
    {
        int Run(World world, HostOptions options);
    }
}

namespace Rivoreva.Engine
{
    public sealed class ScriptedInput
    {
        public void Apply(InputState state, float gameTime)
        {
            _ = state;
            _ = gameTime;
        }
    }
}
