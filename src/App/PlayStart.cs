using Rivoreva.Engine;
using Rivoreva.Game;

namespace Rivoreva.App;

/// <summary>--play: from the loaded menu scene straight into a single-player game of a level.</summary>
internal static class PlayStart
{
    /// <summary>Called once the menu scene has loaded, before the first frame.</summary>
    public static void StartPlay(World world, string level)
    {
        _ = world;
        var go = new GameObject("QuickPlay");
        go.AddComponent<QuickPlay>().Level = level;
    }
}
