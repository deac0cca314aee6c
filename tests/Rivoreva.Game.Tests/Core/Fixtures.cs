using Rivoreva.Engine;
using Rivoreva.Game.Tests.Harness;

namespace Rivoreva.Game.Tests.Core;

/// <summary>Counts spawn requests instead of spawning.</summary>
internal sealed class SpawnCountingPlayerManager : PlayerManager
{
    public int Requests;

    public override void RequestSpawnPlayer()
    {
        Requests++;
        base.RequestSpawnPlayer();
    }
}

internal sealed class CountingSceneSave : SceneSave
{
    public int Loads;

    public override void LevelLoaded()
    {
        Loads++;
        base.LevelLoaded();
    }
}

/// <summary>Counts the network level-loaded announcements it receives.</summary>
internal sealed class NetworkLoadedProbe : Component
{
    public int Received;

    public void OnNetworkLoadedLevel() => Received++;
}

internal static class Menu
{
    /// <summary>
    /// "mainmenu" with the object "GameManager" (game manager, registry filler, skins and whatever
    /// <paramref name="managers"/> adds), and two plain levels.
    /// </summary>
    public static CodeScenes WithLevels(Action<GameObject>? managers = null) => new CodeScenes()
        .Scene("mainmenu", s => s.Object("GameManager", o =>
        {
            o.With<GameManager>().With<VelmarManager>().With<StyleManager>();
            managers?.Invoke(o);
        }))
        .Scene("level1", s => s.Object("Floor"))
        .Scene("level2", s => s.Object("Floor"));
}
