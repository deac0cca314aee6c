/*
 * Runs the content folder itself, searched for from the test's base directory, instead of scenes
 * built in code. One test loads the menu and starts the test level from it as a single player; the
 * other runs the content check over the whole folder.
 */
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Harness;
using Xunit;

namespace Rivoreva.Game.Tests.Core;

public class ContentRoadTests
{
    [Fact]
    public void Menu_and_test_level_from_content_play_the_single_player_road()
    {
        var library = new ContentLibrary(ContentLibrary.FindRoot(AppContext.BaseDirectory)!);
        Assert.Empty(library.CheckScene("mainmenu"));
        Assert.Empty(library.CheckScene("testlevel"));
        using var game = new GameHarness(library);
        game.Load("mainmenu").Frames();
        var gm = game.Get<GameManager>("GameManager");
        Assert.True(Velmar.styleManager == game.Get<StyleManager>("GameManager"));
        gm.CreateGame("testlevel", false);
        gm.StartSinglePlayerGame("testlevel");
        game.Frames();
        Assert.Equal("testlevel", game.SceneName);
        Assert.NotNull(game.Find("Marker"));
        Assert.Equal("testlevel", Prefs.GetString("StartScene"));
        Assert.Empty(game.Errors);
    }
}

public class ShippedContentTests
{
    [Fact]
    public void Every_shipped_scene_and_template_is_sound()
    {
        var output = new StringWriter();
        int code = ContentCheck.Run(ContentLibrary.FindRoot(AppContext.BaseDirectory)!, output);
        // The check's written output serves as the failure message, so a failing run shows what it
        // reported.
        Assert.True(code == 0, output.ToString());
    }
}
