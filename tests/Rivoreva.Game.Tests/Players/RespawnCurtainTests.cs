/*
 * Plays one character through three spawns and checks the black curtain after each: entering a
 * level, being removed while alive, and being removed with no health. Two frames run after each
 * spawn before the curtain is read. The waits are built from the curtain's own hold and fade
 * times, so changing those values doesn't break the test.
 */
using Rivoreva.Engine;
using Rivoreva.Game.Tests.AI;
using Xunit;

namespace Rivoreva.Game.Tests.Players;

public class RespawnCurtainTests
{
    [Fact]
    public void A_level_fades_in_and_a_catch_or_a_death_holds_black_with_its_line_before_the_fade()
    {
        using var game = new Harness.GameHarness(AiScenes.Library, 0.02f);
        game.Load("mainmenu").Frames();
        var gm = game.Get<GameManager>("GameManager");
        var curtain = game.Get<RespawnCurtain>("RespawnCurtain");
        Assert.Equal(0f, curtain.Alpha);
        Assert.True(Velmar.characterManager!.CreateCharacter("Player"));
        gm.CreateGame("ai_test", false);
        Velmar.characterManager.SetupCharacter(Velmar.playerSave!.LoadAllCharacters()[0]);
        gm.StartSinglePlayerGame("ai_test");
        Assert.True(game.RunUntil(() => game.Find("Character_Salary(Clone)") != null, 2f));
        game.Frames(2);
        Assert.Equal((1f, ""), (curtain.Alpha, curtain.Text));
        // Halfway through the fade the curtain should be about half gone; 0.3 to 0.7 leaves room
        // for whole frames.
        game.Run(curtain.EnterHold + curtain.EnterFade / 2);
        Assert.InRange(curtain.Alpha, 0.3f, 0.7f);
        game.Run(curtain.EnterFade / 2 + 0.1f);
        Assert.Equal(0f, curtain.Alpha);

        // A catch: the character is simply removed.
        var first = game.Find("Character_Salary(Clone)")!;
        game.Do(() => EngineObject.Destroy(first));
        // The replacement has the same name as the removed character, so only the object
        // comparison tells them apart.
        Assert.True(game.RunUntil(() => game.Find("Character_Salary(Clone)") is { } p && p != first, 1f));
        game.Frames(2);
        Assert.Equal((1f, "He caught you."), (curtain.Alpha, curtain.Text));
        Assert.Equal(1, AudioSystem.Current.Played.Count(p => p.ClipName == "growl" && p.SourceName == "RespawnCurtain"));
        game.Run(curtain.LossHold - 0.1f);
        Assert.Equal(1f, curtain.Alpha);
        game.Run(curtain.LossFade + 0.2f);
        Assert.Equal(0f, curtain.Alpha);

        // A death: no health left.
        var second = game.Find("Character_Salary(Clone)")!;
        // Zero health at the moment of removal is what turns the line from "He caught you." into
        // "You died."
        game.Do(() =>
        {
            second.GetComponent<CharacterSystem>()!.HP = 0;
            EngineObject.Destroy(second);
        });
        Assert.True(game.RunUntil(() => game.Find("Character_Salary(Clone)") is { } p && p != second, 1f));
        game.Frames(2);
        Assert.Equal((1f, "You died."), (curtain.Alpha, curtain.Text));
        Assert.Empty(game.Errors);
    }
}
