using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>One entry of the room list.</summary>
public class GUIGameRoom : Component
{
    public Text? RoomName;

    /// <summary>Entry button: on to the character page.</summary>
    public void JoinRoom()
    {
        var menu = FindObjectOfType<PanelsManager>();
        if (menu != null) menu.OpenPanelByName(MainMenuManager.LoadCharacterPage);
    }
}
