using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// Base of interactive objects: shows a prompt while the player aims at the object ("GetInfo"),
/// remembers the character that used it ("Pickup") and lets go of him once he walks away.
/// </summary>
public class ObjectTrigger : Component
{
    public string ActiveText = "";
    /// <summary>The prompt is shown this frame.</summary>
    protected bool ShowInfo;
    public float DistanceLimit = 2f;
    /// <summary>Added to the character's position when measuring, and to the object's when placing the prompt.</summary>
    public Vector3 Offset;
    /// <summary>The character that last used the object.</summary>
    protected CharacterSystem? characterTemp;

    public bool IsShowingInfo => ShowInfo;
    public CharacterSystem? CharacterTemp => characterTemp;

    public virtual void OnStay()
    {
    }

    public virtual void OnExit()
    {
        characterTemp = null;
        ShowInfo = false;
    }

    public virtual void GetInfo()
    {
        ShowInfo = true;
    }

    public virtual void Pickup(CharacterSystem? character)
    {
        characterTemp = character;
    }

    protected override void Update() => UpdateFunction();

    public void UpdateFunction()
    {
        if (characterTemp == null) return;
        float d = Vector3.Distance(Transform.Position, characterTemp.Transform.Position + Offset);
        if (d > DistanceLimit) OnExit();
        else OnStay();
    }

    protected override void FixedUpdate()
    {
        ShowInfo = false;
    }

    protected override void OnGUI()
    {
        if (!ShowInfo) return;
        var cam = Camera.Main;
        if (cam == null) return;
        var p = cam.WorldToScreenPoint(Transform.Position + Offset);
        if (p.Z <= 0f) return;
        Gui.Label(new Rect(p.X, Screen.Height - p.Y, 200f, 60f), ActiveText, LabelStyle());
    }

    private GuiStyle? labelStyle;
    private GuiSkin? labelSkin;

    private GuiStyle LabelStyle()
    {
        var skin = Gui.CurrentSkin;
        if (labelStyle == null || !ReferenceEquals(skin, labelSkin))
        {
            labelSkin = skin;
            labelStyle = skin.Label.Copy();
            labelStyle.Alignment = TextAnchor.MiddleCenter;
        }
        return labelStyle;
    }
}
