using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>Fills the registry when it is created; each new instance replaces every entry.</summary>
public class VelmarManager : Component
{
    public string GameKeyVersion = "first_build";

    protected override void Awake()
    {
        // Entries not found now become absent, so nothing keeps pointing into an old scene.
        Velmar.gameManager = FindObjectOfType<GameManager>();
        Velmar.gameServer = FindObjectOfType<GameServer>();
        Velmar.gameClient = FindObjectOfType<GameClient>();
        Velmar.characterManager = FindObjectOfType<CharacterManager>();
        Velmar.itemManager = FindObjectOfType<ItemManager>();
        Velmar.playerManager = FindObjectOfType<PlayerManager>();
        Velmar.playersManager = FindObjectOfType<PlayersManager>();
        Velmar.playerSave = FindObjectOfType<PlayerSave>();
        Velmar.sceneSave = FindObjectOfType<SceneSave>();
        Velmar.styleManager = FindObjectOfType<StyleManager>();
        Velmar.Hud = FindObjectOfType<CharacterHUDCanvas>();
        Velmar.GameKeyVersion = GameKeyVersion;
    }
}
