using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>Puts the drawn wheel where its wheel collider is: on the suspension, steered and spinning.</summary>
public class WheelVisual : Component
{
    /// <summary>The wheel drawn; empty takes the nearest one among the parents.</summary>
    public WheelCollider? Wheel;

    protected override void Start()
    {
        if (Wheel == null) Wheel = GetComponentInParent<WheelCollider>();
    }

    protected override void LateUpdate()
    {
        var wheel = Wheel;
        if (wheel == null) return;
        wheel.GetWorldPose(out var position, out var rotation);
        Transform.SetPositionAndRotation(position, rotation);
    }
}
