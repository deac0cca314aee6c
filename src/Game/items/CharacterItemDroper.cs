/*
 * Spawns a backpack at the character's position and passes its receiver a new record for each
 * inventory slot whose item the manager can clone, leaving the inventory itself unchanged.
 */
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>Turns a dying character's inventory into a backpack lying in the world.</summary>
public class CharacterItemDroper : Component
{
    public GameObject? Backpack;
    public CharacterSystem? character;

    protected override void Start()
    {
        character = GetComponent<CharacterSystem>();
    }

    /// <summary>
    /// Spawns nothing while Backpack or character is unset; Start looks up the latter.
    /// </summary>
    public void DropItem()
    {
        if (character == null || Backpack == null) return;
        var copy = Instantiate(Backpack, Transform.Position, System.Numerics.Quaternion.Identity);
        var bag = copy.GetComponent<IItemReceiver>();
        var inventory = character.inventory;
        var manager = Velmar.itemManager;
        if (bag == null || inventory == null) return;
        foreach (var slot in inventory.Items)
        {
            if (manager == null) break;
            var def = manager.CloneItemData(slot.Item);
            if (def == null) continue;
            // A new record, so the bag never shares a slot object with the inventory; Num and
            // NumTag carry over, Shortcut does not.
            bag.AddItem(new ItemCollector { Item = def, Index = manager.GetItemIndexByItemData(def), Num = slot.Num, NumTag = slot.NumTag, Active = true });
        }
    }
}

/// <summary>Something that takes slot records: the backpack a dead character leaves.</summary>
public interface IItemReceiver
{
    void AddItem(ItemCollector item);
}
