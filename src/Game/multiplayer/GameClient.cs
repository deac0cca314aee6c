using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>Client connection state; there is no network transport.</summary>
public class GameClient : Component
{
}
