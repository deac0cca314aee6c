using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>The enemy's catch: the spawned player character touching this trigger is removed.</summary>
#pragma warning disable CS8981 // the name is the content's
public class attacpl : Component
#pragma warning restore CS8981
{
    protected override void OnTriggerEnter(Collider other)
    {
        // The name test is on the collider's own object, not a parent's.
        if (other != null && other.GameObject.Name == AiMessages.PlayerCharacterName) Destroy(other.GameObject);
    }
}

/// <summary>A trap for enemies: an object tagged "Enemy" touching this trigger is removed.</summary>
public class attacNe : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other != null && other.GameObject.CompareTag(AiMessages.EnemyTag)) Destroy(other.GameObject);
    }
}

/// <summary>The enemy smashes doors: an object tagged "Door" touching this trigger is removed.</summary>
public class AiDoorKill : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other != null && other.GameObject.CompareTag(AiMessages.DoorTag)) Destroy(other.GameObject);
    }
}
