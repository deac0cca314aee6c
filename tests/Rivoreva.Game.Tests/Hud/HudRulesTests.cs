/*
 * Checks HUD rules in small scenes built by hand: which page is open and whether looking is on,
 * when the HUD shows, what the crosshair draws and how bars and vitals follow their values. Bench
 * wires a HUD, a player manager and a character into the static fields of Velmar, and its Frame
 * feeds a key and steps the world, after which Open reads the result. The drawing tests put a
 * RecordingGui in Gui.Backend before their first frame and read LastFrame. Changes made by a test
 * show in the asserts once a world frame has run.
 */
using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Character;
using Rivoreva.Game.Tests.Harness;
using Xunit;

namespace Rivoreva.Game.Tests.Hud;

public class HudRulesTests
{
    /// <summary>A HUD with its four pages and a playing character with vitals.</summary>
    private sealed class Bench
    {
        public readonly World World = Level.New();
        public readonly CharacterHUDCanvas Hud;
        public readonly PlayerManager Players;
        public readonly CharacterSystem Character;

        public Bench()
        {
            // The HUD component goes on the parent of Root, so hiding Root, which is its Canvas,
            // leaves the component's own object active to react when a character plays again.
            var go = new GameObject("HUD");
            var root = new GameObject("Root");
            root.Transform.SetParent(go.Transform, false);
            var pages = new List<PanelInstance?>();
            foreach (var name in new[] { "Inventory", "InventoryTrade", "Craft", "InGameMenu" })
            {
                // The page is switched off before its PanelInstance is added, so a bench starts
                // with no open page and Open gives an empty string.
                var page = new GameObject(name);
                page.Transform.SetParent(root.Transform, false);
                page.SetActive(false);
                pages.Add(page.AddComponent<PanelInstance>());
            }
            Hud = go.AddComponent<CharacterHUDCanvas>();
            Hud.Pages = pages.ToArray();
            Hud.Canvas = root;
            Velmar.Hud = Hud;
            // The manager must hold the character before the first frame, since the HUD shows its
            // root and takes its vitals from whoever is playing.
            Players = new GameObject("Players").AddComponent<PlayerManager>();
            Velmar.playerManager = Players;
            var body = new GameObject("Character_Salary(Clone)");
            Character = body.AddComponent<PlayerCharacter>();
            body.AddComponent<CharacterLiving>();
            Players.playingCharacter = Character;
            // Looking starts on, as in play, so a case ending in true shows that the lock was kept
            // or came back after the pages closed.
            MouseLock.mouseLocked = true;
        }

        public void Frame(KeyCode press = KeyCode.None)
        {
            // The key goes in before the world steps, so the HUD can read it in that step.
            // BeginFrame follows, so the press does not count again in the next one; "E E" relies
            // on two distinct presses.
            if (press != KeyCode.None) Input.State.KeyPress(press);
            World.Frame(0.02f);
            Input.State.BeginFrame();
        }

        /// <summary>
        /// Names follow the order of Pages, and two open pages would read as "Inventory,Craft", so
        /// comparing with a single name also proves that the others are closed. ActiveSelf ignores
        /// a hidden Root.
        /// </summary>
        public string Open() => string.Join(",", Hud.Pages.Where(p => p!.GameObject.ActiveSelf).Select(p => p!.Name));
    }

    // Each case: keys pressed one frame each (or "Craft" and "Trade" opened by code), then the
    // pages open and whether looking is on.
    [Theory]
    [InlineData("E", "Inventory", false)]
    [InlineData("E E", "", true)]
    [InlineData("Escape", "InGameMenu", false)]
    [InlineData("Escape Escape", "", true)]
    [InlineData("Craft", "Craft", false)]
    [InlineData("E Escape", "", true)]
    [InlineData("Craft Escape", "", true)]
    [InlineData("Trade E", "", true)]
    [InlineData("Escape E", "Inventory", false)]
    public void Open_pages_of_play_free_the_pointer_and_E_and_Escape_open_and_close_them(string steps, string open, bool looking)
    {
        var b = new Bench();
        // One frame without input lets the new components start before the first key arrives.
        b.Frame();
        foreach (var step in steps.Split(' '))
        {
            // A step by code still gets its own frame below, with no key, so the lock can follow
            // the page. In "Trade E" the E closes the trade page and opens nothing in its place,
            // while in "Escape E" it swaps the menu for the inventory.
            if (step == "Craft") b.Hud.OpenPanelByName(CharacterHUDCanvas.CraftPanel);
            else if (step == "Trade") b.Hud.OpenPanelByName(CharacterHUDCanvas.InventoryTradePanel);
            b.Frame(step is "E" ? KeyCode.E : step is "Escape" ? KeyCode.Escape : KeyCode.None);
        }
        Assert.Equal((open, looking), (b.Open(), MouseLock.mouseLocked));
    }

    [Fact]
    public void The_HUD_shows_with_a_playing_character_only_and_takes_up_its_vitals_and_a_second_inventory_toggles()
    {
        var b = new Bench();
        b.Frame();
        Assert.True(b.Hud.Canvas!.ActiveSelf);
        // The test does not set living; the HUD finds it on the playing character during the
        // frame.
        Assert.Same(b.Character.GetComponent<CharacterLiving>(), b.Hud.living);

        var crate = new GameObject("Crate").AddComponent<CharacterInventory>();
        b.Hud.OpenSecondInventory(crate, "Stock");
        b.Frame();
        Assert.Equal(("InventoryTrade", false), (b.Open(), MouseLock.mouseLocked));
        // The same call with the same crate closes the page that it opened before, and the frame
        // after it brings looking back.
        b.Hud.OpenSecondInventory(crate, "Stock");
        b.Frame();
        Assert.Equal(("", true), (b.Open(), MouseLock.mouseLocked));

        b.Players.playingCharacter = null;
        b.Frame();
        Assert.False(b.Hud.Canvas.ActiveSelf);
        Assert.Null(b.Hud.living);
        // Nobody plays: E opens nothing.
        b.Frame(KeyCode.E);
        Assert.Equal("", b.Open());
    }

    [Fact]
    public void The_crosshair_turns_to_the_zoom_sight_and_the_hit_marker_shows_for_a_fifth_of_a_second()
    {
        var w = Level.New();
        var gui = new RecordingGui();
        Gui.Backend = gui;
        var body = new GameObject("Character_Salary(Clone)");
        var fps = body.AddComponent<FPSController>();
        var view = new GameObject("FPSCamera");
        view.Transform.SetParent(body.Transform, false);
        var crosshair = view.AddComponent<Crosshair>();
        (crosshair.CrosshairImg, crosshair.CrosshairZoomImg, crosshair.CrosshairHit) = (new Texture(33, 32), new Texture(128, 128), new Texture(32, 32));
        w.Frame(0.02f);
        // The pointer is free (a page is open): no crosshair.
        Assert.DoesNotContain(gui.LastFrame, d => d.Kind == "texture");
        MouseLock.mouseLocked = true;
        w.Frame(0.02f);
        // The crosshair sits on a child object and has found the controller on the body above it
        // without being given it.
        Assert.Same(fps, crosshair.fpsController);
        var plain = Assert.Single(gui.LastFrame, d => d.Kind == "texture");
        // The odd width of 33 gives a half of 16.5, and the left edge is cut to a whole pixel: on
        // a screen 800 wide, 400 - 16.5 = 383.5 becomes 383.
        Assert.Equal(new Rect((int)(Screen.Width / 2f - 16.5f), Screen.Height / 2 - 16, 33, 32), plain.Rect);
        Assert.Same(crosshair.CrosshairImg, plain.Texture);

        fps.zooming = true;
        crosshair.Hit();
        w.Frame(0.02f);
        // The order counts: the marker is drawn after the sight and so lies over it.
        Assert.Equal([crosshair.CrosshairZoomImg, crosshair.CrosshairHit], gui.LastFrame.Where(d => d.Kind == "texture").Select(d => d.Texture));
        w.Run(0.15f);
        // A second hit restarts the time. The frames so far put the first hit about 0.17 s back,
        // so after 0.15 s more it is 0.32 s old and the marker still shows because of the second.
        // Another 0.1 s makes that one 0.25 s old, past the fifth of a second.
        crosshair.Hit();
        w.Run(0.15f);
        Assert.Contains(gui.LastFrame, d => d.Texture == crosshair.CrosshairHit);
        w.Run(0.1f);
        Assert.DoesNotContain(gui.LastFrame, d => d.Texture == crosshair.CrosshairHit);
    }

    [Fact]
    public void Bars_follow_their_value_and_the_immediate_mode_vitals_draw_icon_bar_and_raw_number()
    {
        var w = Level.New();
        var gui = new RecordingGui();
        Gui.Backend = gui;
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        RectTransform Rect(string name, Vector2 size)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(canvas.Transform, false);
            var r = go.AddComponent<RectTransform>();
            r.SizeDelta = size;
            return r;
        }
        var bar = canvas.AddComponent<ValueBar>();
        (bar.Bar, bar.BarBG, bar.Value, bar.ValueMax) = (Rect("Bar", new Vector2(10, 8)), Rect("BG", new Vector2(200, 8)), 25f, 100f);
        bar.ValueText = Rect("Text", new Vector2(40, 20)).GameObject.AddComponent<Text>();
        w.Frame(0.02f);
        // The width is the share of the background: 25 / 100 × 200 = 50. The height stays at the
        // bar's own 8.
        Assert.Equal(new Vector2(50, 8), bar.Bar.SizeDelta);
        Assert.Equal("25", bar.ValueText.Value);
        bar.CustomText = "a quarter";
        w.Frame(0.02f);
        Assert.Equal("a quarter", bar.ValueText.Value);

        var body = new GameObject("Character_Salary(Clone)");
        var character = body.AddComponent<PlayerCharacter>();
        body.AddComponent<CharacterLiving>();
        var hud = body.AddComponent<CharacterHUD>();
        (hud.Icon_HP, hud.Bg, hud.Bar_Health) = (new Texture(8, 8), new Texture(4, 4), new Texture(4, 4));
        w.Frame(0.02f);
        // HP is set after a first frame, so any value given at start-up comes before the 40.
        character.HP = 40;
        w.Frame(0.02f);
        float h = Screen.Height;
        var draws = gui.LastFrame.ToList();
        Assert.Contains(draws, d => d.Texture == hud.Icon_HP && d.Rect == new Rect(40, h - 65, 50, 50));
        // The bar is as many pixels wide as the raw HP, here 40, with no scaling. Places count
        // from the bottom edge: at a height of 600 the icon spans 535 to 585 and the bar 545 to
        // 575, both centred on 560.
        Assert.Contains(draws, d => d.Texture == hud.Bar_Health && d.Rect == new Rect(100, h - 55, 40, 30));
        Assert.Contains(draws, d => d.Text == "40 %");
        // No textures for food and water: their numbers still show, in their own slots.
        Assert.Contains(draws, d => d.Text == "100 %" && d.Rect.X == 180 + 110);
    }
}
