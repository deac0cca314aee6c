/*
 * Kills or removes the playground player and checks what happens to his ragdoll. Playing starts a
 * game at 0.02 s a frame, puts the player in place and lets him settle. One test then kills him
 * and measures the bones frame by frame until the ragdoll freezes; the other leaves for the menu
 * and looks for a ragdoll after each frame. The harness comes back undisposed, so the tests hold
 * it in a using variable.
 */
using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Harness;
using Xunit;

namespace Rivoreva.Game.Tests.Character;

/// <summary>The player's character dies on the playground and leaves his ragdoll.</summary>
public class RagdollTests
{
    private static readonly ContentLibrary Library = new(ContentLibrary.FindRoot(AppContext.BaseDirectory)!);

    private static (GameHarness Game, PlayerCharacter Player) Playing(Vector3 at)
    {
        var game = new GameHarness(Library, 0.02f);
        game.EnterLevel("playground", frames: 2);
        var player = game.Get<PlayerCharacter>("Character_Salary(Clone)");
        player.Transform.Position = at;
        // 20 frames of 0.02 s give the moved player 0.4 s to settle on the floor before the test
        // acts.
        game.Frames(20);
        return (game, player);
    }

    private const string Ragdoll = "SalaryRagdoll(Clone)";

    [Fact]
    public void A_dead_player_leaves_a_ragdoll_that_falls_limp_in_one_piece_along_the_killing_push_and_freezes_at_rest()
    {
        var (game, player) = Playing(new Vector3(0f, 1f, -5f));
        using var _ = game;
        var push = new Vector3(2f, 0f, 0f);
        player.ApplyDamage(1000, push, "", "");
        game.Frames(2);
        var ragdoll = game.Find(Ragdoll);
        Assert.NotNull(ragdoll);
        var joints = ragdoll.GetComponentsInChildren<Joint>();
        var bodies = ragdoll.GetComponentsInChildren<Rigidbody>();
        Assert.Equal(11, bodies.Length);
        // Ten connected joints are just enough to hold eleven bodies together as one tree.
        Assert.Equal(10, joints.Length);
        Assert.All(joints, j => Assert.True(j.IsConnected, j.Name));
        var hips = ragdoll.Transform.Find("Body/Hips")!;
        var start = hips.Position;
        Assert.Equal(new Vector3(0f, 0.85f, -5f), start, new VectorTolerance(0.05f));
        // Each joint's pivot as the connected bone holds it, to see whether the bones keep together.
        var held = joints.Select(j => j.ConnectedBody!.Transform.InverseTransformPoint(j.WorldAnchor)).ToArray();
        var replace = ragdoll.GetComponent<RagdollReplace>()!;

        float drift = 0f, fastest = 0f;
        int frames = 0;
        // The local is not reassigned: it compares equal to null once the engine has destroyed the
        // component. The cap is 750 frames, or 15 s, and the short circuit keeps frames equal to
        // the frames run when the ragdoll freezes in time.
        while (replace != null && frames++ < 15 * 50)
        {
            game.Frames();
            for (int i = 0; i < joints.Length; i++)
                drift = MathF.Max(drift, Vector3.Distance(joints[i].WorldAnchor, joints[i].ConnectedBody!.Transform.TransformPoint(held[i])));
            foreach (var b in bodies) if (!b.IsKinematic) fastest = MathF.Max(fastest, b.Velocity.Length());
        }

        Assert.True(replace == null, "the ragdoll never came to rest");
        // Two frames ran before counting began, so a freeze right at 5 s counts slightly under 250
        // frames; 4.9 leaves room for that.
        Assert.InRange(frames * 0.02f, 4.9f, 8f); // frozen once resting after the 5 s delay
        Assert.True(drift < 0.08f, $"the bones came {drift} apart at a joint");
        Assert.True(fastest < 8f, $"a bone flew at {fastest}");
        Assert.True(hips.Position.Y < 0.3f, $"the hips did not fall: {hips.Position}");
        Assert.True(hips.Position.X - start.X > 0.2f, $"the ragdoll did not go with the push: {hips.Position}");
        Assert.All(bodies, b => Assert.True(b.IsKinematic, b.Name));
        // The bodies are kinematic at once, but colliders and joints are only expected gone after
        // one more frame.
        game.Frames();
        Assert.Empty(ragdoll.GetComponentsInChildren<Collider>());
        Assert.Empty(ragdoll.GetComponentsInChildren<Joint>());
        // No bone left behind: the farthest, a hand flung out at the end of its arm, lies about 1.2 off.
        foreach (var b in bodies) Assert.InRange(Vector3.Distance(b.Transform.Position, hips.Position), 0f, 1.5f);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Leaving_for_the_menu_removes_the_player_without_leaving_a_ragdoll()
    {
        var (game, player) = Playing(new Vector3(0f, 1f, -5f));
        using var _ = game;
        // As the pause menu's button does, inside a frame.
        game.Do(() => new GameObject("Exit").AddComponent<ExitMenu>().exit());
        // Checked after every frame, so a ragdoll that shows only briefly during the scene change
        // is caught too.
        for (int i = 0; i < 5; i++)
        {
            game.Frames();
            Assert.True(game.Find(Ragdoll) == null, $"frame {i}: {game.SceneName} loading {Scenes.IsLoading}");
        }
        Assert.Equal("mainmenu", game.SceneName);
        Assert.True(player == null);
    }
}
