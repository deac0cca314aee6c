using System.Numerics;

namespace Rivoreva.Engine;

/// <summary>One piece of laid-out text: where it goes and how it looks.</summary>
public readonly record struct PlacedText(Vector2 Position, string Text, Color Color, int FontSize, bool Bold);

/// <summary>
/// Places label text in a rectangle: markup runs, line breaks, optional word wrapping, the nine
/// alignments and padding. Independent of any window, so the interface can be checked headless.
/// </summary>
public static class TextLayout
{
    private readonly record struct Piece(string Text, Color Color, int Size, bool Bold, float Width, float Height);

    /// <param name="rect">The control's rectangle (screen pixels).</param>
    /// <param name="text">Text, with markup when <see cref="GuiStyle.RichText"/>.</param>
    /// <param name="style">Alignment, size, colour, wrapping and padding.</param>
    /// <param name="tint">Multiplies every colour.</param>
    /// <param name="measure">Size of a piece of plain text at a font size.</param>
    /// <param name="output">Receives the pieces, in drawing order.</param>
    public static void Layout(Rect rect, string text, GuiStyle style, Color tint, Func<string, int, Vector2> measure, List<PlacedText> output)
    {
        ArgumentNullException.ThrowIfNull(style);
        ArgumentNullException.ThrowIfNull(measure);
        ArgumentNullException.ThrowIfNull(output);
        int baseSize = style.FontSize > 0 ? style.FontSize : 18;
        var inner = style.Padding?.Remove(rect) ?? rect;
        IReadOnlyList<RichTextRun> runs = style.RichText
            ? RichText.Parse(text ?? "")
            : new[] { new RichTextRun(text ?? "", null, 0, false, false) };

        var lines = new List<List<Piece>> { new() };
        float lineWidth = 0;
        void Add(string s, RichTextRun run)
        {
            if (s.Length == 0) return;
            int size = run.Size > 0 ? run.Size : baseSize;
            var m = measure(s, size);
            if (style.WordWrap && lineWidth > 0 && lineWidth + m.X > inner.Width && !string.IsNullOrWhiteSpace(s))
            {
                lines.Add(new List<Piece>());
                lineWidth = 0;
            }
            if (lineWidth == 0 && style.WordWrap && lines[^1].Count == 0 && lines.Count > 1 && string.IsNullOrWhiteSpace(s)) return;
            lines[^1].Add(new Piece(s, (run.Color ?? style.TextColor) * tint, size, run.Bold, m.X, m.Y));
            lineWidth += m.X;
        }
        foreach (var run in runs)
        {
            var parts = run.Text.Split('\n');
            for (int i = 0; i < parts.Length; i++)
            {
                if (i > 0)
                {
                    lines.Add(new List<Piece>());
                    lineWidth = 0;
                }
                if (!style.WordWrap) Add(parts[i], run);
                else foreach (var word in Words(parts[i])) Add(word, run);
            }
        }

        var heights = new float[lines.Count];
        float total = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            float h = 0;
            foreach (var p in lines[i]) h = MathF.Max(h, p.Height);
            if (h == 0) h = measure("A", baseSize).Y;
            heights[i] = h;
            total += h;
        }
        int col = (int)style.Alignment % 3, row = (int)style.Alignment / 3;
        float y = row switch
        {
            0 => inner.Y,
            1 => inner.Y + (inner.Height - total) / 2f,
            _ => inner.YMax - total,
        };
        for (int i = 0; i < lines.Count; i++)
        {
            float w = 0;
            foreach (var p in lines[i]) w += p.Width;
            float x = col switch
            {
                0 => inner.X,
                1 => inner.X + (inner.Width - w) / 2f,
                _ => inner.XMax - w,
            };
            foreach (var p in lines[i])
            {
                output.Add(new PlacedText(new Vector2(MathF.Round(x), MathF.Round(y + heights[i] - p.Height)), p.Text, p.Color, p.Size, p.Bold));
                x += p.Width;
            }
            y += heights[i];
        }
    }

    /// <summary>Words with the spaces that follow them, so wrapping never loses a space inside a line.</summary>
    private static IEnumerable<string> Words(string s)
    {
        int start = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] != ' ') continue;
            yield return s.Substring(start, i - start + 1);
            start = i + 1;
        }
        if (start < s.Length) yield return s[start..];
    }
}
