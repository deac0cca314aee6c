using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>Hit points of an enemy: a hit makes him pursue, the last one removes him.</summary>
public class node_AIHealth : Component
{
    public float HP = 8f;
    public GameObject? spawnOnDeath;

    internal node_AIMovement? aim;
    /// <summary>Set by the killing hit; the object lives to the end of the frame and must not die twice.</summary>
    internal bool dead;

    protected override void Awake() => aim = GetComponent<node_AIMovement>();

    public void Damage(float damage)
    {
        if (dead) return;
        HP -= damage;
        if (HP <= 0f)
        {
            dead = true;
            if (spawnOnDeath != null) Instantiate(spawnOnDeath, Transform.Position, Transform.Rotation);
            Destroy(GameObject);
            return;
        }
        if (aim != null && !aim.chase) aim.pursuePlayer(aim.playerVisible());
    }
}
