using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>A key: opens the locks named "DoorKey1" … "DoorKey7" whose flags it has when it touches them.</summary>
public class DoorOpen : Component
{
    public bool Key1, Key2, Key3, Key4, Key5, Key6, Key7;

    public const string LockName = "DoorKey";
    public const string FirstKeyLog = "dd";

    private bool used;

    protected override void OnCollisionEnter(Collision collision) => Touch(collision.GameObject);

    // A lock may carry a trigger volume, so that a thrown key does not bounce off its face.
    protected override void OnTriggerEnter(Collider other) => Touch(other.GameObject);

    /// <summary>
    /// Tries every lock number this key has on the touched object. The key is used up only when
    /// it opened that lock: a key thrown short, or at the wrong door, stays to be picked up again.
    /// </summary>
    public void Touch(GameObject other)
    {
        if (used || other == null) return;
        bool opened = false;
        for (int n = 1; n <= 7; n++)
        {
            if (!Fits(n) || other.Name != LockName + n) continue;
            var opener = other.GetComponent<DoorOpener>();
            if (opener != null)
            {
                bool wasLocked = opener.locked;
                opener.KeyEnter();
                opened |= wasLocked && !opener.locked;
            }
            if (n == 1) Log.Info(FirstKeyLog);
        }
        if (!opened) return;
        used = true;
        Destroy(GameObject);
    }

    public bool Fits(int n) => n switch
    {
        1 => Key1, 2 => Key2, 3 => Key3, 4 => Key4, 5 => Key5, 6 => Key6, 7 => Key7,
        _ => false,
    };
}

/// <summary>A special key: removes the object named "DDoor2" it touches, and stays.</summary>
public class DoorOpen2 : Component
{
    public const string Target = "DDoor2";

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.GameObject.Name == Target) Destroy(collision.GameObject);
    }
}

/// <summary>A special key: removes the object named "DDoor3" it touches, and stays.</summary>
public class DoorOpen3 : Component
{
    public const string Target = "DDoor3";

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.GameObject.Name == Target) Destroy(collision.GameObject);
    }
}
