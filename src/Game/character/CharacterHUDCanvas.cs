using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>The in-game canvas HUD and its panels.</summary>
public class CharacterHUDCanvas : Component
{
    /// <summary>Opens the named panel, or closes it when it is the open one; true when it is now open.</summary>
    public virtual bool TogglePanelByName(string name)
    {
        // Pending: the panels come with the HUD canvas; with none, nothing opens.
        return false;
    }
}
