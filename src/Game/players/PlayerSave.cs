using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>Saves and restores the local character's state per level, and the saved-character list.</summary>
public class PlayerSave : Component
{
}
