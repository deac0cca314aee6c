using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>The items a character carries and what it shows equipped.</summary>
public class CharacterInventory : Component
{
    // Pending: the slots, stacking, shortcuts, attachment points and text forms of the inventory.

    /// <summary>The first-person model instance currently held (an FPSItemEquipment once equipment exists).</summary>
    public Component? FPSEquipment;

    /// <summary>Shows the attached third-person model's action.</summary>
    public void EquipmentOnAction()
    {
        // Pending: calls the third-person model's Action(); nothing can be attached yet.
    }
}

/// <summary>Turns a dying character's inventory into a backpack lying in the world.</summary>
public class CharacterItemDroper : Component
{
    public GameObject? Backpack;
    public CharacterSystem? character;

    protected override void Start()
    {
        character = GetComponent<CharacterSystem>();
    }

    public void DropItem()
    {
        if (character == null || Backpack == null) return;
        Instantiate(Backpack!, Transform.Position, System.Numerics.Quaternion.Identity);
        // Pending: filling the backpack with the inventory's slots once containers exist.
    }
}
