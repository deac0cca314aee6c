using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>One level of the menu's list: its icon, name and details; choosing it picks the level.</summary>
public class GUILevelPresetSelector : Component
{
    public LevelPreset? Level;
    public RawImage? Icon;
    public new Text? Name;
    public Text? Detail;

    protected override void Start()
    {
        if (Level == null) return;
        if (Icon != null && Level.Icon != null) Icon.Texture = Level.Icon;
        if (Name != null) Name.Value = Level.LevelName;
        if (Detail != null) Detail.Value = Level.Detail;
    }

    /// <summary>Entry button: this level is the one to play; back to the page before the list.</summary>
    public void Select()
    {
        var menu = FindObjectOfType<MainMenuManager>();
        if (menu == null || Level == null) return;
        menu.LevelSelected(Level.SceneName);
        menu.OpenPreviousPanel();
    }
}
