/*
 * Checks what HitMark does with a hit package: it scales the damage for the DamageManager on its
 * own object, pushes the object, spawns an effect and lights the local player's crosshair. Pack
 * builds the hit and Target the marked object, and OnHit is called directly or sent as a message.
 * The crosshair tests also rely on the shared Velmar references, which LocalPlayerWithCrosshair
 * sets and which must be in place before the hit.
 */
using System.Numerics;
using Rivoreva.Engine;
using Xunit;

namespace Rivoreva.Game.Tests.Character;

public class HitMarkTests
{
    private static DamagePackage Pack(int damage, string id = "shooter", string team = "") => new()
    {
        Position = new Vector3(1f, 2f, 3f),
        Direction = new Vector3(0f, 0f, 70f),
        Normal = new Vector3(1f, 0f, 0f),
        Damage = damage,
        ID = id,
        Team = team,
    };

    private static (HitMark Mark, DamageManager Target) Target()
    {
        var go = new GameObject("Target");
        var dm = go.AddComponent<DamageManager>();
        return (go.AddComponent<HitMark>(), dm);
    }

    [Theory]
    // multiplier, damage, applied: the product is truncated toward zero
    [InlineData(1f, 3, 3)]
    [InlineData(1.5f, 3, 4)]
    [InlineData(0.5f, 3, 1)]
    [InlineData(0.2f, 3, 0)]
    [InlineData(-1.5f, 3, -4)]
    public void OnHit_ScalesTheDamageAndTruncates(float mult, int damage, int applied)
    {
        Level.New();
        var (mark, dm) = Target();
        mark.DamageMult = mult;
        mark.GameObject.SendMessage("OnHit", Pack(damage), SendMessageOptions.RequireReceiver);

        // 1.5 × 3 = 4.5 becomes 4, and -4.5 becomes -4 where rounding down would give -5. The
        // negative case raises HP to 104, which stands because no frame runs to cut it to the
        // maximum.
        Assert.Equal(100 - applied, dm.HP);
        Assert.Equal("shooter", dm.LastHitByID);
        Assert.Equal(new Vector3(0f, 0f, 70f), dm.directionHit);
    }

    [Fact]
    public void OnHit_RespectsTheTargetsTeam()
    {
        Level.New();
        var (mark, dm) = Target();
        dm.Team = "guards";
        mark.OnHit(Pack(30, team: "guards"));
        Assert.Equal(100, dm.HP);
        mark.OnHit(Pack(30, team: "thieves"));
        // The same 30 damage that a fellow guard's hit did not take is now subtracted: 100 − 30 =
        // 70.
        Assert.Equal(70, dm.HP);
    }

    [Fact]
    public void WithoutADamageableOnItsOwnObject_ItStillPushesAndShowsTheEffect_ButHurtsNothing()
    {
        var w = Level.New();
        var parent = new GameObject("Body").AddComponent<DamageManager>();
        var limb = new GameObject("Limb");
        // The DamageManager sits on the parent only. The mark looks no further than its own
        // object, so the parent keeps its 100 HP.
        limb.Transform.SetParent(parent.Transform, false);
        var mark = limb.AddComponent<HitMark>();
        mark.Freeze = false;
        var fx = GameObject.CreateAsset("Sparks");
        mark.HitFX = fx;

        mark.OnHit(Pack(50));

        Assert.True(mark.DamageManage == null);
        Assert.Equal(100, parent.HP);
        // Pushed one unit along the hit, whatever the hit's length.
        Assert.Equal(new Vector3(0f, 0f, 1f), limb.Transform.Position, new VectorTolerance(1e-5f));
        var spark = GameObject.Find("Sparks(Clone)");
        Assert.NotNull(spark);
        Assert.Equal(new Vector3(1f, 2f, 3f), spark!.Transform.Position);
        // The effect faces along the hit's normal, here the X axis. A dot product of 1 means the
        // two directions agree.
        Assert.Equal(1f, Vector3.Dot(spark.Transform.Forward, Vector3.UnitX), 1e-4f);

        // The effect is still there after 2.9 seconds and gone after 3.1, which puts its lifetime
        // at about three seconds.
        w.Run(2.9f);
        Assert.NotNull(GameObject.Find("Sparks(Clone)"));
        w.Run(0.2f);
        Assert.Null(GameObject.Find("Sparks(Clone)"));
    }

    [Fact]
    public void FrozenOrWithoutDirection_ItStaysPut()
    {
        Level.New();
        var (mark, _) = Target();
        mark.OnHit(Pack(1));
        Assert.Equal(Vector3.Zero, mark.Transform.Position);

        mark.Freeze = false;
        var still = Pack(1);
        // The direction is not zero but far too short to be normalised sensibly, so it counts as
        // none and the object stays put even though Freeze is off.
        still.Direction = new Vector3(0f, 0f, 0.000001f);
        mark.OnHit(still);
        Assert.Equal(Vector3.Zero, mark.Transform.Position);
    }

    /// <summary>The local player "0" holding an equipment with a crosshair; returns that crosshair.</summary>
    private static Crosshair LocalPlayerWithCrosshair()
    {
        // Builds each link that the feedback follows: the manager's player ID, the playing
        // character, its inventory, the equipment held, and the crosshair on that equipment's
        // object.
        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        gm.PlayerID = "0";
        var pm = gm.GameObject.AddComponent<PlayerManager>();
        Velmar.gameManager = gm;
        Velmar.playerManager = pm;
        var player = new GameObject("Character_Salary(Clone)");
        player.AddComponent<CharacterMotor>();
        var inventory = player.AddComponent<CharacterInventory>();
        var character = player.AddComponent<PlayerCharacter>();
        character.ID = "0";
        pm.playingCharacter = character;
        var gun = new GameObject("Pistol");
        inventory.FPSEquipment = gun.AddComponent<FPSItemEquipment>();
        return gun.AddComponent<Crosshair>();
    }

    [Fact]
    public void TheLocalPlayersHit_LightsItsCrosshair_OthersDoNot()
    {
        var w = Level.New();
        var crosshair = LocalPlayerWithCrosshair();
        var (mark, _) = Target();
        // Game time has to move off zero first. Otherwise a crosshair lit at time 0 would look the
        // same as one that was never lit.
        w.Run(1f);

        mark.OnHit(Pack(5, id: "7"));
        Assert.Equal(0f, crosshair.timeTemp);
        mark.OnHit(Pack(5, id: "0"));
        Assert.Equal(Time.GameTime, crosshair.timeTemp);
    }

    [Fact]
    public void CrosshairFeedback_SkipsAnyMissingLink()
    {
        var w = Level.New();
        var crosshair = LocalPlayerWithCrosshair();
        var (mark, dm) = Target();
        w.Run(1f);

        // The links are cut from the innermost outwards, so each hit stops at a new place. Cutting
        // the outermost first would hide the rest.
        Velmar.playerManager!.playingCharacter!.inventory!.FPSEquipment = null;
        mark.OnHit(Pack(5, id: "0"));
        Velmar.playerManager.playingCharacter.inventory = null;
        mark.OnHit(Pack(5, id: "0"));
        Velmar.playerManager.playingCharacter = null;
        mark.OnHit(Pack(5, id: "0"));
        Velmar.playerManager = null;
        mark.OnHit(Pack(5, id: "0"));
        Velmar.gameManager = null;
        mark.OnHit(Pack(5, id: "0"));

        // Five hits of 5 bring HP from 100 to 75, so the damage is done each time, whichever link
        // is missing.
        Assert.Equal(75, dm.HP);
        Assert.Equal(0f, crosshair.timeTemp);
    }
}
