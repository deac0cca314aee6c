/*
 * Checks that the pause menu halts a loaded single player level and that both ways out of it,
 * resuming and leaving, set time and sound going again. The test drives a whole GameHarness by key
 * and by clicks on the page's buttons, and measures the halt by a walking character and the game
 * clock.
 */
using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.AI;
using Rivoreva.Game.Tests.Menus;
using Rivoreva.Game.Tests.Harness;
using Xunit;

namespace Rivoreva.Game.Tests.Hud;

public class SinglePlayPauseTests
{
    private static void Click(Harness.GameHarness game, GameObject page, string button) =>
        MenuClicks.ClickAt(game, page.Transform.Find(button)!.GetComponent<RectTransform>()!.ScreenRect.Center);

    [Fact]
    public void The_pause_menu_stops_a_single_player_game_and_its_page_still_opens_and_closes()
    {
        using var game = new Harness.GameHarness(AiScenes.Library, 0.02f);
        game.EnterLevel("ai_test");
        Assert.True(game.RunUntil(() => game.Find("Character_Salary(Clone)") != null, 2f));
        game.Run(1f);
        // The walker must be one that moves by itself, by way points or wandering, or its standing
        // still would prove nothing.
        var walker = EngineObject.FindObjectsOfType<node_AIMovement>().First(e => e.useWayPoints || e.useNodeWander);
        var pause = game.Get<SinglePlayPause>("GameManager");

        game.Input.KeyPress(KeyCode.Escape);
        game.Frames(2);
        Assert.True(pause.Paused);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(AudioListener.Pause);
        var at = walker.Transform.Position;
        float clock = Time.GameTime;
        // The harness keeps stepping frames for 2 s although TimeScale is 0, so place and clock
        // are compared over frames that really ran.
        game.Run(2f);
        Assert.Equal(at, walker.Transform.Position);
        Assert.Equal(clock, Time.GameTime);
        var page = game.Find("InGameMenu")!;
        // Full size is reached with game time halted, so the page's opening cannot depend on that
        // clock.
        Assert.Equal(1f, page.Transform.LocalScale.X, 0.001f);

        // Resume: the page closes and the game goes on.
        Click(game, page, "Resume");
        game.Frames(2);
        Assert.False(pause.Paused);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(AudioListener.Pause);
        // The game resumes before the page is gone, so closing gets up to a second.
        Assert.True(game.RunUntil(() => !page.ActiveSelf, 1f));
        game.Run(2f);
        Assert.NotEqual(at, walker.Transform.Position);

        // Leaving from the pause menu leaves the menu scene running.
        game.Input.KeyPress(KeyCode.Escape);
        game.Frames(2);
        Assert.True(pause.Paused);
        Click(game, page, "Disconnect");
        Assert.True(game.RunUntil(() => Scenes.ActiveSceneName == "mainmenu", 3f));
        game.Frames(2);
        // TimeScale and the listener's pause are static and would outlast the level, leaving the
        // menu scene frozen and silent if leaving did not reset them.
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(AudioListener.Pause);
        Assert.Empty(game.Errors);
    }
}
