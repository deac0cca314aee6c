/*
 * Drives buttons, sliders, an input field, a dropdown and toggles with scripted pointer and typing
 * steps, then checks their values, their events and what was drawn. The first two tests load a
 * scene whose click lists name methods on ClickProbe; the others build their controls in code on a
 * CanvasRig. Each test runs a frame after building and before its first pointer step. A rig step
 * is one frame and a click is two, so events are collected in lists and compared in order.
 */
using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Engine.Tests.Content;
using Xunit;

namespace Rivoreva.Engine.Tests.Canvas;

/// <summary>The calls a click list in content makes.</summary>
internal sealed class ClickProbe : Component
{
    /// <summary>
    /// One line per call in the order they arrive, so a test can check order and arguments
    /// together.
    /// </summary>
    public List<string> Calls = new();

    public void Open(string page) => Calls.Add($"Open {page}");

    public void Count() => Calls.Add("Count");

    /// <summary>
    /// Returns a value to show that a click list can call a method that is not void; the result
    /// goes unused.
    /// </summary>
    public bool TogglePage(string page)
    {
        Calls.Add($"Toggle {page}");
        return true;
    }

    /// <summary>
    /// Takes the number the slider's event passes on, since its entry in the scene writes no
    /// argument.
    /// </summary>
    public void Volume(float v) => Calls.Add($"Volume {v}");
}

public class ControlTests
{
    /// <summary>
    /// Play covers (100, 100) to (300, 150) on screen and Volume (100, 200) to (300, 220); the
    /// tests click by these numbers. The order of Play's calls matters too, as one test edits the
    /// entry at index 2, Count. Just one entry names its Component; the others give only the target
    /// and the method.
    /// </summary>
    private const string MenuScene = """
        objects:
          - name: Menu
            components:
              - type: ClickProbe
          - name: Canvas
            components:
              - type: Canvas
              - type: RectTransform
            children:
              - name: Play
                components:
                  - type: RectTransform
                    AnchorMin: [0, 1]
                    AnchorMax: [0, 1]
                    Pivot: [0, 1]
                    AnchoredPosition: [100, -100]
                    SizeDelta: [200, 50]
                  - type: Image
                  - type: Button
                    OnClick:
                      Calls:
                        - { Target: /Menu, Component: ClickProbe, Method: Open, Argument: LoadCharacter }
                        - { Target: /Menu, Method: TogglePage, Argument: Settings }
                        - { Target: /Menu, Method: Count }
              - name: Volume
                components:
                  - type: RectTransform
                    AnchorMin: [0, 1]
                    AnchorMax: [0, 1]
                    Pivot: [0, 1]
                    AnchoredPosition: [100, -200]
                    SizeDelta: [200, 20]
                  - type: Image
                  - type: Rivoreva.Engine.Slider
                    MaxValue: 10
                    WholeNumbers: true
                    OnValueChanged:
                      Calls:
                        - { Target: /Menu, Method: Volume }
        """;

    [Fact]
    public void A_click_list_set_in_content_calls_its_methods_in_order_then_the_code_listeners()
    {
        using var content = new ContentFixture();
        content.Scene("menu", MenuScene);
        var rig = new CanvasRig();
        rig.World.Source = content.Library();
        Assert.True(rig.World.LoadSceneNow("menu"), string.Join("\n", rig.Errors));
        var probe = GameObject.Find("Menu")!.GetComponent<ClickProbe>()!;
        var button = GameObject.Find("Play")!.GetComponent<Button>()!;
        // Added after the scene's own calls were loaded, and expected to run after them.
        button.OnClick.AddListener(() => probe.Calls.Add("code"));
        rig.Frame();

        rig.Click(150, 120);
        // The second click shows that the whole list runs again, in the same order.
        rig.Click(150, 120);
        Assert.Equal(new[] { "Open LoadCharacter", "Toggle Settings", "Count", "code", "Open LoadCharacter", "Toggle Settings", "Count", "code" }, probe.Calls);

        // The slider's list gets the value where no argument is written.
        probe.Calls.Clear();
        // A third of the way along: 0.33 × 10 = 3.3, which rounds to 3. Press and release share
        // one point, so the value changes once.
        rig.Click(100 + 200 * 0.33f, 210);
        Assert.Equal(new[] { "Volume 3" }, probe.Calls);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_call_naming_a_missing_method_is_refused_by_the_loader_and_skipped_once_at_run_time()
    {
        // In content the name is checked when the scene loads.
        using var content = new ContentFixture();
        // Only the name in the click list changes; the probe still has Count, which the loader can
        // then suggest.
        content.Scene("menu", MenuScene.Replace("Method: Count", "Method: Cuont"));
        content.Scene("good", MenuScene);
        var rig = new CanvasRig();
        rig.World.Source = content.Library();
        Assert.False(rig.World.LoadSceneNow("menu"));
        Assert.Contains(rig.Errors, e => e.Contains("'Cuont'") && e.Contains("did you mean 'Count'"));

        // A list that names a missing method anyway (set from code) logs it once; the other calls run.
        int before = rig.Errors.Count;
        Assert.True(rig.World.LoadSceneNow("good"), string.Join("\n", rig.Errors));
        var play = GameObject.Find("Play")!.GetComponent<Button>()!;
        // Index 2 is the Count entry. Changing it after the load gets past the loader's check,
        // leaving the name to be resolved at the click.
        play.OnClick.Calls[2].Method = "Cuont";
        var probe = GameObject.Find("Menu")!.GetComponent<ClickProbe>()!;
        rig.Frame();
        rig.Click(150, 120);
        rig.Click(150, 120);
        // Two clicks run both good calls each time, while the bad one logs a single error over the
        // two.
        Assert.Equal(new[] { "Open LoadCharacter", "Toggle Settings", "Open LoadCharacter", "Toggle Settings" }, probe.Calls);
        var runtime = rig.Errors.Skip(before).ToList();
        Assert.Contains(runtime, e => e.Contains("'Cuont'"));
        Assert.Single(runtime);
    }

    /// <summary>
    /// The second column is the pressed point as a fraction of the 200-pixel track. The range is 0
    /// to 10 for whole numbers and 0 to 1 otherwise, so 0.94 gives 9.4 and then 9.
    /// </summary>
    [Theory]
    [InlineData(false, 0.26f, 0.26f)]
    [InlineData(true, 0.26f, 3f)]    // 2.6 on a 0..10 range rounds to 3
    [InlineData(true, 0.94f, 9f)]
    [InlineData(true, 1.5f, 10f)]    // beyond the end: the maximum
    public void A_slider_takes_the_pressed_point_whole_numbers_rounded(bool whole, float at, float expected)
    {
        var rig = new CanvasRig();
        var go = rig.Box("Slider", null, 100, 100, 200, 20);
        rig.With<Image>(go);
        var slider = rig.With<Slider>(go, s => { s.WholeNumbers = whole; s.MaxValue = whole ? 10 : 1; });
        rig.Frame();
        // A press has to land on the slider to reach it, so the point is held just inside the
        // right edge, at 299.8 at most.
        rig.Click(100 + 200 * MathF.Min(at, 0.999f), 110);
        // Points past the end can only be reached by dragging. For 1.5 the press at 250 sets 8
        // (7.5 rounded), then the move to 400 must bring the value back to the maximum of 10.
        if (at > 1) { rig.Press(250, 110); rig.Move(100 + 200 * at, 110); rig.Release(100 + 200 * at, 110); }
        Assert.Equal(expected, slider.Value, 3);
    }

    [Fact]
    public void Dragging_a_slider_reports_each_new_value_once_and_moves_its_fill_and_handle()
    {
        var rig = new CanvasRig();
        var go = rig.Box("Slider", null, 100, 100, 200, 20);
        rig.With<Image>(go);
        var fill = rig.Element("Fill", go, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // The fill lies over the slider, so it is kept out of pointer hits.
        rig.With<Image>(fill, i => i.RaycastTarget = false);
        var handle = rig.Element("Handle", go, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(10, 0));
        rig.With<Image>(handle);
        var slider = rig.With<Slider>(go, s =>
        {
            // With a range of 4 over 200 pixels, each whole step is 50 pixels wide.
            s.MaxValue = 4;
            s.WholeNumbers = true;
            s.FillRect = fill.GetComponent<RectTransform>();
            s.HandleRect = handle.GetComponent<RectTransform>();
        });
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        rig.Frame();

        rig.Press(110, 110);                 // 0.05 → 0: no change
        // 175 is the exact half, 0.375 × 4 = 1.5, and goes up to 2. The jump from 210 to 299 skips
        // 3, which is therefore not reported.
        foreach (var x in new[] { 140, 160, 175, 210, 299 }) rig.Move(x, 110);
        rig.Release(299, 110);
        Assert.Equal(new[] { 1f, 2f, 4f }, values);   // 0.2→1, 0.3→1, 0.375→2, 0.55→2, 0.995→4
        rig.Frame();
        LayoutTests.AssertRect(new Rect(100, 100, 200, 20), fill.GetComponent<RectTransform>()!.ScreenRect);
        // At the maximum the handle is centred on the track's right end, 100 + 200 = 300.
        Assert.Equal(300f, handle.GetComponent<RectTransform>()!.ScreenRect.Center.X, 2);

        // Setting the value from code raises the event as well, hence the fourth entry. Half the
        // range fills half the track, 100 pixels.
        slider.SetValue(2);
        rig.Frame();
        LayoutTests.AssertRect(new Rect(100, 100, 100, 20), fill.GetComponent<RectTransform>()!.ScreenRect);
        Assert.Equal(new[] { 1f, 2f, 4f, 2f }, values);
    }

    [Fact]
    public void An_input_field_takes_typing_after_a_click_and_ends_its_edit_on_enter_or_a_click_elsewhere()
    {
        var rig = new CanvasRig();
        var go = rig.Box("Name", null, 100, 100, 300, 40);
        rig.With<Image>(go);
        var textGo = rig.Element("Text", go, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var text = rig.With<Text>(textGo);
        var placeholderGo = rig.Element("Placeholder", go, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var placeholder = rig.With<Text>(placeholderGo, t => t.Value = "Enter a name");
        // The limit is shorter than the text typed below, so the cut can be seen.
        var field = rig.With<InputField>(go, f => { f.TextComponent = text; f.Placeholder = placeholder; f.CharacterLimit = 6; });
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);
        rig.Frame();
        Assert.Contains("Enter a name", rig.Backend.Texts);

        rig.Type("lost");                      // not focused: nothing
        rig.Click(150, 120);
        Assert.True(field.IsFocused);
        rig.Type("Anna");
        // Backspace arrives as a typed character and removes the last letter.
        rig.Type("\b");
        rig.Type("ie-Mae");                    // the limit keeps 6 characters
        Assert.Equal("Annie-", field.Text);
        // Typing is reported once per step, not per letter: the four letters of "Anna" make one
        // change. "Ann" plus "ie-Mae" is cut to "Annie-".
        Assert.Equal(new[] { "Anna", "Ann", "Annie-" }, changes);
        rig.Frame();
        Assert.DoesNotContain("Enter a name", rig.Backend.Texts);

        // Enter ends the edit and is not added to the text.
        rig.Type("\n");
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "Annie-" }, ends);

        rig.Click(150, 120);
        // Focus has returned with the text kept, so this takes the "-" off "Annie-".
        rig.Type("\b");
        rig.Click(600, 600);                   // elsewhere: the edit ends
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "Annie-", "Annie" }, ends);
        // With focus gone, typing must leave the text alone.
        rig.Type("x");
        Assert.Equal("Annie", field.Text);
    }

    [Fact]
    public void A_dropdown_opens_on_click_chooses_the_clicked_option_and_closes_on_a_click_outside()
    {
        var rig = new CanvasRig();
        var go = rig.Box("Quality", null, 100, 100, 200, 30);
        rig.With<Image>(go);
        var captionGo = rig.Element("Label", go, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var caption = rig.With<Text>(captionGo);
        var below = rig.Box("Below", null, 100, 140, 200, 200); // lies under the open list
        rig.With<Image>(below);
        int belowClicks = 0;
        rig.With<Button>(below).OnClick.AddListener(() => belowClicks++);
        // The control ends at y = 130 and the list opens below it in rows of 30, so option i
        // starts at 130 + 30 × i.
        var dropdown = rig.With<Dropdown>(go, d => { d.CaptionText = caption; d.ItemHeight = 30; });
        dropdown.AddOptions(new[] { "Low", "Medium", "High", "Mobile", "Ultra" });
        var chosen = new List<int>();
        dropdown.OnValueChanged.AddListener(chosen.Add);
        rig.Frame();
        Assert.Contains("Low", rig.Backend.Texts);

        rig.Click(150, 115);
        Assert.True(dropdown.IsExpanded);
        rig.Frame();
        // The caption is drawn first and then the five options, which is why "Low" appears twice.
        Assert.Equal(new[] { "Low", "Low", "Medium", "High", "Mobile", "Ultra" }, rig.Backend.Texts);
        Assert.True(rig.Events.IsPointerOverGameObject());

        // The middle of row 2, y = 205, also lies inside the button that spans 140 to 340. The
        // list must take the click, so the button's count stays at zero.
        rig.Click(150, 130 + 2 * 30 + 15);     // the third option, over the button beneath
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(new[] { 2 }, chosen);
        Assert.Equal(0, belowClicks);
        rig.Frame();
        Assert.Equal("High", caption.Value);

        rig.Click(150, 115);
        // Hits neither the list nor the control. The list of choices must not grow when the
        // dropdown closes this way.
        rig.Click(700, 500);                   // outside: closes, nothing chosen
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(new[] { 2 }, chosen);
    }

    [Fact]
    public void A_toggle_flips_on_click_shows_its_mark_and_a_group_keeps_one_on()
    {
        var rig = new CanvasRig();
        var group = rig.With<ToggleGroup>(rig.Root);
        // Builds a 40 × 40 toggle with a green mark. The mark's size of −10 insets it by 5 on each
        // side, and it lets hits through to the toggle's own image.
        Toggle Make(string name, float x, bool on)
        {
            var go = rig.Box(name, null, x, 100, 40, 40);
            rig.With<Image>(go);
            var mark = rig.Element(name + "Mark", go, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-10, -10));
            var img = rig.With<Image>(mark, i => { i.Color = Color.Green; i.RaycastTarget = false; });
            return rig.With<Toggle>(go, t => { t.IsOn = on; t.Graphic = img; t.Group = group; });
        }
        var a = Make("A", 100, true);
        var b = Make("B", 200, false);
        rig.Frame();
        // Green is used only for marks, so one green call means one mark is showing.
        Assert.Single(rig.Backend.Calls, c => c.Color == Color.Green);

        rig.Click(210, 110);
        // Switching B on must switch A off through the group, without A being clicked.
        Assert.Equal((false, true), (a.IsOn, b.IsOn));
        rig.Click(210, 110);                   // the group allows no toggle off
        Assert.Equal((false, true), (a.IsOn, b.IsOn));
        rig.Frame();
        // The mark left is B's: its box starts at 200 and the inset adds 5.
        Assert.Equal(205, Assert.Single(rig.Backend.Calls, c => c.Color == Color.Green).Rect.X);
    }
}
