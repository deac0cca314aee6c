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

        // Labels are laid out every frame: the lines live in reused buffers, and text without a line
        // break or wrapping is used as it is, so a plain label allocates nothing.
        var pieces = pieceBuffer ??= new List<Piece>();
        var lineStarts = lineStartBuffer ??= new List<int>();
        var heights = heightBuffer ??= new List<float>();
        pieces.Clear();
        lineStarts.Clear();
        heights.Clear();
        lineStarts.Add(0);
        var ctx = new Lines(style, inner, tint, measure, baseSize, pieces, lineStarts);
        // Text without a tag is one plain run: no need to ask the parser (which would hand back a new list).
        if (style.RichText && text is not null && text.Contains('<', StringComparison.Ordinal))
        {
            var runs = RichText.Parse(text ?? "");
            for (int r = 0; r < runs.Count; r++) AddRun(ref ctx, runs[r]);
        }
        else
        {
            AddRun(ref ctx, new RichTextRun(text ?? "", null, 0, false, false));
        }

        int lineCount = lineStarts.Count;
        float total = 0;
        for (int i = 0; i < lineCount; i++)
        {
            float h = 0;
            for (int k = lineStarts[i], e = LineEnd(i); k < e; k++) h = MathF.Max(h, pieces[k].Height);
            if (h == 0) h = measure("A", baseSize).Y;
            heights.Add(h);
            total += h;
        }
        int col = (int)style.Alignment % 3, row = (int)style.Alignment / 3;
        float y = row switch
        {
            0 => inner.Y,
            1 => inner.Y + (inner.Height - total) / 2f,
            _ => inner.YMax - total,
        };
        for (int i = 0; i < lineCount; i++)
        {
            int first = lineStarts[i], last = LineEnd(i);
            float w = 0;
            for (int k = first; k < last; k++) w += pieces[k].Width;
            float x = col switch
            {
                0 => inner.X,
                1 => inner.X + (inner.Width - w) / 2f,
                _ => inner.XMax - w,
            };
            for (int k = first; k < last; k++)
            {
                var p = pieces[k];
                output.Add(new PlacedText(new Vector2(MathF.Round(x), MathF.Round(y + heights[i] - p.Height)), p.Text, p.Color, p.Size, p.Bold));
                x += p.Width;
            }
            y += heights[i];
        }
        pieces.Clear();

        int LineEnd(int i) => i + 1 < lineStarts.Count ? lineStarts[i + 1] : pieces.Count;
    }

    [ThreadStatic] private static List<Piece>? pieceBuffer;
    /// <summary>Index in the pieces of each line's first piece.</summary>
    [ThreadStatic] private static List<int>? lineStartBuffer;
    [ThreadStatic] private static List<float>? heightBuffer;

    /// <summary>The lines being built.</summary>
    private struct Lines(GuiStyle style, Rect inner, Color tint, Func<string, int, Vector2> measure, int baseSize, List<Piece> pieces, List<int> lineStarts)
    {
        public readonly GuiStyle Style = style;
        public readonly Rect Inner = inner;
        public readonly Color Tint = tint;
        public readonly Func<string, int, Vector2> Measure = measure;
        public readonly int BaseSize = baseSize;
        public readonly List<Piece> Pieces = pieces;
        public readonly List<int> LineStarts = lineStarts;
        public float LineWidth;

        public readonly int LineCount => LineStarts.Count;
        public readonly bool LastLineEmpty => LineStarts[^1] == Pieces.Count;

        public void NewLine()
        {
            LineStarts.Add(Pieces.Count);
            LineWidth = 0;
        }
    }

    /// <summary>One run: each line break starts a new line.</summary>
    private static void AddRun(ref Lines ctx, in RichTextRun run)
    {
        string t = run.Text;
        int start = 0;
        while (true)
        {
            int nl = t.IndexOf('\n', start);
            int end = nl < 0 ? t.Length : nl;
            if (start > 0) ctx.NewLine();
            if (!ctx.Style.WordWrap)
            {
                AddPiece(ref ctx, Slice(t, start, end - start), run);
            }
            else
            {
                // Words with the spaces that follow them, so wrapping never loses a space inside a line.
                int wordStart = start;
                for (int i = start; i < end; i++)
                {
                    if (t[i] != ' ') continue;
                    AddPiece(ref ctx, Slice(t, wordStart, i - wordStart + 1), run);
                    wordStart = i + 1;
                }
                if (wordStart < end) AddPiece(ref ctx, Slice(t, wordStart, end - wordStart), run);
            }
            if (nl < 0) break;
            start = nl + 1;
        }
    }

    private static string Slice(string t, int start, int length)
        => start == 0 && length == t.Length ? t : length == 0 ? "" : t.Substring(start, length);

    private static void AddPiece(ref Lines ctx, string s, in RichTextRun run)
    {
        if (s.Length == 0) return;
        var style = ctx.Style;
        int size = run.Size > 0 ? run.Size : ctx.BaseSize;
        var m = ctx.Measure(s, size);
        if (style.WordWrap && ctx.LineWidth > 0 && ctx.LineWidth + m.X > ctx.Inner.Width && !string.IsNullOrWhiteSpace(s))
            ctx.NewLine();
        if (ctx.LineWidth == 0 && style.WordWrap && ctx.LastLineEmpty && ctx.LineCount > 1 && string.IsNullOrWhiteSpace(s)) return;
        ctx.Pieces.Add(new Piece(s, (run.Color ?? style.TextColor) * ctx.Tint, size, run.Bold, m.X, m.Y));
        ctx.LineWidth += m.X;
    }
}
