/*
 * Tests the settings components one by one, each in a scene holding only what it needs. The
 * sensitivity and frame rate tests share the Start helper, which fills the store before the scene
 * loads and connects the controls before the first frames run. The quality and blur tests watch
 * engine-wide state such as QualitySettings.Current and BackgroundBlur.Active. The UI helper tests
 * call the pointer handlers directly with events they fill themselves, then compare positions
 * worked out by hand.
 */
using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Harness;
using Xunit;

namespace Rivoreva.Game.Tests.Settings;

public class SensMasterTests
{
    /// <summary>
    /// Returns a running scene with a player, both sliders and the labels connected. The optional
    /// callback writes to the store first, so its entries look like those of an earlier run. The
    /// caller disposes the game.
    /// </summary>
    private static (GameHarness Game, SensMaster Sens, FPSController Player) Start(Action<MemoryPrefsStore>? stored = null)
    {
        var game = new GameHarness(new CodeScenes().Scene("s", s =>
        {
            // 15 is in none of the table's rows, so it shows that a controller was left alone.
            s.Object("Player", o => o.With<FPSController>(f => f.sensitivityX = f.sensitivityY = 15f));
            s.Object("Settings", o => o
                .With<SensMaster>()
                .Child("Slider1", c => c.With<Slider>(sl => { sl.MinValue = 1; sl.MaxValue = 5; sl.WholeNumbers = true; }))
                .Child("Slider2", c => c.With<Slider>(sl => { sl.MinValue = 1; sl.MaxValue = 5; sl.WholeNumbers = true; }))
                .Child("On1", c => c.With<Text>())
                .Child("On2", c => c.With<Text>())
                .Child("Fps", c => c.With<Text>()));
        }));
        stored?.Invoke(game.Store);
        game.Load("s");
        var sens = game.Get<SensMaster>("Settings");
        // The references can only be set once the scene exists. The two frames that follow let the
        // component read the store and bring the controls and the player up to date.
        sens.slider = game.Get<Slider>("Settings/Slider1");
        sens.slider2 = game.Get<Slider>("Settings/Slider2");
        sens.textshow = game.Get<Text>("Settings/On1");
        sens.textshow2 = game.Get<Text>("Settings/On2");
        sens.textfps = game.Get<Text>("Settings/Fps");
        game.Frames(2);
        return (game, sens, game.Get<FPSController>("Player"));
    }

    /// <summary>
    /// Only the whole levels 1 to 5 have an entry. The stored number is kept in sensx even when it
    /// has none, as with 2.5 and 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.15f)]
    [InlineData(2f, 0.25f)]
    [InlineData(3f, 0.4f)]
    [InlineData(4f, 0.5f)]
    [InlineData(5f, 0.6f)]
    [InlineData(2.5f, 15f)] // not a whole level: the controller keeps what it had
    [InlineData(0f, 15f)]
    public void A_stored_level_sets_both_sensitivities_from_the_table(float level, float sensitivity)
    {
        var (game, sens, player) = Start(store => store.Set(SensMaster.SensKey, PrefValue.Of(level)));
        using var _ = game;
        Assert.Equal(level, sens.sensx);
        Assert.Equal((sensitivity, sensitivity), (player.sensitivityX, player.sensitivityY));
        Assert.DoesNotContain(SensMaster.NoKeyText, game.LogLines);
    }

    [Fact]
    public void A_first_run_plays_level_three_says_there_is_no_key_and_stores_nothing_until_a_slider_moves()
    {
        var (game, sens, player) = Start();
        using var _ = game;
        // 0.4 is the table's entry for level 3, which is used without being written to the store.
        Assert.Equal(0.4f, player.sensitivityX);
        Assert.Contains(SensMaster.NoKeyText, game.LogLines);
        Assert.False(Prefs.HasKey(SensMaster.SensKey));

        // The slider is moved silently and its handler called by hand, so the handler runs exactly
        // once.
        sens.slider!.SetValueWithoutNotify(5f);
        sens.Sensitivity(5f);
        game.Frames();
        Assert.Equal(5f, Prefs.GetFloat(SensMaster.SensKey));
        // The two sliders show the same setting, so a change through one has to move the other.
        Assert.Equal(5f, sens.slider2!.Value);
        Assert.Equal(0.6f, player.sensitivityY);

        // The second slider has a handler of its own, which must store under the same key: level 2
        // gives 0.25.
        sens.Sensitivity2(2f);
        game.Frames();
        Assert.Equal((2f, 0.25f), (Prefs.GetFloat(SensMaster.SensKey), player.sensitivityX));
    }

    /// <summary>
    /// The key's presence is the state. Switching on stores 1, switching off deletes the key, and
    /// both labels follow on the next frame.
    /// </summary>
    [Fact]
    public void The_frame_rate_switch_lives_in_the_key_and_shows_on_both_labels()
    {
        var (game, sens, _) = Start();
        using var _g = game;
        Assert.Equal(("OFF", "OFF", false), (sens.textshow!.Value, sens.textshow2!.Value, sens.textfps!.Enabled));
        sens.Showfps();
        game.Frames();
        Assert.Equal(("ON", "ON", true, 1f), (sens.textshow.Value, sens.textshow2.Value, sens.textfps.Enabled, Prefs.GetFloat(SensMaster.ShowFpsKey)));
        sens.Showfps();
        game.Frames();
        Assert.Equal(("OFF", false, false), (sens.textshow.Value, sens.textfps.Enabled, Prefs.HasKey(SensMaster.ShowFpsKey)));
    }

    /// <summary>
    /// Not only the sensitivity goes but also the launch mark, an entry that SensMaster's own
    /// constants do not name here.
    /// </summary>
    [Fact]
    public void Deleting_the_store_brings_back_a_first_launch()
    {
        var (game, sens, _) = Start(store =>
        {
            store.Set(SensMaster.SensKey, PrefValue.Of(5f));
            store.Set("firslaunch", PrefValue.Of(1));
        });
        using var _g = game;
        sens.DeletePrefs();
        Assert.False(Prefs.HasKey(SensMaster.SensKey) || Prefs.HasKey("firslaunch"));
    }
}

/// <summary>
/// Covers the two quality controls, buttons by name and a list by index, and the blur that follows
/// open screens.
/// </summary>
public class QualityAndBlurTests
{
    [Fact]
    public void Quality_buttons_switch_by_name_and_an_unknown_name_changes_nothing()
    {
        using var game = new GameHarness(new CodeScenes().Scene("q", s => s.Object("Q", o => o
            .With<QualityGraphics>()
            .Child("Label", c => c.With<Text>())
            .Child("Low", c => c.With<Button>()))));
        game.Load("q");
        var q = game.Get<QualityGraphics>("Q");
        // Label and button are set between the load and the first frame, so the component finds
        // them when it starts up.
        q.graphicsLabel = game.Get<Text>("Q/Label");
        q.lowButton = game.Get<Button>("Q/Low");
        game.Frames();
        Assert.Equal("Графика: High", q.graphicsLabel.Value);
        q.lowButton.Press();
        Assert.Equal(("Low", "Графика: Low"), (QualitySettings.Current.Name, q.graphicsLabel.Value));
        q.SetGraphicsQuality("Mobile");
        Assert.Equal("Графика: Mobile", q.graphicsLabel.Value);
        // An unknown name must leave both the level and the label at Mobile; changing only one
        // would make the page show a level that is not in use.
        q.SetGraphicsQuality("Potato");
        Assert.Equal(("Mobile", "Графика: Mobile"), (QualitySettings.Current.Name, q.graphicsLabel.Value));
    }

    [Fact]
    public void The_drop_down_lists_every_level_and_switches_with_a_log_line()
    {
        using var game = new GameHarness(new CodeScenes().Scene("q", s => s.Object("D", o => o.With<Dropdown>().With<QualityDropdown>())));
        game.Load("q").Frames();
        var d = game.Get<Dropdown>("D");
        // The options must be in the engine's own order, because the chosen index is used as the
        // quality level: entry 4 is Ultra.
        Assert.Equal(QualitySettings.Names, d.Options.Select(o => o.Text));
        Assert.Equal(QualitySettings.DefaultLevel, d.Value);
        d.SetValue(4);
        Assert.Equal("Ultra", QualitySettings.Current.Name);
        Assert.Contains(QualityDropdown.ChangedText + "Ultra", game.LogLines);
    }

    [Fact]
    public void The_blur_is_on_while_a_screen_is_open_and_the_frame_rate_hides_meanwhile()
    {
        using var game = new GameHarness(new CodeScenes().Scene("b", s =>
        {
            s.Object("Blur", o => o.With<Canvas>().With<BackgroundBlurSource>(b => b.Enabled = false));
            s.Object("Fps");
            // Starts inactive, as an inventory that is closed.
            s.Object(BlurMaster.InventoryName, o => o.SetActive(false));
            s.Object("Master", o => o.With<BlurMaster>());
        }));
        game.Load("b");
        // Taken from the world's full object list, which includes inactive objects.
        var inventory = game.World.Objects.First(o => o.Name == BlurMaster.InventoryName);
        var master = game.Get<BlurMaster>("Master");
        master.fps = game.Find("Fps");
        game.Frames();
        // Found without being set, among inactive objects too; the inventory once it is active.
        Assert.NotNull(master.source);
        Assert.False(BackgroundBlur.Active);

        inventory.SetActive(true);
        // Switching on is given 0.3 s, while switching off further down has to be done within a
        // single frame.
        game.Run(0.3f);
        Assert.Equal((true, true, false), (master.blurOn, BackgroundBlur.Active, master.fps!.ActiveSelf));
        // The source draws under its canvas (a plain dimming in the recorder, which has no blur).
        Assert.Contains(game.Gui.LastFrame, d => d.Kind == "rect" && d.Rect == new Rect(0, 0, 1280, 720));

        inventory.SetActive(false);
        game.Frames();
        Assert.Equal((false, false, true), (master.blurOn, BackgroundBlur.Active, master.fps.ActiveSelf));
    }
}

/// <summary>
/// Covers scrolling, dragging and mesh welding, where the expected numbers follow from simple
/// geometry.
/// </summary>
public class UiHelperTests
{
    /// <summary>
    /// Builds a canvas with a fixed scale factor. Scaling with the screen is off, so positions
    /// depend only on the scale passed in.
    /// </summary>
    private static GameHarness Canvas(Action<GameObject> build, float scale = 1f)
    {
        var game = new GameHarness(new CodeScenes().Scene("c", s => s.Object("Canvas", o =>
        {
            o.With<Canvas>(c => { c.ScaleWithScreenSize = false; c.ConstantScaleFactor = scale; });
            build(o);
        })));
        game.Load("c").Frames();
        return game;
    }

    /// <summary>
    /// A notch moves the target by 20, and the target stays between the viewport height minus the
    /// content height and 0. For content 300 high the end is 100 - 300 = -200, so 50 notches stop
    /// there and not at -1000, while -3 notches stop at 0.
    /// </summary>
    [Theory]
    // content height, wheel notches, expected target (viewport 100 high, content starts at 0)
    [InlineData(60f, 1f, 0f)]   // shorter than the viewport: never moves
    [InlineData(300f, 1f, -20f)]
    [InlineData(300f, 50f, -200f)] // never past the end
    [InlineData(300f, -3f, 0f)]
    public void The_wheel_moves_the_target_by_the_sensitivity_within_the_limits(float contentHeight, float notches, float target)
    {
        using var game = Canvas(o => o.Child("View", v => v
            .With<RectTransform>(r => r.SizeDelta = new Vector2(200, 100))
            .Child("Content", c => c.With<RectTransform>(r => r.SizeDelta = new Vector2(200, contentHeight)))));
        var view = game.Find("Canvas/View")!;
        var scroll = view.AddComponent<MouseWheelScroll>();
        scroll.viewport = view.GetComponent<RectTransform>();
        scroll.content = game.Get<RectTransform>("Canvas/View/Content");
        game.Frames();
        var e = new PointerEventData();
        // Reflection can also use a setter that is not public, which lets the test fill the event
        // without an input system.
        typeof(PointerEventData).GetProperty(nameof(PointerEventData.ScrollDelta))!.SetValue(e, new Vector2(0, notches));
        scroll.OnScroll(e);
        // Beginning a drag must not disturb the target that the wheel has just set.
        scroll.OnBeginDrag(e);
        Assert.Equal(target, scroll.targetY);
        // The content eases towards the target, so it gets two seconds and is compared to one
        // decimal place.
        game.Run(2f);
        Assert.Equal(target, scroll.content.AnchoredPosition.Y, 1);
        // Content that fits the viewport cannot be dragged either, so the drag is not taken up.
        Assert.Equal(contentHeight > 100f, scroll.isDragging);
    }

    [Fact]
    public void A_dragged_button_moves_by_the_pointer_over_the_scale_factor_and_may_spring_back()
    {
        using var game = Canvas(o => o.Child("Button", b => b.With<RectTransform>().With<FlexibleUIButton>(f => f.defaultPosition = new Vector2(10, 20))), scale: 2f);
        var button = game.Get<FlexibleUIButton>("Canvas/Button");
        // The default position is applied when the scene starts, without any drag.
        Assert.Equal(new Vector2(10, 20), button.rectTransform!.AnchoredPosition);
        game.Frames();
        var e = new PointerEventData();
        typeof(PointerEventData).GetProperty(nameof(PointerEventData.Delta))!.SetValue(e, new Vector2(40, -10));
        button.OnDrag(e);
        // The pointer moves in screen pixels and the button in canvas units, so the movement is
        // halved at scale 2: 10 + 40 / 2 = 30 and 20 - 10 / 2 = 15.
        Assert.Equal(new Vector2(30, 15), button.rectTransform.AnchoredPosition);
        button.OnEndDrag(e);
        Assert.Equal(new Vector2(30, 15), button.rectTransform.AnchoredPosition);
        // Until this is set, letting go leaves the button where it was dropped; from here on a
        // release returns it to its default position.
        button.resetOnRelease = true;
        button.OnEndDrag(e);
        Assert.Equal(new Vector2(10, 20), button.rectTransform.AnchoredPosition);
    }

    [Fact]
    public void The_mesh_welder_makes_a_cube_of_eight_corners()
    {
        using var game = new GameHarness(new CodeScenes().Scene("m", s => s.Object("Box", o => o.With<MeshFilter>(f => f.SharedMesh = Meshes.Box()))));
        game.Load("m").Frames();
        var source = game.Get<MeshFilter>("Box").SharedMesh!;
        // Six faces with four vertices each make 24, so every corner of the box exists three
        // times.
        Assert.Equal(24, source.VertexCount);
        // The welding happens while the component is added, so no frame is needed before the
        // result is read.
        game.Find("Box")!.AddComponent<MeshOptimizer>();
        var welded = game.Get<MeshFilter>("Box").SharedMesh!;
        // Merging equal positions leaves 8 corners but keeps all 12 triangles, two for each face.
        // The filter now holds a different mesh, which is why it is fetched again above.
        Assert.Equal((8, 12, source.Name + "_Optimized"), (welded.VertexCount, welded.TriangleCount, welded.Name));
    }
}
