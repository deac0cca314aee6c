using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// Lays the slots of an inventory out as a grid of cells in <see cref="Canvas"/>: left to right,
/// <see cref="Size"/> to a row, top to bottom, growing the container a row at a time. The grid is
/// rebuilt from scratch, but only on frames where the inventory's change counter moved.
/// </summary>
public class GUIItemLoader : Component
{
    /// <summary>Container of the cells; its height follows the rows.</summary>
    public RectTransform? Canvas;
    /// <summary>The cell template (carries a <see cref="GUIItemCollector"/>).</summary>
    public RectTransform? Item;
    public int Size = 5;
    public float Spacing = 3f;
    /// <summary>The change count last shown.</summary>
    public int updateTmp;
    public int numRaw;
    public int numItem;
    /// <summary>Handed to every cell: "Inventory" for the player's grid, "Stock" for a container's.</summary>
    public string Type = "";
    public CharacterInventory? currentInventory;

    protected override void OnEnable() => UpdateGUIInventory();

    protected override void Update() => UpdateFunction();

    /// <summary>Rebuilds when the inventory changed since it was last shown.</summary>
    public void UpdateFunction()
    {
        if (currentInventory == null || currentInventory.UpdateCount == updateTmp) return;
        updateTmp = currentInventory.UpdateCount;
        UpdateGUIInventory();
    }

    public void UpdateGUIInventory()
    {
        if (currentInventory == null) return;
        Clear();
        foreach (var slot in currentInventory.Items)
            if (slot.Num >= 1 && slot.Item != null && slot.Index >= 0) AddItemToRaw(slot);
    }

    public void Clear()
    {
        if (Canvas == null) return;
        numRaw = 0;
        numItem = 0;
        var t = Canvas.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--) Destroy(t.GetChild(i).GameObject);
    }

    public void AddItemToRaw(ItemCollector item)
    {
        if (Item == null || Canvas == null) return;
        var cell = Instantiate(Item.GameObject, Vector3.Zero, Quaternion.Identity);
        var gui = cell.GetComponent<GUIItemCollector>();
        if (gui != null)
        {
            gui.Item = item;
            gui.currentInventory = currentInventory;
            gui.Type = Type;
            if (gui.Icon != null && item.Item != null && item.Item.ImageSprite != null) gui.Icon.Sprite = item.Item.ImageSprite;
            if (gui.Num != null) gui.Num.Value = item.Num.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        var scale = cell.Transform.LocalScale;
        cell.Transform.SetParent(Canvas.Transform, false);
        cell.Transform.LocalScale = scale;
        var rect = cell.GetComponent<RectTransform>()!;
        var cellSize = Item.Rect.Size;
        rect.AnchoredPosition = new Vector2(Spacing + numItem * (cellSize.X + Spacing), -(Spacing + numRaw * (cellSize.Y + Spacing)));
        numItem++;
        if (numItem >= Size)
        {
            numRaw++;
            numItem = 0;
        }
        Canvas.SetSizeWithCurrentAnchors(1, (cellSize.Y + Spacing) * (numRaw + 1));
    }
}

/// <summary>The grid of the local player's inventory: it follows whichever character is playing.</summary>
public class GUIPlayerItemLoader : GUIItemLoader
{
    public DropStockArea? dropArea;

    protected override void Start() => dropArea = GetComponent<DropStockArea>();

    protected override void Update()
    {
        var players = Velmar.playerManager;
        if (players == null || players.playingCharacter == null) return;
        currentInventory = players.playingCharacter.inventory;
        UpdateFunction();
    }
}

/// <summary>The grid of a second inventory (a storage container, a trader), opened by the HUD.</summary>
public class GUIIStockItemLoader : GUIItemLoader
{
    public DropStockArea? dropArea;

    protected override void Start() => dropArea = GetComponent<DropStockArea>();

    public void OpenInventory(CharacterInventory inventory, string type)
    {
        Type = type;
        currentInventory = inventory;
        UpdateGUIInventory();
    }

    protected override void Update()
    {
        if (currentInventory != null) UpdateFunction();
    }
}

/// <summary>Forces a rebuild of the player's grid when it starts, by switching the loader off and on.</summary>
public class UpdateInventory : Component
{
    public GUIPlayerItemLoader? inventory;

    protected override void Start()
    {
        inventory = GetComponent<GUIPlayerItemLoader>();
        if (inventory == null) return;
        inventory.Enabled = false;
        inventory.Enabled = true;
    }
}
