using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>A HUD that can show a second inventory (a container's) beside the player's.</summary>
public interface ISecondInventoryHost
{
    void OpenSecondInventory(CharacterInventory inventory, string type);
    void CloseSecondInventory();
}

/// <summary>
/// A storage container: its own inventory, opened beside the player's when he uses it, kept in the
/// store under <see cref="StockID"/> (a placed container under its own uid) and saved whenever its
/// contents change.
/// </summary>
public class ItemStocker : ObjectTrigger
{
    public const string StockType = "Stock";
    /// <summary>The HUD panel that shows a second inventory.</summary>
    public const string TradePanel = "InventoryTrade";

    public string StockID = "mybox";
    public CharacterInventory? inventory;
    /// <summary>Last change count saved.</summary>
    public int updateTemp;
    public bool stockLoaded;
    public ObjectPlacing? placing;

    private int startFrame = -1;

    protected override void Start()
    {
        inventory = GetComponent<CharacterInventory>();
        placing = GetComponent<ObjectPlacing>();
        if (placing != null) StockID = placing.ItemUID;
        // Containers survive scene loads: on a return to its level, the level's own copy of a
        // container that is still alive from the last visit goes, so it is never there twice.
        foreach (var other in FindObjectsOfType<ItemStocker>())
        {
            if (ReferenceEquals(other, this) || other.startFrame < 0 || other.startFrame >= Time.FrameCount) continue;
            if (other.StockID != StockID) continue;
            Destroy(GameObject);
            return;
        }
        startFrame = Time.FrameCount;
        DontDestroyOnLoad(GameObject);
    }

    public override void Pickup(CharacterSystem? character)
    {
        if (character != null && character.IsMine)
        {
            LoadStock();
            if (inventory != null) OpenOnHud(inventory);
        }
        characterTemp = character;
    }

    public override void OnExit()
    {
        CloseOnHud();
        base.OnExit();
    }

    public void OpenStock() => LoadStock();

    public void LoadStock()
    {
        if (inventory == null) return;
        if (Prefs.HasKey(StockID))
        {
            inventory.SetItemsFromText(Prefs.GetString(StockID, ""));
            stockLoaded = true;
        }
        else
        {
            stockLoaded = true;
            SaveStock();
        }
    }

    public void SaveStock()
    {
        if (inventory != null) Prefs.SetString(StockID, inventory.GetItemDataText());
    }

    /// <summary>Re-reads the contents from their own text: split stacks merge and the slots are renumbered.</summary>
    public void SyncStock()
    {
        if (inventory != null) getStockData(inventory.GetItemDataText());
    }

    public void getStockData(string text)
    {
        if (inventory != null) inventory.SetItemsFromText(text);
    }

    public void getSyncStock()
    {
        if (!stockLoaded) LoadStock();
        SyncStock();
    }

    public void SaveItem(ItemCollector item)
    {
        if (inventory != null) inventory.AddItemByCollector(item);
    }

    protected override void Update()
    {
        if (inventory != null && stockLoaded && inventory.UpdateCount != updateTemp)
        {
            SyncStock();
            SaveStock();
            updateTemp = inventory.UpdateCount;
        }
        UpdateFunction();
    }

    private static void OpenOnHud(CharacterInventory inventory)
    {
        var hud = FindObjectOfType<CharacterHUDCanvas>();
        if (hud is ISecondInventoryHost host) host.OpenSecondInventory(inventory, StockType);
        else if (hud != null) hud.TogglePanelByName(TradePanel);
    }

    private static void CloseOnHud()
    {
        var hud = FindObjectOfType<CharacterHUDCanvas>();
        if (hud is ISecondInventoryHost host) host.CloseSecondInventory();
    }
}
