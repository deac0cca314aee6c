using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>The in-game canvas HUD and its panels.</summary>
public class CharacterHUDCanvas : Component
{
}
