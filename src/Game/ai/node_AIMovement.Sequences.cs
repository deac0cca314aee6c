using System.Collections;
using Rivoreva.Engine;

namespace Rivoreva.Game;

// The agent's timed sequences as restartable objects: a pause starts at every goal and a chase
// at every sighting, and these run again and again without allocating. Each step between two
// waits is the same code, in the same order, as a plain iterator would run.
public partial class node_AIMovement
{
    /// <summary>Every sequence object this agent has made; a run reuses an idle one of its kind.</summary>
    private readonly List<RestartableRoutine> runs = new(12);

    /// <summary>
    /// An idle object of the kind, or a new one when all are running: two runs of a kind may
    /// overlap (a pause still waiting when giving up starts the next), and each keeps its own.
    /// </summary>
    private T Idle<T>(Func<node_AIMovement, T> make) where T : RestartableRoutine
    {
        foreach (var r in runs)
            if (r is T idle && !idle.IsRunning) return idle;
        var made = make(this);
        runs.Add(made);
        return made;
    }

    /// <summary>Whether a run of the kind is under way.</summary>
    private bool Running<T>() where T : RestartableRoutine
    {
        foreach (var r in runs)
            if (r is T && r.IsRunning) return true;
        return false;
    }

    /// <summary>Halts at a way point, waits, and walks on to the next one (with <paramref name="resumePatrol"/>, back to the same one).</summary>
    public IEnumerator wayPointHit(float wayPointWaitTime, bool resumePatrol)
    {
        var run = Idle(static ai => new WayPointHitRun(ai));
        run.waitTime = wayPointWaitTime;
        run.resumePatrol = resumePatrol;
        return run;
    }

    /// <summary>Halts at the wander spot, waits, and searches the next one; a failed search turns him into a guard.</summary>
    public IEnumerator wanderSpotHit(float pointWaitTime, bool resumePatrol)
    {
        var run = Idle(static ai => new WanderSpotHitRun(ai));
        run.waitTime = pointWaitTime;
        return run;
    }

    /// <summary>Halts at the node, waits, and walks to the next node (in sequence, or any node at random).</summary>
    public IEnumerator nodeWanderHit(float pointWaitTime, bool resumePatrol)
    {
        var run = Idle(static ai => new NodeWanderHitRun(ai));
        run.waitTime = pointWaitTime;
        return run;
    }

    /// <summary>Halts for the reaction time, then chases if the player is still visible.</summary>
    public IEnumerator detectPlayer() => Idle(static ai => new DetectPlayerRun(ai));

    /// <summary>Sends the agent to the player's true position every update interval while the chase lasts.</summary>
    public IEnumerator updatePlayerPos() => Idle(static ai => new UpdatePlayerPosRun(ai));

    public IEnumerator wakeUpTimeOut() => Idle(static ai => new WakeUpTimeOutRun(ai));

    /// <summary>The search: gives up when the player stays out of sight for the whole search time.</summary>
    public IEnumerator lostTrailTimeOut() => Idle(static ai => new LostTrailTimeOutRun(ai));

    /// <summary>Giving up: stands at the last spot for the camp time, then resumes the patrol of his mode.</summary>
    public IEnumerator playerEscaped() => Idle(static ai => new PlayerEscapedRun(ai));

    private abstract class Run(node_AIMovement ai) : RestartableRoutine
    {
        protected readonly node_AIMovement ai = ai;
    }

    private sealed class WayPointHitRun(node_AIMovement ai) : Run(ai)
    {
        public float waitTime;
        public bool resumePatrol;
        private WayPointOptions s = null!;

        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    s = ai.wayPointSettings;
                    ai.SetSpeed(0f);
                    if (s.useCustomWPTime && ai.wayPointIndex >= 0 && ai.wayPointIndex < s.wayPointStopTime.Length)
                        return WaitSeconds(1, s.wayPointStopTime[ai.wayPointIndex]);
                    goto case 1;
                case 1:
                    if (!resumePatrol && s.wayPoints.Length > 0)
                    {
                        ai.wayPointIndex++;
                        if (ai.wayPointIndex >= s.wayPoints.Length) ai.wayPointIndex = 0;
                    }
                    if (!s.useCustomWPTime && !s.useWayPointScript) return WaitSeconds(2, waitTime);
                    goto case 2;
                case 2:
                    if (!s.useWayPointScript)
                    {
                        if (ai.wayPointIndex < s.wayPoints.Length) ai.targetWayPoint = s.wayPoints[ai.wayPointIndex];
                    }
                    else
                    {
                        var handler = ai.GetComponent<node_ConditionalWayPointHandler>();
                        if (handler != null) ai.targetWayPoint = handler.myTargetWayPoint;
                    }
                    if (ai.targetWayPoint != null) ai.SetDestination(ai.targetWayPoint.Position);
                    ai.SetSpeed(ai.speedSettings.walkSpeed);
                    return End();
                default:
                    return End();
            }
        }
    }

    private sealed class WanderSpotHitRun(node_AIMovement ai) : Run(ai)
    {
        public float waitTime;

        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    ai.SetSpeed(0f);
                    return WaitSeconds(1, waitTime);
                case 1:
                    ai.wanderSpotFound = false;
                    ai.timeOutClock = 0;
                    if (ai.wanderSpot == null) ai.wanderSpot = new GameObject(ai.GameObject.Name + AiMessages.WanderTargetSuffix).Transform;
                    ai.SearchWanderSpot();
                    if (!ai.wanderSpotFound)
                    {
                        Log.Info(AiMessages.NoWanderSpot);
                        ai.useWander = false;
                        ai.useGuard = true;
                        ai.guardSpot = ai.MakeGuardSpot();
                        // He stays a guard where he stands: no wander goal is left to arrive at, or every
                        // pause would run the whole search again.
                        ai.moveToWanderSpot = false;
                        ai.SetSpeed(0f);
                        return End();
                    }
                    ai.SetSpeed(ai.speedSettings.walkSpeed);
                    return End();
                default:
                    return End();
            }
        }
    }

    private sealed class NodeWanderHitRun(node_AIMovement ai) : Run(ai)
    {
        public float waitTime;

        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    ai.SetSpeed(0f);
                    return WaitSeconds(1, waitTime);
                case 1:
                    var nodes = ai.myNodes;
                    if (nodes.Count == 0) return End();
                    if (!ai.nodeWanderSettings.followSequence) ai.goalNode = nodes[ai.RandomNodeIndex()];
                    else
                    {
                        if (ai.nodeWanderSequenceID >= nodes.Count) ai.nodeWanderSequenceID = 0;
                        ai.goalNode = nodes[ai.nodeWanderSequenceID];
                        ai.nodeWanderSequenceID++;
                        if (ai.nodeWanderSequenceID >= nodes.Count) ai.nodeWanderSequenceID = 0;
                    }
                    ai.moveToGoalNode = true;
                    if (ai.goalNode != null) ai.SetDestination(ai.goalNode.Position);
                    ai.SetSpeed(ai.speedSettings.walkSpeed);
                    return End();
                default:
                    return End();
            }
        }
    }

    private sealed class DetectPlayerRun(node_AIMovement ai) : Run(ai)
    {
        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    ai.SetSpeed(0f);
                    ai.checkingForPlayer = true;
                    ai.tempReactionTime = ai.reactionTime;
                    return WaitSeconds(1, ai.reactionTime);
                case 1:
                    if (ai.playerVisible()) ai.pursuePlayer(true);
                    if (!ai.chase && ai.cautious && !ai.campLastKnownSpot)
                    {
                        ai.SetMarker(ai.markerSettings.markerCautionColor);
                        ai.SetSpeed(ai.speedSettings.walkSpeed);
                    }
                    ai.checkingForPlayer = false;
                    ai.timerReset = false;
                    return End();
                default:
                    return End();
            }
        }
    }

    /// <summary>One loop for the whole chase (not a new sequence per update).</summary>
    private sealed class UpdatePlayerPosRun(node_AIMovement ai) : Run(ai)
    {
        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    if (ai.target != null) ai.SetDestination(ai.target.Position);
                    return Yield(1, ai.UpdateWait);
                case 1:
                    if (!ai.chase) return End();
                    goto case 0;
                default:
                    return End();
            }
        }
    }

    private sealed class WakeUpTimeOutRun(node_AIMovement ai) : Run(ai)
    {
        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    ai.wokenUp = true;
                    return WaitSeconds(1, ai.advancedSettings.wakeUpTimeOut);
                case 1:
                    ai.wokenUp = false;
                    return End();
                default:
                    return End();
            }
        }
    }

    private sealed class LostTrailTimeOutRun(node_AIMovement ai) : Run(ai)
    {
        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    return WaitSeconds(1, ai.detectionSettings.searchTime);
                case 1:
                    if (!ai.canSeePlayer)
                    {
                        ai.StopCoroutine(ai.playerGone);
                        ai.playerGone = ai.StartCoroutine(ai.playerEscaped());
                    }
                    ai.lostTrailCheck = false;
                    return End();
                default:
                    return End();
            }
        }
    }

    private sealed class PlayerEscapedRun(node_AIMovement ai) : Run(ai)
    {
        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    ai.CancelInvoke();
                    ai.SetSpeed(0f);
                    ai.chase = false;
                    ai.attackOk = false;
                    ai.campLastKnownSpot = true;
                    ai.SetMarker(ai.markerSettings.markerUnawareColor);
                    return WaitSeconds(1, ai.detectionSettings.campTime);
                case 1:
                    ai.ResumePatrol();
                    return End();
                default:
                    return End();
            }
        }
    }
}
