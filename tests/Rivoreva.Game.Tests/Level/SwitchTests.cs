/*
 * Checks the level's zone switches, timed objects, drawers and look-at panels in small worlds
 * built in code. Many of these scripts react to two things: a named body standing in a trigger
 * box, and the colour of the "Cone" marker compared with their Active colour. Tests move the body
 * between Inside and Outside or recolour the cone, then run frames so that physics can report the
 * overlap before the result is read. The panel tests instead put boxes in the path of a view ray,
 * or take them away.
 */
using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Character;
using Xunit;

namespace Rivoreva.Game.Tests.LevelScripts;

public class SwitchTests
{
    /// <summary>
    /// Tests assign this colour to a script's Active field, so painting the cone with it makes the
    /// marker active; Calm is simply a colour that differs.
    /// </summary>
    private static readonly Color Attack = new(1f, 0f, 0f, 1f);
    private static readonly Color Calm = new(0f, 1f, 0f, 1f);

    /// <summary>The enemy's marker "Cone", coloured through its own material as the enemy does.</summary>
    private static MeshRenderer Cone(Color c)
    {
        // The name matters: Forceup is given no Marker and finds this object by it, so the cone
        // has to exist before the first frame.
        var r = new GameObject(MarkerColor.MarkerName).AddComponent<MeshRenderer>();
        r.Material.Color = c;
        return r;
    }

    private static SkinnedMeshRenderer Skin(string name) => new GameObject(name).AddComponent<SkinnedMeshRenderer>();

    /// <summary>
    /// The zones are 4 units wide around the origin and so reach 2 units out; 20 units is well
    /// clear of them.
    /// </summary>
    private static readonly Vector3 Inside = new(0f, 0.5f, 0f), Outside = new(0f, 0.5f, 20f);

    [Fact]
    public void The_alternative_model_shows_while_the_zone_object_stays_and_the_marker_is_not_active()
    {
        using var w = new PuzzleWorld();
        var cone = Cone(Calm);
        var normal = Skin("Body");
        var alternative = Skin("SleepingBody");
        var zone = PuzzleWorld.Box("TvZone", Vector3.Zero, new Vector3(4f), trigger: true).AddComponent<RivorevaSwitch>();
        zone.Marker = cone;
        zone.Active = Attack;
        zone.zonaname = "RivorevaBody(Clone)";
        zone.activeskin = "SleepingBody";
        zone.skin1 = normal;
        var body = PuzzleWorld.Mover("RivorevaBody(Clone)", Outside);
        // Stands in the zone from the start under a name other than zonaname, to show that the
        // zone filters by name.
        var stranger = PuzzleWorld.Mover("Cat", Inside);
        w.Frames(3);
        Assert.Same(alternative, zone.modelactive2);
        Assert.Equal(alternative.GameObject, zone.modelactive);
        Assert.True(normal.Enabled, "another object in the zone changes nothing");
        Assert.False(alternative.Enabled);

        body.Transform.Position = Inside;
        // The move happens between frames, so the overlap is first found by the next physics step;
        // the second frame lets the switch show.
        w.Frames(2);
        Assert.False(normal.Enabled);
        Assert.True(alternative.Enabled);

        // The marker turns the active colour: the stay reported under it does not switch, so the
        // normal skins are back at the physics step after it, and stay.
        cone.Material.Color = Attack;
        w.Frames();
        Assert.False(normal.Enabled);
        w.Frames();
        Assert.True(normal.Enabled);
        w.Frames(5);
        Assert.True(normal.Enabled);
        // The body has not left the zone, so the switch must come back through stay reports alone,
        // without a new entry.
        cone.Material.Color = Calm;
        w.Frames(2);
        Assert.False(normal.Enabled);

        // He walks out: back in the first physics step without a stay report.
        body.Transform.Position = Outside;
        w.Frames(); // this step's reports have none from him
        w.Frames();
        Assert.True(normal.Enabled);
        Assert.False(alternative.Enabled);
        Assert.False(zone.signal);
    }

    [Fact]
    public void The_bed_switch_unmutes_its_sound_while_switched()
    {
        using var w = new PuzzleWorld();
        var sound = new GameObject("Snoring").AddComponent<AudioSource>();
        var bed = PuzzleWorld.Box("Bed", Vector3.Zero, new Vector3(4f), trigger: true).AddComponent<RivorevaSwitchBed>();
        bed.zonaname = "RivorevaBody(Clone)";
        bed.soundname = "Snoring";
        var body = PuzzleWorld.Mover("RivorevaBody(Clone)", Inside);
        w.Frames(3);
        // The bed was given only the object's name, so this shows the lookup by soundname worked.
        Assert.Same(sound, bed.soundmaster);
        Assert.False(sound.Mute);
        body.Transform.Position = Outside;
        w.Frames(3);
        Assert.True(sound.Mute);
    }

    [Fact]
    public void The_music_object_keeps_one_copy_replaced_every_repeat_while_the_marker_is_active()
    {
        using var w = new PuzzleWorld();
        var cone = Cone(Calm);
        var music = cone.GameObject.AddComponent<ActiveMusic>();
        music.Active = Attack;
        music.Repeat = 4f;
        // An asset to copy from; its copies carry the name "Music(Clone)", which is what the count
        // below looks for.
        music.ob = GameObject.CreateAsset("Music");
        w.Frames(5);
        Assert.Equal(0, w.Logged("CubeRed"));

        cone.Material.Color = Attack;
        float start = Time.GameTime;
        var counts = new List<int>();
        // Nine samples span the replacements at 4 and 8 s, so a copy left behind or a gap between
        // copies would show as a count other than 1.
        for (float t = 1f; t <= 9f; t += 1f)
        {
            w.Until(start + t);
            counts.Add(EngineObject.FindObjectsOfType<Transform>().Count(x => x.GameObject.Name == "Music(Clone)"));
        }
        Assert.All(counts, c => Assert.Equal(1, c));
        Assert.Equal(3, w.Logged("CubeRed")); // at 0, 4 and 8 s
    }

    [Fact]
    public void The_attack_obstacle_exists_only_while_the_marker_is_active()
    {
        using var w = new PuzzleWorld();
        var cone = Cone(Calm);
        var wall = PuzzleWorld.Box("Barricade", Vector3.Zero, Vector3.One);
        var mesh = wall.AddComponent<MeshRenderer>();
        var up = wall.AddComponent<Forceup>();
        up.Active = Attack;
        up.ActiveMesh = true;
        var box = wall.GetComponent<BoxCollider>()!;
        w.Frames();
        Assert.Same(cone, up.Marker); // found by name
        // The collider was enabled when built, so the script itself has turned it off under the
        // calm marker.
        Assert.False(box.Enabled);
        Assert.False(mesh.Enabled);
        cone.Material.Color = Attack;
        w.Frames();
        Assert.True(box.Enabled);
        Assert.True(mesh.Enabled);
        // The marker is still active here, so this flag alone hides the mesh.
        up.ActiveMesh = false;
        w.Frames();
        Assert.False(mesh.Enabled);
        cone.Material.Color = Calm;
        w.Frames();
        Assert.False(box.Enabled);
    }

    /// <summary>
    /// Builds the television zone with its blocker down and the body outside, so that each test
    /// chooses the moment of entry. It creates the cone first, and a PuzzleWorld must already be
    /// open.
    /// </summary>
    private static (TvZoneFixed Tv, GameObject Blocker, OpenDraw Drawer, GameObject Body, MeshRenderer Cone) Television()
    {
        var cone = Cone(Calm);
        var blocker = new GameObject("Blocker");
        blocker.SetActive(false);
        var drawer = new GameObject("TvStand").AddComponent<OpenDraw>();
        var tv = PuzzleWorld.Box("TvZone", Vector3.Zero, new Vector3(4f), trigger: true).AddComponent<TvZoneFixed>();
        tv.blocker = blocker;
        tv.maxsec = 10f;
        tv.Active = Attack;
        tv.driver = drawer;
        var body = PuzzleWorld.Mover(TvZoneFixed.BodyName, Outside);
        return (tv, blocker, drawer, body, cone);
    }

    [Fact]
    public void The_television_zone_raises_its_blocker_after_2_5_s_for_maxsec_and_toggles_the_drawer_once_for_good()
    {
        using var w = new PuzzleWorld();
        var (tv, blocker, drawer, body, _) = Television();
        w.Frames();
        body.Transform.Position = Inside;
        // Waits for the first stay report rather than assuming its frame. By then presec already
        // holds one step, so the entry time is set one step back.
        Assert.True(w.World.RunUntil(() => tv.presec > 0f, 1f));
        float entered = Time.GameTime - PuzzleWorld.Step; // the step of his first stay report
        w.Until(entered + 2.44f);
        Assert.False(blocker.ActiveSelf);
        w.Until(entered + 2.54f);
        Assert.True(blocker.ActiveSelf);
        Assert.Equal(1, drawer.isOpen);
        // Up at 2.5 s for a maxsec of 10 s, the blocker is due down at 12.5 s; the checks at 12.4
        // and 12.56 s enclose that.
        w.Until(entered + 2.5f + 9.9f);
        Assert.True(blocker.ActiveSelf);
        w.Until(entered + 2.5f + 10.06f);
        Assert.False(blocker.ActiveSelf);
        Assert.True(tv.presec < 0.1f, "the wait restarted");
        // The cycle starts again; the drawer is not toggled again.
        w.Until(entered + 12.56f + 2.56f);
        Assert.True(blocker.ActiveSelf);
        Assert.Equal(1, drawer.isOpen);
        // About 15 s hold some 750 physics steps, so the message has to repeat during the stay,
        // not come once on entry.
        Assert.True(w.Logged("triger") > 100);
    }

    [Fact]
    public void Walking_out_of_the_television_zone_resets_its_timers_and_drops_the_blocker()
    {
        using var w = new PuzzleWorld();
        var (tv, blocker, _, body, _) = Television();
        body.Transform.Position = Inside;
        w.Frames(150); // 3 s: the blocker is up
        Assert.True(blocker.ActiveSelf);
        body.Transform.Position = Outside;
        w.Frames(2);
        Assert.False(blocker.ActiveSelf);
        Assert.Equal(0f, tv.sec);
        Assert.Equal(0f, tv.presec);

        // Back in, the wait is a whole 2.5 s again.
        body.Transform.Position = Inside;
        // This is 2 s, short of the 2.5 s wait. Had any of the first 3 s been kept, the blocker
        // would already be up.
        w.Frames(100);
        Assert.False(blocker.ActiveSelf);
    }

    [Fact]
    public void The_active_marker_drops_the_television_blocker_and_restarts_its_wait()
    {
        using var w = new PuzzleWorld();
        var (tv, blocker, _, body, cone) = Television();
        body.Transform.Position = Inside;
        w.Frames(150);
        Assert.True(blocker.ActiveSelf);
        // The body stays inside, so only the marker's colour can have dropped the blocker.
        cone.Material.Color = Attack;
        w.Frames();
        Assert.False(blocker.ActiveSelf);
        Assert.Equal(0f, tv.presec);
        Assert.True(w.Logged("realtime") >= 1);
        Assert.True(w.Logged("fixedup") >= 1);
    }

    [Fact]
    public void A_drawer_toggles_at_most_once_per_maxsec_and_shuts_its_contents_off_when_closed()
    {
        using var w = new PuzzleWorld();
        var go = PuzzleWorld.Box("Drawer", Vector3.Zero, new Vector3(0.6f, 0.2f, 0.5f));
        var lid = PuzzleWorld.Box("DrawerLid", Vector3.Zero, new Vector3(0.5f, 0.02f, 0.4f));
        var drawer = go.AddComponent<OpenDraw2>();
        drawer.maxsec = 1f;
        drawer.Drawer = lid.GetComponent<BoxCollider>();
        drawer.SoundPickup = Character.Sounds.Clip("drawer_open");
        drawer.SoundPickupCL = Character.Sounds.Clip("drawer_close");
        // maxsec counts from the start as well, so the first pickup waits past 1 s. The try at 1.6
        // s comes 0.5 s after it and is ignored; the one at 2.2 s comes 1.1 s after and closes the
        // drawer.
        w.Until(1.1f);
        // Sent by name to show that the drawer answers the Pickup message as well as a direct
        // call.
        go.SendMessage(nameof(OpenDraw.Pickup), null, SendMessageOptions.DontRequireReceiver);
        w.Until(1.6f);
        drawer.Pickup(null);
        Assert.Equal(1, drawer.isOpen);
        // The collider given as Drawer is off while the drawer is open and on again once it is
        // closed.
        Assert.False(lid.GetComponent<BoxCollider>()!.Enabled);
        w.Until(2.2f);
        drawer.Pickup(null);
        Assert.Equal(0, drawer.isOpen);
        Assert.True(lid.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal(1, Character.Sounds.Played("drawer_open"));
        Assert.Equal(1, Character.Sounds.Played("drawer_close"));
    }

    [Theory]
    [InlineData(0f, 1, true)]  // on in the first physics step
    [InlineData(1f, 50, false)]
    [InlineData(1f, 51, true)]
    public void A_late_collider_wakes_after_maxsec_of_physics_steps(float maxsec, int steps, bool enabled)
    {
        using var w = new PuzzleWorld();
        var go = PuzzleWorld.Box("Shelf", Vector3.Zero, Vector3.One);
        go.AddComponent<CooldownEnter>().maxsec = maxsec;
        // 50 steps of 0.02 s only reach 1 s, and the collider wakes on the step after that, the
        // 51st.
        w.Frames(steps);
        Assert.Equal(enabled, go.GetComponent<BoxCollider>()!.Enabled);
    }

    [Theory]
    [InlineData(true, 100)]
    [InlineData(false, 70)]
    public void Hits_do_no_damage_while_the_hammer_is_in_hand(bool hammer, int hp)
    {
        using var w = new PuzzleWorld();
        // The hammer counts as in hand when an object of this name exists, so it is made before
        // the plank runs its first frame.
        if (hammer) new GameObject(WoodFind.HammerName);
        var plank = PuzzleWorld.Box("Plank", Vector3.Zero, Vector3.One);
        var dm = plank.AddComponent<DamageManager>();
        var mark = plank.AddComponent<HitMark>();
        plank.AddComponent<WoodFind>();
        w.Frames();
        // HP starts at 100, so a hit of 30 that gets through leaves 70.
        mark.OnHit(new DamagePackage { Damage = 30, Direction = Vector3.UnitZ, ID = "0" });
        Assert.Equal(hp, dm.HP);
    }

    [Fact]
    public void Without_its_panel_the_radio_warns_once_and_does_nothing_with_it_the_panel_follows_the_ray()
    {
        // Two worlds in turn, since the panel must be missing in the first; its hooks are released
        // before the second opens.
        using (var w = new PuzzleWorld())
        {
            var radio = new GameObject("Radio").AddComponent<Radio>();
            w.Frames(5);
            Assert.Equal(1, w.Logged(NamedCanvasLook.MissingWarning));
            Assert.Null(radio.Panel);
        }
        using (var w = new PuzzleWorld())
        {
            var panel = new GameObject("CanvasRadio");
            panel.AddComponent<Canvas>();
            panel.SetActive(false); // found though inactive
            var radio = new GameObject("Radio").AddComponent<Radio>();
            // The mask has to include the layer of the box below, or the ray from the radio along
            // +Z would pass it by.
            radio.targetLayer = Layers.GetMask("Interact");
            var set = PuzzleWorld.Box("RadioSet", new Vector3(0f, 0f, 2f), Vector3.One, GameLayers.Interact);
            w.Frames();
            Assert.True(panel.ActiveSelf);
            set.SetActive(false);
            w.Frames();
            Assert.False(panel.ActiveSelf);
        }
    }

    [Fact]
    public void The_reverse_panel_shows_while_the_ray_hits_nothing()
    {
        using var w = new PuzzleWorld();
        var panel = new GameObject("CanvasReverse");
        panel.AddComponent<Canvas>();
        var look = new GameObject("Eye").AddComponent<CanvasReverse>();
        // -1 sets every bit of the mask, so the wall on the default layer is hit too.
        look.targetLayer = -1;
        var wall = PuzzleWorld.Box("Wall", new Vector3(0f, 0f, 2f), Vector3.One);
        w.Frames();
        Assert.False(panel.ActiveSelf);
        wall.SetActive(false);
        w.Frames();
        Assert.True(panel.ActiveSelf);
    }

    [Fact]
    public void Of_two_canvases_of_one_name_the_first_is_used_and_an_object_that_is_no_canvas_is_not()
    {
        using var w = new PuzzleWorld();
        // Made first, so a lookup by name alone would return this object instead of the first real
        // canvas.
        new GameObject("Canvas"); // not a canvas
        var first = new GameObject("Canvas");
        first.AddComponent<Canvas>();
        var second = new GameObject("Canvas");
        second.AddComponent<Canvas>();
        var look = new GameObject("Eye").AddComponent<CameraLookCanvas>();
        w.Frames();
        Assert.Same(first, look.Panel);
    }

    [Fact]
    public void The_item_hint_shows_only_while_the_first_thing_hit_is_tagged_Item()
    {
        using var w = new PuzzleWorld();
        var panel = new GameObject("Hint");
        panel.AddComponent<Canvas>();
        var look = new GameObject("Eye").AddComponent<CameraLookCanvasSetActive>();
        var item = PuzzleWorld.Box("Can", new Vector3(0f, 0f, 2f), new Vector3(0.3f));
        item.Tag = "Item";
        w.Frames();
        Assert.True(panel.ActiveSelf);
        // The wall's near face is at 0.5 and the can's at 1.85, so the ray meets the untagged wall
        // first and the hint must go.
        var wall = PuzzleWorld.Box("Wall", new Vector3(0f, 0f, 1f), Vector3.One);
        w.Frames();
        Assert.False(panel.ActiveSelf);
        wall.SetActive(false);
        w.Frames();
        Assert.True(panel.ActiveSelf);
    }

    [Fact]
    public void A_look_canvas_is_drawn_only_while_the_view_centre_finds_its_object_first()
    {
        using var w = new PuzzleWorld();
        var cam = PuzzleWorld.MainCamera(new Vector3(0f, 0f, -3f));
        var canvas = new GameObject("Label").AddComponent<Canvas>();
        var picture = PuzzleWorld.Box("Picture", Vector3.Zero, Vector3.One);
        var show = picture.AddComponent<ShowCanvasOnLook>();
        show.mainCamera = cam;
        show.targetCanvas = canvas;
        w.Frames();
        Assert.True(canvas.Enabled);
        Assert.True(canvas.GameObject.ActiveSelf);
        // The chair's near face at -1.75 lies between the camera at -3 and the picture's face at
        // -0.5, so it is found first.
        PuzzleWorld.Box("Chair", new Vector3(0f, 0f, -1.5f), new Vector3(0.5f));
        w.Frames();
        Assert.False(canvas.Enabled);
    }

    [Fact]
    public void Without_any_camera_the_look_target_logs_its_error_and_takes_the_player()
    {
        using var w = new PuzzleWorld();
        var player = PuzzleWorld.Player(Vector3.Zero);
        var canvas = new GameObject("Label").AddComponent<Canvas>();
        var target = new GameObject("Sign").AddComponent<CameraLookAtTarget>();
        target.targetCanvas = canvas;
        w.Frames();
        // With no camera the canvas is switched off, while the target is still filled in from the
        // player, as none was assigned.
        Assert.Null(target.ViewCamera);
        Assert.Single(w.Log, l => l.Level == LogLevel.Error && l.Text == CameraLookAtTarget.NoCameraError);
        Assert.False(canvas.Enabled);
        Assert.Same(player.GameObject, target.targetObject);
    }
}
