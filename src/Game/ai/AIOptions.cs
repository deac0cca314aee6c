using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>Patrol mode an agent starts in.</summary>
public enum AIType
{
    wander = 0,
    nodeWander = 1,
    wayPoints = 2,
    guard = 3,
}

[Serializable]
public class WanderOptions
{
    /// <summary>Pause at each wander spot, drawn uniformly between low and high seconds.</summary>
    public float wanderPauseTimeLow = 3f;
    public float wanderPauseTimeHigh = 6f;
    /// <summary>Radius of the sphere around the agent in which the next spot is drawn.</summary>
    public float wanderRadius = 25f;
}

[Serializable]
public class NodeWanderOptions
{
    /// <summary>Take only the nodes whose group is <see cref="nodeGroupName"/>.</summary>
    public bool useNodeGroup;
    public string nodeGroupName = "";
    /// <summary>Visit the nodes in list order instead of at random.</summary>
    public bool followSequence;
    public float nodeWanderPauseTimeLow = 6f;
    public float nodeWanderPauseTimeHigh = 6f;
}

[Serializable]
public class WayPointOptions
{
    public float patrolStopTimeLow = 4f;
    public float patrolStopTimeHigh = 8f;
    /// <summary>Stand the whole seconds of <see cref="wayPointStopTime"/> at each way point instead.</summary>
    public bool useCustomWPTime;
    /// <summary>Seconds, one per way point, in the order of <see cref="wayPoints"/>.</summary>
    public int[] wayPointStopTime = [];
    /// <summary>The way points are driven by the agent's <see cref="node_ConditionalWayPointHandler"/>.</summary>
    public bool useWayPointScript;
    public Transform?[] wayPoints = [];
}

[Serializable]
public class SpeedOptions
{
    public float chaseSpeed = 1f;
    public float walkSpeed = 0.5f;
    /// <summary>Degrees per second per radian of turn amount, moving and standing.</summary>
    public float m_MovingTurnSpeed = 360f;
    public float m_StationaryTurnSpeed = 180f;
    public float m_MoveSpeedMultiplier = 1f;
    public float m_AnimSpeedMultiplier = 1f;
    /// <summary>Radians per second for the look at the player and the guard facing.</summary>
    public float rotateSpeed = 7f;
    /// <summary>Damping time of the animation values.</summary>
    public float smoothMove = 0.2f;
}

[Serializable]
public class DistanceOptions
{
    /// <summary>The chase stopping distance is drawn between these once at start.</summary>
    public float stoppingDistanceHigh = 7f;
    public float stoppingDistanceLow = 2.5f;
    public float attackingDistance = 100f;
    /// <summary>Within it a visible player is noticed at once.</summary>
    public float personalAwarenessDistance = 3f;
}

[Serializable]
public class MarkerOptions
{
    /// <summary>An object with a renderer above the enemy, named "Cone" so level scripts find it.</summary>
    public GameObject? myMark;
    public Color markerUnawareColor = new(0f, 1f, 0f, 1f);
    public Color markerCautionColor = new(1f, 0.92156863f, 0.015686275f, 1f);
    public Color markerAttackColor = new(1f, 0f, 0f, 1f);
}

[Serializable]
public class DetectionOptions
{
    /// <summary>Sees in every direction (set for an instant by a "bang").</summary>
    public bool omniVision;
    public float normalVisionDistance = 40f;
    /// <summary>Working vision range, set from <see cref="normalVisionDistance"/> at start.</summary>
    public float visionDistance = 40f;
    public float reactionTimeLow = 0.5f;
    public float reactionTimeHigh = 5f;
    /// <summary>Reaction seconds per unit of distance.</summary>
    public float reactionTimeSmooth = 0.15f;
    /// <summary>Seconds without sight before the trail counts as lost.</summary>
    public float searchTime = 10f;
    /// <summary>Seconds he stands at the last known spot after giving up.</summary>
    public float campTime = 2f;
    public bool alertOtherAgents = true;
    /// <summary>Added to the player's height when aiming the sight ray.</summary>
    public float heightOffset;
    /// <summary>Origin of every sight ray.</summary>
    public Transform? myEyes;
}

[Serializable]
public class AdvancedOptions
{
    /// <summary>On pursuit, stop at the distance where the player was noticed.</summary>
    public bool holdGround;
    /// <summary>Seconds during which a woken agent ignores further "wakeUp" messages.</summary>
    public float wakeUpTimeOut = 60f;
    public bool debugTarget;
    public Color debugColor = new(0f, 0f, 0f, 0f);
    /// <summary>Seconds between destination updates while chasing.</summary>
    public float playerUpdateInterval = 0.1f;
    /// <summary>Slack added to the navigation stopping distance when testing arrival.</summary>
    public float stopDistanceAdjust = 0.5f;
}
