using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// A spawn area: the object's x scale is its width and z scale its depth. Spawns land on the
/// ground below a whole-unit point of the area, lifted by <see cref="Offset"/>.
/// </summary>
public class PlayerSpawner : Component
{
    /// <summary>Added to the ground point found below the chosen position.</summary>
    public Vector3 Offset = new(0f, 1f, 0f);

    /// <summary>
    /// Spawns face the way the area faces (its turn about the vertical only) instead of the
    /// world's forward, so a level can wake the player looking into the room rather than at a wall.
    /// </summary>
    public bool FaceAreaYaw;

    /// <summary>How far down the ground is looked for.</summary>
    public const float GroundSearchDistance = 1000f;

    /// <summary>A new copy of <paramref name="player"/> at a spawn point, unrotated (or turned as the area with <see cref="FaceAreaYaw"/>).</summary>
    public GameObject Spawn(GameObject player)
    {
        var point = SpawnPoint();
        Log.Info("Spawn " + player.Name);
        var spawned = Instantiate(player, point, Quaternion.Identity);
        // Turned through the look's own yaw, not the body: the look composes its start rotation
        // into the view as well, so a turned body would turn the view twice.
        if (FaceAreaYaw && spawned.GetComponent<FPSController>() is { } look)
            look.rotationX = look.rotationXtemp = FacingYaw();
        return spawned;
    }

    /// <summary>The area's turn about the vertical alone, in degrees (0 faces the world's forward).</summary>
    public float FacingYaw()
    {
        var f = Transform.Forward;
        return f.X * f.X + f.Z * f.Z < 1e-8f ? 0f : MathF.Atan2(f.X, f.Z) * (180f / MathF.PI);
    }

    public Vector3 SpawnPoint()
    {
        var p = Transform.Position;
        var s = Transform.LocalScale;
        int hx = (int)(s.X * 0.5f);
        int hz = (int)(s.Z * 0.5f);
        // Whole units only; an empty range (hx = 0) gives -hx.
        int dx = GameRandom.Range(-hx, hx);
        int dz = GameRandom.Range(-hz, hz);
        return DetectGround(new Vector3(p.X + dx, p.Y, p.Z + dz));
    }

    /// <summary>The ground point below <paramref name="position"/> plus <see cref="Offset"/>, or the position itself when nothing is below.</summary>
    public Vector3 DetectGround(Vector3 position)
    {
        if (Physics.Raycast(position, -Vector3.UnitY, out var hit, GroundSearchDistance, Physics.DefaultRaycastLayers))
            return hit.Point + Offset;
        return position;
    }
}
