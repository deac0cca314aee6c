using System.Numerics;

namespace Rivoreva.Engine;

/// <summary>
/// Base of everything the scene owns. A destroyed object compares equal to null, so game code
/// can test presence with <c>x != null</c> (or <see cref="EngineObjectExtensions.Alive"/>) and
/// never touch a dead object by accident. Do not use <c>?.</c> or <c>is null</c> on engine objects:
/// those bypass the check.
/// </summary>
public abstract class EngineObject
{
    private string name = "";

    /// <summary>True once the object has really been destroyed (end of frame or immediate).</summary>
    public bool IsDestroyed { get; internal set; }

    public virtual string Name
    {
        get => name;
        set => name = value ?? "";
    }

    public override string ToString() => Name;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aDead = a is null || a.IsDestroyed;
        bool bDead = b is null || b.IsDestroyed;
        if (aDead || bDead) return aDead && bDead;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDestroyed;

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && IsDestroyed;

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    // ---- object lifetime, callable from any component as inherited statics ----

    /// <summary>Destroys an object or component at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj) => Destroy(obj, 0f);

    /// <summary>Destroys an object or component after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay)
    {
        if (!obj) return;
        World.Current.ScheduleDestroy(obj!, delay);
    }

    /// <summary>Destroys at once; for tools and tests, not for game code in the middle of a frame.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!obj) return;
        World.Current.DestroyNow(obj!);
    }

    /// <summary>Marks a root object (or the root of a component's object) to survive scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        GameObject? go = obj switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => null,
        };
        if (!go) return;
        go!.Transform.Root.GameObject.SurvivesSceneLoad = true;
    }

    public static T Instantiate<T>(T original) where T : EngineObject
        => Cloner.Instantiate(original, null, null, null, false);

    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject
        => Cloner.Instantiate(original, null, null, parent, false);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject
        => Cloner.Instantiate(original, null, null, parent, worldPositionStays);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : EngineObject
        => Cloner.Instantiate(original, position, rotation, null, true);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : EngineObject
        => Cloner.Instantiate(original, position, rotation, parent, true);

    // ---- scene-wide searches ----

    /// <summary>First component of type T on an active object of the scene (enabled or not).</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
        => World.Current.FindObjectOfType<T>(includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
        => World.Current.FindObjectsOfType<T>(includeInactive);

    public static Component? FindObjectOfType(Type type, bool includeInactive = false)
        => World.Current.FindObjectOfType(type, includeInactive);
}

public static class EngineObjectExtensions
{
    /// <summary>Presence test that also works where the static type is not an engine object.</summary>
    public static bool Alive(this EngineObject? o) => o is not null && !o.IsDestroyed;
}
