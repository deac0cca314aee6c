/*
 * Counts the click sounds that the audio system recorded and checks that they come from a single
 * object named "Interface sounds". The first sound is played in the main menu and the second by a
 * button built after another scene has loaded, so the speaker has to carry over the change of
 * scene.
 */
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Harness;
using Xunit;

namespace Rivoreva.Game.Tests.Menus;

public class ButtonSoundTests
{
    [Fact]
    public void A_pressed_menu_button_clicks_once_from_one_speaker_that_outlives_the_scene()
    {
        using var game = new GameHarness(MenuClicks.Content());
        Prefs.Store = new MemoryPrefsStore();
        game.Load("mainmenu").Frames(2);
        var buttons = EngineObject.FindObjectsOfType<ButtonSound>(includeInactive: true);
        Assert.True(buttons.Length > 5, "the menu's buttons click");
        // Filters the recorded sounds anew on each call, so the count runs on across scenes: 1
        // after the menu, 2 after the level.
        int Clicks() => AudioSystem.Current.Played.Count(p => p.ClipName == "click" && p.SourceName == "Interface sounds");

        buttons.First(b => b.GetComponent<Button>() != null).Play();
        game.Frames();
        Assert.Equal(1, Clicks());
        var speaker = game.Find("Interface sounds")!;
        Assert.True(speaker.SurvivesSceneLoad);

        game.Load("testlevel").Frames(2);
        // However it is pressed (a click, a key), the button's click list plays it.
        var go = new GameObject("b");
        var button = go.AddComponent<Button>();
        go.AddComponent<ButtonSound>().Clip = Assets.Get<AudioClip>("click");
        game.Frames(2);
        button.Press();
        Assert.Equal(2, Clicks());
        Assert.Single(game.World.Objects, o => o.Name == "Interface sounds");
    }
}
