using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>Saves the objects the player placed in a level and places them again when it loads.</summary>
public class SceneSave : Component
{
    /// <summary>When set, placed objects are not restored when a level loads.</summary>
    public bool ClearEveryplay;

    /// <summary>Called by the game manager when the level it plays has loaded.</summary>
    public virtual void LevelLoaded()
    {
        if (ClearEveryplay) return;
        // Pending: restoring placed objects needs the item manager's placing.
    }
}
