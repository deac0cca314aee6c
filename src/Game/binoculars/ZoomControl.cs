using System.Collections;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>What the zoom buttons share: the driven camera and its easing sequence.</summary>
public abstract class ZoomControl : Component
{
    public string cameraTag = Camera.MainCameraTag;
    public float zoomSpeed = 8f;
    public Camera? targetCam;
    /// <summary>The zoom sequence this component started, while it runs.</summary>
    public Coroutine? zoomCoroutine;

    /// <summary>Finds the camera before the first frame; <see cref="normalFOV"/> ≤ 0 takes the camera's own.</summary>
    protected void FindCamera(ref float normalFOV, bool takeNormal)
    {
        targetCam = CameraZoom.Find(cameraTag, targetCam);
        if (takeNormal && targetCam != null && normalFOV <= 0f) normalFOV = targetCam.FieldOfView;
    }

    /// <summary>Replaces any zoom running on the camera (whoever started it) by one towards <paramref name="targetFOV"/>.</summary>
    protected void StartZoom(float targetFOV)
    {
        if (targetCam == null) return;
        var runner = CameraZoom.For(targetCam);
        if (runner.runningFor is ZoomControl other) other.zoomCoroutine = null;
        var started = runner.Run(this, DoZoom(targetFOV));
        // A target already in reach is set as the sequence starts: nothing is left running.
        zoomCoroutine = started is { IsDone: false } ? started : null;
    }

    /// <summary>The zoom sequence: once per frame, eases the field of view towards <paramref name="targetFOV"/>.</summary>
    public IEnumerator DoZoom(float targetFOV)
    {
        while (true)
        {
            var cam = targetCam;
            if (cam == null) break;
            if (CameraZoom.Step(cam, targetFOV, zoomSpeed, Time.DeltaTime))
            {
                zoomCoroutine = null;
                cam.GetComponent<CameraZoom>()?.Finished(null);
                yield break;
            }
            yield return null;
        }
        zoomCoroutine = null;
    }
}

/// <summary>Two buttons that zoom a camera in and out.</summary>
public class ZoomBinoculars : ZoomControl
{
    public Button? zoomOnButton;
    public Button? zoomOffButton;
    public float normalFOV = 60f;
    public float zoomFOV = 25f;

    private Action? on, off;

    protected override void Start()
    {
        FindCamera(ref normalFOV, takeNormal: true);
        on = EnableZoom;
        off = DisableZoom;
        zoomOnButton?.OnClick.AddListener(on);
        zoomOffButton?.OnClick.AddListener(off);
    }

    protected override void OnDestroy()
    {
        if (on != null) zoomOnButton?.OnClick.RemoveListener(on);
        if (off != null) zoomOffButton?.OnClick.RemoveListener(off);
    }

    public void EnableZoom() => StartZoom(zoomFOV);

    public void DisableZoom() => StartZoom(normalFOV);
}

/// <summary>A button that zooms a camera in.</summary>
public class ZoomOn : ZoomControl
{
    public Button? zoomButton;
    public float zoomFOV = 25f;

    private Action? on;

    protected override void Start()
    {
        float unused = 0f;
        FindCamera(ref unused, takeNormal: false);
        on = EnableZoom;
        zoomButton?.OnClick.AddListener(on);
    }

    protected override void OnDestroy()
    {
        if (on != null) zoomButton?.OnClick.RemoveListener(on);
    }

    public void EnableZoom() => StartZoom(zoomFOV);
}

/// <summary>A button that zooms a camera back out.</summary>
public class ZoomOff : ZoomControl
{
    public Button? zoomOffButton;
    public float normalFOV = 60f;

    private Action? off;

    protected override void Start()
    {
        FindCamera(ref normalFOV, takeNormal: true);
        off = DisableZoom;
        zoomOffButton?.OnClick.AddListener(off);
    }

    protected override void OnDestroy()
    {
        if (off != null) zoomOffButton?.OnClick.RemoveListener(off);
    }

    public void DisableZoom() => StartZoom(normalFOV);
}
