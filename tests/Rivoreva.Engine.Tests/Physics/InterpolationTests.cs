using System.Numerics;
using Rivoreva.Engine;
using Xunit;
using Phys = Rivoreva.Engine.Physics;

namespace Rivoreva.Engine.Tests.Physics;

/// <summary>Records, each frame and each step, where its object is shown and where the physics has it.</summary>
internal sealed class PoseLog : Component
{
    public readonly List<Vector3> Shown = new();
    public readonly List<Vector3> True = new();
    /// <summary>The transform in FixedUpdate against the body's own position there.</summary>
    public readonly List<(Vector3 Transform, Vector3 Body)> InStep = new();
    public Action<PoseLog>? OnUpdate, OnFixedUpdate;

    protected internal override void FixedUpdate()
    {
        OnFixedUpdate?.Invoke(this);
        var rb = GetComponent<Rigidbody>();
        InStep.Add((Transform.Position, rb is null ? Transform.Position : rb.Position));
    }

    protected internal override void Update()
    {
        var rb = GetComponent<Rigidbody>();
        Shown.Add(Transform.Position);
        True.Add(rb is null ? Transform.Position : rb.Position);
        OnUpdate?.Invoke(this);
    }
}

/// <summary>Walks its controller at a steady velocity in FixedUpdate, as the character motor does.</summary>
internal sealed class StepWalker : Component
{
    public Vector3 Velocity = new(3f, 0f, 0f);
    /// <summary>Where the last step left it: its true place until the next step.</summary>
    public Vector3 Stepped;

    protected internal override void FixedUpdate()
    {
        GetComponent<CharacterController>()?.Move(Velocity * Time.DeltaTime);
        Stepped = Transform.Position;
    }
}

public class InterpolationTests
{
    private const float Step = 0.02f;

    public InterpolationTests() => Level.Fresh();

    /// <summary>A ball gliding along +X at <paramref name="speed"/> with no gravity and nothing in its way.</summary>
    private static (Rigidbody Body, PoseLog Log) Glider(float speed, RigidbodyInterpolation mode = RigidbodyInterpolation.Interpolate)
    {
        var ball = Level.Ball("glider", new Vector3(0f, 5f, 0f), 0.1f);
        var rb = ball.AttachedRigidbody!;
        rb.UseGravity = false;
        rb.Interpolation = mode;
        rb.Velocity = new Vector3(speed, 0f, 0f);
        return (rb, ball.GameObject.AddComponent<PoseLog>());
    }

    private static void Frames(int n, float dt)
    {
        for (int i = 0; i < n; i++) World.Current.Frame(dt);
    }

    /// <summary>Distances along X between one frame's shown position and the next, from the settled part of a run.</summary>
    private static float[] FrameSteps(List<Vector3> shown, int skip) =>
        shown.Skip(skip).Zip(shown.Skip(skip + 1), (a, b) => b.X - a.X).ToArray();

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.0069f)]
    public void A_gliding_body_is_shown_between_steps_and_steps_see_its_true_pose(float dt)
    {
        const float speed = 5f;
        var (rb, log) = Glider(speed);
        Frames(60, dt);

        // Steps saw the transform where the simulation had the body: the shown pose was put back first.
        Assert.All(log.InStep, s => Assert.Equal(s.Body, s.Transform));
        // Shown at most one step behind the true pose, never ahead of it.
        for (int i = 10; i < log.Shown.Count; i++)
        {
            float behind = log.True[i].X - log.Shown[i].X;
            Assert.InRange(behind, -1e-4f, speed * Step + 1e-4f);
        }
        // Every frame moves it by the frame's share of its speed, where the step poses alone jump by 0 or whole steps.
        Assert.All(FrameSteps(log.Shown, 10), d => Assert.InRange(d, speed * dt - 1e-4f, speed * dt + 1e-4f));
    }

    [Fact]
    public void Without_interpolation_the_body_is_shown_where_the_last_step_left_it()
    {
        var (_, log) = Glider(5f, RigidbodyInterpolation.None);
        Frames(60, 0.0069f);
        var steps = FrameSteps(log.Shown, 10);
        Assert.Contains(steps, d => d == 0f);
        Assert.Contains(steps, d => d > 0.09f);
        for (int i = 0; i < log.Shown.Count; i++) Assert.Equal(log.True[i], log.Shown[i]);
    }

    [Theory]
    [InlineData("body", "transform", false)]
    [InlineData("body", "rigidbody", false)]
    [InlineData("body", "transform", true)]
    [InlineData("character", "transform", false)]
    [InlineData("character", "transform", true)]
    public void A_placement_snaps_with_no_blend_from_the_old_place(string who, string how, bool inStep)
    {
        Rigidbody? rb = null;
        PoseLog log;
        if (who == "body") (rb, log) = Glider(5f);
        else
        {
            var go = new GameObject("walker");
            go.Transform.Position = new Vector3(0f, 5f, 0f);
            go.AddComponent<CharacterController>().Interpolation = RigidbodyInterpolation.Interpolate;
            go.AddComponent<StepWalker>().Velocity = new Vector3(5f, 0f, 0f);
            log = go.AddComponent<PoseLog>();
        }
        Frames(20, 0.0069f);
        var to = new Vector3(-20f, 5f, 3f);
        bool placed = false;
        Action<PoseLog> place = l =>
        {
            if (placed) return;
            placed = true;
            if (how == "transform") l.Transform.Position = to;
            else rb!.Position = to;
        };
        if (inStep) log.OnFixedUpdate = place;
        else log.OnUpdate = place;
        int before = log.Shown.Count;
        Frames(12, 0.0069f);

        // From the frame after the placement on, it is shown near the new place and moves on from there.
        Assert.True(placed);
        for (int i = before + 1; i < log.Shown.Count; i++)
            Assert.True(Vector3.Distance(log.Shown[i], to) < 0.5f, $"frame {i - before}: shown at {log.Shown[i]}");
        Assert.True(log.Shown[^1].X > to.X, "it goes on from where it was put");
    }

    [Fact]
    public void A_new_parent_keeps_the_true_pose_and_is_shown_there_at_once()
    {
        var (rb, log) = Glider(5f);
        var holder = new GameObject("holder");
        holder.Transform.Position = new Vector3(1f, 0f, 0f);
        Frames(20, 0.0069f);
        Vector3 truly = default;
        bool done = false;
        log.OnUpdate = l =>
        {
            if (done || l.True[^1].X - l.Shown[^1].X < 0.03f) return;
            done = true;
            truly = l.True[^1];
            l.Transform.SetParent(holder.Transform, true);
        };
        Frames(6, 0.0069f);
        Assert.True(done);
        int at = log.Shown.Count;
        Frames(10, 0.0069f);
        // The simulation went on from its true pose, not the one shown behind it.
        Assert.All(log.InStep, s => Assert.Equal(s.Body.X, s.Transform.X, 4));
        Assert.True(log.Shown[at].X >= truly.X - 1e-4f, $"shown at {log.Shown[at]} after being re-parented at {truly}");
        Assert.All(FrameSteps(log.Shown, at), d => Assert.InRange(d, 5f * 0.0069f - 1e-3f, 5f * 0.0069f + 1e-3f));
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.0069f)]
    public void A_character_walked_in_steps_is_shown_moving_a_steady_amount_every_frame(float dt)
    {
        Level.Floor();
        var go = new GameObject("walker");
        go.Transform.Position = new Vector3(0f, 1.01f, 0f);
        var cc = go.AddComponent<CharacterController>();
        cc.Interpolation = RigidbodyInterpolation.Interpolate;
        var walker = go.AddComponent<StepWalker>();
        var eye = new GameObject("eye");
        eye.Transform.SetParent(go.Transform, false);
        eye.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
        var log = eye.AddComponent<PoseLog>();
        Frames(40, dt);

        // The view on the character moves by the same amount each frame, as the walk does.
        Assert.All(FrameSteps(log.Shown, 10), d => Assert.InRange(d, walker.Velocity.X * dt - 1e-4f, walker.Velocity.X * dt + 1e-4f));

        cc.Interpolation = RigidbodyInterpolation.None;
        int from = log.Shown.Count;
        Frames(40, dt);
        var jumps = FrameSteps(log.Shown, from + 5);
        Assert.Contains(jumps, d => d > walker.Velocity.X * dt * 1.1f); // whole steps at a time again
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Rays_cast_in_update_hit_a_fast_mover_where_it_truly_is(bool character)
    {
        var go = new GameObject("mover");
        go.Transform.Position = new Vector3(0f, 5f, 0f);
        Collider target;
        Func<Vector3> truePose;
        // A whole unit a step: the shown pose lags far behind the true one.
        var velocity = new Vector3(50f, 0f, 0f);
        if (character)
        {
            var cc = go.AddComponent<CharacterController>();
            cc.Radius = 0.1f;
            cc.Height = 0.2f;
            cc.Interpolation = RigidbodyInterpolation.Interpolate;
            var walker = go.AddComponent<StepWalker>();
            walker.Velocity = velocity;
            walker.Stepped = go.Transform.Position;
            target = cc;
            truePose = () => walker.Stepped;
        }
        else
        {
            var box = go.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.2f, 0.2f, 0.2f);
            var rb = go.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            rb.Interpolation = RigidbodyInterpolation.Interpolate;
            rb.Velocity = velocity;
            target = box;
            truePose = () => rb.Position;
        }
        var log = go.AddComponent<PoseLog>();
        // Update swallows what it throws: the frames' findings are kept and checked after the run.
        var findings = new List<(bool HitTrue, bool HitShown, bool Kept)>();
        log.OnUpdate = l =>
        {
            // The look turns a character every frame, and a sync (another character's move in
            // Update makes one) then hands the physics what changed.
            if (character) l.Transform.Rotate(Vector3.UnitY, 1f);
            Phys.SyncTransforms();
            var truly = truePose();
            var shown = l.Transform.Position;
            if (truly.X - shown.X < 0.4f) return;
            bool hitTrue = Phys.Raycast(truly + Vector3.UnitY * 2f, -Vector3.UnitY, out var hit, 4f) && hit.Collider == target;
            bool hitShown = Phys.Raycast(shown + Vector3.UnitY * 2f, -Vector3.UnitY, out _, 4f);
            // The queries moved neither the body nor what is shown.
            findings.Add((hitTrue, hitShown, truePose() == truly && l.Transform.Position == shown));
        };
        Frames(30, 0.0069f);
        Assert.True(findings.Count > 5);
        Assert.All(findings, f => Assert.Equal((true, false, true), f));
        Assert.All(log.InStep, s => Assert.Equal(s.Body, s.Transform));
    }

    [Theory]
    [InlineData("destroy object")]
    [InlineData("destroy body")]
    [InlineData("disable body")]
    [InlineData("switch off")]
    [InlineData("deactivate")]
    [InlineData("controller off")]
    public void An_interpolated_body_taken_away_between_steps_is_left_at_its_true_pose(string how)
    {
        var (rb, log) = Glider(5f);
        var go = new GameObject("walker");
        var cc = go.AddComponent<CharacterController>();
        cc.Interpolation = RigidbodyInterpolation.Interpolate;
        go.AddComponent<StepWalker>();
        var errors = new List<string>();
        Log.Written += (level, text) => { if (level == LogLevel.Error) errors.Add(text); };
        Frames(10, 0.0069f);
        Vector3 truly = default;
        bool done = false;
        log.OnUpdate = l =>
        {
            if (done) return;
            done = true;
            truly = l.True[^1];
            switch (how)
            {
                case "destroy object": EngineObject.Destroy(rb.GameObject); EngineObject.Destroy(go); break;
                case "destroy body": EngineObject.Destroy(rb); EngineObject.Destroy(cc); break;
                case "disable body": rb.Enabled = false; cc.Enabled = false; break;
                case "switch off": rb.Interpolation = RigidbodyInterpolation.None; cc.Interpolation = RigidbodyInterpolation.None; break;
                case "deactivate": rb.GameObject.SetActive(false); go.SetActive(false); break;
                case "controller off": cc.Enabled = false; break;
            }
        };
        Frames(10, 0.0069f);
        Assert.Empty(errors);
        var pw = World.Current.TryGetService<PhysicsWorld>()!;
        if (how is "destroy object" or "destroy body" or "disable body" or "switch off" or "deactivate")
        {
            Assert.Equal(0, pw.InterpolatedCount);
            if (how is "disable body" or "deactivate") Assert.Equal(truly.X, rb.Transform.Position.X, 5);
            if (how is "switch off") Assert.Equal(rb.Position, rb.Transform.Position); // shown where the last step left it
        }
        else Assert.Equal(1, pw.InterpolatedCount);
    }
}
