/*
 * Checks that wiping all data during play also stops the periodic saves from restoring it. One
 * game is played until both saves have written, wiped, left running, and then started anew to see
 * the saves return.
 */
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Harness;
using Rivoreva.Game.Tests.Save;
using Xunit;

namespace Rivoreva.Game.Tests.Hud;

public class WipeTests
{
    [Fact]
    public void After_all_data_is_deleted_in_play_the_periodic_saves_wait_for_the_next_game()
    {
        using var game = new GameHarness(SaveWorld.Game(managers: o => o.With<SceneSave>().With<FirstLaunch>()));
        var gm = SaveWorld.Play(game);
        string health = PlayerSave.HealthPrefix + SaveWorld.SaveKey;
        string placed = "level" + SceneSave.IdsSuffix;
        // Both keys must exist first, or their absence after the wipe would prove nothing. Six
        // seconds cover one period of the slower save.
        Assert.True(game.RunUntil(() => Prefs.HasKey(health) && Prefs.HasKey(placed), 6f));

        game.Do(() => game.Find<FirstLaunch>()!.SaveDateDelete());
        Assert.False(Prefs.HasKey(health));
        // The player save runs every 5 s and the scene save every 3 s: neither writes anything back.
        game.Run(12f);
        Assert.False(Prefs.HasKey(health));
        Assert.False(Prefs.HasKey(placed));
        Assert.False(Prefs.HasKey(PlayerSave.PlayersKey));

        // A new game: saving resumes.
        game.Do(() =>
        {
            gm.CreateGame("level", false);
            gm.StartSinglePlayerGame("level");
        });
        Assert.True(game.RunUntil(() => Prefs.HasKey(health) && Prefs.HasKey(placed), 8f));
        Assert.Empty(game.Errors);
    }
}
