using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Harness;

namespace Rivoreva.Game.Tests.Players;

/// <summary>Counts the periodic saves instead of saving.</summary>
internal sealed class CountingPlayerSave : PlayerSave
{
    public readonly List<float> SavedAt = new();

    public override void SavePlayer(CharacterSystem? character) => SavedAt.Add(Time.GameTime);
}

/// <summary>
/// A menu whose game manager object carries every player manager, a player template built like
/// the real one (capsule, motor, player character, first-person controller and camera, view), and
/// a level with a floor and spawn areas.
/// </summary>
internal static class PlayerWorld
{
    public const string Template = "Character_Salary";

    /// <summary>The player template; <paramref name="extra"/> adds components to its root.</summary>
    public static CodeScenes WithPlayer(this CodeScenes scenes, Action<GameObject>? extra = null) => scenes.Template(Template, root =>
    {
        root.Tag = "Player";
        root.Layer = GameLayers.Player;
        root.With<CharacterController>().With<CharacterMotor>().With<PlayerCharacter>().With<Animator>()
            .With<FPSController>().With<PlayerView>().With<CharacterDriver>();
        root.Child("FPSCamera", cam =>
        {
            cam.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
            cam.Tag = "MainCamera";
            var camera = cam.AddComponent<Camera>();
            cam.With<FPSCamera>(f => f.MainCamera = camera);
        });
        root.Child("Body");
        var view = root.GetComponent<PlayerView>()!;
        view.PlayerObjects = [root.Transform.Find("Body")!.GameObject];
        extra?.Invoke(root);
    });

    /// <summary>"mainmenu" with the managers; "level" with a floor at height 0 and the given spawn areas.</summary>
    public static CodeScenes Game(Action<SceneBuilder>? level = null, Action<GameObject>? managers = null, Action<GameObject>? player = null)
    {
        var scenes = new CodeScenes().WithPlayer(player);
        var template = scenes.GetTemplate(Template)!;
        return scenes
            .Scene("mainmenu", s => s.Object("GameManager", o =>
            {
                o.With<GameManager>().With<VelmarManager>().With<StyleManager>()
                    .With<CharacterManager>(c => c.CharacterPresets = [new CharacterPreset { CharacterPrefab = template, Name = "Salary" }])
                    .With<PlayerManager>().With<PlayersManager>();
                managers?.Invoke(o);
            }))
            .Scene("level", s =>
            {
                Floor(s);
                if (level != null) level(s);
                else Spawner(s, "Spawn", new Vector3(0f, 3f, 0f), Vector3.One);
            });
    }

    public static void Floor(SceneBuilder s, float top = 0f, float size = 200f)
        => s.Object("Floor", o =>
        {
            o.Transform.LocalPosition = new Vector3(0f, top - 0.5f, 0f);
            o.With<BoxCollider>(b => b.Size = new Vector3(size, 1f, size));
        });

    public static GameObject Spawner(SceneBuilder s, string name, Vector3 position, Vector3 scale)
        => s.Object(name, o =>
        {
            o.Transform.LocalPosition = position;
            o.Transform.LocalScale = scale;
            o.With<PlayerSpawner>();
        });

    /// <summary>Loads the menu, starts a single-player game of "level" and runs the frame in which it loads.</summary>
    public static GameManager Play(this GameHarness game)
    {
        game.Load("mainmenu").Frames();
        var gm = game.Get<GameManager>("GameManager");
        gm.CreateGame("level", false);
        gm.StartSinglePlayerGame("level");
        game.Frames();
        return gm;
    }

    public static GameObject? Player() => GameObject.Find(Template + "(Clone)");

    public static CharacterSystem[] Characters() => EngineObject.FindObjectsOfType<CharacterSystem>();
}
