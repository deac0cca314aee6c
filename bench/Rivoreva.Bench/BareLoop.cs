/*
 * Replays recorded frames through plain raylib calls, so their cost can be set beside the engine's
 * own. Record copies the renderer's last queue into a Frame and collects the distinct meshes and
 * textures; Prepare then uploads those and compiles one shader variant per light count met; Step
 * draws one frame, and Measure times a run of Steps. The calls must come in that order, since Step
 * indexes arrays that Prepare alone fills and wraps over at least one recorded frame. Prepare,
 * Step and Dispose talk to the graphics device, so they need an open raylib window.
 */
using System.Diagnostics;
using System.Numerics;
using Rivoreva.Engine;
using RL = Raylib_cs;

namespace Rivoreva.Bench;

/// <summary>
/// The baseline of the render bench: what the game drew in a run of recorded frames (the same
/// meshes, world matrices, textures, colours and light uniforms, with the same shader files), drawn
/// again by a bare raylib loop straight into the window, with none of the engine in between.
/// </summary>
internal sealed unsafe class BareLoop : IDisposable
{
    /// <summary>
    /// Taken from the render queue's own limit, this sizes the light buffers and the variant table,
    /// so no recorded item can have more lights than they hold.
    /// </summary>
    private const int MaxLights = RenderQueue.MaxLightsPerItem;

    /// <summary>
    /// One recorded draw call. Mesh and Texture are positions in the uploaded arrays, with Texture
    /// -1 for none; the item's lights are the Lights entries from LightStart in its frame's four
    /// light arrays.
    /// </summary>
    private struct Item
    {
        public int Mesh, Texture, Lights, LightStart;
        public RL.Color Color;
        public Vector4 Uv;
        public Vector3 Emission;
        public bool Unlit, Transparent;
        public Matrix4x4 World;
    }

    /// <summary>
    /// One recorded frame, with the camera as it stood. The lights of all items lie end to end in
    /// Pos, Dir, Col and Cone, which share one indexing: entry i of each describes the same light.
    /// </summary>
    private sealed class Frame
    {
        public Matrix4x4 View, Projection;
        public Vector3 Eye;
        public Item[] Items = Array.Empty<Item>();
        public Vector4[] Pos = Array.Empty<Vector4>(), Dir = Array.Empty<Vector4>(), Col = Array.Empty<Vector4>(), Cone = Array.Empty<Vector4>();
    }

    /// <summary>
    /// A compiled shader with its uniform locations, looked up once by Compile so that Step does no
    /// name lookups while it is timed.
    /// </summary>
    private sealed class Variant
    {
        public RL.Shader Shader;
        public int ViewPos, Ambient, Emission, Fog, Uv, LightPos, LightDir, LightColor, LightCone;
    }

    private readonly List<Frame> frames = new();
    /// <summary>
    /// Keyed by reference, so two meshes with equal contents still count as two, as they were two
    /// objects in the game.
    /// </summary>
    private readonly Dictionary<Mesh, int> meshIndex = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture, int> textureIndex = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> meshSources = new();
    private readonly List<Texture> textureSources = new();
    private RL.Mesh[] meshes = Array.Empty<RL.Mesh>();
    private RL.Texture2D[] textures = Array.Empty<RL.Texture2D>();
    /// <summary>
    /// Indexed by light count, 0 to MaxLights inclusive, hence the extra slot. A slot stays null
    /// when no recorded item has that many lights.
    /// </summary>
    private readonly Variant?[] lit = new Variant?[MaxLights + 1];
    private Variant? unlit;
    private RL.Material material;
    private RL.Texture2D white;
    private RL.Color sky;
    /// <summary>
    /// Ambient, fog and sky are held once, not per frame: each Record overwrites them, so the
    /// replay uses the values of the last recording for every frame.
    /// </summary>
    private Vector3 ambient;
    private Vector4 fog;
    private bool prepared;
    /// <summary>
    /// The frame Step draws next. It carries on from one Measure to the next and wraps to 0 after
    /// the last frame.
    /// </summary>
    private int next;

    public int FrameCount => frames.Count;

    /// <summary>Draw calls per frame, averaged over the recording.</summary>
    public double AverageDraws => frames.Count == 0 ? 0 : frames.Average(f => f.Items.Length);

    /// <summary>Copies what the game's renderer drew in its last frame, seen through <paramref name="cam"/>.</summary>
    public void Record(RaylibRenderer renderer, Camera cam)
    {
        var q = renderer.LastQueue;
        var f = new Frame { View = cam.ViewMatrix, Projection = cam.ProjectionMatrix, Eye = cam.Transform.Position };
        var items = new List<Item>();
        var pos = new List<Vector4>();
        var dir = new List<Vector4>();
        var col = new List<Vector4>();
        var cone = new List<Vector4>();
        // Reused for each item: CopyItemLights fills the first n entries and the loop below copies
        // them out before the next item overwrites them.
        Vector4[] p = new Vector4[MaxLights], d = new Vector4[MaxLights], c = new Vector4[MaxLights], k = new Vector4[MaxLights];
        void Add(List<DrawItem> list, bool transparent)
        {
            foreach (var di in list)
            {
                if (di.Mesh is null) continue;
                var mat = di.Material;
                int n = renderer.CopyItemLights(di, p, d, c, k);
                // LightStart is read before this item's lights are appended, so it points at the
                // first of them. With 5 lights already stored and n = 3, the item owns entries 5
                // to 7 and the next one starts at 8. A missing material falls back to white, a
                // texture scale of 1 with no offset, no emission, and lit.
                var item = new Item
                {
                    Mesh = IndexOf(meshIndex, meshSources, di.Mesh),
                    Texture = mat?.MainTexture is { } t && t ? IndexOf(textureIndex, textureSources, t) : -1,
                    Color = ToRl(mat?.Color ?? Engine.Color.White),
                    Uv = mat is null ? new Vector4(1, 1, 0, 0) : new Vector4(mat.TextureScale, mat.TextureOffset.X, mat.TextureOffset.Y),
                    Emission = mat is null ? Vector3.Zero : new Vector3(mat.EmissionColor.R, mat.EmissionColor.G, mat.EmissionColor.B),
                    Unlit = mat is { Unlit: true },
                    Transparent = transparent,
                    World = di.World,
                    Lights = n,
                    LightStart = pos.Count,
                };
                for (int i = 0; i < n; i++)
                {
                    pos.Add(p[i]);
                    dir.Add(d[i]);
                    col.Add(c[i]);
                    cone.Add(k[i]);
                }
                items.Add(item);
            }
        }
        // Opaque items go in before transparent ones, an order Step relies on when it switches the
        // blend and depth state.
        Add(q.Opaque, false);
        Add(q.Transparent, true);
        f.Items = items.ToArray();
        f.Pos = pos.ToArray();
        f.Dir = dir.ToArray();
        f.Col = col.ToArray();
        f.Cone = cone.ToArray();
        frames.Add(f);
        var amb = RenderSettings.AmbientLight * RenderSettings.AmbientIntensity;
        ambient = new Vector3(amb.R, amb.G, amb.B);
        var fc = RenderSettings.FogColor;
        fog = RenderSettings.Fog ? new Vector4(fc.R, fc.G, fc.B, RenderSettings.FogDensity) : Vector4.Zero;
        sky = ToRl(cam.ClearFlags == CameraClearFlags.Skybox && RenderSettings.Skybox ? RenderSettings.SkyTint : cam.ClearColor);
    }

    /// <summary>
    /// Gives each distinct key the next free position, so index[key] is its place in sources: the
    /// third new mesh gets 2, and meeting it again returns 2. Prepare uploads in list order, which
    /// makes the same number valid in the uploaded arrays.
    /// </summary>
    private static int IndexOf<T>(Dictionary<T, int> index, List<T> sources, T key) where T : notnull
    {
        if (!index.TryGetValue(key, out int i))
        {
            i = sources.Count;
            sources.Add(key);
            index[key] = i;
        }
        return i;
    }

    /// <summary>Uploads the recorded meshes and textures and compiles the shader variants used; false when the shader files are missing.</summary>
    public bool Prepare()
    {
        // A second call does nothing, so whatever Record adds after the first is not uploaded.
        // Finish recording before calling this.
        if (prepared) return true;
        var vsPath = ContentFolder.File("shaders/lit.vs");
        var fsPath = ContentFolder.File("shaders/lit.fs");
        if (vsPath is null || fsPath is null) return false;
        string vs = File.ReadAllText(vsPath), fs = File.ReadAllText(fsPath);
        // Only the variants the recording needs are compiled. Unlit items share one whatever their
        // light count; lit ones are keyed by it, the same choice Step makes when it draws.
        foreach (var f in frames)
            foreach (var it in f.Items)
            {
                if (it.Unlit) unlit ??= Compile(vs, fs, 0, true);
                else lit[it.Lights] ??= Compile(vs, fs, it.Lights, false);
            }
        meshes = meshSources.Select(Upload).ToArray();
        textures = textureSources.Select(UploadTexture).ToArray();
        material = RL.Raylib.LoadMaterialDefault();
        // Wraps raylib's built-in default texture for items without one, so Dispose must not
        // unload it.
        white = new RL.Texture2D { Id = RL.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
        prepared = true;
        return true;
    }

    /// <summary>One bare frame: the next recorded frame, drawn and shown.</summary>
    public void Step(string? shot = null)
    {
        var f = frames[next];
        next = (next + 1) % frames.Count;
        RL.Raylib.BeginDrawing();
        RL.Raylib.ClearBackground(sky);
        // The camera given here only serves to enter raylib's 3D mode, with its depth test; the
        // next two calls replace its matrices with the recorded ones. They are transposed because
        // System.Numerics multiplies row vectors while raylib expects the column-vector layout.
        RL.Raylib.BeginMode3D(new RL.Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, RL.CameraProjection.Perspective));
        RL.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(f.Projection));
        RL.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(f.View));
        // The game's view is mirrored, which turns front faces clockwise on screen.
        RL.Rlgl.SetCullFace(0);
        foreach (var v in lit) if (v is not null) FrameUniforms(v, f.Eye);
        if (unlit is not null) FrameUniforms(unlit, f.Eye);
        // Starts as true because raylib has blending on by default, so the first opaque item takes
        // the last branch and turns it off.
        bool blending = true;
        foreach (ref readonly var it in f.Items.AsSpan())
        {
            // State changes only when an item's kind differs from the one before. As opaque items
            // come first, that is at most one switch off and one back on. The batch is flushed
            // before each change, so anything still queued is drawn under the old state.
            // Transparent items stop writing depth, so they do not hide one another.
            if (blending == it.Transparent) { }
            else if (it.Transparent) { RL.Rlgl.DrawRenderBatchActive(); RL.Rlgl.EnableColorBlend(); RL.Rlgl.DisableDepthMask(); blending = true; }
            else { RL.Rlgl.DrawRenderBatchActive(); RL.Rlgl.DisableColorBlend(); blending = false; }
            var v = it.Unlit ? unlit! : lit[it.Lights]!;
            // One material is reused for all items: shader, texture and colour are swapped in
            // place and DrawMesh reads them at the call. Emission and the texture transform are
            // not part of it and go in as uniforms, set for each item since items share variants.
            material.Shader = v.Shader;
            material.Maps[(int)RL.MaterialMapIndex.Albedo].Texture = it.Texture >= 0 ? textures[it.Texture] : white;
            material.Maps[(int)RL.MaterialMapIndex.Albedo].Color = it.Color;
            RL.Raylib.SetShaderValue(v.Shader, v.Emission, it.Emission, RL.ShaderUniformDataType.Vec3);
            RL.Raylib.SetShaderValue(v.Shader, v.Uv, it.Uv, RL.ShaderUniformDataType.Vec4);
            if (!it.Unlit && it.Lights > 0)
            {
                Lights(v.Shader, v.LightPos, f.Pos, it);
                Lights(v.Shader, v.LightDir, f.Dir, it);
                Lights(v.Shader, v.LightColor, f.Col, it);
                Lights(v.Shader, v.LightCone, f.Cone, it);
            }
            // A negative determinant means the world matrix mirrors the mesh, which reverses its
            // winding once more. The culled side is flipped for this draw alone and put back after
            // it.
            bool mirrored = it.World.GetDeterminant() < 0f;
            if (mirrored) RL.Rlgl.SetCullFace(1);
            RL.Raylib.DrawMesh(meshes[it.Mesh], material, Matrix4x4.Transpose(it.World));
            if (mirrored) RL.Rlgl.SetCullFace(0);
        }
        // Puts back blending, depth writes and back-face culling before leaving 3D mode, so the
        // next frame's clear reaches the depth buffer and later drawing finds raylib's usual
        // state.
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableColorBlend();
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.SetCullFace(1);
        RL.Raylib.EndMode3D();
        // Taken before EndDrawing, which swaps the buffers and so ends this frame's image.
        if (shot is not null && !GameWindow.SaveScreenshot(shot, out var error)) Console.Error.WriteLine($"error: {error}");
        RL.Raylib.EndDrawing();
    }

    /// <summary>
    /// Kept as a field so that setting light uniforms allocates nothing inside the timed loop.
    /// </summary>
    private readonly Vector4[] scratch = new Vector4[MaxLights];

    /// <summary>
    /// The uniform upload reads from the start of an array, so the item's slice is first copied to
    /// the front of scratch. With LightStart 5 and Lights 3, entries 5 to 7 land in 0 to 2, and
    /// just those 3 are sent. The caller skips items without lights.
    /// </summary>
    private void Lights(RL.Shader shader, int loc, Vector4[] all, in Item it)
    {
        Array.Copy(all, it.LightStart, scratch, 0, it.Lights);
        RL.Raylib.SetShaderValueV(shader, loc, scratch, RL.ShaderUniformDataType.Vec4, it.Lights);
    }

    /// <summary>
    /// Sets what stays the same for a whole frame. Uniforms belong to a shader program, so Step
    /// calls this for each variant in use.
    /// </summary>
    private void FrameUniforms(Variant v, Vector3 eye)
    {
        RL.Raylib.SetShaderValue(v.Shader, v.ViewPos, eye, RL.ShaderUniformDataType.Vec3);
        RL.Raylib.SetShaderValue(v.Shader, v.Ambient, ambient, RL.ShaderUniformDataType.Vec3);
        RL.Raylib.SetShaderValue(v.Shader, v.Fog, fog, RL.ShaderUniformDataType.Vec4);
    }

    private static Variant Compile(string vs, string fs, int lights, bool unlitVariant)
    {
        // GLSL wants #version ahead of everything but comments and blank space, so the defines go
        // in after the source's first line. The defines text brings its own line breaks, replacing
        // the one cut out at eol. The source must have at least one line break.
        int eol = fs.IndexOf('\n', StringComparison.Ordinal);
        var defines = $"\n#define LIGHT_COUNT {lights}\n#define UNLIT {(unlitVariant ? 1 : 0)}\n";
        var shader = RL.Raylib.LoadShaderFromMemory(vs, fs[..eol] + defines + fs[(eol + 1)..]);
        int Loc(string name) => RL.Raylib.GetShaderLocation(shader, name);
        var locs = shader.Locs;
        // DrawMesh finds the matrices, the tint and the albedo map through this table, so the
        // shader's own names are entered here. Locs points at memory the shader owns, so writing
        // through the local copy is enough.
        locs[(int)RL.ShaderLocationIndex.MatrixModel] = Loc("matModel");
        locs[(int)RL.ShaderLocationIndex.MatrixNormal] = Loc("matNormal");
        locs[(int)RL.ShaderLocationIndex.MatrixMvp] = Loc("mvp");
        locs[(int)RL.ShaderLocationIndex.ColorDiffuse] = Loc("colDiffuse");
        locs[(int)RL.ShaderLocationIndex.MapAlbedo] = Loc("texture0");
        return new Variant
        {
            Shader = shader,
            ViewPos = Loc("viewPos"),
            Ambient = Loc("ambient"),
            Emission = Loc("emission"),
            Fog = Loc("fogParams"),
            Uv = Loc("uvTransform"),
            LightPos = Loc("lightPos"),
            LightDir = Loc("lightDir"),
            LightColor = Loc("lightColor"),
            LightCone = Loc("lightCone"),
        };
    }

    private static RL.Mesh Upload(Mesh mesh)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var uv = mesh.Uv;
        var tris = mesh.Triangles;
        int triCount = tris.Length / 3;
        // raylib's mesh indices are 16 bits wide. Up to 65535 vertices the mesh stays indexed;
        // above that it is unrolled to three vertices per triangle, so 30000 triangles become
        // 90000 vertices with no index buffer.
        bool indexed = v.Length <= ushort.MaxValue;
        var rm = new RL.Mesh(indexed ? v.Length : triCount * 3, triCount);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocTexCoords();
        if (indexed) rm.AllocIndices();
        var pos = rm.VerticesAs<Vector3>();
        var nor = rm.NormalsAs<Vector3>();
        var tex = rm.TexCoordsAs<Vector2>();
        int count = indexed ? v.Length : triCount * 3;
        for (int i = 0; i < count; i++)
        {
            // Unrolled, vertex i is a copy of the one that triangle corner i names. Normals or
            // texture coordinates shorter than the vertex list are filled with straight up and
            // zero.
            int k = indexed ? i : tris[i];
            pos[i] = v[k];
            nor[i] = k < n.Length ? n[k] : Vector3.UnitY;
            tex[i] = k < uv.Length ? uv[k] : Vector2.Zero;
        }
        if (indexed)
        {
            var idx = rm.IndicesAs<ushort>();
            for (int i = 0; i < triCount * 3; i++) idx[i] = (ushort)tris[i];
        }
        RL.Raylib.UploadMesh(ref rm, false);
        return rm;
    }

    private static RL.Texture2D UploadTexture(Texture texture)
    {
        // Four bytes a pixel, in RGBA order: a 2 by 2 texture takes 16 bytes and pixel 3 fills 12
        // to 15. Pixels must not hold more than Width times Height entries.
        var bytes = new byte[texture.Width * texture.Height * 4];
        var px = texture.Pixels;
        for (int i = 0; i < px.Length; i++)
        {
            var (r, g, b, a) = px[i].ToBytes();
            bytes[i * 4] = r;
            bytes[i * 4 + 1] = g;
            bytes[i * 4 + 2] = b;
            bytes[i * 4 + 3] = a;
        }
        RL.Texture2D t;
        // The array needs pinning only for this call, which copies the pixels to the graphics
        // device. The image wraps managed memory, so it must not be passed to UnloadImage.
        fixed (byte* p = bytes)
        {
            var image = new RL.Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
            t = RL.Raylib.LoadTextureFromImage(image);
        }
        // The same filtering as the game's at High: mipmapped textures sampled trilinearly.
        bool mips = texture.FilterMode == FilterMode.Trilinear;
        // Mipmaps are made before the filter is set, because raylib applies trilinear filtering
        // only to a texture that already has them.
        if (mips) RL.Raylib.GenTextureMipmaps(ref t);
        RL.Raylib.SetTextureFilter(t, texture.FilterMode switch
        {
            FilterMode.Point => RL.TextureFilter.Point,
            FilterMode.Trilinear => RL.TextureFilter.Trilinear,
            _ => RL.TextureFilter.Bilinear,
        });
        RL.Raylib.SetTextureWrap(t, texture.WrapMode == TextureWrapMode.Clamp ? RL.TextureWrap.Clamp : RL.TextureWrap.Repeat);
        return t;
    }

    private static RL.Color ToRl(Engine.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RL.Color(r, g, b, a);
    }

    /// <summary>Frame times of <paramref name="seconds"/> of bare frames, in milliseconds.</summary>
    public List<double> Measure(float seconds) => Measure(0, out _, seconds);

    /// <summary>Frame times of <paramref name="frames"/> bare frames (or of <paramref name="seconds"/>), with the processor time (all threads) per frame.</summary>
    public List<double> Measure(int frames, out double cpuMsPerFrame, float seconds = 0f)
    {
        var cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
        var times = new List<double>();
        var clock = new Stopwatch();
        var run = Stopwatch.StartNew();
        // A positive frame count wins and seconds is then ignored. Timed by seconds, the limit is
        // checked before each step, so the last frame may run past it.
        while (frames > 0 ? times.Count < frames : run.Elapsed.TotalSeconds < seconds)
        {
            clock.Restart();
            Step();
            times.Add(clock.Elapsed.TotalMilliseconds);
        }
        // Max keeps the division defined when no frame ran, and the list is then empty.
        cpuMsPerFrame = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalMilliseconds / Math.Max(1, times.Count);
        return times;
    }

    public void Dispose()
    {
        if (!prepared) return;
        prepared = false;
        foreach (var m in meshes) RL.Raylib.UnloadMesh(m);
        foreach (var t in textures) RL.Raylib.UnloadTexture(t);
        foreach (var v in lit) if (v is not null) RL.Raylib.UnloadShader(v.Shader);
        if (unlit is not null) RL.Raylib.UnloadShader(unlit.Shader);
        // UnloadMaterial also unloads the material's shader and textures unless they are raylib's
        // defaults. The last item drawn left its own there, already freed above, so the defaults
        // go back in first to avoid freeing them twice.
        material.Maps[(int)RL.MaterialMapIndex.Albedo].Texture = white;
        material.Shader = new RL.Shader { Id = RL.Rlgl.GetShaderIdDefault(), Locs = RL.Rlgl.GetShaderLocsDefault() };
        RL.Raylib.UnloadMaterial(material);
    }
}
