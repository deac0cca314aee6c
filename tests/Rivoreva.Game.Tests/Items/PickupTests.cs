/*
 * Checks how items get from the world into the inventory, and which of them the look ray can see.
 * Most tests place a copy of a definition in front of the eye, run a frame, cast a ray along +z
 * through FPSRayActive and compare the slots, the played sounds and whether the object still
 * exists. WithRays must run before items are placed, because it prepares the Key definition they
 * are copied from.
 */
using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Character;
using Xunit;

namespace Rivoreva.Game.Tests.Items;

public class PickupTests
{
    /// <summary>
    /// The fixture's character has no ray component, so one is added and linked by hand. Only Key
    /// gets a pickup sound, and the world copies made later carry it.
    /// </summary>
    private static ItemsFixture WithRays(out FPSRayActive rays)
    {
        var f = new ItemsFixture();
        rays = f.Inventory.GameObject.AddComponent<FPSRayActive>();
        f.Inventory.character!.rayActive = rays;
        f.Key.SoundPickup = Sounds.Clip("pickup");
        return f;
    }

    /// <summary>
    /// At the same height as the items placed below, so a level ray along +z passes through their
    /// centres.
    /// </summary>
    private static readonly Vector3 Eye = new(0f, 1.6f, 0f);

    /// <summary>
    /// The raycast first proves that the ray really meets the item twice. With a quantity of 2, a
    /// double pickup would show as "Key:4".
    /// </summary>
    [Fact]
    public void An_item_with_two_colliders_is_added_once_and_a_taken_item_ignores_a_second_pickup()
    {
        using var f = WithRays(out var rays);
        var key = f.WorldItem(f.Key, new Vector3(0f, 1.6f, 2f), quantity: 2);
        var second = key.GameObject.AddComponent<SphereCollider>();
        second.Radius = 0.3f;
        f.World.Frame(0.02f);
        Assert.Equal(2, Physics.RaycastAll(Eye, Vector3.UnitZ, 3f).Count(h => h.Collider.GameObject == key.GameObject));

        rays.ActiveRay(Eye, Vector3.UnitZ);
        key.Pickup(f.Inventory.character); // another ray in the same frame
        Assert.Equal("Key:2:-1:-1", f.Slots());
        Assert.Equal(1, Sounds.Played("pickup"));
        f.World.Frame(0.02f);
        // An engine object converts to false once destroyed, which has happened by the end of the
        // frame after the pickup.
        Assert.False(key.GameObject);
    }

    // Each case: the item's ignore flag, the inventory's limit (0 none) and what is held before; then
    // whether it leaves the world, what the inventory holds after and whether its sound played.
    [Theory]
    [InlineData(false, 0, "", true, "Key:5:-1:-1", 1)]
    [InlineData(false, 0, "Key", true, "Key:6:-1:-1", 1)]            // stacks onto the slot it has
    [InlineData(false, 1, "Ammo", false, "Ammo:1:-1:-1", 0)]         // full: stays, silent
    [InlineData(true, 1, "Ammo", true, "Ammo:1:-1:-1", 1)]           // ignored: only the sound and gone
    public void Picking_up_a_world_item(bool ignore, int limit, string held, bool gone, string slots, int sounds)
    {
        using var f = WithRays(out var rays);
        // A limit of 0 turns limiting off altogether; it does not mean an inventory without room.
        f.Inventory.Limited = limit > 0;
        f.Inventory.LimitedSlot = limit;
        // One piece is held beforehand, so a held Key and the 5 picked up make the 6 of the second
        // case.
        if (held.Length > 0) f.Inventory.AddItemByItemData(f.Registry.GetItemDataByName(held), 1, -1, -1);
        var key = f.WorldItem(f.Key, new Vector3(0f, 1.6f, 2f), quantity: 5);
        key.ignore = ignore;
        f.World.Frame(0.02f);
        rays.ActiveRay(Eye, Vector3.UnitZ);
        f.World.Frame(0.02f);
        Assert.Equal(gone, !key.GameObject);
        Assert.Equal(slots, f.Slots());
        Assert.Equal(sounds, Sounds.Played("pickup"));
    }

    /// <summary>
    /// This "Ammo" is a second definition that the registry never listed, so only its name can lead
    /// to the registered one.
    /// </summary>
    [Fact]
    public void A_designer_placed_item_without_an_id_finds_its_definition_by_name()
    {
        using var f = WithRays(out _);
        var placed = EngineObject.Instantiate(ItemsFixture.Def("Ammo"), Vector3.Zero, Quaternion.Identity);
        Assert.Equal("", placed.ItemID);
        placed.Pickup(f.Inventory.character);
        Assert.Equal("Ammo:1:-1:-1", f.Slots());
    }

    /// <summary>
    /// Along +z lie the near item at 1, the glass at 2 and the other item at 2.5; the second ray
    /// aims at the knife, about 3.5 units away.
    /// </summary>
    [Fact]
    public void The_look_ray_stops_at_the_wall_layer_and_reaches_three_units()
    {
        using var f = WithRays(out var rays);
        f.World.Frame(0.02f);
        var near = f.WorldItem(f.Key, new Vector3(0f, 1.6f, 1f));
        var behind = f.WorldItem(f.Ammo, new Vector3(0f, 1.6f, 2.5f));
        var far = f.WorldItem(f.Knife, new Vector3(0.5f, 1.6f, 3.5f));
        var glass = Level.Box("Glass", new Vector3(0f, 1.6f, 2f), new Vector3(1f, 1f, 0.05f));
        glass.Layer = GameLayers.Project;
        f.World.Frame(0.02f);
        rays.CheckingRay(Eye, Vector3.UnitZ);
        rays.CheckingRay(Eye, Vector3.Normalize(new Vector3(0.5f, 0f, 3.5f)));
        Assert.Equal((true, false, false), (near.ShowInfo, behind.ShowInfo, far.ShowInfo));

        glass.Layer = Layers.Default; // an ordinary wall on another layer does not block
        rays.CheckingRay(Eye, Vector3.UnitZ);
        Assert.True(behind.ShowInfo);
    }
}
