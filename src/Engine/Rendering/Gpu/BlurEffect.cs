using System.Numerics;
using RL = Raylib_cs;

namespace Rivoreva.Engine;

/// <summary>
/// The background blur: the frame's 3D view shrunk to a quarter of the window and blurred by two
/// rounds of a separable Gaussian (content/shaders/blur.fs), once per frame while
/// <see cref="BackgroundBlur.Active"/>. The interface then draws the result under the open page.
/// Without the shader the shrunk view alone is used (softer than the blur, still a backdrop).
/// </summary>
internal sealed class BlurEffect : IDisposable
{
    /// <summary>The blur works at the window size divided by this.</summary>
    public const int Downscale = 4;

    private const int Rounds = 2;

    private RL.RenderTexture2D a, b;
    private bool hasTargets;
    private RL.Shader shader;
    private bool shaderTried;
    private int directionLoc = -1;
    private int resultFrame = -1;

    /// <summary>Frame stamp of the last picture; <see cref="Draw"/> uses it only in that frame.</summary>
    public int Frame { get; set; }

    public bool HasResult => hasTargets && resultFrame == Frame;

    /// <summary>Blurs <paramref name="source"/> (a render texture, <paramref name="w"/> × <paramref name="h"/>) for a window of <paramref name="screenW"/> × <paramref name="screenH"/>.</summary>
    public void Capture(RL.Texture2D source, int w, int h, int screenW, int screenH)
    {
        int bw = Math.Max(1, screenW / Downscale), bh = Math.Max(1, screenH / Downscale);
        EnsureTargets(bw, bh);
        var sh = Shader();
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableColorBlend();
        // Shrink: bilinear from the full view gives each blur texel the mean of its neighbourhood.
        Pass(source, new RL.Rectangle(0, 0, w, -h), a, bw, bh, null, Vector2.Zero);
        if (sh is { } s)
        {
            for (int i = 0; i < Rounds; i++)
            {
                Pass(a.Texture, new RL.Rectangle(0, 0, bw, -bh), b, bw, bh, s, new Vector2(1f / bw, 0f));
                Pass(b.Texture, new RL.Rectangle(0, 0, bw, -bh), a, bw, bh, s, new Vector2(0f, 1f / bh));
            }
        }
        RL.Rlgl.EnableColorBlend();
        resultFrame = Frame;
    }

    private void Pass(RL.Texture2D src, RL.Rectangle srcRect, RL.RenderTexture2D into, int bw, int bh, RL.Shader? with, Vector2 direction)
    {
        RL.Raylib.BeginTextureMode(into);
        if (with is { } s)
        {
            RL.Raylib.BeginShaderMode(s);
            RL.Raylib.SetShaderValue(s, directionLoc, direction, RL.ShaderUniformDataType.Vec2);
        }
        RL.Raylib.DrawTexturePro(src, srcRect, new RL.Rectangle(0, 0, bw, bh), Vector2.Zero, 0f, RL.Color.White);
        RL.Rlgl.DrawRenderBatchActive();
        if (with is not null) RL.Raylib.EndShaderMode();
        RL.Raylib.EndTextureMode();
    }

    /// <summary>Draws the blurred view's part under <paramref name="rect"/> (screen pixels), tinted.</summary>
    public bool Draw(Rect rect, Color tint, int screenW, int screenH)
    {
        if (!HasResult || screenW <= 0 || screenH <= 0) return false;
        float bw = a.Texture.Width, bh = a.Texture.Height;
        var src = new RL.Rectangle(rect.X / screenW * bw, rect.Y / screenH * bh, rect.Width / screenW * bw, -(rect.Height / screenH * bh));
        var (r, g, bl, al) = tint.ToBytes();
        RL.Raylib.DrawTexturePro(a.Texture, src, new RL.Rectangle(rect.X, rect.Y, rect.Width, rect.Height), Vector2.Zero, 0f, new RL.Color(r, g, bl, al));
        return true;
    }

    private void EnsureTargets(int w, int h)
    {
        if (hasTargets && a.Texture.Width == w && a.Texture.Height == h) return;
        ReleaseTargets();
        a = RL.Raylib.LoadRenderTexture(w, h);
        b = RL.Raylib.LoadRenderTexture(w, h);
        foreach (var t in new[] { a, b })
        {
            RL.Raylib.SetTextureFilter(t.Texture, RL.TextureFilter.Bilinear);
            RL.Raylib.SetTextureWrap(t.Texture, RL.TextureWrap.Clamp);
        }
        hasTargets = true;
    }

    private void ReleaseTargets()
    {
        if (!hasTargets) return;
        RL.Raylib.UnloadRenderTexture(a);
        RL.Raylib.UnloadRenderTexture(b);
        hasTargets = false;
        resultFrame = -1;
    }

    /// <summary>Frees the blur's textures (the next blur makes them again), e.g. when no page is open.</summary>
    public void Release() => ReleaseTargets();

    private RL.Shader? Shader()
    {
        if (!shaderTried)
        {
            shaderTried = true;
            var vs = ContentFolder.File("shaders/blur.vs");
            var fs = ContentFolder.File("shaders/blur.fs");
            if (vs is null || fs is null)
            {
                Log.Warning("Shader content/shaders/blur.vs or blur.fs not found; the background blur is a plain shrink.");
                return null;
            }
            try
            {
                shader = RL.Raylib.LoadShaderFromMemory(File.ReadAllText(vs), File.ReadAllText(fs));
            }
            catch (IOException ex)
            {
                Log.Warning($"Blur shader could not be read ({ex.Message}); the background blur is a plain shrink.");
                return null;
            }
            if (shader.Id == 0 || shader.Id == RL.Rlgl.GetShaderIdDefault())
            {
                shader.Id = 0;
                Log.Warning("The blur shader did not compile; the background blur is a plain shrink.");
                return null;
            }
            directionLoc = RL.Raylib.GetShaderLocation(shader, "direction");
        }
        return shader.Id != 0 ? shader : null;
    }

    public void Dispose()
    {
        ReleaseTargets();
        if (shader.Id != 0) RL.Raylib.UnloadShader(shader);
        shader.Id = 0;
    }
}
