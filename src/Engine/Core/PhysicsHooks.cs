namespace Rivoreva.Engine;

// The shapes of what physics reports to components; their members live in src/Engine/Physics.

/// <summary>Base of every collider; the physics layer defines the concrete shapes.</summary>
public abstract partial class Collider : Component
{
}

/// <summary>One contact report between two colliders.</summary>
public sealed partial class Collision
{
}

/// <summary>A collider touched by a character controller during a move.</summary>
public sealed partial class ControllerColliderHit
{
}
