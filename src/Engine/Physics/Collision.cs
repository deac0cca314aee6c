using System.Numerics;

namespace Rivoreva.Engine;

/// <summary>
/// A contact report, seen from the object receiving it: <see cref="Collider"/> is the other
/// collider, and contact normals point away from it.
/// </summary>
public sealed partial class Collision
{
    private readonly ContactPoint[] contacts;

    internal Collision(Collider thisCollider, Collider other, ContactPoint[] contacts, Vector3 relativeVelocity, Vector3 impulse)
    {
        ThisCollider = thisCollider;
        Collider = other;
        this.contacts = contacts;
        RelativeVelocity = relativeVelocity;
        Impulse = impulse;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The receiving side's own collider.</summary>
    public Collider ThisCollider { get; }

    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>The other body's velocity minus this body's, before the step that made the report.</summary>
    public Vector3 RelativeVelocity { get; }

    /// <summary>Total push the solver gave this side during the step (along the contact normals).</summary>
    public Vector3 Impulse { get; }

    /// <summary>The contact points; empty in an exit report.</summary>
    public IReadOnlyList<ContactPoint> Contacts => contacts;

    public int ContactCount => contacts.Length;

    public ContactPoint GetContact(int index) => contacts[index];
}

/// <summary>A collider touched by a character controller during <see cref="CharacterController.Move"/>.</summary>
public sealed partial class ControllerColliderHit
{
    internal ControllerColliderHit(CharacterController controller) => Controller = controller;

    public CharacterController Controller { get; }
    public Collider Collider { get; internal set; } = null!;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>Where the capsule touched the collider (on the collider's surface).</summary>
    public Vector3 Point { get; internal set; }

    /// <summary>Surface normal at <see cref="Point"/>, facing the capsule.</summary>
    public Vector3 Normal { get; internal set; }

    /// <summary>Unit direction of the whole move that touched it.</summary>
    public Vector3 MoveDirection { get; internal set; }

    /// <summary>How far the capsule had travelled in this move when it touched.</summary>
    public float MoveLength { get; internal set; }
}
