/*
 * Lets tests supply scenes and templates from code and see which lifecycle calls reach a
 * component. CodeScenes keeps builders by name and runs one when its scene is asked for; Probe
 * writes its label and the call's name into the list behind Probe.Calls. An unknown scene name
 * gives false and an error text, an unknown template name gives null.
 */
using Rivoreva.Engine;

namespace Rivoreva.Engine.Tests.Core;

/// <summary>A scene source built from code: name → builder of asset trees.</summary>
internal sealed class CodeScenes : ISceneSource
{
    private readonly Dictionary<string, Func<IReadOnlyList<GameObject>>> scenes = new();
    private readonly Dictionary<string, GameObject> templates = new();
    private readonly List<string> order = new();

    public IReadOnlyList<string> BuildList => order;

    public CodeScenes Add(string name, Func<IReadOnlyList<GameObject>> build)
    {
        scenes[name] = build;
        // Adding a name again replaces its builder but lists the name a second time.
        order.Add(name);
        return this;
    }

    public CodeScenes Template(GameObject root)
    {
        // Keyed by the name the root has now; a later rename doesn't move the entry.
        templates[root.Name] = root;
        return this;
    }

    public bool TryBuildScene(string name, out IReadOnlyList<GameObject> roots, out string error)
    {
        if (scenes.TryGetValue(name, out var b))
        {
            // The builder runs on each request, not when it is added.
            roots = b();
            error = "";
            return true;
        }
        roots = Array.Empty<GameObject>();
        error = $"no scene named '{name}'";
        return false;
    }

    public GameObject? GetTemplate(string name) => templates.TryGetValue(name, out var t) ? t : null;
}

/// <summary>Records the lifecycle calls it receives, in order, into a list shared within the test.</summary>
internal sealed class Probe : Component
{
    // Per test flow: test classes run in parallel.
    private static readonly AsyncLocal<List<string>?> calls = new();

    /// <summary>
    /// Created on first use. Flows started later inherit the same list, but a list first created in
    /// a child flow isn't seen by its parent.
    /// </summary>
    public static List<string> Calls => calls.Value ??= new();
    public string label = "p";
    public GameObject? other;
    public Probe? otherProbe;
    public List<GameObject> many = new();
    public int updates;
    public int fixedUpdates;

    private void Note(string what) => Calls.Add(label + "." + what);

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void Start() => Note("Start");
    /// <summary>
    /// Notes just the first update, so the list doesn't grow with the number of frames; updates
    /// holds the full count.
    /// </summary>
    protected internal override void Update() { updates++; if (updates == 1) Note("Update"); }
    protected internal override void FixedUpdate() => fixedUpdates++;
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnSceneLoaded(Scene scene) => Note("Loaded:" + scene.Name);

    public void Ping() => Note("Ping");
    public void Hit(int amount) => Note("Hit" + amount);
}
