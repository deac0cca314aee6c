/*
 * Turns text with inline tags into a list of runs, each carrying one combination of colour, size,
 * bold and italic. Parse answers from a shared cache or hands the text to ParseUncached, which
 * works in three passes: TryTag recognises tags, a stack pairs openings with closings, and a last
 * walk cuts the text at the paired tags. Strip joins the runs back into bare text, so it drops
 * just the tags that Parse honours. The cache is static and is touched only under its own lock.
 */
using System.Globalization;
using System.Text;

namespace Rivoreva.Engine;

/// <summary>A piece of label text with one look. Null colour and 0 size mean "the style's".</summary>
public readonly record struct RichTextRun(string Text, Color? Color, int Size, bool Bold, bool Italic);

/// <summary>
/// Markup in interface text: &lt;color=lime&gt;, &lt;color='#FF9900'&gt;, &lt;color=#ff0000ff&gt;,
/// &lt;size=20&gt;, &lt;b&gt;, &lt;i&gt;, each closed by its &lt;/name&gt; and nestable. A tag that
/// is unknown, malformed or never closed is shown as plain text.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = Hex(0x00FFFF), ["black"] = Hex(0x000000), ["blue"] = Hex(0x0000FF), ["brown"] = Hex(0xA52A2A),
        ["cyan"] = Hex(0x00FFFF), ["darkblue"] = Hex(0x0000A0), ["fuchsia"] = Hex(0xFF00FF), ["green"] = Hex(0x008000),
        ["grey"] = Hex(0x808080), ["gray"] = Hex(0x808080), ["lightblue"] = Hex(0xADD8E6), ["lime"] = Hex(0x00FF00),
        ["magenta"] = Hex(0xFF00FF), ["maroon"] = Hex(0x800000), ["navy"] = Hex(0x000080), ["olive"] = Hex(0x808000),
        ["orange"] = Hex(0xFFA500), ["purple"] = Hex(0x800080), ["red"] = Hex(0xFF0000), ["silver"] = Hex(0xC0C0C0),
        ["teal"] = Hex(0x008080), ["white"] = Hex(0xFFFFFF), ["yellow"] = Hex(0xFFFF00),
    };

    private static readonly Dictionary<string, IReadOnlyList<RichTextRun>> cache = new(StringComparer.Ordinal);

    /// <summary>
    /// Splits 0xRRGGBB into channels of 0 to 1 with full alpha: 0xFFA500 gives 1, 165/255 (about
    /// 0.647) and 0.
    /// </summary>
    private static Color Hex(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);

    /// <summary>A colour by name ("lime") or by hex ("#FF9900", "#ff0000ff"), quotes allowed.</summary>
    public static bool TryParseColor(string value, out Color color)
    {
        var v = value.Trim();
        // The length check keeps a lone quote from being sliced; quotes that don't match stay and
        // make the lookup fail.
        if (v.Length >= 2 && (v[0] == '\'' || v[0] == '"') && v[^1] == v[0]) v = v[1..^1].Trim();
        if (named.TryGetValue(v, out color)) return true;
        // Seven characters are # plus six digits, nine are # plus eight; other lengths are refused
        // before the hex parser sees them.
        if (v.StartsWith('#') && (v.Length == 7 || v.Length == 9)) return Color.TryParseHex(v, out color);
        color = default;
        return false;
    }

    /// <summary>The text without its markup, as it reads on screen.</summary>
    public static string Strip(string text)
    {
        if (text is null || !text.Contains('<', StringComparison.Ordinal)) return text ?? "";
        var runs = Parse(text);
        if (runs.Count == 1) return runs[0].Text;
        var sb = new StringBuilder();
        foreach (var r in runs) sb.Append(r.Text);
        return sb.ToString();
    }

    /// <summary>Splits marked-up text into runs (cached: interface text repeats every frame).</summary>
    public static IReadOnlyList<RichTextRun> Parse(string text)
    {
        text ??= "";
        // Untagged text bypasses the cache and gets a fresh one-element array on each call.
        if (text.IndexOf('<', StringComparison.Ordinal) < 0) return new[] { new RichTextRun(text, null, 0, false, false) };
        // Parsing happens inside the lock, so two threads asking for the same new text parse it
        // once. A hit returns the same array to each caller, so treat it as read-only.
        lock (cache)
        {
            if (cache.TryGetValue(text, out var hit)) return hit;
            var runs = ParseUncached(text);
            // Keeps changing text, such as a counter, from growing the cache without end:
            // everything is dropped once it holds more than 1024 entries.
            if (cache.Count > 1024) cache.Clear();
            cache[text] = runs;
            return runs;
        }
    }

    private enum TagKind { Color, Size, Bold, Italic }

    /// <summary>
    /// A class, not a struct: the tag list and the pairing stack must share one object, so that
    /// setting Active through the stack is seen by the final walk.
    /// </summary>
    private sealed class Token
    {
        public int Start, End; // span in the source, End exclusive
        public bool IsTag, Closing, Active;
        public TagKind Kind;
        public Color Color;
        public int Size;
        public Token? Pair;
    }

    private static RichTextRun[] ParseUncached(string text)
    {
        // Find well-formed tags, then pair them; anything unpaired stays literal text.
        var tags = new List<Token>();
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != '<') continue;
            int close = text.IndexOf('>', i + 1);
            // With no '>' ahead, no later '<' can be completed either.
            if (close < 0) break;
            var tok = TryTag(text.AsSpan(i + 1, close - i - 1));
            // Moves on by one character only, so in "<<b>" the second '<' still gets its chance.
            if (tok is null) continue;
            tok.Start = i;
            tok.End = close + 1;
            tags.Add(tok);
            i = close;
        }
        var stack = new List<Token>();
        foreach (var t in tags)
        {
            if (!t.Closing) { stack.Add(t); continue; }
            // A closing tag pairs only with the innermost open one. In "<b><i>x</b>" the open i
            // blocks the match, so all three tags stay literal.
            if (stack.Count > 0 && stack[^1].Kind == t.Kind)
            {
                var open = stack[^1];
                stack.RemoveAt(stack.Count - 1);
                open.Active = t.Active = true;
                open.Pair = t;
                t.Pair = open;
            }
        }

        var runs = new List<RichTextRun>();
        var colors = new List<Color>();
        var sizes = new List<int>();
        int bold = 0, italic = 0;
        var sb = new StringBuilder();
        int pos = 0;
        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new RichTextRun(sb.ToString(), colors.Count > 0 ? colors[^1] : null, sizes.Count > 0 ? sizes[^1] : 0, bold > 0, italic > 0));
            sb.Clear();
        }
        foreach (var t in tags)
        {
            // Leaves pos where it was, so an unpaired tag is copied with the text around it.
            if (!t.Active) continue;
            sb.Append(text, pos, t.Start - pos);
            pos = t.End;
            // Must run before the switch: the text gathered so far belongs to the look in force
            // before this tag. "a<b>c</b>" gives a plain "a", then a bold "c".
            Flush();
            switch (t.Kind)
            {
                case TagKind.Color:
                    // Active tags nest properly, so a closing one removes exactly its partner's
                    // entry and the outer colour applies again.
                    if (t.Closing) colors.RemoveAt(colors.Count - 1); else colors.Add(t.Color);
                    break;
                case TagKind.Size:
                    if (t.Closing) sizes.RemoveAt(sizes.Count - 1); else sizes.Add(t.Size);
                    break;
                case TagKind.Bold:
                    bold += t.Closing ? -1 : 1;
                    break;
                case TagKind.Italic:
                    italic += t.Closing ? -1 : 1;
                    break;
            }
        }
        sb.Append(text, pos, text.Length - pos);
        Flush();
        // Markup around nothing, such as "<b></b>", still yields one empty run, so callers get at
        // least one.
        if (runs.Count == 0) runs.Add(new RichTextRun("", null, 0, false, false));
        return runs.ToArray();
    }

    private static Token? TryTag(ReadOnlySpan<char> inner)
    {
        bool closing = inner.Length > 0 && inner[0] == '/';
        if (closing) inner = inner[1..];
        int eq = inner.IndexOf('=');
        var name = (eq < 0 ? inner : inner[..eq]).Trim();
        var value = eq < 0 ? ReadOnlySpan<char>.Empty : inner[(eq + 1)..].Trim();
        if (closing && eq >= 0) return null;
        TagKind kind;
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Color;
        else if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Size;
        else if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Bold;
        else if (name.Equals("i", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Italic;
        else return null;
        var tok = new Token { IsTag = true, Closing = closing, Kind = kind };
        if (closing) return tok;
        switch (kind)
        {
            case TagKind.Color:
                // A bare "<color>" arrives here with an empty value, which is no colour, and so
                // stays text.
                if (!TryParseColor(value.ToString(), out tok.Color)) return null;
                break;
            case TagKind.Size:
                var v = value.ToString().Trim('\'', '"');
                // Zero is refused because a run's size of 0 means no size was set; numbers too
                // large for an int fail the parse.
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out tok.Size) || tok.Size <= 0) return null;
                break;
            default:
                // Bold and italic take no value, so "<b=1>" is not a tag.
                if (eq >= 0) return null;
                break;
        }
        return tok;
    }
}
