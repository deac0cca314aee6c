/*
 * Checks the Animator by running it in a live world and reading back state names, transforms and
 * recorded calls. Tests build a graph in code, hand it to an animator, set parameters and then
 * advance the world in fixed steps of 1/60 s. The probe components stand on the game objects and
 * note what the engine calls on them and when. xUnit makes a new AnimatorTests for each test case,
 * so every case begins with its own world and log list, and Dispose unhooks the log listener.
 */
using System.Numerics;
using Rivoreva.Engine;
using Xunit;

namespace Rivoreva.Engine.Tests.Animation;

/// <summary>Takes animation events and records them with the game time.</summary>
public sealed class EventProbe : Component
{
    /// <summary>
    /// Kept in call order, with the game time read inside the call, so tests can check both the
    /// sequence and the moment of an event.
    /// </summary>
    public readonly List<(string What, float At)> Calls = new();

    /// <summary>
    /// Animation events reach these methods by the text in their Function field, so a rename here
    /// must be matched in the graphs, clips and scene text that say "Hit", "Named" or "Amount".
    /// </summary>
    public void Hit() => Calls.Add(("Hit", Time.GameTime));
    public void Named(string s) => Calls.Add(("Named:" + s, Time.GameTime));
    public void Amount(float f) => Calls.Add(("Amount:" + f, Time.GameTime));
}

/// <summary>Sets a bool in Update and reads the state in LateUpdate (the documented order).</summary>
public sealed class OrderProbe : Component
{
    /// <summary>
    /// Must be set before the first frame, because Update and LateUpdate use it without a null
    /// check.
    /// </summary>
    public Animator? Anim;
    public string SeenInLateUpdate = "";

    /// <summary>
    /// Repeats the same value each frame, which is harmless: a bool that is already true changes
    /// nothing for the door graph once it is open.
    /// </summary>
    protected internal override void Update() => Anim!.SetBool("IsOpen", true);
    protected internal override void LateUpdate() => SeenInLateUpdate = Anim!.GetCurrentStateName();
}

/// <summary>
/// Takes over root motion: with this receiver beside the animator, the object stays where it is and
/// the movement adds up in Total instead.
/// </summary>
public sealed class MoveProbe : Component, IAnimatorMoveReceiver
{
    public Vector3 Total;

    public void OnAnimatorMove() => Total += GetComponent<Animator>()!.DeltaPosition;
}

/// <summary>
/// Renews its look-at request on each IK call. Once Look is false it asks for nothing, and the test
/// expects the head to turn back, so a request must not outlive its frame.
/// </summary>
public sealed class LookProbe : Component, IAnimatorIKReceiver
{
    public bool Look = true;
    public Vector3 Target;

    public void OnAnimatorIK(int layerIndex)
    {
        if (!Look) return;
        var a = GetComponent<Animator>()!;
        a.SetLookAtWeight(1f, 0f, 1f, 0f, 0f);
        a.SetLookAtPosition(Target);
    }
}

public sealed class AnimatorTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly List<(LogLevel, string)> log = new();

    /// <summary>
    /// The world comes first because the tests create game objects straight away. Warnings are
    /// collected in the list rather than printed, which lets tests count them.
    /// </summary>
    public AnimatorTests()
    {
        World.CreateNew();
        Log.ToConsole = false;
        Log.Written += OnLog;
    }

    public void Dispose() => Log.Written -= OnLog;

    private void OnLog(LogLevel level, string text) => log.Add((level, text));

    /// <summary>
    /// Turns seconds into whole frames: 0.25 s is 15 frames and 1.1 s is 66. Rounding matters
    /// because the float division can land just under a whole number, and a plain cast would then
    /// lose a frame.
    /// </summary>
    private static void Run(float seconds)
    {
        int frames = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < frames; i++) World.Current.Frame(Dt);
    }

    private static Keyframe K(float t, float v) => new(t, v);

    /// <summary>A door: "Closed" holds the leaf at 0°, "Open" swings it to 90° over 1 s on IsOpen.</summary>
    private static AnimatorGraph DoorGraph(float fade = 0f) => new AnimatorGraph()
        .AddParameter("IsOpen", AnimatorParameterType.Bool)
        .AddClip(new AnimationClip("closed", 1f, WrapMode.Once).AddCurve("Door", ClipProperty.LocalEulerY, CurveMode.Linear, K(0, 0)))
        .AddClip(new AnimationClip("open", 1f, WrapMode.Once).AddCurve("Door", ClipProperty.LocalEulerY, CurveMode.Linear, K(0, 0), K(1, 90)))
        .AddState("Closed", "closed")
        .AddState("Open", "open")
        .AddTransition(new AnimatorTransition
        {
            From = "Closed", To = "Open", Duration = fade,
            Conditions = new[] { new AnimatorCondition { Parameter = "IsOpen", Mode = ConditionMode.If } },
        })
        .AddTransition(new AnimatorTransition
        {
            From = "Open", To = "Closed", Duration = fade,
            Conditions = new[] { new AnimatorCondition { Parameter = "IsOpen", Mode = ConditionMode.IfNot } },
        });

    /// <summary>
    /// Puts the animator on the frame and the leaf below it. The child must be called "Door", since
    /// the curves find their target by that path.
    /// </summary>
    private static (Animator Anim, Transform Leaf) Door(AnimatorGraph graph)
    {
        var frame = new GameObject("DoorFrame");
        var leaf = new GameObject("Door");
        leaf.Transform.SetParent(frame.Transform, false);
        var anim = frame.AddComponent<Animator>();
        anim.Graph = graph;
        return (anim, leaf.Transform);
    }

    /// <summary>
    /// Maps the angle to the range -180 to 180, so a leaf a hair below zero, read as 359.99,
    /// becomes -0.01 and still compares as closed.
    /// </summary>
    private static float Yaw(Transform t)
    {
        float y = t.LocalEulerAngles.Y;
        return y > 180f ? y - 360f : y;
    }

    [Fact]
    public void Door_clip_swings_the_child_to_90_degrees_over_its_length_and_back()
    {
        var (anim, leaf) = Door(DoorGraph());
        // No state is chosen by hand here: the animator begins in "Closed", the state added first.
        Run(0.2f);
        Assert.Equal("Closed", anim.GetCurrentStateName());
        Assert.Equal(0f, Yaw(leaf), 3);

        anim.SetBool("IsOpen", true);
        // Thirty frames are half the clip, so about 45°. The leaf moves 1.5° a frame, which makes
        // the range two frames wide on either side.
        Run(0.5f);
        Assert.Equal("Open", anim.GetCurrentStateName());
        Assert.InRange(Yaw(leaf), 42f, 48f);
        Run(0.7f);
        Assert.Equal(90f, Yaw(leaf), 2);
        Run(1f);
        Assert.Equal(90f, Yaw(leaf), 2); // holds the last frame

        anim.SetBool("IsOpen", false);
        // With a fade of 0 there is no swing back: "closed" has one key at 0°, so the leaf is
        // there as soon as that state is sampled.
        Run(0.1f);
        Assert.Equal("Closed", anim.GetCurrentStateName());
        Assert.Equal(0f, Yaw(leaf), 2);
    }

    [Fact]
    public void Speed_scales_playback_and_unscaled_animators_run_through_a_stopped_clock()
    {
        var (fast, fastLeaf) = Door(DoorGraph());
        var (menu, menuLeaf) = Door(DoorGraph());
        fast.Speed = 2f;
        menu.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        fast.SetBool("IsOpen", true);
        menu.SetBool("IsOpen", true);
        // At double speed the first door has played 0.5 s of its clip and stands near 45°. The
        // other has played 0.25 s and stands near 22.5°.
        Run(0.25f);
        Assert.InRange(Yaw(fastLeaf), 42f, 48f);
        Assert.InRange(Yaw(menuLeaf), 19f, 25f);

        // Game time now stands still, so the fast door keeps its 45° while the unscaled one plays
        // another 0.25 s and catches up to the same angle.
        Time.TimeScale = 0f;
        Run(0.25f);
        Assert.InRange(Yaw(fastLeaf), 42f, 48f);
        Assert.InRange(Yaw(menuLeaf), 42f, 48f);
    }

    [Fact]
    public void Parameters_set_in_update_show_in_the_same_frames_pose_before_late_update()
    {
        var (anim, _) = Door(DoorGraph());
        var probe = anim.GameObject.AddComponent<OrderProbe>();
        probe.Anim = anim;
        // One frame has to be enough: Update sets the bool, the animator then takes the
        // transition, and LateUpdate reads the new state. If the animator ran before Update, the
        // probe would still see "Closed".
        World.Current.Frame(Dt);
        Assert.Equal("Open", probe.SeenInLateUpdate);
    }

    [Fact]
    public void Float_damping_follows_a_critically_damped_spring()
    {
        var anim = new GameObject("a").AddComponent<Animator>();
        anim.Graph = new AnimatorGraph().AddParameter("Forward", AnimatorParameterType.Float).AddState("Idle", "");

        // The expected value follows from the usual spring formula: omega is 2 / 0.1 = 20 and x is
        // 20 * 0.1 = 2. The decay is approximated as 1 / (1 + x + 0.48x² + 0.235x³) = 1 / 6.8,
        // which gives 1 - 3 / 6.8 = 0.5588. An exact exponential would give about 0.594 and fail.
        anim.SetFloat("Forward", 1f, 0.1f, 0.1f);
        Assert.Equal(0.5588f, anim.GetFloat("Forward"), 3);

        anim.SetFloat("Forward", 0f);
        float last = 0f;
        // Sixty steps make one second, five times the damping time. Each step must neither fall
        // back nor pass the target, and the last must be within 1% of it.
        for (int i = 0; i < 60; i++)
        {
            anim.SetFloat("Forward", 1f, 0.2f, Dt);
            float v = anim.GetFloat("Forward");
            Assert.True(v >= last && v <= 1f, $"step {i}: {v} after {last}");
            last = v;
        }
        Assert.InRange(last, 0.99f, 1f);

        // A time step of zero must leave the value exactly as it was, so the comparison has no
        // tolerance.
        anim.SetFloat("Forward", 0.25f, 0.2f, 0f);
        Assert.Equal(last, anim.GetFloat("Forward")); // no time, no change
        anim.SetFloat("Forward", 0.25f, 0f, Dt);
        Assert.Equal(0.25f, anim.GetFloat("Forward")); // no damping time: at once
    }

    /// <summary>
    /// Pairs each mode with one value that meets it and one that does not. For Greater and Less the
    /// failing value equals the threshold, which pins both as strict: 2 is not greater than 2, so
    /// the animator stays in "A".
    /// </summary>
    [Theory]
    [InlineData(ConditionMode.Greater, 2f, 3f, true)]
    [InlineData(ConditionMode.Greater, 2f, 2f, false)]
    [InlineData(ConditionMode.Less, 2f, 1f, true)]
    [InlineData(ConditionMode.Less, 2f, 2f, false)]
    [InlineData(ConditionMode.Equals, 2f, 2f, true)]
    [InlineData(ConditionMode.Equals, 2f, 3f, false)]
    [InlineData(ConditionMode.NotEqual, 2f, 3f, true)]
    [InlineData(ConditionMode.NotEqual, 2f, 2f, false)]
    public void Number_conditions_on_floats_and_ints_decide_transitions(ConditionMode mode, float threshold, float value, bool moves)
    {
        // Runs each row for both number types. The values are whole, so the cast to int loses
        // nothing and the same outcome is expected.
        foreach (var type in new[] { AnimatorParameterType.Float, AnimatorParameterType.Int })
        {
            var anim = new GameObject("a").AddComponent<Animator>();
            anim.Graph = new AnimatorGraph()
                .AddParameter("X", type)
                .AddState("A", "").AddState("B", "")
                .AddTransition(new AnimatorTransition
                {
                    From = "A", To = "B", Duration = 0f,
                    Conditions = new[] { new AnimatorCondition { Parameter = "X", Mode = mode, Threshold = threshold } },
                });
            if (type == AnimatorParameterType.Int) anim.SetInteger("X", (int)value);
            else anim.SetFloat("X", value);
            World.Current.Frame(Dt);
            Assert.True((moves ? "B" : "A") == anim.GetCurrentStateName(), $"{type} {value} {mode} {threshold}");
        }
    }

    [Fact]
    public void Bool_conditions_and_triggers_that_are_consumed_by_the_transition_they_fire()
    {
        var anim = new GameObject("a").AddComponent<Animator>();
        anim.Graph = new AnimatorGraph()
            .AddParameter("Armed", AnimatorParameterType.Bool)
            .AddParameter("Shoot", AnimatorParameterType.Trigger)
            .AddState("Idle", "").AddState("Fire", "").AddState("Down", "")
            .AddTransition(new AnimatorTransition
            {
                From = "Idle", To = "Fire", Duration = 0f,
                Conditions = new[]
                {
                    new AnimatorCondition { Parameter = "Shoot", Mode = ConditionMode.Trigger },
                    new AnimatorCondition { Parameter = "Armed", Mode = ConditionMode.If },
                },
            })
            .AddTransition(new AnimatorTransition { From = "Fire", To = "Idle", Duration = 0f, HasExitTime = true, ExitTime = 1f })
            .AddTransition(new AnimatorTransition
            {
                From = "Any", To = "Down", Duration = 0f,
                Conditions = new[] { new AnimatorCondition { Parameter = "Armed", Mode = ConditionMode.IfNot } },
            });
        // Idle is entered and Armed set before any frame runs; with Armed still false, the
        // transition from "Any" would lead to "Down".
        anim.Play("Idle");
        anim.SetBool("Armed", true);

        // A trigger the current state cannot use waits, set, until it can.
        anim.SetTrigger("Shoot");
        // Shoot is set but Fire also needs Armed, so that transition fails while the one from
        // "Any" succeeds. The trigger is not used up by a transition that did not fire, and
        // GetBool can read it.
        anim.SetBool("Armed", false);
        World.Current.Frame(Dt);
        Assert.Equal("Down", anim.GetCurrentStateName());
        Assert.True(anim.GetBool("Shoot"));

        // Both conditions now hold in Idle thanks to the trigger left over from before, so a
        // single frame leads to Fire and clears it.
        anim.SetBool("Armed", true);
        anim.Play("Idle");
        World.Current.Frame(Dt);
        Assert.Equal("Fire", anim.GetCurrentStateName());
        Assert.False(anim.GetBool("Shoot"));

        Run(1.1f); // Fire's exit time sends it back, and the spent trigger does not fire again
        Assert.Equal("Idle", anim.GetCurrentStateName());

        // Set and reset between two frames, the trigger is gone before the animator looks at it,
        // even though Armed is true.
        anim.SetTrigger("Shoot");
        anim.ResetTrigger("Shoot");
        World.Current.Frame(Dt);
        Assert.Equal("Idle", anim.GetCurrentStateName());
    }

    [Fact]
    public void Exit_time_waits_for_the_state_to_play_and_on_a_loop_is_checked_once_per_loop()
    {
        var anim = new GameObject("a").AddComponent<Animator>();
        // Exit times are fractions of the clip's length; with a clip of 1 s they read as seconds.
        // "Walk" repeats because of its state's loop flag, although the clip itself is set to play
        // once.
        anim.Graph = new AnimatorGraph()
            .AddParameter("Go", AnimatorParameterType.Bool)
            .AddClip(new AnimationClip("one", 1f, WrapMode.Once))
            .AddState("Intro", "one")
            .AddState("Walk", "one", loop: true)
            .AddState("End", "one")
            .AddTransition(new AnimatorTransition { From = "Intro", To = "Walk", Duration = 0f, HasExitTime = true, ExitTime = 1f })
            .AddTransition(new AnimatorTransition
            {
                From = "Walk", To = "End", Duration = 0f, HasExitTime = true, ExitTime = 0.5f,
                Conditions = new[] { new AnimatorCondition { Parameter = "Go", Mode = ConditionMode.If } },
            });
        Run(0.9f);
        Assert.Equal("Intro", anim.GetCurrentStateName());
        Run(0.2f);
        Assert.Equal("Walk", anim.GetCurrentStateName());

        // Walk began near 1.0 s: its half-way points come at about 1.5 s, 2.5 s, ...
        Run(0.6f); // 1.7 s: past this loop's exit point
        // The half-way point of this loop, near 1.5 s, has passed, so the transition must wait for
        // the next one near 2.5 s. A check that only asked whether the loop was beyond 0.5 would
        // leave at once and fail at 2.3 s.
        anim.SetBool("Go", true);
        Run(0.6f); // 2.3 s
        Assert.Equal("Walk", anim.GetCurrentStateName());
        Run(0.3f); // 2.6 s
        Assert.Equal("End", anim.GetCurrentStateName());
    }

    [Fact]
    public void Play_jumps_at_once_and_cross_fade_blends_the_poses_for_its_duration()
    {
        var (anim, leaf) = Door(DoorGraph());
        // Clip and state join a graph the animator already holds, hence the Rebind before the
        // first frame. The single key keeps the leaf at 90° throughout, so no swing blurs the
        // blend measured below.
        anim.Graph!.AddClip(new AnimationClip("wide", 1f, WrapMode.Once).AddCurve("Door", ClipProperty.LocalEulerY, CurveMode.Linear, K(0, 90)));
        anim.Graph.AddState("Wide", "wide");
        anim.Rebind();
        World.Current.Frame(Dt);

        // The state name changes inside the call, but the leaf's angle is checked only after a
        // frame has applied the pose.
        anim.Play("Wide");
        Assert.Equal("Wide", anim.GetCurrentStateName());
        Assert.False(anim.IsInTransition(0));
        World.Current.Frame(Dt);
        Assert.Equal(90f, Yaw(leaf), 2);

        // While fading, the state being left remains the current one and the target is the next
        // one. They swap roles only when the fade is over.
        anim.CrossFade("Closed", 0.5f);
        Assert.True(anim.IsInTransition(0));
        Assert.Equal("Wide", anim.GetCurrentStateName());
        Assert.Equal("Closed", anim.GetNextStateName());
        // Half-way through the fade the leaf is an even mix of 90° and 0°, about 45°. The next run
        // brings the total to 0.55 s, past the 0.5 s fade.
        Run(0.25f);
        Assert.InRange(Yaw(leaf), 40f, 50f);
        Run(0.3f);
        Assert.False(anim.IsInTransition(0));
        Assert.Equal("Closed", anim.GetCurrentStateName());
        Assert.Equal(0f, Yaw(leaf), 2);

        // An unknown state name leaves the current state alone and logs a warning that contains
        // the name.
        anim.Play("Nowhere");
        Assert.Equal("Closed", anim.GetCurrentStateName());
        Assert.Contains(log, l => l.Item1 == LogLevel.Warning && l.Item2.Contains("Nowhere"));
    }

    [Fact]
    public void Events_fire_once_per_loop_at_their_time_with_their_argument()
    {
        // The probe sits on the same object as the animator, which is where the events are
        // delivered.
        var go = new GameObject("gun");
        var probe = go.AddComponent<EventProbe>();
        var anim = go.AddComponent<Animator>();
        var clip = new AnimationClip("cycle", 1f, WrapMode.Loop);
        // This event belongs to the clip, while those of "Shot" belong to the state, so both
        // places are covered.
        clip.Events = new[] { new AnimationEvent { Time = 0.5f, Function = "Hit" } };
        anim.Graph = new AnimatorGraph()
            .AddClip(clip)
            .AddClip(new AnimationClip("once", 1f, WrapMode.Once))
            .AddState(new AnimatorState { Name = "Loop", Clip = "cycle", Loop = true })
            .AddState(new AnimatorState
            {
                Name = "Shot", Clip = "once",
                Events = new[]
                {
                    new AnimationEvent { Time = 0f, Function = "Named", Argument = EventArgument.String, StringValue = "start" },
                    new AnimationEvent { Time = 0.3f, Function = "Amount", Argument = EventArgument.Float, FloatValue = 2.5f },
                },
            });

        // Passes 0.5, 1.5 and 2.5 s but stops short of 3.5 s, so exactly three calls are due.
        // Their times are compared to one decimal because an event can only fire on a frame.
        Run(3.2f);
        Assert.Equal(3, probe.Calls.Count);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal("Hit", probe.Calls[i].What);
            Assert.Equal(0.5f + i, probe.Calls[i].At, 1);
        }

        probe.Calls.Clear();
        // Event times count from entry into the state, so the expected game time is measured from
        // here. The event at time 0 must fire too, though playback starts right on it.
        float start = Time.GameTime;
        anim.Play("Shot");
        Run(2f); // a state that does not loop fires its events once
        Assert.Equal(new[] { "Named:start", "Amount:2.5" }, probe.Calls.Select(c => c.What));
        Assert.Equal(start + 0.3f, probe.Calls[1].At, 1);
    }

    [Fact]
    public void Root_motion_moves_the_object_along_its_facing_or_goes_to_a_component()
    {
        // Makes a new graph for each animator, with a clip that moves 1.5 units along Z in each
        // one-second loop.
        AnimatorGraph Walk() => new AnimatorGraph()
            .AddClip(new AnimationClip("walk", 1f, WrapMode.Loop) { RootMotion = true }
                .AddCurve("", ClipProperty.LocalPositionZ, CurveMode.Linear, K(0, 0), K(1, 1.5f)))
            .AddState("Walk", "walk", loop: true);

        var mover = new GameObject("walker");
        mover.Transform.Rotation = MathX.Euler(0, 90, 0); // facing +X
        var anim = mover.AddComponent<Animator>();
        anim.Graph = Walk();
        anim.ApplyRootMotion = true;
        // After one frame the step is 1.5 / 60 = 0.025 units, and it shows on X: the clip's
        // forward movement has already been turned by the object's rotation.
        World.Current.Frame(Dt);
        Assert.Equal(1.5f * Dt, anim.DeltaPosition.X, 4);
        Assert.True(anim.HasRootMotion);
        // Crosses the loop's end twice. The distance must keep adding up to about 3.8 units; a
        // step taken from the raw curve would throw the object back 1.5 units at each restart.
        Run(2.5f);
        Assert.Equal(1.5f * (2.5f + Dt), mover.Transform.Position.X, 1);
        Assert.Equal(0f, mover.Transform.Position.Z, 3);

        var held = new GameObject("held");
        var a2 = held.AddComponent<Animator>();
        var probe = held.AddComponent<MoveProbe>();
        a2.Graph = Walk();
        a2.ApplyRootMotion = true;
        // Has the same walking graph but never turns ApplyRootMotion on, so it must stay at the
        // origin.
        var still = new GameObject("still").AddComponent<Animator>();
        still.Graph = Walk();
        Run(1f);
        Assert.Equal(Vector3.Zero, held.Transform.Position);
        Assert.Equal(1.5f, probe.Total.Z, 1);
        Assert.Equal(Vector3.Zero, still.Transform.Position);
    }

    [Fact]
    public void Look_at_turns_the_head_bone_while_a_component_asks_and_lets_go_after()
    {
        var body = new GameObject("enemy");
        var head = new GameObject("Head");
        head.Transform.SetParent(body.Transform, false);
        head.Transform.LocalPosition = new Vector3(0, 1.7f, 0);
        var anim = body.AddComponent<Animator>();
        anim.Graph = new AnimatorGraph().AddState("Idle", "");
        anim.LookAtHead = "Head";
        var look = body.AddComponent<LookProbe>();
        // The target is at the head's own height, so the wanted direction is exactly +X with no
        // tilt.
        look.Target = new Vector3(5, 1.7f, 0);

        Run(0.1f);
        // A dot product above 0.99 means within about 8° of the target direction.
        Assert.True(Vector3.Dot(head.Transform.Forward, Vector3.UnitX) > 0.99f, $"head looks along {head.Transform.Forward}");

        look.Look = false;
        // A single frame without a request must bring the head back to its rest direction, +Z,
        // with no easing out.
        World.Current.Frame(Dt);
        Assert.True(Vector3.Dot(head.Transform.Forward, Vector3.UnitZ) > 0.999f);
    }

    [Fact]
    public void Blend_state_mixes_its_clips_by_the_parameter()
    {
        // The motions are listed with the higher threshold first, so the blend must not rely on
        // their order. Both clips hold a constant angle, which makes the result depend on the
        // weights alone.
        var (anim, leaf) = Door(new AnimatorGraph()
            .AddParameter("Forward", AnimatorParameterType.Float)
            .AddClip(new AnimationClip("idle", 1f, WrapMode.Loop).AddCurve("Door", ClipProperty.LocalEulerY, CurveMode.Linear, K(0, 0)))
            .AddClip(new AnimationClip("run", 0.5f, WrapMode.Loop).AddCurve("Door", ClipProperty.LocalEulerY, CurveMode.Linear, K(0, 60)))
            .AddState(new AnimatorState
            {
                Name = "Move", Loop = true, BlendParameter = "Forward",
                Blend = new[] { new BlendMotion { Clip = "run", Threshold = 1f }, new BlendMotion { Clip = "idle", Threshold = 0f } },
            }));
        // 0.5 lies midway between the thresholds 0 and 1, giving half of 60°.
        anim.SetFloat("Forward", 0.5f);
        World.Current.Frame(Dt);
        Assert.Equal(30f, Yaw(leaf), 2);
        // Above the highest threshold the value is clamped: "run" plays alone at 60° rather than
        // being carried on to 120°, and the state's length is that of "run".
        anim.SetFloat("Forward", 2f);
        World.Current.Frame(Dt);
        Assert.Equal(60f, Yaw(leaf), 2);
        Assert.Equal(0.5f, anim.GetCurrentAnimatorStateInfo(0).Length, 3);
    }

    [Fact]
    public void Copies_of_a_template_animate_on_their_own_and_unknown_names_warn_once()
    {
        var template = GameObject.CreateAsset("DoorT");
        var leaf = new GameObject("Door");
        leaf.Transform.SetParent(template.Transform, false);
        template.AddComponent<Animator>().Graph = DoorGraph();

        var a = EngineObject.Instantiate(template);
        var b = EngineObject.Instantiate(template);
        // Only the first copy is opened. The second must stay at 0°, so parameter values and
        // playback belong to each animator and not to the template.
        a.GetComponent<Animator>()!.SetBool("IsOpen", true);
        Run(1.2f);
        Assert.Equal(90f, Yaw(a.Transform.Find("Door")!), 2);
        Assert.Equal(0f, Yaw(b.Transform.Find("Door")!), 2);

        var anim = b.GetComponent<Animator>()!;
        // The graph has no such parameter. Setting it still creates and stores it, and the second
        // call must not add another warning.
        anim.SetInteger("UpperState", 1);
        anim.SetInteger("UpperState", 1);
        Assert.Equal(1, anim.GetInteger("UpperState"));
        Assert.True(anim.HasParameter("UpperState"));
        Assert.Single(log, l => l.Item1 == LogLevel.Warning && l.Item2.Contains("UpperState"));
    }

    [Fact]
    public void Shared_controller_by_name_serves_animators_without_their_own()
    {
        AnimatorController.Register("door_controller", DoorGraph());
        // The door gets no graph of its own, so its states can come only from the controller
        // registered above and fetched by name.
        var (anim, leaf) = Door(null!);
        anim.Graph = null;
        anim.Controller = Assets.Get<AnimatorController>("door_controller");
        anim.SetBool("IsOpen", true);
        Run(1.1f);
        Assert.Equal("Open", anim.GetCurrentStateName());
        Assert.Equal(90f, Yaw(leaf), 2);
    }
}
