using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// Base of the level's interactive objects: shows a text prompt while the player aims at it
/// ("GetInfo" keeps arriving) and remembers the character that used it last, until he walks off.
/// </summary>
public class ObjectTrigger : Component
{
    /// <summary>The prompt text.</summary>
    public string ActiveText = "";
    /// <summary>The prompt is shown this frame.</summary>
    protected bool ShowInfo;
    public float DistanceLimit = 2f;
    /// <summary>Added to the character's position when measuring, and to this object's when placing the prompt.</summary>
    public Vector3 Offset;
    /// <summary>The character that last used the object.</summary>
    protected CharacterSystem? characterTemp;

    /// <summary>Whether the prompt shows this frame.</summary>
    public bool InfoShown => ShowInfo;

    /// <summary>The character the object remembers.</summary>
    public CharacterSystem? LastCharacter => characterTemp;

    public virtual void OnStay() { }

    public virtual void OnExit()
    {
        characterTemp = null;
        ShowInfo = false;
    }

    /// <summary>Receiver of "GetInfo": the prompt shows until the next physics step.</summary>
    public virtual void GetInfo() => ShowInfo = true;

    /// <summary>Receiver of "Pickup".</summary>
    public virtual void Pickup(CharacterSystem? character) => characterTemp = character;

    protected override void Update() => UpdateFunction();

    public virtual void UpdateFunction()
    {
        if (characterTemp == null) return;
        float d = Vector3.Distance(Transform.Position, characterTemp.Transform.Position + Offset);
        if (d > DistanceLimit) OnExit();
        else OnStay();
    }

    protected override void FixedUpdate() => ShowInfo = false;

    protected override void OnGUI()
    {
        if (!ShowInfo) return;
        label.Draw(Transform.Position + Offset, ActiveText);
    }

    private readonly WorldLabel label = new();
}
