/*
 * Slides a kinematic box through three trigger zones in turn and compares the callback lines on
 * both sides, to catch a tracked overlap that still carries the colliders of an earlier one.
 */
using System.Numerics;
using Rivoreva.Engine;
using Xunit;

namespace Rivoreva.Engine.Tests.Physics;

public class PairReuseTests
{
    public PairReuseTests() => Level.Fresh();

    private sealed class Slider : Component
    {
        protected internal override void FixedUpdate() => Transform.Position += new Vector3(0.05f, 0f, 0f);
    }

    [Fact]
    public void Overlaps_that_follow_ended_ones_report_their_own_colliders_once_each()
    {
        // Three zones in a row; each overlap ends before the next begins, so each is tracked by
        // the record the last one left.
        var zones = new[] { 2f, 5f, 8f }.Select((x, i) =>
        {
            var z = Level.Box("zone" + i, new Vector3(x, 0f, 0f), new Vector3(1f));
            z.IsTrigger = true;
            return z.GameObject.AddComponent<Reports>();
        }).ToArray();
        var mover = new GameObject("mover");
        mover.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        mover.AddComponent<Rigidbody>().IsKinematic = true;
        mover.AddComponent<Slider>();
        var seen = mover.AddComponent<Reports>();

        // 200 steps of 0.05 carry the mover from 0 to 10, past the last zone's end at 8 + 0.5 +
        // 0.25 = 8.75.
        Level.Steps(200);
        Assert.Equal(["enter zone0", "exit zone0", "enter zone1", "exit zone1", "enter zone2", "exit zone2"],
            seen.Lines.Where(l => !l.StartsWith("stay", StringComparison.Ordinal)));
        foreach (var z in zones)
        {
            Assert.Equal(["enter mover", "exit mover"], z.Lines.Where(l => !l.StartsWith("stay", StringComparison.Ordinal)));
            // The overlap lasts about 30 steps, and the first of them gives enter instead of stay.
            Assert.InRange(z.Count("stay mover"), 27, 31); // 1.5 units of overlap at 0.05 a step
        }
        // No overlap remains at x = 10, so no pair may still be tracked.
        Assert.Equal(0, Rivoreva.Engine.PhysicsWorld.Current.TrackedPairCount);
    }
}
