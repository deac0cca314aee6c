using Rivoreva.Engine;

namespace Rivoreva.Game.Tests.Harness;

/// <summary>
/// Scenes and templates written in code: each scene is a builder that makes fresh asset trees on
/// every load, as the content library does from its files.
/// </summary>
public sealed class CodeScenes : ISceneSource
{
    private readonly Dictionary<string, Action<SceneBuilder>> scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameObject> templates = new(StringComparer.Ordinal);
    private readonly List<string> order = new();

    public IReadOnlyList<string> BuildList => order;

    public CodeScenes Scene(string name, Action<SceneBuilder> build)
    {
        if (!scenes.ContainsKey(name)) order.Add(name);
        scenes[name] = build;
        return this;
    }

    /// <summary>A template whose root is named <paramref name="name"/>.</summary>
    public CodeScenes Template(string name, Action<GameObject> build)
    {
        var root = GameObject.CreateAsset(name);
        build(root);
        templates[name] = root;
        return this;
    }

    public bool TryBuildScene(string name, out IReadOnlyList<GameObject> roots, out string error)
    {
        if (!scenes.TryGetValue(name, out var build))
        {
            roots = Array.Empty<GameObject>();
            error = $"no scene named '{name}'";
            return false;
        }
        var builder = new SceneBuilder();
        build(builder);
        roots = builder.Roots;
        error = "";
        return true;
    }

    public GameObject? GetTemplate(string name) => templates.TryGetValue(name, out var t) ? t : null;
}

/// <summary>Collects the root objects of one scene description.</summary>
public sealed class SceneBuilder
{
    private readonly List<GameObject> roots = new();

    public IReadOnlyList<GameObject> Roots => roots;

    /// <summary>A root object; <paramref name="build"/> adds its components and children.</summary>
    public GameObject Object(string name, Action<GameObject>? build = null)
    {
        var go = GameObject.CreateAsset(name);
        build?.Invoke(go);
        roots.Add(go);
        return go;
    }
}

public static class AssetBuilding
{
    /// <summary>Adds a component to an asset object and sets its fields, like a content file does.</summary>
    public static GameObject With<T>(this GameObject go, Action<T>? set = null) where T : Component, new()
    {
        var c = go.AddComponent<T>();
        set?.Invoke(c);
        return go;
    }

    /// <summary>Adds a child asset object.</summary>
    public static GameObject Child(this GameObject parent, string name, Action<GameObject>? build = null)
    {
        var child = GameObject.CreateAsset(name);
        child.Transform.SetParent(parent.Transform, false);
        build?.Invoke(child);
        return parent;
    }
}
