using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// The in-game canvas HUD: a panel manager whose pages are the inventory, the in-game menu,
/// crafting and the trade inventory. It shows its root only while the player manager has a
/// playing character, opens the inventory with E and the pause page with Escape, and keeps the
/// cursor-lock flag in step with its open pages.
/// </summary>
public class CharacterHUDCanvas : PanelsManager, ISecondInventoryHost
{
    public const string InventoryPanel = "Inventory";
    public const string InventoryTradePanel = "InventoryTrade";
    public const string CraftPanel = "Craft";
    public const string InGameMenuPanel = "InGameMenu";

    /// <summary>The loader of the second, trade inventory.</summary>
    public GUIIStockItemLoader? SecondItemLoader;
    /// <summary>The vitals of the playing character.</summary>
    public CharacterLiving? living;
    /// <summary>The HUD's root, switched off while nobody plays.</summary>
    public GameObject? Canvas;

    // The HUD starts with every page closed (a menu's first page opens; the HUD's must not).
    protected override void Awake()
    {
        if (Pages is { Length: > 0 }) ClosePanel(Pages[0]);
    }

    protected override void Update()
    {
        var players = Velmar.playerManager;
        if (players == null || Canvas == null) return;
        var playing = players.playingCharacter;
        if (playing == null)
        {
            living = null;
            cursorLockScene = "";
            if (Canvas.ActiveSelf) Canvas.SetActive(false);
            return;
        }
        if (!Canvas.ActiveSelf) Canvas.SetActive(true);
        WatchPagesFromCursorLock();
        PanelInput();
        if (living == null) living = playing.GetComponent<CharacterLiving>();
    }

    /// <summary>
    /// E toggles the inventory (and closes a container's page), Escape the pause page (and first
    /// closes an inventory, container or crafting page, or the settings screen over the pause
    /// page); looking is on exactly while no page of
    /// play is open. Neither key counts while a field is typed in or a list is open.
    /// </summary>
    public void PanelInput()
    {
        // Keys typed into a field or moving through an open list are not page keys.
        if (EventSystem.KeyboardCaptured)
        {
            MouseLock.mouseLocked = !AnyPlayPanelOpen();
            return;
        }
        if (Input.GetKeyDown(KeyCode.E))
        {
            if (IsPanelOpened(InventoryTradePanel)) ClosePanelByName(InventoryTradePanel);
            else MouseLock.mouseLocked = !TogglePanelByName(InventoryPanel);
        }
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            var open = OpenWorkPanel();
            var pause = IsPanelOpened(InGameMenuPanel) ? FindObjectOfType<GameMenu>() : null;
            if (open != null) ClosePanelByName(open);
            // The settings screen over the pause page goes back to that page, not to playing.
            else if (pause != null && pause.SettingsOpen) pause.CloseSettings();
            else MouseLock.mouseLocked = !TogglePanelByName(InGameMenuPanel);
        }
        MouseLock.mouseLocked = !AnyPlayPanelOpen();
    }

    private string? OpenWorkPanel()
    {
        if (IsPanelOpened(InventoryPanel)) return InventoryPanel;
        if (IsPanelOpened(InventoryTradePanel)) return InventoryTradePanel;
        if (IsPanelOpened(CraftPanel)) return CraftPanel;
        return null;
    }

    public bool AnyPlayPanelOpen()
        => IsPanelOpened(InGameMenuPanel) || IsPanelOpened(InventoryPanel) || IsPanelOpened(CraftPanel) || IsPanelOpened(InventoryTradePanel);

    private CursorVisibilityController? cursorLock;
    private string cursorLockScene = "";

    /// <summary>
    /// The level's cursor lock frees the cursor while an object it watches is active: each level
    /// gets the HUD's pages added to its list, so an open page has the pointer.
    /// </summary>
    private void WatchPagesFromCursorLock()
    {
        if (cursorLock != null || cursorLockScene == Scenes.ActiveSceneName) return;
        cursorLockScene = Scenes.ActiveSceneName;
        cursorLock = FindObjectOfType<CursorVisibilityController>();
        if (cursorLock == null || Pages == null) return;
        var watched = new List<GameObject?>(cursorLock.watchObjects ?? Array.Empty<GameObject?>());
        foreach (var page in Pages)
            if (page != null && !watched.Contains(page.GameObject)) watched.Add(page.GameObject);
        cursorLock.watchObjects = watched.ToArray();
    }

    // The system cursor follows the flag while a page is open, whatever locked it for looking
    // earlier in the frame; the level's cursor controller locks it again once the flag is set.
    protected override void LateUpdate()
    {
        if (Canvas == null || !Canvas.ActiveSelf || !AnyPlayPanelOpen()) return;
        Cursor.LockState = CursorLockMode.None;
        Cursor.Visible = true;
    }

    /// <summary>Opens a container's or trader's inventory beside the player's; used again, it closes it.</summary>
    public void OpenSecondInventory(CharacterInventory inventory, string type)
    {
        if (IsPanelOpened(InventoryTradePanel))
        {
            ClosePanelByName(InventoryTradePanel);
            return;
        }
        if (SecondItemLoader != null) SecondItemLoader.OpenInventory(inventory, type);
        OpenPanelByName(InventoryTradePanel);
    }

    public void CloseSecondInventory() => ClosePanelByName(InventoryTradePanel);
}
