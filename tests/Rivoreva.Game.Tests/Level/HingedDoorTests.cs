/*
 * Pushes the playground scene's door with one impulse and checks that it turns while its hinge
 * stays in place.
 */
using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.AI;
using Rivoreva.Game.Tests.Harness;
using Xunit;

namespace Rivoreva.Game.Tests.LevelScripts;

public class HingedDoorTests
{
    [Fact]
    public void The_playground_door_swings_on_its_hinge_when_pushed()
    {
        using var game = new GameHarness(AiScenes.Library, 0.02f).Load("playground");
        game.Frames(5);
        var door = game.Find("SwingingDoor")!;
        var hinge = door.GetComponent<HingeJoint>()!;
        var body = door.GetComponent<Rigidbody>()!;
        var pivot = hinge.WorldAnchor;
        Assert.True(hinge.IsConnected);

        // Applied half a unit along the door's own x axis, so the push turns it about the hinge.
        body.AddForceAtPosition(new Vector3(0f, 0f, 300f), door.Transform.TransformPoint(new Vector3(0.5f, 0f, 0f)), ForceMode.Impulse);
        game.Run(0.5f);

        // The angle between the door's x axis and the world's, in degrees; clamping keeps rounding
        // from making Acos return NaN.
        float turned = MathF.Acos(Math.Clamp(Vector3.Dot(door.Transform.TransformDirection(Vector3.UnitX), Vector3.UnitX), -1f, 1f)) * 180f / MathF.PI;
        Assert.InRange(turned, 20f, 101f);
        Assert.True(Vector3.Distance(hinge.WorldAnchor, pivot) < 0.05f);
        Assert.Empty(game.Errors);
    }
}
