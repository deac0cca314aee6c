using System.Numerics;

namespace Rivoreva.Engine;

/// <summary>One thing to draw for one camera.</summary>
internal struct DrawItem
{
    /// <summary>The renderer drawn, or null for a static batch.</summary>
    public Renderer? Renderer;
    public StaticBatcher.Batch? Batch;
    public Mesh? Mesh;
    public Material? Material;
    public Matrix4x4 World;
    /// <summary>Distance along the camera's view (sorting key).</summary>
    public float Depth;
    /// <summary>Opaque order: distance band first, then shader variant and texture (see <see cref="RenderQueue.OpaqueOrder"/>).</summary>
    public long Order;
    /// <summary>Lights that reach it: a slice of <see cref="RenderQueue.LightIndices"/> into <see cref="RenderQueue.Lights"/>.</summary>
    public int LightStart, LightCount;
}

/// <summary>
/// What one camera draws this frame, worked out without the GPU: culled by layer, distance and
/// view volume; opaque items front to back by bands of distance (cheap on the fill rate) and, within
/// a band, grouped by shader variant and texture (fewer state changes); transparent ones back to
/// front; and for each item the few lights that reach it, strongest first.
/// </summary>
internal sealed class RenderQueue
{
    public const int MaxLightsPerItem = 8;

    public readonly List<DrawItem> Opaque = new();
    public readonly List<DrawItem> Transparent = new();
    public readonly List<LineRenderer> Lines = new();
    /// <summary>Lights that may touch something in view; directional ones first.</summary>
    public readonly List<Light> Lights = new();
    public readonly List<int> LightIndices = new();
    public int DirectionalCount;
    public int Culled;

    private readonly List<(float Score, int Index)> scored = new();
    private static readonly Comparison<DrawItem> frontToBack = static (a, b) =>
    {
        int c = a.Order.CompareTo(b.Order);
        return c != 0 ? c : a.Depth.CompareTo(b.Depth);
    };
    private static readonly Comparison<DrawItem> backToFront = static (a, b) => b.Depth.CompareTo(a.Depth);

    public void Build(Camera camera, RenderRegistry registry, QualityLevel quality)
    {
        Opaque.Clear();
        Transparent.Clear();
        Lines.Clear();
        Lights.Clear();
        LightIndices.Clear();
        DirectionalCount = 0;
        Culled = 0;

        GatherLights(camera, registry);

        var camPos = camera.Transform.Position;
        var camFwd = camera.Transform.Forward;
        float drawDistance = camera.FarClipPlane * MathX.Clamp(quality.DrawDistance, 0.05f, 1f);
        int perItem = Math.Clamp(quality.PixelLightCount, 0, MaxLightsPerItem - Math.Min(DirectionalCount, 2));
        var renderers = registry.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.IsDestroyed || !r.IsActiveAndEnabled) continue;
            if (r is MeshRenderer { IsBatched: true }) continue;
            if ((camera.CullingMask & (1 << (r.GameObject.Layer & 31))) == 0) continue;
            var b = r.Bounds;
            float radius = b.Extents.Length();
            float along = Vector3.Dot(b.Center - camPos, camFwd);
            if (along - radius > drawDistance || !camera.SphereInView(b.Center, radius))
            {
                Culled++;
                continue;
            }
            if (r is LineRenderer line)
            {
                if (line.PositionCount >= 2) Lines.Add(line);
                continue;
            }
            var mesh = r.DrawMesh;
            if (mesh is null || mesh.IsDestroyed || mesh.TriangleCount == 0) continue;
            var mat = r.SharedMaterial;
            var item = new DrawItem
            {
                Renderer = r,
                Mesh = mesh,
                Material = mat.Alive() ? mat : null,
                World = r.Transform.LocalToWorldMatrix,
                Depth = along,
                LightStart = LightIndices.Count,
            };
            item.LightCount = PickLights(b, perItem);
            item.Order = OpaqueOrder(item);
            if (item.Material is { IsTransparent: true }) Transparent.Add(item);
            else Opaque.Add(item);
        }
        // By index: a foreach over the read-only list would box its enumerator every frame.
        var batches = registry.Batcher.Batches;
        for (int bi = 0; bi < batches.Count; bi++)
        {
            var batch = batches[bi];
            if (batch.Dirty || batch.Members.Count == 0 || batch.Material.IsDestroyed) continue;
            if ((camera.CullingMask & (1 << (batch.Layer & 31))) == 0) continue;
            var b = batch.Bounds;
            float radius = b.Extents.Length();
            float along = Vector3.Dot(b.Center - camPos, camFwd);
            if (along - radius > drawDistance || !camera.SphereInView(b.Center, radius))
            {
                Culled += batch.Members.Count;
                continue;
            }
            var item = new DrawItem
            {
                Batch = batch,
                Mesh = batch.Mesh,
                Material = batch.Material,
                World = Matrix4x4.Identity,
                Depth = MathF.Max(0f, along - radius * 0.5f),
                LightStart = LightIndices.Count,
            };
            // A batch may span many rooms, each with its own lamp, and takes only a few lights:
            // those nearest its part closest to the eye, where it is seen best.
            item.LightCount = PickLights(b, perItem, b.ClosestPoint(camPos));
            item.Order = OpaqueOrder(item);
            if (batch.Material.IsTransparent) Transparent.Add(item);
            else Opaque.Add(item);
        }
        Opaque.Sort(frontToBack);
        Transparent.Sort(backToFront);
    }

    /// <summary>
    /// Sorting key of an opaque item: its band of distance (each twice as deep as the one before,
    /// so what is near still goes first and hides what is behind), then its shader variant, then its
    /// texture, so that neighbours in the list share state.
    /// </summary>
    internal static long OpaqueOrder(in DrawItem item)
    {
        int band = item.Depth < 1f ? 0 : Math.Min(MathF.ILogB(item.Depth) + 1, 127);
        var mat = item.Material;
        int variant = mat is { Unlit: true } ? 0 : 1 + Math.Clamp(item.LightCount, 0, MaxLightsPerItem);
        uint texture = mat?.MainTexture is { } t ? (uint)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(t) : 0u;
        return ((long)band << 56) | ((long)variant << 32) | texture;
    }

    private void GatherLights(Camera camera, RenderRegistry registry)
    {
        foreach (var l in registry.Lights)
        {
            if (!l.IsActiveAndEnabled || l.Type != LightType.Directional || l.Intensity <= 0f) continue;
            if (DirectionalCount >= 2) break;
            Lights.Add(l);
            DirectionalCount++;
        }
        foreach (var l in registry.Lights)
        {
            if (!l.IsActiveAndEnabled || l.Type == LightType.Directional || l.Intensity <= 0f || l.Range <= 0f) continue;
            if (!camera.SphereInView(l.Transform.Position, l.Range)) continue;
            Lights.Add(l);
        }
    }

    /// <summary>
    /// Appends the lights for one box to <see cref="LightIndices"/>, strongest at the box (or at
    /// <paramref name="near"/>, a point of it) first; returns how many.
    /// </summary>
    private int PickLights(Bounds b, int maxPointAndSpot, Vector3? near = null)
    {
        int n = 0;
        for (int i = 0; i < DirectionalCount; i++)
        {
            LightIndices.Add(i);
            n++;
        }
        if (maxPointAndSpot <= 0 || Lights.Count == DirectionalCount) return n;
        scored.Clear();
        for (int i = DirectionalCount; i < Lights.Count; i++)
        {
            var l = Lights[i];
            var p = l.Transform.Position;
            float d2 = near is { } at ? Vector3.DistanceSquared(at, p) : b.SqrDistance(p);
            float r2 = l.Range * l.Range;
            if (d2 >= r2) continue;
            float x = 1f - d2 / r2;
            float score = l.Intensity * Luma(l.Color) * x * x;
            if (l.Type == LightType.Spot) score *= SpotFactor(l, b);
            if (score <= 0f) continue;
            scored.Add((score, i));
        }
        if (scored.Count > maxPointAndSpot) scored.Sort(static (a, c) => c.Score.CompareTo(a.Score));
        int take = Math.Min(maxPointAndSpot, scored.Count);
        for (int i = 0; i < take; i++) LightIndices.Add(scored[i].Index);
        return n + take;
    }

    private static float Luma(Color c) => MathF.Max(0.05f, 0.3f * c.R + 0.59f * c.G + 0.11f * c.B);

    /// <summary>0 when the box lies wholly outside the cone, up to 1 on its axis.</summary>
    private static float SpotFactor(Light l, Bounds b)
    {
        var p = l.Transform.Position;
        var dir = l.Transform.Forward;
        var to = b.Center - p;
        float dist = to.Length();
        float radius = b.Extents.Length();
        if (dist <= radius) return 1f;
        float half = MathX.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * MathF.PI / 180f;
        float angle = MathF.Acos(MathX.Clamp(Vector3.Dot(to / dist, dir), -1f, 1f));
        float slack = MathF.Asin(MathX.Clamp(radius / dist, 0f, 1f));
        if (angle - slack > half) return 0f;
        return MathX.Clamp01(1f - MathF.Max(0f, angle - slack) / half) * 0.75f + 0.25f;
    }
}
