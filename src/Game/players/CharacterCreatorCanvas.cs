using System.Collections;
using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// The menu's saved characters: one badge each (pick to play, or delete), and the creation of a
/// new one from the template chosen and the name typed.
/// </summary>
public class CharacterCreatorCanvas : Component
{
    public const string EnterWorldPage = "EnterWorld";

    /// <summary>Badge template; carries a <see cref="CharacterBadge"/>.</summary>
    public RectTransform? CharacterBadgePrefab;
    /// <summary>The wheel scroll of the badges' view, when the list is longer than the view.</summary>
    public MouseWheelScroll? Scroll;
    public RectTransform? Canvas;
    public CharacterSaveData[]? Characters = Array.Empty<CharacterSaveData>();
    public Vector2 scrollPosition;
    /// <summary>The entry preselected when the list loads.</summary>
    public int indexCharacter;
    /// <summary>The name field that the create button without an argument reads.</summary>
    public InputField? NameInput;

    protected override void Start() => Setup();

    public void Setup()
    {
        ClearCanvas();
        indexCharacter = Prefs.GetInt(CharacterCreator.IndexKey, 0);
    }

    public void ClearCanvas()
    {
        if (Canvas != null) ListLayout.Clear(Canvas);
    }

    /// <summary>Reads the saved characters, preselects one and shows their badges.</summary>
    public IEnumerator LoadCharacters()
    {
        var save = Velmar.playerSave;
        if (save == null) yield break;
        Characters = save.LoadAllCharacters();
        while (Characters == null)
        {
            yield return WaitForEndOfFrame.Instance;
            Characters = save.LoadAllCharacters();
        }
        if (Characters.Length > 0)
        {
            indexCharacter = MathX.Clamp(indexCharacter, 0, Characters.Length - 1);
            var manager = Velmar.characterManager;
            if (manager != null) manager.SetupCharacter(Characters[indexCharacter]);
        }
        DrawCharactersToCanvas();
    }

    public void DrawCharactersToCanvas()
    {
        if (Canvas == null || CharacterBadgePrefab == null || Characters == null) return;
        ClearCanvas();
        float h = ListLayout.HeightOf(CharacterBadgePrefab);
        var manager = Velmar.characterManager;
        int presets = manager != null ? manager.CharacterPresets?.Length ?? 0 : 0;
        for (int i = 0; i < Characters.Length; i++)
        {
            var badge = ListLayout.Place<CharacterBadge>(CharacterBadgePrefab, Canvas, ListLayout.VerticalPosition(h, i));
            if (badge == null) continue;
            var character = Characters[i];
            badge.Index = i;
            badge.CharacterData = character;
            if (presets > 0 && character.CharacterIndex >= 0 && character.CharacterIndex < presets && badge.GUIImage != null)
                badge.GUIImage.Texture = manager!.CharacterPresets![character.CharacterIndex]?.Icon;
            if (badge.GUIName != null) badge.GUIName.Value = character.PlayerName ?? "";
            badge.CharacterCreatorS = this;
            badge.GameObject.Name = character.PlayerName ?? "";
        }
        float height = (h + ListLayout.Gap) * Characters.Length;
        // At least the view's height, so that a short list starts at the top of its view.
        if (Scroll != null && Scroll.viewport != null) height = MathF.Max(height, Scroll.viewport.Rect.Height);
        ListLayout.SetHeight(Canvas, height);
        if (Scroll != null) Scroll.Refresh(toFirst: true);
    }

    public void SelectCharacter(CharacterSaveData character)
    {
        var manager = Velmar.characterManager;
        if (manager != null) manager.SetupCharacter(character);
        var menu = FindObjectOfType<MainMenuManager>();
        if (menu != null) menu.OpenPanelByName(EnterWorldPage);
    }

    /// <summary>The template the next new character is made from.</summary>
    public void SelectCreateCharacter(int index)
    {
        var manager = Velmar.characterManager;
        if (manager != null) manager.SelectCreateCharacter(index);
    }

    /// <summary>Create button of content: click lists pass no objects, so the field is set here.</summary>
    public void CreateCharacter() => CreateCharacter(NameInput);

    /// <summary>
    /// Create button: stores a new character named as typed (spaces around the name dropped; a
    /// name of spaces only is no name), then back to the refreshed list with the field emptied.
    /// </summary>
    public void CreateCharacter(InputField? textName)
    {
        var manager = Velmar.characterManager;
        if (manager == null || textName == null) return;
        string name = (textName.Text ?? "").Trim();
        if (name.Length == 0 || !manager.CreateCharacter(name)) return;
        textName.SetTextWithoutNotify("");
        Setup();
        StartCoroutine(LoadCharacters());
        var menu = FindObjectOfType<MainMenuManager>();
        if (menu != null) menu.OpenPanelByNameNoPreviousSave(MainMenuManager.LoadCharacterPage);
    }

    public void RemoveCharacter(int index)
    {
        var manager = Velmar.characterManager;
        if (manager == null || Characters == null || index < 0 || index >= Characters.Length) return;
        manager.RemoveCharacter(Characters[index]);
        StartCoroutine(LoadCharacters());
    }

    /// <summary>Confirms the selected character as the one to play.</summary>
    public void SetCharacter()
    {
        var manager = Velmar.characterManager;
        if (manager != null) manager.SetCharacter();
    }
}
