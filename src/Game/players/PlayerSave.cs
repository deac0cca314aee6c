using System.Globalization;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// The installation's user id, the list of saved characters, and each character's state per
/// level under the save key user id + "_" + scene + "_" + character key + "_" + player name.
/// A character's state is written in one store batch, so a killed game leaves the previous save
/// whole. Loading reads every text before it changes the character, so a damaged save never
/// leaves a half-loaded character behind for the next save to write over.
/// </summary>
public class PlayerSave : Component
{
    // Store keys. The per-character prefixes are joined directly to the save key.
    public const string UIDKey = "UID";
    public const string PlayersKey = "PLAYERS";
    public const string CharactersKey = "CHARACTERS";
    public const string CharacterNamePrefix = "CHARACTER_";
    public const string CharacterIndexPrefix = "CharacterIndex_";
    public const string PlayerPrefix = "PLAYER_";
    public const string NamePrefix = "NAME_";
    public const string CharacterKeyPrefix = "CHARACTERKEY_";
    public const string ItemPrefix = "ITEM_";
    public const string EquipPrefix = "EQUIP_";
    public const string FPSIndexPrefix = "FPSINDEX";
    public const string PositionPrefix = "POS";
    public const string LevelNamePrefix = "LEVELNAME";
    public const string FoodPrefix = "FOOD";
    public const string WaterPrefix = "WATER";
    public const string HealthPrefix = "HEALTH";

    public List<PlayerSaveData> LoadedData = new();
    /// <summary>The character last loaded; target of the one-argument apply.</summary>
    public CharacterSystem? MainCharacter;

    // Ids this save handed out in this run: two calls in the same microsecond still differ.
    private readonly HashSet<string> issuedIds = new(StringComparer.Ordinal);
    // Characters whose saved state could not be applied: their save is kept as it is, not written over.
    private readonly HashSet<CharacterSystem> notLoaded = new();

    protected override void Start()
    {
        var game = Velmar.gameManager;
        if (game == null || game.UserID.Length > 0) return;
        Log.Info("UID is not assigned");
        game.UserID = Prefs.GetString(UIDKey, "");
        if (game.UserID.Length == 0)
        {
            game.UserID = GetUniqueID();
            Prefs.SetString(UIDKey, game.UserID);
            Log.Info("UID is generated " + game.UserID);
        }
        else
        {
            Log.Info("UID is " + game.UserID);
        }
    }

    // ---- ids ----

    private static readonly DateTime IdEpoch = new(1970, 1, 1, 8, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Seconds since the id epoch, game time in microseconds and a random number below 10^9, in
    /// upper-case hex joined by "-". The first two are kept within 31 bits (game time wraps after
    /// about 36 minutes, the clock in 2038); the random part, redrawn on a repeat, keeps ids distinct.
    /// </summary>
    public string GetUniqueID()
    {
        long seconds = (long)Math.Round((DateTime.UtcNow - IdEpoch).TotalSeconds);
        long micros = (long)(Time.GameTime * 1_000_000.0);
        string id;
        do
        {
            int random = GameRandom.Range(0, 1_000_000_000);
            id = FormatUniqueID(seconds, micros, random);
        }
        while (!issuedIds.Add(id));
        return id;
    }

    /// <summary>The id text of three numbers, the first two reduced to 31 bits.</summary>
    public static string FormatUniqueID(long seconds, long micros, int random)
        => Reduce(seconds).ToString("X", CultureInfo.InvariantCulture) + "-"
           + Reduce(micros).ToString("X", CultureInfo.InvariantCulture) + "-"
           + random.ToString("X", CultureInfo.InvariantCulture);

    private static int Reduce(long value) => (int)(value & int.MaxValue);

    // ---- players and the save key ----

    /// <summary>Adds <paramref name="uid"/> to "PLAYERS" once; false when it was there already.</summary>
    public bool PlayersRegister(string uid)
    {
        string players = Prefs.GetString(PlayersKey, "");
        foreach (var p in players.Split(','))
            if (p.Length > 0 && p == uid) return false;
        Prefs.SetString(PlayersKey, players + uid + ",");
        return true;
    }

    public static string SaveKey(string userID, string scene, string characterKey, string userName)
        => userID + "_" + scene + "_" + characterKey + "_" + userName;

    /// <summary>The save key of a character in the level loaded now.</summary>
    public static string SaveKeyOf(CharacterSystem character)
        => SaveKey(character.UserID, Scenes.ActiveSceneName, character.CharacterKey, character.UserName);

    // ---- loading ----

    /// <summary>Called right after a spawn: applies what was saved for this character in this level.</summary>
    public void InstantiateCharacter(CharacterSystem? character, string hasKey)
    {
        Log.Info("Instantiat Character save : " + hasKey);
        if (character != null) ApplyPlayerData(ReadData(hasKey), character);
    }

    public void LoadPlayer(CharacterSystem? character)
    {
        var game = Velmar.gameManager;
        if (game == null || character == null) return;
        MainCharacter = character;
        string key = SaveKey(game.UserID, Scenes.ActiveSceneName, character.CharacterKey, game.UserName);
        ApplyPlayerData(ReadData(key), character);
        RequestLoadFromServer(key);
    }

    public PlayerSaveData ReadData(string hasKey) => new()
    {
        UID = Prefs.GetString(PlayerPrefix + hasKey, ""),
        PlayerName = Prefs.GetString(NamePrefix + hasKey, ""),
        CharacterKey = Prefs.GetString(CharacterKeyPrefix + hasKey, ""),
        ItemData = Prefs.GetString(ItemPrefix + hasKey, ""),
        EquipData = Prefs.GetString(EquipPrefix + hasKey, ""),
        FPSItemIndex = Prefs.GetInt(FPSIndexPrefix + hasKey, 0),
        Position = Prefs.GetString(PositionPrefix + hasKey, ""),
        LevelName = Prefs.GetString(LevelNamePrefix + hasKey, ""),
        Food = Prefs.GetInt(FoodPrefix + hasKey, 0),
        Water = Prefs.GetInt(WaterPrefix + hasKey, 0),
        Health = Prefs.GetInt(HealthPrefix + hasKey, 0),
    };

    public void ApplyPlayerData(PlayerSaveData playersave) => ApplyPlayerData(playersave, MainCharacter);

    /// <summary>
    /// Applies a saved state to a character: starter items, then the saved inventory over them,
    /// attachments, the held slot, position, health and vitals (all three at 0 or less: full).
    /// </summary>
    public void ApplyPlayerData(PlayerSaveData playersave, CharacterSystem? character)
    {
        if (character == null || character.inventory == null) return;
        try
        {
            SaveApply.Apply(playersave, character);
            notLoaded.Remove(character);
        }
        catch (Exception ex)
        {
            // The character plays on with whatever it has, but its save is left alone until a load succeeds.
            notLoaded.Add(character);
            Log.Error("The saved state of " + SaveKeyOf(character) + " couldn't be applied (" + ex.Message + "); it is kept unchanged.");
        }
    }

    // ---- saving ----

    /// <summary>The periodic save of the local character: one store batch.</summary>
    public virtual void SavePlayer(CharacterSystem? character)
    {
        var game = Velmar.gameManager;
        if (game == null || character == null || character.inventory == null) return;
        // Everything was wiped during this game: nothing is written back until the next one.
        if (SaveHold.Held) return;
        // A dead character's save was reset at its death; a failed load's save is kept.
        if (!character.isAlive || character.HP <= 0 || notLoaded.Contains(character)) return;
        var record = CollectData(character, game);
        Prefs.Batch(() =>
        {
            PlayersRegister(game.UserID);
            WriteData(record);
        });
    }

    /// <summary>The state of <paramref name="character"/> as the periodic save stores it.</summary>
    public static PlayerSaveData CollectData(CharacterSystem character, GameManager game)
    {
        var living = character.GetComponent<CharacterLiving>();
        return new PlayerSaveData
        {
            UID = game.UserID,
            ItemData = character.inventory != null ? SaveApply.InventoryText(character.inventory) : "",
            EquipData = character.inventory != null ? SaveApply.AttachmentText(character.inventory) : "",
            FPSItemIndex = character.inventory != null ? SaveApply.HeldSlotIndex(character.inventory) : 0,
            PlayerName = game.UserName,
            CharacterKey = character.CharacterKey,
            // Seated in a vehicle, the place beside it: the vehicle itself is not saved.
            Position = SaveTexts.PositionText(character.GetComponent<CharacterDriver>() is { } driver ? driver.StandingPosition() : character.Transform.Position),
            LevelName = Scenes.ActiveSceneName,
            Food = living != null ? living.Hungry : 0,
            Water = living != null ? living.Water : 0,
            Health = character.HP,
        };
    }

    /// <summary>Writes a record's eleven entries under its save key in the level loaded now, as one batch.</summary>
    public void WriteData(PlayerSaveData playersave)
    {
        string s = SaveKey(playersave.UID ?? "", Scenes.ActiveSceneName, playersave.CharacterKey ?? "", playersave.PlayerName ?? "");
        Prefs.Batch(() =>
        {
            Prefs.SetString(PlayerPrefix + s, playersave.UID ?? "");
            Prefs.SetString(NamePrefix + s, playersave.PlayerName ?? "");
            Prefs.SetString(CharacterKeyPrefix + s, playersave.CharacterKey ?? "");
            Prefs.SetString(ItemPrefix + s, playersave.ItemData ?? "");
            Prefs.SetString(EquipPrefix + s, playersave.EquipData ?? "");
            Prefs.SetInt(FPSIndexPrefix + s, playersave.FPSItemIndex);
            Prefs.SetString(PositionPrefix + s, playersave.Position ?? "");
            Prefs.SetString(LevelNamePrefix + s, playersave.LevelName ?? "");
            Prefs.SetInt(FoodPrefix + s, playersave.Food);
            Prefs.SetInt(WaterPrefix + s, playersave.Water);
            Prefs.SetInt(HealthPrefix + s, playersave.Health);
        });
    }

    /// <summary>
    /// Forgets where a caught character stood, so its next spawn is at a spawn area, away from
    /// whoever caught it; its items and vitals stay saved.
    /// </summary>
    public void ClearSavedPosition(string hasKey)
    {
        if (Prefs.HasKey(PositionPrefix + hasKey)) Prefs.SetString(PositionPrefix + hasKey, "");
    }

    // ---- transfer text ----

    public string PlayerSaveDataText(PlayerSaveData playersave) => SaveTexts.TransferText(playersave);

    /// <summary>The record of a transfer text; null when it has fewer than eleven fields.</summary>
    public PlayerSaveData? GetSaveDataFromText(string dataText)
        => SaveTexts.TryParseTransfer(dataText, out var data) ? data : null;

    public void SaveToServer(string dataText)
    {
        if (GetSaveDataFromText(dataText) is { } data) WriteData(data);
    }

    public void ReceiveFromServer(string datatext)
    {
        if (GetSaveDataFromText(datatext) is { } data) ApplyPlayerData(data, MainCharacter);
    }

    /// <summary>Applies a state sent as transfer text to <paramref name="character"/>; a rejected text changes nothing.</summary>
    public void ReceiveDataAndApply(string datatext, CharacterSystem? character)
    {
        if (GetSaveDataFromText(datatext) is { } data) ApplyPlayerData(data, character);
    }

    /// <summary>Applies the stored state to <see cref="MainCharacter"/> by way of its transfer text.</summary>
    public void RequestLoadFromServer(string hasKey)
    {
        var data = ReadData(hasKey);
        string text = PlayerSaveDataText(data);
        // A "^" inside a name or key would shift every later field: apply the record itself then.
        if (GetSaveDataFromText(text) is { } back && back.Equals(data)) ReceiveFromServer(text);
        else ApplyPlayerData(data, MainCharacter);
    }

    // ---- reset and the character list ----

    public void DeleteSave()
    {
        var game = Velmar.gameManager;
        if (game != null) DeleteSave(game.UserID, game.CharacterKey, game.UserName);
    }

    /// <summary>Resets a character's state in the current level (death is permanent): one batch.</summary>
    public void DeleteSave(string userID, string characterKey, string userName)
    {
        if (string.IsNullOrEmpty(userID)) return;
        Prefs.Batch(() =>
        {
            PlayersRegister(userID);
            WriteData(PlayerSaveData.Empty with { UID = userID, PlayerName = userName ?? "", CharacterKey = characterKey ?? "" });
        });
    }

    /// <summary>Stores a new saved character; false when its key is taken.</summary>
    public bool SaveCharacter(CharacterSaveData character)
    {
        string key = character.CharacterKey ?? "";
        if (Prefs.HasKey(CharacterNamePrefix + key)) return false;
        Prefs.Batch(() =>
        {
            Prefs.SetString(CharacterNamePrefix + key, character.PlayerName ?? "");
            Prefs.SetInt(CharacterIndexPrefix + key, character.CharacterIndex);
        });
        return true;
    }

    public CreateResult CreateCharacter(CharacterSaveData character)
    {
        string list = Prefs.GetString(CharactersKey, "");
        character.CharacterKey = GetUniqueID();
        bool saved = false;
        Prefs.Batch(() =>
        {
            saved = SaveCharacter(character);
            if (saved) Prefs.SetString(CharactersKey, list + "," + character.CharacterKey);
        });
        return new CreateResult(saved, character.CharacterKey);
    }

    public CharacterSaveData LoadCharacter(string key)
    {
        if (!Prefs.HasKey(CharacterNamePrefix + key)) return new CharacterSaveData(null, null, 0);
        return new CharacterSaveData(Prefs.GetString(CharacterNamePrefix + key, ""), key, Prefs.GetInt(CharacterIndexPrefix + key, 0));
    }

    /// <summary>Every saved character with a name, in the order they were created.</summary>
    public CharacterSaveData[] LoadAllCharacters()
    {
        var result = new List<CharacterSaveData>();
        foreach (var key in Prefs.GetString(CharactersKey, "").Split(','))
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
        foreach (var k in Prefs.GetString(CharactersKey, "").Split(','))
            if (k.Length > 0 && k != key) list += "," + k;
        var game = Velmar.gameManager;
        Prefs.Batch(() =>
        {
            Prefs.SetString(CharactersKey, list);
            Prefs.DeleteKey(CharacterNamePrefix + key);
            Prefs.DeleteKey(CharacterIndexPrefix + key);
            if (game != null) DeleteSave(game.UserID, key, character.PlayerName ?? "");
        });
    }
}
