using System.Collections;

namespace Rivoreva.Engine;

/// <summary>
/// A behaviour attached to an object. The engine calls the overridden lifecycle methods:
/// Awake at creation, OnEnable/OnDisable, Start before the first frame, Update every frame,
/// FixedUpdate every physics step, LateUpdate after all updates, OnGUI at the interface pass,
/// trigger and contact hooks from physics, OnDestroy and OnApplicationQuit.
/// Methods a type does not override cost nothing per frame.
/// </summary>
public abstract class Component : EngineObject
{
    private bool enabled = true;
    private GameObject? owner;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool QueuedForStart;

    public GameObject GameObject => owner ?? throw new InvalidOperationException("Component is not attached.");

    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => owner?.Name ?? "";
        set { if (owner is not null) owner.Name = value; }
    }

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    public bool CompareTag(string t) => GameObject.CompareTag(t);

    /// <summary>A disabled component gets no per-frame calls; its object stays as it is.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (owner is not null && !owner.IsAsset && owner.Registered) World.Current.RefreshComponent(this);
        }
    }

    internal void SetEnabledSilently(bool value) => enabled = value;

    /// <summary>Enabled, and its object active in the scene.</summary>
    public bool IsActiveAndEnabled => enabled && owner is not null && owner.ActiveInHierarchy && !IsDestroyed;

    internal void Attach(GameObject go) => owner = go;

    // ---- lifecycle hooks ----

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnGUI() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }

    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    protected internal virtual void OnControllerColliderHit(ControllerColliderHit hit) { }

    /// <summary>Called after a scene has finished loading, before the first frames of its objects.</summary>
    protected internal virtual void OnSceneLoaded(Scene scene) { }

    // ---- shortcuts to the object ----

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => GameObject.GetComponent(type);
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInParent<T>(includeInactive);

    public void SendMessage(string method, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
        => GameObject.SendMessage(method, value, options);

    public void SendMessageUpwards(string method, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
        => GameObject.SendMessageUpwards(method, value, options);

    public void BroadcastMessage(string method, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
        => GameObject.BroadcastMessage(method, value, options);

    // ---- timed sequences ----

    /// <summary>Runs <paramref name="routine"/> up to its first wait now, then resumes it as it asks.</summary>
    public Coroutine? StartCoroutine(IEnumerator routine) => World.Current.Coroutines.Start(this, routine, null);

    /// <summary>Starts the sequence returned by this component's method <paramref name="method"/> (no or one argument).</summary>
    public Coroutine? StartCoroutine(string method, object? value = null)
    {
        var routine = Messages.InvokeForRoutine(this, method, value);
        if (routine is null)
        {
            Log.Error($"Coroutine '{method}' couldn't be started: {GetType().Name} has no such method.");
            return null;
        }
        return World.Current.Coroutines.Start(this, routine, method);
    }

    public void StopCoroutine(Coroutine? routine) => World.Current.Coroutines.Stop(routine);
    public void StopCoroutine(string method) => World.Current.Coroutines.StopByName(this, method);
    public void StopAllCoroutines() => World.Current.Coroutines.StopAll(this);

    // ---- delayed and repeating calls ----

    public void Invoke(string method, float delay) => World.Current.Invokes.Add(this, method, delay, -1f);
    public void InvokeRepeating(string method, float delay, float repeatRate) => World.Current.Invokes.Add(this, method, delay, repeatRate);
    public void CancelInvoke() => World.Current.Invokes.Cancel(this, null);
    public void CancelInvoke(string method) => World.Current.Invokes.Cancel(this, method);
    public bool IsInvoking() => World.Current.Invokes.IsInvoking(this, null);
    public bool IsInvoking(string method) => World.Current.Invokes.IsInvoking(this, method);
}
