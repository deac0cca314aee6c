/*
 * Tests the immediate-mode interface: controls are called anew in each frame and answer from the
 * pointer, keys and wheel of that frame. Most tests pass a drawing function to Frame, which sets
 * the input, clears the recording backend and runs one interface frame; they then check the
 * controls' return values or what the backend recorded. Tests that hold a button, type or scroll
 * run the same steps by hand, because Frame has no place for that input. The constructor creates a
 * new world before it sets input and interface state, which belong to the current world.
 */
using System.Numerics;
using Rivoreva.Engine;
using Xunit;
using G = Rivoreva.Engine.Gui;

namespace Rivoreva.Engine.Tests.Gui;

public class GuiTests
{
    private readonly RecordingGuiBackend backend = new();

    public GuiTests()
    {
        World.CreateNew();
        Log.ToConsole = false;
        Input.State = new InputState();
        G.Reset();
        G.Backend = backend;
    }

    /// <summary>One interface frame with the pointer at <paramref name="pointer"/>, pressed this frame when <paramref name="press"/>.</summary>
    private void Frame(Vector2 pointer, bool press, Action draw)
    {
        // Input starts its new frame before the button changes, so that a press counts as made in
        // this frame. Calling KeyDown for a button already down is no new press.
        Input.State.BeginFrame();
        Input.State.MovePointer(pointer);
        if (press) Input.State.KeyDown(KeyCode.Mouse0);
        else Input.State.KeyUp(KeyCode.Mouse0);
        // Leaves the backend with this frame's calls alone, so tests can search them without
        // meeting earlier frames.
        backend.Clear();
        G.BeginFrame();
        draw();
        G.EndFrame();
    }

    [Fact]
    public void A_button_is_clicked_in_the_frame_the_pointer_goes_down_on_it()
    {
        var rect = new Rect(100, 100, 200, 50);
        var clicks = new List<bool>();
        Frame(new Vector2(150, 120), false, () => clicks.Add(G.Button(rect, "Resume")));
        Frame(new Vector2(150, 120), true, () => clicks.Add(G.Button(rect, "Resume")));
        Frame(new Vector2(150, 120), true, () => clicks.Add(G.Button(rect, "Resume"))); // still held
        // The button has to be released here, or the next frame would be a held button and not a
        // press elsewhere.
        Frame(new Vector2(50, 50), false, () => clicks.Add(G.Button(rect, "Resume")));
        Frame(new Vector2(50, 50), true, () => clicks.Add(G.Button(rect, "Resume")));   // pressed elsewhere
        Assert.Equal(new[] { false, true, false, false, false }, clicks);
        Assert.Contains("Resume", backend.Texts);
    }

    [Theory]
    [InlineData(0, 1, "top")]     // higher depth wins although it is drawn first
    [InlineData(1, 0, "bottom")]
    [InlineData(0, 0, "top")]     // same depth: the later one is on top
    public void Only_the_topmost_button_under_the_pointer_takes_the_press(int bottomDepth, int topDepth, string winner)
    {
        var hits = new List<string>();
        void Draw()
        {
            // Drawn in this order each frame; "top" overlaps "bottom" at the pointer.
            G.Depth = topDepth;
            // "top" is called before "bottom" when the depths differ and after it when they are
            // equal, so call order can decide only in the equal case.
            if (topDepth != bottomDepth && G.Button(new Rect(50, 50, 100, 100), "top")) hits.Add("top");
            G.Depth = bottomDepth;
            if (G.Button(new Rect(0, 0, 100, 100), "bottom")) hits.Add("bottom");
            G.Depth = topDepth;
            if (topDepth == bottomDepth && G.Button(new Rect(50, 50, 100, 100), "top")) hits.Add("top");
        }
        // The point lies in both rectangles, 0..100 and 50..150, so both buttons could claim the
        // press.
        var p = new Vector2(75, 75);
        Frame(p, false, Draw); // the layout of one frame decides who is on top
        Frame(p, true, Draw);
        Assert.Equal(new[] { winner }, hits);
    }

    [Fact]
    public void Drawing_replays_by_depth_keeping_call_order_within_a_depth()
    {
        // Another interface layer (a canvas) adds its drawing at the end of the frame.
        void Canvas()
        {
            G.Depth = 2;
            G.Label(new Rect(0, 0, 100, 20), "canvas front");
            G.Depth = 0;
            G.Label(new Rect(0, 0, 100, 20), "canvas hud");
        }
        G.Drawing += Canvas;
        try
        {
            Frame(Vector2.Zero, false, () =>
            {
                G.Depth = 1;
                G.Label(new Rect(0, 0, 100, 20), "fade");
                G.Depth = 0;
                G.Label(new Rect(0, 0, 100, 20), "hud1");
                G.Label(new Rect(0, 0, 100, 20), "hud2");
                G.Depth = -1;
                G.Label(new Rect(0, 0, 100, 20), "back");
            });
        }
        finally
        {
            G.Drawing -= Canvas;
        }
        // Depths are replayed in ascending order, so higher ones end up on top. Depth 0 keeps its
        // call order, with the canvas label last, while "canvas front" moves to the end although
        // it was called before "canvas hud".
        Assert.Equal(new[] { "back", "hud1", "hud2", "canvas hud", "fade", "canvas front" }, backend.Texts);
    }

    [Fact]
    public void Disabled_controls_ignore_the_pointer_and_colour_tints_what_is_drawn()
    {
        bool clicked = false;
        Frame(new Vector2(10, 10), false, () => { });
        Frame(new Vector2(10, 10), true, () =>
        {
            G.Enabled = false;
            clicked = G.Button(new Rect(0, 0, 50, 50), "x");
            // Enabled again before drawing, so that the colour below is the one thing that affects
            // the texture.
            G.Enabled = true;
            G.Color = new Color(1, 1, 1, 0.5f);
            G.DrawTexture(new Rect(0, 0, 10, 10), Texture.Solid(Color.White));
        });
        Assert.False(clicked);
        // Last picks the texture drawn by the test, whatever the button may have drawn before it.
        // White with a tint alpha of 0.5 gives 0.5.
        Assert.Equal(0.5f, backend.Calls.Last(c => c.Kind == "texture").Color.A, 3);
    }

    [Fact]
    public void Groups_offset_and_clip_their_contents()
    {
        var clicks = new List<string>();
        void Draw()
        {
            G.BeginGroup(new Rect(200, 100, 100, 100));
            if (G.Button(new Rect(10, 10, 50, 30), "inside")) clicks.Add("inside");
            if (G.Button(new Rect(90, 10, 50, 30), "cut")) clicks.Add("cut");
            G.EndGroup();
        }
        // x 215 is 15 within the group and "inside" covers 10..60 there, so this press hits it.
        Frame(new Vector2(215, 115), true, Draw);
        Frame(new Vector2(215, 115), false, Draw);
        // "cut" covers 290..340 on screen, but the group ends at 300: a pointer at 320 is over the
        // button and outside the clip, so it must not count.
        Frame(new Vector2(320, 115), true, Draw); // on the part of "cut" outside the group
        Assert.Equal(new[] { "inside" }, clicks);
        var inside = backend.Calls.First(c => c.Kind == "text" && c.Text == "inside");
        // Recorded in screen coordinates: the group's corner (200, 100) plus (10, 10) gives (210,
        // 110).
        Assert.Equal(new Rect(210, 110, 50, 30), inside.Rect);
        Assert.Equal(new Rect(200, 100, 100, 100), inside.Clip);
    }

    [Fact]
    public void Scroll_views_move_their_contents_and_the_wheel_scrolls_within_bounds()
    {
        var scroll = new Vector2(0, 50);
        string? clicked = null;
        void Draw()
        {
            scroll = G.BeginScrollView(new Rect(100, 100, 200, 100), scroll, new Rect(0, 0, 180, 400));
            for (int i = 0; i < 10; i++)
                if (G.Button(new Rect(0, i * 40, 180, 35), $"row{i}")) clicked = $"row{i}";
            G.EndScrollView();
        }
        // Row 2 sits at content y 80..115, on screen at 100 + 80 - 50 = 130.
        Frame(new Vector2(150, 140), false, Draw);
        // The pointer's y of 140 is content y 140 - 100 + 50 = 90, within row 2.
        Frame(new Vector2(150, 140), true, Draw);
        Assert.Equal("row2", clicked);
        Assert.Equal(new Rect(100, 130, 180, 35), backend.Calls.First(c => c.Text == "row2").Rect);

        Input.State.BeginFrame();
        Input.State.AddScroll(-100); // far down: stops at the end of the content
        G.BeginFrame(); Draw(); G.EndFrame();
        // The furthest offset is content height less view height, 400 - 100 = 300.
        Assert.Equal(300f, scroll.Y);
        Input.State.BeginFrame();
        Input.State.AddScroll(1);
        G.BeginFrame(); Draw(); G.EndFrame();
        // One unit of wheel in the positive direction goes back by 30, from 300 to 270.
        Assert.Equal(270f, scroll.Y);
    }

    [Fact]
    public void A_text_field_takes_the_keyboard_when_pressed_and_edits_its_text()
    {
        string name = "Play";
        string other = "";
        void Draw()
        {
            name = G.TextField(new Rect(0, 0, 200, 30), name, 8);
            other = G.TextField(new Rect(0, 50, 200, 30), other);
        }
        // Sends characters without touching the mouse button, so typing neither presses nor
        // releases anything.
        void Type(string s)
        {
            Input.State.BeginFrame();
            foreach (char c in s) Input.State.Type(c);
            G.BeginFrame(); Draw(); G.EndFrame();
        }

        Type("x");
        Assert.Equal("Play", name); // not focused yet
        Frame(new Vector2(10, 10), true, Draw);
        // The focused field is known by its index in call order, from 0; -1 means none, as checked
        // at the end.
        Assert.Equal(0, G.FocusedTextField);
        // "Play" grows to "Player", the two \b take "er" off again, and "er O" makes "Player O"
        // with 8 characters; the remaining "neee" is dropped.
        Type("er\b\ber Oneee");
        Assert.Equal("Player O", name); // capped at 8 characters
        // The two \b remove "O" and the space; the tab must not end up in the text.
        Type("\b\b\t");
        Assert.Equal("Player", name);

        // Releases the button, which is still down from the first press, so that the next frame
        // counts as a new press.
        Frame(new Vector2(10, 60), false, Draw);
        Frame(new Vector2(10, 60), true, Draw); // the second field takes the keyboard
        Type("Ann");
        Assert.Equal("Player", name);
        Assert.Equal("Ann", other);

        Frame(new Vector2(600, 600), false, Draw);
        Frame(new Vector2(600, 600), true, Draw); // a press elsewhere
        Type("!");
        Assert.Equal(-1, G.FocusedTextField);
        Assert.Equal("Ann", other);
    }

    [Fact]
    public void Toggles_flip_and_sliders_follow_the_pointer_while_held()
    {
        bool on = false;
        float level = 3;
        void Draw()
        {
            on = G.Toggle(new Rect(0, 0, 100, 20), on, "fps");
            level = G.HorizontalSlider(new Rect(0, 100, 212, 20), level, 1, 5);
        }
        Frame(new Vector2(5, 5), true, Draw);
        Assert.True(on);
        // A toggle flips once per press, so the button is released before it is pressed again.
        Frame(new Vector2(5, 5), false, Draw);
        Frame(new Vector2(5, 5), true, Draw);
        Assert.False(on);

        Frame(new Vector2(106, 110), false, Draw);
        // The slider is 212 wide, and the test takes 6 in from either end, x 6 and x 206, as the
        // places for the range's ends 1 and 5.
        Frame(new Vector2(6, 110), true, Draw); // press at the left end
        Assert.Equal(1f, level);
        Input.State.MovePointer(new Vector2(206, 110)); // drag to the right end while held
        Input.State.BeginFrame();
        G.BeginFrame(); Draw(); G.EndFrame();
        Assert.Equal(5f, level);
    }

    [Fact]
    public void Repeat_buttons_answer_every_frame_they_are_held()
    {
        int count = 0;
        void Draw() { if (G.RepeatButton(new Rect(0, 0, 50, 50), "+")) count++; }
        Frame(new Vector2(10, 10), true, Draw);
        // Input moves on a frame with no KeyUp, so the button counts as held. The press and this
        // frame make 2; the released frame adds nothing.
        Input.State.BeginFrame();
        G.BeginFrame(); Draw(); G.EndFrame();
        Frame(new Vector2(10, 10), false, Draw);
        Assert.Equal(2, count);
    }

    [Fact]
    public void Pictures_keep_their_aspect_when_asked()
    {
        var wide = new Texture(200, 100);
        Frame(Vector2.Zero, false, () =>
        {
            G.DrawTexture(new Rect(0, 0, 100, 100), wide, ScaleMode.ScaleToFit);
            G.DrawTexture(new Rect(0, 0, 100, 100), wide, ScaleMode.StretchToFill);
        });
        var rects = backend.Calls.Where(c => c.Kind == "texture").Select(c => c.Rect).ToList();
        // Fitting 200 × 100 into 100 × 100 scales by 0.5 to 100 × 50, and the 50 left over in
        // height is split evenly, so y is 25.
        Assert.Equal(new Rect(0, 25, 100, 50), rects[0]);
        Assert.Equal(new Rect(0, 0, 100, 100), rects[1]);
    }

    [Fact]
    public void Interface_calls_work_without_a_host_frame()
    {
        // Headless runs without a renderer: the first call of a frame starts the interface frame.
        G.Backend = null;
        var go = new GameObject("menu").AddComponent<MenuProbe>();
        Input.State.MovePointer(new Vector2(10, 10));
        // Gives the button one frame under the pointer without a press; the click is expected in
        // the next frame.
        World.Current.Frame(1f / 60f);
        Input.State.BeginFrame();
        Input.State.KeyDown(KeyCode.Mouse0);
        World.Current.Frame(1f / 60f);
        Assert.Equal(1, go.Clicks);
    }

    private sealed class MenuProbe : Component
    {
        public int Clicks;

        /// <summary>
        /// Called by the world's Frame, without BeginFrame or EndFrame from the test; a click adds
        /// one to Clicks.
        /// </summary>
        protected internal override void OnGUI()
        {
            if (G.Button(new Rect(0, 0, 100, 40), "Start")) Clicks++;
        }
    }
}
