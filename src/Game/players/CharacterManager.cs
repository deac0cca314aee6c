using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>The character templates to choose from and the saved character chosen in the menu.</summary>
public class CharacterManager : Component
{
    /// <summary>Template index used for spawning.</summary>
    public int CharacterIndex;
}
