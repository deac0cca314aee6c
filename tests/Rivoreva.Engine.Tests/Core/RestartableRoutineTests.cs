/*
 * Tests that a step-numbered coroutine object can be run again, stopped and nested. Each test
 * starts Steps through a Host component and drives the current world with Frames at 1/60 s. Steps
 * notes each step with the number of the frame it ran in, so one expected list checks order and
 * timing together. The constructor has to create the world first, because objects, time and frames
 * all work on it.
 */
using System.Collections;
using Rivoreva.Engine;
using Xunit;

namespace Rivoreva.Engine.Tests.Core;

public class RestartableRoutineTests
{
    private const float Dt = 1f / 60f;
    private readonly List<string> log = new();

    public RestartableRoutineTests()
    {
        World.CreateNew();
        Log.ToConsole = false;
        Log.Written += (_, t) => log.Add(t);
    }

    /// <summary>"a", a wait of 0.1 s, "b", a frame, "c".</summary>
    private sealed class Steps(List<string> into) : RestartableRoutine
    {
        /// <summary>
        /// Each call runs the case chosen by Step and names the case for the next call:
        /// WaitSeconds(1, 0.1f) goes on at case 1 once the wait is over.
        /// </summary>
        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    into.Add("a@" + Time.FrameCount);
                    return WaitSeconds(1, 0.1f);
                case 1:
                    into.Add("b@" + Time.FrameCount);
                    return Yield(2, null);
                case 2:
                    into.Add("c@" + Time.FrameCount);
                    return End();
                default:
                    return End();
            }
        }
    }

    private sealed class Host : Component
    {
        public readonly List<string> Seen = new();

        public IEnumerator Outer(IEnumerator inner)
        {
            Seen.Add("outer");
            yield return Middle(inner);
            Seen.Add("outer-end");
        }

        private IEnumerator Middle(IEnumerator inner)
        {
            // Yielding an enumerator holds this sequence until the inner one has ended, so
            // "middle-end" must come after "c".
            yield return inner;
            Seen.Add("middle-end");
        }
    }

    private static void Frames(int n)
    {
        for (int i = 0; i < n; i++) World.Current.Frame(Dt);
    }

    [Fact]
    public void It_runs_again_from_its_start_under_the_same_handle_and_refuses_a_second_run_at_once()
    {
        var host = new GameObject("h").AddComponent<Host>();
        var steps = new Steps(host.Seen);
        Frames(1);
        var first = host.StartCoroutine(steps);
        Assert.Equal(["a@1"], host.Seen);
        Assert.True(steps.IsRunning);

        // A start during a run gives null and a log entry; the running sequence goes on
        // undisturbed.
        Assert.Null(host.StartCoroutine(steps));
        Assert.Contains(log, l => l.Contains("already running", StringComparison.Ordinal));
        Frames(8); // 0.1 s is six frames; then one more for "c"
        Assert.Equal(["a@1", "b@7", "c@8"], host.Seen);
        Assert.True(first!.IsDone);
        Assert.False(steps.IsRunning);

        host.Seen.Clear();
        var second = host.StartCoroutine(steps);
        Assert.Same(first, second);
        Assert.False(second!.IsDone);
        // The second run starts in frame 1 + 8 = 9; six frames of waiting give b@15 and one more
        // gives c@16.
        Frames(7);
        Assert.Equal(["a@9", "b@15", "c@16"], host.Seen);
    }

    [Fact]
    public void Stopped_and_started_in_the_same_frame_it_steps_once_a_frame_under_a_new_handle()
    {
        var host = new GameObject("h").AddComponent<Host>();
        var seen = new List<string>();
        var steps = new Steps(seen);
        Frames(1);
        var first = host.StartCoroutine(steps);
        host.StopCoroutine(first);
        var second = host.StartCoroutine(steps);
        Assert.NotSame(first, second);
        Frames(8);
        // Both starts log a@1, but b and c come once: a stopped run that still stepped would add
        // entries.
        Assert.Equal(["a@1", "a@1", "b@7", "c@8"], seen);
        Assert.True(first!.IsDone && second!.IsDone);
    }

    [Fact]
    public void Nested_sequences_resume_each_outer_one_in_turn()
    {
        var host = new GameObject("h").AddComponent<Host>();
        var steps = new Steps(host.Seen);
        Frames(1);
        var h = host.StartCoroutine(host.Outer(steps));
        Frames(8);
        Assert.Equal(["outer", "a@1", "b@7", "c@8", "middle-end", "outer-end"], host.Seen);
        Assert.True(h!.IsDone);
    }
}
