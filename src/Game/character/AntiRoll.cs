using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// Stabilises one axle of a wheeled vehicle: the more one wheel's spring is extended than the
/// other's, the harder the body is pushed down over the extended wheel and up over the other.
/// </summary>
public class AntiRoll : Component
{
    public WheelCollider? WheelL;
    public WheelCollider? WheelR;
    public float antiRoll = 5000f;

    private Rigidbody? car;

    protected override void Start()
    {
        car = GetComponent<Rigidbody>();
    }

    protected override void FixedUpdate()
    {
        var body = car;
        var left = WheelL;
        var right = WheelR;
        // A body asleep on its springs has nothing to stabilise; pushing it would only wake it.
        if (body == null || left == null || right == null || body.IsSleeping()) return;
        bool groundedL = Travel(left, out float travelL);
        bool groundedR = Travel(right, out float travelR);
        float f = (travelL - travelR) * antiRoll;
        if (!float.IsFinite(f)) return;
        if (groundedL) body.AddForceAtPosition(left.Transform.Up * -f, left.Transform.Position);
        if (groundedR) body.AddForceAtPosition(right.Transform.Up * f, right.Transform.Position);
    }

    /// <summary>How far the wheel's spring is extended, 0 (compressed) to 1; 1 and false in the air.</summary>
    public static bool Travel(WheelCollider wheel, out float travel)
    {
        travel = 1f;
        if (!wheel.GetGroundHit(out var hit)) return false;
        travel = (-wheel.Transform.InverseTransformPoint(hit.Point).Y - wheel.Radius) / wheel.SuspensionDistance;
        return true;
    }
}
