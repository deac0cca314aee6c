using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>The row of character templates a new character can be made from, centred when it fits.</summary>
public class GUICharacterPresetLoader : Component
{
    /// <summary>Entry template; carries a <see cref="GUICharacterPreset"/>.</summary>
    public RectTransform? CharacterPresetPrefab;
    public RectTransform? Canvas;
    /// <summary>The visible area the row is centred in.</summary>
    public RectTransform? View;
    /// <summary>Shows the description of the entry under the pointer.</summary>
    public Text? Description;
    public CharacterPreset[] CharacterPresets = Array.Empty<CharacterPreset>();

    protected override void Start() => Draw();

    public void Draw()
    {
        if (Canvas == null || CharacterPresetPrefab == null || View == null || CharacterPresets == null) return;
        ListLayout.Clear(Canvas);
        float w = ListLayout.WidthOf(CharacterPresetPrefab);
        int n = CharacterPresets.Length;
        float margin = ListLayout.HorizontalMargin(w, n, ListLayout.WidthOf(View));
        for (int i = 0; i < n; i++)
        {
            var entry = ListLayout.Place<GUICharacterPreset>(CharacterPresetPrefab, Canvas, ListLayout.HorizontalPosition(w, margin, i));
            if (entry == null) continue;
            var preset = CharacterPresets[i];
            if (entry.GUIImage != null) entry.GUIImage.Texture = preset?.Icon;
            if (entry.Name != null) entry.Name.Value = preset?.Name ?? "";
            entry.Description = preset?.Description ?? "";
            entry.Index = i;
        }
        ListLayout.SetWidth(Canvas, 2f * margin + (w + ListLayout.Gap) * n);
    }
}
