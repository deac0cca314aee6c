using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>One saved character in the menu's list.</summary>
public class CharacterBadge : Component
{
    public RawImage? GUIImage;
    public Text? GUIName;
    public Text? GUIType;
    public CharacterSaveData CharacterData;
    public int Index;
    public CharacterCreatorCanvas? CharacterCreatorS;

    /// <summary>Badge button: play this character.</summary>
    public void PlayThisCharacter()
    {
        if (CharacterCreatorS != null && !string.IsNullOrEmpty(CharacterData.PlayerName))
            CharacterCreatorS.SelectCharacter(CharacterData);
    }

    /// <summary>Badge delete button.</summary>
    public void Delete()
    {
        if (CharacterCreatorS != null) CharacterCreatorS.RemoveCharacter(Index);
    }
}
