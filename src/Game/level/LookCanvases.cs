using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// Hint panels shown or hidden by a ray from this object's position along its forward direction.
/// The panel is found once, inactive ones included, by its name; without it the component warns
/// once and does nothing. (Panels are found by object name; a panel is any object of that name.)
/// </summary>
public abstract class NamedCanvasLook : Component
{
    public const string MissingWarning = "Canvas не найден! Проверьте имя объекта в сцене.";

    public LayerMask targetLayer;
    public float rayDistance = 3f;
    private GameObject? targetCanvas;

    /// <summary>The name of the panel searched.</summary>
    protected abstract string CanvasName { get; }

    /// <summary>True: the panel shows while the ray hits; false: while it hits nothing.</summary>
    protected virtual bool ShowOnHit => true;

    public GameObject? Panel => targetCanvas;

    protected override void Start()
    {
        targetCanvas = FindIncludingInactive(CanvasName);
        if (targetCanvas == null)
        {
            Log.Warning(MissingWarning);
            return;
        }
        // Woken once so that whatever it runs at creation has run.
        targetCanvas.SetActive(ShowOnHit);
        targetCanvas.SetActive(!ShowOnHit);
    }

    protected override void Update()
    {
        if (targetCanvas == null) return;
        bool hit = Physics.Raycast(Transform.Position, Transform.Forward, rayDistance, targetLayer);
        targetCanvas.SetActive(hit == ShowOnHit);
    }

    /// <summary>The first object named <paramref name="name"/>, active or not.</summary>
    public static GameObject? FindIncludingInactive(string name)
    {
        foreach (var t in FindObjectsOfType<Transform>(true))
            if (t.GameObject.Name == name) return t.GameObject;
        return null;
    }
}

public class InteractAndItem : NamedCanvasLook
{
    protected override string CanvasName => "CanvasThree";
}

public class LookAtItems : NamedCanvasLook
{
    protected override string CanvasName => "CanvasTwo";
}

public class CameraLookCanvas : NamedCanvasLook
{
    protected override string CanvasName => "Canvas";
}

public class CanvasReverse : NamedCanvasLook
{
    protected override string CanvasName => "CanvasReverse";
    protected override bool ShowOnHit => false;
}

/// <summary>The radio panel "CanvasRadio", shown while the ray finds its target.</summary>
public class Radio : NamedCanvasLook
{
    protected override string CanvasName => "CanvasRadio";
}

/// <summary>Hides the active "CanvasReverse" panel while the ray hits, shows it otherwise (changing it only when needed).</summary>
public class CanvasToggleByLayer : Component
{
    public const string PanelName = "CanvasReverse";
    public const string MissingWarning = "Canvas 'CanvasReverse' не найден!";

    public LayerMask targetLayer;
    public float rayDistance = 3f;
    private GameObject? targetCanvas;

    protected override void Start()
    {
        targetCanvas = GameObject.Find(PanelName);
        if (targetCanvas == null) Log.Warning(MissingWarning);
    }

    protected override void Update()
    {
        if (targetCanvas == null) return;
        bool hit = Physics.Raycast(Transform.Position, Transform.Forward, rayDistance, targetLayer);
        if (hit && targetCanvas.ActiveSelf) targetCanvas.SetActive(false);
        else if (!hit && !targetCanvas.ActiveSelf) targetCanvas.SetActive(true);
    }
}
