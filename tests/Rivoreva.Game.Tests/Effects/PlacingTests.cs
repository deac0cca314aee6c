/*
 * Tests items used from the character's hands: spawning an effect, throwing, and placing objects
 * on allowed areas. Held puts an item under the fixture's inventory object and lets it start;
 * Placer builds on it with a crate, its spawner and a preview. The tests then trigger the item,
 * step the world and check the spawned copies and the remaining stock. The fixture is created and
 * disposed with each test instance.
 */
using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Character;
using Rivoreva.Game.Tests.Items;
using Xunit;

namespace Rivoreva.Game.Tests.Effects;

public class PlacingTests : IDisposable
{
    private readonly ItemsFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>An item of type <typeparamref name="T"/> in the character's hands, 1 up, looking along +Z.</summary>
    private T Held<T>(Action<T>? setup = null) where T : FPSItemAction, new()
    {
        var root = f.Inventory.GameObject;
        // A test may call this more than once, so the controller is added only if missing.
        if (root.GetComponent<FPSController>() == null) root.AddComponent<FPSController>();
        var go = new GameObject(typeof(T).Name);
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var item = go.AddComponent<T>();
        item.ItemUsed = f.Ammo;
        // Setup runs before the first frame, so the item starts with its final settings.
        setup?.Invoke(item);
        f.World.Frame(Level.Step);
        // The pause matches the one the tests leave between two presses, so the item is ready to
        // trigger when returned.
        f.World.Run(0.2f);
        return item;
    }

    /// <summary>
    /// Called without keys it gives an empty list, which an item without keys fits. The box is 0.5
    /// deep, so an area at z = 3 offers its surface at 2.75.
    /// </summary>
    private static PlacingArea Area(Vector3 at, params string[] keys)
    {
        var area = Level.Box("Area", at, new Vector3(4f, 4f, 0.5f)).AddComponent<PlacingArea>();
        area.KeyPair = keys;
        return area;
    }

    [Theory]
    [InlineData(new[] { "" }, new[] { "" }, true)]
    [InlineData(new string[0], new string[0], true)]
    [InlineData(new[] { "A" }, new[] { "" }, false)]
    [InlineData(new[] { "A" }, new[] { "A", "B" }, true)]
    [InlineData(new[] { "a" }, new[] { "A" }, false)]
    [InlineData(new string[0], new[] { "" }, false)]
    public void Keys_fit_an_area_when_one_matches_or_both_lists_are_empty(string[] keys, string[] area, bool fits)
    {
        var a = new GameObject("Area").AddComponent<PlacingArea>();
        a.KeyPair = area;
        // One shared key is enough, and comparison is case-sensitive: "A" fits an area with "A"
        // and "B", but "a" does not fit "A".
        Assert.Equal(fits, a.KeyPairChecker(keys));
    }

    [Fact]
    public void Without_stock_a_usable_item_does_nothing_and_with_it_spawns_its_effect_and_takes_one()
    {
        var effect = GameObject.CreateAsset("Effect");
        var use = Held<FPSItemUsing>(u => u.Item = effect);
        use.Trigger();
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<Transform>(), t => t.Name == "Effect(Clone)");
        // The use is logged even though nothing was spawned, so the log line alone does not prove
        // a unit was spent.
        Assert.Contains(FPSItemUsing.UseLog, f.LogLines);

        f.Inventory.AddItemByItemData(f.Ammo, 2, -1, -1);
        // The failed attempt also counts as a press, so the trigger must be released before the
        // next one can work.
        use.OnTriggerRelease();
        f.World.Run(0.2f);
        use.Trigger();
        var spawned = Assert.Single(EngineObject.FindObjectsOfType<Transform>(), t => t.Name == "Effect(Clone)");
        Assert.Same(f.Inventory.Transform, spawned.Parent);
        Assert.Equal(1, f.Inventory.GetItemNum(f.Ammo));
        f.World.Run(0.2f);
        use.Trigger(); // held, not released: once per press
        Assert.Equal(1, f.Inventory.GetItemNum(f.Ammo));
    }

    [Theory]
    [InlineData(false, 15f)]
    [InlineData(true, 5f)]
    public void A_throw_pushes_the_copy_with_the_controls_force_and_takes_one_unit(bool secondary, float speed)
    {
        // Without gravity and drop, the forward speed after one frame shows just the throw's
        // force.
        Physics.Gravity = Vector3.Zero;
        var thing = GameObject.CreateAsset("Grenade");
        thing.AddComponent<SphereCollider>().Radius = 0.1f;
        thing.AddComponent<Rigidbody>().UseGravity = false;
        var throwItem = Held<FPSItemThrow>(t => t.Item = thing);
        f.Inventory.AddItemByItemData(f.Ammo, 2, -1, -1);
        if (secondary) throwItem.Trigger2(); else throwItem.Trigger();
        f.World.Frame(Level.Step);
        Physics.Gravity = new Vector3(0f, -9.81f, 0f);

        // The asset has a body as well, so the copy is picked out by its clone name.
        var copy = EngineObject.FindObjectsOfType<Rigidbody>().Single(b => b.Name == "Grenade(Clone)");
        Assert.Equal(speed, copy.Velocity.Z, 1);
        Assert.Equal(1, f.Inventory.GetItemNum(f.Ammo));
        Assert.Equal(secondary ? 1 : 0, throwItem.throwType);
    }

    [Fact]
    public void A_thrown_explosion_carries_the_throwers_id_and_team()
    {
        Velmar.gameManager = new GameObject("GameManager2").AddComponent<GameManager>();
        var blast = GameObject.CreateAsset("Blast");
        blast.AddComponent<Explosion>().Radius = 0.1f;
        // Infinite ammo lets the throw go ahead without putting any stock in the inventory.
        var throwItem = Held<FPSItemThrow>(t => { t.Item = blast; t.InfinityAmmo = true; });
        f.Inventory.character!.ID = "7";
        f.Inventory.character.Team = "A";
        throwItem.OnAction();
        // The search also returns the Blast asset, which has to be filtered out.
        var e = EngineObject.FindObjectsOfType<Explosion>().Single(x => !x.GameObject.IsAsset);
        Assert.Equal(("7", "A"), (e.OwnerID, e.OwnerTeam));
    }

    /// <summary>
    /// Sets up the whole chain: the item places the CrateSpawn object, whose ObjectSpawn in turn
    /// creates the crate. Three units go into stock so that a test can see whether one was taken.
    /// </summary>
    private (FPSItemPlacing Item, GameObject Crate) Placer(Action<FPSItemPlacing>? setup = null)
    {
        var crate = GameObject.CreateAsset("Crate");
        crate.AddComponent<ObjectPlacing>();
        var spawn = GameObject.CreateAsset("CrateSpawn");
        spawn.AddComponent<ObjectSpawn>().Item = crate;
        var preview = GameObject.CreateAsset("CratePreview");
        var item = Held<FPSItemPlacing>(p =>
        {
            p.Item = spawn;
            p.ItemIndicator = preview;
            p.ItemID = "VL9";
            setup?.Invoke(p);
        });
        f.Inventory.AddItemByItemData(f.Ammo, 3, -1, -1);
        return (item, crate);
    }

    /// <summary>
    /// The crate asset carries an ObjectPlacing too, so assets are left out and only placed crates
    /// count.
    /// </summary>
    private static ObjectPlacing[] Placed() => EngineObject.FindObjectsOfType<ObjectPlacing>().Where(p => !p.GameObject.IsAsset).ToArray();

    [Fact]
    public void Off_an_area_the_preview_hides_and_nothing_is_placed_or_taken()
    {
        // A plain wall stands where the area would be: the aim does hit something, but it has no
        // PlacingArea.
        Level.Box("Wall", new Vector3(0f, 1f, 3f), new Vector3(4f, 4f, 0.5f));
        var (item, _) = Placer();
        f.World.Frame(Level.Step);
        Assert.False(item.preplacingObject!.ActiveSelf);
        item.OnAction();
        f.World.Run(0.1f);
        Assert.Empty(Placed());
        Assert.Equal(3, f.Inventory.GetItemNum(f.Ammo));
    }

    [Fact]
    public void On_an_area_the_preview_follows_the_aim_and_placing_makes_a_placed_object_with_ids()
    {
        Area(new Vector3(0f, 1f, 3f));
        var (item, _) = Placer();
        f.World.Frame(Level.Step);
        var preview = item.preplacingObject!;
        Assert.True(preview.ActiveSelf);
        Assert.Equal(2.75f, preview.Transform.Position.Z, 3);
        Assert.Equal(-1f, preview.Transform.Forward.Z, 3); // faces along the wall's normal

        item.OnAction();
        f.World.Run(0.1f);
        var placed = Assert.Single(Placed());
        // The item's id must travel through the spawner to the crate, while the UID is generated
        // for that single object.
        Assert.Equal("VL9", placed.ItemID);
        Assert.Matches("^[0-9A-F]+-[0-9A-F]+-[0-9A-F]+$", placed.ItemUID);
        Assert.Equal(2.75f, placed.Transform.Position.Z, 3);
        Assert.Equal(2, f.Inventory.GetItemNum(f.Ammo));
    }

    [Theory]
    [InlineData(new[] { "A" }, new[] { "" }, false)]
    [InlineData(new[] { "A" }, new[] { "A", "B" }, true)]
    public void A_keyed_item_places_only_on_an_area_holding_its_key(string[] itemKeys, string[] areaKeys, bool placed)
    {
        Area(new Vector3(0f, 1f, 3f), areaKeys);
        var (item, _) = Placer(p => p.KeyPair = itemKeys);
        item.OnAction();
        f.World.Run(0.1f);
        Assert.Equal(placed ? 1 : 0, Placed().Length);
    }

    [Fact]
    public void A_snapping_area_puts_the_object_at_its_own_position_and_rotation()
    {
        // The area is off the line of aim, which passes at x = 0 and y = 1, and is turned as well.
        // Placing at the aim point or along the surface normal would therefore fail the checks.
        var area = Area(new Vector3(0.7f, 1.3f, 3f));
        area.Snap = true;
        area.Transform.Rotation = MathX.Euler(0f, 30f, 0f);
        var (item, _) = Placer();
        item.OnAction();
        f.World.Run(0.1f);
        var placed = Assert.Single(Placed());
        Assert.Equal(area.Transform.Position, placed.Transform.Position);
        Assert.Equal(area.Transform.Rotation, placed.Transform.Rotation);
    }

    [Fact]
    public void Ids_made_in_the_same_frame_differ_in_their_random_part()
    {
        var ids = Enumerable.Range(0, 50).Select(_ => ObjectSpawn.GetUniqueID()).ToList();
        Assert.Equal(50, ids.Distinct().Count());
        // Everything before the last dash is the same within a frame, so uniqueness rests on the
        // last part alone.
        Assert.Single(ids.Select(i => i[..i.LastIndexOf('-')]).Distinct());
    }
}
