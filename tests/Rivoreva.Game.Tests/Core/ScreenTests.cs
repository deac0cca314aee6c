/*
 * Tests the two screen-level components: FadeComponent, which draws a full-screen texture with an
 * easing opacity, and CursorVisibilityController, which frees or locks the cursor. Both are placed
 * in scenes built in code and stepped frame by frame through a GameHarness. Results are read from
 * the component, from the recorded interface draws and from the static Gui and Cursor state.
 */
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Harness;
using Xunit;

namespace Rivoreva.Game.Tests.Core;

public class FadeTests
{
    private static readonly Texture Black = Texture.Solid(new Color(0, 0, 0));

    private static (GameHarness Game, FadeComponent Fade, GameObject Loader) Start(Texture? bg, float alpha = 0f)
    {
        GameObject? loaderAsset = null;
        var scenes = new CodeScenes().Scene("fade", s =>
        {
            loaderAsset = s.Object("Loader");
            // Off from the start, so a loader found active later was switched on by the fade
            // component.
            loaderAsset.SetActive(false);
            s.Object("Fade", o => o.With<FadeComponent>(f =>
            {
                f.BG = bg;
                f.Alpha = alpha;
                f.loader = loaderAsset;
            }));
        });
        var game = new GameHarness(scenes);
        game.Load("fade").Frames();
        var fade = game.Get<FadeComponent>("Fade");
        // The loader is read back from the loaded component, so tests look at the very object it
        // switches.
        return (game, fade, fade.loader!);
    }

    [Theory]
    [InlineData(1f, 4.5f, 4.6f)]
    [InlineData(0.5f, 9.1f, 9.25f)] // half the rate, twice the time
    public void Fade_out_closes_a_share_of_the_gap_each_frame_and_stops_drawing_below_one_percent(
        float delay, float stillShown, float gone)
    {
        var (game, fade, _) = Start(Black);
        // A variable from a deconstructed tuple cannot be declared with using, so a second one
        // takes over disposal.
        using var _game = game;
        // The default rate is tested through the two-argument call, which must keep the same
        // timing as a rate of 1.
        if (delay == 1f) fade.Fade(1, 0);
        else fade.Fade(1, 0, delay);

        game.Run(stillShown);
        // At rate 1 the opacity after 4.5 s is about e^-4.5, or 0.011, just above the 0.01 limit;
        // by 4.6 s it is just below.
        Assert.InRange(fade.Alpha, 0.01f, 0.02f);
        var draw = Assert.Single(game.Gui.LastFrame);
        Assert.Equal(("texture", 1, new Rect(0, 0, 1280, 720)), (draw.Kind, draw.Depth, draw.Rect));
        Assert.Same(Black, draw.Texture);
        Assert.Equal(new Color(1, 1, 1, fade.Alpha), draw.Tint);
        // Drawing sets its own depth and tint, and must put both back so that later interface
        // drawing is not affected.
        Assert.Equal(0, Gui.Depth);
        Assert.Equal(Color.White, Gui.Color);

        game.Run(gone - stillShown);
        Assert.True(fade.Alpha < 0.01f);
        Assert.Empty(game.Gui.LastFrame);
    }

    [Theory]
    [InlineData(1000f, 1f)] // rate × frame time past 1: straight to the target
    [InlineData(-5f, 0f)] // a negative rate holds still
    public void Easing_rate_is_clamped_per_frame(float delay, float after)
    {
        var (game, fade, _) = Start(Black);
        using var _game = game;
        fade.Fade(0, 1, delay);
        game.Frames();
        // Starting at 0 with target 1, an unclamped step of 1000 would overshoot far past 1 and
        // one of -5 would go below 0.
        Assert.Equal(after, fade.Alpha);
    }

    [Fact]
    public void Designer_opacity_is_kept_until_a_fade_is_asked_for()
    {
        var (game, fade, _) = Start(Black, alpha: 1f);
        using var _game = game;
        game.Run(1f);
        // The target must start from the designer's value too; a target of 0 would ease the
        // opacity away within this second.
        Assert.Equal(1f, fade.alphaTarget);
        Assert.Equal(1f, fade.Alpha);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)] // without a fade texture nothing at all happens
    public void Loader_switches_on_while_a_scene_is_loading(bool withBg, bool loading, bool loaderOn)
    {
        var (game, _, loader) = Start(withBg ? Black : null, alpha: 1f);
        using var _game = game;
        // The load is only requested. No frame runs afterwards, so it is still pending while the
        // interface pass is driven by hand below.
        if (loading) Scenes.Load("fade");
        game.Gui.Draws.Clear();
        Gui.BeginFrame();
        game.World.DrawInterface();
        Gui.EndFrame();

        Assert.Equal(loaderOn, loader.ActiveSelf);
        Assert.Equal(withBg, game.Gui.Draws.Count == 1);
    }
}

public class CursorTests
{
    [Fact]
    public void Cursor_is_free_and_shown_exactly_while_a_watched_object_is_active()
    {
        var scenes = new CodeScenes().Scene("menu", s =>
        {
            var pause = s.Object("Pause");
            pause.SetActive(false);
            var panel = s.Object("Panel");
            var hud = s.Object("Hud");
            hud.SetActive(false);
            hud.Child("Inventory");
            // The list deliberately holds a null entry, which must be skipped, and a child whose
            // parent is inactive.
            s.Object("Cursor", o => o.With<CursorVisibilityController>(c =>
                c.watchObjects = new GameObject?[] { pause, null, panel, hud.Transform.GetChild(0).GameObject }));
        });
        using var game = new GameHarness(scenes);
        game.Load("menu");
        var panel = game.Find("Panel")!;
        panel.SetActive(false);
        var cursor = game.Get<CursorVisibilityController>("Cursor");

        void Expect(bool free)
        {
            Assert.Equal(free, Cursor.Visible);
            Assert.Equal(free ? CursorLockMode.None : CursorLockMode.Locked, Cursor.LockState);
        }

        game.Frames();
        Expect(free: false);

        cursor.watchObjects[0]!.SetActive(true);
        game.Frames();
        Expect(free: true);

        cursor.watchObjects[0]!.SetActive(false);
        game.Frames();
        Expect(free: false);

        // Active itself, but under an inactive parent: not active in the scene.
        Assert.True(cursor.watchObjects[3]!.ActiveSelf);
        game.Frames();
        Expect(free: false);

        panel.SetActive(true);
        game.Frames();
        Expect(free: true);
        // The watch list still refers to the destroyed panel, which must count as inactive rather
        // than keep the cursor free.
        EngineObject.Destroy(panel);
        game.Frames(2);
        Expect(free: false);
    }
}
