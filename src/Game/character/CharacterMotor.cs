/*
 * Moves a character through a fixed sequence in UpdateFunction, where each stage builds on the one
 * before: ApplyInputVelocityChange steers the velocity, ApplyGravityAndJumping sets its vertical
 * part, a ridden platform's motion is applied, then the controller moves. Contacts met in that
 * move reach OnControllerColliderHit, which fills groundNormal and the hit platform; the step
 * compares the result with grounded to decide between falling and landing. The velocity kept for
 * the next step is measured from the distance covered, not copied from the request. TrackPlatform
 * runs ahead of the physics step because take-off and landing use the platform velocity it
 * measures.
 */
using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// Drives a character's capsule controller from a velocity request and a jump button, once per
/// physics step: limited acceleration, gravity (doubled in the air), jumps with a press-ahead
/// window and a hold-for-higher extension, sliding on too-steep ground, slower uphill walking,
/// riding moving platforms and ladder climbing. Reports "OnJump", "OnFall" and "OnLand".
/// </summary>
public class CharacterMotor : Component
{
    public bool canControl = true;
    public float boostMults = 1f;
    public float maxForwardSpeed = 5f;
    /// <summary>
    /// The three speed limits must stay above zero: MaxSpeedInDirection divides by this one and by
    /// a ratio built from the others.
    /// </summary>
    public float maxSidewaysSpeed = 5f;
    public float maxBackwardsSpeed = 5f;
    public bool useFixedUpdate = true;
    /// <summary>
    /// Holds the last displacement handed to the controller, in units per step rather than per
    /// second, and is not normalized.
    /// </summary>
    public Vector3 VelocityDirection;
    public AnimationCurve slopeSpeedMultiplier = new(new Keyframe(-90f, 1f), new Keyframe(0f, 1f), new Keyframe(90f, 0f));
    public float maxGroundAcceleration = 30f;
    public float maxAirAcceleration = 20f;
    public float gravity = 10f;
    /// <summary>
    /// Tied to CharacterSystem.FallDamageSpeed: FallCheck hurts below -19.99, so a cap of 19 here
    /// would keep a plain fall from ever reaching it.
    /// </summary>
    public float maxFallSpeed = 20f;
    public Vector3 inputMoveDirection;
    public bool inputJump;
    public CharacterMotorMovement movement = new();
    public string? ID;
    public CharacterMotorJumping jumping = new();
    public CharacterMotorMovingPlatform movingPlatform = new();
    public CharacterMotorSliding sliding = new();
    public bool grounded = true;
    public Vector3 groundNormal;
    /// <summary>
    /// The controller's velocity after the step; CharacterSystem takes its length to pick the
    /// movement animation and can overwrite it through UpdateTransform.
    /// </summary>
    public Vector3 OjectVelocity;
    public Vector3 lastGroundNormal;
    public Transform? tr;
    public CharacterController? controller;
    public bool climb;
    public bool IsActive;
    /// <summary>
    /// Set by a ground contact and cleared when a motor step ends, so the ladder check sees
    /// contacts made since the previous step, such as those from Climb's own move.
    /// </summary>
    public bool ongroundtest;

    private Vector3 lastPosition;

    // A take-off counts for a press made this long before touching down.
    private const float JumpPressWindow = 0.2f;
    /// <summary>Steps left before a new platform's measured velocity comes off the landing speed (0: none pending).</summary>
    private int platformSettleSteps;

    protected override void Awake()
    {
        controller = GetComponent<CharacterController>();
        tr = Transform;
    }

    protected override void FixedUpdate()
    {
        TrackPlatform();
        if (useFixedUpdate) UpdateFunction();
    }

    protected override void Update()
    {
        if (!useFixedUpdate) UpdateFunction();
    }

    private void TrackPlatform()
    {
        var mp = movingPlatform;
        if (!mp.enabled) return;
        if (mp.activePlatform != null)
        {
            var platform = mp.activePlatform!;
            // The first pass after boarding only stores the matrix; measuring then would compare
            // against a matrix taken at another moment of the landing step.
            if (!mp.newPlatform)
            {
                // Placing one platform-local point with the current and the previous matrix makes
                // turning count as well as shifting. A shift of 0.1 in a 0.02 s step gives 5 units
                // per second.
                var now = Vector3.Transform(mp.activeLocalPoint, platform.LocalToWorldMatrix);
                var before = Vector3.Transform(mp.activeLocalPoint, mp.lastMatrix);
                mp.platformVelocity = (now - before) / Time.DeltaTime;
            }
            mp.lastMatrix = platform.LocalToWorldMatrix;
            mp.newPlatform = false;
        }
        else
        {
            mp.platformVelocity = Vector3.Zero;
        }
    }

    /// <summary>One motor step: input, gravity and jumps, platform carry, the move, and the ground state.</summary>
    public void UpdateFunction()
    {
        var cc = controller;
        // A motor without a controller has nothing to move.
        if (cc == null || (!cc.Enabled && !IsLocalPlayer()))
        {
            // A disabled controller stops every motor but the local player's; the early return
            // leaves velocity and ground state as they were.
            IsActive = false;
            return;
        }
        IsActive = true;
        var t = Transform;
        var mp = movingPlatform;
        float dt = Time.DeltaTime;
        // After landing on a new platform this counts 2, 1, 0: in the first step TrackPlatform
        // stores the matrix, in the second it measures the velocity, and at 0 that velocity comes
        // off here, since the platform now carries the character itself.
        if (platformSettleSteps > 0 && --platformSettleSteps == 0) movement.velocity -= mp.platformVelocity;

        var v = movement.velocity;
        v = ApplyInputVelocityChange(v);
        v = ApplyGravityAndJumping(v);

        if (MoveWithPlatform())
        {
            var platform = mp.activePlatform!;
            // The point recorded at the end of the last step is placed with the platform's present
            // matrix; its distance from the old world position is how far the platform carried the
            // feet.
            var p = Vector3.Transform(mp.activeLocalPoint, platform.LocalToWorldMatrix);
            var d = p - mp.activeGlobalPoint;
            if (d.LengthSquared() >= 1e-10f)
            {
                VelocityDirection = d;
                cc.Move(d);
            }
            // The stored rotations cancel down to the platform's turn since the last step. Only
            // yaw is applied, so a tilting platform leaves the character upright.
            var r = platform.Rotation * mp.activeLocalRotation * Quaternion.Inverse(mp.activeGlobalRotation);
            float yaw = MathX.ToEuler(r).Y;
            if (yaw != 0f) t.Rotate(Vector3.UnitY, yaw);
        }

        // Taken after the platform carry, so that the measured velocity below holds only the
        // character's own movement.
        lastPosition = t.Position;

        var offset = v * dt;
        // The press keeps a walking character in contact over steps and downhill ground. It is at
        // least as long as the horizontal move, which covers slopes down to 45 degrees.
        float pushDown = MathF.Max(cc.StepOffset, new Vector3(offset.X, 0f, offset.Z).Length());
        if (grounded) offset.Y -= pushDown;

        if (climb)
        {
            // On a ladder the height comes from Climb alone, so gravity and the ground press are
            // both dropped. Backing away is also blocked unless the ground was touched.
            offset.Y = 0f;
            if (Vector3.Dot(t.Forward, MathX.Normalized(v)) < 0f && !ongroundtest)
            {
                offset.X = 0f;
                offset.Z = 0f;
            }
        }

        // Both must be cleared before the move, because its contacts fill them in; a value left
        // over would pass for fresh ground.
        mp.hitPlatform = null;
        groundNormal = Vector3.Zero;
        VelocityDirection = offset;

        movement.collisionFlags = cc.Move(offset);
        movement.lastHitPoint = movement.hitPoint;
        lastGroundNormal = groundNormal;

        if (mp.enabled && mp.activePlatform != mp.hitPlatform && mp.hitPlatform != null)
        {
            mp.activePlatform = mp.hitPlatform;
            mp.lastMatrix = mp.hitPlatform.LocalToWorldMatrix;
            mp.newPlatform = true;
        }

        // Record what really happened, but never let a sideways push by a collision add speed.
        var h = new Vector3(v.X, 0f, v.Z);
        var moved = (t.Position - lastPosition) / dt;
        if (h.LengthSquared() < 1e-10f)
        {
            movement.velocity = new Vector3(0f, moved.Y, 0f);
        }
        else
        {
            // Keeps the share of the requested horizontal velocity that was achieved: asking for 5
            // and covering 2 gives q = 0.4 and a velocity of 2, while covering 7 clamps to 5 and
            // being pushed backwards gives 0.
            float q = MathX.Clamp01(Vector3.Dot(new Vector3(moved.X, 0f, moved.Z), h) / h.LengthSquared());
            movement.velocity = h * q + new Vector3(0f, moved.Y, 0f);
        }

        if (movement.velocity.Y < v.Y - 0.001f)
        {
            if (movement.velocity.Y < 0f) movement.velocity.Y = v.Y; // pushed down: ignore it
            else jumping.holdingJumpButton = false;                  // the rise was blocked
        }

        // Only a walked-off edge gets here; a jump has already cleared grounded, so it sends no
        // "OnFall" and has no press to undo.
        if (grounded && !IsGroundedTest())
        {
            grounded = false;
            if (mp.enabled && TransfersVelocity())
            {
                movement.frameVelocity = mp.platformVelocity;
                movement.velocity += mp.platformVelocity;
            }
            SendMessage(UnansweredMessages.OnFall, null, SendMessageOptions.DontRequireReceiver);
            // Undo the push towards the ground that found none.
            t.Position += new Vector3(0f, pushDown, 0f);
        }
        else if (!grounded && IsGroundedTest())
        {
            grounded = true;
            jumping.jumping = false;
            // The platform's velocity comes off the landing speed; a new platform's is measured over
            // the next two steps first. A counter, not a routine: a landing must allocate nothing.
            if (mp.enabled && TransfersVelocity())
            {
                if (mp.newPlatform) platformSettleSteps = 2;
                else movement.velocity -= mp.platformVelocity;
            }
            SendMessage(UnansweredMessages.OnLand, null, SendMessageOptions.DontRequireReceiver);
        }

        if (MoveWithPlatform())
        {
            var platform = mp.activePlatform!;
            // The centre of the capsule's lower sphere, near the feet, so platform rotation moves
            // the character by what happens where it stands.
            mp.activeGlobalPoint = t.Position + new Vector3(0f, cc.Center.Y - cc.Height * 0.5f + cc.Radius, 0f);
            mp.activeLocalPoint = platform.InverseTransformPoint(mp.activeGlobalPoint);
            mp.activeGlobalRotation = t.Rotation;
            mp.activeLocalRotation = Quaternion.Inverse(platform.Rotation) * t.Rotation;
        }

        ongroundtest = false;
        climb = false;
        OjectVelocity = cc.Velocity;
    }

    private bool IsLocalPlayer()
    {
        // Without a game manager there is no local player to be.
        var gm = Velmar.gameManager;
        return gm != null && gm.PlayerID == ID;
    }

    private bool TransfersVelocity()
        => movingPlatform.movementTransfer is MovementTransferOnJump.InitTransfer or MovementTransferOnJump.PermaTransfer;

    public Vector3 ApplyInputVelocityChange(Vector3 velocity)
    {
        if (!canControl) inputMoveDirection = Vector3.Zero;

        Vector3 desired;
        if (grounded && TooSteep())
        {
            // The horizontal part of the ground normal points downhill. With the default settings,
            // full input downhill gives (1 + 0.4) * 15 = 21, and full input uphill gives (1 - 0.4)
            // * 15 = 9, still downhill.
            var s = MathX.Normalized(new Vector3(groundNormal.X, 0f, groundNormal.Z));
            var along = s.LengthSquared() < float.Epsilon ? Vector3.Zero : s * Vector3.Dot(inputMoveDirection, s) / s.LengthSquared();
            desired = s + along * sliding.speedControl + (inputMoveDirection - along) * sliding.sidewaysControl;
            desired *= sliding.slidingSpeed;
        }
        else
        {
            desired = GetDesiredHorizontalVelocity();
        }

        if (movingPlatform.enabled && movingPlatform.movementTransfer == MovementTransferOnJump.PermaTransfer)
        {
            // frameVelocity is set on leaving a platform and zeroed by the next ground contact, so
            // this pull acts during the flight only.
            desired.X += 10f * movement.frameVelocity.X;
            desired.Z += 10f * movement.frameVelocity.Z;
            desired.Y = 0f;
        }

        if (grounded) desired = AdjustGroundVelocityToNormal(desired, groundNormal);
        else velocity.Y = 0f;

        // With a 0.02 s step the defaults allow a change of 0.6 units per second on the ground and
        // 0.4 in the air.
        float maxChange = GetMaxAcceleration(grounded) * Time.DeltaTime;
        var change = desired - velocity;
        if (change.Length() > maxChange) change = MathX.Normalized(change) * maxChange;

        // In the air without control nothing changes; on the ground without control this is friction.
        if (grounded || canControl) velocity += change;
        // Following an uphill slope gives an upward part; it is cut here so that walking never
        // turns into a launch.
        if (grounded) velocity.Y = MathF.Min(velocity.Y, 0f);
        return velocity;
    }

    public Vector3 ApplyGravityAndJumping(Vector3 velocity)
    {
        var j = jumping;
        float now = Now;
        float dt = Time.DeltaTime;
        if (!(inputJump && canControl))
        {
            j.holdingJumpButton = false;
            j.lastButtonDownTime = -100f;
        }
        // Stamps the start of a press, not each held step. Releasing resets the stamp, so an early
        // press counts only while still held: pressed at 3.00, a landing at 3.15 jumps, one at
        // 3.25 does not.
        if (inputJump && j.lastButtonDownTime < 0f && canControl) j.lastButtonDownTime = now;

        if (grounded)
        {
            velocity.Y = MathF.Min(0f, velocity.Y) - gravity * dt;
        }
        else
        {
            // The vertical speed is read from the movement state because ApplyInputVelocityChange
            // zeroed it in the copy passed in.
            velocity.Y = movement.velocity.Y - gravity * 2f * dt;
            // Holding the button gives back one of the two shares of air gravity. With the
            // defaults this lasts 1.6 / 5.66, about 0.28 s.
            if (j.jumping && j.holdingJumpButton && now < j.lastStartTime + j.extraHeight / CalculateJumpVerticalSpeed(j.baseHeight))
                velocity += j.jumpDir * gravity * dt;
            velocity.Y = MathF.Max(velocity.Y, -maxFallSpeed);
        }

        if (grounded)
        {
            if (j.enabled && canControl && now - j.lastButtonDownTime < JumpPressWindow)
            {
                // Cleared before the move so that the step skips the ground press, which would
                // cancel the take-off.
                grounded = false;
                j.jumping = true;
                j.lastStartTime = now;
                j.lastButtonDownTime = -100f;
                j.holdingJumpButton = true;
                // Slerp clamps its amount to 1, so the defaults of 2 and 1.5 both give the ground
                // normal itself; without a normal the jump goes straight up.
                j.jumpDir = Slerp(Vector3.UnitY, groundNormal, TooSteep() ? j.steepPerpAmount : j.perpAmount);
                velocity.Y = 0f;
                velocity += j.jumpDir * CalculateJumpVerticalSpeed(j.baseHeight);
                if (movingPlatform.enabled && TransfersVelocity())
                {
                    movement.frameVelocity = movingPlatform.platformVelocity;
                    velocity += movingPlatform.platformVelocity;
                }
                SendMessage(UnansweredMessages.OnJump, null, SendMessageOptions.DontRequireReceiver);
            }
            else
            {
                j.holdingJumpButton = false;
            }
        }
        return velocity;
    }

    /// <summary>Ground contact: the flattest surface met while moving down this move is the ground.</summary>
    protected override void OnControllerColliderHit(ControllerColliderHit hit)
    {
        var n = hit.Normal;
        if (!(n.Y > 0f && n.Y > groundNormal.Y && hit.MoveDirection.Y < 0f)) return;
        // Standing on the same spot (an edge) keeps the normal steady.
        if ((hit.Point - movement.lastHitPoint).LengthSquared() > 0.001f || lastGroundNormal == Vector3.Zero)
            groundNormal = n;
        else
            groundNormal = lastGroundNormal;
        var collider = hit.Collider;
        movingPlatform.hitPlatform = collider != null ? collider.Transform : null;
        movement.hitPoint = hit.Point;
        // Touching ground ends the velocity carried over from the last platform.
        movement.frameVelocity = Vector3.Zero;
        ongroundtest = true;
    }

    /// <summary>
    /// Asked twice per step, before the move to apply the carry and after it to record the anchor;
    /// grounded may change in between, so a landing records first and is carried from the next
    /// step.
    /// </summary>
    public bool MoveWithPlatform()
        => movingPlatform.enabled
           && (grounded || movingPlatform.movementTransfer == MovementTransferOnJump.PermaLocked)
           && movingPlatform.activePlatform != null;

    public Vector3 GetDesiredHorizontalVelocity()
    {
        var t = Transform;
        var local = t.InverseTransformDirection(inputMoveDirection);
        float max = MaxSpeedInDirection(local);
        if (grounded)
        {
            // The slope is read from the last measured velocity, not from the ground normal:
            // climbing slows the character, while level and downhill movement keep full speed.
            var dir = movement.velocity.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(movement.velocity);
            float angle = dir == Vector3.Zero ? 0f : MathF.Asin(MathX.Clamp(dir.Y, -1f, 1f)) * MathX.Rad2Deg;
            max *= slopeSpeedMultiplier.Evaluate(angle);
        }
        // The input's length scales the speed and is not capped here: a length of 0.7 with a limit
        // of 5 gives 3.5.
        return t.TransformDirection(local * max);
    }

    public Vector3 AdjustGroundVelocityToNormal(Vector3 hVelocity, Vector3 groundNormal)
    {
        // Tilts the velocity into the ground plane without changing its heading or length: (0, 0,
        // 5) on a slope with normal (0, 0.8, -0.6) becomes (0, 3, 4).
        var side = Vector3.Cross(Vector3.UnitY, hVelocity);
        return MathX.Normalized(Vector3.Cross(side, groundNormal)) * hVelocity.Length();
    }

    /// <summary>Top speed along a direction in local axes: an ellipse through the forward (or backward) and sideways speeds.</summary>
    public float MaxSpeedInDirection(Vector3 desiredMovementDirection)
    {
        var d = desiredMovementDirection;
        if (d.LengthSquared() < 1e-10f) return 0f;
        float z = d.Z > 0f ? maxForwardSpeed : maxBackwardsSpeed;
        // With forward 6, sideways 3 and no boost the ratio is 2: straight ahead gives 6, sideways
        // 3, and an even diagonal about 3.8.
        float e = z * boostMults / maxSidewaysSpeed * boostMults;
        var u = MathX.Normalized(new Vector3(d.X, 0f, d.Z / e));
        return new Vector3(u.X, 0f, u.Z * e).Length() * maxSidewaysSpeed * boostMults;
    }

    /// <summary>Moves straight up at once; the next step then applies no vertical offset.</summary>
    public void Climb(float speed)
    {
        // Lasts for one motor step, which clears it at its end, so climbing needs a call for each
        // step.
        climb = true;
        if (controller != null) controller.Move(new Vector3(0f, speed * Time.DeltaTime, 0f));
    }

    public void SetVelocity(Vector3 velocity)
    {
        // The motor must count as airborne, or the next step would cut an upward velocity to zero.
        grounded = false;
        movement.velocity = velocity;
        movement.frameVelocity = Vector3.Zero;
        SendMessage(UnansweredMessages.OnExternalVelocity);
    }

    public void SetControllable(bool controllable) => canControl = controllable;

    public bool IsJumping() => jumping.jumping;

    public bool IsGrounded() => grounded;

    public bool IsSliding() => grounded && sliding.enabled && TooSteep();

    public bool IsTouchingCeiling() => (movement.collisionFlags & CollisionFlags.Above) != 0;

    /// <summary>
    /// A limit of 45 degrees gives 0.707, so a normal with Y = 0.6 is too steep. A zero normal, as
    /// before the first contact, counts as steep too.
    /// </summary>
    public bool TooSteep() => groundNormal.Y <= MathF.Cos(SlopeLimit * MathX.Deg2Rad);

    /// <summary>
    /// Judges the latest move only, as the normal is cleared before each one; anything short of
    /// about 89.4 degrees counts as ground.
    /// </summary>
    public bool IsGroundedTest() => groundNormal.Y > 0.01f;

    public Vector3 GetDirection() => inputMoveDirection;

    public float GetMaxAcceleration(bool grounded) => grounded ? maxGroundAcceleration : maxAirAcceleration;

    /// <summary>
    /// The take-off speed that reaches the height under single gravity: 1.6 at gravity 10 gives
    /// about 5.66.
    /// </summary>
    public float CalculateJumpVerticalSpeed(float targetJumpHeight) => MathF.Sqrt(2f * targetJumpHeight * gravity);

    // Jump timing runs on the clock of the step the motor runs in, so two physics steps in one frame differ.
    private static float Now => Time.InFixedStep ? Time.FixedTime : Time.GameTime;

    private float SlopeLimit => controller != null ? controller.SlopeLimit : 90f;

    /// <summary>Spherical interpolation of directions (and their lengths), t clamped to [0, 1].</summary>
    private static Vector3 Slerp(Vector3 from, Vector3 to, float t)
    {
        t = MathX.Clamp01(t);
        float la = from.Length(), lb = to.Length();
        if (lb < 1e-6f) return from; // no ground normal yet: keep the start direction
        if (la < 1e-6f) return to * t;
        var a = from / la;
        var b = to / lb;
        // Rounding can push the product just past 1, where Acos would return NaN.
        float dot = MathX.Clamp(Vector3.Dot(a, b), -1f, 1f);
        float theta = MathF.Acos(dot) * t;
        Vector3 dir;
        if (theta < 1e-6f)
        {
            dir = a;
        }
        else
        {
            var ortho = b - a * dot;
            // Opposite directions leave no perpendicular part to turn through, so one is built
            // from an axis that is not parallel to the start.
            if (ortho.LengthSquared() < 1e-12f) ortho = MathF.Abs(a.X) < 0.9f ? Vector3.Cross(a, Vector3.UnitX) : Vector3.Cross(a, Vector3.UnitY);
            ortho = Vector3.Normalize(ortho);
            dir = a * MathF.Cos(theta) + ortho * MathF.Sin(theta);
        }
        return dir * (la + (lb - la) * t);
    }
}
