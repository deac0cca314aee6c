/*
 * Plays the whole menu road with pointer and keyboard, over two launches of the game. The first
 * launch goes through the slides, level choice, character creation, the level itself and back to
 * the menu; the second checks what was remembered and deletes the character. Each launch is its
 * own GameHarness, and the one MemoryPrefsStore given to both carries the saved state across. The
 * steps build on one another, so a failed step usually makes the later ones meaningless.
 */
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Harness;
using Xunit;
using static Rivoreva.Game.Tests.Menus.MenuClicks;

namespace Rivoreva.Game.Tests.Menus;

public class MenuScenarioTests
{
    private const string Intro = "IntroCanvas";
    private const string Menu = "MenuCanvas";

    [Fact]
    public void A_new_player_clicks_from_the_intro_into_the_level_and_back_and_meets_his_character_again()
    {
        // Created outside both harnesses so that it outlives the first one; the launch flag and
        // Mira reach the second launch through it.
        var store = new MemoryPrefsStore();
        using (var game = new GameHarness(MenuClicks.Content()))
        {
            // The store must be in place before the load, because the first-launch check already
            // runs while the menu comes up.
            Prefs.Store = store;
            // Throwing turns any stray link opened along the way into a failure.
            Application.UrlOpener = _ => throw new InvalidOperationException("no link belongs on this road");
            game.Load("mainmenu").Frames();

            // First launch: the slides, no way to skip them.
            Assert.Contains("первый запуск", game.LogLines);
            // Skip is searched among all objects because it must exist and merely be switched off.
            Assert.False(game.World.Objects.First(o => o.Name == "Skip").ActiveSelf);
            foreach (var slide in new[] { "Slide1", "Slide2", "Slide3" })
            {
                Assert.NotNull(game.Find($"{Intro}/{slide}"));
                Click(game, $"{Intro}/{slide}");
                Assert.Null(game.Find($"{Intro}/{slide}"));
            }

            // Pick the level, then single play.
            Assert.True(PageShown(game, "Main"));
            Click(game, $"{Menu}/Main/Level");
            Assert.True(PageShown(game, "Levels"));
            // The entry carries the "(Clone)" suffix because the list is filled at run time from a
            // template.
            var entry = Element(game, $"{Menu}/Levels/LevelList/LevelEntry(Clone)");
            Assert.Equal("The House", entry.GameObject.GetComponent<GUILevelPresetSelector>()!.Name!.Value);
            Click(game, $"{Menu}/Levels/LevelList/LevelEntry(Clone)");
            Assert.True(PageShown(game, "Main"));
            // The choice is stored as the scene's name, "house", while the entry and the label
            // show the display name, "The House".
            Assert.Equal("house", Prefs.GetString("StartScene"));
            Assert.Equal("Level: The House", game.Find($"{Menu}/Main/Level/Label")!.GetComponent<Text>()!.Value);

            Click(game, $"{Menu}/Main/SinglePlayer");
            Assert.True(PageShown(game, "LoadCharacter"));
            var gm = game.Find<GameManager>()!;
            // Single play so far only prepares the game: the level and offline mode are set, but
            // IsPlaying stays false until the world is entered.
            Assert.Equal(("house", true, false), (gm.PlayingLevel, gm.OfflineMode, gm.IsPlaying));
            Assert.Equal(0, game.Find($"{Menu}/LoadCharacter/BadgeView/Badges")!.Transform.ChildCount);

            // A new character from the template, named by typing.
            Click(game, $"{Menu}/LoadCharacter/TemplateView/Row/CharacterPresetEntry(Clone)");
            Assert.True(PageShown(game, "NewCharacter"));
            Click(game, $"{Menu}/NewCharacter/NameField");
            // Spaces are no name: nothing is made and the page stays.
            Type(game, "   ");
            Click(game, $"{Menu}/NewCharacter/Create");
            Assert.True(PageShown(game, "NewCharacter"));
            Assert.Empty(Velmar.playerSave!.LoadAllCharacters());
            Click(game, $"{Menu}/NewCharacter/NameField");
            // The trailing space is deliberate: the badge is later found as plain "Mira", so the
            // name must be trimmed on creation.
            Type(game, "Mira ");
            Click(game, $"{Menu}/NewCharacter/Create");
            Assert.True(PageShown(game, "LoadCharacter"));
            Assert.NotNull(game.Find($"{Menu}/LoadCharacter/BadgeView/Badges/Mira"));
            // The field must be emptied for the next character. Its page is no longer shown, so it
            // is searched among all objects.
            Assert.Equal("", game.World.Objects.First(o => o.Name == "NameField").GetComponent<InputField>()!.Text);

            Click(game, $"{Menu}/LoadCharacter/BadgeView/Badges/Mira");
            Assert.True(PageShown(game, "EnterWorld"));
            Assert.Equal("Mira", game.Find($"{Menu}/EnterWorld/CharacterName")!.GetComponent<Text>()!.Value);

            // Into the world: the level loads and Mira stands in it.
            Click(game, $"{Menu}/EnterWorld/Enter");
            // The wait covers the scene and the character, since the scene name alone does not
            // show that the player has been spawned. It gives up after 5 s.
            Assert.True(game.RunUntil(() => game.SceneName == "house" && game.Find("Character_Salary(Clone)") != null, 5f));
            var player = game.Get<CharacterSystem>("Character_Salary(Clone)");
            Assert.Equal("Mira", player.UserName);
            Assert.Contains("Single player Load level house", game.LogLines);

            // Escape, Disconnect: back to the menu. The level locks the cursor for looking; the
            // pause menu frees it, and the menu keeps it free.
            Assert.Equal(CursorLockMode.Locked, Cursor.LockState);
            // Escape opens the HUD's pause page, and only that: the immediate-mode menu stays shut.
            game.Input.KeyPress(KeyCode.Escape);
            // The HUD page gets 0.3 s to open before its Disconnect button is clicked.
            game.Run(0.3f);
            Assert.True(Velmar.Hud!.IsPanelOpened(CharacterHUDCanvas.InGameMenuPanel));
            Assert.False(player.GetComponentInChildren<GameMenu>()!.Toggle);
            Assert.Equal(CursorLockMode.None, Cursor.LockState);
            Click(game, "GameManager/HUD/Root/InGameMenu/Disconnect");
            Assert.True(game.RunUntil(() => game.SceneName == "mainmenu", 2f));
            game.Frames(2);
            Assert.Null(game.Find("Character_Salary(Clone)"));
            Assert.Equal(CursorLockMode.None, Cursor.LockState);
            // Back from a level is no new launch: no slides this time.
            Assert.Null(game.Find($"{Intro}/Slide1"));
            Assert.Null(game.Find($"{Intro}/Skip"));
            Click(game, $"{Menu}/Main/SinglePlayer");
            Assert.True(PageShown(game, "LoadCharacter"));
            Assert.Empty(game.Errors);
        }

        // The next launch: a skip button for 23 s, and Mira in the list.
        using (var game = new GameHarness(MenuClicks.Content()))
        {
            Prefs.Store = store;
            game.Load("mainmenu").Frames();
            Assert.DoesNotContain("первый запуск", game.LogLines);
            Assert.NotNull(game.Find($"{Intro}/Skip"));
            // The two runs bracket the limit: after about 22.5 s the button is still there, after
            // about 23.5 s it is gone.
            game.Run(22.5f);
            Assert.NotNull(game.Find($"{Intro}/Skip"));
            game.Run(1f);
            Assert.Null(game.Find($"{Intro}/Skip"));

            // Letting the skip button expire does not remove the slides, so they still have to be
            // clicked away before the menu.
            foreach (var slide in new[] { "Slide1", "Slide2", "Slide3" }) Click(game, $"{Intro}/{slide}");
            Click(game, $"{Menu}/Main/SinglePlayer");
            Assert.True(PageShown(game, "LoadCharacter"));
            var badge = game.Get<CharacterBadge>("Mira");
            // The badge object bears the character's name, and Index 0 is its place in the save,
            // where Mira is the only entry.
            Assert.Equal(("Mira", 0), (badge.GUIName!.Value, badge.Index));
            Assert.NotNull(badge.GUIImage!.Texture);

            // Deleting asks first; left unanswered, the question goes away.
            string delete = $"{Menu}/LoadCharacter/BadgeView/Badges/Mira/Delete";
            // The first click only changes the label to the question; the character is still in
            // the save.
            Click(game, delete);
            Assert.Equal(CharacterBadge.ConfirmText, game.Find(delete + "/Label")!.GetComponent<Text>()!.Value);
            // Half a second past the limit the label must read "Delete" again, so the next click
            // asks once more instead of deleting.
            game.Run(CharacterBadge.ConfirmSeconds + 0.5f);
            Assert.Equal("Delete", game.Find(delete + "/Label")!.GetComponent<Text>()!.Value);
            Assert.Single(Velmar.playerSave!.LoadAllCharacters());
            // The question has expired, so two clicks are needed: the first asks again, the
            // second, within the time allowed, deletes.
            Click(game, delete);
            Click(game, delete);
            Assert.Empty(Velmar.playerSave.LoadAllCharacters());
            // The save is empty straight after the click, but the badge is looked for only after
            // another frame.
            game.Frames();
            Assert.Null(game.Find($"{Menu}/LoadCharacter/BadgeView/Badges/Mira"));
            Assert.Empty(game.Errors);
        }
    }
}
