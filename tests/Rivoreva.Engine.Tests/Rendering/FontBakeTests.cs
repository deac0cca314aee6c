/*
 * Checks that a font baked from file bytes on a worker and then uploaded matches the one raylib
 * loads from the same file. The test takes the display lock, opens a real window, and for three
 * sizes compares metrics, glyph data and atlas rectangles. It then checks that a FontCache still
 * delivers sizes after the prepared ones are dropped. Textures need the window's graphics context,
 * so uploading, loading and unloading all happen while the window is open.
 */
using Rivoreva.Engine;
using Rivoreva.Tests.Shared;
using Xunit;
using RL = Raylib_cs;

namespace Rivoreva.Engine.Tests.Rendering;

[Collection(ProcessWide.Name)]
public class FontBakeTests
{
    /// <summary>The interface font drawn ahead on a worker is, glyph for glyph, the one raylib loads itself.</summary>
    [DisplayFact]
    public void A_font_baked_ahead_is_the_one_raylib_loads()
    {
        // Declared before the window so that it is released after the window has closed.
        using var display = DisplayLock.Take();
        World.CreateNew();
        Log.ToConsole = false;
        Input.State = new InputState();
        Assert.True(GameWindow.TryOpen(320, 200, "Rivoreva test", out var window, out var error), error);
        using (window)
        {
            var path = window!.Renderer.FontPath;
            Skip.If(path is null, "no TrueType font on this system");
            var codepoints = FontCache.Codepoints();
            var data = File.ReadAllBytes(path!);
            foreach (int size in new[] { 12, 20, 48 })
            {
                // The worker has no graphics context, so the bake has to stay in memory and Upload
                // makes the texture. Blocking here, instead of awaiting, keeps the rest on the
                // thread that opened the window.
                var baked = Task.Run(() => FontCache.Bake(data, size)).GetAwaiter().GetResult();
                Assert.NotNull(baked);
                var ahead = FontCache.Upload(baked!, size);
                var loaded = RL.Raylib.LoadFontEx(path!, size, codepoints, codepoints.Length);
                try
                {
                    Assert.Equal((loaded.BaseSize, loaded.GlyphCount, loaded.GlyphPadding, loaded.Texture.Width, loaded.Texture.Height),
                        (ahead.BaseSize, ahead.GlyphCount, ahead.GlyphPadding, ahead.Texture.Width, ahead.Texture.Height));
                    foreach (int cp in codepoints)
                    {
                        var (a, b) = (RL.Raylib.GetGlyphInfo(ahead, cp), RL.Raylib.GetGlyphInfo(loaded, cp));
                        Assert.Equal((b.Value, b.OffsetX, b.OffsetY, b.AdvanceX, b.Image.Width, b.Image.Height, b.Image.Format),
                            (a.Value, a.OffsetX, a.OffsetY, a.AdvanceX, a.Image.Width, a.Image.Height, a.Image.Format));
                        Assert.Equal(RL.Raylib.GetGlyphAtlasRec(loaded, cp), RL.Raylib.GetGlyphAtlasRec(ahead, cp));
                    }
                    const string text = "Новая игра — Settings 1/3";
                    // With a spacing of 0 the measured size comes from the font's own glyph data
                    // alone.
                    Assert.Equal(RL.Raylib.MeasureTextEx(loaded, text, size, 0), RL.Raylib.MeasureTextEx(ahead, text, size, 0));
                }
                finally
                {
                    // Raylib's textures and glyph memory are not garbage collected, so both fonts
                    // are unloaded even when an assertion fails.
                    RL.Raylib.UnloadFont(ahead);
                    RL.Raylib.UnloadFont(loaded);
                }
            }

            // Bakes nothing took give their memory back; a size asked for afterwards is baked then.
            FontCache.DropAhead();
            using var fonts = new FontCache();
            // Size 12 was also baked in the loop above, 96 was not; both must come out with one
            // glyph for each code point.
            foreach (int size in new[] { 12, 96 })
                Assert.Equal(codepoints.Length, fonts.Get(size).GlyphCount);
        }
    }
}
