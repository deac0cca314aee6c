using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// A thrown grenade's fuse: after <see cref="FuseTime"/> it leaves its explosion where it lies,
/// passing on the thrower that the throw stamped on it, and goes.
/// </summary>
public class GrenadeFuse : DamageBase
{
    public float FuseTime = 3f;
    public GameObject? ExplosionObject;

    protected override void Start()
    {
        Invoke(nameof(Detonate), FuseTime);
    }

    public void Detonate()
    {
        if (ExplosionObject != null)
        {
            var blast = Instantiate(ExplosionObject, Transform.Position, Quaternion.Identity);
            foreach (var dealer in blast.GetComponents<DamageBase>())
            {
                dealer.OwnerID = OwnerID;
                dealer.OwnerTeam = OwnerTeam;
            }
        }
        Destroy(GameObject);
    }
}

/// <summary>
/// A test level's kit: gives the player's character the listed items once he appears, and the
/// number keys 1 to 9 take the matching one in hand (the first is in hand from the start).
/// </summary>
public class ItemKit : Component
{
    public ItemDataPackage[] Items = [];
    public bool EquipFirst = true;

    private CharacterInventory? given;

    private static readonly KeyCode[] NumberKeys =
        [KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4, KeyCode.Alpha5, KeyCode.Alpha6, KeyCode.Alpha7, KeyCode.Alpha8, KeyCode.Alpha9];

    protected override void Update()
    {
        var player = GameObject.FindWithTag(AiMessages.PlayerTag);
        var inventory = player != null ? player.GetComponent<CharacterInventory>() : null;
        if (inventory == null) return;
        if (!ReferenceEquals(inventory, given))
        {
            if (!inventory.IsReady) return; // his saved state goes in first
            given = inventory;
            foreach (var p in Items)
                if (p?.item != null && inventory.GetItemNum(p.item) < p.Num)
                    inventory.AddItemByItemDataNoLimit(p.item, p.Num - inventory.GetItemNum(p.item), -1, -1);
            if (EquipFirst && Items.Length > 0) Equip(inventory, 0);
        }
        for (int i = 0; i < NumberKeys.Length && i < Items.Length; i++)
            if (Input.GetKeyDown(NumberKeys[i])) Equip(inventory, i);
    }

    private void Equip(CharacterInventory inventory, int i)
    {
        var def = Items[i]?.item;
        if (def == null) return;
        var slot = inventory.Items.Find(s => s.Item != null && s.Item.ItemID == def.ItemID);
        if (slot != null) inventory.EquipItemByCollector(slot);
    }
}
