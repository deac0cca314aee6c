/*
 * Holds a scene object's identity, active flag and component list, and answers component searches
 * and named messages over the transform tree. A constructor builds the object with its Transform
 * in place, then hands a live one to the current world. From then on, changes to the active flag,
 * the parent or the components are passed to the world as long as the object is registered and not
 * an asset. Searches walk up through Transform.Parent or down through Transform.ChildList, reading
 * each object's component list in order. Messages follow the same links, with Messages making the
 * actual calls.
 */
namespace Rivoreva.Engine;

public enum SendMessageOptions
{
    RequireReceiver,
    DontRequireReceiver,
}

/// <summary>
/// A scene object: a name, a tag, a layer, an active flag, a transform and its components.
/// Objects built by content for templates are "assets": they never run and are only copied.
/// </summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// Order matters: the constructor puts the Transform first, later components follow in the
    /// order they were attached, and single-result searches return the first match.
    /// </summary>
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private string tag = "Untagged";
    private int layer;

    public Transform Transform { get; }

    /// <summary>True for template and scene-description objects that are never live.</summary>
    public bool IsAsset { get; }

    /// <summary>Set on a root object by DontDestroyOnLoad.</summary>
    public bool SurvivesSceneLoad { get; internal set; }

    /// <summary>The scene the object was created in; survivors keep the scene they came from.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>
    /// The active state with ancestors counted in, as last worked out; ActiveInHierarchy reads it
    /// instead of climbing the tree on each call.
    /// </summary>
    internal bool ActiveInHierarchyCached;
    internal bool Registered;
    internal int OrderIndex;

    public GameObject() : this("New Object") { }

    public GameObject(string name) : this(name, false) { }

    /// <summary>
    /// Components are attached in array order after the object has been handed to the world.
    /// Listing Transform adds nothing, since AddComponent returns the existing one.
    /// </summary>
    public GameObject(string name, params Type[] componentTypes) : this(name, false)
    {
        foreach (var t in componentTypes) AddComponent(t);
    }

    internal GameObject(string name, bool asset) : this(name, asset, !asset) { }

    /// <summary>A live object that joins the world later, when its whole tree is built.</summary>
    internal GameObject(string name, bool asset, bool register)
    {
        Name = name;
        IsAsset = asset;
        // The Transform must be attached and listed before Register runs, so the world never
        // receives an object without one.
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        if (register) World.Current.Register(this);
    }

    /// <summary>Creates an inactive-forever template object (used by content and tests).</summary>
    public static GameObject CreateAsset(string name) => new(name, true);

    public string Tag
    {
        get => tag;
        set
        {
            // Null or empty falls back to the default, so the tag is never null and
            // CompareTag(null) is false.
            if (string.IsNullOrEmpty(value)) value = "Untagged";
            tag = value;
        }
    }

    public int Layer
    {
        get => layer;
        set
        {
            // The check comes before the assignment: 31 is accepted, while 32 or -1 throws and
            // leaves the old layer in place.
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), $"Layer {value} is outside 0..31.");
            layer = value;
        }
    }

    public bool ActiveSelf => activeSelf;

    /// <summary>
    /// An asset reports false whatever its own flag says, and so does a live object that has not
    /// been registered yet.
    /// </summary>
    public bool ActiveInHierarchy => !IsAsset && Registered && ActiveInHierarchyCached && !IsDestroyed;

    public bool CompareTag(string t) => tag == t;

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        // Assets and objects still being built just store the flag; there is no running state to
        // refresh.
        if (IsAsset || !Registered) return;
        World.Current.RefreshActive(this);
    }

    /// <summary>
    /// Sets the flag without telling the world, so the cached hierarchy state is not refreshed by
    /// this call.
    /// </summary>
    internal void SetActiveSilently(bool value) => activeSelf = value;

    /// <summary>
    /// Moving under another parent can change the effective active state even though activeSelf
    /// stays the same.
    /// </summary>
    internal void OnParentChanged()
    {
        if (!IsAsset && Registered) World.Current.RefreshActive(this);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        // An object has exactly one Transform, so asking for another returns the one it has.
        if (type == typeof(Transform)) return Transform;
        // Needs a public parameterless constructor; without one, Activator throws and nothing is
        // attached.
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        // The owner is set before the world is told, because Component.GameObject throws while
        // there is none.
        c.Attach(this);
        components.Add(c);
        if (!IsAsset && Registered) World.Current.OnComponentAdded(c);
    }

    internal void RemoveComponentEntry(Component c) => components.Remove(c);

    /// <summary>
    /// T may be an interface as well as a component class. Destroyed components still in the list
    /// are skipped.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>
    /// Appends without clearing, which lets the tree walks gather several objects' components into
    /// one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (!c.IsDestroyed && c is T t) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // ActiveInHierarchy is always false for an asset, so assets are exempt here; otherwise
        // templates could not be searched without includeInactive.
        if (!includeInactive && !ActiveInHierarchy && !IsAsset) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.ChildList)
        {
            // Skips the child's whole subtree, not just the child. The search is depth-first: a
            // match deep under the first child wins over one on the second child.
            if (!includeInactive && !child.GameObject.activeSelf) continue;
            var r = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        // Tests the object's own flag, so inactive ancestors above the starting object do not
        // empty the result.
        if (!includeInactive && !activeSelf) return;
        GetComponents(list);
        foreach (var child in Transform.ChildList) child.GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            // Passes over an inactive object but keeps climbing, so an active grandparent can
            // still answer when the parent is switched off.
            if (!includeInactive && !t.GameObject.ActiveInHierarchy && !IsAsset) continue;
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// Results run from this object outward to the root.
    /// </summary>
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            t.GameObject.GetComponents(list);
        }
        return list.ToArray();
    }

    // ---- named messages ----

    /// <summary>Calls every method named <paramref name="method"/> on this object's components; true when one answered.</summary>
    public bool SendMessage(string method, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        bool got = Messages.Deliver(this, method, value, true);
        if (!got && options == SendMessageOptions.RequireReceiver)
            Log.Error($"SendMessage {method} has no receiver!");
        return got;
    }

    /// <summary>
    /// Lets options be given as the second argument; without this overload the enum would be boxed
    /// and delivered as the message's value.
    /// </summary>
    public bool SendMessage(string method, SendMessageOptions options) => SendMessage(method, null, options);

    /// <summary>Sends to this object and then every ancestor.</summary>
    public void SendMessageUpwards(string method, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        bool got = false;
        // Uses |= rather than ||, so ancestors still get the message after a nearer object has
        // answered.
        for (var t = Transform; t is not null; t = t.Parent)
            got |= Messages.Deliver(t.GameObject, method, value, true);
        if (!got && options == SendMessageOptions.RequireReceiver)
            Log.Error($"SendMessage {method} has no receiver!");
    }

    public void SendMessageUpwards(string method, SendMessageOptions options) => SendMessageUpwards(method, null, options);

    /// <summary>Sends to this object and every active descendant.</summary>
    public void BroadcastMessage(string method, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        bool got = Broadcast(this, method, value);
        if (!got && options == SendMessageOptions.RequireReceiver)
            Log.Error($"BroadcastMessage {method} has no receiver!");
    }

    public void BroadcastMessage(string method, SendMessageOptions options) => BroadcastMessage(method, null, options);

    private static bool Broadcast(GameObject go, string method, object? value)
    {
        // An inactive object ends this branch: neither it nor its descendants are called.
        if (!go.ActiveInHierarchy) return false;
        bool got = Messages.Deliver(go, method, value, true);
        var kids = go.Transform.ChildList;
        // Indexing with Count read on each pass uses no enumerator that could be invalidated if a
        // receiver changes the children during the walk.
        for (int i = 0; i < kids.Count; i++) got |= Broadcast(kids[i].GameObject, method, value);
        return got;
    }

    // ---- scene-wide searches (active objects) ----

    /// <summary>An active object by name, or by a path "Parent/Child" from a root.</summary>
    public static GameObject? Find(string nameOrPath) => World.Current.FindByName(nameOrPath);

    public static GameObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);

    public static GameObject? FindGameObjectWithTag(string tag) => World.Current.FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => World.Current.FindAllWithTag(tag);
}
