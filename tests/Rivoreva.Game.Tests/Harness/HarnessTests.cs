using Rivoreva.Engine;
using Xunit;

namespace Rivoreva.Game.Tests.Harness;

/// <summary>Notes the game time of each frame in which F went down, and the last "Horizontal" value.</summary>
internal sealed class InputWatcher : Component
{
    public readonly List<float> PressedAt = new();
    public float Horizontal;

    protected override void Update()
    {
        if (Engine.Input.GetKeyDown(KeyCode.F)) PressedAt.Add(Time.GameTime);
        Horizontal = Engine.Input.GetAxis("Horizontal");
    }
}

public class HarnessTests
{
    [Fact]
    public void Fed_input_reaches_the_first_frame_at_or_after_its_time_and_presses_last_one_frame()
    {
        using var game = new GameHarness(new CodeScenes().Scene("s", s => s.Object("W", o => o.With<InputWatcher>())));
        game.Load("s")
            .At(0.5f, i => i.KeyPress(KeyCode.F))
            .At(0.2f, i => i.SetAxis("Horizontal", 1));
        game.Run(1f);
        game.Input.KeyPress(KeyCode.F); // between frames: seen by the next one
        game.Frames(2);

        var w = game.Get<InputWatcher>("W");
        Assert.Equal(2, w.PressedAt.Count);
        Assert.InRange(w.PressedAt[0], 0.5f, 0.5f + game.Dt);
        Assert.Equal(1f + game.Dt, w.PressedAt[1], 4);
        Assert.Equal(1f, w.Horizontal);
        Assert.Equal(62, Time.FrameCount);
    }
}
