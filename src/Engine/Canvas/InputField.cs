namespace Rivoreva.Engine;

/// <summary>
/// A line of editable text. A click on it, or Enter or Space while it is selected, starts an edit:
/// it becomes the event system's selection and takes every key. Typed characters are added,
/// backspace removes the last one, Enter ends the edit (<see cref="OnEndEdit"/>), Escape cancels it
/// (the text goes back to what it was, then the edit ends), and a press elsewhere ends it too. The
/// text shows in <see cref="TextComponent"/>; <see cref="Placeholder"/> shows while the text is
/// empty and the field is not being typed in.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, ISubmitHandler, IDeselectHandler
{
    public string Text = "";

    /// <summary>At most this many characters; 0 for no limit.</summary>
    public int CharacterLimit;

    public Text? TextComponent;
    public Graphic? Placeholder;
    public CanvasEvent<string> OnValueChanged = new();
    public CanvasEvent<string> OnEndEdit = new();

    // The shown text with and without the caret, made when the text changes (not every frame).
    private string? shownFor;
    private string shownCaret = "|";
    private string textBeforeEdit = "";

    /// <summary>An edit is under way (the field takes the keys while it is also the selection).</summary>
    internal bool Editing { get; private set; }

    /// <summary>The field is being typed in.</summary>
    public bool IsFocused => Editing && IsInteractable() && EventSystem.CurrentOrNull?.SelectedGameObject == GameObject;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left && IsInteractable()) ActivateInputField();
    }

    public void OnSubmit(BaseEventData eventData)
    {
        if (IsInteractable()) ActivateInputField();
    }

    /// <summary>Selects the field and starts an edit.</summary>
    public void ActivateInputField()
    {
        EventSystem.Current.SetSelectedGameObject(GameObject);
        if (Editing) return;
        Editing = true;
        textBeforeEdit = Text ?? "";
    }

    /// <summary>Ends the edit (<see cref="OnEndEdit"/>); the field stays selected.</summary>
    public void DeactivateInputField() => EndEdit();

    public void OnDeselect(BaseEventData eventData) => EndEdit();

    /// <summary>Sets the text and runs <see cref="OnValueChanged"/> when it changed.</summary>
    public void SetText(string value)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == Text) return;
        Text = value;
        OnValueChanged.Invoke(value, this);
    }

    public void SetTextWithoutNotify(string value) => Text = value ?? "";

    /// <summary>The frame's typing during an edit (the event system calls it); true when a typed Enter ended the edit.</summary>
    internal bool ProcessTyping(string typed)
    {
        if (string.IsNullOrEmpty(typed)) return false;
        int enter = typed.IndexOf('\n');
        var part = enter < 0 ? typed : typed[..enter];
        var edited = Gui.ApplyTyping(Text ?? "", part, CharacterLimit > 0 ? CharacterLimit : -1);
        if (!ReferenceEquals(edited, Text)) SetText(edited);
        if (enter < 0) return false;
        EndEdit();
        return true;
    }

    internal void EndEdit()
    {
        if (!Editing) return;
        Editing = false;
        OnEndEdit.Invoke(Text ?? "", this);
    }

    /// <summary>Escape: the text as it was when the edit began, then the edit ends.</summary>
    internal void CancelEdit()
    {
        if (!Editing) return;
        SetText(textBeforeEdit);
        EndEdit();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // Switched off with its page: the edit is over, with no one left to tell.
        Editing = false;
    }

    internal override void UpdateVisuals(bool groupsAllow, bool selected)
    {
        base.UpdateVisuals(groupsAllow, selected);
        bool focused = IsFocused;
        var text = Text ?? "";
        if (!ReferenceEquals(shownFor, text))
        {
            shownFor = text;
            shownCaret = text + "|";
        }
        if (TextComponent.Alive())
        {
            // Blinks on the run's own clock, so a run with a fixed frame time looks the same each time.
            bool caret = focused && ((int)(Time.UnscaledTime * 2f) & 1) == 0;
            TextComponent!.Value = caret ? shownCaret : text;
            TextComponent.RichText = false;
        }
        if (Placeholder.Alive()) Placeholder!.Hidden = focused || text.Length > 0;
    }
}
