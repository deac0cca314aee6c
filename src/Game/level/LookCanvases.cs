using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// Hint panels shown or hidden by a ray from this object's position along its forward direction.
/// The panel (a canvas) is found once by its name, inactive ones included; without it the
/// component warns once and does nothing.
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

    /// <summary>The object of the first canvas named <paramref name="name"/>, active or not.</summary>
    public static GameObject? FindIncludingInactive(string name)
    {
        foreach (var c in FindObjectsOfType<Canvas>(true))
            if (c.GameObject.Name == name) return c.GameObject;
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

/// <summary>Shows the scene's first active canvas while the ray hits a collider tagged <see cref="targetTag"/>.</summary>
public class CameraLookCanvasSetActive : Component
{
    public float rayDistance = 3f;
    public string targetTag = "Item";
    private Canvas? canvas;

    protected override void Start()
    {
        canvas = FindObjectOfType<Canvas>();
        if (canvas != null) canvas.GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (canvas == null) return;
        bool show = Physics.Raycast(Transform.Position, Transform.Forward, out var hit, rayDistance, Physics.DefaultRaycastLayers)
            && hit.Collider.CompareTag(targetTag);
        canvas.GameObject.SetActive(show);
    }
}

/// <summary>On the object to be looked at: its canvas is drawn while the view's centre finds this object first.</summary>
public class ShowCanvasOnLook : Component
{
    public Camera? mainCamera;
    public Canvas? targetCanvas;
    public float maxDistance = 10f;

    protected override void Start()
    {
        if (targetCanvas != null) targetCanvas.Enabled = false;
    }

    protected override void Update()
    {
        if (mainCamera == null || targetCanvas == null) return;
        var ray = mainCamera.ViewportPointToRay(new System.Numerics.Vector3(0.5f, 0.5f, 0f));
        targetCanvas.Enabled = Physics.Raycast(ray, out var hit, maxDistance, Physics.DefaultRaycastLayers)
            && hit.Collider.GameObject == GameObject;
    }
}

/// <summary>Set up once: the camera, the hidden canvas and the target (the player when none is set).</summary>
public class CameraLookAtTarget : Component
{
    public const string NoCameraError = "Не найдена камера. Поставь тег MainCamera или добавь этот скрипт на камеру.";
    public const string PlayerTag = "Player";

    public GameObject? targetObject;
    public Canvas? targetCanvas;
    public float maxDistance = 10f;
    private Camera? cam;

    public Camera? ViewCamera => cam;

    protected override void Start()
    {
        cam = Camera.Main;
        if (cam == null) cam = GetComponent<Camera>();
        if (cam == null) Log.Error(NoCameraError);
        if (targetCanvas != null) targetCanvas.Enabled = false;
        if (targetObject == null) targetObject = GameObject.FindWithTag(PlayerTag);
    }
}

/// <summary>
/// A <see cref="ShowCanvasOnLook"/> for a level whose viewer is spawned later: without a camera
/// set it reads through the current main camera (the player's, again after a respawn).
/// </summary>
public class ShowCanvasOnLookMain : ShowCanvasOnLook
{
    protected override void Update()
    {
        if (mainCamera == null) mainCamera = Camera.Main;
        base.Update();
    }
}
