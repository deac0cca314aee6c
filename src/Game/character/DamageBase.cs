using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>Base of damage dealers that remember who caused them (explosions).</summary>
public class DamageBase : Component
{
    public string OwnerID = "";
    public string OwnerTeam = "";
}
