using System.Globalization;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>One saved state of one character in one level.</summary>
[Serializable]
public struct PlayerSaveData
{
    public string UID;
    public string ItemData;
    public string EquipData;
    public int FPSItemIndex;
    public string PlayerName;
    public string CharacterKey;
    public string Position;
    public string LevelName;
    public int Food;
    public int Water;
    public int Health;
}

/// <summary>
/// The installation's user id, the list of saved characters, and each character's state per
/// level under the save key user id + "_" + scene + "_" + character key + "_" + player name.
/// </summary>
public class PlayerSave : Component
{
    public List<PlayerSaveData> LoadedData = new();
    /// <summary>The character last loaded; target of the one-argument apply.</summary>
    public CharacterSystem? MainCharacter;

    protected override void Start()
    {
        var game = Velmar.gameManager;
        if (game == null || game.UserID.Length > 0) return;
        Log.Info("UID is not assigned");
        game.UserID = Prefs.GetString("UID", "");
        if (game.UserID.Length == 0)
        {
            game.UserID = GetUniqueID();
            Prefs.SetString("UID", game.UserID);
            Log.Info("UID is generated " + game.UserID);
        }
        else
        {
            Log.Info("UID is " + game.UserID);
        }
    }

    private static readonly DateTime IdEpoch = new(1970, 1, 1, 8, 0, 0, DateTimeKind.Utc);

    /// <summary>Seconds since the id epoch, game time in microseconds and a random part, in upper-case hex.</summary>
    public string GetUniqueID()
    {
        long seconds = (long)Math.Round((DateTime.UtcNow - IdEpoch).TotalSeconds);
        // A long holds game time in microseconds for millennia, so no reduction is needed.
        long micros = (long)(Time.GameTime * 1_000_000.0);
        int random = GameRandom.Range(0, 1_000_000_000);
        return seconds.ToString("X", CultureInfo.InvariantCulture) + "-" + micros.ToString("X", CultureInfo.InvariantCulture)
            + "-" + random.ToString("X", CultureInfo.InvariantCulture);
    }

    /// <summary>Adds <paramref name="uid"/> to "PLAYERS" once; false when it was there already.</summary>
    public bool PlayersRegister(string uid)
    {
        string players = Prefs.GetString("PLAYERS", "");
        foreach (var p in players.Split(','))
            if (p.Length > 0 && p == uid) return false;
        Prefs.SetString("PLAYERS", players + uid + ",");
        return true;
    }

    public static string SaveKey(string userID, string scene, string characterKey, string userName)
        => userID + "_" + scene + "_" + characterKey + "_" + userName;

    /// <summary>Called right after a spawn: applies what was saved for this character in this level.</summary>
    public void InstantiateCharacter(CharacterSystem? character, string hasKey)
    {
        Log.Info("Instantiat Character save : " + hasKey);
        if (character != null) ApplyPlayerData(ReadData(hasKey), character);
    }

    /// <summary>The periodic save of the local character.</summary>
    public virtual void SavePlayer(CharacterSystem? character)
    {
        var game = Velmar.gameManager;
        if (game == null || character == null || character.inventory == null) return;
        // Pending: the inventory, attachment and vitals texts come with the inventory and vitals.
    }

    /// <summary>Applies a saved state to a character.</summary>
    public void ApplyPlayerData(PlayerSaveData playersave, CharacterSystem? character)
    {
        if (character == null || character.inventory == null) return;
        // Pending: applying items, equipment, position and vitals comes with the inventory and vitals.
    }

    public void ApplyPlayerData(PlayerSaveData playersave) => ApplyPlayerData(playersave, MainCharacter);

    public void WriteData(PlayerSaveData playersave)
    {
        string s = SaveKey(playersave.UID, Scenes.ActiveSceneName, playersave.CharacterKey, playersave.PlayerName);
        Prefs.SetString("PLAYER_" + s, playersave.UID ?? "");
        Prefs.SetString("NAME_" + s, playersave.PlayerName ?? "");
        Prefs.SetString("CHARACTERKEY_" + s, playersave.CharacterKey ?? "");
        Prefs.SetString("ITEM_" + s, playersave.ItemData ?? "");
        Prefs.SetString("EQUIP_" + s, playersave.EquipData ?? "");
        Prefs.SetInt("FPSINDEX" + s, playersave.FPSItemIndex);
        Prefs.SetString("POS" + s, playersave.Position ?? "");
        Prefs.SetString("LEVELNAME" + s, playersave.LevelName ?? "");
        Prefs.SetInt("FOOD" + s, playersave.Food);
        Prefs.SetInt("WATER" + s, playersave.Water);
        Prefs.SetInt("HEALTH" + s, playersave.Health);
    }

    public PlayerSaveData ReadData(string hasKey) => new()
    {
        UID = Prefs.GetString("PLAYER_" + hasKey, ""),
        PlayerName = Prefs.GetString("NAME_" + hasKey, ""),
        CharacterKey = Prefs.GetString("CHARACTERKEY_" + hasKey, ""),
        ItemData = Prefs.GetString("ITEM_" + hasKey, ""),
        EquipData = Prefs.GetString("EQUIP_" + hasKey, ""),
        FPSItemIndex = Prefs.GetInt("FPSINDEX" + hasKey, 0),
        Position = Prefs.GetString("POS" + hasKey, ""),
        LevelName = Prefs.GetString("LEVELNAME" + hasKey, ""),
        Food = Prefs.GetInt("FOOD" + hasKey, 0),
        Water = Prefs.GetInt("WATER" + hasKey, 0),
        Health = Prefs.GetInt("HEALTH" + hasKey, 0),
    };

    /// <summary>Applies a state sent as transfer text to <paramref name="character"/>.</summary>
    public void ReceiveDataAndApply(string datatext, CharacterSystem? character)
    {
        // Pending: the transfer text reader comes with the rest of the saved state.
    }

    public void DeleteSave()
    {
        var game = Velmar.gameManager;
        if (game != null) DeleteSave(game.UserID, game.CharacterKey, game.UserName);
    }

    /// <summary>Resets a character's state in the current level (death is permanent).</summary>
    public void DeleteSave(string userID, string characterKey, string userName)
    {
        if (string.IsNullOrEmpty(userID)) return;
        PlayersRegister(userID);
        WriteData(new PlayerSaveData
        {
            UID = userID, ItemData = "", EquipData = "", FPSItemIndex = 0, PlayerName = userName ?? "",
            CharacterKey = characterKey ?? "", Position = "", LevelName = "", Food = 0, Water = 0, Health = 0,
        });
    }

    /// <summary>Stores a new saved character; false when its key is taken.</summary>
    public bool SaveCharacter(CharacterSaveData character)
    {
        string key = character.CharacterKey ?? "";
        if (Prefs.HasKey("CHARACTER_" + key)) return false;
        Prefs.SetString("CHARACTER_" + key, character.PlayerName ?? "");
        Prefs.SetInt("CharacterIndex_" + key, character.CharacterIndex);
        return true;
    }

    public CreateResult CreateCharacter(CharacterSaveData character)
    {
        string list = Prefs.GetString("CHARACTERS", "");
        character.CharacterKey = GetUniqueID();
        if (!SaveCharacter(character)) return new CreateResult(false, character.CharacterKey);
        Prefs.SetString("CHARACTERS", list + "," + character.CharacterKey);
        return new CreateResult(true, character.CharacterKey);
    }

    public CharacterSaveData LoadCharacter(string key)
    {
        if (!Prefs.HasKey("CHARACTER_" + key)) return new CharacterSaveData(null, null, 0);
        return new CharacterSaveData(Prefs.GetString("CHARACTER_" + key, ""), key, Prefs.GetInt("CharacterIndex_" + key, 0));
    }

    /// <summary>Every saved character with a name, in the order they were created.</summary>
    public CharacterSaveData[] LoadAllCharacters()
    {
        var result = new List<CharacterSaveData>();
        foreach (var key in Prefs.GetString("CHARACTERS", "").Split(','))
        {
            if (key.Length == 0) continue;
            var c = LoadCharacter(key);
            if (!string.IsNullOrEmpty(c.PlayerName)) result.Add(c);
        }
        return result.ToArray();
    }

    public void RemoveCharacter(CharacterSaveData character)
    {
        string key = character.CharacterKey ?? "";
        string list = "";
        foreach (var k in Prefs.GetString("CHARACTERS", "").Split(','))
            if (k.Length > 0 && k != key) list += "," + k;
        Prefs.SetString("CHARACTERS", list);
        Prefs.DeleteKey("CHARACTER_" + key);
        Prefs.DeleteKey("CharacterIndex_" + key);
        var game = Velmar.gameManager;
        if (game != null) DeleteSave(game.UserID, key, character.PlayerName ?? "");
    }
}
