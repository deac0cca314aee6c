using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>A team's header on the scoreboard.</summary>
public class GUITeamBar : Component
{
    public Text? TeamName;
}
