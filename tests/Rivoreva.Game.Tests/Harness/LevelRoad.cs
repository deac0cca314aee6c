using Rivoreva.Engine;
using Xunit;

namespace Rivoreva.Game.Tests.Harness;

/// <summary>The single-player road of the real menu, in code: a first character, the level chosen and entered.</summary>
internal static class LevelRoad
{
    /// <summary>Loads "mainmenu", makes the character "Player", enters <paramref name="level"/> and runs <paramref name="frames"/> frames; the player's character.</summary>
    public static GameObject EnterLevel(this GameHarness game, string level, int frames = 3)
    {
        game.Load("mainmenu").Frames();
        var gm = game.Get<GameManager>("GameManager");
        Assert.True(Velmar.characterManager!.CreateCharacter("Player"));
        gm.CreateGame(level, false);
        Velmar.characterManager.SetupCharacter(Velmar.playerSave!.LoadAllCharacters()[0]);
        gm.StartSinglePlayerGame(level);
        game.Frames(frames);
        return game.Find("Character_Salary(Clone)")!;
    }
}
