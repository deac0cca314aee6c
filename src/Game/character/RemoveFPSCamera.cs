/*
 * Clears the camera reference on the player's controller once, in Start, without touching the
 * camera object itself. The player is found by name, so it must exist by then: a missing player or
 * controller only logs a warning, with no second try.
 */
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>Detaches the first-person camera from the spawned player's controller.</summary>
public class RemoveFPSCamera : Component
{
    protected override void Start()
    {
        var player = GameObject.Find(Foot.PlayerObjectName);
        if (player == null)
        {
            Log.Warning("Объект Dovovived Edariv (Clone) не найден.");
            return;
        }
        var fps = player.GetComponent<FPSController>();
        if (fps == null)
        {
            Log.Warning("FPSController не найден на Dovovived Edariv (Clone).");
            return;
        }
        fps.FPSCamera = null;
        Log.Info("FPSCamera обнулён у Dovovived Edariv (Clone).");
    }
}
