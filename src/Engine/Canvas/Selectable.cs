namespace Rivoreva.Engine;

/// <summary>
/// A control the pointer and the keys work: it tints its <see cref="TargetGraphic"/> by state
/// (normal, highlighted under the pointer or as the keys' selection, pressed, disabled) and shows
/// <see cref="SelectionMark"/> while the keys have selected it. It is off while
/// <see cref="Interactable"/> is false or a <see cref="CanvasGroup"/> above it is not interactable.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public bool Interactable = true;

    /// <summary>The graphic tinted by state; with none, the first graphic on this object.</summary>
    public Graphic? TargetGraphic;

    public Color NormalColor = Color.White;
    public Color HighlightedColor = new(0.96f, 0.96f, 0.96f, 1f);
    public Color PressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Shown only while this is the keys' selection (a frame around the control); optional.</summary>
    public Graphic? SelectionMark;

    /// <summary>The pointer is over the control.</summary>
    public bool IsHovered { get; private set; }

    /// <summary>A press began on the control and is still held.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>The keys' selection, shown as such, when the canvas last drew.</summary>
    public bool IsSelectionShown { get; private set; }

    /// <summary>Whether the groups above allowed interaction when the canvas last drew.</summary>
    internal bool GroupsAllow = true;

    /// <summary>Interactable, and no group above it says otherwise.</summary>
    public bool IsInteractable() => Interactable && GroupsAllow && IsActiveAndEnabled;

    public virtual void OnPointerEnter(PointerEventData eventData) => IsHovered = true;

    public virtual void OnPointerExit(PointerEventData eventData) => IsHovered = false;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        IsPressed = true;
        if (IsInteractable()) EventSystem.Current.SetSelectedGameObject(GameObject);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) IsPressed = false;
    }

    /// <summary>Before its element is drawn: state colours and the looks of the control's parts.</summary>
    internal virtual void UpdateVisuals(bool groupsAllow, bool selected)
    {
        GroupsAllow = groupsAllow;
        IsSelectionShown = selected && IsInteractable();
        if (SelectionMark.Alive()) SelectionMark!.Hidden = !IsSelectionShown;
        var target = TargetGraphic.Alive() ? TargetGraphic : GetComponent<Graphic>();
        if (target is null) return;
        target.StateTint = !IsInteractable() ? DisabledColor
            : IsPressed && IsHovered ? PressedColor
            : IsHovered || IsSelectionShown ? HighlightedColor
            : NormalColor;
    }

    protected internal override void OnDisable()
    {
        IsHovered = false;
        IsPressed = false;
    }
}

/// <summary>
/// A button: a click (press and release on it) runs <see cref="OnClick"/>, the calls set in content
/// and those added in code (<c>OnClick.AddListener</c>).
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public CanvasEvent OnClick = new();

    public void OnSubmit(BaseEventData eventData) => Press();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsInteractable()) return;
        Press();
    }

    /// <summary>Clicks the button from code (as a click on it would).</summary>
    public void Press()
    {
        if (!IsInteractable()) return;
        OnClick.Invoke(this);
    }
}

/// <summary>A check box: a click flips <see cref="IsOn"/>; <see cref="Graphic"/> (the mark) shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public bool IsOn;

    /// <summary>The mark shown while on.</summary>
    public Graphic? Graphic;

    /// <summary>Toggles of one group: turning one on turns the others off.</summary>
    public ToggleGroup? Group;

    public CanvasEvent<bool> OnValueChanged = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) Flip();
    }

    public void OnSubmit(BaseEventData eventData) => Flip();

    private void Flip()
    {
        if (!IsInteractable()) return;
        if (IsOn && Group.Alive() && !Group!.AllowSwitchOff) return;
        SetIsOn(!IsOn);
    }

    /// <summary>Sets the state and runs <see cref="OnValueChanged"/> when it changed.</summary>
    public void SetIsOn(bool value)
    {
        if (IsOn == value) return;
        IsOn = value;
        if (value && Group.Alive()) Group!.TurnOthersOff(this);
        OnValueChanged.Invoke(value, this);
    }

    public void SetIsOnWithoutNotify(bool value) => IsOn = value;

    internal override void UpdateVisuals(bool groupsAllow, bool selected)
    {
        base.UpdateVisuals(groupsAllow, selected);
        if (Graphic.Alive()) Graphic!.Hidden = !IsOn;
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    public bool AllowSwitchOff;

    internal void TurnOthersOff(Toggle on)
    {
        var world = World.Current;
        for (int i = 0; i < world.Objects.Count; i++)
        {
            var go = world.Objects[i];
            if (go.IsDestroyed) continue;
            var comps = go.Components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is Toggle t && !ReferenceEquals(t, on) && ReferenceEquals(t.Group, this) && t.IsOn) t.SetIsOn(false);
        }
    }
}
