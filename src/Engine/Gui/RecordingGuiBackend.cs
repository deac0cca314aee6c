using System.Numerics;

namespace Rivoreva.Engine;

/// <summary>One drawing call as a test sees it.</summary>
public sealed record GuiDrawCall(string Kind, Rect Rect, string? Text, Texture? Texture, Color Color, int Depth, Rect? Clip, TextAnchor Alignment, int FontSize);

/// <summary>
/// Keeps the interface drawing of each frame for tests: what was drawn, where, in which order.
/// Text measures 0.5 × font size per character.
/// </summary>
public sealed class RecordingGuiBackend : IGuiBackend
{
    private Rect? clip;

    public List<GuiDrawCall> Calls { get; } = new();

    /// <summary>Text drawn, markup removed, in drawing order.</summary>
    public IEnumerable<string> Texts => Calls.Where(c => c.Kind == "text").Select(c => RichText.Strip(c.Text ?? ""));

    public void Clear() => Calls.Clear();

    public void DrawTexture(Rect rect, Texture texture, Color tint, int depth)
        => Calls.Add(new GuiDrawCall("texture", rect, null, texture, tint, depth, clip, default, 0));

    public void DrawTextureRegion(Rect rect, Texture texture, Rect source, Color tint, int depth)
        => Calls.Add(new GuiDrawCall("texture", rect, null, texture, tint, depth, clip, default, 0));

    public void DrawRect(Rect rect, Color color, int depth)
        => Calls.Add(new GuiDrawCall("rect", rect, null, null, color, depth, clip, default, 0));

    public void DrawText(Rect rect, string text, GuiStyle style, Color tint, int depth)
        => Calls.Add(new GuiDrawCall("text", rect, text, null, style.TextColor * tint, depth, clip, style.Alignment, style.FontSize));

    public Vector2 MeasureText(string text, int fontSize) => new(text.Length * fontSize * 0.5f, fontSize);

    public void SetClip(Rect? rect) => clip = rect;

    public void DrawBlurredBackground(Rect rect, Color tint, int depth)
        => Calls.Add(new GuiDrawCall("blur", rect, null, null, tint, depth, clip, default, 0));
}
