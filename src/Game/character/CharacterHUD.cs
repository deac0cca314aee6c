using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>Health, food and water along the bottom of the screen: icon, bar and percentage, drawn in immediate mode.</summary>
public class CharacterHUD : Component
{
    public CharacterSystem? character;
    public CharacterLiving? living;
    public Texture? Icon_HP;
    /// <summary>Kept for skins that have one; not drawn.</summary>
    public Texture? Icon_Armor;
    public Texture? Icon_Food;
    public Texture? Icon_Water;
    public Texture? Bg;
    public Texture? Bar_Food;
    public Texture? Bar_Water;
    public Texture? Bar_Health;
    public GuiSkin? Skin;

    private GuiStyle? labelStyle;
    private GuiSkin? labelSkin;

    protected override void Start()
    {
        character = GetComponent<CharacterSystem>();
        living = GetComponent<CharacterLiving>();
        var styles = Velmar.styleManager;
        if (styles != null && Skin == null) Skin = styles.GetSkin(0);
    }

    protected override void OnGUI()
    {
        if (Skin != null) Gui.Skin = Skin;
        if (character != null)
            DrwaIcon(0, Icon_HP, character.HP + " %", character.HPmax != 0 ? (float)character.HP / character.HPmax : 0f, Bar_Health);
        if (living == null) return;
        DrwaIcon(1, Icon_Food, living.Hungry + " %", living.HungryMax != 0 ? (float)living.Hungry / living.HungryMax : 0f, Bar_Food);
        DrwaIcon(2, Icon_Water, living.Water + " %", living.WaterMax != 0 ? (float)living.Water / living.WaterMax : 0f, Bar_Water);
    }

    /// <summary>Slot <paramref name="pos"/> of the row: the icon, the bar over its background, the text.</summary>
    public void DrwaIcon(int pos, Texture? icon, string text, float percent, Texture? bar)
    {
        float x = pos * 180f;
        float h = Screen.Height;
        if (icon != null) Gui.DrawTexture(new Rect(x + 40f, h - 65f, 50f, 50f), icon);
        if (Bg != null && bar != null)
        {
            Gui.DrawTexture(new Rect(x + 100f, h - 55f, 100f, 30f), Bg);
            Gui.DrawTexture(new Rect(x + 100f, h - 55f, percent * 100f, 30f), bar);
        }
        Gui.Label(new Rect(x + 110f, h - 55f, 200f, 30f), text, LabelStyle());
    }

    // A copy of the skin's label style: restyling the skin's own would change every label drawn after.
    private GuiStyle LabelStyle()
    {
        var current = Gui.CurrentSkin;
        if (labelStyle == null || !ReferenceEquals(current, labelSkin))
        {
            labelSkin = current;
            labelStyle = current.Label.Copy();
            labelStyle.Alignment = TextAnchor.MiddleLeft;
            labelStyle.FontSize = 22;
        }
        return labelStyle;
    }
}
