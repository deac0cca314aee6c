using System.Numerics;

namespace Rivoreva.Engine;

/// <summary>
/// Walks its object over the navigation mesh towards a destination: follows the path's corners
/// at <see cref="Speed"/>, speeding up and braking at <see cref="Acceleration"/>, turning at
/// <see cref="AngularSpeed"/>, stopping <see cref="StoppingDistance"/> short of the end. It slides
/// along walls and ledges and never leaves the mesh; agents keep apart, the one with the higher
/// <see cref="AvoidancePriority"/> number giving way. Moves in the frame, after Update.
/// </summary>
public sealed class NavMeshAgent : Component
{
    public float Speed = 3.5f;
    public float Acceleration = 8f;
    /// <summary>Degrees per second.</summary>
    public float AngularSpeed = 120f;
    public float StoppingDistance = 0f;
    public float Radius = 0.5f;
    public float Height = 2f;
    /// <summary>Height of the object's origin above the mesh.</summary>
    public float BaseOffset = 0f;
    /// <summary>0 is the most important; agents give way to those with lower numbers.</summary>
    public int AvoidancePriority = 50;
    public bool UpdatePosition = true;
    public bool UpdateRotation = true;
    /// <summary>Slows down before the end of the path so as to stop there rather than overshoot.</summary>
    public bool AutoBraking = true;

    private readonly NavMeshPath path = new();
    private int nextCorner;
    private Vector3 destination, target;
    private bool hasPath;
    private bool isStopped;
    private Vector3 velocity, desiredVelocity;
    private Vector3 lastWritten;
    private bool placed;

    internal NavGrid? Grid;
    internal int Node = -1;
    internal Vector3 SimPosition;

    /// <summary>Stops walking (velocity drops to zero) while keeping the path.</summary>
    public bool IsStopped
    {
        get => isStopped;
        set => isStopped = value;
    }

    /// <summary>The end of the current path on the mesh (the asked-for point when the path is partial or missing); setting it sets the destination.</summary>
    public Vector3 Destination
    {
        get => destination;
        set => SetDestination(value);
    }

    /// <summary>
    /// Distance left along the current path, from the agent to its end. 0 when there is no path
    /// (never set, reset, failed or invalid), so "remaining ≤ stopping distance" reads as arrived.
    /// </summary>
    public float RemainingDistance
    {
        get
        {
            if (!hasPath) return 0f;
            float sum = 0f;
            var p = SimPosition;
            var c = path.CornerBuffer;
            for (int i = nextCorner; i < path.CornerCount; i++)
            {
                sum += Vector3.Distance(p, c[i]);
                p = c[i];
            }
            return sum;
        }
    }

    /// <summary>The velocity the agent wants this frame: along the path, braking, avoiding others.</summary>
    public Vector3 DesiredVelocity => desiredVelocity;

    /// <summary>The agent's current velocity; setting it overrides it until steering changes it again.</summary>
    public Vector3 Velocity
    {
        get => velocity;
        set
        {
            velocity = value;
            velocitySet = true;
        }
    }

    private bool velocitySet;

    public NavMeshPathStatus PathStatus => hasPath ? path.Status : NavMeshPathStatus.PathInvalid;

    public bool HasPath => hasPath;

    /// <summary>Paths are calculated at once.</summary>
    public bool PathPending => false;

    public bool IsOnNavMesh => EnsurePlaced();

    /// <summary>
    /// The agent's simulated position on the mesh. With <see cref="UpdatePosition"/> off the agent
    /// does not move its object; it starts each step from the object's position instead, so a script
    /// that moves the object (by <see cref="DesiredVelocity"/>) keeps the path in step.
    /// </summary>
    public Vector3 NextPosition
    {
        get => SimPosition;
        set => Follow(value);
    }

    /// <summary>The corners of the current path (a copy).</summary>
    public NavMeshPath Path
    {
        get
        {
            var copy = new NavMeshPath();
            if (hasPath) copy.CopyFrom(path);
            return copy;
        }
    }

    internal NavMeshPath CurrentPath => path;
    internal float SafeRadius => Sane(Radius);
    internal float SafeHeight => Sane(Height);
    internal float SafeSpeed => Sane(Speed);
    internal int NextCorner => nextCorner;

    /// <summary>Plans a path to <paramref name="target"/> and follows it; false when the agent or the target is off the mesh.</summary>
    public bool SetDestination(Vector3 target)
    {
        this.target = target;
        destination = target;
        var nav = NavigationSystem.CurrentOrNull;
        if (nav is null || !EnsurePlaced() || !nav.CalculatePathOn(Grid!, Node, SimPosition, target, path))
        {
            ClearPath();
            return false;
        }
        hasPath = true;
        nextCorner = path.CornerCount > 1 ? 1 : 0;
        if (path.Status == NavMeshPathStatus.PathComplete) destination = path.CornerBuffer[path.CornerCount - 1];
        return true;
    }

    /// <summary>Calculates a path from the agent to <paramref name="target"/> without following it.</summary>
    public bool CalculatePath(Vector3 target, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.ClearCorners();
        var nav = NavigationSystem.CurrentOrNull;
        return nav is not null && EnsurePlaced() && nav.CalculatePathOn(Grid!, Node, SimPosition, target, path);
    }

    /// <summary>Drops the current path; the agent brakes to a halt.</summary>
    public void ResetPath() => ClearPath();

    /// <summary>Moves the agent at once to the mesh point nearest <paramref name="position"/>; false when there is none near.</summary>
    public bool Warp(Vector3 position)
    {
        var nav = NavigationSystem.Current;
        if (!nav.Sample(position, MathF.Max(SafeHeight, 1f), out var grid, out int node, out var on))
            return false;
        Grid = grid;
        Node = node;
        SimPosition = on;
        placed = true;
        ClearPath();
        velocity = Vector3.Zero;
        WriteTransform();
        return true;
    }

    private void ClearPath()
    {
        hasPath = false;
        path.ClearCorners();
        nextCorner = 0;
        desiredVelocity = Vector3.Zero;
    }

    protected internal override void OnEnable()
    {
        placed = false;
        NavigationSystem.Current.AddAgent(this);
    }

    protected internal override void OnDisable()
    {
        NavigationSystem.CurrentOrNull?.RemoveAgent(this);
        ClearPath();
        velocity = Vector3.Zero;
        placed = false;
    }

    /// <summary>Puts the agent on the mesh below its object when it is not on it yet (or the mesh changed).</summary>
    internal bool EnsurePlaced()
    {
        var nav = NavigationSystem.CurrentOrNull;
        if (nav is null || IsDestroyed || GameObject.IsAsset) return false;
        nav.EnsureBaked();
        if (placed && Grid is not null && Grid.Alive) return true;
        placed = false;
        var from = Transform.Position - new Vector3(0, BaseOffset, 0);
        if (!nav.Sample(from, MathF.Max(SafeHeight, 1f), out var grid, out int node, out var on)) return false;
        Grid = grid;
        Node = node;
        SimPosition = on;
        lastWritten = Transform.Position;
        placed = true;
        return true;
    }

    /// <summary>After the mesh changed under the agent: back onto it and, if it had a path, plan again.</summary>
    internal void Replan()
    {
        bool had = hasPath;
        placed = false;
        if (!EnsurePlaced())
        {
            ClearPath();
            return;
        }
        if (had) SetDestination(target);
    }

    /// <summary>
    /// Puts the simulated position at the mesh point nearest <paramref name="feet"/>, walking over
    /// the mesh when it is near (so floors and walls count) and keeping the path.
    /// </summary>
    private void Follow(Vector3 feet)
    {
        if (!EnsurePlaced() || Vector3.DistanceSquared(feet, SimPosition) <= 1e-8f) return;
        int node = Node;
        var p = SimPosition;
        if (Grid!.Move(ref node, ref p, feet) && Vector3.DistanceSquared(p, feet) < 0.25f)
        {
            Node = node;
            SimPosition = p;
        }
        else if (NavigationSystem.Current.Sample(feet, MathF.Max(SafeHeight, 1f), out var g, out node, out p) && g == Grid)
        {
            Node = node;
            SimPosition = p;
        }
        else
        {
            // Far off: as near as the mesh goes.
            Node = node;
            SimPosition = p;
        }
    }

    /// <summary>Steering: the velocity wanted along the path this frame.</summary>
    internal void Steer(float dt)
    {
        desiredVelocity = Vector3.Zero;
        if (!placed) return;
        // Someone moved the object (a teleport, or a script driving it): the agent follows.
        var pos = Transform.Position;
        if (!UpdatePosition || Vector3.DistanceSquared(pos, lastWritten) > 1e-8f)
        {
            Follow(pos - new Vector3(0, BaseOffset, 0));
            lastWritten = pos;
        }

        if (hasPath)
        {
            var c = path.CornerBuffer;
            int last = path.CornerCount - 1;
            // Corners reached (horizontally) are passed; so is one the agent, pushed aside, comes
            // near and can already see past, rather than walking back to it.
            while (nextCorner < last && Flat(c[nextCorner] - SimPosition).LengthSquared() < 0.01f) nextCorner++;
            if (nextCorner < last && Flat(c[nextCorner] - SimPosition).LengthSquared() < 1f)
            {
                int beyond = Grid!.CellAt(c[nextCorner + 1]);
                if (beyond >= 0 && Grid.LineOfSight(Node, SimPosition, beyond, c[nextCorner + 1])) nextCorner++;
            }
            float remaining = RemainingDistance;
            var to = Flat(c[nextCorner] - SimPosition);
            float len = to.Length();
            float stopping = Sane(StoppingDistance);
            if (remaining > stopping && len > 1e-4f && !(nextCorner == last && len < 1e-3f))
            {
                float speed = Sane(Speed);
                float accel = Sane(Acceleration);
                if (AutoBraking && accel > 0f)
                {
                    float brake = MathF.Sqrt(2f * accel * MathF.Max(0f, remaining - stopping));
                    speed = MathF.Min(speed, brake);
                }
                // Never step past the corner in one frame.
                if (dt > 0f && nextCorner == last) speed = MathF.Min(speed, len / dt);
                desiredVelocity = to / len * speed;
            }
            else if (nextCorner == last && len < 1e-3f && path.Status == NavMeshPathStatus.PathComplete)
            {
                // Arrived at the very end: the path is done. At the end of a partial path the agent
                // keeps it, so it walks on once the way opens (the mesh changing plans again).
                ClearPath();
            }
        }
        if (isStopped) desiredVelocity = Vector3.Zero;
    }

    /// <summary>Moves by the steered velocity (plus the push from other agents), staying on the mesh.</summary>
    internal void Move(float dt, Vector3 push)
    {
        if (!placed) return;
        if (velocitySet)
        {
            // A velocity set from outside is this frame's move, as it stands.
            velocitySet = false;
            velocity = Flat(velocity + push);
            if (!float.IsFinite(velocity.X) || !float.IsFinite(velocity.Z)) velocity = Vector3.Zero;
        }
        else
        {
            var want = desiredVelocity + push;
            if (isStopped) want = push;
            float maxDv = Sane(Acceleration) * dt;
            var dv = want - velocity;
            float dvl = dv.Length();
            // Braking for a stop is not held back by the acceleration limit, as a walker plants his feet.
            if (dvl > maxDv && want.LengthSquared() > 1e-6f) dv *= maxDv / dvl;
            velocity = Flat(velocity + dv);
        }
        if (velocity.LengthSquared() < 1e-8f) velocity = Vector3.Zero;

        var target = SimPosition + velocity * dt;
        int node = Node;
        var p = SimPosition;
        Grid!.Move(ref node, ref p, target);
        if (dt > 0f)
        {
            // What the mesh allowed is the real velocity (sliding along a wall keeps the along part).
            var moved = Flat(p - SimPosition) / dt;
            if (moved.LengthSquared() < velocity.LengthSquared()) velocity = moved;
        }
        Node = node;
        SimPosition = p;

        if (UpdateRotation && AngularSpeed > 0f)
        {
            var face = velocity.LengthSquared() > 0.01f ? velocity : desiredVelocity;
            if (face.LengthSquared() > 0.01f) Turn(Vector3.Normalize(face), AngularSpeed * dt);
        }
        WriteTransform();
    }

    internal void PushTo(int node, Vector3 p)
    {
        Node = node;
        SimPosition = p;
        WriteTransform();
    }

    private void Turn(Vector3 dir, float maxDegrees)
    {
        var t = Transform;
        float want = MathF.Atan2(dir.X, dir.Z);
        var f = t.Forward;
        float have = MathF.Atan2(f.X, f.Z);
        float diff = MathX.DeltaAngle(have * MathX.Rad2Deg, want * MathX.Rad2Deg);
        float step = Math.Clamp(diff, -maxDegrees, maxDegrees);
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (have * MathX.Rad2Deg + step) * MathX.Deg2Rad);
    }

    private void WriteTransform()
    {
        if (!UpdatePosition) return;
        var p = SimPosition + new Vector3(0, BaseOffset, 0);
        Transform.Position = p;
        lastWritten = Transform.Position;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    // A setting that is not a number or below zero counts as zero.
    private static float Sane(float v) => float.IsFinite(v) && v > 0f ? v : 0f;
}
