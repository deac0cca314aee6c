using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// The binoculars in hand: the secondary control (right mouse button, "Zoom") raises them to the
/// eyes, showing the binocular view (tag "Binoclevid"), and lowers them again. The view check of
/// <see cref="CameraBinoculars"/> on the same object does the magnifying; putting the binoculars
/// away gives the camera its normal view back.
/// </summary>
public class BinocularsEquipment : FPSItemEquipment
{
    /// <summary>The binocular view: the overlay, switched on while looking through.</summary>
    public GameObject? view;

    private CameraBinoculars? binoculars;

    protected override void Start()
    {
        binoculars = GetComponent<CameraBinoculars>();
        if (binoculars != null && binoculars.targetCamera == null)
        {
            binoculars.targetCamera = Camera.Main;
            // The normal view is the one the player chose, not a fixed angle.
            if (binoculars.targetCamera != null) binoculars.farView = binoculars.targetCamera.FieldOfView;
        }
        if (view != null) view.SetActive(false);
    }

    public override void Trigger2()
    {
        base.Trigger2();
        if (view != null) view.SetActive(!view.ActiveInHierarchy);
    }

    /// <summary>True while looking through.</summary>
    public bool Raised => view != null && view.ActiveInHierarchy;

    protected override void OnDisable() => Lower();

    protected override void OnDestroy() => Lower();

    private void Lower()
    {
        if (view != null && !view.IsDestroyed) view.SetActive(false);
        if (binoculars != null && binoculars.targetCamera != null && !binoculars.isFarView) binoculars.ResetCamera();
    }
}

/// <summary>The look through binoculars: black all round two overlapping round lenses, drawn once into a texture.</summary>
public class BinocularOverlay : Component
{
    public RawImage? image;

    private static Texture? shared;

    protected override void Awake()
    {
        if (image == null) image = GetComponent<RawImage>();
        if (image != null) image.Texture = Mask();
    }

    /// <summary>The overlay picture, made once: 16:9, two lenses side by side with soft edges.</summary>
    public static Texture Mask()
    {
        if (shared.Alive()) return shared!;
        const int w = 512, h = 288;
        var t = new Texture(w, h) { Name = "binocular_overlay", WrapMode = TextureWrapMode.Clamp };
        float r = h * 0.47f;
        var left = new System.Numerics.Vector2(w * 0.5f - r * 0.62f, h * 0.5f);
        var right = new System.Numerics.Vector2(w * 0.5f + r * 0.62f, h * 0.5f);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                var p = new System.Numerics.Vector2(x + 0.5f, y + 0.5f);
                float d = MathF.Min(System.Numerics.Vector2.Distance(p, left), System.Numerics.Vector2.Distance(p, right));
                // Clear inside the lenses, darkening over the last few pixels of the rim.
                float a = MathX.Clamp01((d - (r - 10f)) / 10f);
                t.SetPixel(x, y, new Color(0f, 0f, 0f, a));
            }
        }
        t.Apply();
        shared = t;
        return t;
    }
}
