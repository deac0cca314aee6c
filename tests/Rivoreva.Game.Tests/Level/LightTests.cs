/*
 * Checks the scripts that switch, colour or move lights and simple objects, using small scenes
 * built in code. Each test opens a PuzzleWorld, adds objects and sets their fields, then runs
 * frames of 0.02 s unless told otherwise and reads the resulting state. Scripts that look objects
 * up by name depend on what exists when the first frame runs, so the order of creation and Frames
 * calls is part of the test. Timed expectations are frame counts multiplied by the step, with a
 * margin for rounding.
 */
using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Character;
using Xunit;

namespace Rivoreva.Game.Tests.LevelScripts;

public class LightTests
{
    // One press in one frame toggles once, whether that frame holds no physics step or several.
    [Theory]
    [InlineData(0.005f)]
    [InlineData(0.02f)]
    [InlineData(0.07f)]
    public void The_flashlight_starts_on_and_each_F_press_toggles_it_once(float dt)
    {
        using var w = new PuzzleWorld();
        var beam = new GameObject("Beam");
        beam.AddComponent<Light>().Type = LightType.Spot;
        var torch = new GameObject("Flashlight").AddComponent<flashlight>();
        torch.light = beam;
        w.Frames(2, dt);
        Assert.True(torch.isFlashlightOn);

        w.Input.KeyPress(KeyCode.F);
        // With physics steps of 0.02 s, a frame of 0.005 s may hold none and one of 0.07 s holds
        // at least three, yet one toggle is expected in both.
        w.Frames(1, dt);
        Assert.False(torch.isFlashlightOn);
        Assert.False(beam.ActiveSelf);
        // Frames calls Input.BeginFrame after each world frame, so the press is over by now and
        // must not toggle again.
        w.Frames(3, dt);
        Assert.False(torch.isFlashlightOn);
        w.Input.KeyPress(KeyCode.F);
        w.Frames(1, dt);
        Assert.True(beam.ActiveSelf);
    }

    [Fact]
    public void Without_an_object_named_on_the_flashlight_scripts_log_once_and_toggle_nothing()
    {
        using var w = new PuzzleWorld();
        new GameObject("Torch").AddComponent<flashlightscript>();
        var phone = new GameObject("Phone").AddComponent<androidflashlight>();
        w.Frames();
        // Made only after the scripts have run a frame without it, so neither the key nor the
        // button may reach it and it stays active.
        var light = new GameObject("on");
        w.Input.KeyPress(KeyCode.Z);
        w.Frames();
        phone.ToggleSpotlight();
        Assert.True(light.ActiveSelf);
        // One error from each of the two scripts; the later key press and button call add none.
        Assert.Equal(2, w.Log.Count(l => l.Level == LogLevel.Error));
    }

    [Fact]
    public void With_an_object_named_on_Z_and_the_button_toggle_it()
    {
        using var w = new PuzzleWorld();
        var light = new GameObject("on");
        new GameObject("Torch").AddComponent<flashlightscript>();
        var phone = new GameObject("Phone").AddComponent<androidflashlight>();
        w.Frames();
        w.Input.KeyPress(KeyCode.Z);
        w.Frames();
        Assert.False(light.ActiveSelf);
        phone.ToggleSpotlight();
        Assert.True(light.ActiveSelf);
    }

    [Theory]
    [InlineData(10f, true)]
    [InlineData(10.1f, false)]
    public void A_lamp_is_lit_only_while_the_player_is_within_reach(float distance, bool lit)
    {
        using var w = new PuzzleWorld();
        var lamp = new GameObject("Lamp");
        var light = lamp.AddComponent<Light>();
        // Starting from the opposite of the expected state makes the test fail if the script never
        // touches the light.
        light.Enabled = !lit;
        lamp.AddComponent<LightDistanceControl>();
        // The lamp stands at the origin, so the X coordinate is the distance; exactly 10 still
        // counts as within reach.
        PuzzleWorld.Player(new Vector3(distance, 0f, 0f));
        w.Frames();
        Assert.Equal(lit, light.Enabled);
    }

    [Fact]
    public void Without_a_player_a_lamp_keeps_its_state_and_follows_the_next_one()
    {
        using var w = new PuzzleWorld();
        var lamp = new GameObject("Lamp");
        var light = lamp.AddComponent<Light>();
        lamp.AddComponent<LightDistanceControl>();
        var player = PuzzleWorld.Player(new Vector3(30f, 0f, 0f));
        w.Frames();
        Assert.False(light.Enabled);
        // The lamp was switched off by distance, so staying off for three frames shows that losing
        // the player does not reset it.
        EngineObject.Destroy(player.GameObject);
        w.Frames(3);
        Assert.False(light.Enabled);
        PuzzleWorld.Player(new Vector3(2f, 0f, 0f)); // spawned anew
        w.Frames();
        Assert.True(light.Enabled);
    }

    [Fact]
    public void The_day_steps_its_fade_by_a_twentieth_every_tenth_of_a_second_and_wraps()
    {
        using var w = new PuzzleWorld();
        var sun = new GameObject("Sun").AddComponent<Light>();
        var cycle = new GameObject("Cycle").AddComponent<DayNightCycle>();
        cycle.DirectionLight = sun;
        // Sky and light run between two different colours, so a wrong sample position shows;
        // ambient is green at both ends and gives the same result at any time.
        cycle.SkyColors = TextureGenerator.Ramp([Color.Black, Color.White]);
        cycle.LightColor = TextureGenerator.Ramp([Color.Red, Color.Blue]);
        cycle.AmbientColor = TextureGenerator.Ramp([Color.Green, Color.Green]);
        cycle.LightRotation = true;
        w.Frames();
        float start = Time.GameTime;
        // Steps of 0.05, each once 0.1 s have passed since the last (at the first frame after).
        var stepTimes = new List<float>();
        float last = cycle.Fade;
        while (stepTimes.Count < 3)
        {
            w.Frames();
            // Exact comparison works here because Fade keeps the very same value between steps.
            if (cycle.Fade == last) continue;
            Assert.Equal(last + 0.05f, cycle.Fade, 4);
            last = cycle.Fade;
            stepTimes.Add(Time.GameTime);
        }
        // Three step times give two gaps. In frames of 0.02 s a wait of 0.1 s ends after five or
        // six frames, so a gap is 0.10 or 0.12 s.
        Assert.All(stepTimes.Zip(stepTimes.Skip(1), (a, b) => b - a), gap => Assert.InRange(gap, 0.099f, 0.121f));
        Assert.True(cycle.Timer > 0f && cycle.Timer < cycle.Fade);
        var sky = cycle.SkyColors.GetPixelBilinear(cycle.Timer, 0f);
        Assert.Equal(sky, RenderSettings.SkyTint);
        Assert.Equal(sky, RenderSettings.FogColor);
        Assert.Equal(Color.Green, RenderSettings.AmbientLight);
        Assert.Equal(cycle.LightColor.GetPixelBilinear(cycle.Timer, 0f), sun.Color);
        // Timer is a fraction of the day, so 0.25 would turn the sun 90 degrees about X.
        Assert.Equal(MathX.Euler(cycle.Timer * 360f, 0f, 0f), sun.Transform.Rotation);

        // A whole round is 20 steps of at most 0.12 s, or 2.4 s, so a limit of 3 s leaves room for
        // the wrap.
        Assert.True(w.World.RunUntil(() => cycle.Fade < last, 3f)); // past 1: back to 0
        Assert.Equal(0f, cycle.Fade);
        Assert.True(cycle.Timer < 0.01f);

        cycle.Freeze = true;
        float t = cycle.Timer;
        // A planted colour: it can only be gone afterwards if the frozen cycle still writes the
        // tint.
        RenderSettings.SkyTint = Color.Magenta;
        w.Frames(20);
        Assert.Equal(t, cycle.Timer);
        Assert.Equal(cycle.SkyColors.GetPixelBilinear(t, 0f), RenderSettings.SkyTint); // colours still applied
    }

    [Fact]
    public void Without_fading_the_time_of_day_runs_smoothly_and_wraps()
    {
        using var w = new PuzzleWorld();
        var cycle = new GameObject("Cycle").AddComponent<DayNightCycle>();
        cycle.FadeOnTime = false;
        w.Frames(50); // 1 s of a 2 s day
        Assert.Equal(0.5f, cycle.Timer, 2);
        // 102 frames make 2.04 s, so the timer has wrapped and stands near 0.02.
        w.Frames(52);
        Assert.True(cycle.Timer < 0.05f);
    }

    [Fact]
    public void The_colour_sound_plays_once_even_when_the_colour_returns()
    {
        using var w = new PuzzleWorld();
        var r = new GameObject("Bulb").AddComponent<MeshRenderer>();
        r.Material.Color = Color.White;
        var upd = r.GameObject.AddComponent<ColorUpd>();
        upd.vet = Color.Red;
        upd.AudioS = Character.Sounds.Clip("click");
        w.Frames(2);
        r.Material.Color = Color.Red;
        w.Frames();
        r.Material.Color = Color.White;
        w.Frames();
        // The second change to red would play the sound again if block did not stay set after the
        // first.
        r.Material.Color = Color.Red;
        w.Frames(3);
        Assert.Equal(1, w.Logged("SoundRun"));
        Assert.Equal(1, Character.Sounds.Played("click"));
        Assert.True(upd.block);
    }

    [Fact]
    public void Rotating_and_wobbling_objects_follow_time()
    {
        using var w = new PuzzleWorld();
        var fan = new GameObject("Fan").AddComponent<RotateForever>();
        var buoy = new GameObject("Buoy");
        buoy.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        var wobble = buoy.AddComponent<WobbleMotion>();
        // Half a second turns the fan by -50 degrees about Z, which is 100 degrees per second.
        w.Frames(25); // 0.5 s
        var expected = MathX.Euler(0f, 0f, -50f);
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product above 0.9999 allows an error of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, fan.Transform.Rotation)) > 0.9999f);
        float t = Time.GameTime;
        // Y swings around its starting height of 2 and X around 0, each by one unit, with Y
        // running 1.5 times as fast.
        Assert.Equal(2f + MathF.Sin(t * 1.5f), buoy.Transform.LocalPosition.Y, 3);
        Assert.Equal(MathF.Sin(t), buoy.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Blinking_lights_follow_their_flags_only_while_blink_is_set()
    {
        using var w = new PuzzleWorld();
        var front = new GameObject("Front");
        var back = new GameObject("Back");
        var lights = new GameObject("Car").AddComponent<ScriptLights>();
        lights.frontLighs = front;
        lights.backLights = back;
        lights.blink = true;
        w.Frames();
        Assert.False(lights.blink); // cleared at start
        // The flag turns on within the first second and off within the next whatever blink says;
        // only with blink set do the two objects follow it.
        w.Until(1.1f);
        Assert.True(lights.frontLightsOn);
        Assert.True(front.ActiveSelf); // untouched while blink is off
        lights.blink = true;
        w.Until(2.1f);
        Assert.False(lights.frontLightsOn);
        Assert.False(front.ActiveSelf);
        Assert.False(back.ActiveSelf);
    }
}
