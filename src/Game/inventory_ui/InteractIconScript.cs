using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>Shows an icon while the player's character stands in this trigger volume.</summary>
public class InteractIconScript : Component
{
    public const string PlayerObjectName = "Character_Salary(Clone)";

    public GameObject? InteractIcon;

    protected override void OnTriggerEnter(Collider other)
    {
        if (InteractIcon != null && other.GameObject.Name == PlayerObjectName) InteractIcon.SetActive(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (InteractIcon != null && other.GameObject.Name == PlayerObjectName) InteractIcon.SetActive(false);
    }
}

/// <summary>Makes its image clip the texts drawn inside it.</summary>
public class ClipTextToImage : Component
{
    public RectMask? _rectMask;

    protected override void Awake()
    {
        _rectMask = GetComponent<RectMask>() ?? GameObject.AddComponent<RectMask>();
    }
}

/// <summary>A marker with no behaviour.</summary>
public class FixIcon : Component
{
}
