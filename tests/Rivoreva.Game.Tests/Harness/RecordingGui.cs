using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game.Tests.Harness;

/// <summary>One call the interface made, and the frame it came in.</summary>
public sealed record GuiDraw(int Frame, string Kind, Rect Rect, int Depth, Color Tint, Texture? Texture = null, string? Text = null);

/// <summary>An interface backend that keeps every draw, so tests can see what the player would.</summary>
public sealed class RecordingGui : IGuiBackend
{
    public List<GuiDraw> Draws { get; } = new();

    public IEnumerable<GuiDraw> InFrame(int frame) => Draws.Where(d => d.Frame == frame);

    /// <summary>The draws of the last frame that ran.</summary>
    public IEnumerable<GuiDraw> LastFrame => InFrame(Time.FrameCount);

    public void DrawTexture(Rect rect, Texture texture, Color tint, int depth)
        => Draws.Add(new GuiDraw(Time.FrameCount, "texture", rect, depth, tint, Texture: texture));

    public void DrawRect(Rect rect, Color color, int depth)
        => Draws.Add(new GuiDraw(Time.FrameCount, "rect", rect, depth, color));

    public void DrawText(Rect rect, string text, GuiStyle style, Color tint, int depth)
        => Draws.Add(new GuiDraw(Time.FrameCount, "text", rect, depth, tint, Text: text));

    public Vector2 MeasureText(string text, int fontSize) => new(text.Length * fontSize * 0.5f, fontSize);
}
