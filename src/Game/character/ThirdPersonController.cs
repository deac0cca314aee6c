/*
 * Turns the input axes and jump button into movement of a capsule character and picks the clip
 * that matches. Each frame Update settles the horizontal direction and speed, then gravity, then a
 * possible jump, and hands the sum to the controller in a single Move. The collision flags which
 * that Move returns are the ground test for the whole class, so the steps before it work with the
 * previous frame's contact and those after it with the new one. Jump events go out as messages,
 * and DidJump here receives one of them to start the jump state.
 */
using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>What a third-person character is doing, for its animation.</summary>
public enum CharacterState
{
    Idle = 0,
    Walking = 1,
    Trotting = 2,
    Running = 3,
    Jumping = 4,
}

/// <summary>
/// A desktop third-person character on a capsule controller: walks relative to the main camera,
/// trots after a while, runs with Shift, jumps, and plays idle, walk, run and jump clips.
/// </summary>
public class ThirdPersonController : Component
{
    public AnimationClip? idleAnimation;
    public AnimationClip? walkAnimation;
    public AnimationClip? runAnimation;
    public AnimationClip? jumpPoseAnimation;
    public float walkMaxAnimationSpeed = 0.75f;
    public float trotMaxAnimationSpeed = 1f;
    public float runMaxAnimationSpeed = 1f;
    public float jumpAnimationSpeed = 1.15f;
    public float landAnimationSpeed = 1f;
    public LegacyAnimation? _animation;
    /// <summary>
    /// Rewritten only while grounded or at take-off, so Jumping lasts through the whole flight, and
    /// walking off a ledge keeps the last ground state.
    /// </summary>
    public CharacterState _characterState;
    public float walkSpeed = 2f;
    public float trotSpeed = 4f;
    public float runSpeed = 6f;
    public float inAirControlAcceleration = 3f;
    public float jumpHeight = 0.5f;
    public float gravity = 20f;
    public float speedSmoothing = 10f;
    /// <summary>Degrees per second.</summary>
    public float rotateSpeed = 500f;
    public float trotAfterSeconds = 3f;
    public bool canJump = true;
    public float jumpRepeatTime = 0.05f;
    public float jumpTimeout = 0.15f;
    public float groundedTimeout = 0.25f;
    public float lockCameraTimer;
    public Vector3 moveDirection;
    public float verticalSpeed;
    public float moveSpeed;
    public CollisionFlags collisionFlags;
    public bool jumping;
    public bool jumpingReachedApex;
    public bool movingBack;
    public bool isMoving;
    public float walkTimeStart;
    /// <summary>
    /// Far in the past, so that no jump counts as requested at game time 0: with the default
    /// timeout, 0 &lt; -10 + 0.15 is false.
    /// </summary>
    public float lastJumpButtonTime = -10f;
    public float lastJumpTime = -1f;
    public float lastJumpStartHeight;
    /// <summary>
    /// Horizontal velocity gained by steering in the air, added on top of moveDirection * moveSpeed
    /// and dropped on landing. With the defaults, a jump of about 0.45 seconds on level ground can
    /// add roughly 1.3 units per second.
    /// </summary>
    public Vector3 inAirVelocity;
    public float lastGroundedTime;
    public bool isControllable = true;

    private CharacterController? controller;

    protected override void Awake()
    {
        // Gives a heading before the first input, taken from the way the object faces.
        moveDirection = Transform.TransformDirection(Vector3.UnitZ);
        controller = GetComponent<CharacterController>();
        _animation = GetComponent<LegacyAnimation>();
        if (_animation == null) Log.Info("The character you would like to control doesn't have animations. Moving her might look weird.");
        // Animate uses the clips without null checks and relies on these tests having cleared
        // _animation when one is missing. The jump clip is required only if canJump is set at this
        // moment.
        if (idleAnimation is null)
        {
            _animation = null;
            Log.Info("No idle animation found. Turning off animations.");
        }
        if (walkAnimation is null)
        {
            _animation = null;
            Log.Info("No walk animation found. Turning off animations.");
        }
        if (runAnimation is null)
        {
            _animation = null;
            Log.Info("No run animation found. Turning off animations.");
        }
        if (jumpPoseAnimation is null && canJump)
        {
            _animation = null;
            Log.Info("No jump animation found and the character has canJump enabled. Turning off animations.");
        }
        if (_animation != null)
        {
            foreach (var clip in new[] { idleAnimation, walkAnimation, runAnimation, jumpPoseAnimation })
                if (clip is not null && _animation[clip.Name] is null) _animation.AddClip(clip, clip.Name);
        }
    }

    /// <summary>What adding the component in an editor does: the object becomes the player.</summary>
    public void Reset()
    {
        GameObject.Tag = "Player";
    }

    protected override void Update()
    {
        // Must come before the reads below. The rest of the frame still runs, but ApplyGravity
        // then returns early and verticalSpeed keeps its value.
        if (!isControllable) Input.State.Clear();
        if (Input.GetButtonDown("Jump")) lastJumpButtonTime = Time.GameTime;

        UpdateSmoothedMovementDirection();
        // Gravity goes before jumping because it zeroes verticalSpeed on the ground; the other way
        // round it would erase the take-off speed just set.
        ApplyGravity();
        ApplyJumping();

        var movement = (moveDirection * moveSpeed + new Vector3(0f, verticalSpeed, 0f) + inAirVelocity) * Time.DeltaTime;
        collisionFlags = controller != null ? controller.Move(movement) : CollisionFlags.None;

        if (_animation != null) Animate();

        if (IsGrounded())
        {
            if (moveDirection.LengthSquared() > 1e-10f) Transform.Rotation = MathX.LookRotation(moveDirection);
        }
        else
        {
            // In the air the character faces where it is really heading, air steering included.
            // The threshold applies to this frame's displacement: 2 units per second over 0.02
            // seconds is 0.04, squared 0.0016, which is enough to turn.
            var xz = new Vector3(movement.X, 0f, movement.Z);
            if (xz.LengthSquared() > 0.001f) Transform.Rotation = MathX.LookRotation(xz);
        }

        if (IsGrounded())
        {
            lastGroundedTime = Time.GameTime;
            inAirVelocity = Vector3.Zero;
            // Only a fall that began with a jump reports a landing.
            if (jumping)
            {
                jumping = false;
                SendMessage(UnansweredMessages.DidLand, null, SendMessageOptions.DontRequireReceiver);
            }
        }
    }

    private void Animate()
    {
        var anim = _animation!;
        if (_characterState == CharacterState.Jumping)
        {
            var clip = jumpPoseAnimation!;
            var state = anim[clip.Name];
            if (state != null)
            {
                // After the apex the negative speed plays the same clip backwards, so one pose
                // serves both take-off and landing.
                state.Speed = jumpingReachedApex ? -landAnimationSpeed : jumpAnimationSpeed;
                state.WrapMode = WrapMode.ClampForever;
            }
            anim.CrossFade(clip.Name);
            return;
        }
        var velocity = controller != null ? controller.Velocity : Vector3.Zero;
        // Standing still is judged by actual velocity, not by _characterState. The limit is
        // squared, so idle starts below about 0.32 units per second.
        if (velocity.LengthSquared() < 0.1f)
        {
            anim.CrossFade(idleAnimation!.Name);
            return;
        }
        // Trotting shares the walk clip and differs only in its speed cap. Playback speed is the
        // velocity in units per second up to that cap, so walking at 2 plays at 0.75.
        var (moving, max) = _characterState switch
        {
            CharacterState.Running => (runAnimation!, runMaxAnimationSpeed),
            CharacterState.Trotting => (walkAnimation!, trotMaxAnimationSpeed),
            _ => (walkAnimation!, walkMaxAnimationSpeed),
        };
        var s = anim[moving.Name];
        if (s != null) s.Speed = MathX.Clamp(velocity.Length(), 0f, max);
        anim.CrossFade(moving.Name);
    }

    public void UpdateSmoothedMovementDirection()
    {
        float dt = Time.DeltaTime;
        bool grounded = IsGrounded();
        var cam = Camera.Main;
        var forward = cam != null ? cam.Transform.Forward : Vector3.UnitZ;
        forward.Y = 0f;
        // A camera looking straight down or up has no horizontal forward; zero then gives a zero
        // target instead of a division by zero.
        forward = forward.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(forward);
        // A quarter turn in the ground plane: forward (0, 0, 1) gives right (1, 0, 0).
        var right = new Vector3(forward.Z, 0f, -forward.X);
        float v = Input.GetAxisRaw("Vertical");
        float h = Input.GetAxisRaw("Horizontal");
        movingBack = v < -0.2f;
        bool wasMoving = isMoving;
        isMoving = MathF.Abs(h) > 0.1f || MathF.Abs(v) > 0.1f;
        var target = h * right + v * forward;

        if (grounded)
        {
            // Counts grounded time since movement last started or stopped; a jump holds it at
            // zero.
            lockCameraTimer += dt;
            if (isMoving != wasMoving) lockCameraTimer = 0f;
            if (target.LengthSquared() >= 1e-10f)
            {
                // Below 90% of walking speed the heading snaps to the input; above it the turn is
                // limited, by default to 10 degrees in a 0.02 second frame.
                if (moveSpeed < walkSpeed * 0.9f)
                {
                    moveDirection = Vector3.Normalize(target);
                }
                else
                {
                    moveDirection = RotateTowards(moveDirection, target, rotateSpeed * MathX.Deg2Rad * dt, 1000f);
                    moveDirection = MathX.Normalized(moveDirection);
                }
            }
            // Caps diagonal input, whose length would be about 1.41, while a half-pushed stick
            // stays slower.
            float s = MathF.Min(target.Length(), 1f);
            _characterState = CharacterState.Idle;
            if (Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift))
            {
                s *= runSpeed;
                _characterState = CharacterState.Running;
            }
            else if (Time.GameTime - trotAfterSeconds > walkTimeStart)
            {
                s *= trotSpeed;
                _characterState = CharacterState.Trotting;
            }
            else
            {
                s *= walkSpeed;
                _characterState = CharacterState.Walking;
            }
            // Closes a share of the gap each frame: from 0 towards 2 with dt 0.02 the first step
            // is 0.4. The cap at 1 prevents overshoot on long frames.
            moveSpeed += (s - moveSpeed) * MathF.Min(1f, speedSmoothing * dt);
            // Restarts the trot countdown while slow, so trotting needs trotAfterSeconds of
            // sustained movement.
            if (moveSpeed < walkSpeed * 0.3f) walkTimeStart = Time.GameTime;
        }
        else
        {
            if (jumping) lockCameraTimer = 0f;
            if (isMoving) inAirVelocity += MathX.Normalized(target) * dt * inAirControlAcceleration;
        }
    }

    public void ApplyGravity()
    {
        if (!isControllable) return;
        // Tested before gravity is applied, so the apex is reported one frame after the speed
        // drops to zero or below, and once per jump.
        if (jumping && !jumpingReachedApex && verticalSpeed <= 0f)
        {
            jumpingReachedApex = true;
            SendMessage(UnansweredMessages.DidJumpReachApex, null, SendMessageOptions.DontRequireReceiver);
        }
        if (IsGrounded()) verticalSpeed = 0f;
        else verticalSpeed -= gravity * Time.DeltaTime;
    }

    public void ApplyJumping()
    {
        float now = Time.GameTime;
        if (now < lastJumpTime + jumpRepeatTime) return;
        // A press slightly before touchdown still counts: pressed at 5.00 and grounded at 5.10, it
        // jumps because 5.10 < 5.15.
        if (IsGrounded() && canJump && now < lastJumpButtonTime + jumpTimeout)
        {
            verticalSpeed = CalculateJumpVerticalSpeed(jumpHeight);
            SendMessage(nameof(DidJump), null, SendMessageOptions.DontRequireReceiver);
        }
    }

    /// <summary>Receiver of "DidJump": the take-off.</summary>
    public void DidJump()
    {
        jumping = true;
        jumpingReachedApex = false;
        lastJumpTime = Time.GameTime;
        lastJumpStartHeight = Transform.Position.Y;
        // Uses up the press, so that one press can't start a second jump within the timeout.
        lastJumpButtonTime = -10f;
        _characterState = CharacterState.Jumping;
    }

    /// <summary>
    /// From v² = 2gh: height 0.5 and gravity 20 give about 4.47 units per second. A negative
    /// product would yield NaN.
    /// </summary>
    public float CalculateJumpVerticalSpeed(float targetJumpHeight) => MathF.Sqrt(2f * targetJumpHeight * gravity);

    /// <summary>
    /// Reflects the latest Move, and stays false without a controller because Update then stores
    /// None.
    /// </summary>
    public bool IsGrounded() => (collisionFlags & CollisionFlags.Below) != 0;

    public bool IsJumping() => jumping;

    public float GetSpeed() => moveSpeed;

    public Vector3 GetDirection() => moveDirection;

    public bool IsMovingBackwards() => movingBack;

    public float GetLockCameraTimer() => lockCameraTimer;

    public bool HasJumpReachedApex() => jumpingReachedApex;

    /// <summary>
    /// Reads the axes afresh and is stricter than the isMoving field: a single axis at 0.4 sets the
    /// field but returns false here.
    /// </summary>
    public bool IsMoving() => MathF.Abs(Input.GetAxisRaw("Vertical")) + MathF.Abs(Input.GetAxisRaw("Horizontal")) > 0.5f;

    public bool IsGroundedWithTimeout() => lastGroundedTime + groundedTimeout > Time.GameTime;

    /// <summary>Turns <paramref name="current"/> towards <paramref name="target"/> by at most <paramref name="maxRadians"/>, changing its length by at most <paramref name="maxMagnitude"/>.</summary>
    public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadians, float maxMagnitude)
    {
        float lc = current.Length(), lt = target.Length();
        // A vector of almost no length has no direction to turn, so the step goes straight towards
        // the target.
        if (lc < 1e-6f || lt < 1e-6f) return MathX.MoveTowards(current, target, maxMagnitude);
        var a = current / lc;
        var b = target / lt;
        // Rounding can push the dot product just past 1, for which Acos returns NaN.
        float angle = MathF.Acos(MathX.Clamp(Vector3.Dot(a, b), -1f, 1f));
        float len = MathX.MoveTowards(lc, lt, maxMagnitude);
        if (angle < 1e-6f) return b * len;
        // The share of the full angle allowed in this step: 10 of 90 degrees gives about 0.11. The
        // check above keeps the divisor from being zero.
        float t = MathF.Min(1f, maxRadians / angle);
        return PlatformInputController.Slerp(a, b, t) * len;
    }
}
