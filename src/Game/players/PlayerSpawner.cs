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

    /// <summary>How far down the ground is looked for.</summary>
    public const float GroundSearchDistance = 1000f;

    /// <summary>A new copy of <paramref name="player"/> at a spawn point, unrotated.</summary>
    public GameObject Spawn(GameObject player)
    {
        var point = SpawnPoint();
        Log.Info("Spawn " + player.Name);
        return Instantiate(player, point, Quaternion.Identity);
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
