/*
 * Watches node_AIMovement.attackOk each frame and, when it changes, starts or cancels a repeating
 * shot together with the fire animation flag. Each shot casts a line to the target held by
 * node_AIMovement; a hit on the player's layer shows the laser and sends damage. A coroutine hides
 * the laser again, and while it is visible Update keeps both of its ends in place.
 */
using System.Collections;
using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>Fires a hit-scan laser at the player every <see cref="fireRate"/> seconds while the agent may attack.</summary>
public class node_AIShooting : Component
{
    public LayerMask interactLayers;
    public float baseDamage = 1f;
    public AudioClip? shotClip;
    public LineRenderer? laserShotLine;
    public float fireRate = 0.75f;
    public float playerHeightOffSet = 0.4f;

    /// <summary>Height above the player's position that the shot aims at.</summary>
    public const float AimHeight = 0.65f;

    internal node_AIMovement? aiM;
    internal bool attacking;
    internal Animator? myAnim;

    protected override void Awake()
    {
        if (laserShotLine != null) laserShotLine.Enabled = false;
        aiM = GetComponent<node_AIMovement>();
        myAnim = GetComponent<Animator>();
    }

    /// <summary>The agent's current target: never a player destroyed by a catch.</summary>
    internal Transform? Player => aiM != null ? aiM.target : null;

    protected override void Update()
    {
        if (aiM == null) return;
        if (!attacking && aiM.attackOk)
        {
            // The first shot comes one full interval after permission, so with the default at 0.75
            // s, then at 1.5 s and so on. The attacking flag keeps later frames from stacking
            // further schedules.
            InvokeRepeating(AiMessages.Shoot, fireRate, fireRate);
            attacking = true;
            if (myAnim != null) myAnim.SetBool(AiMessages.FireParam, true);
        }
        if (attacking && !aiM.attackOk)
        {
            CancelInvoke();
            attacking = false;
            if (myAnim != null) myAnim.SetBool(AiMessages.FireParam, false);
        }
        var player = Player;
        if (laserShotLine != null && laserShotLine.Enabled && player != null)
        {
            laserShotLine.SetPosition(0, laserShotLine.Transform.Position);
            laserShotLine.SetPosition(1, player.Position + new Vector3(0f, playerHeightOffSet, 0f));
        }
    }

    public void Shoot()
    {
        var player = Player;
        if (player == null) return;
        var aim = player.Position + new Vector3(0f, AimHeight, 0f);
        if (!Physics.Linecast(Transform.Position, aim, out var hit, interactLayers)) return;
        // The nearest collider in interactLayers decides: a wall in that mask standing before the
        // player ends the shot without laser or damage.
        if (hit.Collider == null || hit.Collider.GameObject.Layer != player.GameObject.Layer) return;
        ShotEffects();
        hit.Collider.SendMessageUpwards(AiMessages.Damage, baseDamage, SendMessageOptions.DontRequireReceiver);
    }

    public void ShotEffects()
    {
        if (laserShotLine != null)
        {
            // Update writes positions 0 and 1, so the line needs at least two before it is
            // enabled.
            if (laserShotLine.PositionCount < 2) laserShotLine.PositionCount = 2;
            laserShotLine.Enabled = true;
        }
        StartCoroutine(laserKill(0.2f));
        if (shotClip != null) AudioSource.PlayClipAtPoint(shotClip, Transform.Position);
    }

    public IEnumerator laserKill(float chillTime)
    {
        yield return new WaitForSeconds(chillTime);
        if (laserShotLine != null) laserShotLine.Enabled = false;
    }
}
