using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>The item definitions of the game and their ids.</summary>
public class ItemManager : Component
{
}
