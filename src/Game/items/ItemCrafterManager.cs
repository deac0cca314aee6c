/*
 * Runs one timed craft at a time against an inventory. CraftSelected stores the recipe, Craft
 * checks its needs and stamps the start time, and Update then rechecks the needs each frame until
 * the time is up and CraftComplete makes the trade. Materials stay in the inventory while the
 * timer runs, so spending them elsewhere stops the craft. Finishing, stopping and cancelling all
 * go through Reset, which clears the selection, so a recipe must be selected again before the next
 * Craft.
 */
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>A recipe: <see cref="NumResult"/> of <see cref="ItemResult"/> from the needs, after <see cref="CraftTime"/> seconds.</summary>
public class ItemCrafter
{
    public ItemData? ItemResult;
    public int NumResult = 1;
    public ItemNeeded[] ItemNeeds = [];
    public float CraftTime = 2f;
}

/// <summary>One need of a recipe.</summary>
public class ItemNeeded
{
    public ItemData? Item;
    public int Num;
}

/// <summary>
/// Timed crafting from an inventory, driven by interface buttons: a craft starts when the needs are
/// met, stops when one no longer is, and on completion trades the materials for the result.
/// </summary>
public class ItemCrafterManager : Component
{
    public const string StopLog = "stop crafting";
    public const string CompleteLog = "craft complete";
    public const string FailedLog = "craft failed: no room for ";

    public ItemCrafter[] ItemCraftList = [];
    public ItemCrafter? ItemSelected;
    public CharacterInventory? characterInventory;
    public bool crafting;
    public float timeTemp;
    public float CraftingDuration;
    public float CraftingDurationNormalize;

    public void CraftSelected(ItemCrafter item) => ItemSelected = item;

    /// <summary>
    /// Returns true only when the timer was started. Calling it again during a craft restarts the
    /// timer from the current game time.
    /// </summary>
    public bool Craft(CharacterInventory? inventory)
    {
        if (ItemSelected == null || inventory == null) return false;
        characterInventory = inventory;
        if (!CheckNeeds(ItemSelected, inventory)) return false;
        crafting = true;
        timeTemp = Time.GameTime;
        return true;
    }

    /// <summary>
    /// A null need list, a null entry or an entry without an item counts as met; a null recipe or
    /// inventory fails.
    /// </summary>
    public bool CheckNeeds(ItemCrafter? Crafter, CharacterInventory? inventory)
    {
        if (Crafter == null || inventory == null) return false;
        if (Crafter.ItemNeeds == null) return true;
        foreach (var need in Crafter.ItemNeeds)
            if (need != null && need.Item != null && inventory.GetItemNum(need.Item) < need.Num) return false;
        return true;
    }

    protected override void Update()
    {
        if (!crafting) return;
        if (ItemSelected == null)
        {
            Reset();
            return;
        }
        if (characterInventory == null) return;
        // Seconds left, then the share left, falling from 1 to 0: started at 10 with CraftTime 2,
        // at 10.5 this gives 1.5 and 0.75.
        CraftingDuration = timeTemp + ItemSelected.CraftTime - Time.GameTime;
        CraftingDurationNormalize = CraftingDuration / ItemSelected.CraftTime;
        if (CheckNeeds(ItemSelected, characterInventory))
        {
            if (Time.GameTime >= timeTemp + ItemSelected.CraftTime) CraftComplete();
        }
        else
        {
            Log.Info(StopLog);
            Reset();
        }
    }

    /// <summary>Takes the materials and adds the result; when the result does not fit, the materials go back.</summary>
    public void CraftComplete()
    {
        var inventory = characterInventory;
        var recipe = ItemSelected;
        if (inventory == null || recipe == null) return;
        var taken = new List<(ItemData Item, int Num, int NumTag)>();
        foreach (var need in recipe.ItemNeeds ?? [])
        {
            if (need?.Item == null || need.Num < 1) continue;
            // The tag is read before the removal, from the first slot with the same ItemID, so a
            // refund can carry it back.
            var slot = inventory.Items.Find(s => s.Item != null && s.Item.ItemID == need.Item.ItemID);
            int numtag = slot != null ? slot.NumTag : -1;
            // Only removals that succeeded are recorded, so a refund never returns more than was
            // taken.
            if (inventory.RemoveItem(need.Item, need.Num)) taken.Add((need.Item, need.Num, numtag));
        }
        if (recipe.ItemResult != null && inventory.AddItemByItemData(recipe.ItemResult, recipe.NumResult, -1, -1))
        {
            Log.Info(CompleteLog);
        }
        else
        {
            // Also reached when the recipe has no result item.
            foreach (var t in taken) inventory.AddItemByItemDataNoLimit(t.Item, t.Num, t.NumTag, -1);
            Log.Warning(FailedLog + (recipe.ItemResult != null ? recipe.ItemResult.ItemName : "(no result)"));
        }
        Reset();
    }

    public void CancelCraft() => Reset();

    private void Reset()
    {
        CraftingDurationNormalize = 0f;
        crafting = false;
        ItemSelected = null;
    }
}
