/*
 * Plays the menu with the keyboard and checks which control is selected after each step, since
 * every key acts on the current selection. Key sends one key and lets the game react, OnPage waits
 * for a page and checks the control selected on it, and Selected reads the name from the event
 * system. The tests cover the whole way from the intro into a level and back out of its pause
 * page, a pointer player who must see no selection, deletion of a character, and a list longer
 * than its view. The steps depend on one another: a key sent before its page has settled would
 * reach the wrong control.
 */
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Harness;
using Xunit;
using static Rivoreva.Game.Tests.Menus.MenuClicks;

namespace Rivoreva.Game.Tests.Menus;

public class MenuKeysTests
{
    private const string Menu = "MenuCanvas";

    /// <summary>
    /// Two frames pass after the press, so the selection can be read as soon as this returns.
    /// </summary>
    private static void Key(GameHarness game, KeyCode key)
    {
        game.Input.KeyPress(key);
        game.Frames(2);
    }

    /// <summary>
    /// Gives the object's name, or null when nothing is selected. Entries made from a template
    /// carry "(Clone)" in theirs, while a badge is named after its character.
    /// </summary>
    private static string? Selected() => EventSystem.Current.SelectedGameObject?.Name;

    /// <summary>Runs until the page is shown and its first control is the selection.</summary>
    private static void OnPage(GameHarness game, string page, string selected)
    {
        Assert.True(PageShown(game, page), $"page {page}");
        game.Frames(2);
        Assert.Equal(selected, Selected());
    }

    [Fact]
    public void A_new_player_goes_from_the_intro_into_the_level_with_the_keys_only()
    {
        using var game = new GameHarness(MenuClicks.Content());
        Prefs.Store = new MemoryPrefsStore();
        // Any attempt to open a link throws, so a key that lands on a link button cannot go
        // unnoticed.
        Application.UrlOpener = _ => throw new InvalidOperationException("no link belongs on this road");
        game.Load("mainmenu").Frames();
        Assert.Null(EventSystem.Current.SelectedGameObject);

        foreach (var slide in new[] { "Slide1", "Slide2", "Slide3" })
        {
            Key(game, KeyCode.Return);
            // Find sees active objects only, so null means that this Enter has put the slide away.
            Assert.Null(game.Find($"IntroCanvas/{slide}"));
        }
        OnPage(game, "Main", "SinglePlayer");
        var main = game.Get<Button>("SinglePlayer");
        Assert.True(main.IsSelectionShown);

        // Escape on the first page stays there; the level is chosen on its page, which Escape leaves.
        Key(game, KeyCode.Escape);
        OnPage(game, "Main", "SinglePlayer");
        Key(game, KeyCode.DownArrow);
        Key(game, KeyCode.Return);
        OnPage(game, "Levels", "LevelEntry(Clone)");
        Key(game, KeyCode.Escape);
        OnPage(game, "Main", "SinglePlayer");
        Key(game, KeyCode.DownArrow);
        Key(game, KeyCode.Return);
        OnPage(game, "Levels", "LevelEntry(Clone)");
        Key(game, KeyCode.Return);
        OnPage(game, "Main", "SinglePlayer");
        // Enter on the first level entry stored its scene and returned to the main page; the level
        // itself loads only from the "EnterWorld" page further down.
        Assert.Equal("house", Prefs.GetString("StartScene"));

        Key(game, KeyCode.Return);
        // No character is saved yet, so the first control on this page is a template. After one
        // has been created, the same page starts at its badge instead.
        OnPage(game, "LoadCharacter", "CharacterPresetEntry(Clone)");
        Key(game, KeyCode.Return);
        OnPage(game, "NewCharacter", "NameField");
        // The field is selected but not yet being edited; this Enter starts the edit, and only
        // then does typing reach it.
        Key(game, KeyCode.Return);
        Type(game, "Mira");
        Key(game, KeyCode.Escape);                     // cancels the edit only: the page stays, the name goes
        Assert.True(PageShown(game, "NewCharacter"));
        // Had Escape left the text in place, the second round of typing would have produced a
        // doubled name.
        Assert.Equal("", game.Get<InputField>("NameField").Text);
        Key(game, KeyCode.Return);
        Type(game, "Mira");
        Key(game, KeyCode.Return);                     // ends the edit
        Key(game, KeyCode.DownArrow);
        Assert.Equal("Create", Selected());
        Key(game, KeyCode.Return);
        Assert.True(PageShown(game, "LoadCharacter"));
        Assert.NotNull(game.Find($"{Menu}/LoadCharacter/BadgeView/Badges/Mira"));
        game.Frames(2);
        Assert.Equal("Mira", Selected());
        Key(game, KeyCode.LeftArrow);                  // nothing lies that way: Back is below, not beside
        Assert.Equal("Mira", Selected());
        Key(game, KeyCode.Return);
        OnPage(game, "EnterWorld", "Enter");
        Key(game, KeyCode.Return);
        // Waits up to five seconds for both conditions, because the scene's name alone does not
        // show that the player's character has been spawned.
        Assert.True(game.RunUntil(() => game.SceneName == "house" && game.Find("Character_Salary(Clone)") != null, 5f));
        Assert.Equal("Mira", game.Get<CharacterSystem>("Character_Salary(Clone)").UserName);

        // In the level: Escape, the pause page with Resume selected; its settings screen closes
        // with Escape back to the pause page, and Escape there goes back to playing.
        var hud = Velmar.Hud!;
        var settings = game.Find<GameMenu>()!;
        // The cursor's lock tells play from pause: locked while playing, free while the pause page
        // is open, and locked again after the last Escape.
        Assert.Equal(CursorLockMode.Locked, Cursor.LockState);
        Key(game, KeyCode.Escape);
        game.Run(0.3f);
        Assert.True(hud.IsPanelOpened(CharacterHUDCanvas.InGameMenuPanel));
        Assert.Equal("Resume", Selected());
        Key(game, KeyCode.DownArrow);
        Assert.Equal("SettingsButton", Selected());
        Key(game, KeyCode.Return);
        Assert.True(settings.SettingsOpen);
        // The settings screen must take over the selection, or the arrow keys would have nothing
        // to start from; which control it picks is left open.
        game.Frames(3);
        Assert.NotNull(Selected());
        Key(game, KeyCode.Escape);
        game.Run(0.3f);
        Assert.False(settings.SettingsOpen);
        // One Escape closes one layer only: the settings go and the pause page stays, and it takes
        // a second Escape to get back to the game.
        Assert.True(hud.IsPanelOpened(CharacterHUDCanvas.InGameMenuPanel));
        Assert.Equal(CursorLockMode.None, Cursor.LockState);
        Key(game, KeyCode.Escape);
        game.Run(0.3f);
        Assert.False(hud.IsPanelOpened(CharacterHUDCanvas.InGameMenuPanel));
        Assert.Equal(CursorLockMode.Locked, Cursor.LockState);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_pointer_player_sees_no_selection_and_escape_still_goes_back()
    {
        using var game = new GameHarness(MenuClicks.Content());
        Prefs.Store = new MemoryPrefsStore();
        // Set before the scene loads, so the menu finds a launch already recorded; the tests that
        // do this leave the intro with one click on Skip.
        Prefs.SetString(FirstLaunch.FirstLaunchKey, "first");
        game.Load("mainmenu").Frames();
        Click(game, "IntroCanvas/Skip");
        Click(game, $"{Menu}/Main/Settings");
        Assert.True(PageShown(game, "Settings"));
        game.Frames(3);
        // Looks at whether a selection is drawn, not at whether one exists, since a control may be
        // selected without showing it. It is checked again after Escape, because that is a key
        // press too and must not bring the frame up.
        Assert.DoesNotContain(game.World.Objects, o => o.GetComponent<Selectable>() is { IsSelectionShown: true });
        Key(game, KeyCode.Escape);
        Assert.True(PageShown(game, "Main"));
        game.Frames(3);
        Assert.DoesNotContain(game.World.Objects, o => o.GetComponent<Selectable>() is { IsSelectionShown: true });
    }

    [Fact]
    public void A_saved_character_is_deleted_with_two_presses_of_enter()
    {
        using var game = new GameHarness(MenuClicks.Content());
        Prefs.Store = new MemoryPrefsStore();
        Prefs.SetString(FirstLaunch.FirstLaunchKey, "first");
        game.Load("mainmenu").Frames();
        // Created while the intro is still up, so the badge is there when the list page opens.
        Assert.True(Velmar.characterManager!.CreateCharacter("Mira"));
        Click(game, "IntroCanvas/Skip");
        // After a click no selection is shown, so Tab brings the keys into play on the main page
        // and the Enter that follows opens the character list.
        Key(game, KeyCode.Tab);
        Key(game, KeyCode.Return);
        OnPage(game, "LoadCharacter", "Mira");
        Key(game, KeyCode.RightArrow);
        Assert.Equal("Delete", Selected());
        Key(game, KeyCode.Return);
        // The first Enter only changes the button's label to the question; the character is still
        // saved until the second one.
        Assert.Equal(CharacterBadge.ConfirmText, game.Find($"{Menu}/LoadCharacter/BadgeView/Badges/Mira/Delete/Label")!.GetComponent<Text>()!.Value);
        Assert.Single(Velmar.playerSave!.LoadAllCharacters());
        Key(game, KeyCode.Return);
        Assert.Empty(Velmar.playerSave.LoadAllCharacters());
        game.Frames(2);
        Assert.Null(game.Find($"{Menu}/LoadCharacter/BadgeView/Badges/Mira"));
        // The deleted badge held the selection, so without a new one the keyboard player would be
        // stranded.
        Assert.NotNull(Selected());   // the selection moved on with the keys
    }

    [Fact]
    public void The_arrows_walk_a_long_list_of_characters_scrolling_it_along()
    {
        const string view = $"{Menu}/LoadCharacter/BadgeView";
        using var game = new GameHarness(MenuClicks.Content());
        Prefs.Store = new MemoryPrefsStore();
        Prefs.SetString(FirstLaunch.FirstLaunchKey, "first");
        game.Load("mainmenu").Frames();
        for (int i = 0; i < 12; i++) Assert.True(Velmar.characterManager!.CreateCharacter($"C{i:00}"));
        Click(game, "IntroCanvas/Skip");
        Key(game, KeyCode.Tab);
        Key(game, KeyCode.Return);
        OnPage(game, "LoadCharacter", "C00");
        // The selection starts on C00, so eleven presses reach C11, the last of twelve.
        for (int i = 1; i < 12; i++)
        {
            Key(game, KeyCode.DownArrow);
            // Half a second lets the list finish scrolling before the next press.
            game.Run(0.5f);
            Assert.Equal($"C{i:00}", Selected());
        }
        var box = Element(game, view).ScreenRect;
        var last = Element(game, $"{view}/Badges/C11").ScreenRect;
        // The wheel and pointer are not used here, so the last badge can lie inside the view only
        // if the list followed the selection. Half a unit is allowed for rounding.
        Assert.True(last.Y >= box.Y - 0.5f && last.YMax <= box.YMax + 0.5f, $"the last badge {last} is out of its view {box}");
        Assert.Empty(game.Errors);
    }
}
