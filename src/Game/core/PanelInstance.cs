using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>One page of a panel manager, known by its object's name.</summary>
public class PanelInstance : Component
{
    /// <summary>The page that was current when this one was opened.</summary>
    public PanelInstance? PanelBefore;
}
