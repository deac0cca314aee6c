using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Harness;
using Xunit;

namespace Rivoreva.Game.Tests.LevelScripts;

/// <summary>The player walks into loose bodies on the playground.</summary>
public class PlayerPushTests
{
    private static readonly ContentLibrary Library = new(ContentLibrary.FindRoot(AppContext.BaseDirectory)!);

    /// <summary>The playground entered by the single-player road, the player standing at <paramref name="at"/> facing +Z.</summary>
    private static (GameHarness Game, CharacterSystem Player) Standing(Vector3 at)
    {
        var game = new GameHarness(Library, 0.02f);
        game.EnterLevel("playground", frames: 2);
        var player = game.Get<CharacterSystem>("Character_Salary(Clone)");
        player.Transform.Position = at;
        var fps = player.GetComponent<FPSController>()!;
        fps.rotationX = fps.rotationXtemp = 0f;
        fps.rotationY = fps.rotationYtemp = 0f;
        game.Frames(20);
        return (game, player);
    }

    /// <summary>Holds W for <paramref name="seconds"/>, then lets things settle for half a second.</summary>
    private static void Walk(GameHarness game, float seconds)
    {
        float t0 = Time.GameTime;
        game.At(t0 + 0.02f, i => i.KeyDown(KeyCode.W)).At(t0 + seconds, i => i.KeyUp(KeyCode.W));
        game.Run(seconds + 0.5f);
    }

    [Fact]
    public void Walking_into_the_swinging_door_pushes_it_open_and_the_player_walks_on_past_it()
    {
        // South of the door, in line with its free half.
        var (game, player) = Standing(new Vector3(-13.75f, 1f, 12.3f));
        using var _ = game;
        var door = game.Find("SwingingDoor")!;
        var hinge = door.GetComponent<HingeJoint>()!;
        var pivot = hinge.WorldAnchor;
        Assert.True(hinge.IsConnected);
        Assert.True(Vector3.Transform(Vector3.UnitX, door.Transform.Rotation).X > 0.999f, "the door starts closed");

        Walk(game, 2.5f);

        var along = door.Transform.TransformDirection(Vector3.UnitX);
        float opened = MathF.Atan2(along.Z, along.X) * 180f / MathF.PI;
        Assert.InRange(opened, 45f, 101f);
        Assert.True(Vector3.Distance(hinge.WorldAnchor, pivot) < 0.05f);
        Assert.True(player.Transform.Position.Z > 14.5f, $"the player stopped at {player.Transform.Position}");
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Walking_into_the_loose_crate_shoves_it_along_and_leaves_the_level_sound()
    {
        var (game, player) = Standing(new Vector3(6f, 1f, 13f));
        using var _ = game;
        var crate = game.Find("Crate4")!;
        var start = crate.Transform.Position;

        Walk(game, 1.5f);

        var moved = crate.Transform.Position - start;
        Assert.True(moved.Z > 2f, $"the crate went {moved}");
        Assert.True(MathF.Abs(moved.X) < 0.3f && MathF.Abs(moved.Y) < 0.05f, $"the crate went {moved}");
        Assert.True(player.Transform.Position.Z < crate.Transform.Position.Z - 0.7f, "the player walked into the crate");
        // Let go, it comes to rest within a unit or two instead of sliding off.
        var released = crate.Transform.Position;
        game.Run(1.5f);
        Assert.True(Vector3.Distance(crate.Transform.Position, released) < 1.5f, $"the crate slid on from {released} to {crate.Transform.Position}");
        Assert.True(crate.GetComponent<Rigidbody>()!.Velocity.Length() < 0.05f);
        // The fixed crates stay where they stand.
        Assert.Equal(new Vector3(12f, 0.5f, 12f), game.Find("Crate1")!.Transform.Position);
        Assert.Empty(game.Errors);
    }
}
