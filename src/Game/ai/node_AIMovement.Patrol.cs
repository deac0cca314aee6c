using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

public partial class node_AIMovement
{
    // ---- arrival tests: a goal counts as reached within the navigation stopping distance plus
    // the slack, and only while walking (a halted agent must not start the same pause again) ----

    private void NodeWanderArrival()
    {
        if (!useNodeWander || goalNode == null || !moveToGoalNode) return;
        nodeGoalDistance = Vector3.Distance(Transform.Position, goalNode.Position);
        DebugLineTo(goalNode.Position);
        if (nodeGoalDistance <= ArrivalDistance && NavSpeed != 0f)
        {
            var s = nodeWanderSettings;
            StartCoroutine(nodeWanderHit(GameRandom.Range(s.nodeWanderPauseTimeLow, s.nodeWanderPauseTimeHigh), false));
        }
    }

    private void GuardArrival()
    {
        if (!useGuard || !returnToGuardSpot || guardSpot == null) return;
        guardSpotDistance = Vector3.Distance(Transform.Position, guardSpot.Position);
        DebugLineTo(guardSpot.Position);
        if (guardSpotDistance <= ArrivalDistance && NavSpeed != 0f) guardSpotHit();
    }

    private void WayPointArrival()
    {
        if (!moveToWayPoint || wayPointSettings.useWayPointScript || targetWayPoint == null) return;
        wayPointDistance = Vector3.Distance(Transform.Position, targetWayPoint.Position);
        DebugLineTo(targetWayPoint.Position);
        if (wayPointDistance <= ArrivalDistance && NavSpeed != 0f)
        {
            var s = wayPointSettings;
            StartCoroutine(wayPointHit(GameRandom.Range(s.patrolStopTimeLow, s.patrolStopTimeHigh), false));
        }
    }

    private void WanderArrival()
    {
        if (!moveToWanderSpot || wanderSpot == null) return;
        var spot = wanderSpot.Position;
        var own = Transform.Position;
        // Judged on the level: a spot on a slope above or below counts as reached.
        spot.Y = own.Y;
        wanderSpotDistance = Vector3.Distance(own, spot);
        DebugLineTo(spot);
        if (wanderSpotDistance <= ArrivalDistance && NavSpeed != 0f)
        {
            var s = wanderSettings;
            StartCoroutine(wanderSpotHit(GameRandom.Range(s.wanderPauseTimeLow, s.wanderPauseTimeHigh), false));
        }
    }

    // ---- the pauses at each goal ----

    /// <summary>With <see cref="AdvancedOptions.debugTarget"/>, a line from the eyes to <paramref name="goal"/> for this frame.</summary>
    private void DebugLineTo(Vector3 goal)
    {
        var eyes = detectionSettings.myEyes;
        if (!advancedSettings.debugTarget || eyes == null) return;
        DebugLines.Add(eyes.Position, goal, advancedSettings.debugColor);
    }

    public void guardSpotHit()
    {
        SetSpeed(0f);
        returnToGuardSpot = false;
        if (guardSpot != null) rotationTarget = guardSpot.Forward;
        adjustRotation = true;
    }

    private void GuardFacing()
    {
        var forward = RotateTowards(Transform.Forward, rotationTarget, step);
        if (forward.LengthSquared() > 1e-12f) Transform.Rotation = MathX.LookRotation(forward);
        if (guardSpot == null || MathF.Abs(Quaternion.Dot(Transform.Rotation, guardSpot.Rotation)) > 0.999999f)
            adjustRotation = false;
    }
}
