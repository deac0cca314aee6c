/*
 * Delivers one physics report to the components of a game object whose type has the matching hook
 * in HookTable. Wants answers whether there is any such receiver, and Send does the delivery
 * through Call. Send first copies the receivers into a pooled array, then calls them in component
 * order.
 */
using System.Buffers;

namespace Rivoreva.Engine;

/// <summary>Calls the physics hooks of components, skipping types that do not override them.</summary>
internal static class PhysicsDispatch
{
    public static PhysicsHook HooksOf(Type t) => HookTable.Of(t);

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
        // Hooks may add or remove components, so the calls run over this copy. Rent may return a
        // longer array; only the first k slots are ours.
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
                // Checked again because an earlier hook in this loop may have destroyed c or
                // deactivated go.
                if (c.IsDestroyed || !go.ActiveInHierarchy) continue;
                try
                {
                    Call(c, hook, arg);
                }
                catch (Exception ex)
                {
                    // Caught per component, so one throwing hook does not keep the report from the
                    // rest.
                    Log.Exception(ex, $"{c.GetType().Name}.{hook} on '{go.Name}'");
                }
            }
        }
        finally
        {
            // The shared pool outlives this call, and leftover references would keep components
            // from being collected.
            Array.Clear(list, 0, k);
            ArrayPool<Component>.Shared.Return(list);
        }
    }

    private static void Call(Component c, PhysicsHook hook, object arg)
    {
        // Expects exactly one flag, with arg of the type its case casts to; combined flags match
        // no case and call nothing.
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
