/*
 * Checks how the static Velmar registry is filled and read, and how StyleManager picks a skin. The
 * registry tests build scenes in code, load them through a GameHarness and compare Velmar's
 * entries with the components found in the running game. A scene holding a VelmarManager refills
 * the registry on loading, so what a test sees depends on which scene was loaded last and which
 * objects were alive and active then.
 */
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Harness;
using Xunit;

namespace Rivoreva.Game.Tests.Core;

public class RegistryTests
{
    [Fact]
    public void Each_new_registry_filler_replaces_every_entry_including_with_absence()
    {
        var scenes = new CodeScenes()
            .Scene("menu", s =>
            {
                s.Object("GameManager", o => o.With<GameManager>().With<VelmarManager>().With<StyleManager>());
                s.Object("Players", o => o.With<PlayersManager>());
            })
            .Scene("level", s =>
            {
                s.Object("Registry", o => o.With<VelmarManager>(v => v.GameKeyVersion = "v2"));
                s.Object("Server", o => o.With<GameServer>());
            });
        using var game = new GameHarness(scenes);
        game.Load("menu");
        var players = game.Get<PlayersManager>("Players");
        Assert.True(Velmar.playersManager == players);
        // The menu has no GameServer, so the filler leaves this entry null; the level supplies one
        // later and the entry must change.
        Assert.True(Velmar.gameServer == null);

        // Still alive but switched off when the next filler looks: not found, so absent.
        EngineObject.DontDestroyOnLoad(players);
        players.GameObject.SetActive(false);
        Scenes.Load("level");
        game.Frames();

        Assert.True(players.Alive());
        Assert.True(Velmar.playersManager == null);
        Assert.True(Velmar.gameServer == game.Get<GameServer>("Server"));
        // The level scene declares neither a GameManager nor a StyleManager, so these entries are
        // expected to come from the menu's object, which outlives the load.
        Assert.True(Velmar.gameManager == game.Get<GameManager>("GameManager"));
        Assert.True(Velmar.styleManager == game.Get<StyleManager>("GameManager"));
        Assert.Equal("v2", Velmar.GameKeyVersion);
    }

    [Fact]
    public void Managers_destroyed_after_the_filling_are_skipped_like_absent_ones()
    {
        var scenes = Menu.WithLevels().Scene("mainmenu", s =>
        {
            s.Object("GameManager", o => o.With<GameManager>().With<VelmarManager>());
            s.Object("Players", o => o
                .With<PlayersManager>().With<SpawnCountingPlayerManager>().With<CountingSceneSave>().With<GameServer>());
        });
        using var game = new GameHarness(scenes);
        game.Load("mainmenu").Frames();
        var gm = game.Get<GameManager>("GameManager");
        // Fetched before the destroy, because its Requests count is read at the end, when the
        // object is gone.
        var spawning = game.Get<SpawnCountingPlayerManager>("Players");

        // One destroy takes away four managers at once, as they share the Players object.
        EngineObject.Destroy(game.Find("Players"));
        game.Frames();
        Assert.True(Velmar.playersManager == null);
        Assert.True(Velmar.playerManager == null);

        gm.CreateGame("level1", true);
        gm.CreateGame("level1", false);
        gm.StartSinglePlayerGame("level1");
        game.Frames();
        game.Do(gm.QuitGame);
        game.Frames();

        Assert.Equal(0, spawning.Requests);
        // With the managers gone, starting and quitting games must neither throw nor leave the
        // menu.
        Assert.Equal("mainmenu", game.SceneName);
        Assert.Empty(game.Errors);
    }

    [Theory]
    [InlineData(-3, 0)] // a negative index means the first skin
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, -1)] // past the end: none
    public void Get_skin_clamps_negative_indices_and_has_nothing_past_the_end(int index, int expected)
    {
        using var game = new GameHarness(new CodeScenes());
        var skins = new GuiSkin?[] { new GuiSkin(), new GuiSkin() };
        var styles = new GameObject("Styles").AddComponent<StyleManager>();
        styles.Skins = skins;

        Assert.Same(expected < 0 ? null : skins[expected], styles.GetSkin(index));
        // With no skins even index 0 is past the end, so a negative index clamped to 0 also gives
        // null.
        styles.Skins = Array.Empty<GuiSkin?>();
        Assert.Null(styles.GetSkin(index));
    }
}
