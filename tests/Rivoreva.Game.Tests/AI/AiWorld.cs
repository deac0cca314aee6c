using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Harness;

namespace Rivoreva.Game.Tests.AI;

/// <summary>Code-built scenes that also serve the content's templates (the real Rivoreva).</summary>
internal sealed class AiScenes(CodeScenes code) : ISceneSource
{
    /// <summary>One library for every test class (it may be shared across threads): the enemy's template is built once.</summary>
    public static ContentLibrary Library { get; } = new(ContentLibrary.FindRoot(AppContext.BaseDirectory)!);

    public IReadOnlyList<string> BuildList => code.BuildList;

    public bool TryBuildScene(string name, out IReadOnlyList<GameObject> roots, out string error)
        => code.TryBuildScene(name, out roots, out error);

    public GameObject? GetTemplate(string name) => code.GetTemplate(name) ?? Library.GetTemplate(name);
}

/// <summary>
/// The enemy's test ground: a floor with a navigation surface, the real enemy template spawned
/// where a test wants him, and a stand-in player whose origin is at his feet (aimed at one unit up).
/// </summary>
internal static class AiWorld
{
    public const string Scene = "ai";
    public const string Enemy = "RivorevaBody";

    /// <summary>A floor of 400 by 400 at height 0 with a navigation surface, plus what <paramref name="extra"/> adds.</summary>
    public static CodeScenes Scenes(Action<SceneBuilder>? extra = null, bool navigation = true)
        => new CodeScenes().Scene(Scene, s => Ground(s, extra, navigation));

    public static void Ground(SceneBuilder s, Action<SceneBuilder>? extra = null, bool navigation = true)
    {
        s.Object("Floor", o =>
        {
            o.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
            o.With<BoxCollider>(b => b.Size = new Vector3(400f, 1f, 400f));
        });
        if (navigation)
            s.Object("Navigation", o => o.With<NavMeshSurface>(n =>
            {
                n.AgentRadius = 0.4f;
                n.AgentHeight = 2.9f;
            }));
        extra?.Invoke(s);
    }

    /// <summary>The seed of every enemy test: his choices (wander spots, pauses) come out the same in every run.</summary>
    public const int Seed = 7;

    public static GameHarness Game(CodeScenes scenes, float dt = 0.02f)
    {
        GameRandom.InitState(Seed);
        var game = new GameHarness(new AiScenes(scenes), dt);
        game.Load(Scene);
        return game;
    }

    /// <summary>A static wall (on the Project layer, which stops his sight) added in the scene.</summary>
    public static void Wall(SceneBuilder s, string name, Vector3 center, Vector3 size, string? tag = null)
        => s.Object(name, o =>
        {
            o.Layer = GameLayers.Project;
            if (tag != null) o.Tag = tag;
            o.Transform.LocalPosition = center;
            o.With<BoxCollider>(b => b.Size = size);
        });

    /// <summary>
    /// A copy of the real enemy, standing at <paramref name="position"/> and facing
    /// <paramref name="yaw"/> degrees, as a guard unless <paramref name="set"/> says otherwise.
    /// It starts in the next frame, so <paramref name="set"/> may change any option.
    /// </summary>
    public static node_AIMovement Spawn(Vector3 position, float yaw = 0f, Action<node_AIMovement>? set = null, string name = "RivorevaBody(Clone)")
    {
        var template = AiScenes.Library.GetTemplate(Enemy) ?? throw new InvalidOperationException("no enemy template");
        var go = EngineObject.Instantiate(template, position, MathX.Euler(0f, yaw, 0f));
        go.Name = name;
        var ai = go.GetComponent<node_AIMovement>()!;
        // The stand-in player's origin is at his feet: aim at the middle of his body.
        ai.detectionSettings.heightOffset = 1f;
        set?.Invoke(ai);
        return ai;
    }

    /// <summary>The player as the enemy sees him: tagged "Player" on the Player layer, a body two units tall.</summary>
    public static GameObject Player(Vector3 position, string name = "Character_Salary(Clone)")
    {
        var go = new GameObject(name) { Tag = "Player", Layer = GameLayers.Player };
        go.Transform.Position = position;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0f, 1f, 0f);
        capsule.Radius = 0.4f;
        capsule.Height = 2f;
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        return go;
    }

    public static Transform Point(string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        return go.Transform;
    }

    public static void Near(Color expected, Color actual, float tolerance = 0.02f)
    {
        bool near = MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance
            && MathF.Abs(expected.B - actual.B) <= tolerance && MathF.Abs(expected.A - actual.A) <= tolerance;
        Xunit.Assert.True(near, $"expected colour {expected}, got {actual}");
    }
}
