using System.Collections;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// Goes from the menu straight into a single-player game of <see cref="Level"/>, the way a player
/// would through the menus: create the game, pick a character, enter the world. Placed by the
/// executable's --play option; it waits one frame so the menu's managers have started.
/// </summary>
public sealed class QuickPlay : Component
{
    public const string DefaultCharacterName = "Player";

    public string Level = "";

    protected override void Start() => StartCoroutine(Enter());

    /// <summary>The first saved character, or a new one named "Player" when there is none.</summary>
    private static void PickCharacter()
    {
        var characters = Velmar.characterManager;
        var save = Velmar.playerSave;
        if (characters == null || save == null) return;
        var saved = save.LoadAllCharacters();
        if (saved.Length == 0)
        {
            characters.SelectCreateCharacter(0);
            if (!characters.CreateCharacter(DefaultCharacterName)) return;
            saved = save.LoadAllCharacters();
            if (saved.Length == 0) return;
        }
        characters.SetupCharacter(saved[0]);
    }

    private IEnumerator Enter()
    {
        yield return null;
        var gm = Velmar.gameManager;
        if (gm == null)
        {
            Log.Error("Can't start " + Level + ": the menu scene has no game manager");
            Destroy(GameObject);
            yield break;
        }
        gm.CreateGame(Level, false);
        PickCharacter();
        gm.StartGame(Level);
        Destroy(GameObject);
    }
}
