using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>One line of the kill feed.</summary>
public class GUIKillBadge : Component
{
    public Text? KillText;
    /// <summary>Game time the line was shown.</summary>
    public float timeTemp;
}
