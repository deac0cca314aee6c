using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>Inside its trigger volume the forward stick climbs: its raw value is the climbing speed in units per second.</summary>
public class Ladder : Component
{
    protected override void OnTriggerStay(Collider other)
    {
        if (other == null) return;
        var fps = other.GetComponent<FPSController>();
        if (fps != null) fps.Climb(fps.inputDirection.Z);
    }
}
