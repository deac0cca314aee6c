/*
 * Checks rich text markup and text placement without a real font. The markup tests flatten the
 * parsed runs into one string through Show and Hex, so a single expected string covers text, order
 * and colour. The layout tests go through Lay, which places text in a fixed rectangle at (100, 50)
 * using the fake measure Mono, so each expected position can be worked out by hand.
 */
using System.Numerics;
using Rivoreva.Engine;
using Xunit;

namespace Rivoreva.Engine.Tests.Gui;

public class TextTests
{
    /// <summary>
    /// Joins runs with "|" and adds "@" and the hex colour only where a run has its own colour, so
    /// "bold| and |big" shows three runs that set none. Bold and size don't appear in this form and
    /// need checks of their own.
    /// </summary>
    private static string Show(IReadOnlyList<RichTextRun> runs)
        => string.Join("|", runs.Select(r => r.Color is { } c ? $"{r.Text}@{Hex(c)}" : r.Text));

    private static string Hex(Color c)
    {
        // Alpha is written only when it is not 255: lime gives 00FF00, while #ff000080 gives
        // FF000080.
        var (r, g, b, a) = c.ToBytes();
        return a == 255 ? $"{r:X2}{g:X2}{b:X2}" : $"{r:X2}{g:X2}{b:X2}{a:X2}";
    }

    [Theory]
    [InlineData("plain text", "plain text")]
    [InlineData("Key <color=lime>x 3</color>", "Key |x 3@00FF00")]
    [InlineData("a <color='#FF9900'>knife</color> b", "a |knife@FF9900| b")]
    [InlineData("<color=#ff000080>half</color>", "half@FF000080")]
    [InlineData("<color=\"cyan\">c</color>", "c@00FFFF")]
    [InlineData("<color=red>r<color=blue>b</color>r</color>", "r@FF0000|b@0000FF|r@FF0000")]
    [InlineData("<b>bold</b> and <size=30>big</size>", "bold| and |big")]
    [InlineData("<color=nocolor>x</color>", "<color=nocolor>x</color>")]      // unknown colour: literal
    [InlineData("<blink>x</blink>", "<blink>x</blink>")]                      // unknown tag: literal
    [InlineData("<color=red>never closed", "<color=red>never closed")]        // unclosed: literal
    [InlineData("stray </color> close", "stray </color> close")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0")]
    [InlineData("Привет <color=orange>мир</color>", "Привет |мир@FFA500")]
    public void Markup_splits_into_coloured_runs_and_anything_unknown_stays_literal(string text, string expected)
    {
        Assert.Equal(expected, Show(RichText.Parse(text)));
    }

    [Fact]
    public void Strip_gives_the_visible_text_and_sizes_and_weights_are_kept()
    {
        Assert.Equal("Knife x 2", RichText.Strip("Knife <color=lime>x 2</color>"));
        var runs = RichText.Parse("<b>a</b><size=30>b</size>");
        Assert.True(runs[0].Bold);
        Assert.Equal(30, runs[1].Size);
    }

    /// <summary>
    /// Each character is 10 wide whatever the size, and the height is the font size, so "hello" at
    /// size 20 measures 50 by 20.
    /// </summary>
    private static readonly Func<string, int, Vector2> Mono = (s, size) => new Vector2(s.Length * 10f, size);

    private static List<PlacedText> Lay(string text, TextAnchor anchor, bool wrap = false, float width = 200)
    {
        var style = new GuiStyle { Alignment = anchor, FontSize = 20, WordWrap = wrap, Padding = new RectOffset(0, 0, 0, 0), TextColor = Color.White };
        var list = new List<PlacedText>();
        TextLayout.Layout(new Rect(100, 50, width, 100), text, style, Color.White, Mono, list);
        return list;
    }

    /// <summary>
    /// The free space is 200 - 50 = 150 across and 100 - 20 = 80 down. Centring adds half of each,
    /// giving 175 and 90; the lower right adds all of it, giving 250 and 130.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 100f, 50f)]
    [InlineData(TextAnchor.MiddleCenter, 175f, 90f)]
    [InlineData(TextAnchor.LowerRight, 250f, 130f)]
    [InlineData(TextAnchor.MiddleLeft, 100f, 90f)]
    public void Text_is_placed_by_its_alignment(TextAnchor anchor, float x, float y)
    {
        var p = Lay("hello", anchor).Single();
        Assert.Equal(new Vector2(x, y), p.Position);
    }

    [Fact]
    public void Wrapping_breaks_between_words_and_line_breaks_always_break()
    {
        // A line may arrive as several pieces, so pieces with the same Y are joined again, and the
        // space left at the break is trimmed.
        var lines = Lay("one two three four", TextAnchor.UpperLeft, wrap: true, width: 100)
            .GroupBy(p => p.Position.Y).Select(g => string.Concat(g.Select(p => p.Text)).TrimEnd()).ToList();
        // Ten characters fit in 100: "one two three" needs 130 and breaks, while "three four" is
        // exactly 100 and must still fit.
        Assert.Equal(new[] { "one two", "three four" }, lines);

        var broken = Lay("a\nb", TextAnchor.UpperLeft);
        Assert.Equal(new[] { 50f, 70f }, broken.Select(p => p.Position.Y));
    }

    [Fact]
    public void Runs_keep_their_colours_in_a_line()
    {
        var pieces = Lay("Key <color=lime>x 3</color>", TextAnchor.UpperLeft);
        Assert.Equal(new[] { "Key ", "x 3" }, pieces.Select(p => p.Text));
        Assert.Equal(Color.White, pieces[0].Color);
        Assert.Equal(new Color(0, 1, 0, 1), pieces[1].Color);
        // "Key " with its space is 4 characters, so the second run starts at 100 + 40.
        Assert.Equal(140f, pieces[1].Position.X);
    }
}
