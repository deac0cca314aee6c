using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>How a platform's motion carries over when the character leaves it.</summary>
public enum MovementTransferOnJump
{
    /// <summary>Leaving a platform keeps nothing of its motion.</summary>
    None = 0,
    /// <summary>Jumping or falling off adds the platform's velocity once (and landing takes it off again).</summary>
    InitTransfer = 1,
    /// <summary>As <see cref="InitTransfer"/>, and the last platform velocity keeps feeding the desired velocity.</summary>
    PermaTransfer = 2,
    /// <summary>The character follows the platform even while airborne.</summary>
    PermaLocked = 3,
}

/// <summary>Movement state of one motor.</summary>
[Serializable]
public class CharacterMotorMovement
{
    public CollisionFlags collisionFlags;
    public Vector3 velocity;
    public Vector3 frameVelocity;
    public Vector3 hitPoint;
    public Vector3 lastHitPoint = new(float.PositiveInfinity, 0f, 0f);
}

/// <summary>Jump settings and the state of the current jump.</summary>
[Serializable]
public class CharacterMotorJumping
{
    public bool enabled = true;
    public float baseHeight = 1.6f;
    public float extraHeight = 1.6f;
    public float perpAmount = 2f;
    public float steepPerpAmount = 1.5f;
    public bool jumping;
    public bool holdingJumpButton;
    public float lastStartTime;
    public float lastButtonDownTime = -100f;
    public Vector3 jumpDir = Vector3.UnitY;
}

/// <summary>Moving-platform support and the platform being ridden.</summary>
[Serializable]
public class CharacterMotorMovingPlatform
{
    public bool enabled = true;
    public MovementTransferOnJump movementTransfer = MovementTransferOnJump.PermaTransfer;
    public Transform? hitPlatform;
    public Transform? activePlatform;
    public Vector3 activeLocalPoint;
    public Vector3 activeGlobalPoint;
    public Quaternion activeLocalRotation;
    public Quaternion activeGlobalRotation;
    public Matrix4x4 lastMatrix;
    public Vector3 platformVelocity;
    public bool newPlatform;
}

/// <summary>Sliding down slopes steeper than the controller's slope limit.</summary>
[Serializable]
public class CharacterMotorSliding
{
    public bool enabled = true;
    public float slidingSpeed = 15f;
    public float sidewaysControl = 1f;
    public float speedControl = 0.4f;
}
