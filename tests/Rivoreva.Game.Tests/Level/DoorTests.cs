/*
 * Checks locks, keys, planks, doors and on-screen prompts in small scenes that PuzzleWorld builds
 * in code. While a door is locked or boarded its DoorOpener keeps Door null and the real door may
 * wait in IceDoor; a fitting key or the last knocked-out plank lets interactions reach it. Tests
 * drive this through physics, messages and game time, then read the opener, the door and the log.
 * Time matters throughout, since a door refuses to toggle within half a second of its last toggle
 * or of the start of the game.
 */
using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Character;
using Xunit;

namespace Rivoreva.Game.Tests.LevelScripts;

public class DoorTests
{
    /// <summary>
    /// Sent by name, as a message to the object, so an object without a receiver is no error.
    /// </summary>
    private static void Interact(DoorOpener opener, CharacterSystem who)
        => opener.GameObject.SendMessage(nameof(DoorOpener.Pickup), who, SendMessageOptions.DontRequireReceiver);

    /// <summary>
    /// Follows one lock through its whole life: refusal, unlocking by a falling key, loss of key
    /// and padlock, then the toggle rate.
    /// </summary>
    [Fact]
    public void A_key_falling_onto_its_padlock_unlocks_the_door_which_then_toggles_at_most_once_per_half_second()
    {
        using var w = new PuzzleWorld();
        var (opener, door, padlock) = PuzzleWorld.LockedDoor();
        var key = PuzzleWorld.Body("Key", new Vector3(0f, 1.6f, 0f));
        key.AddComponent<DoorOpen>().Key1 = true;
        var who = PuzzleWorld.Player(new Vector3(0f, 0f, -1f));
        w.Frames();
        // Cleared so that the empty log expected next covers the refused interaction alone.
        w.Log.Clear();

        Interact(opener, who); // locked: nothing, not even a log line
        // The refusal leaves the door held back in IceDoor; unlocking moves the same object to
        // Door.
        Assert.Null(opener.Door);
        Assert.Same(door, opener.IceDoor);
        Assert.Equal("", string.Join("|", w.Log.Select(l => l.Text)));

        Assert.True(w.World.RunUntil(() => !opener.locked, 3f));
        Assert.Equal(1, w.Logged("key"));
        Assert.Equal(1, w.Logged("dd"));
        Assert.Same(door, opener.Door);
        w.Frames();
        Assert.False(key, "a key that opened its lock is used up");
        // The padlock falls because unlocking gives it a body and detaches it from its parent.
        Assert.NotNull(padlock.GetComponent<Rigidbody>());
        Assert.Null(padlock.Transform.Parent);
        // Taken slightly after the real drop, so waiting 3.6 s from here is sure to pass the
        // padlock's 3.5 s.
        float dropped = Time.GameTime;
        float y = padlock.Transform.Position.Y;
        w.Frames(25);
        Assert.True(padlock.Transform.Position.Y < y - 0.1f, "the padlock drops");

        // Interactions every 0.3 s: the door toggles on every second one at most.
        var states = new List<bool>();
        // With a 0.5 s cooldown, the calls at 0, 0.6 and 1.2 s toggle and those at 0.3, 0.9 and
        // 1.5 s are ignored, which gives open, open, closed, closed, open, open.
        float start = Time.GameTime;
        for (int i = 0; i < 6; i++)
        {
            // Each wait is counted from start, so rounding to whole frames does not add up over
            // the loop.
            w.Until(start + 0.3f * i);
            Interact(opener, who);
            states.Add(door.IsOpen);
        }
        Assert.Equal([true, true, false, false, true, true], states);
        Assert.Same(who, opener.LastCharacter);

        w.Until(dropped + 3.6f);
        Assert.False(padlock, "the dropped padlock goes after 3.5 s");
    }

    // Which locks a key opens, and whether it is used up: only by a lock it opened.
    [Theory]
    [InlineData(new[] { 2, 3 }, "DoorKey3", true)]
    [InlineData(new[] { 1 }, "DoorKey3", false)]
    [InlineData(new[] { 7 }, "DoorKey7", true)]
    [InlineData(new[] { 1 }, "Floor", false)]
    public void A_key_opens_only_the_locks_it_fits_and_is_used_up_only_by_one_it_opened(int[] keys, string touched, bool opens)
    {
        using var w = new PuzzleWorld();
        var (opener, _, _) = PuzzleWorld.LockedDoor(touched);
        var key = PuzzleWorld.Body("Key", new Vector3(0f, 1.6f, 0f));
        var k = key.AddComponent<DoorOpen>();
        // The flags are public fields named Key1, Key2 and so on, set by reflection; a number
        // without such a field would fail here. A key may carry several flags, and one that fits
        // is enough.
        foreach (var n in keys) typeof(DoorOpen).GetField("Key" + n)!.SetValue(k, true);
        w.Frames(60);

        // The three results go together: the lock opens, the key disappears and "key" is logged
        // once, or none of this happens.
        Assert.Equal(!opens, opener.locked);
        Assert.Equal(opens, !key);
        Assert.Equal(opens ? 1 : 0, w.Logged("key"));
    }

    /// <summary>
    /// The floor's top is at y 0 and it spans z 3 to 7, so the key comes to rest well away from the
    /// lock at the origin.
    /// </summary>
    [Fact]
    public void A_key_that_lands_on_the_floor_stays_and_still_opens_its_lock_later()
    {
        using var w = new PuzzleWorld();
        PuzzleWorld.Box("Floor", new Vector3(0f, -0.5f, 5f), new Vector3(4f, 1f, 4f));
        var (opener, _, _) = PuzzleWorld.LockedDoor();
        var key = PuzzleWorld.Body("Key", new Vector3(0f, 0.5f, 5f));
        key.AddComponent<DoorOpen>().Key1 = true;
        w.Frames(50);
        Assert.True(key, "a key thrown short is not used up");
        Assert.True(opener.locked);

        key.Transform.Position = new Vector3(0f, 1.6f, 0f);
        // Clears what speed is left from the first fall, so the key drops onto the lock from rest.
        key.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        w.Frames(60);
        Assert.False(opener.locked);
        Assert.False(key);
    }

    // A key or the last plank never takes away a working door: the key acts only on a locked
    // lock, and the held-back door comes back only when there is one.
    [Theory]
    [InlineData(false, false)] // an open lock touched by a key
    [InlineData(false, true)]  // a door boarded but never locked, IceDoor empty: its last plank
    public void A_working_door_keeps_working_after_a_key_or_the_last_plank(bool locked, bool boarded)
    {
        using var w = new PuzzleWorld();
        var (opener, door, padlock) = PuzzleWorld.LockedDoor(locked: locked, boarded: boarded);
        var who = PuzzleWorld.Player(new Vector3(0f, 0f, -1f));
        w.Frames();
        // Called directly, without a falling key, so the result depends on the lock's state alone.
        opener.KeyEnter();
        Assert.Same(door, opener.Door);
        Assert.Equal(0, w.Logged("key"));
        Assert.Null(padlock.GetComponent<Rigidbody>());

        // Past the first half second of game time, during which a door does not toggle.
        w.Until(0.6f);
        Interact(opener, who); // no planks set: both count as knocked out
        Assert.True(door.IsOpen);
        Assert.False(opener.boarded);
    }

    /// <summary>
    /// Two obstacles are removed in turn: the key unlocks while the planks still hide the door, and
    /// only the second plank brings it back.
    /// </summary>
    [Fact]
    public void A_boarded_door_logs_border_until_the_hammer_has_knocked_both_planks_out()
    {
        using var w = new PuzzleWorld();
        var (opener, door, _) = PuzzleWorld.LockedDoor(boarded: true);
        var planks = new[] { Plank("Plank1", 0.8f), Plank("Plank2", 1.4f) };
        opener.wood = planks[0];
        opener.wood2 = planks[1];
        // An object with this name is enough to stand for the hammer; it needs no components.
        var hammer = new GameObject("Hammer_FPS(Clone)");
        var who = PuzzleWorld.Player(new Vector3(0f, 0f, -1f));
        var key = PuzzleWorld.Body("Key", new Vector3(0f, 1.6f, 0f));
        key.AddComponent<DoorOpen>().Key1 = true;
        Assert.True(w.World.RunUntil(() => !opener.locked, 3f));
        Assert.Equal(0, w.Logged("key")); // unlocked, but the door stays hidden behind the planks
        Assert.Null(opener.Door);
        // Gets past the door's cooldown, so the refusals that follow come from the planks.
        w.Until(1f);

        Interact(opener, who);
        Assert.Equal(1, w.Logged("border"));
        Hit(planks[0]);
        w.Frames();
        Interact(opener, who);
        Assert.Equal(2, w.Logged("border")); // one plank out is not enough
        // A refused interaction does not record who tried it.
        Assert.Null(opener.LastCharacter);
        Hit(planks[1]);
        w.Frames();
        Assert.Null(opener.wood);
        Interact(opener, who);
        Assert.Equal(2, w.Logged("border"));
        Assert.True(door.IsOpen);
        Assert.False(opener.boarded);
        foreach (var p in planks) Assert.Equal(100, p.GetComponent<DamageManager>()!.HP); // the hammer knocks, it does not break

        // The plank has hit points so that the test can show a blow leaves them at 100.
        GameObject Plank(string name, float y)
        {
            var p = PuzzleWorld.Box(name, new Vector3(0f, y, -0.3f), new Vector3(1.2f, 0.15f, 0.05f));
            p.AddComponent<DamageManager>();
            p.AddComponent<HitMark>().Freeze = false;
            p.AddComponent<WoodFind>();
            return p;
        }

        // Goes to the plank as a message, the way a weapon's hit arrives; the 20 damage would show
        // in the hit points if it were counted.
        void Hit(GameObject plank) => plank.SendMessage(nameof(HitMark.OnHit), new DamagePackage
        {
            Damage = 20, Direction = new Vector3(0f, 0f, -1f), Position = plank.Transform.Position, ID = "0",
        }, SendMessageOptions.DontRequireReceiver);
    }

    /// <summary>
    /// The door is opened first, so that 0 has something to close and 2 has a state to leave alone.
    /// Both calls come in the same instant, which a cooldown would not allow.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)] // other values change nothing
    public void DoorUpdate_sets_the_state_without_cooldown(int state, bool open)
    {
        using var w = new PuzzleWorld();
        var door = new GameObject("Door").AddComponent<DoorFrame>();
        door.doorUpdate(1);
        door.doorUpdate(state);
        Assert.Equal(open, door.IsOpen);
    }

    /// <summary>
    /// Neither refusal starts a new cooldown: after the early try at 0.4 s and the wrong key at 0.6
    /// s, Access still toggles at once.
    /// </summary>
    [Fact]
    public void A_door_toggles_only_for_its_own_key_and_drives_its_animator()
    {
        using var w = new PuzzleWorld();
        var go = new GameObject("Door");
        var anim = go.AddComponent<Animator>();
        var door = go.AddComponent<DoorFrame>();
        door.DoorKey = "cellar";
        w.Until(0.4f);
        door.AccessDoor("cellar");
        Assert.False(door.IsOpen); // not before 0.5 s of game time
        w.Until(0.6f);
        door.AccessDoor("attic");
        Assert.False(door.IsOpen);
        door.Access(null);
        Assert.True(door.IsOpen);
        // The animator's parameter is read only after a frame has passed.
        w.Frames();
        Assert.True(anim.GetBool(DoorFrame.IsOpenParameter));
    }

    /// <summary>
    /// The lock is straight ahead of the camera, at the same height, so it projects to the screen's
    /// centre at 640, 360. The label starts at that point and is not centred on it.
    /// </summary>
    [Fact]
    public void The_prompt_shows_a_200_by_60_label_only_while_the_aiming_goes_on()
    {
        using var w = new PuzzleWorld();
        PuzzleWorld.MainCamera(new Vector3(0f, 1f, -3f));
        var lockGo = PuzzleWorld.Box("Lock", new Vector3(0f, 1f, 0f), new Vector3(0.3f));
        var trigger = lockGo.AddComponent<ObjectTrigger>();
        trigger.ActiveText = "Open";
        w.Frames();

        var aim = new GameObject("Look ray").AddComponent<Aimer>();
        aim.Target = lockGo;
        w.Frames(3);
        var label = Assert.Single(w.Gui.LastFrame, d => d.Text == "Open");
        Assert.Equal(200f, label.Rect.Width);
        Assert.Equal(60f, label.Rect.Height);
        Assert.Equal(640f, label.Rect.X, 1f); // top-left at the projected point
        Assert.Equal(360f, label.Rect.Y, 1f);
        // The aimer stays in the scene but stops sending, so the prompt has to go out by itself.
        aim.Target = null;
        w.Frames(); // the next physics step puts it out
        Assert.DoesNotContain(w.Gui.LastFrame, d => d.Text == "Open");
        Assert.False(trigger.InfoShown);
    }

    /// <summary>
    /// The character walks from 1 to 5 units away. The plain trigger then drops its reference,
    /// while DoorOpener keeps the last user.
    /// </summary>
    [Fact]
    public void A_used_object_forgets_the_character_who_walked_off_but_a_door_lock_does_not()
    {
        using var w = new PuzzleWorld();
        var who = PuzzleWorld.Player(new Vector3(0f, 0f, 1f));
        var trigger = new GameObject("Radio").AddComponent<ObjectTrigger>();
        var (opener, _, _) = PuzzleWorld.LockedDoor(locked: false);
        w.Frames();
        trigger.Pickup(who);
        opener.Pickup(who);
        w.Frames();
        Assert.Same(who, trigger.LastCharacter);
        who.Transform.Position = new Vector3(0f, 0f, 5f);
        w.Frames();
        Assert.Null(trigger.LastCharacter);
        Assert.Same(who, opener.LastCharacter);
    }
}

/// <summary>Sends "GetInfo" to its target every frame, as the look ray does.</summary>
internal sealed class Aimer : Component
{
    /// <summary>
    /// Null pauses the sending without removing the component.
    /// </summary>
    public GameObject? Target;

    protected override void Update()
    {
        if (Target != null) Target.SendMessage(nameof(ObjectTrigger.GetInfo), null, SendMessageOptions.DontRequireReceiver);
    }
}
