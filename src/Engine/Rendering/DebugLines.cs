using System.Numerics;

namespace Rivoreva.Engine;

/// <summary>
/// Lines drawn in the 3D view for one frame: overlays such as a navigation mesh or the path of a
/// ray. Add them each frame they should show, before the frame is drawn (in Update, LateUpdate or
/// FixedUpdate); they are drawn one pixel wide and unlit, over the opaque world, and forgotten when
/// the next frame starts. Without a window they are kept for the frame only, so they cost nothing.
/// </summary>
public static class DebugLines
{
    /// <summary>One line: its ends, colour, and whether it shows through what is in front of it.</summary>
    public readonly record struct Line(Vector3 From, Vector3 To, Color Color, bool OnTop);

    private sealed class State
    {
        public readonly List<Line> Lines = new();
        public int Frame = -1;
    }

    private static State S => World.Current.GetService(static _ => new State());

    /// <summary>Adds a line for this frame; <paramref name="onTop"/> draws it even where the world hides it.</summary>
    public static void Add(Vector3 from, Vector3 to, Color color, bool onTop = false)
    {
        var s = Fresh();
        s.Lines.Add(new Line(from, to, color, onTop));
    }

    /// <summary>The lines added this frame.</summary>
    public static IReadOnlyList<Line> Current => Fresh().Lines;

    /// <summary>How many lines this frame holds.</summary>
    public static int Count => Fresh().Lines.Count;

    public static void Clear() => S.Lines.Clear();

    private static State Fresh()
    {
        var s = S;
        if (s.Frame != Time.FrameCount)
        {
            s.Lines.Clear();
            s.Frame = Time.FrameCount;
        }
        return s;
    }

    /// <summary>This frame's lines, by index (the renderer reads them without an enumerator).</summary>
    internal static List<Line> ForFrame() => Fresh().Lines;
}
