/*
 * Checks the engine's run-time behaviour: component calls and their order, sequences and timed
 * calls, messages, scene switches, template copies and transforms. Tests build objects in a static
 * current world, step it by hand with Frame, and read what happened from Probe, which writes its
 * calls to a shared static list. Because world, list and log are shared, the constructors reset
 * what their tests depend on, and several tests clear the list again after setup so that it holds
 * just the calls under test. Expected counts follow from the frame time passed in, not from the
 * real clock.
 */
using System.Collections;
using System.Numerics;
using Rivoreva.Engine;
using Xunit;

namespace Rivoreva.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Shorter than the physics step of a fiftieth of a second, so frames and physics steps don't
    /// line up and the two rates can be told apart.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Runs before each test, since xUnit makes a new instance per test. Without the clear, calls
    /// recorded by an earlier test would break the exact list comparisons.
    /// </summary>
    public LifecycleTests()
    {
        World.CreateNew();
        Probe.Calls.Clear();
        Log.ToConsole = false;
    }

    [Fact]
    public void Calls_come_in_order_and_start_precedes_the_first_update()
    {
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        // Both calls happen inside AddComponent, before any frame has run. Start waits for the
        // first frame.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, Probe.Calls);
        World.Current.Frame(Dt);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update" }, Probe.Calls);
        Assert.Equal(1, p.updates);
    }

    [Fact]
    public void Physics_steps_run_at_a_fixed_rate_whatever_the_frame_time()
    {
        var p = new GameObject("a").AddComponent<Probe>();
        for (int i = 0; i < 60; i++) World.Current.Frame(Dt);
        // Sixty frames of 1/60 s make one second, which holds 50 physics steps of 0.02 s. One step
        // per frame would give 60.
        Assert.Equal(50, p.fixedUpdates);
        Assert.Equal(1f, Time.GameTime, 3);
    }

    [Fact]
    public void Inactive_objects_wake_when_activated_and_disabling_calls_on_disable()
    {
        var parent = new GameObject("parent");
        // Done before the child is attached, so the Probe is added under an inactive parent and
        // gets no Awake yet.
        parent.SetActive(false);
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        var p = child.AddComponent<Probe>();
        Assert.Empty(Probe.Calls);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, Probe.Calls);
        World.Current.Frame(Dt);
        p.Enabled = false;
        World.Current.Frame(Dt);
        // Two frames ran, but the component was disabled before the second, so one update is
        // counted and OnDisable stays the last call.
        Assert.Equal(1, p.updates);
        Assert.Equal("p.OnDisable", Probe.Calls[^1]);
    }

    [Fact]
    public void Destroyed_objects_read_as_absent_after_the_frame_and_children_go_too()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        var p = child.AddComponent<Probe>();
        EngineObject.Destroy(root);
        Assert.True(root != null); // still there until the end of the frame
        World.Current.Frame(Dt);
        // The variable still holds a reference, so this relies on the engine's own equality
        // operator, which treats a destroyed object as null. A pattern test such as "is null"
        // would not see it.
        Assert.True(root == null);
        Assert.True(p == null);
        Assert.False(child.Alive());
        Assert.Contains("p.OnDestroy", Probe.Calls);
        Assert.Null(GameObject.Find("child"));
    }

    [Fact]
    public void Delayed_destruction_waits_for_game_time()
    {
        var go = new GameObject("a");
        EngineObject.Destroy(go, 0.5f);
        // 29 frames are about 0.483 s, short of the half second, and two more make about 0.517 s.
        // Frame 30 falls right on the limit, where rounding could go either way, so nothing is
        // asserted there.
        for (int i = 0; i < 29; i++) World.Current.Frame(Dt);
        Assert.True(go != null);
        for (int i = 0; i < 2; i++) World.Current.Frame(Dt);
        Assert.True(go == null);
    }

    [Fact]
    public void Searches_find_active_objects_and_optionally_inactive_ones()
    {
        var a = new GameObject("a") { Tag = "Player" };
        a.AddComponent<Probe>();
        var b = new GameObject("b");
        var child = new GameObject("kid");
        child.Transform.SetParent(b.Transform);
        b.SetActive(false);
        child.AddComponent<Probe>().label = "hidden";

        Assert.Same(a, GameObject.FindWithTag("Player"));
        // The kid is itself switched on but has an inactive parent, and that is enough to hide it
        // from the search.
        Assert.Null(GameObject.Find("kid"));
        Assert.Single(EngineObject.FindObjectsOfType<Probe>());
        Assert.Equal(2, EngineObject.FindObjectsOfType<Probe>(includeInactive: true).Length);
        b.SetActive(true);
        Assert.Same(child, GameObject.Find("b/kid"));
    }

    [Fact]
    public void Exceptions_in_game_code_are_logged_and_the_frame_goes_on()
    {
        var lines = new List<string>();
        Log.Written += (_, t) => lines.Add(t);
        new GameObject("bad").AddComponent<Thrower>();
        var p = new GameObject("good").AddComponent<Probe>();
        World.Current.Frame(Dt);
        // The good object gets its update in the very frame in which the other one throws, so an
        // exception ends the call it came from and not the frame.
        Assert.Equal(1, p.updates);
        Assert.Contains(lines, l => l.Contains("InvalidOperationException", StringComparison.Ordinal));
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}

public class SequenceAndMessageTests
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// Filled by the handler set in the constructor. Each test has its own instance and so starts
    /// with an empty list.
    /// </summary>
    private readonly List<string> log = new();

    public SequenceAndMessageTests()
    {
        World.CreateNew();
        Probe.Calls.Clear();
        Log.ToConsole = false;
        Log.Written += (_, t) => log.Add(t);
    }

    private sealed class Sequencer : Component
    {
        public readonly List<string> Steps = new();

        /// <summary>
        /// Goes through the kinds of wait in turn: the next frame, a span of game time, a nested
        /// sequence that must end first, and the next physics step. The recorded steps show where
        /// it has got to.
        /// </summary>
        public IEnumerator Run()
        {
            Steps.Add("start@" + Time.FrameCount);
            yield return null;
            Steps.Add("frame@" + Time.FrameCount);
            yield return new WaitForSeconds(0.5f);
            Steps.Add("seconds");
            yield return Inner();
            Steps.Add("after-inner");
            yield return WaitForFixedUpdate.Instance;
            Steps.Add("fixed");
        }

        private IEnumerator Inner()
        {
            Steps.Add("inner");
            yield return null;
        }

        /// <summary>
        /// Has no end of its own, so if the ticks stop, something outside has stopped the sequence.
        /// </summary>
        public IEnumerator Forever()
        {
            while (true)
            {
                Steps.Add("tick");
                yield return null;
            }
        }

        public int calls;
        public void Tick() => calls++;

        /// <summary>
        /// Holds frame numbers and not a mere count, so that a test can check the gap between calls
        /// as well as how many there were.
        /// </summary>
        public readonly List<int> TickFrames = new();
        public void TickFrame() => TickFrames.Add(Time.FrameCount);

        /// <summary>
        /// Records the frame number before each wait, so the first entry is made at once, when the
        /// sequence is started.
        /// </summary>
        public IEnumerator TenthsOfASecond()
        {
            while (true)
            {
                Steps.Add(Time.FrameCount.ToString());
                yield return new WaitForSeconds(0.1f);
            }
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(90_000)] // half an hour of 50-frame seconds: a float clock has drifted by then
    public void Waits_and_repeats_of_a_tenth_of_a_second_take_five_frames_of_a_fiftieth(int framesBefore)
    {
        const float step = 0.02f;
        // 90,000 frames of 0.02 s make 1800 s. Floats of that size lie about 0.00012 apart, so a
        // clock kept as a float would round at each step and a wait could take four or six frames.
        for (int i = 0; i < framesBefore; i++) World.Current.Frame(step);
        var s = new GameObject("s").AddComponent<Sequencer>();
        World.Current.Frame(step);
        s.StartCoroutine(s.TenthsOfASecond());
        s.InvokeRepeating(nameof(Sequencer.TickFrame), 0.1f, 0.1f);
        for (int i = 0; i < 100; i++) World.Current.Frame(step);

        var resumed = s.Steps.Select(int.Parse).ToList();
        // One entry at the start, then one for every five of the 100 frames: 1 + 20 = 21.
        Assert.Equal(21, resumed.Count);
        // Pairs each entry with the next one, so a single early or late resume fails even when the
        // total is right.
        Assert.All(resumed.Zip(resumed.Skip(1)), p => Assert.Equal(5, p.Second - p.First));
        // One fewer than the sequence, because the first repeating call comes after the delay of
        // 0.1 s and not at once.
        Assert.Equal(20, s.TickFrames.Count);
        Assert.All(s.TickFrames.Zip(s.TickFrames.Skip(1)), p => Assert.Equal(5, p.Second - p.First));
    }

    [Fact]
    public void A_sequence_runs_to_its_first_wait_at_once_then_resumes_as_asked()
    {
        var s = new GameObject("s").AddComponent<Sequencer>();
        World.Current.Frame(Dt); // frame 1: start
        s.StartCoroutine(s.Run());
        // StartCoroutine runs the body up to its first yield before it returns, so the step is
        // there without another frame and carries frame number 1.
        Assert.Equal(new[] { "start@1" }, s.Steps);
        World.Current.Frame(Dt);
        Assert.Equal("frame@2", s.Steps[^1]);
        // The half-second wait began in frame 2. After 29 more frames about 0.483 s have passed,
        // so it must still be waiting; the two frames below take it past the limit.
        for (int i = 0; i < 29; i++) World.Current.Frame(Dt);
        Assert.Equal("frame@2", s.Steps[^1]);
        World.Current.Frame(Dt);
        World.Current.Frame(Dt);
        Assert.Contains("seconds", s.Steps);
        Assert.Contains("inner", s.Steps);
        // The nested sequence needs a frame to end, and the physics wait needs a step. With 50
        // steps to 60 frames some frames have no step, so a few frames are allowed.
        for (int i = 0; i < 5; i++) World.Current.Frame(Dt);
        Assert.Equal(new[] { "after-inner", "fixed" }, s.Steps.Skip(s.Steps.Count - 2));
    }

    [Fact]
    public void Sequences_stop_by_handle_by_name_and_when_the_object_is_deactivated()
    {
        var go = new GameObject("s");
        var s = go.AddComponent<Sequencer>();
        var h = s.StartCoroutine(s.Forever());
        World.Current.Frame(Dt);
        s.StopCoroutine(h);
        // Counted after the stop, so ticks from before don't matter and any later one makes the
        // comparison fail.
        int n = s.Steps.Count;
        World.Current.Frame(Dt);
        Assert.Equal(n, s.Steps.Count);

        // Started by name here, so that it can be stopped by the same name.
        s.StartCoroutine("Forever");
        World.Current.Frame(Dt);
        s.StopCoroutine("Forever");
        n = s.Steps.Count;
        World.Current.Frame(Dt);
        Assert.Equal(n, s.Steps.Count);

        s.StartCoroutine(s.Forever());
        // Deactivation ends the sequence for good; activating the object again doesn't resume it,
        // so no tick is added in the next frame.
        go.SetActive(false);
        go.SetActive(true);
        n = s.Steps.Count;
        World.Current.Frame(Dt);
        Assert.Equal(n, s.Steps.Count);
    }

    [Fact]
    public void Delayed_and_repeating_calls_by_name_can_be_cancelled()
    {
        var s = new GameObject("s").AddComponent<Sequencer>();
        s.InvokeRepeating("Tick", 0.1f, 0.1f);
        for (int i = 0; i < 60; i++) World.Current.Frame(Dt);
        // Calls are due at 0.1 s, 0.2 s and so on up to 1.0 s. The tenth falls right at the end of
        // the 60 frames, so rounding decides whether it is counted.
        Assert.InRange(s.calls, 9, 10);
        Assert.True(s.IsInvoking("Tick"));
        s.CancelInvoke("Tick");
        int n = s.calls;
        // Half a second, long enough for about five more calls if the cancel had not worked.
        for (int i = 0; i < 30; i++) World.Current.Frame(Dt);
        Assert.Equal(n, s.calls);

        s.Invoke("Tick", 0.2f);
        // A name with no matching method doesn't throw. It leaves a line in the log that names it,
        // and the valid call beside it still runs, once.
        s.Invoke("Missing", 0.2f);
        for (int i = 0; i < 30; i++) World.Current.Frame(Dt);
        Assert.Equal(n + 1, s.calls);
        Assert.Contains(log, l => l.Contains("Missing", StringComparison.Ordinal));
    }

    [Fact]
    public void Messages_reach_this_object_ancestors_or_descendants()
    {
        var root = new GameObject("root");
        root.AddComponent<Probe>().label = "root";
        var mid = new GameObject("mid");
        mid.Transform.SetParent(root.Transform);
        mid.AddComponent<Probe>().label = "mid";
        var leaf = new GameObject("leaf");
        leaf.Transform.SetParent(mid.Transform);
        leaf.AddComponent<Probe>().label = "leaf";
        // Adding the components recorded their Awake and OnEnable calls, which would otherwise
        // stand before the messages.
        Probe.Calls.Clear();

        leaf.SendMessageUpwards("Hit", 5);
        // Goes from the sender up to the root, nearest first, and the value 5 shows up at the end
        // of the recorded text.
        Assert.Equal(new[] { "leaf.Hit5", "mid.Hit5", "root.Hit5" }, Probe.Calls);
        Probe.Calls.Clear();
        root.BroadcastMessage("Ping");
        // Goes the other way, with a parent before its children.
        Assert.Equal(new[] { "root.Ping", "mid.Ping", "leaf.Ping" }, Probe.Calls);
        Probe.Calls.Clear();
        mid.SendMessage("Ping");
        Assert.Equal(new[] { "mid.Ping" }, Probe.Calls);
    }

    [Fact]
    public void A_message_without_receiver_is_an_error_only_when_required()
    {
        var go = new GameObject("x");
        go.SendMessage("Nobody", null, SendMessageOptions.DontRequireReceiver);
        Assert.Empty(log);
        // With no option given a receiver is required, so this logs one line where the call above
        // logged none.
        go.SendMessage("Nobody");
        Assert.Single(log);
        // A value of the wrong type finds no receiver either.
        go.AddComponent<Probe>();
        Probe.Calls.Clear();
        // Probe has a Hit that takes a number, as the message test shows, but a text doesn't fit
        // it, so it isn't called.
        go.SendMessage("Hit", "text", SendMessageOptions.DontRequireReceiver);
        Assert.Empty(Probe.Calls);
    }
}

public class SceneAndCopyTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Makes no world, because the tests create one themselves, mostly with their own scene source.
    /// </summary>
    public SceneAndCopyTests()
    {
        Probe.Calls.Clear();
        Log.ToConsole = false;
    }

    /// <summary>
    /// Builds an asset object with a labelled Probe, the form in which the scene functions below
    /// hand over their roots. The optional callback can add to the object before it is returned.
    /// </summary>
    private static GameObject Asset(string name, string label, Action<GameObject>? more = null)
    {
        var go = GameObject.CreateAsset(name);
        go.AddComponent<Probe>().label = label;
        more?.Invoke(go);
        return go;
    }

    [Fact]
    public void A_scene_switch_completes_on_a_later_frame_keeps_survivors_and_notifies_before_first_frames()
    {
        // Scenes are given as functions, so their objects are built when the scene is loaded and
        // not here.
        var source = new CodeScenes()
            .Add("menu", () => new[] { Asset("keeper", "keeper"), Asset("menuthing", "menu") })
            .Add("level", () => new[] { Asset("levelthing", "level") });
        var world = World.CreateNew(source);
        Assert.True(world.LoadSceneNow("menu"));
        var keeper = GameObject.Find("keeper")!;
        EngineObject.DontDestroyOnLoad(keeper);
        var menuThing = GameObject.Find("menuthing")!;
        // Lets the menu objects have their Start and first update, so that after the clear the
        // list holds just the calls made by the switch.
        world.Frame(Dt);
        Probe.Calls.Clear();

        Scenes.Load("level");
        // Load merely asks for the switch. The menu stays the active scene until the next frame
        // carries it out.
        Assert.True(Scenes.IsLoading);
        Assert.Equal("menu", Scenes.ActiveSceneName);
        world.Frame(Dt);
        Assert.False(Scenes.IsLoading);
        Assert.Equal("level", Scenes.ActiveSceneName);
        Assert.True(menuThing == null);
        Assert.True(keeper != null);
        int loaded = Probe.Calls.IndexOf("keeper.Loaded:level");
        int levelAwake = Probe.Calls.IndexOf("level.Awake");
        int levelStart = Probe.Calls.IndexOf("level.Start");
        // The required order is the new object's Awake, the news to the survivor, then the new
        // object's Start. IndexOf gives -1 for a missing call; testing the first for 0 or more and
        // the others against it rules that out for all three.
        Assert.True(levelAwake >= 0 && loaded > levelAwake && levelStart > loaded, string.Join(",", Probe.Calls));
    }

    private sealed class Finder : Component
    {
        public Probe? found;
        /// <summary>
        /// Searches during Awake, so it finds the Probe only if that object is already in the world
        /// by then.
        /// </summary>
        protected internal override void Awake() => found = FindObjectOfType<Probe>();
    }

    [Fact]
    public void Every_object_of_a_scene_exists_before_the_first_awake()
    {
        var world = World.CreateNew(new CodeScenes().Add("s", () =>
        {
            // Comes before the Probe in the array. If objects were woken one by one as they were
            // added, its search would come back empty.
            var first = GameObject.CreateAsset("first");
            first.AddComponent<Finder>();
            return new[] { first, Asset("second", "late") };
        }));
        world.LoadSceneNow("s");
        Assert.NotNull(GameObject.Find("first")!.GetComponent<Finder>()!.found);
    }

    [Fact]
    public void A_scene_that_fails_to_build_leaves_the_current_one_running()
    {
        var errors = new List<string>();
        Log.Written += (lvl, t) => { if (lvl == LogLevel.Error) errors.Add(t); };
        var world = World.CreateNew(new CodeScenes().Add("menu", () => new[] { Asset("thing", "t") }));
        world.LoadSceneNow("menu");
        // No scene of this name was added. The failure shows up in the next frame as a logged
        // error, and the menu stays active with its objects.
        Scenes.Load("nowhere");
        world.Frame(Dt);
        Assert.Equal("menu", Scenes.ActiveSceneName);
        Assert.NotNull(GameObject.Find("thing"));
        Assert.Contains(errors, e => e.Contains("nowhere", StringComparison.Ordinal));
    }

    [Fact]
    public void Loading_by_build_index_uses_the_build_list()
    {
        var world = World.CreateNew(new CodeScenes().Add("a", () => Array.Empty<GameObject>()).Add("b", () => Array.Empty<GameObject>()));
        // Build indexes follow the order of the Add calls: a is 0 and b is 1.
        Scenes.Load(1);
        world.Frame(Dt);
        Assert.Equal("b", Scenes.ActiveSceneName);
        Assert.Equal(1, Scenes.ActiveScene!.BuildIndex);
    }

    [Fact]
    public void A_template_copy_has_the_whole_tree_remapped_references_and_the_clone_name()
    {
        World.CreateNew();
        var outside = new GameObject("outside");
        var template = Asset("Enemy", "enemy");
        var eyes = GameObject.CreateAsset("Eyes");
        eyes.Transform.SetParent(template.Transform);
        eyes.Transform.LocalPosition = new Vector3(0, 1.7f, 0);
        var eyeProbe = eyes.AddComponent<Probe>();
        eyeProbe.label = "eyes";
        var p = template.GetComponent<Probe>()!;
        p.other = eyes;
        p.otherProbe = eyeProbe;
        // Mixes an object inside the template with one outside it, so the copy has to decide for
        // each item whether to remap it.
        p.many = new List<GameObject> { eyes, outside };

        var copy = EngineObject.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity);
        Assert.Equal("Enemy(Clone)", copy.Name);
        var cp = copy.GetComponent<Probe>()!;
        var copyEyes = copy.Transform.Find("Eyes")!.GameObject;
        Assert.Same(copyEyes, cp.other);
        Assert.Same(copyEyes.GetComponent<Probe>(), cp.otherProbe);
        Assert.Same(copyEyes, cp.many[0]);
        Assert.Same(outside, cp.many[1]);
        // The list must be a new one; if it were shared, remapping its items would change the
        // template as well.
        Assert.NotSame(p.many, cp.many);
        // The eyes keep their local offset of 1.7 under the copy at x = 10, which gives (10, 1.7,
        // 0).
        Assert.Equal(new Vector3(10, 1.7f, 0), copyEyes.Transform.Position);
        Assert.Contains("enemy.Awake", Probe.Calls);
        // The template itself never runs.
        Assert.True(template.IsAsset);
        Assert.False(template.ActiveInHierarchy);
    }
}

public class TransformTests
{
    public TransformTests() => World.CreateNew();

    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(350, 200, 0)]
    [InlineData(-20, -90, 5)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        var e = MathX.ToEuler(q);
        var back = MathX.Euler(e);
        // Compares the rotations and not the angles, since the same turn can be written in several
        // ways: -20 has to come back as 340 to pass the range check below.
        Assert.True(MathX.Angle(q, back) < 0.01f, $"{e}");
        Assert.InRange(e.X, 0f, 360f);
    }

    [Fact]
    public void Yaw_turns_forward_to_the_right_and_parents_compose()
    {
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(1, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        var child = new GameObject("c").Transform;
        // False keeps the local pose, which is then set to two units ahead of the parent. The
        // parent stands at x = 1 and its forward points along +X after the 90 degree yaw, so the
        // child ends up at x = 3.
        child.SetParent(parent, false);
        child.LocalPosition = new Vector3(0, 0, 2);

        AssertNear(new Vector3(1, 0, 0), parent.Forward);
        AssertNear(new Vector3(3, 0, 0), child.Position);
        AssertNear(new Vector3(0, 0, 2), parent.InverseTransformPoint(child.Position));

        // True keeps the world pose, so position and direction must stay the same once the parent
        // is gone.
        child.SetParent(null, true);
        AssertNear(new Vector3(3, 0, 0), child.Position);
        AssertNear(new Vector3(1, 0, 0), child.Forward);
    }

    [Fact]
    public void Look_rotation_faces_the_target()
    {
        var t = new GameObject("t").Transform;
        t.LookAt(new Vector3(0, 0, -5));
        AssertNear(new Vector3(0, 0, -1), t.Forward);
        AssertNear(Vector3.UnitY, t.Up);
        t.LookAt(new Vector3(3, 4, 0));
        // The vector (3, 4, 0) has length 5, so the expected forward is (0.6, 0.8, 0).
        AssertNear(Vector3.Normalize(new Vector3(3, 4, 0)), t.Forward);
    }

    [Fact]
    public void A_transform_cannot_become_its_own_ancestor()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        b.SetParent(a);
        // Accepting this would close the parent chain into a loop, and a walk up to the root would
        // have no end.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    /// <summary>
    /// Allows for the rounding left by rotations, which an exact comparison would report as a
    /// failure.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
