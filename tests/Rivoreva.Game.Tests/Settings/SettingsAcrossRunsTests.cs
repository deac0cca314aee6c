/*
 * Checks that choices made on the settings page take effect at once and survive a restart. A
 * restart is played as two games, one after the other, over the same MemoryPrefsStore: the first
 * clicks through the menu and changes controls, the second only loads the menu and compares the
 * engine's state and the page with what was chosen. Further tests start from damaged entries and
 * switch full screen by key. The store has to be assigned before the menu loads, because the
 * stored values are applied during that load.
 */
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Harness;
using Xunit;
using static Rivoreva.Game.Tests.Menus.MenuClicks;

namespace Rivoreva.Game.Tests.Settings;

public class SettingsAcrossRunsTests
{
    private const string Page = "MenuCanvas/Settings/SettingsPanel";

    /// <summary>
    /// Finds a control on the settings panel by name, so the path is kept in one place.
    /// </summary>
    private static T Control<T>(GameHarness game, string name) where T : Component => game.Get<T>($"{Page}/{name}");

    [Fact]
    public void Settings_changed_on_the_page_are_applied_at_once_and_at_the_next_start()
    {
        var store = new MemoryPrefsStore();
        using (var game = new GameHarness(Menus.MenuClicks.Content()))
        {
            Prefs.Store = store;
            game.Load("mainmenu").Frames();
            // A first run shows the intro, and its slides have to be clicked away in this order
            // before the main menu can be used.
            foreach (var slide in new[] { "Slide1", "Slide2", "Slide3" }) Click(game, $"IntroCanvas/{slide}");
            Click(game, "MenuCanvas/Main/Settings");
            Assert.True(PageShown(game, "Settings"));
            game.Run(0.3f);
            // The page is open: the world behind it is blurred and the frame rate hidden.
            Assert.True(BackgroundBlur.Active);
            // Passes when the frame rate object is missing as well as when it is inactive.
            Assert.False(game.Find("GameManager/FrameRate") is { ActiveInHierarchy: true });

            // SetValue tells the control's listeners, as a player's drag would, and so reaches the
            // code that applies and stores the setting.
            Control<Slider>(game, "SensSlider").SetValue(5f);
            Click(game, $"{Page}/Low");
            Control<Slider>(game, "MasterSlider").SetValue(0.3f);
            Control<Slider>(game, "MusicSlider").SetValue(0.5f);
            Control<Slider>(game, "MouseSlider").SetValue(1.5f);
            Click(game, $"{Page}/Invert");
            // Entry 2 of the list is the one that never shows the touch controls, as the check
            // below confirms.
            Control<Dropdown>(game, "TouchControls").SetValue(2);
            Click(game, $"{Page}/FpsButton");
            game.Frames();

            // Applied at once.
            Assert.Equal(("Low", "Графика: Low"), (QualitySettings.Current.Name, Control<Text>(game, "QualityNow").Value));
            Assert.Equal((0.3f, 0.5f), (AudioSystem.Current.MasterVolume, AudioSystem.Current.MusicVolume));
            Assert.Equal((1.5f, true), (Input.MouseSensitivity, Input.InvertMouseY));
            Assert.Equal(TouchControlsVisibility.Never, TouchControls.Visibility);
            Assert.Equal(("ON", "30%"), (Control<Text>(game, "FpsButton/Label").Value, Control<Text>(game, "MasterValue").Value));

            Click(game, "MenuCanvas/Settings/Back");
            Assert.True(PageShown(game, "Main"));
            // Leaving the page lifts the blur again, shortly after the click.
            game.Run(0.3f);
            Assert.False(BackgroundBlur.Active);
        }

        using (var game = new GameHarness(Menus.MenuClicks.Content()))
        {
            Prefs.Store = store;
            game.Load("mainmenu").Frames(2);
            var sens = game.Find<SensMaster>()!;
            // The mode flag is the frame rate switch, turned on by FpsButton in the first game.
            Assert.Equal((5f, true), (sens.sensx, sens.mode));
            Assert.True(game.Find("GameManager/FrameRate/Counter")!.GetComponent<Text>()!.Enabled);
            Assert.Equal("Low", QualitySettings.Current.Name);
            // The effects volume was not touched, so it still has its default of 1.
            Assert.Equal((0.3f, 0.5f, 1f), (AudioSystem.Current.MasterVolume, AudioSystem.Current.MusicVolume, AudioSystem.Current.EffectsVolume));
            Assert.Equal((1.5f, true), (Input.MouseSensitivity, Input.InvertMouseY));
            Assert.Equal(TouchControlsVisibility.Never, TouchControls.Visibility);

            // The page shows them too.
            Click(game, "IntroCanvas/Skip");
            Click(game, "MenuCanvas/Main/Settings");
            Assert.True(PageShown(game, "Settings"));
            // The controls must show the stored values. If they kept the ones from the scene, the
            // page would contradict the settings in force.
            Assert.Equal((5f, 0.3f), (Control<Slider>(game, "SensSlider").Value, Control<Slider>(game, "MasterSlider").Value));
            Assert.Equal(2, Control<Dropdown>(game, "TouchControls").Value);
            Assert.True(Control<Toggle>(game, "Invert").IsOn);
        }
    }

    [Fact]
    public void Damaged_settings_entries_keep_their_defaults()
    {
        // Four kinds of damage: text where a number belongs, a number out of range, an unknown
        // word and an unknown quality name. None may raise an error or stop the other settings
        // from loading.
        var store = new MemoryPrefsStore();
        store.Set(PlayerSettings.MasterVolumeKey, PrefValue.Of("loud"));
        store.Set(PlayerSettings.FieldOfViewKey, PrefValue.Of(1000f));
        store.Set(PlayerSettings.TouchControlsKey, PrefValue.Of("sometimes"));
        store.Set(PlayerSettings.QualityKey, PrefValue.Of("Potato"));
        using var game = new GameHarness(Menus.MenuClicks.Content());
        Prefs.Store = store;
        game.Load("mainmenu").Frames();
        var s = game.Find<PlayerSettings>()!;
        // The number out of range is the one entry that does not fall back to its default: 1000 is
        // cut to the largest field of view allowed.
        Assert.Equal((1f, PlayerSettings.MaxFieldOfView, PlayerSettings.TouchAutomatic), (AudioSystem.Current.MasterVolume, s.fieldOfView, s.touchControls));
        Assert.Equal(QualitySettings.DefaultLevel, QualitySettings.GetQualityLevel());
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// Each press flips the state and stores it as 1 or 0, so going back to a window leaves a 0 in
    /// the store and does not remove the key.
    /// </summary>
    [Fact]
    public void F11_switches_full_screen_and_keeps_the_choice()
    {
        using var game = new GameHarness(Menus.MenuClicks.Content());
        game.Load("mainmenu").Frames();
        game.Input.KeyPress(KeyCode.F11);
        game.Frames(2);
        Assert.True(Screen.FullScreen);
        Assert.Equal(1, Prefs.GetInt(PlayerSettings.FullScreenKey));
        game.Input.KeyPress(KeyCode.F11);
        game.Frames(2);
        Assert.Equal((false, 0), (Screen.FullScreen, Prefs.GetInt(PlayerSettings.FullScreenKey)));
    }
}
