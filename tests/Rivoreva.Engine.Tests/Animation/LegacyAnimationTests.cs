/*
 * Checks the LegacyAnimation player, which plays clips directly by name, with no graph of states.
 * Each test builds a small body with Rig, starts one or more clips, advances the world by 1/60 s
 * frames and compares the limb's position with the value its linear curve gives. As "lift" rises
 * 100 units in 1 s, the height reads as a percentage of the clip.
 */
using Rivoreva.Engine;
using Xunit;

namespace Rivoreva.Engine.Tests.Animation;

public sealed class LegacyAnimationTests
{
    private const float Dt = 1f / 60f;

    public LegacyAnimationTests()
    {
        World.CreateNew();
        Log.ToConsole = false;
    }

    private static void Run(float seconds)
    {
        int frames = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < frames; i++) World.Current.Frame(Dt);
    }

    /// <summary>A limb that a clip lifts from 0 to 100 units over 1 s.</summary>
    private static (LegacyAnimation Player, Transform Limb) Rig(WrapMode wrap = WrapMode.Default)
    {
        var root = new GameObject("body");
        var limb = new GameObject("Arm");
        limb.Transform.SetParent(root.Transform, false);
        var player = root.AddComponent<LegacyAnimation>();
        // Kept off so that nothing plays before a test asks for it.
        player.PlayAutomatically = false;
        player.Clips = new[]
        {
            new AnimationClip("lift", 1f, wrap)
                .AddCurve("Arm", ClipProperty.LocalPositionY, CurveMode.Linear, new Keyframe(0, 0), new Keyframe(1, 100)),
            new AnimationClip("low", 1f, WrapMode.Loop)
                .AddCurve("Arm", ClipProperty.LocalPositionY, CurveMode.Linear, new Keyframe(0, -20), new Keyframe(1, -20)),
        };
        return (player, limb.Transform);
    }

    /// <summary>
    /// Heights are those at 1.5 s. Once has stopped but leaves the limb at 100, while ClampForever
    /// holds 100 and still counts as playing. Loop is half-way up its second pass and PingPong
    /// half-way down.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Once, false, 100f)]
    [InlineData(WrapMode.Loop, true, 50f)]
    [InlineData(WrapMode.PingPong, true, 50f)]
    [InlineData(WrapMode.ClampForever, true, 100f)]
    public void Wrap_modes_decide_what_happens_past_the_end(WrapMode wrap, bool stillPlaying, float heightAt1_5)
    {
        var (player, limb) = Rig(wrap);
        Assert.True(player.Play("lift"));
        Run(0.5f);
        Assert.Equal(50f, limb.LocalPosition.Y, 0);
        Run(1f);
        Assert.Equal(stillPlaying, player.IsPlaying("lift"));
        Assert.Equal(heightAt1_5, limb.LocalPosition.Y, 0);
        // At 1.5 s PingPong and Loop both stand at 50. A quarter second later they differ:
        // PingPong falls to 25 where a loop would have climbed to 75.
        if (wrap == WrapMode.PingPong)
        {
            Run(0.25f); // on its way back down
            Assert.Equal(25f, limb.LocalPosition.Y, 0);
        }
    }

    [Fact]
    public void Player_wrap_mode_fills_in_for_clips_and_states_take_their_own_speed_and_time()
    {
        var (player, limb) = Rig();
        // Takes effect because Rig gave "lift" the Default mode, which leaves the choice to the
        // player.
        player.WrapMode = WrapMode.Loop;
        var state = player["lift"]!;
        state.Speed = 2f;
        player.Play("lift");
        Run(0.75f); // 1.5 s of clip: looped to half-way
        Assert.True(player.IsPlaying("lift"));
        Assert.Equal(50f, limb.LocalPosition.Y, 0);
        // The state's time is not wrapped: it reads 1.5 although the pose is that of 0.5.
        Assert.Equal(1.5f, state.NormalizedTime, 1);

        state.NormalizedTime = 0.1f;
        // Applies the pose at the time just set, 0.1 of the clip, without running a frame.
        player.Sample();
        Assert.Equal(10f, limb.LocalPosition.Y, 0);
        Assert.Null(player["missing"]);
        Assert.False(player.Play("missing"));
    }

    [Fact]
    public void Cross_fade_moves_the_weight_over_and_stops_the_clip_it_leaves()
    {
        var (player, limb) = Rig(WrapMode.ClampForever);
        player.Play("low");
        Run(0.1f);
        Assert.Equal(-20f, limb.LocalPosition.Y, 1);

        player.CrossFade("lift", 0.5f);
        Run(0.25f);
        Assert.Equal(0.5f, player["lift"]!.Weight, 1);
        Assert.Equal(0.5f, player["low"]!.Weight, 1);
        // Half of "lift" at 0.25 s (25) and half of "low" (-20).
        Assert.Equal(2.5, limb.LocalPosition.Y, 0.5);

        // 0.6 s after the fade began it is complete: "low" has stopped, and "lift", which kept
        // playing throughout, stands at 60.
        Run(0.35f);
        Assert.False(player.IsPlaying("low"));
        Assert.True(player.IsPlaying("lift"));
        Assert.Equal(1f, player["lift"]!.Weight, 3);
        Assert.Equal(60f, limb.LocalPosition.Y, 0);
    }

    [Fact]
    public void Backwards_play_starts_from_the_end_and_mixing_transforms_limit_a_clip()
    {
        var (player, limb) = Rig(WrapMode.ClampForever);
        var other = new GameObject("Leg");
        other.Transform.SetParent(limb.Parent, false);
        player.AddClip(new AnimationClip("both", 1f, WrapMode.Loop)
            .AddCurve("Arm", ClipProperty.LocalEulerX, CurveMode.Linear, new Keyframe(0, 30))
            .AddCurve("Leg", ClipProperty.LocalEulerX, CurveMode.Linear, new Keyframe(0, 30)), "both");

        // With a negative speed, playback begins at the clip's end: a quarter second down from 100
        // gives 75.
        player["lift"]!.Speed = -1f;
        player.Play("lift");
        Run(0.25f);
        Assert.Equal(75f, limb.LocalPosition.Y, 0);

        var both = player["both"]!;
        // "both" has curves for Arm and Leg, but once the limb is named as a mixing transform only
        // Arm may turn. Leg must stay at 0°.
        both.AddMixingTransform(limb);
        both.AddMixingTransform(limb); // repeated every frame by callers: no growth, same result
        player.Blend("both", 1f, 0f);
        Run(0.1f);
        Assert.Equal(30f, limb.LocalEulerAngles.X, 1);
        Assert.Equal(0f, other.Transform.LocalEulerAngles.X, 1);
    }

    [Fact]
    public void Plays_its_default_clip_at_start_and_clip_events_reach_the_object()
    {
        var (player, _) = Rig(WrapMode.Loop);
        var probe = player.GameObject.AddComponent<EventProbe>();
        player["lift"]!.Clip.AddEvent(0.25f, "Hit");
        // Set after the component was added but before any frame, so the player must read both
        // settings when it starts.
        player.Clip = "lift";
        player.PlayAutomatically = true;
        // The event falls at 0.25 and 1.25 s; the third, at 2.25 s, is not reached.
        Run(2.1f);
        Assert.True(player.IsPlaying("lift"));
        Assert.Equal(2, probe.Calls.Count);
    }
}
