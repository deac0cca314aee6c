/*
 * Stores triangle meshes as plain arrays and generates the basic shapes. In a Mesh, one index
 * addresses a position, its normal and its texture coordinate, and the triangle list refers to
 * those indices. The shape methods in Meshes add vertices to a private Builder, then name
 * triangles together with a direction they should face; the Builder settles the corner order, and
 * Build hands the arrays to a new Mesh through Set. Combine bakes several placed meshes into one.
 */
using System.Numerics;

namespace Rivoreva.Engine;

/// <summary>
/// Triangles on the CPU: positions, normals, texture coordinates and indices. Front faces are the
/// ones whose corners (a, b, c) give cross(b - a, c - a) along the outward normal. The renderer
/// uploads a mesh on first use and again whenever <see cref="Version"/> moves.
/// </summary>
public sealed class Mesh : Asset
{
    private Vector3[] vertices = Array.Empty<Vector3>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private Vector2[] uv = Array.Empty<Vector2>();
    private int[] triangles = Array.Empty<int>();

    public Mesh() { }

    public Mesh(string name) => Name = name;

    /// <summary>
    /// The getter hands out the live array. Writing to its elements bypasses the setter, so Bounds
    /// and Version stay as they were until MarkModified is called.
    /// </summary>
    public Vector3[] Vertices
    {
        get => vertices;
        set { vertices = value ?? Array.Empty<Vector3>(); RecalculateBounds(); Version++; }
    }

    public Vector3[] Normals
    {
        get => normals;
        set { normals = value ?? Array.Empty<Vector3>(); Version++; }
    }

    public Vector2[] Uv
    {
        get => uv;
        set { uv = value ?? Array.Empty<Vector2>(); Version++; }
    }

    /// <summary>Three indices per triangle.</summary>
    public int[] Triangles
    {
        get => triangles;
        set { triangles = value ?? Array.Empty<int>(); Version++; }
    }

    public int VertexCount => vertices.Length;
    /// <summary>
    /// Integer division drops an incomplete last triple: 7 indices count as 2 triangles. The loops
    /// over triangles skip the same remainder.
    /// </summary>
    public int TriangleCount => triangles.Length / 3;

    /// <summary>
    /// A value set by hand lasts until the next assignment of Vertices or call to Set, MarkModified
    /// or RecalculateBounds, and does not move Version.
    /// </summary>
    public Bounds Bounds { get; set; }

    /// <summary>Bumped on every change so the uploaded copy is refreshed.</summary>
    public int Version { get; private set; }

    /// <summary>Call after editing the arrays in place.</summary>
    public void MarkModified()
    {
        RecalculateBounds();
        Version++;
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        // Starts from a real vertex, not from zero, which would pull the origin into the box of a
        // mesh that lies away from it.
        var lo = vertices[0];
        var hi = vertices[0];
        foreach (var v in vertices)
        {
            lo = Vector3.Min(lo, v);
            hi = Vector3.Max(hi, v);
        }
        Bounds = Bounds.FromMinMax(lo, hi);
    }

    /// <summary>Smooth normals from the triangles (area-weighted).</summary>
    public void RecalculateNormals()
    {
        // Sums face normals per vertex index. Triangles that share an index are smoothed together,
        // while vertices duplicated at one position stay separate and keep a hard edge, as between
        // the faces of Box.
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            // Left unnormalised on purpose of the sum: its length is twice the triangle's area, so
            // larger triangles pull the vertex normal more.
            var f = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = MathX.Normalized(n[i]);
        // Assigned through the property so that Version moves.
        Normals = n;
    }

    /// <summary>Sets everything at once (one version bump, bounds recomputed).</summary>
    public void Set(Vector3[] positions, Vector3[] normalsIn, Vector2[] uvs, int[] indices)
    {
        // The arrays are kept, not copied, so a caller that edits them afterwards changes this
        // mesh and must call MarkModified.
        vertices = positions;
        normals = normalsIn;
        uv = uvs;
        triangles = indices;
        RecalculateBounds();
        Version++;
    }

    /// <summary>Joins parts, each placed by its matrix, into one mesh (models built from primitives).</summary>
    public static Mesh Combine(IEnumerable<(Mesh Mesh, Matrix4x4 Transform)> parts, string name = "Combined")
    {
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var tex = new List<Vector2>();
        var idx = new List<int>();
        foreach (var (m, t) in parts)
        {
            // A part's indices count from 0, so they are shifted by the vertices gathered before
            // it: after a 24-vertex box, index 0 of the next part becomes 24.
            int start = pos.Count;
            // Normals need the inverse transpose to stay perpendicular under uneven scale. With
            // scale (2, 1, 1) the normal (1, 1, 0) goes to (0.5, 1, 0) before normalising, where
            // the plain matrix would tilt it to (2, 1, 0).
            Matrix4x4.Invert(t, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            // A mirroring matrix turns the triangles inside out; swap two corners to keep the front.
            bool mirrored = t.GetDeterminant() < 0f;
            for (int i = 0; i < m.vertices.Length; i++)
            {
                pos.Add(Vector3.Transform(m.vertices[i], t));
                // A part with too few normals or texture coordinates gets up and zero instead,
                // which keeps the three lists equally long and the indices valid for each.
                nor.Add(i < m.normals.Length ? MathX.Normalized(Vector3.TransformNormal(m.normals[i], normalMatrix)) : Vector3.UnitY);
                tex.Add(i < m.uv.Length ? m.uv[i] : Vector2.Zero);
            }
            for (int i = 0; i + 2 < m.triangles.Length; i += 3)
            {
                idx.Add(start + m.triangles[i]);
                idx.Add(start + m.triangles[mirrored ? i + 2 : i + 1]);
                idx.Add(start + m.triangles[mirrored ? i + 1 : i + 2]);
            }
        }
        var mesh = new Mesh(name);
        mesh.Set(pos.ToArray(), nor.ToArray(), tex.ToArray(), idx.ToArray());
        return mesh;
    }
}

/// <summary>Procedural primitives, sized like the usual editor primitives.</summary>
public static class Meshes
{
    /// <summary>Axis-aligned box centred on the origin; each face maps the whole texture.</summary>
    public static Mesh Box(float sx = 1f, float sy = 1f, float sz = 1f)
    {
        var b = new Builder();
        var h = new Vector3(sx, sy, sz) * 0.5f;
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            // u and v span the face; corners are centre ± u ± v.
            var c = n * MathF.Abs(Vector3.Dot(n, h));
            // The dot product picks the half size along the axis. For Box(2, 4, 6), h is (1, 2,
            // 3), and the +Z face gets c = (0, 0, 3), hu = (-1, 0, 0) and hv = (0, 2, 0). Abs
            // keeps the signs of the axes in charge even for a negative size.
            var hu = u * MathF.Abs(Vector3.Dot(u, h));
            var hv = v * MathF.Abs(Vector3.Dot(v, h));
            b.Quad(c - hu - hv, c + hu - hv, c + hu + hv, c - hu + hv, n,
                new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0));
        }
        // The second argument is the direction in which the texture's U grows on that face. Each
        // face adds its own four vertices, 24 in all, so its normal stays flat.
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        return b.Build("Cube");
    }

    /// <summary>Flat grid on the XZ plane facing +Y; the texture spans it once.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int segments = 10)
    {
        // Zero or less would divide by zero below.
        segments = Math.Max(1, segments);
        var b = new Builder();
        for (int j = 0; j <= segments; j++)
        for (int i = 0; i <= segments; i++)
        {
            float u = i / (float)segments, v = j / (float)segments;
            // V is flipped, so the edge at -Z has V = 1 and the edge at +Z has V = 0.
            b.Vertex(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, 1 - v));
        }
        int row = segments + 1;
        for (int j = 0; j < segments; j++)
        for (int i = 0; i < segments; i++)
        {
            // Vertices lie row by row, so adding row steps to the next one. With 10 segments row
            // is 11, and the cell at i = 2, j = 1 uses 13, 14, 25 and 24.
            int a = j * row + i;
            b.QuadIndices(a, a + 1, a + row + 1, a + row, Vector3.UnitY);
        }
        return b.Build("Plane");
    }

    /// <summary>1 × 1 square on the XY plane, seen from -Z (its front faces -Z).</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        var b = new Builder();
        float x = width / 2, y = height / 2;
        b.Quad(new Vector3(-x, -y, 0), new Vector3(x, -y, 0), new Vector3(x, y, 0), new Vector3(-x, y, 0), -Vector3.UnitZ,
            new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0));
        return b.Build("Quad");
    }

    public static Mesh Sphere(float radius = 0.5f, int slices = 24, int stacks = 16)
    {
        var b = new Builder();
        // Sweeps from the top pole at angle 0 to the bottom pole at pi. Fewer than 3 slices or 2
        // stacks would enclose no volume.
        AddLatLong(b, radius, Math.Max(3, slices), Math.Max(2, stacks), 0f, 0f, MathF.PI);
        return b.Build("Sphere");
    }

    /// <summary>Upright capsule of total <paramref name="height"/> (caps included).</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int slices = 20, int capStacks = 8)
    {
        var b = new Builder();
        // Half the length of the straight wall: radius 0.5 and height 2 give 0.5. A height below
        // the diameter gives 0, and the result is a full sphere, taller than the height asked for.
        float half = MathF.Max(0f, height / 2f - radius);
        slices = Math.Max(3, slices);
        capStacks = Math.Max(1, capStacks);
        // One lat-long surface whose upper half is lifted by `half` and lower half dropped by it.
        int rows = capStacks * 2 + 1;
        for (int r = 0; r <= rows; r++)
        {
            // Two rings lie on the equator. With capStacks = 8, rings 8 and 9 both get phi = pi /
            // 2, but the first is lifted and the second dropped, so the band between them forms
            // the wall. Ring 17 ends at pi.
            float phi = r <= capStacks ? MathF.PI / 2f * r / capStacks : MathF.PI / 2f + MathF.PI / 2f * (r - capStacks - 1) / capStacks;
            float shift = r <= capStacks ? half : -half;
            for (int s = 0; s <= slices; s++)
            {
                float theta = 2f * MathF.PI * s / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                // V follows height, not angle, so the texture is not squeezed on the wall. With
                // the defaults the top gives 1 - (0.5 + 0.5 + 1) / 2 = 0 and the bottom gives 1.
                float v = 1f - (n.Y * radius + shift + height / 2f) / MathF.Max(height, 1e-4f);
                b.Vertex(n * radius + new Vector3(0, shift, 0), n, new Vector2(s / (float)slices, v));
            }
        }
        LatLongIndices(b, 0, slices, rows);
        return b.Build("Capsule");
    }

    /// <summary>Upright cylinder with caps, of total <paramref name="height"/>.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int slices = 24)
    {
        var b = new Builder();
        slices = Math.Max(3, slices);
        float h = height / 2f;
        int start = b.Count;
        // Runs one step past the last slice: the closing column repeats the first position with U
        // = 1, otherwise the last slice would run the texture backwards from near 1 to 0.
        for (int s = 0; s <= slices; s++)
        {
            float theta = 2f * MathF.PI * s / slices;
            var n = new Vector3(MathF.Sin(theta), 0, MathF.Cos(theta));
            b.Vertex(n * radius + new Vector3(0, h, 0), n, new Vector2(s / (float)slices, 0));
            b.Vertex(n * radius - new Vector3(0, h, 0), n, new Vector2(s / (float)slices, 1));
        }
        for (int s = 0; s < slices; s++)
        {
            // Top and bottom vertices alternate, so a is the top of slice s, a + 1 its bottom, and
            // a + 2 and a + 3 the same pair one step on.
            int a = start + s * 2;
            b.QuadIndices(a, a + 2, a + 3, a + 1, b.NormalAt(a) + b.NormalAt(a + 2));
        }
        // The caps add their own vertices because the side's normals point outwards. Both use the
        // same corner order; Triangle flips it where it faces the wrong way.
        foreach (float sign in new[] { 1f, -1f })
        {
            var n = new Vector3(0, sign, 0);
            int centre = b.Vertex(new Vector3(0, sign * h, 0), n, new Vector2(0.5f, 0.5f));
            int ring = b.Count;
            for (int s = 0; s <= slices; s++)
            {
                float theta = 2f * MathF.PI * s / slices;
                var p = new Vector3(MathF.Sin(theta), 0, MathF.Cos(theta));
                b.Vertex(p * radius + n * h, n, new Vector2(0.5f + p.X * 0.5f, 0.5f - p.Z * 0.5f));
            }
            for (int s = 0; s < slices; s++) b.Triangle(centre, ring + s, ring + s + 1, n);
        }
        return b.Build("Cylinder");
    }

    /// <summary>A cone with its tip up (markers, lamp shades).</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int slices = 24)
    {
        var b = new Builder();
        slices = Math.Max(3, slices);
        // Makes the side normal perpendicular to the surface. Going up the side moves inwards by
        // radius and up by height, and -radius * 1 + height * slope = 0; radius 0.5 and height 1
        // give 0.5.
        float slope = radius / MathF.Max(height, 1e-4f);
        for (int s = 0; s < slices; s++)
        {
            float t0 = 2f * MathF.PI * s / slices, t1 = 2f * MathF.PI * (s + 1) / slices, tm = (t0 + t1) / 2f;
            Vector3 Rim(float t) => new(MathF.Sin(t) * radius, 0, MathF.Cos(t) * radius);
            Vector3 Norm(float t) => MathX.Normalized(new Vector3(MathF.Sin(t), slope, MathF.Cos(t)));
            int a = b.Vertex(Rim(t0), Norm(t0), new Vector2(s / (float)slices, 1));
            int c = b.Vertex(Rim(t1), Norm(t1), new Vector2((s + 1) / (float)slices, 1));
            // Each slice has its own tip vertex, with the normal of the slice's middle. One shared
            // tip could hold just one normal, which would not suit the whole side.
            int tip = b.Vertex(new Vector3(0, height, 0), Norm(tm), new Vector2((s + 0.5f) / slices, 0));
            b.Triangle(a, c, tip, Norm(tm));
        }
        // The base lies at y = 0, so the cone stands on its origin instead of being centred on it.
        int centre = b.Vertex(Vector3.Zero, -Vector3.UnitY, new Vector2(0.5f, 0.5f));
        int ring = b.Count;
        for (int s = 0; s <= slices; s++)
        {
            float t = 2f * MathF.PI * s / slices;
            b.Vertex(new Vector3(MathF.Sin(t) * radius, 0, MathF.Cos(t) * radius), -Vector3.UnitY, new Vector2(0.5f + MathF.Sin(t) * 0.5f, 0.5f + MathF.Cos(t) * 0.5f));
        }
        for (int s = 0; s < slices; s++) b.Triangle(centre, ring + s, ring + s + 1, -Vector3.UnitY);
        return b.Build("Cone");
    }

    private static void AddLatLong(Builder b, float radius, int slices, int stacks, float shift, float phi0, float phi1)
    {
        int start = b.Count;
        for (int r = 0; r <= stacks; r++)
        {
            float phi = phi0 + (phi1 - phi0) * r / stacks;
            for (int s = 0; s <= slices; s++)
            {
                // Angle 0 points to +Z. At a pole the whole ring falls on one point, but its
                // vertices still differ in U.
                float theta = 2f * MathF.PI * s / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                b.Vertex(n * radius + new Vector3(0, shift, 0), n, new Vector2(s / (float)slices, r / (float)stacks));
            }
        }
        LatLongIndices(b, start, slices, stacks);
    }

    private static void LatLongIndices(Builder b, int start, int slices, int rows)
    {
        int row = slices + 1;
        for (int r = 0; r < rows; r++)
        for (int s = 0; s < slices; s++)
        {
            int a = start + r * row + s;
            // The four corner normals add up to a direction out of the surface, which is enough to
            // orient both triangles.
            var n = b.NormalAt(a) + b.NormalAt(a + 1) + b.NormalAt(a + row) + b.NormalAt(a + row + 1);
            // Degenerate triangles at the poles are skipped by the builder.
            b.QuadIndices(a, a + 1, a + row + 1, a + row, n);
        }
    }

    /// <summary>Collects vertices and orients every triangle towards its intended normal.</summary>
    private sealed class Builder
    {
        /// <summary>
        /// pos, nor and tex grow together in Vertex, so they stay equally long; idx holds positions
        /// in them.
        /// </summary>
        private readonly List<Vector3> pos = new();
        private readonly List<Vector3> nor = new();
        private readonly List<Vector2> tex = new();
        private readonly List<int> idx = new();

        public int Count => pos.Count;

        public Vector3 NormalAt(int i) => nor[i];

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            pos.Add(p);
            nor.Add(n);
            tex.Add(uv);
            return pos.Count - 1;
        }

        public void Triangle(int a, int b, int c, Vector3 facing)
        {
            var cross = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
            // Tests the squared length, so triangles with an area under about 5e-8 are dropped.
            // Their cross product is too short to give a reliable direction. Very small shapes can
            // lose real triangles here.
            if (cross.LengthSquared() < 1e-14f) return;
            // The sign alone matters, so facing need not have unit length. Swapping two corners
            // reverses the front.
            if (Vector3.Dot(cross, facing) < 0f) (b, c) = (c, b);
            idx.Add(a); idx.Add(b); idx.Add(c);
        }

        /// <summary>
        /// The corners must follow the quad's outline, in either direction, because the split runs
        /// along the diagonal from a to c.
        /// </summary>
        public void QuadIndices(int a, int b, int c, int d, Vector3 facing)
        {
            Triangle(a, b, c, facing);
            Triangle(a, c, d, facing);
        }

        public void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 n, Vector2 t0, Vector2 t1, Vector2 t2, Vector2 t3)
        {
            int a = Vertex(p0, n, t0), b = Vertex(p1, n, t1), c = Vertex(p2, n, t2), d = Vertex(p3, n, t3);
            QuadIndices(a, b, c, d, n);
        }

        public Mesh Build(string name)
        {
            var m = new Mesh(name);
            m.Set(pos.ToArray(), nor.ToArray(), tex.ToArray(), idx.ToArray());
            return m;
        }
    }
}
