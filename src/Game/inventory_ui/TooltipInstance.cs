using System.Collections;
using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// A floating panel about one slot, placed at a screen point (bottom-left origin, as pointer
/// events give it) and shown only while the pointer is free: it hides as soon as the cursor is
/// locked for looking. Its object's panel manager holds its variants as pages.
/// </summary>
public class TooltipInstance : Component
{
    /// <summary>Pixels the tooltip sits below the pointer.</summary>
    public const float PointerDrop = 18f;

    public PanelsManager? panelsManager;
    public ItemCollector? Item;
    /// <summary>Keeps the hover sequence running.</summary>
    public bool hover;

    protected override void Awake() => panelsManager = GetComponent<PanelsManager>();

    protected override void Start()
    {
        panelsManager = GetComponent<PanelsManager>();
        HideTooltip();
    }

    protected override void Update()
    {
        if (MouseLock.mouseLocked) GameObject.SetActive(false);
    }

    /// <summary>The point a tooltip goes to for a pointer at <paramref name="pointer"/>.</summary>
    public static Vector3 Below(Vector2 pointer) => new(pointer.X, pointer.Y - PointerDrop, 0f);

    public virtual IEnumerator OnHover(PointerEventData eventData, ItemCollector itemCol)
    {
        while (hover && !MouseLock.mouseLocked)
        {
            ShowTooltip(itemCol, Below(eventData.Position));
            yield return WaitForEndOfFrame.Instance;
        }
        HideTooltip();
    }

    public virtual void ShowTooltip(ItemCollector? itemCol, Vector3 pos)
    {
        if (itemCol == null || MouseLock.mouseLocked) return;
        Place(itemCol, pos);
    }

    public virtual void ShowTooltip(ItemCollector? itemCol, Vector3 pos, string type)
    {
        if (itemCol == null) return;
        if (panelsManager != null)
        {
            panelsManager.DisableAllPanels();
            panelsManager.OpenPanelByName(type);
        }
        Place(itemCol, pos);
    }

    private void Place(ItemCollector itemCol, Vector3 pos)
    {
        Item = itemCol;
        GameObject.SetActive(true);
        var rect = GetComponent<RectTransform>();
        if (rect != null) rect.Position = new Vector2(pos.X, pos.Y);
    }

    public void HideTooltip() => GameObject.SetActive(false);
}

/// <summary>The details tooltip: an item's name and description.</summary>
public class TooltipDetails : TooltipInstance
{
    public Text? Header;
    public Text? Content;
    /// <summary>The scene's details tooltip (one per world).</summary>
    public static TooltipDetails? tooltip
    {
        get => TooltipEntries.Current.Details;
        set => TooltipEntries.Current.Details = value;
    }

    public static TooltipDetails? Instance
    {
        get
        {
            if (tooltip == null) tooltip = FindObjectOfType<TooltipDetails>(true);
            return tooltip;
        }
    }

    private Coroutine? following;

    protected override void Start()
    {
        tooltip = this;
        base.Start();
    }

    /// <summary>Shows a slot's details under the pointer and keeps them there while <see cref="TooltipInstance.hover"/> holds.</summary>
    public void Follow(PointerEventData eventData, ItemCollector itemCol)
    {
        if (following != null) StopCoroutine(following);
        following = null;
        ShowTooltip(itemCol, Below(eventData.Position));
        if (!GameObject.ActiveInHierarchy) return;
        hover = true;
        following = StartCoroutine(OnHover(eventData, itemCol));
    }

    public override void ShowTooltip(ItemCollector? itemCol, Vector3 pos)
    {
        if (itemCol == null || itemCol.Item == null || MouseLock.mouseLocked) return;
        if (Header != null) Header.Value = itemCol.Item.ItemName;
        if (Content != null) Content.Value = itemCol.Item.Description;
        var usage = TooltipUsing.Instance;
        if (usage != null && usage.GameObject.ActiveSelf) hover = false;
        base.ShowTooltip(itemCol, pos);
    }
}

/// <summary>
/// The usage tooltip a click on a cell opens: its pages carry the buttons that equip, unequip or
/// drop the slot. A press and release anywhere but on one of its buttons closes it.
/// </summary>
public class TooltipUsing : TooltipInstance
{
    /// <summary>The scene's usage tooltip (one per world).</summary>
    public static TooltipInstance? tooltip
    {
        get => TooltipEntries.Current.Usage;
        set => TooltipEntries.Current.Usage = value;
    }
    /// <summary>One of its buttons was used during the current press.</summary>
    public bool interactive;
    /// <summary>A pointer button has been held since the tooltip was shown.</summary>
    public bool onpress;

    public static TooltipInstance? Instance
    {
        get
        {
            if (tooltip == null) tooltip = FindObjectOfType<TooltipUsing>(true);
            return tooltip;
        }
    }

    protected override void Start()
    {
        tooltip = this;
        interactive = false;
        base.Start();
    }

    public override void ShowTooltip(ItemCollector? itemCol, Vector3 pos)
    {
        onpress = false;
        base.ShowTooltip(itemCol, pos);
    }

    public override void ShowTooltip(ItemCollector? itemCol, Vector3 pos, string type)
    {
        onpress = false;
        base.ShowTooltip(itemCol, pos, type);
    }

    protected override void LateUpdate()
    {
        if (Input.GetMouseButton(0) || Input.GetMouseButton(1))
        {
            onpress = true;
            return;
        }
        if (onpress || MouseLock.mouseLocked)
        {
            if (!interactive) HideTooltip();
            interactive = false;
            onpress = false;
        }
    }

    private static CharacterInventory? PlayerInventory()
    {
        var players = Velmar.playerManager;
        return players != null && players.playingCharacter != null ? players.playingCharacter.inventory : null;
    }

    public void Use()
    {
        interactive = true;
        var inventory = PlayerInventory();
        // A container's slot opened here is not the player's to hold.
        if (inventory == null || Item == null || !inventory.Items.Contains(Item)) return;
        inventory.EquipItemByCollector(Item);
        HideTooltip();
    }

    public void Unequip()
    {
        interactive = true;
        var inventory = PlayerInventory();
        if (inventory != null && Item != null && inventory.Items.Contains(Item)) inventory.RemoveEquipItemByCollector(Item);
        HideTooltip();
    }

    public void Delete()
    {
        interactive = true;
        var inventory = PlayerInventory();
        if (inventory != null && Item != null) inventory.DropItemByCollector(Item, Item.Num);
        HideTooltip();
    }
}

/// <summary>The count dialogue of a trade with a container.</summary>
public class TooltipTrade : TooltipInstance
{
    public InputField? Number;
    public bool trading;
    /// <summary>The scene's trade dialogue (one per world).</summary>
    public static TooltipTrade? tooltip
    {
        get => TooltipEntries.Current.Trade;
        set => TooltipEntries.Current.Trade = value;
    }
    /// <summary>The count entered.</summary>
    public int number;

    public static TooltipTrade? Instance
    {
        get
        {
            if (tooltip == null) tooltip = FindObjectOfType<TooltipTrade>(true);
            return tooltip;
        }
    }

    protected override void Start()
    {
        tooltip = this;
        trading = false;
        base.Start();
    }

    public void StartTrade(ItemCollector? item, DropStockArea? stock)
    {
        if (item == null || stock == null || Number == null) return;
        Number.Text = item.Num.ToString(System.Globalization.CultureInfo.InvariantCulture);
        trading = true;
        GameObject.SetActive(true);
        StartCoroutine(Trading(item, stock));
    }

    public IEnumerator Trading(ItemCollector item, DropStockArea stock)
    {
        while (trading) yield return WaitForEndOfFrame.Instance;
        Log.Info("Trade " + (item.Item != null ? item.Item.ItemName : "") + " to " + number);
        stock.Trade(number);
        HideTooltip();
    }

    public void UpdateNumber()
    {
        if (Number == null) return;
        number = int.TryParse(Number.Text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : 0;
    }

    public void Ok() => trading = false;

    public void Cancel() => HideTooltip();
}

/// <summary>The three tooltips of the current world: each world finds its own.</summary>
internal sealed class TooltipEntries
{
    public TooltipDetails? Details;
    public TooltipInstance? Usage;
    public TooltipTrade? Trade;

    public static TooltipEntries Current => World.Current.GetService(static _ => new TooltipEntries());
}
