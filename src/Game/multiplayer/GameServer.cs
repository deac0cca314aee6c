using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>Server settings and the running-game flag; there is no network transport.</summary>
public class GameServer : Component
{
    public bool LanOnly;
    public bool UseNat;
    /// <summary>A game is running; switches on the player-list upkeep.</summary>
    public bool isActive;
}
