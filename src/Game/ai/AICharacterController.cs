/*
 * Steers hunting characters towards one shared point, PositionTarget. Each Update goes through
 * Think, which turns the body, checks for obstacles, keeps or seeks prey and may attack, and then
 * through MoveCharacter, which walks to the point Think left. The navigated variant replaces that
 * last step: it sends PositionTarget to a separate pilot object on the navigation mesh and walks
 * after the pilot. The pilot is kept within a short distance of its owner and destroys itself once
 * the owner is gone.
 */
using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// A simple AI that drives a <see cref="CharacterSystem"/> straight: wanders around home, hunts
/// the nearest object of its target tags and attacks it in reach, dies when it finds no prey
/// for <see cref="LifeTime"/> seconds.
/// </summary>
public class AICharacterController : Component
{
    public string[] TargetTag = [AiMessages.PlayerTag];
    public GameObject? ObjectTarget;
    public Vector3 PositionTarget;
    public CharacterSystem? character;
    public float DistanceAttack = 2f;
    public float DistanceMoveTo = 20f;
    public float TurnSpeed = 10f;
    public bool BrutalMode;
    public bool RushMode;
    public float PatrolRange = 10f;
    public Vector3 positionTemp;
    /// <summary>
    /// Counted down once per Think, so it measures updates, not seconds; at 0 a new aiState is
    /// drawn.
    /// </summary>
    public int aiTime;
    /// <summary>
    /// With a target, 0 permits attacks; without one, 0 asks for a new patrol point and becomes 1.
    /// Other values just let aiTime run down.
    /// </summary>
    public int aiState;
    public float AttackDelay = 0.5f;
    public float LifeTime = 30f;
    public float IdleSoundDelay = 10f;
    public int JumpRate = 20;

    internal float attackTemp, lifeTimeTemp, jumpTemp, jumpTime, soundTime, soundTimeDuration;
    internal Vector3 targetDirectiom;

    private const float ObstacleCheckDistance = 1f;
    private readonly Vector3[] attackDirection = new Vector3[1];

    protected override void Start()
    {
        character = GetComponent<CharacterSystem>();
        positionTemp = Transform.Position;
        aiState = 0;
        float now = Time.GameTime;
        // The delays count from the start of this object. jumpTime stays 0, so the first obstacle
        // can cause a jump at once.
        attackTemp = lifeTimeTemp = jumpTemp = soundTime = now;
        soundTimeDuration = GameRandom.Range(0f, IdleSoundDelay);
        if (character != null) character.ID = "";
    }

    protected override void Update()
    {
        if (character == null) return;
        Think();
        MoveCharacter();
    }

    /// <summary>Everything of a frame but the final move, shared with the navigated variant.</summary>
    protected void Think()
    {
        // Update returns early without a character, so a subclass that calls Think itself must
        // check for null first.
        var c = character!;
        float now = Time.GameTime;
        if (now > soundTime + soundTimeDuration)
        {
            c.PlayIdleSound();
            soundTimeDuration = GameRandom.Range(0f, IdleSoundDelay);
            soundTime = now;
        }
        if (now > lifeTimeTemp + LifeTime)
        {
            c.HP = 0;
            c.dieByLifeTime = true;
        }
        // Overwritten from the primary weapon on each pass, so a value set from outside does not
        // last.
        DistanceAttack = c.PrimaryWeaponDistance;
        // Must come before TurnToTarget and Attack, which both work from this direction; the
        // obstacle ray in turn follows the new facing.
        targetDirectiom = PositionTarget - Transform.Position;
        TurnToTarget();
        FrontObstacleChecker();

        if (ObjectTarget != null)
        {
            // Holding a target restarts the life clock, so LifeTime only runs out while there is
            // none.
            lifeTimeTemp = now;
            float d = Vector3.Distance(Transform.Position, PositionTarget);
            PositionTarget = ObjectTarget.Transform.Position;
            if (aiTime > 0) aiTime--;
            else
            {
                aiState = GameRandom.Range(0, 4);
                aiTime = GameRandom.Range(10, 100);
            }
            if (d <= DistanceAttack)
            {
                // In reach but in another state, he holds his attack until aiTime runs out and 0
                // is drawn; BrutalMode skips that wait.
                if (aiState == 0 || BrutalMode) Attack(targetDirectiom);
            }
            else if (d <= DistanceMoveTo) TurnToTarget();
            else
            {
                // PositionTarget was refreshed above, so in a state other than 0 he keeps heading
                // for where the target was when it was dropped.
                ObjectTarget = null;
                if (aiState == 0)
                {
                    aiState = 1;
                    aiTime = GameRandom.Range(10, 500);
                    NewPatrolPoint();
                }
            }
        }
        else
        {
            FindPrey();
            if (aiState == 0)
            {
                aiState = 1;
                aiTime = GameRandom.Range(10, 200);
                NewPatrolPoint();
            }
            if (aiTime > 0) aiTime--;
            else
            {
                // Drawing 0 leads to a new patrol point on the next pass without a target; another
                // value keeps the present point for a further countdown.
                aiState = GameRandom.Range(0, 4);
                aiTime = GameRandom.Range(10, 200);
            }
        }
    }

    protected virtual void MoveCharacter() => character!.MoveToPosition(PositionTarget);

    private void TurnToTarget()
    {
        if (targetDirectiom.LengthSquared() < 1e-10f) return;
        var look = MathX.LookRotation(targetDirectiom);
        // Keeping only Y and W and normalising again leaves the turn about the vertical axis, so a
        // target higher or lower does not tilt the body.
        var yaw = Quaternion.Normalize(new Quaternion(0f, look.Y, 0f, look.W));
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, yaw, MathX.Clamp01(TurnSpeed * Time.GameTime));
    }

    /// <summary>
    /// Draws from a square around the start position, at its height: with a range of 10, a corner
    /// lies about 14.1 from home.
    /// </summary>
    private void NewPatrolPoint()
        => PositionTarget = positionTemp + new Vector3(GameRandom.Range(-PatrolRange, PatrolRange), 0f, GameRandom.Range(-PatrolRange, PatrolRange));

    private void FindPrey()
    {
        GameObject? best = null;
        float bestDistance = float.MaxValue;
        foreach (var tag in TargetTag)
        {
            foreach (var go in GameObject.FindGameObjectsWithTag(tag))
            {
                float d = Vector3.Distance(Transform.Position, go.Transform.Position);
                // Either distance is enough, so a long-range weapon finds prey beyond
                // DistanceMoveTo, and RushMode drops the limit. At equal distances the later
                // object wins.
                if ((d <= DistanceMoveTo || d <= DistanceAttack || RushMode) && d <= bestDistance)
                {
                    bestDistance = d;
                    best = go;
                }
            }
        }
        if (best != null) ObjectTarget = best;
    }

    public void FrontObstacleChecker()
    {
        var motor = character != null ? character.Motor : null;
        if (!Physics.Raycast(Transform.Position, Transform.Forward, ObstacleCheckDistance, Physics.DefaultRaycastLayers)) return;
        if (motor == null) return;
        float now = Time.GameTime;
        if (now >= jumpTemp + jumpTime)
        {
            motor.inputJump = true;
            // The next wait is in tenths of a second: a draw of 15 gives 1.5 seconds.
            jumpTime = GameRandom.Range(0, JumpRate) * 0.1f;
            jumpTemp = now;
        }
        else motor.inputJump = false;
    }

    public void Attack(Vector3 targetDirectiom)
    {
        var c = character;
        if (c == null || !(Time.GameTime > attackTemp + AttackDelay)) return;
        // A direction of almost no length becomes zero, because normalising it would divide by
        // zero. The one-element array is reused, so each attack overwrites the last direction.
        attackDirection[0] = targetDirectiom.Length() > 0.00001f ? Vector3.Normalize(targetDirectiom) : Vector3.Zero;
        c.DoDamage(Transform.Position + c.DamageOffset, attackDirection, c.Damage, c.DamageLength, c.Penetrate, "", c.Team);
        c.AttackAnimation();
        attackTemp = Time.GameTime;
    }

    public void AIDoAttack() => Attack(targetDirectiom);
}

/// <summary>The simple AI led by an invisible navigation pilot, so it walks around walls.</summary>
public class AICharacterControllerNav : AICharacterController
{
    public GameObject? NavObject;
    public NavAgent? nav;

    protected override void Start()
    {
        base.Start();
        // Without a template nav stays null and MoveCharacter walks straight to the target.
        if (NavObject == null) return;
        var copy = Instantiate(NavObject, Transform.Position, Transform.Rotation);
        nav = copy.GetComponent<NavAgent>();
        if (nav != null) nav.Owner = GameObject;
    }

    protected override void MoveCharacter()
    {
        var c = character!;
        if (nav == null)
        {
            c.MoveToPosition(PositionTarget);
            return;
        }
        nav.SetTarget(PositionTarget);
        // Filled in by the pilot's own Start, so it can still be null here.
        var pilot = nav.navMeshAgent;
        if (pilot != null) pilot.Speed = c.MoveSpeedMax;
        bool pathUsable = pilot != null && pilot.HasPath && pilot.PathStatus != NavMeshPathStatus.PathPartial;
        // With prey and no complete path he walks straight at it; without prey he follows the
        // pilot whatever the path's state.
        c.MoveToPosition(pathUsable || ObjectTarget == null ? nav.Transform.Position : PositionTarget);
    }
}

/// <summary>The invisible pilot that walks the navigation mesh ahead of its owner.</summary>
public class NavAgent : Component
{
    public GameObject? Owner;
    public float DistanceLimit = 1f;
    public NavMeshAgent? navMeshAgent;

    /// <summary>
    /// An owner shrunk to this scale counts as gone even though its object still exists.
    /// </summary>
    private static readonly Vector3 GoneScale = new(0.000001f, 0.000001f, 0.000001f);

    protected override void Start()
    {
        navMeshAgent = GetComponent<NavMeshAgent>();
        if (navMeshAgent != null) navMeshAgent.AvoidancePriority = GameRandom.Range(0, 100);
        var r = GetComponent<Renderer>();
        if (r != null) r.Enabled = false;
    }

    protected override void Update()
    {
        if (Owner == null || Vector3.DistanceSquared(Owner.Transform.LocalScale, GoneScale) < 1e-10f)
        {
            Destroy(GameObject);
            return;
        }
        // Puts a pilot that ran ahead back on its owner: at a limit of 1, a gap of 1.2 resets it.
        if (Vector3.Distance(Transform.Position, Owner.Transform.Position) >= DistanceLimit)
            Transform.Position = Owner.Transform.Position;
    }

    public void SetTarget(Vector3 pos)
    {
        if (navMeshAgent != null) navMeshAgent.SetDestination(pos);
    }
}
