/*
 * Plays the house_test level through a headless harness and checks its puzzles as content wired
 * them: the locked study door, the boarded storeroom, the safe, the nightstand, the lamps and the
 * torch. Each test loads its own copy with House, finds objects by their names in the level and
 * acts through messages, physics or key presses. Renaming an object in the content therefore
 * breaks these tests. Steps are 0.02 s, so waits given in seconds and in frames can be converted
 * into each other.
 */
using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.AI;
using Rivoreva.Game.Tests.Harness;
using Xunit;

namespace Rivoreva.Game.Tests.LevelScripts;

/// <summary>The puzzle house as content builds it, played headless.</summary>
public class HouseScenarioTests
{
    /// <summary>
    /// One frame runs after loading, before a test looks at anything. The caller owns the harness
    /// and must dispose it.
    /// </summary>
    private static GameHarness House()
    {
        var game = new GameHarness(AiScenes.Library, 0.02f);
        game.Load("house_test");
        game.Frames();
        return game;
    }

    private static CharacterSystem StandIn(Vector3 at) => PuzzleWorld.Player(at);

    /// <summary>
    /// Every usable object here, drawers included, takes the same message name, so the lock's
    /// method name serves for them too.
    /// </summary>
    private static void Use(GameObject target, CharacterSystem who)
        => target.SendMessage(nameof(DoorOpener.Pickup), who, SendMessageOptions.DontRequireReceiver);

    /// <summary>
    /// Here the level supplies the lock, the door and the key; only the player and the key's flight
    /// are made by the test.
    /// </summary>
    [Fact]
    public void The_study_key_reaching_the_padlock_unlocks_the_door_which_then_toggles_at_most_once_per_half_second()
    {
        using var game = House();
        var lockGo = game.Find("DoorKey1")!;
        var opener = lockGo.GetComponent<DoorOpener>()!;
        // While locked, the door is reachable only through IceDoor, so the reference is taken
        // before the key unlocks it.
        var door = opener.IceDoor!;
        var padlock = opener.zamok!;
        Assert.True(opener.locked);
        Assert.Null(opener.Door);
        Assert.True(padlock.ActiveSelf);
        var who = StandIn(new Vector3(1f, 0f, -3f));

        Use(lockGo, who);
        game.Frames(30);
        Assert.False(door.IsOpen);

        // As if thrown: the key flies into the lock's trigger.
        var key = game.Find("StudyKey")!;
        // Without gravity the key flies level: 0.6 units at 4 units per second take about 0.15 s,
        // far less than the 2 s allowed.
        key.AddComponent<Rigidbody>().UseGravity = false;
        key.Transform.Position = lockGo.Transform.Position + new Vector3(-0.6f, 0f, 0f);
        key.GetComponent<Rigidbody>()!.Velocity = new Vector3(4f, 0f, 0f);
        Assert.True(game.RunUntil(() => !opener.locked, 2f));
        Assert.Contains("key", game.LogLines);
        Assert.Contains("dd", game.LogLines);
        game.Frames();
        Assert.False(key);
        Assert.NotNull(padlock.GetComponent<Rigidbody>());

        var seen = new List<bool>();
        // Uses come 0.3 s apart, 15 frames, against a cooldown of 0.5 s, so those at 0, 0.6 and
        // 1.2 s toggle. The small tolerance in the wait keeps float rounding from adding a frame.
        float start = Time.GameTime;
        for (int i = 0; i < 5; i++)
        {
            while (Time.GameTime < start + 0.3f * i - 1e-4f) game.Frames();
            Use(lockGo, who);
            seen.Add(door.IsOpen);
        }
        Assert.Equal([true, true, false, false, true], seen);
        // Gives the animator time to finish its transition, so its state can be checked as well as
        // its parameter.
        game.Run(1f);
        Assert.True(door.GetComponent<Animator>()!.GetBool(DoorFrame.IsOpenParameter));
        Assert.Equal("Opened", door.GetComponent<Animator>()!.GetCurrentStateName());
    }

    /// <summary>
    /// The storeroom door is boarded, so each use before both planks are out adds one "border" line
    /// and leaves the door shut.
    /// </summary>
    [Fact]
    public void The_hammer_knocks_both_planks_off_the_storeroom_door_and_border_is_logged_until_then()
    {
        using var game = House();
        var store = game.Find("StoreDoor")!;
        var opener = store.GetComponentInChildren<DoorOpener>()!;
        var door = store.GetComponent<DoorFrame>()!;
        var planks = new[] { store.Transform.Find("Plank1")!.GameObject, store.Transform.Find("Plank2")!.GameObject };
        var who = StandIn(new Vector3(0f, 0f, -1.5f));
        new GameObject(WoodFind.HammerName); // the hammer in hand
        // Passes the half second at the start of the game in which a door would not toggle anyway.
        game.Run(0.6f);

        // Counts over the whole log, so an unchanged 2 after the last plank means that the use was
        // no longer refused.
        int Borders() => game.LogLines.Count(l => l == "border");
        Use(opener.GameObject, who);
        Assert.Equal(1, Borders());
        Hit(planks[0]);
        game.Frames();
        Use(opener.GameObject, who);
        Assert.Equal(2, Borders());
        Assert.False(door.IsOpen);
        Hit(planks[1]);
        game.Frames();
        Use(opener.GameObject, who);
        Assert.Equal(2, Borders());
        Assert.True(door.IsOpen);
        foreach (var p in planks) Assert.Equal(100, p.GetComponent<DamageManager>()!.HP);

        static void Hit(GameObject plank) => plank.SendMessage(nameof(HitMark.OnHit), new DamagePackage
        {
            Damage = 25, Direction = new Vector3(0f, 0f, 1f), Position = plank.Transform.Position, ID = "0",
        }, SendMessageOptions.DontRequireReceiver);
    }

    [Fact]
    public void Aiming_at_the_safe_keys_and_pressing_F_types_the_code_which_opens_the_safe_and_its_box_once()
    {
        using var game = House();
        var safe = game.Find<SafeController>()!;
        var box = game.Find("DepositBox")!.GetComponent<DoorFrame>()!;
        var cam = new GameObject("Eye") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var buttons = EngineObject.FindObjectsOfType<SafeButton>();
        Assert.Equal(12, buttons.Length);

        // Types one key as a player would: the eye is placed in front of and slightly above the
        // button and turned to it. A frame passes so the aim is taken up before F is pressed, and
        // another handles the press.
        void Press(string key)
        {
            var button = buttons.Single(b => b.key == key);
            var at = button.Transform.Position;
            cam.Transform.Position = at + new Vector3(0f, 0.3f, -1.2f);
            cam.Transform.LookAt(at);
            game.Frames();
            game.Input.KeyPress(KeyCode.F);
            game.Frames();
        }

        // A wrong entry stays readable at first and is cleared within 0.6 s, so the second entry
        // starts from nothing.
        foreach (var k in new[] { "9", "4", "7", "1" }) Press(k);
        Assert.Equal("9471", safe.Input);
        game.Run(0.6f);
        Assert.Equal("", safe.Input);
        foreach (var k in new[] { "9", "4", "7", "*" }) Press(k);
        Assert.True(safe.IsOpened);
        Assert.True(box.IsOpen);
        Assert.True(safe.GetComponent<Animator>()!.GetBool(SafeController.IsOpenParameter));
        // The box is shut by hand; if another key press ran the opening event again, it would be
        // open at the check.
        box.doorUpdate(0);
        Press("9");
        Assert.False(box.IsOpen); // the event ran once
    }

    [Fact]
    public void The_bedroom_nightstand_opens_onto_its_food_and_drink()
    {
        using var game = House();
        var drawer = game.Find<OpenDraw2>()!;
        var inside = drawer.Drawer!;
        // The drawer is used only after this wait, as in the torch test below.
        game.Run(1.1f);
        // Enabled while the drawer is shut and switched off by opening it, which is what frees the
        // contents.
        Assert.True(inside.Enabled);
        var who = StandIn(new Vector3(-6.3f, 0f, 4.4f));
        Use(drawer.GameObject, who);
        Assert.Equal(1, drawer.isOpen);
        Assert.False(inside.Enabled);
        Assert.NotNull(game.Find("Food"));
        Assert.NotNull(game.Find("Drink"));
    }

    [Fact]
    public void Lamps_far_from_the_player_are_off_and_the_night_is_dark()
    {
        using var game = House();
        StandIn(new Vector3(-5f, 0f, 1.2f)); // in the bedroom
        game.Frames(2);
        Assert.True(game.Find("HallLamp1")!.GetComponentInChildren<Light>()!.Enabled);
        var studyLight = game.Find("StudyLamp")!.GetComponentInChildren<Light>()!;
        Assert.False(studyLight.Enabled, $"{studyLight.Transform.Position} {game.Find("Character_Salary(Clone)")!.Transform.Position}");
        Assert.False(game.Find("StoreLamp")!.GetComponentInChildren<Light>()!.Enabled);
        var ambient = RenderSettings.AmbientLight;
        // The three channels together stay below 0.3, so on average each is below 0.1.
        Assert.True(ambient.R + ambient.G + ambient.B < 0.3f, $"ambient {ambient}");
    }

    /// <summary>
    /// The flag and the lamp object must change together, so after the first press both are
    /// checked.
    /// </summary>
    [Fact]
    public void The_torch_in_hand_starts_on_and_F_turns_it_off_and_on()
    {
        using var game = House();
        var torch = EngineObject.Instantiate(AiScenes.Library.GetTemplate("Flashlight_FPS")!).GetComponent<flashlight>()!;
        var beam = torch.light!;
        Assert.Same(torch.GameObject, beam.Transform.Parent!.GameObject); // its own lamp, not the template's
        game.Frames(2);
        Assert.True(beam.ActiveSelf);
        game.Input.KeyPress(KeyCode.F);
        game.Frames();
        Assert.False(torch.isFlashlightOn);
        Assert.False(beam.ActiveSelf);
        game.Frames(3);
        game.Input.KeyPress(KeyCode.F);
        game.Frames();
        Assert.True(beam.ActiveSelf);
    }

    /// <summary>
    /// One press of F can mean several things, and the torch reacts only if nothing else used it.
    /// The three presses cover a drawer, a safe key and empty view, with the torch still on until
    /// the last.
    /// </summary>
    [Fact]
    public void An_F_that_opens_a_drawer_or_presses_a_safe_key_leaves_the_torch_alone_and_one_at_nothing_switches_it()
    {
        using var game = House();
        var torch = EngineObject.Instantiate(AiScenes.Library.GetTemplate("Flashlight_FPS")!).GetComponent<flashlight>()!;
        var cam = new GameObject("Eye") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var drawer = game.Find<OpenDraw2>()!;
        game.Run(1.1f);

        // The drawer, used through the interaction ray in the frame of the press.
        var who = StandIn(drawer.Transform.Position + new Vector3(0f, 0f, -1.5f));
        var ray = who.GameObject.AddComponent<FPSRayActive>();
        game.Input.KeyPress(KeyCode.F);
        // Run through the harness so that the ray is cast in the same frame as the key press; in a
        // later frame the torch could no longer tell that the press was used.
        game.Do(() => ray.ActiveRay(drawer.Transform.Position + new Vector3(0f, 0f, -1.2f), Vector3.UnitZ));
        Assert.Equal(1, drawer.isOpen);
        Assert.True(torch.isFlashlightOn);

        // A safe key.
        var key = EngineObject.FindObjectsOfType<SafeButton>().Single(b => b.key == "9");
        // The same eye position as in the safe test, from which the button is within reach.
        cam.Transform.Position = key.Transform.Position + new Vector3(0f, 0.3f, -1.2f);
        cam.Transform.LookAt(key.Transform.Position);
        game.Frames();
        game.Input.KeyPress(KeyCode.F);
        game.Frames();
        Assert.Equal("9", game.Find<SafeController>()!.Input);
        Assert.True(torch.isFlashlightOn);

        // Looking at the ceiling, nothing to use: the torch goes off.
        cam.Transform.LookAt(cam.Transform.Position + Vector3.UnitY);
        game.Frames();
        game.Input.KeyPress(KeyCode.F);
        game.Frames();
        Assert.False(torch.isFlashlightOn);
    }
}
