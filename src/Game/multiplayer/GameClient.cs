using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>Client connection state; there is no network transport.</summary>
public class GameClient : Component
{
    /// <summary>A connection is being made (the menu shows its preloader meanwhile).</summary>
    public bool isConnecting;
}
