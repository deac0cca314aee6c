using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>Puts the local player's character into a level and keeps track of it.</summary>
public class PlayerManager : Component
{
    /// <summary>The local player's character in the level.</summary>
    public CharacterSystem? playingCharacter;
    public bool SavePlayer = true;
    /// <summary>No spawn when a played level finishes loading (modes spawn on their own).</summary>
    public bool ManualSpawn;
    /// <summary>No respawn when the character is missing.</summary>
    public bool DisabledSpawn;
    /// <summary><see cref="SavePlayer"/> as designed, restored at each new game.</summary>
    public bool savePlayerTemp;

    protected override void Start()
    {
        savePlayerTemp = SavePlayer;
    }

    /// <summary>Undoes what a mode changed, at each new game.</summary>
    public void Reset()
    {
        ManualSpawn = false;
        DisabledSpawn = false;
        SavePlayer = savePlayerTemp;
    }

    /// <summary>Spawns the chosen character for the local player at a random spawn area.</summary>
    public virtual void RequestSpawnPlayer()
    {
        var game = Velmar.gameManager;
        var characters = Velmar.characterManager;
        if (game == null || characters == null) return;
        InstantiatePlayerObject(game.PlayerID, game.UserID, game.UserName, game.CharacterKey, characters.CharacterIndex, game.Team, -1);
    }

    /// <summary>True when a character was spawned; a failed attempt changes nothing.</summary>
    public bool InstantiatePlayerObject(string playerID, string userID, string userName, string characterKey, int index, string team, int spawner)
    {
        // Pending: copying the chosen template at a spawn area needs the character and spawner components.
        return false;
    }
}
