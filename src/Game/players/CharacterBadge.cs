using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>One saved character in the menu's list.</summary>
public class CharacterBadge : Component
{
    public const string ConfirmText = "Sure?";
    /// <summary>How long a first press on delete waits for the second.</summary>
    public const float ConfirmSeconds = 3f;

    public RawImage? GUIImage;
    public Text? GUIName;
    public Text? GUIType;
    public CharacterSaveData CharacterData;
    public int Index;
    public CharacterCreatorCanvas? CharacterCreatorS;
    /// <summary>The delete button's caption, which asks for the second press.</summary>
    public Text? DeleteLabel;

    private float armedUntil = -1f;
    private string deleteText = "";

    /// <summary>Badge button: play this character.</summary>
    public void PlayThisCharacter()
    {
        if (CharacterCreatorS != null && !string.IsNullOrEmpty(CharacterData.PlayerName))
            CharacterCreatorS.SelectCharacter(CharacterData);
    }

    /// <summary>
    /// Badge delete button. A character and all its saves go for good, so the first press only
    /// asks ("Sure?") and a second one within a few seconds deletes.
    /// </summary>
    public void Delete()
    {
        if (CharacterCreatorS == null) return;
        if (Time.GameTime > armedUntil)
        {
            armedUntil = Time.GameTime + ConfirmSeconds;
            if (DeleteLabel != null)
            {
                deleteText = DeleteLabel.Value;
                DeleteLabel.Value = ConfirmText;
            }
            return;
        }
        armedUntil = -1f;
        CharacterCreatorS.RemoveCharacter(Index);
    }

    protected override void Update()
    {
        if (armedUntil < 0f || Time.GameTime <= armedUntil) return;
        armedUntil = -1f;
        if (DeleteLabel != null) DeleteLabel.Value = deleteText;
    }
}
