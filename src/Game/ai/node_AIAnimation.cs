using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// Turns the agent's locomotion values into animator parameters, moves the body by the clips'
/// root motion and, with <see cref="useIK"/>, points the head at the player while chasing.
/// </summary>
public class node_AIAnimation : Component, IAnimatorMoveReceiver, IAnimatorIKReceiver
{
    public bool useIK;
    /// <summary>Height added to the player's position for the look target.</summary>
    public float lookOffset = 2f;

    internal Animator? m_Animator;
    internal node_AIMovement? aiM;
    internal Rigidbody? m_Rigidbody;

    protected override void Start()
    {
        aiM = GetComponent<node_AIMovement>();
        m_Animator = GetComponent<Animator>();
        m_Rigidbody = GetComponent<Rigidbody>();
    }

    public void UpdateAnimator(float fAmount, float tAmount, float smooth, float animSpeed)
    {
        // Called from the agent's first frame, which may come before this component's own start.
        m_Animator ??= GetComponent<Animator>();
        if (m_Animator == null) return;
        float dt = Time.DeltaTime;
        m_Animator.SetFloat(AiMessages.ForwardParam, fAmount, smooth, dt);
        m_Animator.SetFloat(AiMessages.TurnParam, tAmount, smooth, dt);
        m_Animator.Speed = animSpeed;
    }

    public void OnAnimatorMove()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f || m_Animator == null || m_Rigidbody == null || aiM == null) return;
        var v = m_Animator.DeltaPosition * aiM.speedSettings.m_MoveSpeedMultiplier / dt;
        var current = m_Rigidbody.Velocity;
        m_Rigidbody.Velocity = new Vector3(v.X, current.Y, v.Z);
    }

    public void OnAnimatorIK(int layerIndex)
    {
        if (!useIK || m_Animator == null || aiM == null || !aiM.chase) return;
        // The agent's own target: after a catch that is the respawned player, or nobody.
        var target = aiM.target;
        if (target == null) return;
        m_Animator.SetLookAtWeight(1f);
        m_Animator.SetLookAtPosition(target.Position + new Vector3(0f, lookOffset, 0f));
    }
}
