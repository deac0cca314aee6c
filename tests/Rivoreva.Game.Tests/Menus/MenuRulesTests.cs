/*
 * Checks small menu rules on their own: which addresses reach the browser, how Escape moves the
 * pause menu and the cursor lock together, and what a store wipe or an exit to the menu leaves
 * behind. Each test describes a tiny scene in code, runs it in a GameHarness and calls components
 * or presses keys, with frames run where the effect needs them. The browser is replaced by a
 * delegate in the static Application.UrlOpener that collects what it is handed. That hook,
 * MouseLock and Prefs are static state, so the tests set the values they depend on after creating
 * the harness.
 */
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Harness;
using Xunit;

namespace Rivoreva.Game.Tests.Menus;

public class MenuRulesTests
{
    [Theory]
    [InlineData("https://rivoreva.example/maker", true)]
    [InlineData("http://example.org/a?b=c d", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:someone@example.org", false)]
    [InlineData("--help", false)]
    [InlineData("steam://run/1", false)]
    [InlineData("", false)]
    [InlineData("https://", false)]
    public void Only_web_addresses_reach_the_browser(string url, bool opened)
    {
        using var game = new GameHarness(new CodeScenes().Scene("s", _ => { }));
        var handed = new List<string>();
        // The opener reports success for whatever it gets, so a false result from OpenURL can only
        // come from OpenURL itself.
        Application.UrlOpener = u => { handed.Add(u); return true; };
        Assert.Equal(opened, Application.OpenURL(url));
        Assert.Equal(opened ? 1 : 0, handed.Count);
        if (!opened) Assert.Contains(game.LogLines, l => l.StartsWith("Not opening", StringComparison.Ordinal));
    }

    [Fact]
    public void Link_buttons_and_the_link_item_open_only_their_own_addresses()
    {
        using var game = new GameHarness(new CodeScenes().Scene("s", s => s.Object("Links", o => o.With<links>().With<URLPere>().With<URLPere2>().With<URLPere3>())));
        game.Load("s");
        var handed = new List<string>();
        Application.UrlOpener = u => { handed.Add(u); return true; };
        var go = game.Find("Links")!;
        go.GetComponent<links>()!.OpenLinkAlpha();
        go.GetComponent<links>()!.OpenLinkBeta();
        go.GetComponent<links>()!.OpenLinkGamma();
        go.GetComponent<URLPere>()!.click();
        go.GetComponent<URLPere2>()!.click();
        go.GetComponent<URLPere3>()!.click();
        // The comparison covers order and count, so a button that opened a second address or its
        // neighbour's would fail here.
        Assert.Equal(new[] { LinkAddresses.ChannelAlpha, LinkAddresses.ChannelBeta, LinkAddresses.ChannelGamma, LinkAddresses.MakerSocial, LinkAddresses.MakerVideo, LinkAddresses.Community }, handed);

        // A link item whose address was changed to something else opens nothing.
        var item = new GameObject("Poster").AddComponent<LinkActive>();
        item.Link = "file:///home";
        item.Pickup(null);
        Assert.Equal(6, handed.Count);
    }

    [Fact]
    public void Escape_twice_shows_and_hides_the_pause_menu_and_leaves_the_cursor_locked()
    {
        using var game = new GameHarness(new CodeScenes().Scene("s", s => s.Object("Pause", o => o.With<GameMenu>())));
        game.Load("s").Frames();
        var menu = game.Get<GameMenu>("Pause");
        // The starting lock is forced to both values, because the first Escape must free the
        // cursor and the second must lock it whatever held before.
        foreach (bool before in new[] { true, false })
        {
            MouseLock.mouseLocked = before;
            game.Input.KeyPress(KeyCode.Escape);
            game.Frames();
            Assert.True(menu.Toggle);
            Assert.False(MouseLock.mouseLocked);
            // One more frame runs before the drawing is read, so the check does not depend on
            // whether the toggle came before or after drawing in the key's frame.
            game.Frames();
            Assert.Contains(game.Gui.LastFrame, d => d.Text == GameMenu.DisconnectText);
            game.Input.KeyPress(KeyCode.Escape);
            game.Frames();
            Assert.False(menu.Toggle);
            Assert.True(MouseLock.mouseLocked);
        }
    }

    [Fact]
    public void Wiping_the_store_brings_the_first_launch_back_and_exit_to_menu_leaves_no_survivor()
    {
        var scenes = new CodeScenes()
            .Scene("mainmenu", s => s.Object("Intro", o => o.With<FirstLaunch>().With<MenuButton>().With<ExitMenu>()))
            .Scene("level", s => s.Object("Floor"));
        using var game = new GameHarness(scenes);
        game.Load("mainmenu").Frames();
        Assert.Equal("first", Prefs.GetString(FirstLaunch.FirstLaunchKey));
        // A second key, apart from the launch flag, shows that the wipe reaches further than the
        // flag.
        Prefs.SetString("user_name", "Kept?");
        game.Get<FirstLaunch>("Intro").SaveDateDelete();
        Assert.False(Prefs.HasKey(FirstLaunch.FirstLaunchKey) || Prefs.HasKey("user_name"));

        // Both ways out must keep the same rule. Intro is looked up inside the call because the
        // first round's exit reloads the menu and the second needs the new object.
        foreach (Action<GameObject> exit in new Action<GameObject>[] { o => o.GetComponent<MenuButton>()!.GoToMenu(), o => o.GetComponent<ExitMenu>()!.exit() })
        {
            var kept = new GameObject("Survivor");
            EngineObject.DontDestroyOnLoad(kept);
            game.Do(() => exit(game.Find("Intro")!));
            game.Frames();
            Assert.Equal("mainmenu", game.SceneName);
            // The scene name was "mainmenu" before the exit too, so this is the check that shows
            // the clean-up. The object named "Harness" is exempt, and destroyed objects are
            // skipped.
            Assert.DoesNotContain(game.World.Objects, o => o.SurvivesSceneLoad && !o.IsDestroyed && o.Name != "Harness");
        }
    }
}
