/*
 * Checks the cameras other than the normal first-person view, and the bodies they follow. The
 * scenes are built in code: Ragdoll supplies a floating body with a spectator, ThirdPerson a
 * character on a floor with the main camera behind it, and the remaining tests build their own.
 * The tests load a scene, set velocities, fields or input, run a stretch of game time and compare
 * the outcome. ThirdPerson returns a running game that the caller must dispose.
 */
using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Harness;
using Rivoreva.Game.Tests.Players;
using Xunit;

namespace Rivoreva.Game.Tests.Control;

public class AuxiliaryCameraTests
{
    /// <summary>A dead body with a two-bone ragdoll floating free (no gravity), its root drifting at 1 unit a second.</summary>
    private static CodeScenes Ragdoll() => new CodeScenes().Scene("s", s =>
    {
        s.Object("Body", o =>
        {
            o.Transform.LocalPosition = new Vector3(0f, 5f, 0f);
            o.With<RagdollReplace>();
            o.Child("Root", r =>
            {
                r.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
                // With neither gravity nor drag the root keeps the velocity a test gives it, so
                // the test decides when it counts as resting.
                r.With<SphereCollider>().With<Rigidbody>(b => { b.UseGravity = false; b.Drag = 0f; });
                r.Child("Arm", a =>
                {
                    a.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
                    a.With<BoxCollider>().With<Rigidbody>(b => b.UseGravity = false);
                });
            });
        });
        s.Object("Spectator", o => o.With<Camera>().With<AudioListener>().With<SpectreCamera>());
    });

    [Fact]
    public void A_ragdoll_freezes_all_at_once_only_after_the_delay_and_once_its_root_rests()
    {
        using var game = new GameHarness(Ragdoll(), dt: 0.02f);
        game.Load("s").Frames();
        var ragdoll = game.Get<RagdollReplace>("Body");
        var root = GameObject.Find("Body/Root")!;
        // The scene never assigns RootRagdoll, so the component has found the bone by itself.
        Assert.True(ragdoll.RootRagdoll == root);
        root.GetComponent<Rigidbody>()!.Velocity = new Vector3(1f, 0f, 0f);

        // Six seconds is past the freeze delay, which leaves the root's speed of 1 as the only
        // thing keeping the body physical.
        game.Run(6f);
        Assert.True(ragdoll != null, "still moving: stays physical");
        Assert.False(root.GetComponent<Rigidbody>()!.IsKinematic);

        // Slow enough to count as rest, though not zero. The delay is already over, so two frames
        // are enough.
        root.GetComponent<Rigidbody>()!.Velocity = new Vector3(0.05f, 0f, 0f);
        game.Frames(2);
        Assert.True(ragdoll == null);
        // Only the root was slowed by the test, but the arm must freeze along with it.
        foreach (var bone in new[] { root, GameObject.Find("Body/Root/Arm")! })
        {
            Assert.True(bone.GetComponent<Rigidbody>()!.IsKinematic);
            Assert.True(bone.GetComponent<Collider>() == null);
        }
    }

    [Fact]
    public void The_spectator_follows_a_dead_body_by_its_ragdoll_root_from_its_offset()
    {
        using var game = new GameHarness(Ragdoll(), dt: 0.02f);
        game.Load("s").Frames();
        var spectator = game.Get<SpectreCamera>("Spectator");
        Assert.True(spectator.audioList != null && spectator.audioList.Enabled);
        var root = GameObject.Find("Body/Root")!;
        // Body has no rigidbody and stays put while its root drifts about 2 units away, so
        // following the wrong one of the two would show in the position.
        root.GetComponent<Rigidbody>()!.Velocity = new Vector3(2f, 0f, 0f);

        spectator.LookingAtObject(GameObject.Find("Body")!);
        game.Run(1f);
        Assert.True(spectator.useragdoll);
        Assert.Equal(root.Transform.Position + spectator.PositionOffset, spectator.Transform.Position);
        Assert.NotEqual(GameObject.Find("Body")!.Transform.Position + spectator.PositionOffset, spectator.Transform.Position);
        // Facing against the offset means looking back at the root; 0.99 allows about 8 degrees of
        // error.
        Assert.True(Vector3.Dot(spectator.Transform.Forward, Vector3.Normalize(-spectator.PositionOffset)) > 0.99f);

        spectator.Active(false);
        Assert.False(spectator.GetComponent<Camera>()!.Enabled || spectator.audioList!.Enabled);
    }

    [Fact]
    public void Removing_the_first_person_camera_warns_without_a_player_and_otherwise_stops_interaction_aiming()
    {
        // The block disposes this playerless game before the second one starts.
        using (var empty = new GameHarness(new CodeScenes().Scene("s", s => s.Object("Remover", o => o.With<RemoveFPSCamera>()))))
        {
            empty.Load("s").Frames();
            Assert.Contains("Объект Dovovived Edariv (Clone) не найден.", empty.LogLines);
        }

        using var game = new GameHarness(PlayerWorld.Game(s =>
        {
            PlayerWorld.Spawner(s, "Spawn", new Vector3(0f, 3f, 0f), Vector3.One);
            s.Object("TouchInterface", o => o.With<TouchControls>().With<VelmarTouchController>());
        }));
        game.Play();
        game.Frames();
        var fps = PlayerWorld.Player()!.GetComponent<FPSController>()!;
        Assert.True(fps.FPSCamera != null);
        // Added only now because the player and his camera must already exist for there to be
        // something to remove.
        new GameObject("Remover").AddComponent<RemoveFPSCamera>();
        game.Frames();
        Assert.True(fps.FPSCamera == null);
        Assert.Contains("FPSCamera обнулён у Dovovived Edariv (Clone).", game.LogLines);
        // Pressing the button with the camera gone would log an error if aiming still reached for
        // it.
        game.Input.ButtonPress("Fire3");
        game.Frames(3);
        Assert.Empty(game.Errors);
    }

    /// <summary>A third-person character on a floor, the main camera behind it looking along +z.</summary>
    private static GameHarness ThirdPerson(out ThirdPersonController walker)
    {
        var game = new GameHarness(new CodeScenes().Scene("s", s =>
        {
            PlayerWorld.Floor(s);
            // Looking along +z makes W walk towards +z, which the distance check in the trotting
            // test relies on.
            s.Object("Camera", o => { o.Tag = "MainCamera"; o.Transform.LocalPosition = new Vector3(0f, 3f, -7f); o.With<Camera>(); });
            s.Object("Hero", o =>
            {
                o.Transform.LocalPosition = new Vector3(0f, 1.02f, 0f);
                o.With<CharacterController>().With<ThirdPersonController>().With<ThirdPersonCamera>();
            });
        }), dt: 0.02f);
        // 0.4 s for the hero to drop the last bit onto the floor, so that tests start with him
        // grounded.
        game.Load("s").Frames(20);
        walker = game.Get<ThirdPersonController>("Hero");
        return game;
    }

    [Fact]
    public void The_third_person_character_trots_after_three_seconds_of_walking_and_runs_with_shift()
    {
        using var game = ThirdPerson(out var hero);
        // The hero has no animations; the controller says so and carries on without them.
        Assert.Contains("No idle animation found. Turning off animations.", game.LogLines);
        Assert.True(hero.IsGroundedWithTimeout());

        game.Input.KeyDown(KeyCode.W);
        game.Run(2f);
        Assert.Equal(CharacterState.Walking, hero._characterState);
        Assert.Equal(2f, hero.GetSpeed(), 0.01f);
        // Now 4.5 s of walking in all: about 3 s at 2 units a second and 1.5 s at 4 make some 12
        // units, hence the check for more than 10 below.
        game.Run(2.5f);
        Assert.Equal(CharacterState.Trotting, hero._characterState);
        Assert.Equal(4f, hero.GetSpeed(), 0.05f);
        Assert.True(hero.Transform.Position.Z > 10f);

        game.Input.KeyDown(KeyCode.LeftShift);
        game.Run(1f);
        Assert.Equal(CharacterState.Running, hero._characterState);
        Assert.Equal(6f, hero.GetSpeed(), 0.05f);

        // Stopping restarts the three seconds.
        game.Input.KeyUp(KeyCode.LeftShift);
        game.Input.KeyUp(KeyCode.W);
        game.Run(1f);
        game.Input.KeyDown(KeyCode.W);
        game.Run(1f);
        Assert.Equal(CharacterState.Walking, hero._characterState);

        // The camera stays behind, looking down at the character.
        var cam = Camera.Main!.Transform;
        Assert.True(cam.Position.Z < hero.Transform.Position.Z - 5f);
        Assert.True(cam.Forward.Y < 0f && cam.Forward.Z > 0.5f);
    }

    [Theory]
    [InlineData(0.1f, 10f, true)]    // pressed 0.1 s before: carried out
    [InlineData(0.2f, 10f, false)]   // past the 0.15 s timeout
    [InlineData(0.05f, 0.03f, false)] // too soon after the last jump
    public void A_jump_press_counts_for_a_short_while_and_jumps_do_not_repeat_too_fast(float pressedAgo, float lastJumpAgo, bool jumps)
    {
        using var game = ThirdPerson(out var hero);
        float now = Time.GameTime;
        // Marks the hero as standing on something. The state is set by hand and ApplyJumping
        // called directly, with no frame in between, so the ages in the test data are exact.
        hero.collisionFlags = CollisionFlags.Below;
        hero.jumping = false;
        hero.verticalSpeed = 0f;
        hero.lastJumpButtonTime = now - pressedAgo;
        hero.lastJumpTime = now - lastJumpAgo;
        hero.ApplyJumping();
        Assert.Equal(jumps, hero.jumping);
        // A jump starts at the square root of 20, about 4.47 units a second; a refused one leaves
        // the speed at 0.
        Assert.Equal(jumps ? MathF.Sqrt(20f) : 0f, hero.verticalSpeed, 4);
        // The press time goes back to -10 so that one press cannot start a second jump.
        if (jumps) Assert.Equal((-10f, CharacterState.Jumping), (hero.lastJumpButtonTime, hero._characterState));
    }

    [Fact]
    public void The_follow_camera_keeps_its_distance_behind_and_its_height_above_the_target()
    {
        using var game = new GameHarness(new CodeScenes().Scene("s", s =>
        {
            var target = s.Object("Target", o => o.Transform.LocalPosition = new Vector3(4f, 1f, 2f));
            s.Object("Cam", o => { o.Transform.LocalPosition = new Vector3(0f, 30f, -30f); o.With<SmoothFollow>(f => f.target = target.Transform); });
        }), dt: 0.02f);
        game.Load("s");
        // The camera starts far off at (0, 30, -30) and eases in, so it needs time to arrive.
        game.Run(5f);
        var cam = game.Find("Cam")!.Transform;
        // Ten behind and five above the target at (4, 1, 2): 1 + 5 = 6 and 2 - 10 = -8.
        Assert.True(Vector3.Distance(new Vector3(4f, 6f, -8f), cam.Position) < 0.05f, $"{cam.Position}");
        Assert.True(Vector3.Dot(cam.Forward, Vector3.Normalize(new Vector3(0f, -5f, 10f))) > 0.999f);

        // Scrolling changes the height only within 5..45.
        var follow = game.Get<SmoothFollow>("Cam");
        // Far more than the range allows, so the height must stop at its upper limit.
        game.Input.AddScroll(-1000f);
        game.Frames();
        Assert.Equal(45f, follow.height);
    }
}
