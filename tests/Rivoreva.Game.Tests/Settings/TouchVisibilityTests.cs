/*
 * Drives the on-screen touch controls with a simulated mouse in a scene that holds nothing else,
 * and checks when they appear and take input under each visibility setting. Screen builds and
 * loads that scene, and the tests then move the pointer, press, and step frames so that each
 * change is seen. What is drawn is judged by the number of items in the last GUI frame.
 */
using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Harness;
using Xunit;

namespace Rivoreva.Game.Tests.Settings;

public class TouchVisibilityTests
{
    /// <summary>
    /// The setting is static, so it is chosen for each test before the scene loads. The caller must
    /// dispose the returned game.
    /// </summary>
    private static (GameHarness Game, TouchControls Touch) Screen(TouchControlsVisibility visibility)
    {
        var game = new GameHarness(new CodeScenes().Scene("t", s => s.Object("Ui", o => o.With<TouchControls>())));
        TouchControls.Visibility = visibility;
        game.Load("t").Frames();
        return (game, game.Get<TouchControls>("Ui"));
    }

    /// <summary>
    /// Press and release each get a frame of their own, so the controls see both.
    /// </summary>
    private static void Tap(GameHarness game, Vector2 at)
    {
        game.Input.MovePointer(at);
        game.Input.KeyDown(KeyCode.Mouse0);
        game.Frames();
        game.Input.KeyUp(KeyCode.Mouse0);
        game.Frames();
    }

    private static int Drawn(GameHarness game) => game.Gui.LastFrame.Count();

    [Fact]
    public void Automatic_controls_stay_hidden_from_mouse_clicks_and_show_from_the_first_press_on_the_stick()
    {
        var (game, touch) = Screen(TouchControlsVisibility.Automatic);
        using var _ = game;
        var layout = touch.Layout;
        Assert.Equal(0, Drawn(game));

        // A desktop click on a button's spot or on the look pad: nothing shows, nothing is pressed.
        Tap(game, layout.ButtonCenter(0));
        // Held down while checked, since a release would clear a held button and hide a wrong
        // press.
        game.Input.MovePointer(new Vector2(layout.Width * 0.6f, layout.Height * 0.3f));
        game.Input.KeyDown(KeyCode.Mouse0);
        game.Frames();
        Assert.Equal(("", false), (touch.HeldButton, TouchControls.Revealed));
        game.Input.KeyUp(KeyCode.Mouse0);
        game.Frames();
        Assert.Equal(0, Drawn(game));

        // A press on the stick: shown from now on, and the press already steers.
        game.Input.MovePointer(layout.StickRest);
        game.Input.KeyDown(KeyCode.Mouse0);
        game.Frames();
        // Screen Y grows downward, so minus one radius is a full push up and Stick.Y comes close
        // to 1.
        game.Input.MovePointer(layout.StickRest + new Vector2(0, -layout.StickRadius));
        game.Frames();
        Assert.True(TouchControls.Revealed);
        Assert.True(touch.Stick.Y > 0.9f);
        game.Input.KeyUp(KeyCode.Mouse0);
        game.Frames();
        Assert.True(Drawn(game) > 0);
    }

    [Theory]
    [InlineData(TouchControlsVisibility.Always, true)]
    [InlineData(TouchControlsVisibility.Never, false)]
    public void Always_and_never_show_or_hide_the_controls_with_their_input(TouchControlsVisibility visibility, bool works)
    {
        var (game, touch) = Screen(visibility);
        using var _ = game;
        Assert.Equal(works, Drawn(game) > 0);
        var layout = touch.Layout;
        game.Input.MovePointer(layout.ButtonCenter(0));
        game.Input.KeyDown(KeyCode.Mouse0);
        game.Frames();
        Assert.Equal(works, touch.HeldButton.Length > 0);
    }
}
