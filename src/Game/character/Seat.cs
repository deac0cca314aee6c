using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>A vehicle seat: holds a character in place while it sits and lets it out again.</summary>
public class Seat : Component
{
    public string SeatID = "S1";
    public string CharacterID = "";
    public bool IsDriver;
    public bool Active;
    public CharacterDriver? passenger;
    /// <summary>Where a character steps out (beside the driver's door); empty leaves it where it sat.</summary>
    public Transform? ExitPoint;

    /// <summary>Seats the driver's character here; its controller is switched off so the motor leaves it be.</summary>
    public void GetIn(CharacterDriver? driver)
    {
        if (driver == null) return;
        Active = true;
        var body = driver.Transform;
        body.Position = Transform.Position;
        body.SetParent(Transform, true);
        SetController(driver, false);
        driver.DrivingSeat = this;
        driver.LastSeat = SeatID;
        passenger = driver;
        driver.SeatFrame = Time.FrameCount;
        StopWalking(driver);
        // Sat down facing the way the vehicle faces; the view then turns with it.
        Face(driver, 0f, local: true);
    }

    public void GetOut(CharacterDriver? driver)
    {
        if (driver == null) return;
        Active = false;
        var body = driver.Transform;
        bool placed = FindExit(driver, out var exit, out _);
        float heading = Heading(body.Forward);
        body.SetParent(null, true);
        if (placed) body.Position = exit;
        // Out on its feet, upright, still looking the way it looked from the seat.
        Face(driver, heading, local: false);
        StopWalking(driver);
        SetController(driver, true);
        driver.DrivingSeat = null;
        passenger = null;
        driver.SeatFrame = Time.FrameCount;
    }

    /// <summary>
    /// A place to stand outside the vehicle: on the ground at <see cref="ExitPoint"/>, else across
    /// the vehicle from it, further out, or on the roof; <paramref name="free"/> tells whether the
    /// capsule fits there. False without an exit point.
    /// </summary>
    public bool FindExit(CharacterDriver driver, out Vector3 position, out bool free)
    {
        position = driver.Transform.Position;
        free = false;
        var exit = ExitPoint;
        if (exit == null) return false;
        var vehicle = GetComponentInParent<Rigidbody>()?.Transform ?? Transform.Root;
        var local = vehicle.InverseTransformPoint(exit.Position);
        Span<Vector3> tries =
        [
            exit.Position,
            vehicle.TransformPoint(new Vector3(-local.X, local.Y, local.Z)),
            vehicle.TransformPoint(new Vector3(local.X * 1.6f, local.Y, local.Z)),
            vehicle.TransformPoint(new Vector3(-local.X * 1.6f, local.Y, local.Z)),
            vehicle.Position + Vector3.UnitY * RoofHeight,
        ];
        var controller = driver.GetComponent<CharacterController>();
        int mask = SolidFor(driver.GameObject.Layer);
        Vector3 first = default;
        for (int i = 0; i < tries.Length; i++)
        {
            var at = StandAt(tries[i], controller, mask);
            if (i == 0) first = at;
            if (!Fits(at, controller, mask)) continue;
            position = at;
            free = true;
            return true;
        }
        position = first;
        return true;
    }

    // Above any small vehicle's roof; the character lands on it.
    private const float RoofHeight = 2.5f;

    /// <summary>The capsule's centre standing on the ground under <paramref name="p"/> (or at p with none).</summary>
    private static Vector3 StandAt(Vector3 p, CharacterController? cc, int mask)
    {
        float height = cc != null ? cc.Height : 2f;
        float centerY = cc != null ? cc.Center.Y : 0f;
        if (!Physics.Raycast(p + Vector3.UnitY * 1.5f, -Vector3.UnitY, out var ground, 4f, mask, QueryTriggerInteraction.Ignore)) return p;
        return new Vector3(p.X, ground.Point.Y + height * 0.5f - centerY + 0.02f, p.Z);
    }

    private static bool Fits(Vector3 at, CharacterController? cc, int mask)
    {
        float height = cc != null ? cc.Height : 2f;
        float radius = cc != null ? cc.Radius : 0.4f;
        var center = at + (cc != null ? cc.Center : Vector3.Zero);
        float half = MathF.Max(height * 0.5f - radius, 0f);
        return !Physics.CheckCapsule(center - Vector3.UnitY * half, center + Vector3.UnitY * half, radius * 0.95f, mask, QueryTriggerInteraction.Ignore);
    }

    private static int SolidFor(int layer)
    {
        int mask = 0;
        for (int i = 0; i < 32; i++)
            if (!Physics.GetIgnoreLayerCollision(layer, i)) mask |= 1 << i;
        return mask;
    }

    /// <summary>Compass heading of a direction in degrees (0 along +z, 90 along +x).</summary>
    private static float Heading(Vector3 forward)
        => MathF.Abs(forward.X) + MathF.Abs(forward.Z) < 1e-6f ? 0f : MathF.Atan2(forward.X, forward.Z) * MathX.Rad2Deg;

    /// <summary>Turns the character to <paramref name="heading"/> about up (in its parent's space when local), upright, with its look step in agreement.</summary>
    private static void Face(CharacterDriver driver, float heading, bool local)
    {
        var t = driver.Transform;
        var fps = driver.GetComponent<FPSController>();
        if (fps == null)
        {
            var q = MathX.AngleAxis(heading, Vector3.UnitY);
            if (local) t.LocalRotation = q;
            else t.Rotation = q;
            return;
        }
        float yaw = MathX.DeltaAngle(0f, heading - MathX.ToEuler(fps.originalRotation).Y);
        fps.rotationX = fps.rotationXtemp = yaw;
        if (local) fps.rotationY = fps.rotationYtemp = 0f; // and looking ahead, over the bonnet
        t.LocalRotation = fps.originalRotation * MathX.AngleAxis(yaw, Vector3.UnitY);
    }

    /// <summary>Walking input and speed are dropped, so nothing carries over into or out of the seat.</summary>
    private static void StopWalking(CharacterDriver driver)
    {
        var motor = driver.GetComponent<CharacterMotor>();
        if (motor == null) return;
        motor.inputMoveDirection = Vector3.Zero;
        motor.inputJump = false;
        motor.grounded = false;
        motor.movement.velocity = Vector3.Zero;
        motor.movement.frameVelocity = Vector3.Zero;
        motor.movingPlatform.activePlatform = null;
    }

    /// <summary>Like <see cref="GetIn"/> without moving or parenting the character; without <paramref name="sit"/> like <see cref="GetOut"/>.</summary>
    public void OnSeat(CharacterDriver? driver, bool sit)
    {
        if (!sit)
        {
            GetOut(driver);
            return;
        }
        if (driver == null) return;
        Active = true;
        SetController(driver, false);
        driver.DrivingSeat = this;
        passenger = driver;
    }

    public void CleanSeat()
    {
        foreach (var driver in GetComponentsInChildren<CharacterDriver>(includeInactive: true))
            driver.Transform.SetParent(null, true);
        Active = false;
        passenger = null;
        Log.Info(" Clean Seat! " + SeatID);
    }

    public void CheckSeat()
    {
        if (Transform.ChildCount != 0) return;
        Active = false;
        passenger = null;
    }

    protected override void Update()
    {
        if (passenger != null)
        {
            var character = passenger.character;
            if (character != null) CharacterID = character.ID;
        }
        else
        {
            Active = false;
        }
        CheckSeat();
    }

    protected override void FixedUpdate()
    {
        if (passenger == null) return;
        var body = passenger.Transform;
        body.Position = Transform.Position;
        if (body.Parent != Transform) body.SetParent(Transform, true);
    }

    private static void SetController(CharacterDriver driver, bool enabled)
    {
        var controller = driver.GetComponent<CharacterController>();
        if (controller != null) controller.Enabled = enabled;
    }
}
