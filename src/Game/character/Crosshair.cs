using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// The crosshair in the screen centre (the zoom crosshair while the controller zooms) and, for a
/// short time after the local player's attack hit something, the hit marker over it.
/// </summary>
public class Crosshair : Component
{
    public FPSController? fpsController;
    public Texture? CrosshairImg;
    public Texture? CrosshairZoomImg;
    public Texture? CrosshairHit;
    public float HitDuration = 0.2f;
    /// <summary>Game time of the last hit.</summary>
    public float timeTemp;

    // No hit yet, no marker: the marker must not flash in the first moments of a world.
    private bool hit;

    protected override void Start()
    {
        fpsController = Transform.Root.GameObject.GetComponent<FPSController>();
    }

    /// <summary>Starts the hit marker's display period.</summary>
    public void Hit()
    {
        timeTemp = Time.GameTime;
        hit = true;
    }

    /// <summary>Whether the hit marker shows now.</summary>
    public bool HitShown => hit && Time.GameTime < timeTemp + HitDuration;

    /// <summary>A texture's rectangle centred on a screen of this size, in whole pixels.</summary>
    public static Rect Centred(Texture texture, float width, float height)
        => new((int)(width / 2f - texture.Width / 2f), (int)(height / 2f - texture.Height / 2f), texture.Width, texture.Height);

    protected override void OnGUI()
    {
        // With the pointer free a page or menu is open: no sight in the middle of it.
        if (!MouseLock.mouseLocked) return;
        var image = fpsController != null && fpsController.zooming ? CrosshairZoomImg : CrosshairImg;
        float w = Screen.Width, h = Screen.Height;
        if (image != null) Gui.DrawTexture(Centred(image, w, h), image);
        if (HitShown && CrosshairHit != null) Gui.DrawTexture(Centred(CrosshairHit, w, h), CrosshairHit);
    }
}
