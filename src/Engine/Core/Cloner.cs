/*
 * Copies object trees by reflection, in two passes that share one map from each source object to
 * its copy. CopyTree builds the game objects, components and hierarchy and fills the map;
 * FillFields then walks the map and sets component fields through Remap. The order matters,
 * because a field may refer to an object copied later in the tree. SerializedFields decides which
 * fields count. Instantiate also places its copy and registers it with the world, a step
 * CloneTrees does not take.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Rivoreva.Engine;

/// <summary>Keeps a private field in content and in copies (public fields always are).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}

/// <summary>The designer-set fields of a type: what content binds and what a copy carries.</summary>
public static class SerializedFields
{
    private static readonly Dictionary<Type, FieldInfo[]> cache = new();

    /// <summary>
    /// The returned array is the cached one itself, shared by later callers, so treat it as
    /// read-only. Fields of base classes come before those of derived ones.
    /// </summary>
    public static FieldInfo[] Of(Type type)
    {
        lock (cache)
        {
            if (cache.TryGetValue(type, out var f)) return f;
            var list = new List<FieldInfo>();
            var chain = new List<Type>();
            // Each level is visited separately because reflection on a derived type does not
            // return the private fields of its bases; DeclaredOnly then keeps inherited public
            // fields from being listed twice.
            for (var t = type; t is not null && t != typeof(object) && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
                chain.Add(t);
            chain.Reverse();
            foreach (var t in chain)
            {
                foreach (var fi in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (fi.IsInitOnly || fi.IsLiteral || fi.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                    // Backing fields of auto-properties carry this attribute and are left out,
                    // even when marked with SerializeField.
                    if (fi.GetCustomAttribute<CompilerGeneratedAttribute>() is not null) continue;
                    if (fi.IsPublic || fi.GetCustomAttribute<SerializeFieldAttribute>() is not null) list.Add(fi);
                }
            }
            f = list.ToArray();
            cache[type] = f;
            return f;
        }
    }

    /// <summary>Value types marked [Serializable] that are not one of the engine's own value forms.</summary>
    public static bool IsStructRecord(Type t)
        => t.IsValueType && !t.IsPrimitive && !t.IsEnum && t.IsDefined(typeof(SerializableAttribute), false)
           && Nullable.GetUnderlyingType(t) is null && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true;

    /// <summary>Nested records: classes marked [Serializable] that are copied by value.</summary>
    public static bool IsRecord(Type t)
        => t.IsClass && !typeof(EngineObject).IsAssignableFrom(t) && t != typeof(string)
           && !t.IsArray && t.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(t);
}

/// <summary>Copies object trees: a scene's description into live objects, or a template into a spawned copy.</summary>
internal static class Cloner
{
    /// <summary>
    /// Given a component, this copies its whole game object with the children, then uses the map to
    /// return the component that matches the original.
    /// </summary>
    internal static T Instantiate<T>(T original, Vector3? position, Quaternion? rotation, Transform? parent, bool worldPositionStays) where T : EngineObject
    {
        if (!original) throw new ArgumentException("The object to copy is missing or destroyed.", nameof(original));
        GameObject srcRoot = original switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => throw new ArgumentException($"Cannot copy a {original.GetType().Name}.", nameof(original)),
        };
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(srcRoot, map);
        copy.Name = srcRoot.Name + "(Clone)";
        FillFields(map);

        if (parent is not null)
        {
            copy.Transform.SetParent(parent, false);
            // With no explicit position, the copy can take the source's world pose; otherwise the
            // source's local values now apply relative to the new parent.
            if (worldPositionStays && position is null)
            {
                copy.Transform.Position = srcRoot.Transform.Position;
                copy.Transform.Rotation = srcRoot.Transform.Rotation;
            }
        }
        if (position is not null) copy.Transform.Position = position.Value;
        if (rotation is not null) copy.Transform.Rotation = rotation.Value;

        // Comes last so that the world receives the tree with its fields filled and its place
        // settled.
        World.Current.RegisterTree(copy);
        return (T)map[original];
    }

    /// <summary>Copies several root trees together so references between them are kept.</summary>
    internal static List<GameObject> CloneTrees(IReadOnlyList<GameObject> roots, bool keepNames)
    {
        // One map serves all roots: a field in the first tree that refers to an object in the
        // second ends up at that object's copy.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var result = new List<GameObject>(roots.Count);
        foreach (var r in roots)
        {
            var c = CopyTree(r, map);
            if (!keepNames) c.Name = r.Name + "(Clone)";
            result.Add(c);
        }
        FillFields(map);
        return result;
    }

    private static GameObject CopyTree(GameObject src, Dictionary<EngineObject, EngineObject> map)
    {
        var dst = new GameObject(src.Name, asset: false, register: false);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        dst.SetActiveSilently(src.ActiveSelf);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        dst.Transform.CopyLocalFrom(src.Transform);
        foreach (var comp in src.Components)
        {
            // The new game object already has its own Transform, mapped above. Destroyed
            // components get no map entry, so references to them are left as they are.
            if (comp is Transform || comp.IsDestroyed) continue;
            var made = (Component)Activator.CreateInstance(comp.GetType())!;
            made.SetEnabledSilently(comp.Enabled);
            dst.AttachComponent(made);
            map[comp] = made;
        }
        foreach (var child in src.Transform.ChildList)
        {
            var c = CopyTree(child.GameObject, map);
            c.Transform.SetParentDetached(dst.Transform);
        }
        return dst;
    }

    internal static void FillFields(Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var (src, dst) in map)
        {
            if (src is not Component sc || src is Transform) continue;
            foreach (var f in SerializedFields.Of(sc.GetType()))
                f.SetValue(dst, Remap(f.GetValue(sc), map, 0));
        }
    }

    /// <summary>
    /// A field value for the copy: references into the copied tree point at the copy, collections
    /// and records are copied, shared things (other objects, assets) are kept.
    /// </summary>
    internal static object? Remap(object? v, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        switch (v)
        {
            case null:
            case string:
                return v;
            case EngineObject e:
                // An object outside the copied tree has no entry, so copy and source share it.
                return map.TryGetValue(e, out var m) ? m : e;
            case Array arr when arr.Rank == 1:
            {
                var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(Remap(arr.GetValue(i), map, depth + 1), i);
                return copy;
            }
            case Array arr:
                return arr.Clone();
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(Remap(item, map, depth + 1));
                return copy;
            }
        }
        var type = v.GetType();
        // Records are not in the map, so this limit is what ends a cycle among them. A record
        // whose field holds itself is copied at depths 0 to 32, and the last of those 33 copies
        // refers to the original.
        if (depth > 32) return v;
        if (SerializedFields.IsRecord(type) || SerializedFields.IsStructRecord(type))
        {
            // A struct arrives boxed, and that box is already a copy, so setting its fields leaves
            // the source alone. Fields that Of leaves out keep their values in a struct, but in a
            // class they hold whatever NewRecord gave them.
            object copy = type.IsValueType ? v : NewRecord(type);
            foreach (var f in SerializedFields.Of(type)) f.SetValue(copy, Remap(f.GetValue(v), map, depth + 1));
            return copy;
        }
        // Assets and other shared things are referenced, not copied.
        return v;
    }

    internal static object NewRecord(Type type)
    {
        try
        {
            return Activator.CreateInstance(type, nonPublic: true) ?? RuntimeHelpers.GetUninitializedObject(type);
        }
        catch (MissingMethodException)
        {
            // No constructor or field initializer runs here, so fields that are not copied
            // afterwards stay zero or null.
            return RuntimeHelpers.GetUninitializedObject(type);
        }
    }
}
