using System.Buffers;

namespace Rivoreva.Engine;

[Flags]
internal enum PhysicsHook
{
    None = 0,
    TriggerEnter = 1,
    TriggerStay = 2,
    TriggerExit = 4,
    CollisionEnter = 8,
    CollisionStay = 16,
    CollisionExit = 32,
    ControllerHit = 64,
}

/// <summary>Calls the physics hooks of components, skipping types that do not override them.</summary>
internal static class PhysicsDispatch
{
    private static readonly Dictionary<Type, PhysicsHook> cache = new();

    public static PhysicsHook HooksOf(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var h)) return h;
            h = PhysicsHook.None;
            if (World.Overrides(t, nameof(Component.OnTriggerEnter))) h |= PhysicsHook.TriggerEnter;
            if (World.Overrides(t, nameof(Component.OnTriggerStay))) h |= PhysicsHook.TriggerStay;
            if (World.Overrides(t, nameof(Component.OnTriggerExit))) h |= PhysicsHook.TriggerExit;
            if (World.Overrides(t, nameof(Component.OnCollisionEnter))) h |= PhysicsHook.CollisionEnter;
            if (World.Overrides(t, nameof(Component.OnCollisionStay))) h |= PhysicsHook.CollisionStay;
            if (World.Overrides(t, nameof(Component.OnCollisionExit))) h |= PhysicsHook.CollisionExit;
            if (World.Overrides(t, nameof(Component.OnControllerColliderHit))) h |= PhysicsHook.ControllerHit;
            cache[t] = h;
            return h;
        }
    }

    /// <summary>True when a live component of an active <paramref name="go"/> takes <paramref name="hook"/>.</summary>
    public static bool Wants(GameObject? go, PhysicsHook hook)
    {
        if (go is null || !go.ActiveInHierarchy) return false;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsDestroyed && c.Awoken && (HooksOf(c.GetType()) & hook) != 0) return true;
        }
        return false;
    }

    // Physics reports reach disabled components too, so a script can switch itself on in answer.
    public static void Send(GameObject go, PhysicsHook hook, object arg)
    {
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;
        int n = comps.Count;
        var list = ArrayPool<Component>.Shared.Rent(n);
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            var c = comps[i];
            if (!c.IsDestroyed && c.Awoken && (HooksOf(c.GetType()) & hook) != 0) list[k++] = c;
        }
        try
        {
            for (int i = 0; i < k; i++)
            {
                var c = list[i];
                if (c.IsDestroyed || !go.ActiveInHierarchy) continue;
                try
                {
                    Call(c, hook, arg);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, $"{c.GetType().Name}.{hook} on '{go.Name}'");
                }
            }
        }
        finally
        {
            Array.Clear(list, 0, k);
            ArrayPool<Component>.Shared.Return(list);
        }
    }

    private static void Call(Component c, PhysicsHook hook, object arg)
    {
        switch (hook)
        {
            case PhysicsHook.TriggerEnter: c.OnTriggerEnter((Collider)arg); break;
            case PhysicsHook.TriggerStay: c.OnTriggerStay((Collider)arg); break;
            case PhysicsHook.TriggerExit: c.OnTriggerExit((Collider)arg); break;
            case PhysicsHook.CollisionEnter: c.OnCollisionEnter((Collision)arg); break;
            case PhysicsHook.CollisionStay: c.OnCollisionStay((Collision)arg); break;
            case PhysicsHook.CollisionExit: c.OnCollisionExit((Collision)arg); break;
            case PhysicsHook.ControllerHit: c.OnControllerColliderHit((ControllerColliderHit)arg); break;
        }
    }
}
