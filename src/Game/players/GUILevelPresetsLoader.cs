using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>The menu's list of levels: one entry per level preset, top down.</summary>
public class GUILevelPresetsLoader : Component
{
    /// <summary>Entry template; carries a <see cref="GUILevelPresetSelector"/>.</summary>
    public RectTransform? LevelPrefab;
    /// <summary>The container the entries go in.</summary>
    public RectTransform? Canvas;
    public LevelPreset[] LevelPresets = Array.Empty<LevelPreset>();

    protected override void Start() => DrawGameLobby();

    public void DrawGameLobby()
    {
        if (Canvas == null || LevelPrefab == null || LevelPresets == null) return;
        ClearCanvas();
        float h = ListLayout.HeightOf(LevelPrefab);
        for (int i = 0; i < LevelPresets.Length; i++)
        {
            var entry = ListLayout.Place<GUILevelPresetSelector>(LevelPrefab, Canvas, ListLayout.VerticalPosition(h, i));
            if (entry != null) entry.Level = LevelPresets[i];
        }
        ListLayout.SetHeight(Canvas, (h + ListLayout.Gap) * LevelPresets.Length);
    }

    public void ClearCanvas()
    {
        if (Canvas != null) ListLayout.Clear(Canvas);
    }
}
