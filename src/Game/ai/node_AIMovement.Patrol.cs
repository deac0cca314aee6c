using System.Collections;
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
        if (guardSpotDistance <= ArrivalDistance && NavSpeed != 0f) guardSpotHit();
    }

    private void WayPointArrival()
    {
        if (!moveToWayPoint || wayPointSettings.useWayPointScript || targetWayPoint == null) return;
        wayPointDistance = Vector3.Distance(Transform.Position, targetWayPoint.Position);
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
        if (wanderSpotDistance <= ArrivalDistance && NavSpeed != 0f)
        {
            var s = wanderSettings;
            StartCoroutine(wanderSpotHit(GameRandom.Range(s.wanderPauseTimeLow, s.wanderPauseTimeHigh), false));
        }
    }

    // ---- the pauses at each goal ----

    /// <summary>Halts at a way point, waits, and walks on to the next one (with <paramref name="resumePatrol"/>, back to the same one).</summary>
    public IEnumerator wayPointHit(float wayPointWaitTime, bool resumePatrol)
    {
        var s = wayPointSettings;
        SetSpeed(0f);
        if (s.useCustomWPTime && wayPointIndex >= 0 && wayPointIndex < s.wayPointStopTime.Length)
            yield return new WaitForSeconds(s.wayPointStopTime[wayPointIndex]);
        if (!resumePatrol && s.wayPoints.Length > 0)
        {
            wayPointIndex++;
            if (wayPointIndex >= s.wayPoints.Length) wayPointIndex = 0;
        }
        if (!s.useCustomWPTime && !s.useWayPointScript) yield return new WaitForSeconds(wayPointWaitTime);
        if (!s.useWayPointScript)
        {
            if (wayPointIndex < s.wayPoints.Length) targetWayPoint = s.wayPoints[wayPointIndex];
        }
        else
        {
            var handler = GetComponent<node_ConditionalWayPointHandler>();
            if (handler != null) targetWayPoint = handler.myTargetWayPoint;
        }
        if (targetWayPoint != null) SetDestination(targetWayPoint.Position);
        SetSpeed(speedSettings.walkSpeed);
    }

    /// <summary>Halts at the wander spot, waits, and searches the next one; a failed search turns him into a guard.</summary>
    public IEnumerator wanderSpotHit(float pointWaitTime, bool resumePatrol)
    {
        SetSpeed(0f);
        yield return new WaitForSeconds(pointWaitTime);
        wanderSpotFound = false;
        timeOutClock = 0;
        if (wanderSpot == null) wanderSpot = new GameObject(GameObject.Name + AiMessages.WanderTargetSuffix).Transform;
        SearchWanderSpot();
        if (!wanderSpotFound)
        {
            Log.Info(AiMessages.NoWanderSpot);
            useWander = false;
            useGuard = true;
            guardSpot = MakeGuardSpot();
            // He stays a guard where he stands: no wander goal is left to arrive at, or every
            // pause would run the whole search again.
            moveToWanderSpot = false;
            SetSpeed(0f);
            yield break;
        }
        SetSpeed(speedSettings.walkSpeed);
    }

    /// <summary>Halts at the node, waits, and walks to the next node (in sequence, or any node at random).</summary>
    public IEnumerator nodeWanderHit(float pointWaitTime, bool resumePatrol)
    {
        SetSpeed(0f);
        yield return new WaitForSeconds(pointWaitTime);
        if (myNodes.Count == 0) yield break;
        if (!nodeWanderSettings.followSequence) goalNode = myNodes[RandomNodeIndex()];
        else
        {
            if (nodeWanderSequenceID >= myNodes.Count) nodeWanderSequenceID = 0;
            goalNode = myNodes[nodeWanderSequenceID];
            nodeWanderSequenceID++;
            if (nodeWanderSequenceID >= myNodes.Count) nodeWanderSequenceID = 0;
        }
        moveToGoalNode = true;
        if (goalNode != null) SetDestination(goalNode.Position);
        SetSpeed(speedSettings.walkSpeed);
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
