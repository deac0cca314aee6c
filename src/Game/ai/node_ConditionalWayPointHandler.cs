/*
 * Moves an agent through way points and holds it at conditional ones until a key is pressed. The
 * handler detects arrival, stops the agent and marks the point; the marked point reads the number
 * keys and stores the chosen successor, which the handler picks up in its Update and passes to
 * node_AIMovement as target and destination. Both sides communicate through the fields of the
 * point. The remaining components serve test scenes: moving a way point by click, showing text
 * while the agent stands, and spawning a random level with an agent.
 */
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// Walks an agent along its way points where some points hold it until a choice names the next
/// one. Sits on the agent next to <see cref="node_AIMovement"/> (with useWayPointScript).
/// </summary>
public class node_ConditionalWayPointHandler : Component
{
    /// <summary>The point walked to; a designer may set the first one.</summary>
    public Transform? myTargetWayPoint;
    /// <summary>Walk the list in order.</summary>
    public bool usePatrol;
    public int wayPointIndex;
    public Transform?[] myWayPoints = [];
    public bool atConditionalWayPoint;

    internal node_AIMovement? myaiMovement;
    internal float wayPointDistance;

    protected override void Awake()
    {
        myaiMovement = GetComponent<node_AIMovement>();
        if (myaiMovement == null) return;
        // Filled in Awake because node_AIMovement reads this list and myTargetWayPoint in its
        // Start to choose the first destination.
        myWayPoints = myaiMovement.wayPointSettings.wayPoints;
        // Without way points there is nothing to walk to: the agent falls back to wander.
        if (myWayPoints.Length == 0) return;
        if (myTargetWayPoint == null || usePatrol) myTargetWayPoint = myWayPoints[0];
    }

    protected override void Update()
    {
        var ai = myaiMovement;
        if (ai == null || myTargetWayPoint == null || myWayPoints.Length == 0) return;
        wayPointDistance = System.Numerics.Vector3.Distance(Transform.Position, myTargetWayPoint.Position);
        float stop = (ai.agent != null ? ai.agent.StoppingDistance : 0f) + ai.advancedSettings.stopDistanceAdjust;
        // Speed zero marks an agent that has already stopped, so the arrival, which sets it to
        // zero, is not repeated on each frame spent at a holding point. A missing navigation agent
        // also reads as zero and therefore never arrives.
        if (wayPointDistance <= stop && ai.NavSpeed != 0f) wayPointHit();

        if (!atConditionalWayPoint || myTargetWayPoint == null) return;
        var point = myTargetWayPoint.GetComponent<node_WayPointConditional>();
        if (point == null || !point.moveToNextWayPoint) return;
        // Both flags are cleared while myTargetWayPoint still leads to the old point. If
        // atThisWayPoint stayed set, that point would go on reacting to keys after the agent has
        // left.
        point.atThisWayPoint = false;
        point.moveToNextWayPoint = false;
        myTargetWayPoint = point.nextWayPointConditional;
        ai.targetWayPoint = myTargetWayPoint;
        ai.SetSpeed(ai.speedSettings.walkSpeed);
        if (myTargetWayPoint != null) ai.SetDestination(myTargetWayPoint.Position);
        atConditionalWayPoint = false;
    }

    public void wayPointHit()
    {
        var ai = myaiMovement;
        if (ai == null || myTargetWayPoint == null || myWayPoints.Length == 0) return;
        ai.SetSpeed(0f);
        var point = myTargetWayPoint.GetComponent<node_WayPointConditional>();
        bool conditional = point != null && point.conditionalWayPoint;
        if (point != null)
        {
            point.atThisWayPoint = true;
            point.thingAtThisWayPoint = GameObject;
            // Hands the point its candidates: the key choice searches this list by name.
            point.thingsWayPoints = myWayPoints;
        }
        if (conditional) atConditionalWayPoint = true;
        // Without patrol the agent stays at speed zero: a conditional point waits for the choice
        // handled in Update, a plain one ends the walk.
        if (!usePatrol) return;
        // The index advances before the conditional exit, so holding points are counted too. With
        // three points it runs 0, 1, 2, 0.
        wayPointIndex++;
        if (wayPointIndex >= myWayPoints.Length) wayPointIndex = 0;
        if (conditional) return;
        if (point != null) point.atThisWayPoint = false;
        myTargetWayPoint = myWayPoints[wayPointIndex];
        ai.targetWayPoint = myTargetWayPoint;
        ai.SetSpeed(ai.speedSettings.walkSpeed);
        if (myTargetWayPoint != null) ai.SetDestination(myTargetWayPoint.Position);
    }
}

/// <summary>A way point that can hold an arriving agent until a colour key names the next point.</summary>
public class node_WayPointConditional : Component
{
    public bool conditionalWayPoint;
    /// <summary>Name by which other points select this one.</summary>
    public string wayPointName = "";
    public bool atThisWayPoint;
    public Transform?[] thingsWayPoints = [];
    public GameObject? thingAtThisWayPoint;
    public Transform? nextWayPointConditional;
    public bool moveToNextWayPoint;

    private static readonly (KeyCode Key, string Name)[] choices =
    [
        (KeyCode.Alpha1, "red"),
        (KeyCode.Alpha2, "blue"),
        (KeyCode.Alpha3, "orange"),
        (KeyCode.Alpha4, "green"),
    ];

    protected override void Update()
    {
        if (!atThisWayPoint) return;
        foreach (var (key, name) in choices)
        {
            if (!Input.GetKeyDown(key)) continue;
            foreach (var wp in thingsWayPoints)
            {
                if (wp == null || wp == Transform) continue;
                var c = wp.GetComponent<node_WayPointConditional>();
                // The name must match exactly, so key 2 selects a point called "blue". The loop
                // goes on after a match, which lets the last of several equal names win; with no
                // match the agent keeps waiting.
                if (c == null || c.wayPointName != name) continue;
                nextWayPointConditional = wp;
                moveToNextWayPoint = true;
            }
        }
    }
}

/// <summary>Test scenes: a click on the floor moves this way point there and sends the agent back to it.</summary>
public class node_MoveWayPoint : Component
{
    public GameObject? myAI;
    internal System.Numerics.Vector3 newPosition;
    internal node_AIMovement? myAIM;

    protected override void Start()
    {
        newPosition = Transform.Position;
        myAIM = myAI != null ? myAI.GetComponent<node_AIMovement>() : null;
    }

    protected override void Update()
    {
        if (!Input.GetMouseButtonDown(0)) return;
        var cam = Camera.Main;
        if (cam == null) return;
        if (!Physics.Raycast(cam.ScreenPointToRay(Input.MousePosition), out var hit)) return;
        if (hit.Collider == null || !hit.Collider.CompareTag(AiMessages.FloorTag)) return;
        // Places the point one unit above the clicked spot, so a click on a floor at height 0 puts
        // it at height 1.
        newPosition = hit.Point + new System.Numerics.Vector3(0f, 1f, 0f);
        Transform.Position = newPosition;
        if (myAIM != null) myAIM.StartCoroutine(myAIM.wayPointHit(0f, true));
    }
}

/// <summary>Test scenes: shows <see cref="demoText"/> exactly while the agent stands.</summary>
public class node_ConditionalText : Component
{
    public GameObject? demoText;
    internal node_AIMovement? myaiMovement;

    protected override void Start() => myaiMovement = GetComponent<node_AIMovement>();

    protected override void Update()
    {
        if (demoText == null || myaiMovement == null) return;
        // NavSpeed is also zero without a navigation agent, so the text shows then as well.
        bool standing = myaiMovement.NavSpeed == 0f;
        if (standing && !demoText.ActiveSelf) demoText.SetActive(true);
        else if (!standing && demoText.ActiveSelf) demoText.SetActive(false);
    }
}

/// <summary>Test scenes: a random level of pieces, its navigation mesh rebuilt, and an agent followed by the camera.</summary>
public class node_DemoSpawner : Component
{
    public GameObject?[] pieces = [];
    public Transform?[] spawnLocations = [];
    public bool randomYRotation;
    public GameObject? agent;
    public Transform? agentSpawnLocation;
    public NavMeshSurface? myNavMeshSurface;

    protected override void Start()
    {
        if (pieces.Length > 0)
        {
            var own = Transform.EulerAngles;
            foreach (var loc in spawnLocations)
            {
                if (loc == null) continue;
                var piece = pieces[GameRandom.Range(0, pieces.Length)];
                if (piece == null) continue;
                var rot = loc.Rotation;
                // The upper bound is exclusive, giving a yaw of 0, 90, 180 or 270 degrees. Tilt
                // then comes from the spawner, and the location's own rotation is dropped.
                if (randomYRotation) rot = MathX.Euler(own.X, GameRandom.Range(0, 4) * 90f, own.Z);
                Instantiate(piece, loc.Position, rot);
            }
        }
        // Built after the pieces so that the mesh takes them into account, and before the agent is
        // created, because its movement component asks for paths in Start.
        if (myNavMeshSurface != null) myNavMeshSurface.BuildNavMesh();
        if (agent == null || agentSpawnLocation == null) return;
        var spawned = Instantiate(agent, agentSpawnLocation.Position, agentSpawnLocation.Rotation);
        var camObject = GameObject.FindWithTag(AiMessages.MainCameraTag);
        var follow = camObject != null ? camObject.GetComponent<followCam>() : null;
        if (follow != null)
        {
            follow.target = spawned.Transform;
            follow.followTarget = true;
        }
    }
}
