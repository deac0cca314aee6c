using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// A door's lock: while <see cref="locked"/> the door is held back in <see cref="IceDoor"/> and
/// interaction does nothing; a fitting key (<see cref="DoorOpen"/>) unlocks it and the padlock
/// drops. A boarded door opens only once both planks have been knocked out of place.
/// </summary>
public class DoorOpener : ObjectTrigger
{
    /// <summary>How long a dropped padlock lies on the floor.</summary>
    public const float PadlockLifetime = 3.5f;

    /// <summary>The door operated by interaction; none while locked.</summary>
    public DoorFrame? Door;
    /// <summary>The door held back while locked or boarded.</summary>
    public DoorFrame? IceDoor;
    public bool locked;
    /// <summary>The padlock.</summary>
    public GameObject? zamok;
    public bool boarded;
    public GameObject? wood;
    public GameObject? wood2;
    public Vector3 woodpos;
    public Vector3 woodpos2;

    protected override void Start()
    {
        // A door set up already hidden (IceDoor set, Door empty) stays as it was set.
        if (locked && Door != null)
        {
            IceDoor = Door;
            Door = null;
        }
        if (wood != null) woodpos = wood.Transform.LocalPosition;
        if (wood2 != null) woodpos2 = wood2.Transform.LocalPosition;
    }

    /// <summary>Watches the planks; a door opener never forgets its character by distance.</summary>
    public override void UpdateFunction()
    {
        if (!boarded) return;
        if (StillInPlace(wood, woodpos)) return;
        if (StillInPlace(wood2, woodpos2)) return;
        wood = null;
        wood2 = null;
    }

    private static bool StillInPlace(GameObject? plank, Vector3 start)
        => plank != null && Vector3.DistanceSquared(plank.Transform.LocalPosition, start) < 1e-10f;

    /// <summary>
    /// Unlocks, called by a fitting key. Acts only while locked; the held-back door comes back
    /// only when there is one, so a key can never take away a door that works.
    /// </summary>
    public void KeyEnter()
    {
        if (!locked) return;
        locked = false;
        DropPadlock();
        if (boarded) return; // the door stays hidden until the planks are gone
        if (IceDoor != null) Door = IceDoor;
        Log.Info(KeyLog);
    }

    public const string KeyLog = "key";
    public const string BoardedLog = "border";

    private void DropPadlock()
    {
        if (zamok == null) return;
        // Off its lock, so that it falls on its own.
        zamok.Transform.SetParent(null, true);
        if (zamok.GetComponent<Rigidbody>() == null) zamok.AddComponent<Rigidbody>();
        Destroy(zamok, PadlockLifetime);
    }

    public override void Pickup(CharacterSystem? character)
    {
        DoorFrame? door;
        if (!boarded || locked)
        {
            door = Door; // none while locked: a locked door does nothing
        }
        else if (wood == null && wood2 == null)
        {
            boarded = false;
            if (IceDoor != null) Door = IceDoor;
            door = Door;
        }
        else
        {
            Log.Info(BoardedLog);
            return;
        }
        if (door != null) door.AccessDoor(door.DoorKey);
        characterTemp = character;
    }
}
