using System.Numerics;
using RL = Raylib_cs;

namespace Rivoreva.Engine;

/// <summary>When the renderer lays down the opaque pass's depth alone before shading it.</summary>
public enum DepthPrePassMode
{
    /// <summary>Where it pays: many lights on the items in view (see <see cref="RaylibRenderer.DepthPrePass"/>).</summary>
    Auto,
    Always,
    Never,
}

/// <summary>What the last frame cost.</summary>
/// <param name="StateChanges">Draws of the 3D view that switched shader or texture from the draw before.</param>
public readonly record struct RenderStats(int Cameras, int DrawCalls, int Triangles, int Culled, int Lights, int MeshUploads, int TextureUploads, int InterfaceCalls, int StateChanges = 0);

/// <summary>Where the main thread's time went in the last frame, in milliseconds.</summary>
/// <param name="Prepare">Static batches, culling, sorting and lights.</param>
/// <param name="Submit">Handing the 3D draws to the driver.</param>
/// <param name="Copy">Showing the off-screen 3D view in the window (includes waiting for it to be drawn).</param>
/// <param name="Interface">The interface pass, from its start to its end.</param>
public readonly record struct RenderTimings(double Prepare, double Submit, double Copy, double Interface);

/// <summary>
/// Draws the world through raylib: every enabled camera in order of depth with the lit shader,
/// then the immediate-mode interface on top. Create it after the window is open; it makes no GPU
/// call before.
/// </summary>
public sealed unsafe class RaylibRenderer : IFrameRenderer, IDisposable
{
    private const int MaxLights = RenderQueue.MaxLightsPerItem;

    private readonly GpuCache cache = new();
    private readonly FontCache fonts;
    private readonly RaylibGuiBackend gui;
    private readonly RenderQueue queue = new();
    private readonly List<Camera> cameras = new();
    private readonly Vector4[] framePos = new Vector4[64];
    private readonly Vector4[] frameDir = new Vector4[64];
    private readonly Vector4[] frameCol = new Vector4[64];
    private readonly Vector4[] frameCone = new Vector4[64];
    private readonly Vector4[] itemPos = new Vector4[MaxLights];
    private readonly Vector4[] itemDir = new Vector4[MaxLights];
    private readonly Vector4[] itemCol = new Vector4[MaxLights];
    private readonly Vector4[] itemCone = new Vector4[MaxLights];
    // Variants are compiled the first time something needs them: most scenes use only a few.
    private readonly Variant?[] litVariants = new Variant?[MaxLights + 1];
    private Variant? unlitVariant;
    private Variant? depthVariant;
    private readonly string? litVs, litFs;
    private bool lit;
    private RL.Material material;
    private RL.Texture2D white;
    private RL.RenderTexture2D target;
    private bool hasTarget;
    private bool? targetStretched;
    private int targetUsed;
    private int cameraPass;
    private readonly ResolutionGovernor governor = new();
    private readonly BlurEffect blur = new();
    private readonly HashSet<string> reportedFaults = new(StringComparer.Ordinal);
    private Vector3 camPosition, ambient;
    private Vector4 fog;
    private int frame;
    private const int FontsBakedAheadFrames = 600;
    private int drawCalls, triangles, culled, lightsUsed, stateChanges;
    private uint lastShaderId, lastTextureId;

    /// <summary>One compiled variant of the lit shader, with its uniform locations and what it was last given.</summary>
    private sealed class Variant
    {
        public RL.Shader Shader;
        public int ViewPos, Ambient, Emission, Fog, Uv, LightPos, LightDir, LightColor, LightCone;
        public int Pass = -1;
        public Vector3 Emitted = new(float.NaN);
        public Vector4 UvTransform = new(float.NaN);
        public int LightCount = -1;
        public readonly int[] Lights = new int[MaxLights];
    }

    public RaylibRenderer()
    {
        fonts = new FontCache();
        gui = new RaylibGuiBackend(cache, fonts) { Blur = blur };
        material = RL.Raylib.LoadMaterialDefault();
        white = new RL.Texture2D { Id = RL.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
        if (LoadLitSources() is var (vs, fs))
        {
            litVs = vs;
            litFs = fs;
            // One variant now, so a shader that does not compile is known (and said) before the first frame.
            unlitVariant = Compile(vs, fs, 0, unlit: true);
        }
        lit = unlitVariant is not null;
    }

    /// <summary>True while the lit shader works; otherwise everything is drawn with raylib's default shading.</summary>
    public bool Lit => lit;

    /// <summary>Variants of the lit shader compiled so far.</summary>
    public int CompiledVariants => litVariants.Count(static v => v is not null) + (unlitVariant is null ? 0 : 1) + (depthVariant is null ? 0 : 1);

    /// <summary>When the opaque pass first lays down depth alone, so that each visible pixel is shaded once.</summary>
    public DepthPrePassMode DepthPrePass { get; set; } = DepthPrePassMode.Auto;

    /// <summary>Sends the 3D view through the off-screen target even at full resolution (the render bench compares the two).</summary>
    internal bool AlwaysOffscreen { get; set; }

    /// <summary>Leaves out the sky or the interface (the render bench measures what each costs).</summary>
    internal bool OmitSky { get; set; }
    internal bool OmitInterface { get; set; }

    /// <summary>Whether the last camera drawn had a depth pre-pass.</summary>
    public bool LastUsedPrePass { get; private set; }

    public string? FontPath => fonts.Path;

    public RenderStats LastFrame { get; private set; }

    public RenderTimings LastTimings { get; private set; }

    private long prepareTicks, interfaceStart;

    /// <summary>
    /// Lowers the 3D view's resolution, down to the quality level's floor, while frames take
    /// longer than 60 a second allow (or <see cref="Time.TargetFrameRate"/>, when it is lower), and
    /// raises it again when there is room. The interface always stays at full resolution.
    /// </summary>
    public bool DynamicResolution { get; set; } = true;

    /// <summary>The current dynamic factor on the quality level's resolution scale (1 = none).</summary>
    public float DynamicScale => governor.Scale;

    /// <summary>Average milliseconds of work per frame, as the window reports it.</summary>
    public double AverageFrameWork => governor.AverageWork;

    /// <summary>Told by the window after each frame: how long its work took (input, update, drawing).</summary>
    public void ReportFrameWork(double milliseconds)
    {
        if (!DynamicResolution)
        {
            governor.Reset();
            return;
        }
        var q = QualitySettings.Current;
        float floor = q.ResolutionScale > 0f ? MathX.Clamp01(q.MinResolutionScale / q.ResolutionScale) : 1f;
        governor.Report(milliseconds, ResolutionGovernor.BudgetMs(Time.TargetFrameRate), floor);
    }

    private static (string Vs, string Fs)? LoadLitSources()
    {
        var vs = ContentFolder.File("shaders/lit.vs");
        var fs = ContentFolder.File("shaders/lit.fs");
        if (vs is null || fs is null)
        {
            Log.Warning("Shader content/shaders/lit.vs or lit.fs not found; drawing with unlit default shading.");
            return null;
        }
        try
        {
            return (File.ReadAllText(vs), File.ReadAllText(fs));
        }
        catch (IOException ex)
        {
            Log.Warning($"Shader files could not be read ({ex.Message}); drawing with unlit default shading.");
            return null;
        }
    }

    /// <summary>The variant for <paramref name="lights"/> lights (or unlit), compiled on first use; null when it does not compile.</summary>
    private Variant? LitVariant(int lights, bool unlit)
    {
        if (!lit) return null;
        ref var slot = ref unlit ? ref unlitVariant : ref litVariants[Math.Clamp(lights, 0, MaxLights)];
        if (slot is null)
        {
            slot = Compile(litVs!, litFs!, Math.Clamp(lights, 0, MaxLights), unlit);
            // A variant that does not compile leaves the whole picture on default shading rather than half lit.
            if (slot is null) lit = false;
        }
        return slot;
    }

    private Variant? DepthVariant()
    {
        if (lit && depthVariant is null) depthVariant = Compile(litVs!, litFs!, 0, unlit: true, depthOnly: true);
        return depthVariant;
    }

    private static RL.Shader DefaultShader => new() { Id = RL.Rlgl.GetShaderIdDefault(), Locs = RL.Rlgl.GetShaderLocsDefault() };

    private static Variant? Compile(string vs, string fs, int lights, bool unlit, bool depthOnly = false)
    {
        // The defines go right after the #version line, which must stay first.
        int eol = fs.IndexOf('\n', StringComparison.Ordinal);
        var defines = $"\n#define LIGHT_COUNT {lights}\n#define UNLIT {(unlit ? 1 : 0)}\n#define DEPTH_ONLY {(depthOnly ? 1 : 0)}\n";
        var source = eol < 0 ? fs + defines : fs[..eol] + defines + fs[(eol + 1)..];
        var shader = RL.Raylib.LoadShaderFromMemory(vs, source);
        if (shader.Id == 0 || shader.Id == RL.Rlgl.GetShaderIdDefault())
        {
            Log.Warning("The lit shader did not compile; drawing with unlit default shading.");
            return null;
        }
        int Loc(string name) => RL.Raylib.GetShaderLocation(shader, name);
        var locs = shader.Locs;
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

    // ---- IFrameRenderer ----

    public void Render3D(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        prepareTicks = 0;
        frame++;
        cache.Frame = frame;
        // Ten seconds in, the font sizes baked ahead that nothing used give their memory back.
        if (frame == FontsBakedAheadFrames) FontCache.DropAhead();
        drawCalls = triangles = culled = lightsUsed = stateChanges = 0;
        lastShaderId = lastTextureId = uint.MaxValue;
        int meshUploads = cache.MeshUploads, texUploads = cache.TextureUploads;
        var quality = QualitySettings.Current;
        var registry = RenderRegistry.Of(world);
        registry.Batcher.Update(registry.Renderers);
        prepareTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;

        cameras.Clear();
        foreach (var c in registry.Cameras)
            if (c.IsActiveAndEnabled) cameras.Add(c);
        // Stable by depth: equal depths keep the order they were enabled in.
        for (int i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            int j = i - 1;
            while (j >= 0 && cameras[j].Depth > c.Depth) { cameras[j + 1] = cameras[j]; j--; }
            cameras[j + 1] = c;
        }

        int screenW = RL.Raylib.GetRenderWidth(), screenH = RL.Raylib.GetRenderHeight();
        float scale = MathX.Clamp(MathF.Max(quality.ResolutionScale * governor.Scale, quality.MinResolutionScale), 0.25f, 1f);
        // At full size the 3D view is drawn straight into the window. Through an off-screen target it
        // would cost a full-screen copy, and sampling a texture that is still being drawn makes the
        // driver wait for the whole view first (a stall of several milliseconds on a software
        // rasteriser). Below full size it goes through the target and is stretched.
        // The background blur samples the 3D view, so while it is wanted the view goes through the target.
        bool blurred = BackgroundBlur.Active;
        blur.Frame = frame;
        bool scaled = cameras.Count > 0 && (scale < 0.999f || AlwaysOffscreen || blurred);
        int w = screenW, h = screenH;
        if (scaled)
        {
            w = Math.Max(1, (int)(screenW * scale));
            h = Math.Max(1, (int)(screenH * scale));
            EnsureTarget(w, h, w != screenW || h != screenH);
            targetUsed = frame;
            RL.Raylib.BeginTextureMode(target);
        }
        else if (hasTarget && frame - targetUsed > 600)
        {
            // Back at full size for a while: the target's memory goes until the resolution drops again.
            RL.Raylib.UnloadRenderTexture(target);
            hasTarget = false;
        }
        RL.Raylib.ClearBackground(RL.Color.Black);
        foreach (var cam in cameras)
        {
            try
            {
                RenderCamera(cam, registry, quality, w, h);
            }
            catch (Exception ex)
            {
                // A broken frame must not end the game; say so once per kind of fault.
                if (reportedFaults.Add(ex.GetType().FullName + ex.Message)) Log.Exception(ex, $"drawing camera '{cam.Name}'");
            }
        }
        long copyStart = System.Diagnostics.Stopwatch.GetTimestamp();
        if (scaled)
        {
            RL.Raylib.EndTextureMode();
            var src = new RL.Rectangle(0, 0, w, -h);
            // The 3D view is the picture's opaque bottom layer: copied, not blended over the last frame.
            RL.Rlgl.DisableColorBlend();
            RL.Raylib.DrawTexturePro(target.Texture, src, new RL.Rectangle(0, 0, screenW, screenH), Vector2.Zero, 0f, RL.Color.White);
            RL.Rlgl.DrawRenderBatchActive();
            RL.Rlgl.EnableColorBlend();
            if (blurred) blur.Capture(target.Texture, w, h, screenW, screenH);
        }
        if (!blurred && frame - targetUsed > 600) blur.Release();
        long end = System.Diagnostics.Stopwatch.GetTimestamp();
        LastTimings = new RenderTimings(Ms(prepareTicks), Ms(copyStart - start - prepareTicks), Ms(end - copyStart), 0);
        if ((frame & 255) == 0) cache.Purge(600);
        LastFrame = new RenderStats(cameras.Count, drawCalls, triangles, culled, lightsUsed, cache.MeshUploads - meshUploads, cache.TextureUploads - texUploads, 0, stateChanges);
    }

    private static double Ms(long ticks) => ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    public void BeginInterface(World world)
    {
        interfaceStart = System.Diagnostics.Stopwatch.GetTimestamp();
        Gui.Backend = OmitInterface ? null : gui;
        gui.Calls = 0;
        Gui.BeginFrame();
    }

    public void EndInterface(World world)
    {
        Gui.EndFrame();
        LastFrame = LastFrame with { InterfaceCalls = gui.Calls };
        LastTimings = LastTimings with { Interface = Ms(System.Diagnostics.Stopwatch.GetTimestamp() - interfaceStart) };
    }

    private void EnsureTarget(int w, int h, bool stretched)
    {
        if (!hasTarget || target.Texture.Width != w || target.Texture.Height != h)
        {
            if (hasTarget) RL.Raylib.UnloadRenderTexture(target);
            target = RL.Raylib.LoadRenderTexture(w, h);
            hasTarget = true;
            targetStretched = null;
        }
        // A copy at the same size needs no filtering.
        if (targetStretched != stretched)
        {
            RL.Raylib.SetTextureFilter(target.Texture, stretched ? RL.TextureFilter.Bilinear : RL.TextureFilter.Point);
            targetStretched = stretched;
        }
    }

    // ---- one camera ----

    private void RenderCamera(Camera cam, RenderRegistry registry, QualityLevel quality, int targetW, int targetH)
    {
        var vr = cam.ViewportRect;
        int vx = (int)(MathX.Clamp01(vr.X) * targetW), vy = (int)(MathX.Clamp01(vr.Y) * targetH);
        int vw = Math.Max(1, (int)(MathX.Clamp01(vr.Width) * targetW)), vh = Math.Max(1, (int)(MathX.Clamp01(vr.Height) * targetH));
        bool full = vx == 0 && vy == 0 && vw == targetW && vh == targetH;

        // Clear this camera's part of the picture.
        RL.Rlgl.DrawRenderBatchActive();
        if (!full)
        {
            RL.Rlgl.EnableScissorTest();
            RL.Rlgl.Scissor(vx, vy, vw, vh);
        }
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                var clear = cam.ClearFlags == CameraClearFlags.Skybox && RenderSettings.Skybox ? RenderSettings.SkyTint : cam.ClearColor;
                RL.Raylib.ClearBackground(ToRl(clear));
                break;
            case CameraClearFlags.Depth:
                RL.Rlgl.ColorMask(false, false, false, false);
                RL.Rlgl.ClearScreenBuffers();
                RL.Rlgl.ColorMask(true, true, true, true);
                break;
        }
        RL.Rlgl.DrawRenderBatchActive();

        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        queue.Build(cam, registry, quality);
        culled += queue.Culled;
        PrepareLights(queue);
        prepareTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;

        RL.Raylib.BeginMode3D(new RL.Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, RL.CameraProjection.Perspective));
        try
        {
            RL.Rlgl.Viewport(vx, vy, vw, vh);
            RL.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.ProjectionMatrix));
            RL.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.ViewMatrix));
            // Mirroring the view turns our front faces clockwise on screen.
            RL.Rlgl.SetCullFace(0);

            cameraPass++;
            camPosition = cam.Transform.Position;
            var amb = RenderSettings.AmbientLight * RenderSettings.AmbientIntensity;
            ambient = new Vector3(amb.R, amb.G, amb.B);
            var fc = RenderSettings.FogColor;
            fog = RenderSettings.Fog ? new Vector4(fc.R, fc.G, fc.B, RenderSettings.FogDensity) : Vector4.Zero;

            RL.Rlgl.DisableColorBlend();
            LastUsedPrePass = lit && queue.Opaque.Count > 1 && DepthPrePass switch
            {
                DepthPrePassMode.Always => true,
                DepthPrePassMode.Never => false,
                _ => PrePassPays(queue),
            };
            if (LastUsedPrePass && DepthVariant() is { } depth)
            {
                // Depth first, then colour: every visible pixel is lit once however the batches overlap.
                RL.Rlgl.ColorMask(false, false, false, false);
                material.Shader = depth.Shader;
                material.Maps[(int)RL.MaterialMapIndex.Albedo].Texture = white;
                foreach (var item in queue.Opaque)
                {
                    Submit(item);
                    drawCalls++;
                }
                RL.Rlgl.DrawRenderBatchActive();
                RL.Rlgl.ColorMask(true, true, true, true);
                RL.Rlgl.DisableDepthMask();
            }
            foreach (var item in queue.Opaque) DrawItem(item, quality);
            RL.Rlgl.EnableDepthMask();
            RL.Rlgl.EnableColorBlend();
            // The sky goes behind what is already drawn, so only the uncovered pixels pay for it.
            if (cam.ClearFlags == CameraClearFlags.Skybox && RenderSettings.Skybox && !OmitSky)
            {
                // The sky is opaque; blending it would read back every uncovered pixel for nothing.
                RL.Rlgl.DisableColorBlend();
                DrawSky(cam);
                RL.Rlgl.EnableColorBlend();
            }

            if (queue.Lines.Count > 0) DrawLines(cam);
            if (DebugLines.ForFrame() is { Count: > 0 } debug) DrawDebugLines(debug);

            if (queue.Transparent.Count > 0)
            {
                RL.Rlgl.DisableDepthMask();
                foreach (var item in queue.Transparent) DrawItem(item, quality);
                RL.Rlgl.EnableDepthMask();
            }
        }
        finally
        {
            // Whatever happened, leave the pipeline as the interface pass expects it.
            RL.Rlgl.DrawRenderBatchActive();
            RL.Rlgl.ColorMask(true, true, true, true);
            RL.Rlgl.EnableDepthMask();
            RL.Rlgl.EnableColorBlend();
            RL.Rlgl.SetCullFace(1);
            RL.Raylib.EndMode3D();
            RL.Rlgl.Viewport(0, 0, targetW, targetH);
            if (!full) RL.Rlgl.DisableScissorTest();
        }
    }

    /// <summary>
    /// Sky: zenith tint fading to the horizon (the fog colour when there is fog), then ground haze
    /// below, as quads at the far end of the depth range in clip space.
    /// </summary>
    private void DrawSky(Camera cam)
    {
        var tint = RenderSettings.SkyTint;
        var horizon = RenderSettings.Fog ? RenderSettings.FogColor : Color.Lerp(tint, Color.White, 0.45f);
        var zenith = tint * 0.85f;
        zenith.A = 1f;
        var ground = RenderSettings.Fog ? RenderSettings.FogColor : Color.Lerp(horizon, Color.Black, 0.35f);
        var fwd = cam.Transform.Forward;
        var flat = new Vector3(fwd.X, 0, fwd.Z);
        float hy = flat.LengthSquared() < 1e-6f ? (fwd.Y > 0 ? 1.5f : -0.5f)
            : cam.WorldToViewportPoint(cam.Transform.Position + Vector3.Normalize(flat) * 100f).Y;
        float h = MathX.Clamp(hy, -0.5f, 1.5f) * 2f - 1f;
        const float z = 0.99999f;
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        RL.Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        RL.Rlgl.DisableBackfaceCulling();
        RL.Rlgl.DisableDepthMask();
        // Its own shader: raylib's default one would fetch a texel of a white texture for every sky pixel.
        var sky = SkyShader();
        if (sky is { } sh) RL.Raylib.BeginShaderMode(sh);
        RL.Rlgl.Begin(RL.DrawMode.Quads);
        if (h < 1f) SkyQuad(MathF.Max(h, -1f), 1f, h < -1f ? Color.Lerp(horizon, zenith, (-1f - h) / (1f - h)) : horizon, zenith, z);
        if (h > -1f) SkyQuad(-1f, MathF.Min(h, 1f), ground, h > 1f ? Color.Lerp(ground, horizon, 2f / (h + 1f)) : horizon, z);
        RL.Rlgl.End();
        RL.Rlgl.DrawRenderBatchActive();
        if (sky is not null) RL.Raylib.EndShaderMode();
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.ProjectionMatrix));
        RL.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.ViewMatrix));
    }

    private const string SkyVs = "#version 330\nin vec3 vertexPosition;\nin vec4 vertexColor;\nout vec4 fragColor;\n"
        + "void main() { fragColor = vertexColor; gl_Position = vec4(vertexPosition, 1.0); }\n";
    private const string SkyFs = "#version 330\nin vec4 fragColor;\nout vec4 finalColor;\nvoid main() { finalColor = fragColor; }\n";
    private RL.Shader skyShader;
    private bool skyTried;

    /// <summary>The sky's shader: colour straight from the vertices, in clip space. Null when it did not compile (the default one is used).</summary>
    private RL.Shader? SkyShader()
    {
        if (!skyTried)
        {
            skyTried = true;
            skyShader = RL.Raylib.LoadShaderFromMemory(SkyVs, SkyFs);
            if (skyShader.Id == RL.Rlgl.GetShaderIdDefault()) skyShader.Id = 0;
        }
        return skyShader.Id != 0 ? skyShader : null;
    }

    private static void SkyQuad(float y0, float y1, Color bottom, Color top, float z)
    {
        Vertex(new Vector3(-1, y0, z), ToRl(bottom));
        Vertex(new Vector3(1, y0, z), ToRl(bottom));
        Vertex(new Vector3(1, y1, z), ToRl(top));
        Vertex(new Vector3(-1, y1, z), ToRl(top));
    }

    /// <summary>The shader's light arrays for every light of this camera (see lit.fs for the packing).</summary>
    private void PrepareLights(RenderQueue q)
    {
        int n = Math.Min(q.Lights.Count, framePos.Length);
        for (int i = 0; i < n; i++)
        {
            var l = q.Lights[i];
            var t = l.Transform;
            var d = t.Forward;
            var c = l.Color * l.Intensity;
            frameCol[i] = new Vector4(c.R, c.G, c.B, 0f);
            if (l.Type == LightType.Directional)
            {
                framePos[i] = new Vector4(-d, 0f);
                frameDir[i] = new Vector4(d, 0f);
            }
            else
            {
                framePos[i] = new Vector4(t.Position, 1f);
                float range = MathF.Max(l.Range, 0.001f);
                frameDir[i] = new Vector4(d, 1f / (range * range));
            }
            if (l.Type == LightType.Spot)
            {
                // Full strength inside 70% of the half angle's cosine gap, fading to none at the edge.
                float outer = MathF.Cos(MathX.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * MathF.PI / 180f);
                float inner = outer + (1f - outer) * 0.3f;
                float k = 1f / MathF.Max(inner - outer, 1e-4f);
                frameCone[i] = new Vector4(k, -outer * k, 0f, 0f);
            }
            else frameCone[i] = new Vector4(0f, 1f, 0f, 0f);
        }
        lightsUsed = Math.Max(lightsUsed, n);
    }

    /// <summary>Lights an average opaque item must have before a depth pre-pass pays for itself.</summary>
    internal const float PrePassMinLights = 4f;
    /// <summary>Above this many opaque triangles the second vertex pass costs more than it can save.</summary>
    internal const int PrePassMaxTriangles = 200_000;

    /// <summary>
    /// The pre-pass draws every opaque triangle twice (on a software rasteriser that is 15-25% of the
    /// frame) to spare shading the pixels that front-to-back order does not already spare. That only
    /// pays where shading is dear: many lights per item, and geometry light enough to send twice.
    /// </summary>
    internal static bool PrePassPays(RenderQueue q)
    {
        var items = q.Opaque;
        if (items.Count < 2) return false;
        long tris = 0, lights = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            tris += it.Mesh?.TriangleCount ?? 0;
            if (it.Material is not { Unlit: true }) lights += it.LightCount;
        }
        return tris <= PrePassMaxTriangles && lights >= PrePassMinLights * items.Count;
    }

    private void DrawItem(in DrawItem item, QualityLevel quality)
    {
        var mat = item.Material;
        var color = mat?.Color ?? Color.White;
        var tex = mat is not null && mat.MainTexture.Alive() ? cache.Get(mat.MainTexture!, quality.TextureFilter) : white;
        material.Maps[(int)RL.MaterialMapIndex.Albedo].Texture = tex;
        material.Maps[(int)RL.MaterialMapIndex.Albedo].Color = ToRl(color);
        if (!lit) material.Shader = DefaultShader;
        else
        {
            bool unlit = mat is { Unlit: true };
            var v = LitVariant(item.LightCount, unlit);
            if (v is null)
            {
                // This variant did not compile: default shading from here on.
                material.Shader = DefaultShader;
                Submit(item);
                drawCalls++;
                triangles += item.Mesh!.TriangleCount;
                return;
            }
            material.Shader = v.Shader;
            if (v.Pass != cameraPass)
            {
                RL.Raylib.SetShaderValue(v.Shader, v.ViewPos, camPosition, RL.ShaderUniformDataType.Vec3);
                RL.Raylib.SetShaderValue(v.Shader, v.Ambient, ambient, RL.ShaderUniformDataType.Vec3);
                RL.Raylib.SetShaderValue(v.Shader, v.Fog, fog, RL.ShaderUniformDataType.Vec4);
                v.Pass = cameraPass;
                v.LightCount = -1;
            }
            var e = mat?.EmissionColor ?? Color.Black;
            var em = new Vector3(e.R, e.G, e.B);
            if (em != v.Emitted)
            {
                RL.Raylib.SetShaderValue(v.Shader, v.Emission, em, RL.ShaderUniformDataType.Vec3);
                v.Emitted = em;
            }
            var uv = mat is null ? new Vector4(1, 1, 0, 0) : new Vector4(mat.TextureScale, mat.TextureOffset.X, mat.TextureOffset.Y);
            if (uv != v.UvTransform)
            {
                RL.Raylib.SetShaderValue(v.Shader, v.Uv, uv, RL.ShaderUniformDataType.Vec4);
                v.UvTransform = uv;
            }
            if (!unlit) UploadItemLights(v, item);
        }
        Submit(item);
        drawCalls++;
        triangles += item.Mesh!.TriangleCount;
    }

    /// <summary>Draws one item with the material as set up; a mirroring transform turns its faces inside out, so the other side is culled.</summary>
    private void Submit(in DrawItem item)
    {
        uint shaderId = material.Shader.Id, textureId = material.Maps[(int)RL.MaterialMapIndex.Albedo].Texture.Id;
        if (shaderId != lastShaderId || textureId != lastTextureId) stateChanges++;
        lastShaderId = shaderId;
        lastTextureId = textureId;
        bool mirrored = item.World.GetDeterminant() < 0f;
        if (mirrored) RL.Rlgl.SetCullFace(1);
        RL.Raylib.DrawMesh(cache.Get(item.Mesh!), material, Matrix4x4.Transpose(item.World));
        if (mirrored) RL.Rlgl.SetCullFace(0);
    }

    /// <summary>What the last camera of the last frame drew (the render bench replays it without the engine).</summary>
    internal RenderQueue LastQueue => queue;

    /// <summary>The light arrays the shader got for one item of <see cref="LastQueue"/>; returns how many lights.</summary>
    internal int CopyItemLights(in DrawItem item, Span<Vector4> pos, Span<Vector4> dir, Span<Vector4> col, Span<Vector4> cone)
    {
        int count = Math.Min(Math.Min(item.LightCount, MaxLights), pos.Length);
        for (int i = 0; i < count; i++)
        {
            int k = queue.LightIndices[item.LightStart + i];
            if (k >= framePos.Length) k = 0;
            pos[i] = framePos[k];
            dir[i] = frameDir[k];
            col[i] = frameCol[k];
            cone[i] = frameCone[k];
        }
        return count;
    }

    private void UploadItemLights(Variant v, in DrawItem item)
    {
        int count = Math.Min(item.LightCount, MaxLights);
        bool same = count == v.LightCount;
        for (int i = 0; same && i < count; i++)
            same = v.Lights[i] == queue.LightIndices[item.LightStart + i];
        if (same || count == 0)
        {
            v.LightCount = count;
            return;
        }
        for (int i = 0; i < count; i++)
        {
            int k = queue.LightIndices[item.LightStart + i];
            v.Lights[i] = k;
            if (k >= framePos.Length) k = 0;
            itemPos[i] = framePos[k];
            itemDir[i] = frameDir[k];
            itemCol[i] = frameCol[k];
            itemCone[i] = frameCone[k];
        }
        v.LightCount = count;
        RL.Raylib.SetShaderValueV(v.Shader, v.LightPos, itemPos, RL.ShaderUniformDataType.Vec4, count);
        RL.Raylib.SetShaderValueV(v.Shader, v.LightDir, itemDir, RL.ShaderUniformDataType.Vec4, count);
        RL.Raylib.SetShaderValueV(v.Shader, v.LightColor, itemCol, RL.ShaderUniformDataType.Vec4, count);
        RL.Raylib.SetShaderValueV(v.Shader, v.LightCone, itemCone, RL.ShaderUniformDataType.Vec4, count);
    }

    /// <summary>Line strips as camera-facing quads, unlit.</summary>
    private void DrawLines(Camera cam)
    {
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableBackfaceCulling();
        var eye = cam.Transform.Position;
        foreach (var line in queue.Lines)
        {
            int n = line.PositionCount;
            var tint = line.SharedMaterial.Alive() ? line.SharedMaterial!.Color : Color.White;
            RL.Rlgl.Begin(RL.DrawMode.Quads);
            for (int i = 0; i + 1 < n; i++)
            {
                var a = line.WorldPosition(i);
                var b = line.WorldPosition(i + 1);
                float ta = i / (float)(n - 1), tb = (i + 1) / (float)(n - 1);
                float wa = MathX.Lerp(line.StartWidth, line.EndWidth, ta) * 0.5f;
                float wb = MathX.Lerp(line.StartWidth, line.EndWidth, tb) * 0.5f;
                var ca = ToRl(Color.Lerp(line.StartColor, line.EndColor, ta) * tint);
                var cb = ToRl(Color.Lerp(line.StartColor, line.EndColor, tb) * tint);
                var side = Vector3.Cross(b - a, eye - (a + b) * 0.5f);
                if (side.LengthSquared() < 1e-12f) continue;
                side = Vector3.Normalize(side);
                Vertex(a - side * wa, ca);
                Vertex(a + side * wa, ca);
                Vertex(b + side * wb, cb);
                Vertex(b - side * wb, cb);
            }
            RL.Rlgl.End();
            drawCalls++;
        }
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Debug lines, one pixel wide: those that may be hidden first, then those drawn on top.</summary>
    private void DrawDebugLines(List<DebugLines.Line> lines)
    {
        RL.Rlgl.DrawRenderBatchActive();
        // They leave the depth buffer alone: what is drawn after them is not hidden by an overlay.
        RL.Rlgl.DisableDepthMask();
        for (int pass = 0; pass < 2; pass++)
        {
            bool onTop = pass == 1;
            int n = 0;
            if (onTop) RL.Rlgl.DisableDepthTest();
            RL.Rlgl.Begin(RL.DrawMode.Lines);
            for (int i = 0; i < lines.Count; i++)
            {
                var l = lines[i];
                if (l.OnTop != onTop) continue;
                var c = ToRl(l.Color);
                Vertex(l.From, c);
                Vertex(l.To, c);
                n++;
            }
            RL.Rlgl.End();
            RL.Rlgl.DrawRenderBatchActive();
            if (onTop) RL.Rlgl.EnableDepthTest();
            if (n > 0) drawCalls++;
        }
        RL.Rlgl.EnableDepthMask();
    }

    private static void Vertex(Vector3 p, RL.Color c)
    {
        RL.Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        RL.Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static RL.Color ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RL.Color(r, g, b, a);
    }

    public void Dispose()
    {
        if (hasTarget) RL.Raylib.UnloadRenderTexture(target);
        hasTarget = false;
        blur.Dispose();
        cache.Dispose();
        fonts.Dispose();
        foreach (var v in litVariants)
            if (v is not null) RL.Raylib.UnloadShader(v.Shader);
        if (unlitVariant is not null) RL.Raylib.UnloadShader(unlitVariant.Shader);
        if (depthVariant is not null) RL.Raylib.UnloadShader(depthVariant.Shader);
        if (skyShader.Id != 0) RL.Raylib.UnloadShader(skyShader);
        // Unloading the material would free its shader and texture again: point them at the defaults first.
        material.Maps[(int)RL.MaterialMapIndex.Albedo].Texture = white;
        material.Shader = DefaultShader;
        RL.Raylib.UnloadMaterial(material);
        if (ReferenceEquals(Gui.Backend, gui)) Gui.Backend = null;
    }
}
