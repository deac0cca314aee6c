using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>Removes objects named "Respawn" that enter its trigger volume.</summary>
public class RespawnUpdate : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other != null && other.GameObject.Name == "Respawn") Destroy(other.GameObject);
    }
}
