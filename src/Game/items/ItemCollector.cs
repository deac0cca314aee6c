using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>One inventory slot: a registry definition and how many units of it are held.</summary>
public class ItemCollector
{
    /// <summary>The registry's definition (never a world item).</summary>
    public ItemData? Item;
    /// <summary>Position of the definition in the registry list.</summary>
    public int Index;
    public int Num;
    /// <summary>Per-slot number (a weapon's loaded rounds); -1 unset.</summary>
    public int NumTag = -1;
    /// <summary>Set on records made for a backpack's list; a backpack accepts only these.</summary>
    public bool Active;
    /// <summary>Quick-use button the slot is bound to; -1 none.</summary>
    public int Shortcut = -1;
    /// <summary>The slot's position in its inventory list, renumbered every frame.</summary>
    public int InventoryIndex;

    public override string ToString() => (Item != null ? Item.ItemName : "(empty)") + " x" + Num;
}

/// <summary>A starter item of an inventory.</summary>
[Serializable]
public class ItemDataPackage
{
    public ItemData? item;
    public int Num = 1;
}

/// <summary>An attachment point of a character: a hand, the head, the back or the first-person view anchor.</summary>
public class ItemSticker : Component
{
    public EquipType equipType = EquipType.None;
    /// <summary>Preferred point when several accept the same type.</summary>
    public bool Primary;
    /// <summary>Registry index of the item attached here; -1 when nothing is.</summary>
    public int ItemIndex;
    /// <summary>Euler degrees added to the point's rotation when a model is attached.</summary>
    public Vector3 RotationOffset;
}

/// <summary>A marker on pickable props; it has no behaviour.</summary>
public class ItemPickup : Component
{
}
