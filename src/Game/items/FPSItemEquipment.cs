using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// The base of every first-person item held in the player's view. The input controllers call the
/// trigger operations on the inventory's held item every frame.
/// </summary>
public class FPSItemEquipment : Component
{
    public string ItemID = "";
    /// <summary>The inventory slot the item was equipped from; null when equipped without one.</summary>
    public ItemCollector? CollectorSlot;
    /// <summary>The primary control was active on the previous call.</summary>
    public bool OnFire1;
    /// <summary>The secondary control was active on the previous call.</summary>
    public bool OnFire2;

    public virtual void Trigger() => OnFire1 = true;

    public virtual void Trigger2() => OnFire2 = true;

    public virtual void OnTriggerRelease() => OnFire1 = false;

    public virtual void OnTrigger2Release() => OnFire2 = false;

    public virtual void Reload()
    {
    }

    public virtual void ReloadComplete()
    {
    }

    /// <summary>The moment the item takes effect.</summary>
    public virtual void OnAction()
    {
    }

    /// <summary>Shows (true) or hides every renderer of the item.</summary>
    public void Hide(bool visible)
    {
        foreach (var r in GetComponentsInChildren<Renderer>(includeInactive: true)) r.Enabled = visible;
    }

    public void SetItemID(string id) => ItemID = id;
}
