using System.Numerics;

namespace Rivoreva.Engine;

/// <summary>One choice of a <see cref="Dropdown"/>.</summary>
[Serializable]
public class DropdownOption
{
    public string Text = "";
    public Texture? Image;

    public DropdownOption() { }

    public DropdownOption(string text) => Text = text;
}

/// <summary>
/// A drop-down list: the chosen option shows in <see cref="CaptionText"/>; a click opens the list
/// of <see cref="Options"/> below the control (above it when there is no room), a click on an
/// option chooses it (<see cref="OnValueChanged"/> with its index) and closes the list, a click
/// anywhere else closes it. With the keys: Enter or Space opens it at the chosen option, the arrows
/// move through the options, Enter or Space chooses, Escape closes. The open list is drawn over
/// its whole canvas.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler
{
    public List<DropdownOption> Options = new();
    public int Value;
    public Text? CaptionText;
    public Image? CaptionImage;
    public CanvasEvent<int> OnValueChanged = new();

    /// <summary>Height of one option in the open list, canvas units.</summary>
    public float ItemHeight = 32f;
    public int FontSize = 18;
    public Color ListColor = new(0.08f, 0.09f, 0.11f, 0.97f);
    public Color ItemColor = new(0.14f, 0.15f, 0.18f, 1f);
    public Color HighlightColor = new(0.3f, 0.34f, 0.42f, 1f);
    public Color ItemTextColor = new(0.9f, 0.9f, 0.9f, 1f);

    private readonly GuiStyle itemStyle = new() { Alignment = TextAnchor.MiddleLeft, Background = Color.Clear, Padding = new RectOffset(10, 6, 0, 0) };

    /// <summary>The list is open.</summary>
    public bool IsExpanded { get; private set; }

    /// <summary>The option under the pointer in the open list, -1 for none.</summary>
    internal int HoverIndex = -1;

    /// <summary>Where the open list was last drawn (screen pixels, top-left origin), and its canvas's scale.</summary>
    internal Rect ListRect;
    internal float ListScale = 1f;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    public void OnSubmit(BaseEventData eventData)
    {
        Show();
        if (IsExpanded) HoverIndex = Math.Clamp(Value, 0, Options.Count - 1);
    }

    public void Show()
    {
        if (!IsInteractable() || Options.Count == 0) return;
        IsExpanded = true;
        HoverIndex = -1;
        EventSystem.Current.SetExpanded(this);
    }

    public void Hide()
    {
        IsExpanded = false;
        HoverIndex = -1;
        EventSystem.CurrentOrNull?.ClearExpanded(this);
    }

    /// <summary>Chooses an option and runs <see cref="OnValueChanged"/> when it changed.</summary>
    public void SetValue(int index)
    {
        index = Options.Count == 0 ? 0 : Math.Clamp(index, 0, Options.Count - 1);
        if (index == Value) return;
        Value = index;
        OnValueChanged.Invoke(index, this);
    }

    public void SetValueWithoutNotify(int index) => Value = Options.Count == 0 ? 0 : Math.Clamp(index, 0, Options.Count - 1);

    public void ClearOptions()
    {
        Options.Clear();
        Value = 0;
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) Options.Add(new DropdownOption(t));
    }

    public void RefreshShownValue() { }

    /// <summary>The option index at a screen point (top-left origin) in the open list, or -1.</summary>
    internal int OptionAt(Vector2 point)
    {
        if (!IsExpanded || !ListRect.Contains(point)) return -1;
        float h = ItemHeight * ListScale;
        if (h <= 0) return -1;
        int i = (int)((point.Y - ListRect.Y) / h);
        return i >= 0 && i < Options.Count ? i : -1;
    }

    /// <summary>Places and draws the open list below (or above) the control's rectangle.</summary>
    internal void DrawList(in CanvasDrawContext ctx, Rect control)
    {
        float s = ctx.Scale;
        float h = ItemHeight * s;
        float total = h * Options.Count;
        float y = control.YMax;
        if (y + total > ctx.ScreenHeight && control.Y - total >= 0) y = control.Y - total;
        ListRect = new Rect(control.X, y, control.Width, total);
        ListScale = s;
        ctx.Rect(ListRect, ListColor);
        itemStyle.FontSize = Math.Max(1, (int)MathF.Round(FontSize * s));
        itemStyle.TextColor = Color.White;
        itemStyle.Padding.Left = (int)MathF.Round(10 * s);
        for (int i = 0; i < Options.Count; i++)
        {
            var row = new Rect(ListRect.X + 2, y + i * h + 1, ListRect.Width - 4, h - 2);
            ctx.Rect(row, i == HoverIndex ? HighlightColor : i == Value ? ItemColor * new Color(1.25f, 1.25f, 1.25f, 1f) : ItemColor);
            var opt = Options[i];
            if (opt is null) continue;
            ctx.Text(row, opt.Text ?? "", itemStyle, ItemTextColor);
        }
    }

    internal override void UpdateVisuals(bool groupsAllow, bool selected)
    {
        base.UpdateVisuals(groupsAllow, selected);
        if (Options.Count > 0 && (Value < 0 || Value >= Options.Count)) Value = Math.Clamp(Value, 0, Options.Count - 1);
        var opt = Options.Count > 0 ? Options[Value] : null;
        if (CaptionText.Alive())
        {
            var t = opt?.Text ?? "";
            if (!ReferenceEquals(CaptionText!.Value, t)) CaptionText.Value = t;
        }
        if (CaptionImage.Alive() && opt?.Image is { } img && !ReferenceEquals(CaptionImage!.Sprite, img)) CaptionImage.Sprite = img;
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (IsExpanded) Hide();
    }
}
