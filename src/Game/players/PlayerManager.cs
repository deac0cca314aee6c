using System.Globalization;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// Puts the local player's character into a level and keeps track of it: spawns the chosen
/// template at a spawn area, finds the local character, saves it periodically and spawns a new
/// one at the next interface draw whenever there is none.
/// </summary>
public class PlayerManager : Component
{
    /// <summary>Applied while this component draws.</summary>
    public GuiSkin? skin;
    public CharacterSystem? playingCharacter;
    /// <summary>Seconds between automatic saves.</summary>
    public float SaveInterval = 5f;
    public bool SavePlayer = true;
    /// <summary>No spawn when a played level finishes loading (modes spawn on their own).</summary>
    public bool ManualSpawn;
    /// <summary>No respawn when the character is missing.</summary>
    public bool DisabledSpawn;
    /// <summary>Game time of the last save check.</summary>
    public float timeTemp;
    /// <summary><see cref="SavePlayer"/> as designed, restored at each new game.</summary>
    public bool savePlayerTemp;
    /// <summary>Switched off and on again around a respawn.</summary>
    public GameObject? BlackIns;
    /// <summary>How the last local character was lost in its level; the spawn curtain reads and clears it.</summary>
    [NonSerialized] public CharacterLoss LastLoss;

    // The local character as last seen, held as a plain reference: once destroyed it reads as
    // absent, but its fields still tell a death from a catch.
    private CharacterSystem? tracked;
    private string trackedScene = "";

    protected override void Start()
    {
        savePlayerTemp = SavePlayer;
        var styles = Velmar.styleManager;
        if (skin == null && styles != null) skin = styles.GetSkin(0);
    }

    /// <summary>Undoes what a mode changed, at each new game.</summary>
    public void Reset()
    {
        ManualSpawn = false;
        DisabledSpawn = false;
        SavePlayer = savePlayerTemp;
        SaveHold.Release();
    }

    protected override void Update()
    {
        var game = Velmar.gameManager;
        if (game != null && game.IsPlaying) OnPlaying();
    }

    public void OnPlaying()
    {
        NoticeLostCharacter();
        if (playingCharacter == null)
        {
            findPlayerCharacter();
            Track();
            return;
        }
        Track();
        var save = Velmar.playerSave;
        if (save == null) return;
        if (Time.GameTime >= timeTemp + SaveInterval)
        {
            timeTemp = Time.GameTime;
            if (SavePlayer) save.SavePlayer(playingCharacter);
        }
    }

    private void Track()
    {
        if (playingCharacter == null) return;
        tracked = playingCharacter;
        trackedScene = Scenes.ActiveSceneName;
    }

    /// <summary>
    /// A local character that vanished alive in the level it was playing was caught: it starts
    /// again at a spawn area, not where it was last saved next to whoever caught it. Its items
    /// and vitals stay saved. A death has reset its save already; leaving the level is no catch.
    /// </summary>
    private void NoticeLostCharacter()
    {
        if (tracked is null || tracked != null) return;
        // Destroyed, so it compares equal to null, but the object itself is still there to read.
        CharacterSystem lost = tracked!;
        tracked = null;
        if (lost.isQuitting || Scenes.IsLoading || Scenes.ActiveSceneName != trackedScene) return;
        if (!lost.isAlive || lost.HP <= 0)
        {
            LastLoss = CharacterLoss.Died;
            return;
        }
        LastLoss = CharacterLoss.Caught;
        var save = Velmar.playerSave;
        if (save != null) save.ClearSavedPosition(PlayerSave.SaveKey(lost.UserID, trackedScene, lost.CharacterKey, lost.UserName));
    }

    /// <summary>The first character in the scene that belongs to the local player.</summary>
    public void findPlayerCharacter()
    {
        foreach (var character in FindObjectsOfType<CharacterSystem>())
        {
            if (character.IsMine)
            {
                playingCharacter = character;
                return;
            }
        }
    }

    protected override void OnGUI()
    {
        if (skin != null) Gui.Skin = skin;
        var game = Velmar.gameManager;
        if (DisabledSpawn || game == null || !game.IsPlaying || playingCharacter != null) return;
        // A character destroyed after this frame's update is noticed before its successor loads.
        NoticeLostCharacter();
        if (BlackIns != null) BlackIns.SetActive(false);
        RequestSpawnPlayer();
        if (BlackIns != null) BlackIns.SetActive(true);
    }

    /// <summary>Spawns the chosen character for the local player at a random spawn area.</summary>
    public virtual void RequestSpawnPlayer()
    {
        var game = Velmar.gameManager;
        var characters = Velmar.characterManager;
        if (game == null || characters == null) return;
        InstantiatePlayerObject(game.PlayerID, game.UserID, game.UserName, game.CharacterKey, characters.CharacterIndex, game.Team, -1);
    }

    public void RequestSpawnWithTeam(string team)
    {
        Log.Info("Request Spawn with team :" + team);
        var game = Velmar.gameManager;
        var characters = Velmar.characterManager;
        if (game == null || characters == null) return;
        game.Team = team;
        InstantiatePlayerObject(game.PlayerID, game.UserID, game.UserName, game.CharacterKey, characters.CharacterIndex, team, -1);
    }

    public void RequestSpawnWithTeamSpawner(string team, int spawner)
    {
        Log.Info("Request spawn with team spawner :" + team + " at " + spawner.ToString(CultureInfo.InvariantCulture));
        var game = Velmar.gameManager;
        var characters = Velmar.characterManager;
        if (game == null || characters == null) return;
        game.Team = team;
        InstantiatePlayerObject(game.PlayerID, game.UserID, game.UserName, game.CharacterKey, characters.CharacterIndex, team, spawner);
    }

    public void RequestSpawn(string playerID, string userID, string userName, string characterKey, int index, string team, int spawner)
    {
        InstantiatePlayerObject(playerID, userID, userName, characterKey, index, team, spawner);
    }

    /// <summary>
    /// Spawns preset <paramref name="index"/> at spawn area <paramref name="spawner"/> (out of range:
    /// a random one). True when a character was spawned; a failed attempt logs and changes nothing.
    /// </summary>
    public bool InstantiatePlayerObject(string playerID, string userID, string userName, string characterKey, int index, string team, int spawner)
    {
        var characters = Velmar.characterManager;
        if (characters == null) return false;
        var presets = characters.CharacterPresets ?? Array.Empty<CharacterPreset>();
        if (index < 0 || index >= presets.Length || presets[index] is null) return false;
        var template = presets[index].CharacterPrefab;

        var spawners = FindObjectsOfType<PlayerSpawner>();
        if (spawner < 0 || spawner >= spawners.Length) spawner = GameRandom.Range(0, spawners.Length);
        if (template == null || spawners.Length == 0) return false;

        var spawned = spawners[spawner].Spawn(template);
        var character = spawned.GetComponent<CharacterSystem>();
        if (character == null)
        {
            // Not a character template: take the copy back so a failed attempt leaves nothing behind.
            DestroyImmediate(spawned);
            return false;
        }
        character.ReceivePlayerInfo(playerID, team, characterKey, userName, userID);

        var save = Velmar.playerSave;
        if (save != null)
        {
            string key = PlayerSave.SaveKey(userID, Scenes.ActiveSceneName, characterKey, userName);
            save.InstantiateCharacter(character, key);
        }
        var game = Velmar.gameManager;
        if (game != null && playerID == game.PlayerID)
        {
            playingCharacter = character;
            Track();
        }
        Log.Info("Instantiate character : " + character.CharacterKey);
        MouseLock.mouseLocked = true;
        return true;
    }

    /// <summary>A server's notice that it spawned our character; nothing sends it without a network.</summary>
    public void spawnedCallback()
    {
        Log.Info("your character has been spawn on a server side");
        findPlayerCharacter();
    }
}
