using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>One selectable character template, set up by designers.</summary>
[Serializable]
public class CharacterPreset
{
    /// <summary>The template spawned; its root carries a <see cref="CharacterSystem"/>.</summary>
    public GameObject? CharacterPrefab;
    public Texture? Icon;
    public string Name = "";
    public string Description = "";
}

/// <summary>A saved character: who plays it, its unique key and the preset it uses.</summary>
[Serializable]
public struct CharacterSaveData
{
    public string? PlayerName;
    public string? CharacterKey;
    public int CharacterIndex;

    public CharacterSaveData(string? playerName, string? characterKey, int characterIndex)
    {
        PlayerName = playerName;
        CharacterKey = characterKey;
        CharacterIndex = characterIndex;
    }
}

/// <summary>What creating a saved character gave.</summary>
[Serializable]
public struct CreateResult
{
    public bool IsSuccess;
    public string? CharacterKey;

    public CreateResult(bool isSuccess, string? characterKey)
    {
        IsSuccess = isSuccess;
        CharacterKey = characterKey;
    }
}

/// <summary>
/// The character templates to choose from and the saved character chosen in the menu; hands the
/// choice to the game manager.
/// </summary>
public class CharacterManager : Component
{
    /// <summary>Preset index used for spawning.</summary>
    public int CharacterIndex;
    public CharacterPreset[] CharacterPresets = Array.Empty<CharacterPreset>();
    /// <summary>The character being created in the menu.</summary>
    public CharacterSaveData characterCreate;
    /// <summary>The saved character picked in the menu.</summary>
    public CharacterSaveData SelectedCharacter;

    public void SetupCharacter(CharacterSaveData character)
    {
        SelectedCharacter = character;
        SetCharacter();
    }

    /// <summary>Makes the selected character the one spawned and played.</summary>
    public void SetCharacter()
    {
        CharacterIndex = SelectedCharacter.CharacterIndex;
        int count = CharacterPresets?.Length ?? 0;
        if (count == 0) return;
        CharacterIndex = MathX.Clamp(CharacterIndex, 0, count - 1);
        var game = Velmar.gameManager;
        if (game == null) return;
        game.UserName = SelectedCharacter.PlayerName ?? "";
        game.CharacterKey = SelectedCharacter.CharacterKey ?? "";
    }

    public void SelectCreateCharacter(int index)
    {
        characterCreate = new CharacterSaveData(null, null, index);
    }

    /// <summary>Stores the character being created under <paramref name="characterName"/>.</summary>
    public CreateResult SaveNewCharacter(string characterName)
    {
        var save = Velmar.playerSave;
        if (string.IsNullOrEmpty(characterName) || Velmar.gameManager == null || save == null)
            return new CreateResult(false, null);
        characterCreate.PlayerName = characterName;
        return save.CreateCharacter(characterCreate);
    }

    /// <summary>Creates a saved character and makes it the one played; false when it could not be stored.</summary>
    public bool CreateCharacter(string characterName)
    {
        var game = Velmar.gameManager;
        if (game == null || string.IsNullOrEmpty(characterName)) return false;
        var result = SaveNewCharacter(characterName);
        if (!result.IsSuccess) return false;
        game.UserName = characterName;
        game.CharacterKey = result.CharacterKey ?? "";
        return true;
    }

    public void RemoveCharacter(CharacterSaveData character)
    {
        var save = Velmar.playerSave;
        if (save != null) save.RemoveCharacter(character);
    }
}
