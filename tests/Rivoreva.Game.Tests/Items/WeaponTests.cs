using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Character;
using Xunit;

namespace Rivoreva.Game.Tests.Items;

/// <summary>Records every hit it takes.</summary>
internal sealed class HitProbe : Component
{
    public readonly List<DamagePackage> Hits = new();

    public void OnHit(DamagePackage pack) => Hits.Add(pack);
}

/// <summary>A shooter at the origin looking along +z through its camera, holding a gun; targets ahead.</summary>
internal sealed class Range : IDisposable
{
    public readonly ItemsFixture F;
    public readonly FPSWeaponEquipment Gun;
    public readonly ItemData AmmoBox;
    public readonly Camera Camera;

    public Range(Action<FPSWeaponEquipment>? setup = null)
    {
        F = new ItemsFixture();
        Level.Floor();
        AmmoBox = F.Ammo;
        var root = F.Inventory.GameObject;
        root.AddComponent<AudioSource>().PlayOnAwake = false;
        root.AddComponent<FPSRayActive>();
        var cam = new GameObject("FPSCamera");
        cam.Transform.SetParent(root.Transform, false);
        cam.Transform.LocalPosition = new Vector3(0f, 0.75f, 0f);
        Camera = cam.AddComponent<Camera>();
        root.AddComponent<FPSController>().FPSCamera = Camera;
        // The character's rays and the wielder: re-read now that the companions exist.
        var character = root.GetComponent<CharacterSystem>()!;
        character.rayActive = root.GetComponent<FPSRayActive>();
        character.ID = "0";
        character.IsMine = true;
        var template = ItemsFixture.FpsModel<FPSWeaponEquipment>("Rifle_FPS");
        template.GameObject.AddComponent<AudioSource>().PlayOnAwake = false;
        template.SoundFire = Sounds.Clip("gunshot");
        template.SoundReload = Sounds.Clip("reload");
        template.SoundReloadComplete = Sounds.Clip("reload_complete");
        template.ItemUsed = AmmoBox;
        setup?.Invoke(template);
        F.Gun.ItemFPS = template;
        F.Inventory.AddItemByItemData(F.Gun, 1, -1, -1);
        F.Inventory.EquipItemByCollector(F.Inventory.Items[0]);
        Gun = (FPSWeaponEquipment)F.Inventory.FPSEquipment!;
        F.World.Frame(0.02f); // the gun's first frame
        F.World.Run(0.2f);    // and some time since, so its first shot is not held back by the fire rate
    }

    public static HitProbe Target(string name, float z, string tag = "Untagged", float size = 0.5f)
    {
        var go = Level.Box(name, new Vector3(0f, 0.75f, z), new Vector3(size, size, 0.1f));
        go.Tag = tag;
        return go.AddComponent<HitProbe>();
    }

    /// <summary>Holds (or presses and releases) the trigger every frame for <paramref name="seconds"/>.</summary>
    public void Fire(float seconds, bool tapEveryFrame = false, float dt = 0.02f)
    {
        int n = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < n; i++)
        {
            Gun.Trigger();
            F.World.Frame(dt);
            if (tapEveryFrame) Gun.OnTriggerRelease();
        }
    }

    public int Played(string clip) => AudioSystem.Current.Played.Count(p => p.ClipName == clip);

    public void Dispose() => F.Dispose();
}

public class WeaponTests
{
    // Each case: automatic or not, fire rate, frame time, seconds held, and the shots fired.
    [Theory]
    [InlineData(true, 0.09f, 0.02f, 1.0f, 10)]   // a shot every 0.1 s: 0.09 s rounded up to whole frames
    [InlineData(true, 0.09f, 0.2f, 1.0f, 5)]     // never more than one shot a frame
    [InlineData(true, 0.0f, 0.02f, 0.5f, 25)]
    [InlineData(false, 0.09f, 0.02f, 1.0f, 1)]   // one shot per press while held
    public void Fire_rate_and_hold_fire(bool hold, float rate, float dt, float seconds, int shots)
    {
        using var r = new Range(g => { g.HoldFire = hold; g.FireRate = rate; g.InfinityAmmo = true; });
        r.Fire(seconds, dt: dt);
        Assert.Equal(shots, r.Played("gunshot"));
        Assert.Equal(30, r.Gun.Ammo); // unlimited rounds are never counted off
    }

    [Fact]
    public void A_semi_automatic_weapon_fires_again_after_a_release_but_never_faster_than_its_rate()
    {
        using var r = new Range(g => { g.HoldFire = false; g.FireRate = 0.09f; g.InfinityAmmo = true; });
        r.Fire(1f, tapEveryFrame: true);
        Assert.Equal(10, r.Played("gunshot"));
    }

    [Fact]
    public void A_magazine_fires_every_round_it_holds_then_stops()
    {
        using var r = new Range(g => { g.Ammo = 3; g.FireRate = 0f; });
        var target = Range.Target("Wall", 10f, size: 4f);
        r.Fire(0.5f);
        Assert.Equal(3, target.Hits.Count);
        Assert.Equal(3, r.Played("gunshot"));
        Assert.Equal(0, r.Gun.Ammo);
        Assert.False(r.Gun.reloading); // no rounds in the inventory: it waits
    }

    [Fact]
    public void One_shot_of_eight_pellets_sends_eight_spread_rays_and_uses_one_round()
    {
        using var r = new Range(g => { g.BulletNum = 8; g.Spread = 20f; g.Force = 10f; g.Damage = 4; });
        var wall = Range.Target("Wall", 10f, size: 6f);
        int before = r.Gun.Ammo;
        r.Fire(0.06f);
        Assert.Equal(before - 1, r.Gun.Ammo);
        Assert.Equal(8, wall.Hits.Count);
        foreach (var h in wall.Hits)
        {
            var off = h.Direction / 10f - Vector3.UnitZ;
            // Within (P ± Spread) thousandths on every axis, P being the whole part of the recoil.
            Assert.InRange(MathF.Max(MathF.Abs(off.X), MathF.Max(MathF.Abs(off.Y), MathF.Abs(off.Z))), 0f, 0.0201f);
            Assert.Equal("0", h.ID);
            Assert.Equal(4, h.Damage);
        }
        Assert.True(wall.Hits.Select(h => h.Direction).Distinct().Count() > 1, "the pellets spread");
    }

    [Fact]
    public void A_scoped_weapon_hides_while_zoomed_and_narrows_its_spread()
    {
        using var r = new Range(g =>
        {
            g.HideWhenZoom = true;
            g.SpreadZoomMult = 0.25f;
            var body = GameObject.CreateAsset("Body");
            body.AddComponent<MeshRenderer>();
            body.Transform.SetParent(g.Transform, false);
        });
        var renderer = r.Gun.GetComponentInChildren<MeshRenderer>()!;
        r.Gun.Trigger2();
        r.F.World.Frame(0.02f);
        Assert.Equal((false, 0.25f), (renderer.Enabled, r.Gun.spreadmult));
        r.Gun.OnTrigger2Release();
        r.Gun.Trigger2();
        r.F.World.Frame(0.02f);
        Assert.Equal((true, 1f), (renderer.Enabled, r.Gun.spreadmult));
    }

    // Each case: the weapon's penetration, the three targets' tags, and which of them are hit.
    [Theory]
    [InlineData(1, "Untagged,Untagged,Untagged", "A")]
    [InlineData(2, "Untagged,Untagged,Untagged", "AB")]
    [InlineData(5, "Untagged,scene,Untagged", "AB")]
    [InlineData(5, "Player,Untagged,Untagged", "BC")]
    [InlineData(0, "Untagged,Untagged,Untagged", "")]
    public void Penetration_passes_through_objects_up_to_its_limit(int penetrate, string tags, string hit)
    {
        using var r = new Range(g => { g.MaxPenetrate = penetrate; g.Spread = 0f; });
        var t = tags.Split(',');
        var targets = new[] { Range.Target("A", 3f, t[0]), Range.Target("B", 4f, t[1]), Range.Target("C", 5f, t[2]) };
        r.Fire(0.06f);
        Assert.Equal(hit, string.Concat(targets.Where(p => p.Hits.Count > 0).Select(p => p.Name)));
        Assert.All(targets, p => Assert.InRange(p.Hits.Count, 0, 1));
    }

    [Fact]
    public void Reloading_with_a_small_clip_takes_steps_and_takes_rounds_from_the_inventory()
    {
        using var r = new Range(g => { g.ClipSize = 1; g.Ammo = 28; g.AmmoMax = 30; });
        r.F.Inventory.AddItemByItemData(r.AmmoBox, 10, -1, -1);
        r.F.World.Frame(0.02f);
        r.Gun.Reload();
        Assert.True(r.Gun.reloading);
        r.F.World.Run(2f);
        Assert.Equal(30, r.Gun.Ammo);
        Assert.Equal(8, r.F.Inventory.GetItemNum(r.AmmoBox));
        Assert.Equal(2, r.Played("reload_complete"));
        Assert.Equal(1, r.Played("reload"));
        Assert.False(r.Gun.reloading);
    }

    // Each case: rounds loaded, rounds in the inventory (-1: the weapon has no ammunition item), and after 3 s:
    // rounds loaded, reload sounds started.
    [Theory]
    [InlineData(0, -1, 30, 1)]  // unlimited reserve: an empty weapon reloads by itself
    [InlineData(0, 0, 0, 0)]    // nothing to load: no sound, no reload, tried again every frame
    [InlineData(0, 12, 12, 1)]
    [InlineData(10, 0, 10, 1)]  // partly filled: the sound plays, nothing loads
    public void Reload_takes_what_there_is(int loaded, int reserve, int after, int sounds)
    {
        using var r = new Range(g => { g.Ammo = loaded; if (reserve < 0) g.ItemUsed = null; });
        if (reserve > 0) r.F.Inventory.AddItemByItemData(r.AmmoBox, reserve, -1, -1);
        r.F.World.Frame(0.02f);
        if (loaded > 0) r.Gun.Reload();
        r.F.World.Run(3f);
        Assert.Equal(after, r.Gun.Ammo);
        Assert.Equal(sounds, r.Played("reload"));
    }

    [Fact]
    public void The_magazine_lives_in_the_slots_number_tag()
    {
        using var r = new Range(g => g.FireRate = 0f);
        Assert.Equal(30, r.Gun.Ammo); // slot tag -1: the weapon's own magazine
        r.Fire(0.1f);
        Assert.Equal(25, r.Gun.Ammo);
        Assert.Equal(25, r.F.Inventory.Items[0].NumTag);
        Assert.Equal("VL3,|1,|25,|-1,", r.F.Inventory.GetItemDataText());

        // Read back and equipped again, the weapon starts with what the slot carried.
        r.F.Inventory.SetItemsFromText("VL3,|1,|12,|-1,");
        r.F.Inventory.EquipItemByCollector(r.F.Inventory.Items[0]);
        var gun = (FPSWeaponEquipment)r.F.Inventory.FPSEquipment!;
        Assert.NotSame(r.Gun, gun);
        Assert.Equal(12, gun.Ammo);
    }

    [Fact]
    public void The_ammunition_display_shows_loaded_and_reserve_rounds_unless_unlimited()
    {
        using var r = new Range();
        var gui = new Harness.RecordingGui();
        Gui.Backend = gui;
        try
        {
            r.F.Inventory.AddItemByItemData(r.AmmoBox, 40, -1, -1);
            r.F.World.Frame(0.02f);
            Assert.Contains(gui.LastFrame, d => d.Text == "30/40" && d.Rect.X == Screen.Width - 230f);
            Assert.Equal(0, Gui.CurrentSkin.Label.FontSize); // drawn in 35 without changing the shared skin
            r.Gun.InfinityAmmo = true;
            r.F.World.Frame(0.02f);
            Assert.DoesNotContain(gui.LastFrame, d => d.Text == "30/40");
        }
        finally
        {
            Gui.Backend = null;
        }
    }
}
