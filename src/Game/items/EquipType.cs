namespace Rivoreva.Game;

/// <summary>The body slot an equipment model attaches to. The numbers are stored in saves and content.</summary>
public enum EquipType
{
    None = 0,
    /// <summary>Hand-held item or weapon; the only type whose model becomes the character's third-person equipment.</summary>
    Weapon = 1,
    Head = 2,
    Armor = 3,
    BackPack = 4,
    Foot = 5,
    /// <summary>The first-person view anchor.</summary>
    FPSItemView = 6,
}
