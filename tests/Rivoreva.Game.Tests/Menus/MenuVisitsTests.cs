/*
 * Checks that travelling between menu and level leaves no duplicates and no leftovers. One test
 * makes the trip three times and counts managers, items and characters at each end; the other
 * mounts the pause page on a canvas of its own and uses its two buttons. Both start the level
 * through the managers held in the static Velmar, in a fixed order: create the game, choose or
 * create a character, then start. Going back is done by clicking Disconnect.
 */
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Harness;
using Xunit;
using static Rivoreva.Game.Tests.Menus.MenuClicks;

namespace Rivoreva.Game.Tests.Menus;

public class MenuVisitsTests
{
    /// <summary>
    /// The true argument asks for inactive objects too, so a duplicate that is merely switched off
    /// is still counted.
    /// </summary>
    private static int Count<T>() where T : Component => EngineObject.FindObjectsOfType<T>(true).Length;

    private static int Named(GameHarness game, string name) => game.World.Objects.Count(o => o.Name == name && !o.IsDestroyed);

    [Fact]
    public void Three_visits_of_a_level_through_the_pause_menu_leave_nothing_doubled()
    {
        using var game = new GameHarness(MenuClicks.Content());
        game.Load("mainmenu").Frames();
        // -1 means not counted yet; the first visit replaces it with the number the later visits
        // must match.
        int items = -1;
        for (int visit = 0; visit < 3; visit++)
        {
            // Read anew on each visit, so that every round works with the manager that is current
            // after the last return.
            var gm = Velmar.gameManager!;
            gm.CreateGame("playground", false);
            // Only the first visit creates Vera. Later ones take her from the save at index 0,
            // which also shows that she outlived the trip.
            if (visit == 0)
            {
                // The template has to be selected before CreateCharacter, which is given only the
                // name.
                Velmar.characterManager!.SelectCreateCharacter(0);
                Assert.True(Velmar.characterManager.CreateCharacter("Vera"));
            }
            else Velmar.characterManager!.SetupCharacter(Velmar.playerSave!.LoadAllCharacters()[0]);
            game.Do(() => gm.StartSinglePlayerGame("playground"));
            Assert.True(game.RunUntil(() => game.SceneName == "playground" && game.Find("Character_Salary(Clone)") != null, 5f));
            game.Frames(2);

            Assert.Equal(1, Named(game, "Character_Salary(Clone)"));
            Assert.Equal(1, Count<GameManager>());
            if (items < 0) items = Count<ItemData>();
            // Without this, an empty level would pass the comparison with 0 equal to 0.
            Assert.True(items > 0);
            Assert.Equal(items, Count<ItemData>());

            // The pause menu's Disconnect.
            game.Input.KeyPress(KeyCode.Escape);
            game.Run(0.3f);
            Click(game, "GameManager/HUD/Root/InGameMenu/Disconnect");
            Assert.True(game.RunUntil(() => game.SceneName == "mainmenu", 2f));
            game.Frames(2);

            Assert.Equal(0, Named(game, "Character_Salary(Clone)"));
            // The menu places no world items: whatever the level had is gone with it.
            Assert.Equal(0, Count<ItemData>());
            // These must come out at exactly one after each return: 0 would mean a manager was
            // lost with the level, 2 that the reloaded menu added another beside the survivor.
            foreach (int n in new[] { Count<GameManager>(), Count<ItemManager>(), Count<PlayerManager>(), Count<PlayersManager>(),
                         Count<PlayerSave>(), Count<SceneSave>(), Count<CharacterManager>(), Count<StyleManager>() })
                Assert.Equal(1, n);
            // A count of one is not enough, because Velmar could still hold a destroyed instance;
            // the static reference must be the living object.
            Assert.Same(EngineObject.FindObjectOfType<GameManager>(), Velmar.gameManager);
            Assert.Same(EngineObject.FindObjectOfType<ItemManager>(), Velmar.itemManager);
            Assert.Same(EngineObject.FindObjectOfType<PlayerManager>(), Velmar.playerManager);
            Assert.Same(EngineObject.FindObjectOfType<PlayerSave>(), Velmar.playerSave);
        }
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_canvas_pause_page_resumes_and_disconnects_to_the_menu()
    {
        using var game = new GameHarness(MenuClicks.Content());
        game.Load("mainmenu").Frames();
        var gm = Velmar.gameManager!;
        gm.CreateGame("playground", false);
        Velmar.characterManager!.SelectCreateCharacter(0);
        Assert.True(Velmar.characterManager.CreateCharacter("Ivo"));
        game.Do(() => gm.StartSinglePlayerGame("playground"));
        Assert.True(game.RunUntil(() => game.Find("Character_Salary(Clone)") != null, 5f));

        // The page as a HUD canvas holds it: opened, it answers the pointer.
        var hud = new GameObject("Hud");
        hud.AddComponent<Canvas>();
        var page = EngineObject.Instantiate(Scenes.Template("InGameMenu")!, hud.Transform, false);
        var panels = hud.AddComponent<PanelsManager>();
        // The pages are assigned after the component was added, so the test opens the first one
        // itself.
        panels.Pages = new[] { page.GetComponent<PanelInstance>() };
        panels.OpenPanel(panels.Pages[0]);
        // The page gets half a second to finish opening, so that the clicks below find its buttons
        // in place.
        game.Run(0.5f);

        // The HUD frees the cursor while one of its pages is open.
        Cursor.LockState = CursorLockMode.None;
        MouseLock.mouseLocked = false;
        // The lock was set to false just above, so the true that follows can only come from
        // Resume; Disconnect then has to turn it back.
        Click(game, "Hud/InGameMenu(Clone)/Resume");
        Assert.True(MouseLock.mouseLocked);
        Click(game, "Hud/InGameMenu(Clone)/Disconnect");
        Assert.False(MouseLock.mouseLocked);
        Assert.True(game.RunUntil(() => game.SceneName == "mainmenu", 2f));
        game.Frames(2);
        Assert.Equal(0, Named(game, "Character_Salary(Clone)"));
        Assert.Equal(1, Count<GameManager>());
        Assert.Empty(game.Errors);
    }
}
