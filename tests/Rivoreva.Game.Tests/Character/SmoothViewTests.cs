using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Harness;
using Xunit;
using Xunit.Abstractions;

namespace Rivoreva.Game.Tests.Character;

/// <summary>The first-person view of a walking player, frame by frame, at frame rates above the physics rate.</summary>
public class SmoothViewTests(ITestOutputHelper output)
{
    private static readonly ContentLibrary Library = new(ContentLibrary.FindRoot(AppContext.BaseDirectory)!);

    /// <summary>How far the player's camera moves along the walk in each frame of a steady walk.</summary>
    private static float[] CameraSteps(float dt, bool interpolate)
    {
        using var game = new GameHarness(Library, dt);
        game.EnterLevel("playground", frames: 2);
        var player = game.Get<CharacterSystem>("Character_Salary(Clone)");
        var cc = player.GetComponent<CharacterController>()!;
        Assert.Equal(RigidbodyInterpolation.Interpolate, cc.Interpolation);
        if (!interpolate) cc.Interpolation = RigidbodyInterpolation.None;
        player.Transform.Position = new Vector3(6f, 1f, 11f);
        var fps = player.GetComponent<FPSController>()!;
        fps.rotationX = fps.rotationXtemp = 0f;
        fps.rotationY = fps.rotationYtemp = 0f;
        game.Run(0.5f);
        var camera = fps.FPSCamera!.Transform;

        // Backwards along -Z, away from the loose crate, over open floor.
        float t0 = Time.GameTime;
        game.At(t0, i => i.KeyDown(KeyCode.S));
        game.Run(0.4f); // up to walking speed
        var z = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            game.Frames();
            z.Add(camera.Position.Z);
        }
        Assert.Empty(game.Errors);
        return z.Zip(z.Skip(1), (a, b) => a - b).ToArray();
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.0069f)]
    public void The_view_of_a_walking_player_moves_the_same_amount_every_frame(float dt)
    {
        var smooth = CameraSteps(dt, interpolate: true);
        var stepped = CameraSteps(dt, interpolate: false);
        output.WriteLine($"dt {dt}: interpolated {string.Join(" ", smooth.Select(d => d.ToString("0.000")))}");
        output.WriteLine($"dt {dt}: stepped      {string.Join(" ", stepped.Select(d => d.ToString("0.000")))}");

        float mean = smooth.Average();
        Assert.True(mean > 2f * dt, $"the player walked {mean / dt} units a second");
        // Shown from its step poses alone the view stands still in some frames and jumps in others.
        Assert.Contains(stepped, d => d < mean * 0.2f);
        Assert.All(smooth, d => Assert.InRange(d, mean * 0.9f, mean * 1.1f));
    }
}
