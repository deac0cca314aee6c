using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Harness;

namespace Rivoreva.Game.Tests.Menus;

/// <summary>A player's hand on the menu: moves the pointer onto a canvas element and clicks it.</summary>
internal static class MenuClicks
{
    public static ContentLibrary Content() => new(ContentLibrary.FindRoot(AppContext.BaseDirectory)!);

    public static RectTransform Element(GameHarness game, string path)
    {
        var go = game.Find(path) ?? throw new InvalidOperationException($"nothing active at '{path}'");
        return go.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"'{path}' is no canvas element");
    }

    /// <summary>pointer_move onto the element's middle, pointer_down, pointer_up: a frame each.</summary>
    public static void Click(GameHarness game, string path) => ClickAt(game, Element(game, path).ScreenRect.Center);

    public static void ClickAt(GameHarness game, Vector2 screen)
    {
        game.Input.MovePointer(screen);
        game.Frames();
        game.Input.KeyDown(KeyCode.Mouse0);
        game.Frames();
        game.Input.KeyUp(KeyCode.Mouse0);
        game.Frames();
    }

    public static void Type(GameHarness game, string text)
    {
        foreach (char c in text) game.Input.Type(c);
        game.Frames();
    }

    /// <summary>Runs until the named page is the only one on and done animating.</summary>
    public static bool PageShown(GameHarness game, string page)
    {
        var menu = game.Find<MainMenuManager>();
        return game.RunUntil(() => menu != null && menu.currentPanel != null && menu.currentPanel.Name == page
            && menu.Pages.All(p => p!.GameObject.ActiveSelf == (p == menu.currentPanel)), 2f);
    }
}
