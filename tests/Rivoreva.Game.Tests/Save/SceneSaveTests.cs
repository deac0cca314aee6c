/*
 * Follows placed objects through a save and a reload of the level. A first game places two probes
 * and lets the periodic save write them as four parallel texts under keys that begin with the
 * level name. A second game shares the same store, and its level load has to build the objects
 * again from the template that each item's first-person model offers. PlacedProbe and PlacerProbe
 * supply just the interface members the scene save works with.
 */
using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Harness;
using Xunit;
using static Rivoreva.Game.Tests.Save.SaveWorld;

namespace Rivoreva.Game.Tests.Save;

/// <summary>A placed object as the scene save sees it; it takes its id and uid by message.</summary>
internal sealed class PlacedProbe : Component, IPlacedObject
{
    public string ItemID = "";
    public string ItemUID = "";

    public string PlacedItemID => ItemID;
    public string PlacedItemUID => ItemUID;

    /// <summary>
    /// Keeps the object through a scene change, so one placed while a level is loading is not
    /// removed with the old scene.
    /// </summary>
    protected override void Awake() => DontDestroyOnLoad(GameObject);

    public void SetItemID(string id) => ItemID = id;

    public void SetItemUID(string uid) => ItemUID = uid;
}

/// <summary>What a placeable item's first-person model offers: the object it places.</summary>
internal sealed class PlacerProbe : Component, IPlacingItem
{
    public GameObject? Template;

    public GameObject? PlacedTemplate => Template;
}

public sealed class SceneSaveTests
{
    private static readonly Quaternion Turned = Quaternion.CreateFromYawPitchRoll(0.7f, 0f, 0.1f);

    /// <summary>
    /// Builds an object as if a player had placed it. The id has the form VL plus the item's index
    /// in the registry, so VL0 is the key and VL2 the hammer.
    /// </summary>
    private static GameObject Placed(string id, string uid, Vector3 at, Quaternion rotation)
    {
        var go = new GameObject("Placed " + uid);
        var p = go.AddComponent<PlacedProbe>();
        p.ItemID = id;
        p.ItemUID = uid;
        go.Transform.Position = at;
        go.Transform.Rotation = rotation;
        return go;
    }

    [Fact]
    public void Placed_objects_are_saved_every_few_seconds_and_placed_again_when_the_level_loads()
    {
        // Created outside both games, so its entries outlive the first one.
        var store = new MemoryPrefsStore();
        using (var game = new GameHarness(SaveWorld.Game(m => m.With<SceneSave>())))
        {
            Prefs.Store = store;
            Play(game);
            Placed("VL0", "u1", new Vector3(1.5f, 0.25f, -2f), Turned);
            Placed("VL2", "u2", new Vector3(-4f, 0f, 3.125f), Quaternion.Identity);
            // Long enough for the periodic save to run; nothing here asks for a save directly.
            game.Run(3.2f);
            Assert.Equal("VL0,VL2,", Prefs.GetString("levelOBJID"));
            Assert.Equal("u1,u2,", Prefs.GetString("levelOBJUID"));
            Assert.Equal("1.5,0.25,-2|-4,0,3.125|", Prefs.GetString("levelOBJPOS"));
            // Only the number of rotations is checked as text; their value is compared after the
            // reload.
            Assert.Equal(2, Prefs.GetString("levelOBJROT").Split('|', StringSplitOptions.RemoveEmptyEntries).Length);
            Assert.Empty(game.Errors);
        }

        using (var game = new GameHarness(SaveWorld.Game(m => m.With<SceneSave>())))
        {
            Prefs.Store = store;
            game.Load("mainmenu").Frames();
            var template = GameObject.CreateAsset("PlacedThing");
            template.With<PlacedProbe>();
            // The registry exists once the menu has loaded, and the templates must be in place
            // before Play loads the level, since that is when the objects are placed.
            foreach (int i in new[] { Key, Hammer })
                Def(i).ItemFPS!.GameObject.With<PlacerProbe>(p => p.Template = template);
            Play(game);
            // Sorted by uid because the search promises no order.
            var placed = EngineObject.FindObjectsOfType<PlacedProbe>().OrderBy(p => p.ItemUID).ToArray();
            Assert.Equal(new[] { ("VL0", "u1"), ("VL2", "u2") }, placed.Select(p => (p.ItemID, p.ItemUID)));
            Assert.Equal(new Vector3(1.5f, 0.25f, -2f), placed[0].Transform.Position);
            // The dot product of two unit quaternions is 1 for the same rotation, so this allows
            // only rounding error.
            Assert.True(Quaternion.Dot(Turned, placed[0].Transform.Rotation) > 0.99999f);
            Assert.Equal(new Vector3(-4f, 0f, 3.125f), placed[1].Transform.Position);

            // Cleared: the ids go, so the next level load places nothing.
            Velmar.sceneSave!.ClearObjectPlacing();
            // Only the id text is emptied. The uids stay in the store, but an entry without an id
            // places nothing.
            Assert.Equal(("", "u1,u2,"), (Prefs.GetString("levelOBJID"), Prefs.GetString("levelOBJUID")));
        }
    }
}
