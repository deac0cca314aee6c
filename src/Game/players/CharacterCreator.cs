using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// The immediate-mode character screen of the lobby: a start page, the template choice, the name
/// entry and the list of saved characters (pick or delete). The lobby draws it through
/// <see cref="DrawCharacterCreator"/>.
/// </summary>
public class CharacterCreator : Component
{
    /// <summary>Stored list index of the saved character last picked; both character screens preselect it.</summary>
    public const string IndexKey = "INDEX_CRE_CHAR";

    public const int StartPage = 0;
    public const int TemplatePage = 1;
    public const int NamePage = 2;
    public const int ListPage = 3;

    public const string CreateText = "Create";
    public const string CharactersText = "Characters";
    public const string CancelText = "Cancel";
    public const string CloseText = "Close";
    public const string DeleteText = "X";
    public const string YesText = "Yes";
    public const string NoText = "No";

    /// <summary>The template buttons' captions, template 0 first.</summary>
    public static readonly string[] TemplateNames = { "Policeman", "Farmer", "Salaryman", "Nu New", "Doctor" };

    public GuiSkin? skin;
    public int PlayerIndex;
    public GameObject?[] CharacterBase = Array.Empty<GameObject?>();
    public GameManager? gameManage;
    public PlayerSave? Save;
    public PlayerManager? playerManage;
    public int State;
    /// <summary>One icon per template; a template without one gets a plain caption button.</summary>
    public Texture?[] CharactersIcon = Array.Empty<Texture?>();
    public Vector2 scrollPosition;
    public CharacterSaveData[] Characters = Array.Empty<CharacterSaveData>();
    public CharacterSaveData currentCharacter;
    public CharacterSaveData characterCreate;
    public int indexCharacter;
    public int indexDelete = -1;
    /// <summary>How far the page still slides in: 1 right after a page change, easing to 0.</summary>
    public float delta;

    private GuiStyle? nameStyle;
    private GuiStyle? titleStyle;
    private GuiStyle? captionStyle;
    private GuiSkin? stylesOf;

    protected override void Start()
    {
        indexDelete = -1;
        Save = FindObjectOfType<PlayerSave>();
        gameManage = FindObjectOfType<GameManager>();
        playerManage = FindObjectOfType<PlayerManager>();
        if (skin == null && Velmar.styleManager != null) skin = Velmar.styleManager.GetSkin(0);
        if (Save != null) Characters = Save.LoadAllCharacters();
        indexCharacter = Prefs.GetInt(IndexKey, 0);
    }

    protected override void Update()
    {
        delta -= delta / 10f;
    }

    public void OpenCharacter()
    {
        State = StartPage;
        indexDelete = -1;
        delta = 1f;
        if (Save == null) return;
        Characters = Save.LoadAllCharacters();
        if (Characters.Length == 0) return;
        indexCharacter = MathX.Clamp(indexCharacter, 0, Characters.Length - 1);
        currentCharacter = Characters[indexCharacter];
        PlayerIndex = currentCharacter.CharacterIndex;
        SetCharacter();
    }

    /// <summary>
    /// Makes the current saved character the one played: its template, name and key. The character
    /// manager is told as well, so entering the world spawns this character's template and not the
    /// one picked before.
    /// </summary>
    public void SetCharacter()
    {
        indexDelete = -1;
        if (CharacterBase == null || CharacterBase.Length == 0) return;
        PlayerIndex = MathX.Clamp(currentCharacter.CharacterIndex, 0, CharacterBase.Length - 1);
        if (gameManage != null) gameManage.UserName = currentCharacter.PlayerName ?? "";
        var characters = Velmar.characterManager;
        if (characters != null && !string.IsNullOrEmpty(currentCharacter.CharacterKey)) characters.SetupCharacter(currentCharacter);
    }

    /// <summary>Switches to <paramref name="page"/> and lets it slide in.</summary>
    public void GoTo(int page)
    {
        State = page;
        delta = 1f;
    }

    /// <summary>
    /// Stores the character being created under the name typed. An empty name is refused: such a
    /// character could never be listed or picked. True when it was stored.
    /// </summary>
    public bool CreateCharacter()
    {
        if (gameManage == null || Save == null) return false;
        string name = (gameManage.UserName ?? "").Trim();
        if (name.Length == 0) return false;
        gameManage.UserName = name;
        characterCreate.PlayerName = name;
        var result = Save.CreateCharacter(characterCreate);
        if (!result.IsSuccess) return false;
        OpenCharacter();
        GoTo(ListPage);
        return true;
    }

    public void PickCharacter(int row)
    {
        if (row < 0 || row >= Characters.Length) return;
        currentCharacter = Characters[row];
        indexCharacter = row;
        Prefs.SetInt(IndexKey, row);
        SetCharacter();
        GoTo(StartPage);
    }

    public void RemoveCharacter(int row)
    {
        if (Save == null || row < 0 || row >= Characters.Length) return;
        Save.RemoveCharacter(Characters[row]);
        OpenCharacter();
        GoTo(ListPage);
    }

    /// <summary>The icon of template <paramref name="index"/>, or none when there are fewer icons.</summary>
    public Texture? IconOf(int index)
        => CharactersIcon != null && index >= 0 && index < CharactersIcon.Length ? CharactersIcon[index] : null;

    // ---- the pages' places on a screen of width w and height h, at slide amount d ----

    public static Rect NameLabelRect(float w, float h, float d) => new(w / 2f - 200f, h / 2f - 130f - 100f * d, 400f, 50f);

    public static Rect StartCreateRect(float w, float h, float d) => new(w / 2f - 150f, h / 2f - 40f + 100f * d, 300f, 50f);

    public static Rect StartCharactersRect(float w, float h, float d) => new(w / 2f - 150f, h / 2f + 20f + 100f * d, 300f, 50f);

    public static Rect TemplateGroupRect(float w, float h, float d) => new(w / 2f - 520f + 300f * d, h / 2f - 170f, 1040f, 300f);

    /// <summary>Template button <paramref name="i"/> inside the template group.</summary>
    public static Rect TemplateButtonRect(int i) => new(210f * i, 0f, 200f, 260f);

    public static Rect TemplateCancelRect(float w, float h, float d) => new(w / 2f - 150f, h / 2f + 160f + 100f * d, 300f, 50f);

    public static Rect NameFieldRect(float w, float h, float d) => new(w / 2f - 200f, h / 2f - 60f - 100f * d, 400f, 44f);

    public static Rect NameCreateRect(float w, float h, float d) => new(w / 2f - 150f, h / 2f + 4f + 100f * d, 300f, 50f);

    public static Rect NameCancelRect(float w, float h, float d) => new(w / 2f - 150f, h / 2f + 64f + 100f * d, 300f, 50f);

    public static Rect ListCloseRect(float w, float h, float d) => new(w / 2f - 210f, h / 2f - 270f - 100f * d, 420f, 50f);

    public static Rect ListViewRect(float w, float h, float d) => new(w / 2f - 210f + 300f * d, h / 2f - 210f, 420f, 480f);

    public static Rect RowPickRect(int row) => new(0f, 160f * row, 340f, 150f);

    public static Rect RowIconRect(int row) => new(0f, 160f * row, 100f, 150f);

    public static Rect RowNameRect(int row) => new(120f, 160f * row, 220f, 150f);

    public static Rect RowDeleteRect(int row) => new(345f, 160f * row, 50f, 48f);

    public static Rect RowNoRect(int row) => new(345f, 160f * row + 51f, 50f, 48f);

    public static Rect RowYesRect(int row) => new(345f, 160f * row + 102f, 50f, 48f);

    /// <summary>Draws the current page; called from the lobby's interface pass.</summary>
    public void DrawCharacterCreator()
    {
        if (skin != null) Gui.Skin = skin;
        float w = Screen.Width, h = Screen.Height, d = delta;
        switch (State)
        {
            case StartPage:
                DrawStart(w, h, d);
                break;
            case TemplatePage:
                DrawTemplates(w, h, d);
                break;
            case NamePage:
                DrawNameEntry(w, h, d);
                break;
            case ListPage:
                DrawList(w, h, d);
                break;
        }
    }

    private void DrawStart(float w, float h, float d)
    {
        if (Characters.Length == 0)
        {
            GoTo(TemplatePage);
            return;
        }
        Gui.Label(NameLabelRect(w, h, d), gameManage != null ? gameManage.UserName : "", TitleStyle());
        if (Gui.Button(StartCreateRect(w, h, d), CreateText)) GoTo(TemplatePage);
        if (Gui.Button(StartCharactersRect(w, h, d), CharactersText))
        {
            if (Save != null) Characters = Save.LoadAllCharacters();
            GoTo(ListPage);
        }
    }

    private void DrawTemplates(float w, float h, float d)
    {
        if (Characters.Length > 0 && Gui.Button(TemplateCancelRect(w, h, d), CancelText)) GoTo(StartPage);
        Gui.BeginGroup(TemplateGroupRect(w, h, d));
        for (int i = 0; i < TemplateNames.Length; i++)
        {
            var rect = TemplateButtonRect(i);
            var icon = IconOf(i);
            bool chosen = icon != null ? Gui.Button(rect, icon) : Gui.Button(rect, "");
            Gui.Label(new Rect(rect.X, 265f, rect.Width, 30f), TemplateNames[i], CaptionStyle());
            if (chosen)
            {
                characterCreate = new CharacterSaveData(null, null, i);
                GoTo(NamePage);
            }
        }
        Gui.EndGroup();
    }

    private void DrawNameEntry(float w, float h, float d)
    {
        if (Gui.Button(NameCancelRect(w, h, d), CancelText)) GoTo(StartPage);
        if (gameManage != null) gameManage.UserName = Gui.TextField(NameFieldRect(w, h, d), gameManage.UserName, 24);
        if (Gui.Button(NameCreateRect(w, h, d), CreateText)) CreateCharacter();
    }

    private void DrawList(float w, float h, float d)
    {
        if (Gui.Button(ListCloseRect(w, h, d), CloseText)) GoTo(StartPage);
        var view = ListViewRect(w, h, d);
        scrollPosition = Gui.BeginScrollView(view, scrollPosition, new Rect(0f, 0f, 400f, 160f * Characters.Length));
        int pick = -1, remove = -1;
        for (int i = 0; i < Characters.Length; i++)
        {
            var row = Characters[i];
            if (Gui.Button(RowPickRect(i), "")) pick = i;
            var icon = IconOf(row.CharacterIndex);
            if (icon != null) Gui.DrawTexture(RowIconRect(i), icon, ScaleMode.ScaleToFit);
            Gui.Label(RowNameRect(i), row.PlayerName, NameStyle());
            if (indexDelete == i)
            {
                if (Gui.Button(RowNoRect(i), NoText)) indexDelete = -1;
                if (Gui.Button(RowYesRect(i), YesText)) remove = i;
            }
            else if (Gui.Button(RowDeleteRect(i), DeleteText)) indexDelete = i;
        }
        Gui.EndScrollView();
        // After the list is drawn: both change the list the loop walks.
        if (remove >= 0) RemoveCharacter(remove);
        else if (pick >= 0) PickCharacter(pick);
    }

    private void EnsureStyles()
    {
        var current = Gui.CurrentSkin;
        if (nameStyle != null && ReferenceEquals(current, stylesOf)) return;
        stylesOf = current;
        nameStyle = current.Label.Copy();
        nameStyle.FontSize = 25;
        nameStyle.Alignment = TextAnchor.MiddleLeft;
        titleStyle = nameStyle.Copy();
        titleStyle.Alignment = TextAnchor.MiddleCenter;
        captionStyle = current.Label.Copy();
        captionStyle.FontSize = 20;
        captionStyle.Alignment = TextAnchor.MiddleCenter;
    }

    private GuiStyle NameStyle()
    {
        EnsureStyles();
        return nameStyle!;
    }

    private GuiStyle TitleStyle()
    {
        EnsureStyles();
        return titleStyle!;
    }

    private GuiStyle CaptionStyle()
    {
        EnsureStyles();
        return captionStyle!;
    }
}
