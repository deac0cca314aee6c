/*
 * Finds by reflection which Component hook methods a component type overrides and keeps the answer
 * as one set of flags per type. A lookup goes through a concurrent dictionary; on a miss, each row
 * of a flag-to-method table is tested and the matching flags are joined. Later lookups for that
 * type skip reflection. PhysicsHook is a project-wide second name for the same flags.
 */
global using PhysicsHook = Rivoreva.Engine.ComponentHook;
using System.Collections.Concurrent;
using System.Reflection;

namespace Rivoreva.Engine;

/// <summary>The component hooks a type overrides; the frame and the physics reports skip the rest.</summary>
[Flags]
internal enum ComponentHook
{
    None = 0,
    Update = 1 << 0,
    FixedUpdate = 1 << 1,
    LateUpdate = 1 << 2,
    OnGui = 1 << 3,
    SceneLoaded = 1 << 4,
    Quit = 1 << 5,
    TriggerEnter = 1 << 6,
    TriggerStay = 1 << 7,
    TriggerExit = 1 << 8,
    CollisionEnter = 1 << 9,
    CollisionStay = 1 << 10,
    CollisionExit = 1 << 11,
    ControllerHit = 1 << 12,
}

/// <summary>One cache, shared by every world and thread, of which hooks each component type overrides.</summary>
internal static class HookTable
{
    /// <summary>
    /// A flag is set only through its row here, so a new hook needs both an enum bit and a row.
    /// </summary>
    private static readonly (ComponentHook Hook, string Method)[] Methods =
    [
        (ComponentHook.Update, nameof(Component.Update)),
        (ComponentHook.FixedUpdate, nameof(Component.FixedUpdate)),
        (ComponentHook.LateUpdate, nameof(Component.LateUpdate)),
        (ComponentHook.OnGui, nameof(Component.OnGUI)),
        (ComponentHook.SceneLoaded, nameof(Component.OnSceneLoaded)),
        (ComponentHook.Quit, nameof(Component.OnApplicationQuit)),
        (ComponentHook.TriggerEnter, nameof(Component.OnTriggerEnter)),
        (ComponentHook.TriggerStay, nameof(Component.OnTriggerStay)),
        (ComponentHook.TriggerExit, nameof(Component.OnTriggerExit)),
        (ComponentHook.CollisionEnter, nameof(Component.OnCollisionEnter)),
        (ComponentHook.CollisionStay, nameof(Component.OnCollisionStay)),
        (ComponentHook.CollisionExit, nameof(Component.OnCollisionExit)),
        (ComponentHook.ControllerHit, nameof(Component.OnControllerColliderHit)),
    ];

    private static readonly ConcurrentDictionary<Type, ComponentHook> cache = new();
    private static readonly Func<Type, ComponentHook> compute = Compute;

    /// <summary>
    /// Threads racing on a new type may both run Compute; the result depends only on the type, so
    /// either answer will do.
    /// </summary>
    public static ComponentHook Of(Type t) => cache.GetOrAdd(t, compute);

    private static ComponentHook Compute(Type t)
    {
        var h = ComponentHook.None;
        foreach (var (hook, method) in Methods)
            if (Overrides(t, method)) h |= hook;
        return h;
    }

    /// <summary>True when <paramref name="t"/> overrides the component hook <paramref name="method"/>.</summary>
    public static bool Overrides(Type t, string method)
    {
        const BindingFlags Any = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // The name must belong to a Component method, or the next line dereferences null.
        var baseMethod = typeof(Component).GetMethod(method, Any)!;
        var types = Array.ConvertAll(baseMethod.GetParameters(), p => p.ParameterType);
        // Matching the parameter types passes over overloads that merely share the name.
        var m = t.GetMethod(method, Any, types);
        // GetBaseDefinition leads an override back to Component, while a method declared with
        // "new" leads to itself and fails. An inherited, untouched hook fails the last test.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
