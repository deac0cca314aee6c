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
        Cloner.FillFields(map);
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
}
