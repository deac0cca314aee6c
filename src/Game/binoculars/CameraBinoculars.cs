using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// Switches a camera between its normal and magnified view: magnified while the binocular view
/// (tag "Binoclevid") is shown, normal once no binoculars (tag "Binoculars") are left.
/// </summary>
public class CameraBinoculars : Component
{
    public const string BinocularsTag = "Binoculars";
    public const string BinocularViewTag = "Binoclevid";
    public const string NoTargetText = "Target object is not assigned!";
    public const string NoCameraText = "Target camera is not assigned!";

    public Camera? targetCamera;
    public float farView = 75f;
    public float nearView = 14f;
    public bool isFarView = true;

    // After every frame update and zoom step, so the view check wins in a frame in which it sets the view.
    protected override void LateUpdate()
    {
        var view = GameObject.FindWithTag(BinocularViewTag);
        if (view != null && view.ActiveInHierarchy) SetCameraToNearView();
        else if (GameObject.FindWithTag(BinocularsTag) is not { ActiveInHierarchy: true }) SetCameraToFarView();
    }

    public void SetCameraToNearView()
    {
        if (targetCamera == null) return;
        targetCamera.FieldOfView = nearView;
        isFarView = false;
    }

    public void SetCameraToFarView()
    {
        if (targetCamera == null) return;
        targetCamera.FieldOfView = farView;
        isFarView = true;
    }

    public void ToggleBinoculars()
    {
        if (GameObject.FindWithTag(BinocularsTag) == null)
        {
            Log.Info(NoTargetText);
            return;
        }
        if (targetCamera == null)
        {
            Log.Warning(NoCameraText);
            return;
        }
        if (isFarView) SetCameraToNearView();
        else SetCameraToFarView();
    }

    public void ResetCamera()
    {
        if (targetCamera == null)
        {
            Log.Warning(NoCameraText);
            return;
        }
        targetCamera.FieldOfView = farView;
        isFarView = true;
    }
}
