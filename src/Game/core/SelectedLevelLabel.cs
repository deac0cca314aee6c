/*
 * Polls the main menu's chosen scene each frame and rewrites the label only when that scene
 * changes, using the menu and preset list that Start looked up.
 */
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>Shows the display name of the level the menu will start (its scene name when no preset names it).</summary>
public class SelectedLevelLabel : Component
{
    public Text? Label;
    public string Prefix = "";

    private MainMenuManager? menu;
    private GUILevelPresetsLoader? levels;
    /// <summary>
    /// Holds the scene name, not the display name; it starts as null so the first chosen scene is
    /// written.
    /// </summary>
    private string? shownFor;

    protected override void Start()
    {
        menu = FindObjectOfType<MainMenuManager>(true);
        levels = FindObjectOfType<GUILevelPresetsLoader>(true);
    }

    protected override void Update()
    {
        if (Label == null || menu == null || menu.SceneStart == shownFor) return;
        shownFor = menu.SceneStart;
        Label.Value = Prefix + NameOf(shownFor);
    }

    private string NameOf(string scene)
    {
        if (levels != null && levels.LevelPresets != null)
        {
            // The first matching preset wins when several share a scene.
            foreach (var preset in levels.LevelPresets)
                if (preset != null && preset.SceneName == scene) return preset.LevelName;
        }
        return scene;
    }
}
