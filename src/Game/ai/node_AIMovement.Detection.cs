using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

public partial class node_AIMovement
{
    /// <summary>Line of sight from the eyes to the player, in any direction, within the vision range.</summary>
    public bool playerVisible()
    {
        var eyes = detectionSettings.myEyes;
        if (target == null || eyes == null) return false;
        var from = eyes.Position;
        var to = target.Position + new Vector3(0f, detectionSettings.heightOffset, 0f);
        var dir = to - from;
        if (dir.LengthSquared() < 1e-12f) return false;
        if (!Physics.Raycast(from, Vector3.Normalize(dir), out hit, detectionSettings.visionDistance, interactionLayers))
            return false;
        return hit.Collider != null && hit.Collider.GameObject.Layer == target.GameObject.Layer;
    }

    private void PersonalAwareness()
    {
        if (target != null && distance <= distanceSettings.personalAwarenessDistance && !chase && playerVisible())
            pursuePlayer(true);
    }

    /// <summary>Within vision range; with no player at all (none yet, or caught) nobody is in range.</summary>
    private bool InRange => target != null && distance < detectionSettings.visionDistance;

    private void VisionRange()
    {
        if (!InRange || chase) return;
        if (!cautious)
        {
            SetMarker(markerSettings.markerCautionColor);
            cautious = true;
        }
        if (!detectionSettings.omniVision)
        {
            if (target == null) return;
            isInFront = Vector3.Dot(target.Position - Transform.Position, Transform.Forward);
            if (isInFront > 0f && !chase && playerVisible() && !checkingForPlayer)
            {
                activateMark();
                StopCoroutine(locatePlayer);
                locatePlayer = StartCoroutine(detectPlayer());
            }
        }
        else pursuePlayer(playerVisible());
    }

    private void CalmDown()
    {
        if ((target == null || distance > detectionSettings.visionDistance) && cautious && !checkingForPlayer)
        {
            cautious = false;
            SetMarker(markerSettings.markerUnawareColor);
        }
    }

    private void ReactionDisplay()
    {
        if (!checkingForPlayer) return;
        if (!timerReset)
        {
            startTime = Time.GameTime;
            timerReset = true;
        }
        if (cautious && isInFront > 0f && playerVisible())
        {
            if (myBody != null) lookAtPlayer();
            tempFloater = tempReactionTime > 0f ? MathX.Clamp01((Time.GameTime - startTime) / tempReactionTime) : 1f;
            var m = markerSettings;
            SetMarker(m.markerCautionColor + (m.markerAttackColor + m.markerCautionColor * -1f) * tempFloater);
        }
    }

    private void ChaseSpeed()
    {
        if (!chase) return;
        if (distance <= stoppingDistance && playerVisible() && NavSpeed != 0f) SetSpeed(0f);
        else if (distance > stoppingDistance && NavSpeed != speedSettings.chaseSpeed) SetSpeed(speedSettings.chaseSpeed);
    }

    private void AttackPermission()
    {
        float a = distanceSettings.attackingDistance;
        if ((distance > a && attackOk) || (lostTrailCheck && attackOk)) attackOk = false;
        if (distance <= a && !attackOk && chase) attackOk = true;
    }

    private void ChaseTracking()
    {
        if (chase)
        {
            if (target != null) DebugLineTo(target.Position);
            if (playerVisible())
            {
                if (myBody != null) lookAtPlayer();
                canSeePlayer = true;
                StopCoroutine(trailCheck);
                lostTrailCheck = false;
            }
            else
            {
                canSeePlayer = false;
                if (!lostTrailCheck)
                {
                    lostTrailCheck = true;
                    StopCoroutine(trailCheck);
                    trailCheck = StartCoroutine(lostTrailTimeOut());
                }
            }
        }
        else if (myBody != null && myBody.LocalEulerAngles.Y != 0f)
        {
            myBody.LocalEulerAngles = Vector3.Zero;
        }
    }

    // ---- reaction, pursuit, search ----

    /// <summary>Starts (or restarts) the chase.</summary>
    public void pursuePlayer(bool playerInSight)
    {
        StopCoroutine(playerGone);
        SetMarker(markerSettings.markerAttackColor);
        activateMark();
        if (advancedSettings.holdGround) stoppingDistance = distance;
        if (detectionSettings.alertOtherAgents)
        {
            // The rate is drawn either way, so the random stream is the same; but one alert
            // repeats a chase: entered again, a second one would alert twice as often.
            float rate = GameRandom.Range(1f, 1.5f);
            if (!IsInvoking(AiMessages.AlertOthers)) InvokeRepeating(AiMessages.AlertOthers, 0.1f, rate);
        }
        adjustRotation = false;
        cautious = false;
        moveToGoalNode = false;
        moveToWanderSpot = false;
        moveToWayPoint = false;
        returnToGuardSpot = false;
        canSeePlayer = playerInSight;
        SetSpeed(speedSettings.chaseSpeed);
        chase = true;
        // One destination loop a chase. A pursuit entered again while the loop still runs (woken,
        // then his own reaction ends in sight; or hunting again before the loop has seen the last
        // give-up) sends him at once, as a new loop's first step would, and leaves the 0.1 s
        // refresh to the running loop: a second loop would refresh twice as often for the rest
        // of the chase, and every further entry add another.
        if (Running<UpdatePlayerPosRun>())
        {
            if (target != null) SetDestination(target.Position);
        }
        else StartCoroutine(updatePlayerPos());
    }

    /// <summary>Sends "wakeUp" to fellow enemies within 7 units.</summary>
    public void alertOthers()
    {
        int n = Physics.OverlapSphereNonAlloc(Transform.Position, AlertRadius, alertHits, enemyLayers);
        for (int i = 0; i < n; i++)
        {
            var c = alertHits[i];
            alertHits[i] = null!;
            if (c == null || !c.CompareTag(AiMessages.EnemyTag) || c.GameObject == GameObject) continue;
            c.SendMessageUpwards(AiMessages.WakeUp, null, SendMessageOptions.DontRequireReceiver);
        }
    }

    /// <summary>Answers "wakeUp": chase toward the player, unless already woken, chasing or searching.</summary>
    public void wakeUp()
    {
        if (chase || lostTrailCheck || wokenUp) return;
        pursuePlayer(playerVisible());
        StartCoroutine(wakeUpTimeOut());
    }

    /// <summary>The end of giving up, after the camp time: the patrol of his mode again.</summary>
    private void ResumePatrol()
    {
        cautious = false;
        campLastKnownSpot = false;

        if (useNodeWander && myNodes.Count > 0)
        {
            if (!nodeWanderSettings.followSequence) goalNode = myNodes[RandomNodeIndex()];
            else goalNode = myNodes[Math.Clamp(nodeWanderSequenceID, 0, myNodes.Count - 1)];
            moveToGoalNode = true;
            if (goalNode != null) SetDestination(goalNode.Position);
        }
        var wp = wayPointSettings;
        if (useWayPoints && !wp.useWayPointScript)
        {
            moveToWayPoint = true;
            StartCoroutine(wayPointHit(GameRandom.Range(wp.patrolStopTimeLow, wp.patrolStopTimeHigh), true));
        }
        if (useWayPoints && wp.useWayPointScript)
        {
            // Back to the point the handler was walking to, not to where the player was lost.
            var handler = GetComponent<node_ConditionalWayPointHandler>();
            if (handler != null && handler.myTargetWayPoint != null)
            {
                targetWayPoint = handler.myTargetWayPoint;
                moveToWayPoint = true;
                SetDestination(targetWayPoint.Position);
            }
        }
        if (useWander) moveToWanderSpot = true;
        if (useGuard)
        {
            returnToGuardSpot = true;
            if (guardSpot != null) SetDestination(guardSpot.Position);
        }
        if (useWander)
        {
            var w = wanderSettings;
            StartCoroutine(wanderSpotHit(GameRandom.Range(w.wanderPauseTimeLow, w.wanderPauseTimeHigh), false));
        }
        SetSpeed(speedSettings.walkSpeed);
    }

    /// <summary>Turns <see cref="myBody"/> toward the player, yaw only.</summary>
    public void lookAtPlayer()
    {
        if (myBody == null || target == null) return;
        var dir = target.Position - myBody.Position;
        dir.Y = 0f;
        if (dir.LengthSquared() < 1e-12f) return;
        var forward = RotateTowards(myBody.Forward, dir, step);
        if (forward.LengthSquared() > 1e-12f) myBody.Rotation = MathX.LookRotation(forward);
    }
}
