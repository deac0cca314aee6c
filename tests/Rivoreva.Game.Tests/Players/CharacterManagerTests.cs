/*
 * Tests that choosing, creating and removing a character through the character manager reaches the
 * game manager and the stored preferences. Each test builds its own harness from PlayerWorld and
 * loads only the menu, because no level is needed. The managers are read from the static Velmar
 * fields, which is possible only once that scene has loaded.
 */
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Harness;
using Xunit;

namespace Rivoreva.Game.Tests.Players;

public class CharacterManagerTests
{
    [Fact]
    public void Choosing_a_saved_character_clamps_its_preset_and_hands_name_and_key_to_the_game()
    {
        using var game = new GameHarness(PlayerWorld.Game());
        game.Load("mainmenu").Frames();
        var gm = Velmar.gameManager!;
        var cm = Velmar.characterManager!;

        // PlayerWorld has a single preset, so 0 is the only valid index: 4 is clamped down to it
        // and -3 up to it.
        cm.SetupCharacter(new CharacterSaveData("Mira", "K1", 4));
        Assert.Equal((0, "Mira", "K1"), (cm.CharacterIndex, gm.UserName, gm.CharacterKey));
        cm.SetupCharacter(new CharacterSaveData("Neo", "K2", -3));
        Assert.Equal((0, "Neo", "K2"), (cm.CharacterIndex, gm.UserName, gm.CharacterKey));

        // Without presets the index is taken as it is and the game is left alone.
        cm.CharacterPresets = [];
        cm.SetupCharacter(new CharacterSaveData("Zed", "K3", 4));
        Assert.Equal((4, "Neo", "K2"), (cm.CharacterIndex, gm.UserName, gm.CharacterKey));
    }

    [Fact]
    public void Creating_a_character_stores_it_under_a_new_key_and_makes_it_the_one_played()
    {
        // The standard PlayerWorld menu has no PlayerSave, so it is added here for the character
        // to be stored.
        using var game = new GameHarness(PlayerWorld.Game(managers: o => o.With<PlayerSave>()));
        game.Load("mainmenu").Frames();
        var gm = Velmar.gameManager!;
        var cm = Velmar.characterManager!;
        var save = Velmar.playerSave!;

        cm.SelectCreateCharacter(0);
        Assert.False(cm.CreateCharacter(""));
        Assert.False(cm.SaveNewCharacter("").IsSuccess);
        Assert.True(cm.CreateCharacter("Lada"));

        Assert.Equal("Lada", gm.UserName);
        Assert.Matches("^[0-9A-F]+-[0-9A-F]+-[0-9A-F]+$", gm.CharacterKey);
        var all = save.LoadAllCharacters();
        Assert.Equal(("Lada", gm.CharacterKey, 0), (all[0].PlayerName, all[0].CharacterKey, all[0].CharacterIndex));
        // The comma in front belongs to the stored form: a list with the one key K reads ",K".
        Assert.Equal("," + gm.CharacterKey, Prefs.GetString("CHARACTERS"));

        cm.RemoveCharacter(all[0]);
        Assert.Empty(save.LoadAllCharacters());
        // The character's own record lies apart from the list, so removal has to clear both.
        Assert.False(Prefs.HasKey("CHARACTER_" + gm.CharacterKey));

        // Without the player save nothing can be stored.
        Velmar.playerSave = null;
        Assert.False(cm.CreateCharacter("Mo"));
    }
}
