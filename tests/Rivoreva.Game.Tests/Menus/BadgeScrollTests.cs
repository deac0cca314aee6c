/*
 * Loads the main menu, saves a given number of characters and checks, in screen coordinates, how
 * the list of their badges scrolls. The intro is clicked away and the characters are created
 * before the page opens; then the wheel turns to the end and back, and badge rectangles are
 * compared with the view's after each trip. Two characters fit the view and twelve do not, so the
 * same steps cover a list that stays put and one that moves.
 */
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Harness;
using Xunit;
using static Rivoreva.Game.Tests.Menus.MenuClicks;

namespace Rivoreva.Game.Tests.Menus;

/// <summary>The menu's list of saved characters, longer or shorter than its view.</summary>
public class BadgeScrollTests
{
    private const string View = "MenuCanvas/LoadCharacter/BadgeView";

    [Theory]
    [InlineData(2, false)]
    [InlineData(12, true)]
    public void The_list_starts_at_its_first_badge_and_the_wheel_reaches_the_last_of_a_long_one(int characters, bool scrolls)
    {
        using var game = new GameHarness(MenuClicks.Content());
        Prefs.Store = new MemoryPrefsStore();
        game.Load("mainmenu").Frames();
        foreach (var slide in new[] { "Slide1", "Slide2", "Slide3" }) Click(game, $"IntroCanvas/{slide}");
        for (int i = 0; i < characters; i++) Assert.True(Velmar.characterManager!.CreateCharacter($"C{i:00}"));
        game.Find<MainMenuManager>()!.OpenPanelByName("LoadCharacter");
        Assert.True(PageShown(game, "LoadCharacter"));
        game.Frames(2);

        var view = Element(game, View).ScreenRect;
        // Looks the badge up again on each call, so the rectangle follows the scrolling, while the
        // view's is taken once.
        Rect Badge(int i) => Element(game, $"{View}/Badges/C{i:00}").ScreenRect;
        bool Inside(Rect r) => r.Y >= view.Y - 0.5f && r.YMax <= view.YMax + 0.5f;
        Assert.True(Inside(Badge(0)), $"the first badge {Badge(0)} is out of its view {view}");
        Assert.True(MathF.Abs(Badge(0).Y - view.Y) < 10f, "the first badge is not at the top of the view");
        Assert.Equal(!scrolls, Inside(Badge(characters - 1)));

        // The wheel turned towards the player, over the list, walks down to its end and no further.
        game.Input.MovePointer(Badge(0).Center);
        // Sixty notches, one a frame, are meant to overshoot: a list that did not stop at its end
        // would fail the check on the last badge's lower edge.
        for (int i = 0; i < 60; i++)
        {
            game.Input.AddScroll(-1f);
            game.Frames();
        }
        game.Run(1f);
        Assert.True(Inside(Badge(characters - 1)), $"the last badge {Badge(characters - 1)} is out of its view {view}");
        Assert.Equal(scrolls, !Inside(Badge(0)));
        if (scrolls) Assert.True(MathF.Abs(Badge(characters - 1).YMax - view.YMax) < 10f, "scrolled past the end");

        // And back up to the first.
        game.Input.MovePointer(view.Center);
        for (int i = 0; i < 60; i++)
        {
            game.Input.AddScroll(1f);
            game.Frames();
        }
        game.Run(1f);
        Assert.True(MathF.Abs(Badge(0).Y - view.Y) < 10f, "the wheel did not bring the first badge back");
        Assert.Empty(game.Errors);
    }
}
