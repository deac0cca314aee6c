using System.Collections;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// Runs the one zoom sequence of a camera. Every zoom button that drives a camera starts its
/// sequence here, so a new press stops whatever zoom was running on that camera, whichever
/// button started it: with zoom-in and zoom-out each stopping only their own sequence, quick
/// taps of both would leave two sequences pulling the field of view against each other.
/// </summary>
public class CameraZoom : Component
{
    /// <summary>The sequence running on this camera, or null.</summary>
    public Coroutine? running;
    /// <summary>The zoom component whose sequence that is.</summary>
    public Component? runningFor;

    /// <summary>The camera's zoom runner, added to its object on first use.</summary>
    public static CameraZoom For(Camera camera)
        => camera.GetComponent<CameraZoom>() ?? camera.GameObject.AddComponent<CameraZoom>();

    /// <summary>Stops the camera's running zoom and starts <paramref name="sequence"/> for <paramref name="owner"/>.</summary>
    public Coroutine? Run(Component owner, IEnumerator sequence)
    {
        if (running != null) StopCoroutine(running);
        var started = StartCoroutine(sequence);
        running = started is { IsDone: false } ? started : null;
        runningFor = running != null ? owner : null;
        return started;
    }

    /// <summary>Called by a sequence that has reached its target.</summary>
    public void Finished(Coroutine? sequence)
    {
        if (sequence != null && !ReferenceEquals(sequence, running)) return;
        running = null;
        runningFor = null;
    }

    /// <summary>
    /// One frame of easing: the field of view moves towards <paramref name="targetFOV"/> by
    /// frame time × <paramref name="zoomSpeed"/> (clamped to 0..1) of the gap; true once it is
    /// within 0.05 degrees, when it is set exactly.
    /// </summary>
    public static bool Step(Camera camera, float targetFOV, float zoomSpeed, float deltaTime)
    {
        float current = camera.FieldOfView;
        if (MathF.Abs(current - targetFOV) <= 0.05f)
        {
            camera.FieldOfView = targetFOV;
            return true;
        }
        camera.FieldOfView = current + (targetFOV - current) * MathX.Clamp01(deltaTime * zoomSpeed);
        return false;
    }

    /// <summary>The zoom components' camera: the one on the object tagged <paramref name="cameraTag"/>, else <paramref name="current"/>, else the main camera.</summary>
    public static Camera? Find(string cameraTag, Camera? current)
    {
        var tagged = string.IsNullOrEmpty(cameraTag) ? null : GameObject.FindWithTag(cameraTag);
        var cam = tagged != null ? tagged.GetComponent<Camera>() : null;
        if (cam == null) cam = current;
        if (cam == null) cam = Camera.Main;
        return cam;
    }
}
