using System.Numerics;

namespace Rivoreva.Game;

/// <summary>What an attack delivers with "OnHit": where, which way, how hard, and who did it.</summary>
[Serializable]
public struct DamagePackage
{
    /// <summary>Where the hit happened, in world space.</summary>
    public Vector3 Position;
    /// <summary>Direction of the attack; its length is kept (overlap attacks and explosions put their push into it).</summary>
    public Vector3 Direction;
    /// <summary>Surface normal at the hit, or the attack's secondary direction.</summary>
    public Vector3 Normal;
    /// <summary>Damage before the receiver's multiplier.</summary>
    public int Damage;
    /// <summary>The attacker's ID, "" when anonymous.</summary>
    public string ID;
    /// <summary>The attacker's team, "" for none.</summary>
    public string Team;
}
