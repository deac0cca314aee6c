using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>Freezes a ragdoll once it has come to rest, so resting bodies stop costing physics time.</summary>
public class RagdollReplace : Component
{
    /// <summary>Seconds before the first rest check.</summary>
    public float DisableDelay = 5f;
    /// <summary>The ragdoll's root bone.</summary>
    public GameObject? RootRagdoll;
    public float timeTemp;

    /// <summary>Squared speed below which the root counts as resting.</summary>
    public const float RestSpeedSquared = 0.01f;

    protected override void Start()
    {
        timeTemp = Time.GameTime;
        if (RootRagdoll == null) RootRagdoll = FirstBodyBelow(Transform);
    }

    private static GameObject? FirstBodyBelow(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.GetComponent<Rigidbody>() != null) return child.GameObject;
            var deeper = FirstBodyBelow(child);
            if (deeper != null) return deeper;
        }
        return null;
    }

    protected override void Update()
    {
        if (Time.GameTime < timeTemp + DisableDelay) return;
        var body = RootRagdoll != null ? RootRagdoll.GetComponent<Rigidbody>() : null;
        if (RootRagdoll != null && body != null && body.Velocity.LengthSquared() > RestSpeedSquared) return;
        FindRigidBody(Transform);
        Destroy(this);
    }

    /// <summary>
    /// Every body below <paramref name="t"/> (and on it) turns kinematic and loses its colliders;
    /// the joints between them go too, as they have nothing left to hold.
    /// </summary>
    public void FindRigidBody(Transform t)
    {
        var body = t.GetComponent<Rigidbody>();
        if (body != null) body.IsKinematic = true;
        foreach (var collider in t.GetComponents<Collider>()) Destroy(collider);
        foreach (var joint in t.GetComponents<Joint>()) Destroy(joint);
        for (int i = 0; i < t.ChildCount; i++) FindRigidBody(t.GetChild(i));
    }
}
