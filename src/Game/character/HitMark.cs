using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// Receives "OnHit" on a damageable's collider object: scales the damage into the object's
/// <see cref="DamageManager"/>, lights the local player's hit marker, shows a hit effect and,
/// when not frozen, knocks the object along the hit.
/// </summary>
public class HitMark : Component
{
    public DamageManager? DamageManage;
    public GameObject? HitFX;
    public float DamageMult = 1f;
    public bool Freeze = true;

    protected override void Awake()
    {
        // Only a damageable on this very object takes the hits; a parent's is not used.
        DamageManage = GetComponent<DamageManager>();
    }

    public void OnHit(DamagePackage pack)
    {
        if (DamageManage != null)
        {
            DamageManage!.ApplyDamage((int)(DamageMult * pack.Damage), pack.Direction, pack.ID ?? "", pack.Team ?? "");
            ShowHitOnCrosshair(pack.ID);
        }
        if (!Freeze)
        {
            var push = MathX.Normalized(pack.Direction);
            if (push != Vector3.Zero) Transform.Position += push;
        }
        ParticleFX(pack.Position, pack.Normal);
    }

    /// <summary>Spawns <see cref="HitFX"/> at the hit, facing along <paramref name="normal"/>, for 3 seconds.</summary>
    public void ParticleFX(Vector3 position, Vector3 normal)
    {
        if (HitFX == null) return;
        var fx = Instantiate(HitFX!, position, Quaternion.Identity);
        fx.Transform.Forward = normal;
        Destroy(fx, 3f);
    }

    private static void ShowHitOnCrosshair(string? attackerID)
    {
        var gm = Velmar.gameManager;
        if (gm == null || attackerID != gm!.PlayerID) return;
        var players = Velmar.playerManager;
        if (players == null) return;
        var character = players!.playingCharacter;
        if (character == null) return;
        var inventory = character!.inventory;
        if (inventory == null) return;
        var equipment = inventory!.FPSEquipment;
        if (equipment == null) return;
        var crosshair = equipment!.GetComponent<Crosshair>();
        if (crosshair != null) crosshair!.Hit();
    }
}
