/*
 * Checks what equipping shows in the first-person view and on the body, and what a dying character
 * leaves behind. Each test builds its own ItemsFixture, acts on its inventory and runs frames
 * before looking at the resulting objects. BagProbe stands in for the dropped backpack and records
 * what the dropper hands over.
 */
using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Character;
using Xunit;

namespace Rivoreva.Game.Tests.Items;

/// <summary>A backpack stand-in: keeps the records it is given.</summary>
internal sealed class BagProbe : Component, IItemReceiver
{
    public readonly List<ItemCollector> Got = new();

    public void AddItem(ItemCollector item) => Got.Add(item);
}

public class EquipmentTests
{
    [Fact]
    public void An_empty_view_gets_the_default_hand_and_an_equipped_item_replaces_it()
    {
        using var f = new ItemsFixture();
        f.Inventory.DefaultHand = ItemsFixture.FpsModel<FPSItemEquipment>("Hands_FPS");
        f.World.Frame(0.02f);
        Assert.Equal("Hands_FPS(Clone)", f.Inventory.FPSEquipment!.Name);
        f.Inventory.AddItemByItemData(f.Knife, 1, -1, -1);
        f.Inventory.EquipItemByCollector(f.Inventory.Items[0]);
        f.World.Frame(0.02f);
        // Comparing the whole list proves that the default hand is gone, not merely joined by the
        // knife.
        Assert.Equal(["Knife_FPS(Clone)"], f.View.GetComponentsInChildren<FPSItemEquipment>().Select(e => e.Name));
    }

    [Fact]
    public void Body_models_show_the_wielders_attack_for_everyone_else()
    {
        using var f = new ItemsFixture();
        var gun = ItemsFixture.Model<ItemWeaponEquipment>("Rifle_TD", EquipType.Weapon);
        // Keeps the source from sounding by itself, so that the sound count reflects the attack
        // alone.
        gun.GameObject.AddComponent<AudioSource>().PlayOnAwake = false;
        gun.SoundFire = Sounds.Clip("gunshot");
        gun.MuzzleFX = GameObject.CreateAsset("Flash");
        var torch = ItemsFixture.Model<ItemToggleEquipment>("Torch_TD", EquipType.Weapon);
        var lamp = GameObject.CreateAsset("Lamp");
        lamp.Transform.SetParent(torch.Transform, false);
        // The lamp starts off, so it can only be found on at the end if the equipment's action
        // switched it.
        lamp.SetActive(false);
        torch.ItemToggle = lamp;
        torch.IsActive = true;

        f.Inventory.EquipItem(gun, 3);
        f.World.Frame(0.02f);
        f.Inventory.EquipmentOnAction();
        Assert.Equal(1, Sounds.Played("gunshot"));
        Assert.NotNull(f.Hand.Transform.Find("Rifle_TD(Clone)/Flash(Clone)"));
        f.World.Run(2.1f);
        Assert.Null(f.Hand.Transform.Find("Rifle_TD(Clone)/Flash(Clone)")); // the flash lives 2 s

        f.Inventory.EquipItem(torch, 2);
        f.World.Frame(0.02f);
        f.Inventory.EquipmentOnAction();
        // Inactive objects are searched too, so a lamp left off fails on ActiveSelf instead of not
        // being found.
        Assert.True(f.Inventory.TDEquipment!.GetComponentsInChildren<Transform>(includeInactive: true).Single(t => t.Name == "Lamp").GameObject.ActiveSelf);
    }

    [Fact]
    public void A_dying_character_leaves_a_backpack_with_copies_of_its_slots()
    {
        using var f = new ItemsFixture();
        var droper = f.Inventory.GameObject.AddComponent<CharacterItemDroper>();
        var bag = GameObject.CreateAsset("Backpack");
        bag.AddComponent<BagProbe>();
        droper.Backpack = bag;
        f.Inventory.AddItemByItemData(f.Ammo, 20, -1, -1);
        f.Inventory.AddItemByItemData(f.Gun, 1, 7, 2);
        // A place away from the origin, so a bag spawned without the character's position would
        // fail.
        f.Inventory.Transform.Position = new Vector3(1f, 0f, 2f);
        f.World.Frame(0.02f);
        droper.DropItem();
        var dropped = EngineObject.FindObjectOfType<BagProbe>()!;
        Assert.Equal(f.Inventory.Transform.Position, dropped.Transform.Position);
        // The slots must arrive in order, each with its units and its tag: the gun keeps its 7,
        // and the ammo has -1 for none given.
        Assert.Equal(["Ammo 20 -1 True", "Gun 1 7 True"], dropped.Got.Select(c => $"{c.Item!.ItemName} {c.Num} {c.NumTag} {c.Active}"));
        Assert.Equal(2, f.Inventory.Items.Count); // the inventory itself is unchanged
    }
}
