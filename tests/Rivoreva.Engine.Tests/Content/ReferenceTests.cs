/*
 * Checks how references written in scene and template files turn into object and component
 * references. Tests write YAML into a content fixture, then either load the scene into a world and
 * look at live objects, or read the built roots and templates straight from the library. Two rules
 * run through them: a reference to something inside a copied tree follows the copy, while one that
 * points outside keeps its target, and changes made where a template is placed must not reach the
 * template itself. The world is shared static state, so the constructor starts a fresh one and
 * some tests replace it with one that reads from their library.
 */
using System.Numerics;
using Rivoreva.Engine;
using Xunit;

namespace Rivoreva.Engine.Tests.Content;

public class ReferenceTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so no test sees objects left by the one before.
    /// </summary>
    public ReferenceTests() => World.CreateNew();

    [Fact]
    public void References_by_path_and_name_point_at_live_objects_of_the_loaded_scene()
    {
        using var c = new ContentFixture();
        c.Template("Bullet", "components:\n  - type: NoteHolder\n");
        // Hub comes first yet refers to Room further down, so references can be settled only once
        // the objects they name exist. Two objects are called Cone, /Room/Cone and
        // /Room/Other/Cone, which makes the lookup by bare name a real choice.
        c.Scene("lvl", """
            objects:
              - name: Hub
                components:
                  - type: LinkHolder
                    Target: /Room/Cone      # by path
                    Anchor: Cone            # by name: the first "Cone" in file order
                    Peer: /Room
                    Many: [Room, /Room/Cone, ~]
                    Links: [Hub, /Room/Other]
                    Spawn: template:Bullet
              - name: Room
                components:
                  - type: FormHolder
                children:
                  - name: Cone
                  - name: Other
                    components:
                      - type: LinkHolder
                    children:
                      - name: Cone
            """).BuildList("lvl");
        var lib = c.Library();
        var world = World.CreateNew(lib);
        Assert.True(world.LoadSceneNow("lvl"));

        var hub = GameObject.Find("Hub")!.GetComponent<LinkHolder>()!;
        var room = GameObject.Find("Room")!;
        var cone = GameObject.Find("Room/Cone")!;
        // The loaded object is a live copy and not the asset object that the library built from
        // the file.
        Assert.False(hub.GameObject.IsAsset);
        Assert.Same(cone, hub.Target);
        Assert.Same(cone.Transform, hub.Anchor);
        // The path names an object, but the field holds a component, so the binder takes the
        // component of the field's type from that object.
        Assert.Same(room.GetComponent<FormHolder>(), hub.Peer);
        Assert.Equal(3, hub.Many.Count);
        Assert.Same(room, hub.Many[0]);
        Assert.Same(cone, hub.Many[1]);
        // An empty entry keeps its place as null, which is why the list has three items and not
        // two.
        Assert.Null(hub.Many[2]);
        Assert.Same(hub, hub.Links[0]);
        Assert.Same(GameObject.Find("Room/Other")!.GetComponent<LinkHolder>(), hub.Links[1]);
        // A template reference is the template itself, ready to be copied.
        Assert.Same(lib.GetTemplate("Bullet"), hub.Spawn);
        Assert.True(hub.Spawn!.IsAsset);
        Assert.Equal("lvl", Scenes.ActiveSceneName);
        Assert.Equal(0, Scenes.ActiveScene!.BuildIndex);

        // Loading again gives fresh live objects; the cached description is untouched.
        Assert.True(world.LoadSceneNow("lvl"));
        var again = GameObject.Find("Hub")!.GetComponent<LinkHolder>()!;
        Assert.NotSame(hub, again);
        // The new Hub must point into the new tree; a reference left on the first load's Cone
        // would fail here.
        Assert.Same(GameObject.Find("Room/Cone"), again.Target);
    }

    [Fact]
    public void Placed_templates_are_copies_with_overrides_and_keep_their_inner_references()
    {
        using var c = new ContentFixture();
        // Target starts with the template's own root name. It must still lead to the right Cone
        // after a placed copy is renamed to Guard2.
        c.Template("Guard", """
            tag: Enemy
            layer: Enemy
            components:
              - type: LinkHolder
                Target: /Guard/Cone
                Spawn: template:Guard     # inside a copy this is the copy, as with any inner reference
              - type: FormHolder
                Count: 1
            children:
              - name: Cone
                position: [0, 2, 0]
            """);
        // The second placement mixes the kinds of change: a new name and position, a value on a
        // component the template has, a component it lacks, and an extra child.
        c.Scene("lvl", """
            objects:
              - template: Guard
              - template: Guard
                name: Guard2
                position: [5, 0, 0]
                components:
                  - type: FormHolder
                    Count: 2
                  - type: NoteHolder
                    Note: extra
                children:
                  - name: Lamp
              - name: Watcher
                components:
                  - type: LinkHolder
                    Target: /Guard2/Cone
            """).BuildList("lvl");
        var lib = c.Library();
        World.CreateNew(lib).LoadSceneNow("lvl");

        var g1 = GameObject.Find("Guard")!;
        var g2 = GameObject.Find("Guard2")!;
        Assert.Equal("Enemy", g1.Tag);
        Assert.Equal(TestLayers.Enemy, g2.Layer);
        Assert.Same(g1.Transform.Find("Cone")!.GameObject, g1.GetComponent<LinkHolder>()!.Target);
        Assert.Same(g2.Transform.Find("Cone")!.GameObject, g2.GetComponent<LinkHolder>()!.Target);
        // The template refers to itself, so its target lies inside the copied tree and is remapped
        // to the copy, just like Target.
        Assert.Same(g2, g2.GetComponent<LinkHolder>()!.Spawn);
        Assert.Equal(1, g1.GetComponent<FormHolder>()!.Count);
        Assert.Equal(2, g2.GetComponent<FormHolder>()!.Count);
        // A component entry whose type is on the template changes that component. Adding a second
        // FormHolder would pass the Count check above but fail here.
        Assert.Single(g2.GetComponents<FormHolder>());
        Assert.Equal("extra", g2.GetComponent<NoteHolder>()!.Note);
        Assert.Null(g1.GetComponent<NoteHolder>());
        Assert.Equal(new Vector3(5, 0, 0), g2.Transform.Position);
        Assert.Equal(new Vector3(0, 2, 0), g1.Transform.Find("Cone")!.LocalPosition);
        Assert.NotNull(g2.Transform.Find("Lamp"));
        // From outside, the copy is reached by the name given in the scene and not by the
        // template's name.
        Assert.Same(g2.Transform.Find("Cone")!.GameObject, GameObject.Find("Watcher")!.GetComponent<LinkHolder>()!.Target);
        // The template itself was not changed by the overrides.
        Assert.Equal(1, lib.GetTemplate("Guard")!.GetComponent<FormHolder>()!.Count);
        // Cone is the one child; Lamp was added to the placed copy alone.
        Assert.Equal(1, lib.GetTemplate("Guard")!.Transform.ChildCount);
    }

    [Fact]
    public void Overrides_change_objects_inside_a_placed_template()
    {
        using var c = new ContentFixture();
        c.Template("Door", """
            children:
              - name: Frame
                children:
                  - name: Lock
                    components:
                      - type: NoteHolder
                        Note: locked
            """);
        // Override paths start below the placed root, so they hold whatever the root is called.
        // The first renames Lock, which is then found as Frame/DoorKey1; the second changes Frame
        // and must leave the Lock inside it as it was.
        c.Scene("lvl", """
            objects:
              - template: Door
                name: FrontDoor
                overrides:
                  - path: Frame/Lock
                    name: DoorKey1
                    active: false
                    components:
                      - type: NoteHolder
                        Note: front
              - template: Door
                name: BackDoor
                overrides:
                  - path: Frame
                    position: [0, 0, 1]
                    children:
                      - name: Sign
            """);
        var roots = c.Roots("lvl");
        var key1 = roots[0].Transform.Find("Frame/DoorKey1")!.GameObject;
        Assert.False(key1.ActiveSelf);
        // The value is changed on the existing NoteHolder, so there is still a single one.
        Assert.Equal("front", Assert.Single(key1.GetComponents<NoteHolder>()).Note);
        var backLock = roots[1].Transform.Find("Frame/Lock")!.GameObject;
        Assert.Equal("locked", backLock.GetComponent<NoteHolder>()!.Note);
        Assert.Equal(1f, roots[1].Transform.Find("Frame")!.LocalPosition.Z);
        Assert.NotNull(roots[1].Transform.Find("Frame/Sign"));
    }

    [Fact]
    public void Templates_build_on_templates_and_may_refer_to_each_other()
    {
        using var c = new ContentFixture();
        // Door and Key point at each other, so neither can be completed before the other has been
        // started. Loading must cope with that circle.
        c.Template("Door", "components:\n  - type: LinkHolder\n    Spawn: template:Key\n  - type: FormHolder\n    Count: 1\n");
        c.Template("Key", "components:\n  - type: LinkHolder\n    Spawn: template:Door\n");
        // Builds on Door and changes Count from 1 to 9, while the LinkHolder and its Spawn come
        // along from Door.
        c.Template("IronDoor", "template: Door\ncomponents:\n  - type: FormHolder\n    Count: 9\n");
        var lib = c.Library();

        var iron = lib.GetTemplate("IronDoor")!;
        var door = lib.GetTemplate("Door")!;
        var key = lib.GetTemplate("Key")!;
        Assert.Equal("IronDoor", iron.Name); // a variant is named after its own file
        Assert.Equal(9, iron.GetComponent<FormHolder>()!.Count);
        Assert.Equal(1, door.GetComponent<FormHolder>()!.Count);
        Assert.Same(key, iron.GetComponent<LinkHolder>()!.Spawn);
        Assert.Same(door, key.GetComponent<LinkHolder>()!.Spawn);
        // References in a circle are allowed and are not reported as a problem.
        Assert.Empty(lib.CheckTemplate("Key"));

        // Spawning a template at run time copies it like any object.
        World.CreateNew(lib);
        var live = EngineObject.Instantiate(Scenes.Template("IronDoor")!);
        Assert.Equal("IronDoor(Clone)", live.Name);
        // Key lies outside the copied tree, so the copy keeps the reference to the template itself
        // and doesn't get a Key of its own.
        Assert.Same(key, live.GetComponent<LinkHolder>()!.Spawn);
    }

    [Fact]
    public void Full_type_names_settle_an_ambiguous_component_name()
    {
        using var c = new ContentFixture();
        // Twin exists in both the TwinA and the TwinB namespace, so the short name would fit two
        // types. The one in TwinB has the Side field, whose default is 2, so 5 also shows that the
        // value was bound.
        c.Scene("s", "objects:\n  - name: A\n    components:\n      - type: Rivoreva.Engine.Tests.Content.TwinB.Twin\n        Side: 5\n");
        Assert.Equal(5, c.Roots("s")[0].GetComponent<TwinB.Twin>()!.Side);
    }
}
