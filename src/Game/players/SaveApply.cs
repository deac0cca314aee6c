using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// Reads a saved state onto a character and a character's state into texts. Every text is read
/// before anything on the character changes, and the inventory's own reader never throws, so an
/// apply is whole: a damaged save gives defaults for what it lacks, never a half-loaded character.
/// </summary>
internal static class SaveApply
{
    public static string InventoryText(CharacterInventory inventory) => inventory.GetItemDataText();

    public static string AttachmentText(CharacterInventory inventory) => inventory.GenStickerTextData();

    public static int HeldSlotIndex(CharacterInventory inventory) => inventory.GetCollectorFPSindex();

    public static void Apply(PlayerSaveData record, CharacterSystem character)
    {
        var inventory = character.inventory!;
        var living = character.GetComponent<CharacterLiving>();

        // Read first.
        string items = record.ItemData ?? "";
        bool hasPosition = SaveTexts.TryParsePosition(record.Position, out var position);
        bool fresh = record.Food <= 0 && record.Water <= 0 && record.Health <= 0;

        // Then change the character, in one go. Applying replaces what it carried: a state applied
        // twice, or over a living character, never doubles its starter items.
        inventory.RemoveAllItem();
        inventory.SetupStarterItem();
        inventory.SetItemsFromText(items);
        inventory.UpdateOtherInventory(record.EquipData ?? "");
        if (record.FPSItemIndex >= 0 && record.FPSItemIndex < inventory.Items.Count)
            inventory.EquipItemByCollector(inventory.Items[record.FPSItemIndex]);
        if (hasPosition) character.Transform.Position = position;

        character.HP = record.Health;
        if (living != null)
        {
            living.Hungry = record.Food;
            living.Water = record.Water;
        }
        if (fresh)
        {
            character.HP = character.HPmax;
            if (living != null)
            {
                living.Hungry = living.HungryMax;
                living.Water = living.WaterMax;
            }
        }
        character.InitializeData();
    }
}
