using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>The crosshair on a first-person equipment object; remembers when the player's attack last hit.</summary>
public class Crosshair : Component
{
    // Pending: the crosshair images, the zoom crosshair and their drawing come with the HUD.
    public float HitDuration = 0.2f;
    public float timeTemp;

    /// <summary>Starts the hit marker's display period.</summary>
    public void Hit()
    {
        timeTemp = Time.GameTime;
    }
}
