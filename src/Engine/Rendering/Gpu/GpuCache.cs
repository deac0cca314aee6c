using System.Numerics;
using System.Runtime.CompilerServices;
using RL = Raylib_cs;

namespace Rivoreva.Engine;

/// <summary>
/// GPU copies of meshes and textures, uploaded on first use and again when their Version moves;
/// copies unused for a while are freed (they come back on their next use).
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    private sealed class MeshEntry
    {
        public RL.Mesh Mesh;
        public int Version;
        public int LastUsed;
    }

    private sealed class TextureEntry
    {
        public RL.Texture2D Texture;
        public int Version;
        public int LastUsed;
        public bool Mipmaps;
        public FilterMode Filter;
        public TextureWrapMode Wrap;
    }

    private readonly Dictionary<Mesh, MeshEntry> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture, TextureEntry> textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> deadMeshes = new();
    private readonly List<Texture> deadTextures = new();
    private byte[] pixelBuffer = Array.Empty<byte>();

    /// <summary>Upload bytes worked out ahead for a picture's pixels as they were at one version.</summary>
    private sealed class PreparedPixels
    {
        public required int Version;
        public required bool Mipmaps;
        public required int Levels;
        public required byte[] Bytes;
    }

    /// <summary>Set once a window is being opened: before that (and in a run without one) nothing is uploaded, so nothing is prepared.</summary>
    internal static volatile bool Uploading;

    // Keyed by the pixel array: the bytes go with the pixels they were made from, whatever object
    // holds them (a texture painted on a worker takes over its maker's array).
    private static readonly ConditionalWeakTable<Color[], PreparedPixels> prepared = new();

    /// <summary>
    /// Works out, off the render thread, the bytes (and mipmaps, when the texture's own filter wants
    /// them) its first upload sends; that upload then only sends them. Returns the texture.
    /// </summary>
    internal static Texture PrepareUpload(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!Uploading) return texture;
        bool mips = texture.FilterMode == FilterMode.Trilinear;
        byte[] bytes = Array.Empty<byte>();
        int levels = Fill(texture, mips, ref bytes);
        prepared.AddOrUpdate(texture.Pixels, new PreparedPixels { Version = texture.Version, Mipmaps = mips, Levels = levels, Bytes = bytes });
        return texture;
    }

    public int Frame { get; set; }
    public int MeshUploads { get; private set; }
    public int TextureUploads { get; private set; }
    public int MeshCount => meshes.Count;
    public int TextureCount => textures.Count;

    public RL.Mesh Get(Mesh mesh)
    {
        if (!meshes.TryGetValue(mesh, out var e))
        {
            e = new MeshEntry { Version = int.MinValue };
            meshes[mesh] = e;
        }
        if (e.Version != mesh.Version)
        {
            if (e.Version != int.MinValue) RL.Raylib.UnloadMesh(e.Mesh);
            e.Mesh = Upload(mesh);
            e.Version = mesh.Version;
            MeshUploads++;
        }
        e.LastUsed = Frame;
        return e.Mesh;
    }

    /// <summary>The texture's GPU copy, filtered by its own mode but never finer than <paramref name="finest"/>.</summary>
    public RL.Texture2D Get(Texture texture, FilterMode finest)
    {
        var filter = (FilterMode)Math.Min((int)texture.FilterMode, (int)finest);
        bool mips = filter == FilterMode.Trilinear;
        if (!textures.TryGetValue(texture, out var e))
        {
            e = new TextureEntry { Version = int.MinValue };
            textures[texture] = e;
        }
        // Mipmaps, once made, stay: a picture shown both in the world and in the interface is not re-sent.
        mips |= e.Mipmaps && e.Version == texture.Version;
        if (e.Version != texture.Version || e.Mipmaps != mips)
        {
            long began = StartupTrace.Begin();
            // Mipmaps are made here rather than by the driver: a software GL takes tens of
            // milliseconds per texture for them, and blocks the frame while it does.
            byte[] bytes = pixelBuffer;
            int levels;
            // Bytes made ahead serve the first upload only, and only as they were made.
            if (prepared.TryGetValue(texture.Pixels, out var ready) && prepared.Remove(texture.Pixels)
                && ready.Version == texture.Version && ready.Mipmaps == mips)
            {
                bytes = ready.Bytes;
                levels = ready.Levels;
            }
            else
            {
                levels = Fill(texture, mips, ref pixelBuffer);
                bytes = pixelBuffer;
            }
            // Only the first level can be updated in place; a mipmapped picture is sent whole.
            bool sameSize = e.Version != int.MinValue && !mips && !e.Mipmaps && e.Texture.Width == texture.Width && e.Texture.Height == texture.Height;
            fixed (byte* p = bytes)
            {
                if (sameSize)
                {
                    RL.Raylib.UpdateTexture(e.Texture, p);
                }
                else
                {
                    if (e.Version != int.MinValue) RL.Raylib.UnloadTexture(e.Texture);
                    var image = new RL.Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = levels, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
                    e.Texture = RL.Raylib.LoadTextureFromImage(image);
                }
            }
            e.Mipmaps = mips;
            e.Version = texture.Version;
            e.Filter = (FilterMode)(-1);
            TextureUploads++;
            StartupTrace.Spent("texture upload", began);
        }
        if (e.Filter != filter || e.Wrap != texture.WrapMode)
        {
            RL.Raylib.SetTextureFilter(e.Texture, filter switch
            {
                FilterMode.Point => RL.TextureFilter.Point,
                FilterMode.Trilinear => RL.TextureFilter.Trilinear,
                _ => RL.TextureFilter.Bilinear,
            });
            RL.Raylib.SetTextureWrap(e.Texture, texture.WrapMode == TextureWrapMode.Clamp ? RL.TextureWrap.Clamp : RL.TextureWrap.Repeat);
            e.Filter = filter;
            e.Wrap = texture.WrapMode;
        }
        e.LastUsed = Frame;
        return e.Texture;
    }

    /// <summary>Frees copies not used for <paramref name="maxAge"/> frames, and those of destroyed assets.</summary>
    public void Purge(int maxAge)
    {
        deadMeshes.Clear();
        foreach (var (m, e) in meshes)
            if (m.IsDestroyed || Frame - e.LastUsed > maxAge) deadMeshes.Add(m);
        foreach (var m in deadMeshes)
        {
            RL.Raylib.UnloadMesh(meshes[m].Mesh);
            meshes.Remove(m);
        }
        deadTextures.Clear();
        foreach (var (t, e) in textures)
            if (t.IsDestroyed || Frame - e.LastUsed > maxAge) deadTextures.Add(t);
        foreach (var t in deadTextures)
        {
            RL.Raylib.UnloadTexture(textures[t].Texture);
            textures.Remove(t);
        }
    }

    /// <summary>
    /// The texture as RGBA bytes in <paramref name="buffer"/> (grown when too small), followed by its
    /// mipmap chain when asked (each level half the last, at least 1, box-filtered); returns the
    /// number of levels.
    /// </summary>
    private static int Fill(Texture texture, bool mips, ref byte[] buffer)
    {
        int w = texture.Width, h = texture.Height;
        int levels = 1;
        long total = (long)w * h * 4;
        for (int lw = w, lh = h; mips && (lw > 1 || lh > 1); levels++)
        {
            lw = Math.Max(1, lw / 2);
            lh = Math.Max(1, lh / 2);
            total += (long)lw * lh * 4;
        }
        if (buffer.Length < total) buffer = new byte[total];
        var pixelBuffer = buffer;
        var px = texture.Pixels;
        for (int i = 0, j = 0; i < px.Length; i++, j += 4)
        {
            var c = px[i];
            pixelBuffer[j] = ToByte(c.R);
            pixelBuffer[j + 1] = ToByte(c.G);
            pixelBuffer[j + 2] = ToByte(c.B);
            pixelBuffer[j + 3] = ToByte(c.A);
        }
        int src = 0, sw = w, sh = h;
        for (int level = 1; level < levels; level++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            int dst = src + sw * sh * 4;
            Downsample(pixelBuffer, src, sw, sh, dst, dw, dh);
            src = dst;
            sw = dw;
            sh = dh;
        }
        return levels;
    }

    internal static void Downsample(byte[] buffer, int src, int sw, int sh, int dst, int dw, int dh)
    {
        for (int y = 0; y < dh; y++)
        {
            int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
            for (int x = 0; x < dw; x++)
            {
                int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                int a = src + (y0 * sw + x0) * 4, b = src + (y0 * sw + x1) * 4;
                int c = src + (y1 * sw + x0) * 4, d = src + (y1 * sw + x1) * 4;
                int o = dst + (y * dw + x) * 4;
                for (int k = 0; k < 4; k++)
                    buffer[o + k] = (byte)((buffer[a + k] + buffer[b + k] + buffer[c + k] + buffer[d + k] + 2) >> 2);
            }
        }
    }

    private static byte ToByte(float v) => v <= 0f ? (byte)0 : v >= 1f ? (byte)255 : (byte)(v * 255f + 0.5f);

    private static RL.Mesh Upload(Mesh mesh)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var uv = mesh.Uv;
        var tris = mesh.Triangles;
        int triCount = tris.Length / 3;
        // Indices on the GPU are 16-bit; a bigger mesh is sent as plain triangles.
        bool indexed = v.Length <= ushort.MaxValue;
        int count = indexed ? v.Length : triCount * 3;
        var rm = new RL.Mesh(count, triCount);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocTexCoords();
        if (indexed) rm.AllocIndices();
        var pos = rm.VerticesAs<Vector3>();
        var nor = rm.NormalsAs<Vector3>();
        var tex = rm.TexCoordsAs<Vector2>();
        if (indexed)
        {
            for (int i = 0; i < v.Length; i++)
            {
                pos[i] = v[i];
                nor[i] = i < n.Length ? n[i] : Vector3.UnitY;
                tex[i] = i < uv.Length ? uv[i] : Vector2.Zero;
            }
            var idx = rm.IndicesAs<ushort>();
            for (int i = 0; i < triCount * 3; i++)
            {
                int k = tris[i];
                idx[i] = (uint)k < (uint)v.Length ? (ushort)k : (ushort)0;
            }
        }
        else
        {
            for (int i = 0; i < triCount * 3; i++)
            {
                int k = tris[i];
                if ((uint)k >= (uint)v.Length) k = 0;
                pos[i] = v.Length > 0 ? v[k] : Vector3.Zero;
                nor[i] = k < n.Length ? n[k] : Vector3.UnitY;
                tex[i] = k < uv.Length ? uv[k] : Vector2.Zero;
            }
        }
        RL.Raylib.UploadMesh(ref rm, false);
        return rm;
    }

    public void Dispose()
    {
        foreach (var e in meshes.Values) RL.Raylib.UnloadMesh(e.Mesh);
        foreach (var e in textures.Values) RL.Raylib.UnloadTexture(e.Texture);
        meshes.Clear();
        textures.Clear();
    }
}
