using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// Drives an enemy agent: picks its patrol mode at start, runs the per-frame steps (arrival
/// tests, awareness, vision, reaction, chase) and turns the navigation agent's wish into body
/// rotation and animation values. Patrol lives in node_AIMovement.Patrol.cs, senses and hunt in
/// node_AIMovement.Detection.cs.
/// </summary>
public partial class node_AIMovement : Component
{
    public AIType aiType = AIType.wander;
    /// <summary>Layers the sight ray can hit: walls and the player's layer.</summary>
    public LayerMask interactionLayers;
    /// <summary>Layers searched for fellow enemies when alerting them.</summary>
    public LayerMask enemyLayers;
    /// <summary>Optional upper body that turns toward the player (yaw only).</summary>
    public Transform? myBody;
    public WanderOptions wanderSettings = new();
    public NodeWanderOptions nodeWanderSettings = new();
    public WayPointOptions wayPointSettings = new();
    public SpeedOptions speedSettings = new();
    public DistanceOptions distanceSettings = new();
    public MarkerOptions markerSettings = new();
    public DetectionOptions detectionSettings = new();
    public AdvancedOptions advancedSettings = new();

    // ---- run-time state read by other components ----

    [NonSerialized] public bool canSeePlayer;
    [NonSerialized] public bool chase;
    [NonSerialized] public bool attackOk;
    [NonSerialized] public Transform? target;
    [NonSerialized] public Transform? targetWayPoint;
    [NonSerialized] public float distance;
    [NonSerialized] public float stoppingDistance;
    [NonSerialized] public NavMeshAgent? agent;

    // ---- private run-time state (internal for tests) ----

    internal bool adjustRotation, cautious, campLastKnownSpot, checkingForPlayer, lostTrailCheck;
    internal bool moveToGoalNode, moveToWanderSpot, moveToWayPoint, returnToGuardSpot, timerReset;
    internal bool useWander, useWayPoints, useNodeWander, useGuard, wokenUp, wanderSpotFound, signal;
    internal float isInFront, guardSpotDistance, m_TurnAmount, m_ForwardAmount, nodeGoalDistance;
    internal float wayPointDistance, wanderSpotDistance, step, reactionTime, startTime, tempReactionTime, tempFloater;
    internal node_AIAnimation? myAnim;
    internal node_NodeManager? nManager;
    internal int findWanderSpotTimeOutMax = 1000;
    internal int timeOutClock, nodeWanderSequenceID, wayPointIndex;
    internal readonly List<Transform> myNodes = new();
    internal RaycastHit hit;
    internal Rigidbody? m_Rigidbody;
    internal Transform? goalNode, guardSpot, wanderSpot;
    internal Vector3 rotationTarget;
    internal Coroutine? trailCheck, playerGone, locatePlayer;

    /// <summary>A lost or never-found player is looked for again at most this often.</summary>
    internal const float TargetLookupInterval = 0.5f;
    internal float nextTargetLookup;

    /// <summary>Radius in which a chasing agent wakes fellow enemies.</summary>
    public const float AlertRadius = 7f;
    private const int RandomPointAttempts = 30;
    private const float RandomPointSampleDistance = 1f;

    // Reused so that the steady state allocates nothing.
    private readonly NavMeshPath path = new();
    private readonly Collider[] alertHits = new Collider[128];
    private WaitForSeconds? updateWait;

    protected override void Start()
    {
        myAnim = GetComponent<node_AIAnimation>();
        var controller = GameObject.FindWithTag(AiMessages.GameControllerTag);
        if (controller != null) nManager = controller.GetComponent<node_NodeManager>();
        FindTarget();
        agent = GetComponent<NavMeshAgent>();
        SetMarker(markerSettings.markerUnawareColor);

        stoppingDistance = GameRandom.Range(distanceSettings.stoppingDistanceLow, distanceSettings.stoppingDistanceHigh);
        detectionSettings.visionDistance = detectionSettings.normalVisionDistance;
        startTime = Time.GameTime;

        switch (aiType)
        {
            case AIType.wander: useWander = true; break;
            case AIType.nodeWander: useNodeWander = true; break;
            case AIType.wayPoints: useWayPoints = true; break;
            case AIType.guard: useGuard = true; break;
        }

        if (useNodeWander) StartNodeWander();
        if (useWayPoints) StartWayPoints();
        if (useWander) StartWander();
        if (useGuard) StartGuard();

        setKinematic(true);
        if (agent != null)
        {
            agent.UpdatePosition = true;
            agent.UpdateRotation = false;
        }
        m_Rigidbody = GetComponent<Rigidbody>();
        if (m_Rigidbody != null) m_Rigidbody.FreezeRotation = true;
    }

    private void StartNodeWander()
    {
        if (nManager == null)
        {
            useNodeWander = false;
            useGuard = true;
            Log.Info(AiMessages.NoNodeManager + GameObject.Name);
            return;
        }
        myNodes.Clear();
        var s = nodeWanderSettings;
        foreach (var n in nManager.nodes)
        {
            if (n == null) continue;
            if (s.useNodeGroup)
            {
                var node = n.GetComponent<node_Node>();
                if (node == null || node.nodeGroup != s.nodeGroupName) continue;
            }
            myNodes.Add(n);
        }
        if (myNodes.Count == 0)
        {
            Log.Warning(AiMessages.NoSuitableNodes);
            useNodeWander = false;
            useGuard = true;
            return;
        }
        if (s.followSequence)
        {
            goalNode = myNodes[0];
            nodeWanderSequenceID = 0;
        }
        else goalNode = myNodes[RandomNodeIndex()];
        SetSpeed(speedSettings.walkSpeed);
        moveToGoalNode = true;
        SetDestination(goalNode.Position);
    }

    private void StartWayPoints()
    {
        var s = wayPointSettings;
        if (s.useWayPointScript)
        {
            s.useCustomWPTime = false;
            var handler = GetComponent<node_ConditionalWayPointHandler>();
            if (handler != null && handler.myWayPoints.Length > 0 && handler.myTargetWayPoint != null)
            {
                targetWayPoint = handler.myTargetWayPoint;
                SetSpeed(speedSettings.walkSpeed);
                moveToWayPoint = true;
                SetDestination(targetWayPoint.Position);
                return;
            }
        }
        else if (s.wayPoints.Length > 0 && s.wayPoints[0] != null)
        {
            wayPointIndex = 0;
            targetWayPoint = s.wayPoints[0];
            SetSpeed(speedSettings.walkSpeed);
            if (s.wayPointStopTime.Length != s.wayPoints.Length) s.useCustomWPTime = false;
            moveToWayPoint = true;
            SetDestination(targetWayPoint!.Position);
            return;
        }
        Log.Warning(AiMessages.NoWayPoints);
        useWander = true;
        useWayPoints = false;
        moveToWayPoint = false;
        s.useCustomWPTime = false;
    }

    private void StartWander()
    {
        moveToWayPoint = false;
        useWayPoints = false;
        useNodeWander = false;
        useGuard = false;
        SetSpeed(speedSettings.walkSpeed);
        wanderSpot = new GameObject(GameObject.Name + AiMessages.WanderTargetSuffix).Transform;
        if (!wanderSpotFound) SearchWanderSpot();
        if (timeOutClock >= findWanderSpotTimeOutMax)
        {
            Log.Info(AiMessages.NoWanderSpot);
            useWander = false;
            useGuard = true;
        }
    }

    private void StartGuard()
    {
        guardSpot = MakeGuardSpot();
        SetSpeed(0f);
    }

    private Transform MakeGuardSpot()
    {
        var spot = new GameObject(GameObject.Name + AiMessages.GuardSpotSuffix).Transform;
        spot.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        return spot;
    }

    /// <summary>
    /// Up to 1000 rounds of a random point and a path to it; the first complete path becomes the
    /// wander spot. Leaves <see cref="timeOutClock"/> at the limit when every round failed.
    /// </summary>
    private void SearchWanderSpot()
    {
        while (timeOutClock < findWanderSpotTimeOutMax)
        {
            if (!RandomPoint(Transform.Position, wanderSettings.wanderRadius, out var point))
            {
                wanderSpotFound = false;
                timeOutClock++;
                continue;
            }
            if (!CalculatePathTo(point) || path.Status != NavMeshPathStatus.PathComplete)
            {
                wanderSpotFound = false;
                Log.Info(AiMessages.PartialPath);
                timeOutClock++;
                continue;
            }
            wanderSpot!.Position = point;
            SetDestination(point);
            moveToWanderSpot = true;
            wanderSpotFound = true;
            return;
        }
    }

    private bool CalculatePathTo(Vector3 point)
    {
        path.ClearCorners();
        if (agent != null && agent.IsOnNavMesh) return agent.CalculatePath(point, path);
        return NavMesh.CalculatePath(Transform.Position, point, NavMesh.AllAreas, path);
    }

    // ---- per frame ----

    protected override void Update()
    {
        // A caught player's successor is looked for once the search is over, not during it: a
        // hunt carried on to the spawn point would catch every new player as he appears.
        if (target == null && !chase && Time.GameTime >= nextTargetLookup) FindTarget();
        if (target != null) distance = Vector3.Distance(Transform.Position, target.Position);
        var d = detectionSettings;
        reactionTime = MathX.Clamp(distance * d.reactionTimeSmooth, d.reactionTimeLow, d.reactionTimeHigh);

        NodeWanderArrival();
        GuardArrival();
        WayPointArrival();
        WanderArrival();

        PersonalAwareness();
        VisionRange();
        CalmDown();
        ReactionDisplay();
        ChaseSpeed();
        AttackPermission();
        ChaseTracking();

        if (agent != null && agent.RemainingDistance > agent.StoppingDistance) Move(agent.DesiredVelocity, false, false);
        else Move(Vector3.Zero, false, false);

        if (adjustRotation) GuardFacing();
        step = speedSettings.rotateSpeed * Time.DeltaTime;
    }

    protected override void FixedUpdate()
    {
        // A "bang" gives all-round vision from its trigger report to the next physics step.
        if (signal)
        {
            signal = false;
            detectionSettings.omniVision = false;
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other != null && other.GameObject.Name == AiMessages.BangName)
        {
            detectionSettings.omniVision = true;
            signal = true;
        }
    }

    /// <summary>
    /// Takes the object tagged "Player" as the target. Also called while none is alive and he is
    /// not hunting, at most every <see cref="TargetLookupInterval"/>, so a player spawned later
    /// (after a catch) is found.
    /// </summary>
    internal void FindTarget()
    {
        nextTargetLookup = Time.GameTime + TargetLookupInterval;
        var player = GameObject.FindWithTag(AiMessages.PlayerTag);
        target = player != null ? player.Transform : null;
    }

    // ---- locomotion ----

    public void Move(Vector3 move, bool crouch, bool jump)
    {
        if (move.LengthSquared() > 1f) move = Vector3.Normalize(move);
        var local = Transform.InverseTransformDirection(move);
        m_TurnAmount = MathF.Atan2(local.X, local.Z);
        m_ForwardAmount = local.Z;
        ApplyExtraTurnRotation();
        if (myAnim != null)
            myAnim.UpdateAnimator(m_ForwardAmount, m_TurnAmount, speedSettings.smoothMove, speedSettings.m_AnimSpeedMultiplier);
    }

    public void ApplyExtraTurnRotation()
    {
        var s = speedSettings;
        float turnSpeed = s.m_StationaryTurnSpeed + (s.m_MovingTurnSpeed - s.m_StationaryTurnSpeed) * MathX.Clamp01(m_ForwardAmount);
        Transform.Rotate(new Vector3(0f, m_TurnAmount * turnSpeed * Time.DeltaTime, 0f));
    }

    /// <summary>Every physics body below the agent becomes kinematic = <paramref name="newValue"/>; its own stays dynamic.</summary>
    public void setKinematic(bool newValue)
    {
        foreach (var body in GetComponentsInChildren<Rigidbody>(true)) body.IsKinematic = newValue;
        var own = GetComponent<Rigidbody>();
        if (own != null) own.IsKinematic = false;
    }

    /// <summary>A point on the navigation mesh within <paramref name="range"/> of <paramref name="center"/>, in up to 30 draws.</summary>
    public bool RandomPoint(Vector3 center, float range, out Vector3 result)
    {
        for (int i = 0; i < RandomPointAttempts; i++)
        {
            var point = center + GameRandom.InsideUnitSphere * range;
            if (NavMesh.SamplePosition(point, out var navHit, RandomPointSampleDistance, NavMesh.AllAreas))
            {
                result = navHit.Position;
                return true;
            }
        }
        result = Vector3.Zero;
        return false;
    }

    public void activateMark()
    {
        var mark = markerSettings.myMark;
        if (mark == null) return;
        var r = mark.GetComponent<Renderer>();
        if (r != null && !r.Enabled) r.Enabled = true;
    }

    /// <summary>The marker's current colour (clear when there is no marker).</summary>
    public Color MarkerColor
    {
        get
        {
            var mark = markerSettings.myMark;
            var r = mark != null ? mark.GetComponent<Renderer>() : null;
            return r != null ? r.Material.Color : Color.Clear;
        }
    }

    internal void SetMarker(Color c)
    {
        var mark = markerSettings.myMark;
        if (mark == null) return;
        var r = mark.GetComponent<Renderer>();
        if (r != null) r.Material.Color = c;
    }

    // ---- navigation shortcuts: a missing agent skips the step ----

    internal float NavSpeed => agent != null ? agent.Speed : 0f;

    internal void SetSpeed(float speed)
    {
        if (agent != null) agent.Speed = speed;
    }

    internal void SetDestination(Vector3 p)
    {
        if (agent != null) agent.SetDestination(p);
    }

    private float ArrivalDistance => (agent != null ? agent.StoppingDistance : 0f) + advancedSettings.stopDistanceAdjust;

    /// <summary>Node wander draws from every node.</summary>
    private int RandomNodeIndex() => GameRandom.Range(0, myNodes.Count);

    /// <summary>Turns <paramref name="current"/> toward <paramref name="to"/> by at most <paramref name="maxRadians"/>, keeping its length.</summary>
    internal static Vector3 RotateTowards(Vector3 current, Vector3 to, float maxRadians)
    {
        float lc = current.Length(), lt = to.Length();
        if (lc < 1e-6f || lt < 1e-6f) return current;
        var a = current / lc;
        var b = to / lt;
        float dot = MathX.Clamp(Vector3.Dot(a, b), -1f, 1f);
        float angle = MathF.Acos(dot);
        if (angle <= maxRadians) return b * lc;
        var axis = Vector3.Cross(a, b);
        if (axis.LengthSquared() < 1e-12f) axis = Vector3.UnitY;
        var turned = Vector3.Transform(a, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), maxRadians));
        return turned * lc;
    }

    private WaitForSeconds UpdateWait
    {
        get
        {
            float s = advancedSettings.playerUpdateInterval;
            if (updateWait == null || updateWait.Seconds != s) updateWait = new WaitForSeconds(s);
            return updateWait;
        }
    }
}
