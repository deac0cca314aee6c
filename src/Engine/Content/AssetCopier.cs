using System.Collections;
using System.Runtime.CompilerServices;

namespace Rivoreva.Engine;

/// <summary>
/// Copies a template's asset tree into a new asset tree (a template placed in a scene or in another
/// template). References inside the tree are remapped to the copy; references out of it (other
/// templates, assets) are kept. Nothing comes alive.
/// </summary>
internal static class AssetCopier
{
    internal static GameObject Copy(GameObject root)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(root, map);
        foreach (var (src, dst) in map)
        {
            if (src is not Component sc || src is Transform) continue;
            foreach (var f in SerializedFields.Of(sc.GetType()))
                f.SetValue(dst, Remap(f.GetValue(sc), map, 0));
        }
        return copy;
    }

    private static GameObject CopyTree(GameObject src, Dictionary<EngineObject, EngineObject> map)
    {
        var dst = GameObject.CreateAsset(src.Name);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        dst.SetActive(src.ActiveSelf);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var comp in src.Components)
        {
            if (comp is Transform || comp.IsDestroyed) continue;
            var made = dst.AddComponent(comp.GetType());
            made.Enabled = comp.Enabled;
            map[comp] = made;
        }
        for (int i = 0; i < src.Transform.ChildCount; i++)
        {
            var child = CopyTree(src.Transform.GetChild(i).GameObject, map);
            child.Transform.SetParent(dst.Transform, false);
        }
        return dst;
    }

    private static object? Remap(object? v, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        switch (v)
        {
            case null:
            case string:
                return v;
            case EngineObject e:
                return map.TryGetValue(e, out var m) ? m : e;
            case Array arr when arr.Rank == 1:
            {
                var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(Remap(arr.GetValue(i), map, depth + 1), i);
                return copy;
            }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(Remap(item, map, depth + 1));
                return copy;
            }
        }
        var type = v.GetType();
        if (depth > 32) return v;
        if (SerializedFields.IsRecord(type) || FileBuilder.IsStructRecord(type))
        {
            object copy = type.IsValueType ? v : NewRecord(type);
            foreach (var f in SerializedFields.Of(type)) f.SetValue(copy, Remap(f.GetValue(v), map, depth + 1));
            return copy;
        }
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
            return RuntimeHelpers.GetUninitializedObject(type);
        }
    }
}
