namespace Rivoreva.Engine;

/// <summary>
/// A line of editable text. A press on it gives it the keyboard (it becomes the event system's
/// selected object); typed characters are added, backspace removes the last one, Enter ends the
/// edit (<see cref="OnEndEdit"/>), and a press elsewhere takes the keyboard away. The text shows in
/// <see cref="TextComponent"/>; <see cref="Placeholder"/> shows while the text is empty and the
/// field is not being typed in.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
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

    /// <summary>The field has the keyboard.</summary>
    public bool IsFocused => EventSystem.CurrentOrNull?.SelectedGameObject == GameObject && IsInteractable();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left && IsInteractable()) ActivateInputField();
    }

    /// <summary>Gives the field the keyboard.</summary>
    public void ActivateInputField() => EventSystem.Current.SetSelectedGameObject(GameObject);

    public void DeactivateInputField()
    {
        var es = EventSystem.CurrentOrNull;
        if (es is not null && es.SelectedGameObject == GameObject) es.SetSelectedGameObject(null);
    }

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

    /// <summary>The frame's typing, while focused (the event system calls it).</summary>
    internal void ProcessTyping(string typed)
    {
        if (string.IsNullOrEmpty(typed)) return;
        int enter = typed.IndexOf('\n');
        var part = enter < 0 ? typed : typed[..enter];
        var edited = Gui.ApplyTyping(Text ?? "", part, CharacterLimit > 0 ? CharacterLimit : -1);
        if (!ReferenceEquals(edited, Text)) SetText(edited);
        if (enter >= 0) EndEdit();
    }

    /// <summary>Gives the keyboard back; losing it ends the edit (<see cref="OnEndEdit"/>).</summary>
    internal void EndEdit() => DeactivateInputField();

    internal override void UpdateVisuals(bool groupsAllow)
    {
        base.UpdateVisuals(groupsAllow);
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
