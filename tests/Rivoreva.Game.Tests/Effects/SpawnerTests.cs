/*
 * Checks where spawned things appear, when the two kinds of spawner refill, and what a broken
 * treasure box leaves behind. Each test builds its objects in code and sets their fields before it
 * steps the fixture's world, because the first item already spawns in the first frame. Game time
 * moves on through Frame and Run, so each wait is counted in game seconds.
 */
using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Character;
using Rivoreva.Game.Tests.Items;
using Xunit;

namespace Rivoreva.Game.Tests.Effects;

public class SpawnerTests : IDisposable
{
    private readonly ItemsFixture f = new(character: false);

    public void Dispose() => f.Dispose();

    private ItemSpawner Spawner(Vector3 at, Vector3 scale)
    {
        var go = new GameObject("Spawner");
        go.Transform.Position = at;
        go.Transform.LocalScale = scale;
        var s = go.AddComponent<ItemSpawner>();
        s.Item = [f.Ammo];
        return s;
    }

    [Fact]
    public void Items_land_at_whole_unit_offsets_of_the_area_just_above_the_ground()
    {
        Level.Floor();
        var s = Spawner(new Vector3(10f, 5f, 20f), new Vector3(5f, 1f, 5f));
        s.ItemMax = 400;
        f.World.Frame(Level.Step);
        for (int i = 0; i < 300; i++) s.Spawn();

        var xs = new HashSet<float>();
        foreach (var o in s.itemList)
        {
            var p = o!.Transform.Position;
            Assert.Equal(0.1f, p.Y, 3);
            Assert.Equal(MathF.Round(p.X), p.X);
            xs.Add(p.X - 10f);
            Assert.InRange(p.Z - 20f, -2f, 1f);
        }
        // A width of 5 gives offsets from -2 to 1, with +2 left out. Comparing sets also demands
        // that each of the four turns up, which 300 spawns make all but certain.
        Assert.Equal(new HashSet<float> { -2f, -1f, 0f, 1f }, xs);
    }

    [Fact]
    public void Over_empty_space_an_item_appears_at_the_spawners_own_height()
    {
        var s = Spawner(new Vector3(0f, 5f, 0f), Vector3.One);
        f.World.Frame(Level.Step);
        Assert.Equal(new Vector3(0f, 5f, 0f), Assert.Single(s.itemList)!.Transform.Position);
    }

    [Fact]
    public void A_full_item_spawner_waits_the_whole_period_from_the_moment_an_item_is_taken()
    {
        var s = Spawner(Vector3.Zero, Vector3.One);
        s.timeSpawn = 10f;
        f.World.Run(25f);
        Assert.Equal(3, s.ObjectsNumber); // one at start, one at 10 s, one at 20 s
        // Spawns at 30 s and 40 s would fall in this stretch; the list staying at 3 shows the cap
        // holds them back.
        f.World.Run(20f);
        Assert.True(s.full);
        Assert.Equal(3, s.itemList.Count);

        EngineObject.Destroy(s.itemList[0]);
        // The item goes at 45 s, so the refill is due at 55 s: still 2 at 54.5 s, 3 again at 55.5
        // s.
        f.World.Run(9.5f);
        Assert.Equal(2, s.ObjectsNumber);
        f.World.Run(1f);
        Assert.Equal(3, s.ObjectsNumber);
    }

    [Fact]
    public void An_objects_spawner_refills_as_soon_as_the_period_since_its_last_spawn_has_passed()
    {
        var go = new GameObject("Objects");
        var s = go.AddComponent<ObjectsSpawner>();
        s.Obj = [GameObject.CreateAsset("Rock")];
        s.timeSpawn = 10f;
        s.PlaceOnGround = false;
        f.World.Run(45f);
        Assert.Equal(3, s.ObjectsNumber);

        // The last spawn was at 20 s, so at 45 s the period is long over and a tenth of a second
        // is enough.
        EngineObject.Destroy(s.itemList[1]);
        f.World.Run(0.1f);
        Assert.Equal(3, s.itemList.Count(o => o.Alive()));
    }

    [Fact]
    public void A_treasure_box_drops_one_of_its_items_when_it_breaks()
    {
        Level.Floor();
        var box = Level.Box("Box", new Vector3(0f, 0.5f, 0f), new Vector3(1f)).AddComponent<TreasureBox>();
        box.Item = [f.Key];
        f.World.Frame(Level.Step);
        box.ApplyDamage(200, Vector3.Zero, "", "");
        f.World.Run(0.1f);
        Assert.False(box.GameObject.Alive());
        // The asset filter leaves out the Key template, which carries the same ItemName.
        var dropped = EngineObject.FindObjectsOfType<ItemData>().Single(d => d.ItemName == "Key" && !d.GameObject.IsAsset);
        Assert.Equal(new Vector3(0f, 1.1f, 0f), dropped.Transform.Position);
    }
}
