/*
 * Turns interface calls into immediate raylib drawing, so call order alone decides what covers
 * what; depth is passed along but sorts nothing. Textures come from the GpuCache and fonts from
 * the FontCache, whose Measure also feeds TextLayout, so layout and drawing share one source of
 * metrics. A clip set by SetClip stays active for later calls until SetClip runs again.
 */
using System.Numerics;
using RL = Raylib_cs;

namespace Rivoreva.Engine;

/// <summary>Draws the interface into the raylib window (call only while a window is open).</summary>
internal sealed class RaylibGuiBackend : IGuiBackend
{
    private readonly GpuCache cache;
    private readonly FontCache fonts;
    /// <summary>
    /// Scratch list that DrawText clears and refills on each call, so its contents mean nothing
    /// between calls.
    /// </summary>
    private readonly List<PlacedText> placed = new();
    private readonly Func<string, int, Vector2> measure;
    private bool scissor;

    public RaylibGuiBackend(GpuCache cache, FontCache fonts)
    {
        this.cache = cache;
        this.fonts = fonts;
        measure = fonts.Measure;
    }

    public int Calls { get; set; }

    /// <summary>The renderer's background blur, drawn by <see cref="DrawBlurredBackground"/>.</summary>
    public BlurEffect? Blur { get; set; }

    public void DrawBlurredBackground(Rect rect, Color tint, int depth)
    {
        // A missing Blur or a false result from Draw falls through to the plain fill, where a tint
        // alpha of 0.8 becomes 0.4.
        if (Blur is { } blur && blur.Draw(rect, tint, RL.Raylib.GetScreenWidth(), RL.Raylib.GetScreenHeight()))
        {
            Calls++;
            return;
        }
        DrawRect(rect, tint.WithAlpha(tint.A * 0.5f), depth);
    }

    private static RL.Color ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RL.Color(r, g, b, a);
    }

    public void DrawRect(Rect rect, Color color, int depth)
    {
        if (color.A <= 0f) return;
        RL.Raylib.DrawRectangleRec(new RL.Rectangle(rect.X, rect.Y, rect.Width, rect.Height), ToRl(color));
        Calls++;
    }

    public void DrawTexture(Rect rect, Texture texture, Color tint, int depth)
        => DrawTextureRegion(rect, texture, new Rect(0, 0, 1, 1), tint, depth);

    public void DrawTextureRegion(Rect rect, Texture texture, Rect source, Color tint, int depth)
    {
        if (tint.A <= 0f) return;
        var tex = cache.Get(texture, FilterMode.Bilinear);
        // Raylib wants the source in texels: x 0.25 and width 0.5 on a texture 256 wide give 64
        // and 128.
        var src = new RL.Rectangle(source.X * tex.Width, source.Y * tex.Height, source.Width * tex.Width, source.Height * tex.Height);
        RL.Raylib.DrawTexturePro(tex, src, new RL.Rectangle(rect.X, rect.Y, rect.Width, rect.Height), Vector2.Zero, 0f, ToRl(tint));
        Calls++;
    }

    public void DrawText(Rect rect, string text, GuiStyle style, Color tint, int depth)
    {
        placed.Clear();
        TextLayout.Layout(rect, text, style, tint, measure, placed);
        foreach (var p in placed)
        {
            if (p.Color.A <= 0f || string.IsNullOrWhiteSpace(p.Text)) continue;
            var font = fonts.Get(p.FontSize);
            var col = ToRl(p.Color);
            float spacing = fonts.Spacing(p.FontSize);
            RL.Raylib.DrawTextEx(font, p.Text, p.Position, p.FontSize, spacing, col);
            // Bold is a second pass one pixel to the right; both passes count as one call.
            if (p.Bold) RL.Raylib.DrawTextEx(font, p.Text, p.Position + new Vector2(1, 0), p.FontSize, spacing, col);
            Calls++;
        }
    }

    public Vector2 MeasureText(string text, int fontSize) => fonts.Measure(text, fontSize);

    public void SetClip(Rect? clip)
    {
        // The old scissor ends first, so a new clip replaces the previous one instead of
        // intersecting it.
        if (scissor)
        {
            RL.Raylib.EndScissorMode();
            scissor = false;
        }
        if (clip is not { } c) return;
        // Position and size round separately: x 10.6 and width 20.2 become 10 and 21.
        RL.Raylib.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
        scissor = true;
    }
}
