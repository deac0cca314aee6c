/*
 * Moves its own object under the canvas named targetCanvasName, then destroys it once signalObject
 * compares equal to null. One coroutine begun in Start does all of it, so signalObject must be set
 * by then; otherwise it logs a warning and leaves the object in place.
 */
using System.Collections;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// Moves a binocular overlay element into the named canvas (as soon as that canvas exists) and
/// removes it once its signal object is gone.
/// </summary>
public class CanvasBinoculareMover : Component
{
    public const string NoSignalText = "❌ Не указан signalObject!";
    public const string RemovedText = " удалён, так как signalObject исчез.";

    public string targetCanvasName = "CanvasReverse";
    public GameObject? signalObject;

    private bool hadSignal;

    protected override void Start() => StartCoroutine(Follow());

    private IEnumerator Follow()
    {
        if (signalObject == null)
        {
            Log.Warning(NoSignalText);
            yield break;
        }
        hadSignal = true;
        // Searches again each frame with no time limit; the signal is not checked again until the
        // canvas is found.
        GameObject? canvas;
        while ((canvas = GameObject.Find(targetCanvasName)) == null) yield return null;

        var rt = GetComponent<RectTransform>();
        var canvasRt = canvas.GetComponent<RectTransform>();
        Transform.SetParent(canvasRt != null ? canvasRt.Transform : canvas.Transform, false);
        // Reset after parenting, because these values are relative to the new parent.
        Transform.LocalPosition = System.Numerics.Vector3.Zero;
        Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        Transform.LocalScale = System.Numerics.Vector3.One;
        if (rt != null)
        {
            rt.AnchoredPosition = System.Numerics.Vector2.Zero;
            // Copied once, so a later canvas resize is not followed.
            if (canvasRt != null) rt.SizeDelta = canvasRt.Rect.Size;
        }

        var wait = new WaitForSeconds(0.2f);
        while (true)
        {
            yield return wait;
            if (hadSignal && signalObject == null)
            {
                // Read before Destroy, for the log line below.
                var name = GameObject.Name;
                Destroy(GameObject);
                Log.Info("🗑 " + name + RemovedText);
                yield break;
            }
        }
    }
}
