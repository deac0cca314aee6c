using System.Collections;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// A set of canvas pages with one current page at a time. Pages with an animator open and close
/// through its bool "Open" and are switched off once the animator has reached its "Closing"
/// state; pages without one switch at once. Each opened page remembers the page before it.
/// A closing page's <see cref="CanvasGroup"/>, if it has one, lets the pointer and the keys pass
/// while it fades; a page that opens while the keys are in use selects its first control.
/// </summary>
public class PanelsManager : Component
{
    /// <summary>The animator parameter that a page's open and close animations follow.</summary>
    public const string OpenParameter = "Open";
    /// <summary>The animator state in which a closing page is done and switched off.</summary>
    public const string ClosingState = "Closing";

    public PanelInstance?[] Pages = Array.Empty<PanelInstance?>();
    public PanelInstance? currentPanel;

    protected override void Awake()
    {
        if (Pages is { Length: > 0 }) OpenPanel(Pages[0]);
    }

    public void OpenPanel(PanelInstance? page)
    {
        if (page == null) return;
        page.PanelBefore = currentPanel;
        currentPanel = page;
        CloseAllPanels();
        Open(page);
    }

    public void OpenPanelByName(string name) => OpenPanel(Find(name));

    /// <summary>Opens the named page without making the current page its previous one.</summary>
    public void OpenPanelByNameNoPreviousSave(string name)
    {
        var page = Find(name);
        if (page == null) return;
        currentPanel = page;
        CloseAllPanels();
        Open(page);
    }

    /// <summary>Closes the named page if it is the current one, else opens it; true when it is now open.</summary>
    public bool TogglePanelByName(string name)
    {
        var page = Find(name);
        if (page == null) return false;
        if (page == currentPanel)
        {
            ClosePanel(page);
            return false;
        }
        OpenPanel(page);
        return true;
    }

    public void ClosePanel(PanelInstance? page)
    {
        if (page == null) return;
        currentPanel = null;
        Close(page, always: true);
    }

    public void ClosePanelByName(string name) => ClosePanel(Find(name));

    /// <summary>Back one step along the chain of previous pages.</summary>
    public void OpenPreviousPanel()
    {
        if (currentPanel == null || currentPanel.PanelBefore == null) return;
        var before = currentPanel.PanelBefore;
        CloseAllPanels();
        Open(before);
        currentPanel = before;
    }

    public bool IsPanelOpened(string name)
    {
        var page = Find(name);
        return page != null && page.GameObject.ActiveSelf;
    }

    public void CloseAllPanels()
    {
        if (Pages == null) return;
        foreach (var page in Pages)
        {
            if (page != null) Close(page, always: false);
        }
    }

    /// <summary>Switches every page off at once, without animation.</summary>
    public void DisableAllPanels()
    {
        if (Pages == null) return;
        foreach (var page in Pages)
        {
            if (page != null) page.GameObject.SetActive(false);
        }
    }

    public static void CloseAllPanelsInTheScene()
    {
        foreach (var manager in FindObjectsOfType<PanelsManager>()) manager.CloseAllPanels();
    }

    public PanelInstance? Find(string name)
    {
        if (Pages == null) return null;
        foreach (var page in Pages)
        {
            if (page != null && page.GameObject.Name == name) return page;
        }
        return null;
    }

    private static Animator? AnimatorOf(PanelInstance page) => page.GetComponent<Animator>();

    // The object goes on before "Open" is set: an inactive animator would not take the parameter,
    // and a page that starts switched off would then open without its animation and never close.
    private static void Open(PanelInstance page)
    {
        page.GameObject.SetActive(true);
        SetReachable(page, true);
        var animator = AnimatorOf(page);
        if (animator != null && animator.IsActiveAndEnabled) animator.SetBool(OpenParameter, true);
        EventSystem.CurrentOrNull?.SelectFirstIn(page.GameObject);
    }

    // Two pages show while one fades out and the other in: only the one opening takes input.
    private static void SetReachable(PanelInstance page, bool reachable)
    {
        var group = page.GetComponent<CanvasGroup>();
        if (group != null) group.BlocksRaycasts = reachable;
    }

    private void Close(PanelInstance page, bool always)
    {
        if (page != currentPanel) SetReachable(page, false);
        var animator = AnimatorOf(page);
        if (animator != null && animator.IsActiveAndEnabled) animator.SetBool(OpenParameter, false);
        if ((always || page.IsActiveAndEnabled) && GameObject.ActiveInHierarchy)
            StartCoroutine(DisablePanelDeleyed(page));
    }

    /// <summary>Switches the page off once its animator has played into "Closing" (at once without one).</summary>
    public IEnumerator DisablePanelDeleyed(PanelInstance page)
    {
        var animator = AnimatorOf(page);
        if (animator == null || !animator.Enabled)
        {
            page.GameObject.SetActive(false);
            yield break;
        }
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            // Switched off meanwhile by someone else: it is closed already.
            if (page == null || animator == null || !page.GameObject.ActiveSelf) yield break;
            if (animator.IsActiveAndEnabled && !animator.IsInTransition(0)
                && animator.GetCurrentAnimatorStateInfo(0).IsName(ClosingState))
            {
                animator.GameObject.SetActive(false);
                yield break;
            }
        }
    }
}
