using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>One key of a safe's pad: typed when the player aims at it with the view's centre and presses F.</summary>
public class SafeButton : Component
{
    public const string InteractLayerName = "Interact";
    public const string PressButton = "Fire3";

    public string key = "";
    public SafeController? safe;
    public float interactDistance = 2.5f;
    private int interactLayer;
    private Collider? _collider;

    protected override void Awake()
    {
        interactLayer = Layers.GetMask(InteractLayerName);
        _collider = GetComponent<Collider>();
    }

    protected override void Update()
    {
        if (!Input.GetButtonDown(PressButton) && !Input.GetKeyDown(KeyCode.F)) return;
        var cam = Camera.Main;
        if (cam == null) return;
        // Every key tests the same press; only the one the ray hits first reacts.
        if (!Physics.Raycast(cam.Transform.Position, cam.Transform.Forward, out var hit, interactDistance, interactLayer)) return;
        if (hit.Collider != _collider || _collider == null || safe == null) return;
        safe.PressKey(key);
        InteractionUse.Mark();
    }
}
