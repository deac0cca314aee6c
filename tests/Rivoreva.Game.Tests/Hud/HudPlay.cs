using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Harness;
using Rivoreva.Game.Tests.Menus;

namespace Rivoreva.Game.Tests.Hud;

/// <summary>The real content, a character playing the playground, and a player's hand on the HUD.</summary>
internal static class HudPlay
{
    public const string Root = "GameManager/HUD/Root";

    public static GameHarness Playground(out CharacterSystem player)
    {
        var game = new GameHarness(MenuClicks.Content());
        game.Load("mainmenu").Frames();
        var gm = Velmar.gameManager!;
        gm.CreateGame("playground", false);
        Velmar.characterManager!.SelectCreateCharacter(0);
        if (!Velmar.characterManager.CreateCharacter("Tess")) throw new InvalidOperationException("no character made");
        game.Do(() => gm.StartSinglePlayerGame("playground"));
        if (!game.RunUntil(() => game.SceneName == "playground" && game.Find("Character_Salary(Clone)") != null, 5f))
            throw new InvalidOperationException("the level never started");
        game.Frames(3);
        player = game.Get<CharacterSystem>("Character_Salary(Clone)");
        return game;
    }

    /// <summary>The live cells of a grid, in order (cells destroyed this frame are gone already to the player).</summary>
    public static List<GUIItemCollector> Cells(GameHarness game, string grid)
    {
        var t = game.Find(grid)!.Transform;
        var cells = new List<GUIItemCollector>();
        for (int i = 0; i < t.ChildCount; i++)
        {
            var go = t.GetChild(i).GameObject;
            if (!go.IsDestroyed && go.GetComponent<GUIItemCollector>() is { } c) cells.Add(c);
        }
        return cells;
    }

    public static Vector2 Centre(Component c) => c.GetComponent<RectTransform>()!.ScreenRect.Center;

    /// <summary>Press on one point, move to the other in a few steps, release: a frame each.</summary>
    public static void Drag(GameHarness game, Vector2 from, Vector2 to, int steps = 4)
    {
        game.Input.MovePointer(from);
        game.Frames();
        game.Input.KeyDown(KeyCode.Mouse0);
        game.Frames();
        for (int i = 1; i <= steps; i++)
        {
            game.Input.MovePointer(Vector2.Lerp(from, to, i / (float)steps));
            game.Frames();
        }
        game.Input.KeyUp(KeyCode.Mouse0);
        game.Frames();
    }

    public static void Press(GameHarness game, KeyCode key, int frames = 2)
    {
        game.Input.KeyPress(key);
        game.Frames(frames);
    }
}
