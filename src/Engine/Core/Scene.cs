namespace Rivoreva.Engine;

/// <summary>A loaded scene: its name, build index and root objects.</summary>
public sealed class Scene
{
    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; }

    public GameObject[] GetRootObjects() => World.Current.RootObjectsOf(this);

    public override string ToString() => Name;
}

/// <summary>Where scenes and templates come from: the content library, or a test's own builder.</summary>
public interface ISceneSource
{
    /// <summary>Scene names in build order.</summary>
    IReadOnlyList<string> BuildList { get; }

    /// <summary>
    /// The root objects of a scene as asset objects (never live), fully checked, or an error text.
    /// A scene that cannot be built in full must not be returned in part.
    /// </summary>
    bool TryBuildScene(string name, out IReadOnlyList<GameObject> roots, out string error);

    /// <summary>The root asset object of a template, or null.</summary>
    GameObject? GetTemplate(string name);
}

/// <summary>Scene loading by name or build index; switches complete at the start of a later frame.</summary>
public static class Scenes
{
    public static Scene? ActiveScene => World.Current.ActiveScene;

    public static string ActiveSceneName => World.Current.ActiveScene?.Name ?? "";

    /// <summary>True from the request of a switch until the new scene has been set up.</summary>
    public static bool IsLoading => World.Current.PendingScene is not null || World.Current.TearingDownScene;

    public static IReadOnlyList<string> BuildList => World.Current.Source?.BuildList ?? Array.Empty<string>();

    public static int SceneCountInBuild => BuildList.Count;

    public static void Load(string name) => World.Current.RequestScene(name);

    public static void Load(int buildIndex)
    {
        var list = BuildList;
        if (buildIndex < 0 || buildIndex >= list.Count)
        {
            Log.Error($"Scene with build index {buildIndex} couldn't be loaded: the build list has {list.Count} scenes.");
            return;
        }
        World.Current.RequestScene(list[buildIndex]);
    }

    /// <summary>A template by name from the scene source, or null.</summary>
    public static GameObject? Template(string name) => World.Current.Source?.GetTemplate(name);
}
