/*
 * Plays from a new character to the start of a level and checks that the controls hint appears
 * only while fewer than three showings are counted in Prefs, and then fades out.
 */
using Rivoreva.Engine;
using Rivoreva.Game.Tests.AI;
using Xunit;

namespace Rivoreva.Game.Tests.Players;

public class ControlsHintTests
{
    [Theory]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void The_keys_show_as_one_of_a_players_first_three_levels_appears_and_fade(int seenBefore, bool shows)
    {
        using var game = new Harness.GameHarness(AiScenes.Library, 0.02f);
        // A fresh store, set before the menu loads, makes the count and the list of characters
        // hold only what this test writes.
        Prefs.Store = new MemoryPrefsStore();
        Prefs.SetInt(ControlsHint.CountKey, seenBefore);
        game.Load("mainmenu").Frames();
        var hint = game.Get<ControlsHint>("ControlsHint");
        var gm = game.Get<GameManager>("GameManager");
        Assert.True(Velmar.characterManager!.CreateCharacter("Player"));
        gm.CreateGame("ai_test", false);
        Velmar.characterManager.SetupCharacter(Velmar.playerSave!.LoadAllCharacters()[0]);
        Assert.Equal(0f, hint.Alpha);
        gm.StartSinglePlayerGame("ai_test");
        Assert.True(game.RunUntil(() => Scenes.ActiveSceneName == "ai_test", 2f));
        game.Run(hint.Delay + 1f);
        Assert.Equal(shows ? 1f : 0f, hint.Alpha);
        // The count rises only when the hint shows: 2 becomes 3, while 3 stays 3.
        Assert.Equal(shows ? seenBefore + 1 : seenBefore, Prefs.GetInt(ControlsHint.CountKey));
        game.Run(hint.Shown + hint.Fade);
        Assert.Equal(0f, hint.Alpha);
    }
}
