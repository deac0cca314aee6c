using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Character;
using Rivoreva.Game.Tests.Harness;

namespace Rivoreva.Game.Tests.LevelScripts;

/// <summary>
/// A fresh world for the level's scripts: one physics step per frame (0.02 s), the log and the
/// interface recorded, fresh input; pieces of a house built in code.
/// </summary>
internal sealed class PuzzleWorld : IDisposable
{
    public const float Step = 0.02f;

    public readonly World World;
    public readonly List<(LogLevel Level, string Text)> Log = new();
    public readonly InputState Input = new();
    public readonly RecordingGui Gui = new();

    public PuzzleWorld()
    {
        World = Level.New();
        Engine.Log.Written += OnLog;
        Engine.Input.State = Input;
        Engine.Gui.Backend = Gui;
        Engine.Gui.Skin = null;
        Screen.Width = 1280;
        Screen.Height = 720;
    }

    private void OnLog(LogLevel level, string text) => Log.Add((level, text));

    public int Logged(string text) => Log.Count(l => l.Text == text);

    public void Frames(int n = 1, float dt = Step)
    {
        for (int i = 0; i < n; i++)
        {
            World.Frame(dt);
            Input.BeginFrame();
        }
    }

    /// <summary>Runs frames until game time has passed <paramref name="time"/>.</summary>
    public void Until(float time)
    {
        while (Time.GameTime < time - 1e-4f) Frames();
    }

    public void Dispose()
    {
        Engine.Log.Written -= OnLog;
        Engine.Gui.Backend = null;
        Engine.Input.State = new InputState();
    }

    public static GameObject Box(string name, Vector3 at, Vector3 size, int layer = Layers.Default, bool trigger = false)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = at;
        var b = go.AddComponent<BoxCollider>();
        b.Size = size;
        b.IsTrigger = trigger;
        return go;
    }

    /// <summary>A body that falls and collides: a key, a thrown thing.</summary>
    public static GameObject Body(string name, Vector3 at, float size = 0.2f)
    {
        var go = Box(name, at, new Vector3(size));
        go.AddComponent<Rigidbody>();
        return go;
    }

    /// <summary>A body moved by hand (the Rivoreva's body in a zone): kinematic, no gravity.</summary>
    public static GameObject Mover(string name, Vector3 at)
    {
        var go = Box(name, at, new Vector3(0.5f));
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        return go;
    }

    /// <summary>A door leaf and its lock "DoorKey1" with a padlock; the opener starts with the next frame.</summary>
    public static (DoorOpener Opener, DoorFrame Door, GameObject Padlock) LockedDoor(string lockName = "DoorKey1", bool locked = true, bool boarded = false)
    {
        var door = new GameObject("Door").AddComponent<DoorFrame>();
        var lockGo = Box(lockName, new Vector3(0f, 1f, 0f), new Vector3(0.4f, 0.4f, 0.2f));
        var padlock = Box("Padlock", new Vector3(0f, 1f, -0.15f), new Vector3(0.1f));
        padlock.Transform.SetParent(lockGo.Transform, true);
        var opener = lockGo.AddComponent<DoorOpener>();
        opener.Door = door;
        opener.locked = locked;
        opener.boarded = boarded;
        opener.zamok = padlock;
        return (opener, door, padlock);
    }

    public static CharacterSystem Player(Vector3 at)
    {
        var go = new GameObject("Character_Salary(Clone)") { Tag = "Player" };
        go.Transform.Position = at;
        return go.AddComponent<CharacterSystem>();
    }

    /// <summary>A main camera at <paramref name="at"/> looking along +Z.</summary>
    public static Camera MainCamera(Vector3 at)
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = at;
        return go.AddComponent<Camera>();
    }
}
