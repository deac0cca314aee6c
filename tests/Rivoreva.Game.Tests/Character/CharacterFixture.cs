using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game.Tests.Character;

/// <summary>Counts the character messages an object receives.</summary>
internal sealed class MessageCounter : Component
{
    public int Jumps, Falls, Lands, Deaths;

    public void OnJump() => Jumps++;
    public void OnFall() => Falls++;
    public void OnLand() => Lands++;
    public void OnThisThingDead() => Deaths++;
}

/// <summary>Small levels built in code: boxes to stand on and capsule characters to walk them.</summary>
internal static class Level
{
    /// <summary>One physics step per frame, so a frame count is a step count.</summary>
    public const float Step = 0.02f;

    public static World New()
    {
        Log.ToConsole = false;
        Velmar.Clear();
        var w = World.CreateNew();
        GameRandom.InitState(1);
        return w;
    }

    public static GameObject Box(string name, Vector3 center, Vector3 size, Quaternion? rotation = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = center;
        if (rotation is { } r) go.Transform.Rotation = r;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    /// <summary>A wide floor whose top is at height 0.</summary>
    public static GameObject Floor(float size = 200f) => Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(size, 1f, size));

    /// <summary>A capsule 2 high and 0.5 round whose feet are at the object's position, with a motor.</summary>
    public static CharacterMotor Walker(Vector3 feet, string name = "Walker")
    {
        var go = new GameObject(name);
        go.Transform.Position = feet;
        var cc = go.AddComponent<CharacterController>();
        cc.Center = new Vector3(0f, 1f, 0f);
        cc.Height = 2f;
        cc.Radius = 0.5f;
        go.AddComponent<MessageCounter>();
        return go.AddComponent<CharacterMotor>();
    }

    public static MessageCounter Counter(this Component c) => c.GetComponent<MessageCounter>()!;

    public static void Run(this World w, float seconds, float dt = Step)
    {
        int n = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < n; i++) w.Frame(dt);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; false when it never did in time.</summary>
    public static bool RunUntil(this World w, Func<bool> done, float maxSeconds = 10f, float dt = Step)
    {
        int n = (int)MathF.Ceiling(maxSeconds / dt);
        for (int i = 0; i < n; i++)
        {
            if (done()) return true;
            w.Frame(dt);
        }
        return done();
    }

    public static float Horizontal(Vector3 v) => new Vector2(v.X, v.Z).Length();
}

internal static class Sounds
{
    public static AudioClip Clip(string name) => new(name, new float[441], 44100);

    /// <summary>How many times clips of these names started playing in the current world.</summary>
    public static int Played(params string[] names) => AudioSystem.Current.Played.Count(p => names.Contains(p.ClipName));
}
