using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>One character template of the new-character row.</summary>
public class GUICharacterPreset : Component, IPointerEnterHandler
{
    public const string NewCharacterPage = "NewCharacter";

    public RawImage? GUIImage;
    /// <summary>Shows the template's name (the field hides the object name on purpose: content sets it).</summary>
    public new Text? Name;
    public string Description = "";
    /// <summary>Index of the template.</summary>
    public int Index;

    public void OnPointerEnter(PointerEventData eventData) => Hover();

    /// <summary>Shows this template's description under the row.</summary>
    public void Hover()
    {
        var loader = FindObjectOfType<GUICharacterPresetLoader>();
        if (loader != null && loader.Description != null) loader.Description.Value = Description;
    }

    /// <summary>Entry button: on to naming a new character of this template.</summary>
    public void Select()
    {
        var menu = FindObjectOfType<MainMenuManager>();
        if (menu != null) menu.OpenPanelByName(NewCharacterPage);
        var creator = FindObjectOfType<CharacterCreatorCanvas>();
        if (creator != null) creator.SelectCreateCharacter(Index);
    }
}
