/*
 * Runs the shipped level in a headless game and checks that it can be played from waking to
 * escape. A test starts a GameHarness by Entered, by Alone or by hand, puts the player or the
 * Rivoreva where the case needs them, advances game time, then reads scene objects and the log.
 * Node, InHouse and the other static lookups search the running scene, so a harness must have
 * loaded the level before they are called. Advancing time matters as much as the setup: input,
 * physics and scripts take effect only in the frames run afterwards. Positions are mostly given or
 * read in the frame of the House object, so the numbers follow the house if it is moved or turned.
 */
using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.AI;
using Rivoreva.Game.Tests.Harness;
using Xunit;

namespace Rivoreva.Game.Tests.LevelScripts;

/// <summary>"The House", the game's level, as its content builds it: loaded, walked, solved and left, headless.</summary>
public class TheHouseTests
{
    private const string Level = "house";

    /// <summary>The house entered by the single-player road of the menu, with a first character.</summary>
    private static GameHarness Entered()
    {
        // The caller owns the returned harness and must dispose it, which the tests do with a
        // using declaration.
        var game = new GameHarness(AiScenes.Library, 0.02f);
        game.EnterLevel(Level);
        return game;
    }

    /// <summary>The level alone (no menu, no player), its scripts started.</summary>
    private static GameHarness Alone()
    {
        var game = new GameHarness(AiScenes.Library, 0.02f);
        game.Load(Level);
        game.Frames();
        return game;
    }

    /// <summary>
    /// The message goes by method name, so it reaches whatever on the target has a Pickup method, a
    /// cupboard as well as a door. A target without one raises no error, so a test must assert the
    /// effect itself.
    /// </summary>
    private static void Use(GameObject target, CharacterSystem who)
        => target.SendMessage(nameof(DoorOpener.Pickup), who, SendMessageOptions.DontRequireReceiver);

    /// <summary>
    /// The node must be a child of GameController. A misspelt name yields null despite the
    /// exclamation mark and fails only where the result is used.
    /// </summary>
    private static Transform Node(string name) => GameObject.Find("GameController")!.Transform.Find(name)!;

    /// <summary>A point given in the house's own frame (the plan of the scene's comments), in the world.</summary>
    private static Vector3 InHouse(float x, float y, float z) => GameObject.Find("House")!.Transform.TransformPoint(new Vector3(x, y, z));

    [Fact]
    public void Entered_from_the_menu_the_house_loads_without_errors_and_the_player_wakes_upstairs_in_the_bedroom()
    {
        using var game = Entered();
        Assert.Equal(Level, game.SceneName);
        var player = game.Find("Character_Salary(Clone)");
        Assert.NotNull(player);
        var at = GameObject.Find("House")!.Transform.InverseTransformPoint(player!.Transform.Position);
        // Upper floor height together with the bedroom's rectangle in the house's plan: X from -8
        // to -2, Z from -6 to 1.
        Assert.True(at.Y > 4.2f && at.X < -2f && at.X > -8f && at.Z < 1f && at.Z > -6f, $"the player starts at {at}");
        // Three seconds let errors from the scripts' first updates reach the log, not just those
        // from loading.
        game.Run(3f);
        Assert.Empty(game.Errors);
        Assert.DoesNotContain(game.LogLines, l => l.Contains("no node manager") || l.Contains("No suitable Nodes"));
        Assert.DoesNotContain(HouseEscape.EscapedLog, game.LogLines);
    }

    [Fact]
    public void The_player_wakes_looking_the_way_his_spawn_area_faces_and_respawns_so_too()
    {
        using var game = Entered();
        var area = game.Get<PlayerSpawner>("SpawnArea");
        // Looks the player up anew at each call, because the loop below destroys him and a stored
        // camera would belong to the dead one.
        Vector3 View() => game.Find("Character_Salary(Clone)")!.GetComponentInChildren<Camera>()!.Transform.Forward;
        game.Frames(2);
        // Both vectors have length one, so the dot product is the cosine of the angle between
        // them: above 0.99 means within about 8 degrees.
        Assert.True(Vector3.Dot(View(), area.Transform.Forward) > 0.99f, $"looks along {View()}, the area faces {area.Transform.Forward}");
        // Three different directions, so a view that ignored the area and kept one fixed heading
        // could not pass them all.
        foreach (float yaw in new[] { 90f, -90f, 0f })
        {
            area.Transform.Rotation = MathX.Euler(0f, yaw, 0f);
            var before = game.Find("Character_Salary(Clone)")!;
            game.Do(() => EngineObject.Destroy(before));
            // Old and new player share one name, so only the comparison with the old object proves
            // that a respawn took place.
            Assert.True(game.RunUntil(() => game.Find("Character_Salary(Clone)") is { } p && p != before, 1f));
            game.Frames(2);
            Assert.True(Vector3.Dot(View(), area.Transform.Forward) > 0.99f, $"yaw {yaw}: looks along {View()}, the area faces {area.Transform.Forward}");
        }
    }

    [Fact]
    public void A_player_who_stands_where_he_woke_is_not_caught_over_and_over()
    {
        // Seeded before the level loads, so the random choices made while loading and during the
        // long run repeat from one test run to the next.
        GameRandom.InitState(5);
        using var game = Entered();
        int Spawns() => game.LogLines.Count(l => l == "Spawn Character_Salary");
        // The condition must stay unmet for the full 100 seconds. Two spawns are tolerated, the
        // one on entering and one more; a third ends the run early and fails.
        Assert.False(game.RunUntil(() => Spawns() > 2, 100f), $"{Spawns()} spawns by {Time.GameTime:F0} s");
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_navigation_mesh_joins_the_ground_floor_the_stairs_and_the_upper_floor_but_not_the_boarded_nursery()
    {
        using var game = Alone();
        var ai = game.Find("RivorevaBody(Clone)")!;
        var from = ai.Transform.Position;
        var path = new NavMeshPath();
        var manager = game.Find<node_NodeManager>()!;
        Assert.Equal(12, manager.nodes.Count);
        foreach (var node in manager.nodes)
        {
            Assert.True(NavMesh.CalculatePath(from, node!.Position, NavMesh.AllAreas, path), node.GameObject.Name);
            // The true result above is not enough, as a path may stop short of its target; only
            // PathComplete shows that the node is reached.
            Assert.True(path.Status == NavMeshPathStatus.PathComplete, $"{node.GameObject.Name}: {path.Status}");
        }
        // Up to the bedroom the way leads over the stairs: a corner on them, between the floors.
        NavMesh.CalculatePath(from, Node("Bedroom").Position, NavMesh.AllAreas, path);
        var stairs = GameObject.Find("Stairs")!.Transform.Position;
        // The height band excludes corners lying on either floor, and the X limit excludes a way
        // up anywhere but at the stairs.
        Assert.Contains(path.Corners, c => c.Y > 0.5f && c.Y < 3.7f && MathF.Abs(c.X - stairs.X) < 0.8f);
        Assert.True(path.Corners[^1].Y > 4f);
        NavMesh.CalculatePath(from, Node("Study").Position, NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        // The closet where the player wakes is out of his reach: its doorway is too low for him,
        // and the nearest he comes stays beyond his grasp.
        var spawn = game.Find<PlayerSpawner>()!.Transform.Position;
        NavMesh.CalculatePath(from, spawn, NavMesh.AllAreas, path);
        Assert.NotEqual(NavMeshPathStatus.PathComplete, path.Status);
        // An incomplete path still has corners, and its last one is the closest point he can get
        // to. The height is levelled with the spawn below, so only horizontal distance counts.
        var nearest = path.Corners[^1];
        Assert.True(Vector3.Distance(new Vector3(nearest.X, spawn.Y, nearest.Z), spawn) > 1.9f, $"he comes to {nearest}");
        // The nursery stays his no-go while its door is boarded shut.
        NavMesh.CalculatePath(from, InHouse(-5f, 4.2f, 3.5f), NavMesh.AllAreas, path);
        Assert.NotEqual(NavMeshPathStatus.PathComplete, path.Status);
    }

    [Fact]
    public void The_hammer_lies_in_a_shut_kitchen_cupboard_that_F_opens()
    {
        using var game = Alone();
        var hammer = game.Find("Hammer")!;
        Assert.Equal("Hammer_FPS", hammer.GetComponent<ItemData>()!.ItemFPS!.GameObject.Name);
        // Finds the cupboard by its nearness to the hammer. Single throws if no drawer, or more
        // than one, lies within 0.6 units, so moving the hammer in the scene can break this line
        // first.
        var cupboard = EngineObject.FindObjectsOfType<OpenDraw2>()
            .Single(d => d.Drawer != null && Vector3.Distance(d.Drawer.Transform.Position, hammer.Transform.Position) < 0.6f);
        game.Run(1.1f);
        Assert.True(cupboard.Drawer!.Enabled); // shut: the look ray stops at its door
        Use(cupboard.GameObject, PuzzleWorld.Player(hammer.Transform.Position + new Vector3(0f, 0f, -1.2f)));
        Assert.Equal(1, cupboard.isOpen);
        Assert.False(cupboard.Drawer.Enabled);
    }

    /// <summary>Turns the player's view onto <paramref name="target"/> (the first-person controller's yaw and pitch).</summary>
    private static void Aim(GameObject player, Vector3 target)
    {
        // Measured from the main camera, not the player's feet, so the player must be in place
        // before the call. The new angles show in the view only after further frames.
        var d = target - Camera.Main!.Transform.Position;
        var fps = player.GetComponent<FPSController>()!;
        // Yaw is 0 along +Z and grows towards +X: an offset of (1, 0, 1) gives 45 degrees.
        fps.rotationX = fps.rotationXtemp = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        // Pitch is positive upwards, taken against the horizontal distance: an offset of (0, 1, 1)
        // gives 45 degrees.
        fps.rotationY = fps.rotationYtemp = MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * 180f / MathF.PI;
    }

    [Fact]
    public void Swung_at_them_the_hammer_in_hand_knocks_both_planks_off_the_nursery_door_which_then_opens()
    {
        using var game = new GameHarness(AiScenes.Library, 0.02f);
        var player = game.EnterLevel(Level);
        // Switched off so that he cannot catch the player in the middle of the test.
        game.Find("RivorevaBody(Clone)")!.SetActive(false);
        var inventory = player.GetComponent<CharacterInventory>()!;
        // Emptied first, so that the hammer added next is certain to be Items[0], the one equipped
        // below.
        inventory.RemoveAllItem();
        Assert.True(inventory.AddItemByItemData(game.Find("Hammer")!.GetComponent<ItemData>()!, 1, -1, -1));
        inventory.EquipItemByCollector(inventory.Items[0]);
        player.Transform.Position = InHouse(-0.9f, 5.2f, 3.5f); // in the corridor before the door
        game.Run(0.6f); // a first swing waits one swing's time after the hammer comes to hand
        Assert.Equal(WoodFind.HammerName, inventory.FPSEquipment!.GameObject.Name);

        var nursery = game.Find("NurseryDoor")!;
        var opener = nursery.GetComponentInChildren<DoorOpener>()!;
        var door = nursery.GetComponent<DoorFrame>()!;
        var who = player.GetComponent<CharacterSystem>()!;
        // With the planks still on, a use only has to log "border"; the same call after the loop
        // must open the door.
        Use(opener.GameObject, who);
        Assert.Contains("border", game.LogLines);
        foreach (var name in new[] { "Plank1", "Plank2" })
        {
            var plank = nursery.Transform.Find(name)!;
            // Taken before the swing, as both the point to aim at and the reference for how far
            // the plank has moved.
            var before = plank.Position;
            Aim(player, before);
            game.Frames(2);
            game.Input.KeyDown(KeyCode.Mouse0);
            game.Frames(2);
            game.Input.KeyUp(KeyCode.Mouse0);
            // Gives the blow time to land and the plank time to move, and the next swing time to
            // become possible.
            game.Run(0.6f);
            Assert.True(Vector3.Distance(before, plank.Position) > 0.5f, $"{name} stayed at {plank.Position}");
            Assert.Equal(100, plank.GetComponent<DamageManager>()!.HP); // pushed, not broken
        }
        Use(opener.GameObject, who);
        Assert.True(door.IsOpen);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_player_walks_up_the_stairs_onto_the_landing_and_down_again()
    {
        using var game = new GameHarness(AiScenes.Library, 0.02f);
        var player = game.EnterLevel(Level);
        game.Find("RivorevaBody(Clone)")!.SetActive(false);
        var house = GameObject.Find("House")!.Transform;
        player.Transform.Position = InHouse(1.2f, 1.1f, 5.5f); // at the foot, in the hall
        var fps = player.GetComponent<FPSController>()!;
        fps.rotationX = fps.rotationXtemp = 180f; // up the stairs, towards the front of the house
        fps.rotationY = fps.rotationYtemp = 0f;
        game.Frames(5);
        game.Input.KeyDown(KeyCode.W);
        // The key stays down while time runs. He starts at Z 5.5 and must pass -2.6, so getting
        // stuck on a step shows as a timeout, with the place where he stopped in the message.
        Assert.True(game.RunUntil(() => house.InverseTransformPoint(player.Transform.Position).Z < -2.6f, 12f),
            $"he stopped at {house.InverseTransformPoint(player.Transform.Position)}");
        game.Input.KeyUp(KeyCode.W);
        game.Run(0.5f);
        Assert.True(house.InverseTransformPoint(player.Transform.Position).Y > 5f, "not up on the landing");
        // He is not turned round: still facing up the stairs, he goes down them backwards.
        game.Input.KeyDown(KeyCode.S);
        Assert.True(game.RunUntil(() => house.InverseTransformPoint(player.Transform.Position).Z > 5.2f, 15f),
            $"he stopped at {house.InverseTransformPoint(player.Transform.Position)}");
        game.Input.KeyUp(KeyCode.S);
        game.Run(0.5f);
        // The same height as at the start, where he was set at 1.1, so he stands on the ground
        // floor again. The health check after it shows that the descent did not kill him.
        Assert.InRange(house.InverseTransformPoint(player.Transform.Position).Y, 0.9f, 1.2f);
        Assert.True(player.GetComponent<CharacterSystem>()!.HP > 0);
    }

    [Fact]
    public void Standing_before_the_TV_he_turns_it_on_and_opens_the_cabinet_by_the_sofa_and_at_the_bed_it_creaks()
    {
        using var game = Alone();
        var ai = game.Find("RivorevaBody(Clone)")!;
        // Movement and agent are both disabled so that he stays where the test puts him; otherwise
        // he would walk off to a node of his own choosing.
        ai.GetComponent<node_AIMovement>()!.Enabled = false;
        ai.GetComponent<NavMeshAgent>()!.Enabled = false;
        var glow = game.Find<TvZoneFixed>()!.blocker!;
        var cabinet = game.Find("LivingCabinet")!.GetComponentInChildren<OpenDraw>()!;
        Assert.False(glow.ActiveSelf);
        ai.Transform.Position = Node("LivingTV").Position;
        // Two seconds here and one more below bracket the 2.5 second delay: dark at 2, lit at 3.
        game.Run(2f);
        Assert.False(glow.ActiveSelf); // not before 2.5 s in the zone
        game.Run(1f);
        Assert.True(glow.ActiveSelf);
        Assert.Equal(1, cabinet.isOpen);

        var creak = game.Find("BedCreak")!.GetComponent<AudioSource>()!;
        Assert.True(creak.Mute);
        ai.Transform.Position = Node("Bedroom").Position;
        game.Run(0.5f);
        Assert.False(creak.Mute);
        // Leaving the bed must silence the creak again, so the sound follows his presence and is
        // not a one-time event.
        ai.Transform.Position = Node("Study").Position;
        game.Run(0.2f);
        Assert.True(creak.Mute);
    }

    [Fact]
    public void The_note_in_the_nursery_shows_the_safes_real_code_while_the_player_looks_at_it()
    {
        using var game = Alone();
        var note = game.Find("Note")!.GetComponent<ShowCanvasOnLookMain>()!;
        var canvas = note.targetCanvas!;
        string words = canvas.GetComponentInChildren<Text>()!.Value;
        // Compared with the safe's own code, not a literal, so the code may change in the content
        // as long as the note changes with it.
        Assert.Contains(game.Find<SafeController>()!.correctCode, words);
        Assert.False(canvas.Enabled);
        var eye = PuzzleWorld.MainCamera(note.Transform.Position + new Vector3(0.1f, 0.9f, -0.9f));
        eye.Transform.LookAt(note.Transform.Position);
        game.Frames(2);
        Assert.True(canvas.Enabled);
        // The eye stays where it is and only turns, from about 45 degrees down to about 50 degrees
        // up, so it is the look and not the distance that hides the canvas.
        eye.Transform.LookAt(note.Transform.Position + new Vector3(0f, 2f, 0f));
        game.Frames();
        Assert.False(canvas.Enabled);
    }

    [Fact]
    public void The_safes_code_opens_its_door_onto_the_key_which_fits_the_front_doors_padlock()
    {
        using var game = Alone();
        var safe = game.Find<SafeController>()!;
        var key = game.Find("FrontDoorKey")!;
        // A point 1.1 units out on the safe's local -Z side and 0.55 up. Only rotation and
        // position are applied, so the offset stays in world units even if the safe is scaled.
        var front = Vector3.Transform(new Vector3(0f, 0.55f, -1.1f), safe.Transform.Rotation) + safe.Transform.Position;
        // True only if the key is the first thing the ray hits within 3 units; a door in between
        // takes the hit and makes it false.
        bool KeyInSight() => Physics.Raycast(front, Vector3.Normalize(key.Transform.Position - front), out var hit, 3f, Physics.DefaultRaycastLayers)
            && hit.Collider.GameObject == key;
        Assert.False(KeyInSight());
        foreach (char c in safe.correctCode) safe.PressKey(c.ToString());
        Assert.True(safe.IsOpened);
        // Time for the door to swing clear, since IsOpened is already true as soon as the last
        // character is pressed.
        game.Run(2f);
        Assert.True(KeyInSight(), "the open safe's door still hides the key");

        // The key in hand is thrown as a key for lock 1, and the front door's padlock is lock 1.
        var thrown = Assert.IsAssignableFrom<FPSItemThrow>(key.GetComponent<ItemData>()!.ItemFPS).Item!;
        Assert.True(thrown.GetComponent<DoorOpen>()!.Key1);
        var lockGo = game.Find("FrontDoor")!.GetComponentInChildren<DoorOpener>()!.GameObject;
        Assert.Equal("DoorKey1", lockGo.Name);
        var opener = lockGo.GetComponent<DoorOpener>()!;
        Assert.True(opener.locked);
        // Starts 0.8 units from the padlock and flies at 4 units per second without gravity, so it
        // arrives in a straight line after about 0.2 seconds, well inside the 2 allowed.
        var flying = EngineObject.Instantiate(thrown, lockGo.Transform.Position + new Vector3(0f, 0f, 0.8f), Quaternion.Identity);
        var body = flying.GetComponent<Rigidbody>()!;
        body.UseGravity = false;
        body.Velocity = new Vector3(0f, 0f, -4f);
        Assert.True(game.RunUntil(() => !opener.locked, 2f), "the key did not open the front door");
        var who = PuzzleWorld.Player(InHouse(0f, 0f, -4.5f));
        game.Run(0.6f);
        Use(lockGo, who);
        Assert.True(opener.Door!.IsOpen);
    }

    [Fact]
    public void Walking_out_of_the_front_door_ends_the_game_once_and_nothing_else_ends_it()
    {
        using var game = Entered();
        var escape = game.Find<HouseEscape>()!;
        var zone = escape.Transform.Position;
        var ai = game.Find("RivorevaBody(Clone)")!;
        var player = game.Find("Character_Salary(Clone)")!;

        // A key thrown out there and the Rivoreva himself do not end it.
        var key = EngineObject.Instantiate(AiScenes.Library.GetTemplate("KeyThrown")!, zone + new Vector3(0f, 0.5f, 0f), Quaternion.Identity);
        // He never walks out there (the garden is off his mesh): carried out by hand.
        var agent = ai.GetComponent<NavMeshAgent>()!;
        var home = ai.Transform.Position;
        // The agent is off while he stands outside the mesh and comes back on only after he has
        // been returned home, where the mesh is under him again.
        agent.Enabled = false;
        ai.Transform.Position = zone + new Vector3(0f, -1f, 0f);
        game.Run(0.5f);
        Assert.False(escape.Escaped);
        Assert.DoesNotContain(HouseEscape.EscapedLog, game.LogLines);
        // The key may already be gone after the run, so it is tested before being destroyed.
        if (key) EngineObject.Destroy(key);
        ai.Transform.Position = home; // out of the way: at the door he would catch the player
        agent.Enabled = true;

        // Set down outside the zone for two frames first, so that the next move is a real entry
        // into it.
        player.Transform.Position = zone + new Vector3(0f, 0f, 1.5f);
        game.Frames(2);
        player.Transform.Position = zone;
        Assert.True(game.RunUntil(() => escape.Escaped, 1f));
        Assert.Single(game.LogLines, l => l == HouseEscape.EscapedLog);
        Assert.False(ai.ActiveSelf);
        Assert.True(escape.Screen!.ActiveSelf);
        Assert.False(Velmar.Hud!.Canvas!.ActiveSelf);
        // Waits out the fade before checking that the cursor is free and that the title and button
        // are drawn.
        game.Run(escape.FadeTime + 0.1f);
        Assert.True(Cursor.Visible);
        Assert.Equal(CursorLockMode.None, Cursor.LockState);
        Assert.Contains(game.Gui.LastFrame, d => d.Text == escape.Title);
        Assert.Contains(game.Gui.LastFrame, d => d.Text == HouseEscape.ButtonText);

        // The position out here is not kept, though the periodic save runs on (every 5 s).
        string position = PlayerSave.PositionPrefix + PlayerSave.SaveKeyOf(player.GetComponent<CharacterSystem>()!);
        // Longer than the 5 second period, so at least one periodic save falls due while he stands
        // outside.
        game.Run(5.5f);
        Assert.Equal("", Prefs.GetString(position, ""));

        // Out and in again: still one escape.
        player.Transform.Position = zone + new Vector3(0f, 0f, 3f);
        // Far enough and long enough outside that coming back counts as a second entry, which must
        // add no second log line.
        game.Run(0.3f);
        player.Transform.Position = zone;
        game.Run(0.3f);
        Assert.Single(game.LogLines, l => l == HouseEscape.EscapedLog);

        game.Input.KeyPress(KeyCode.Return);
        Assert.True(game.RunUntil(() => game.SceneName == "mainmenu", 2f));
    }

    [Fact]
    public void The_house_heads_the_menus_level_list_and_is_a_new_players_level()
    {
        using var game = new GameHarness(AiScenes.Library, 0.02f);
        game.Load("mainmenu");
        // The argument includes inactive objects, so the list is found even while its menu page is
        // hidden.
        var presets = EngineObject.FindObjectsOfType<GUILevelPresetsLoader>(true).Single().LevelPresets;
        Assert.Equal(("The House", Level, "icon_level_house"), (presets[0].LevelName, presets[0].SceneName, presets[0].Icon?.Name));
        // The puzzle house must stay in the list, under a name that cannot be confused with this
        // level's.
        Assert.Contains(presets, p => p.SceneName == "house_test" && p.LevelName != "The House");
        Assert.Equal(Level, game.Find<MainMenuManager>()!.SceneStart);
        // Index 1 is the second place in the build list, so inserting a scene before the house
        // breaks this check.
        Assert.Equal(1, AiScenes.Library.BuildList.ToList().IndexOf(Level));
    }
}
