/*
 * Checks the mouse look components by stepping frames and reading the resulting angles, plus two
 * direction helpers of PlatformInputController. Looker builds a scene with one object, "Eye", that
 * carries the component under test, and runs its first frame. A test then sets axis values and
 * steps more frames before it reads the turn. The expected angles depend on how many frames ran,
 * so changing a frame count changes the numbers.
 */
using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Harness;
using Xunit;

namespace Rivoreva.Game.Tests.Control;

public class MouseLookTests
{
    private static GameHarness Looker<T>(Action<T>? set = null) where T : Component, new()
    {
        var game = new GameHarness(new CodeScenes().Scene("s", s => s.Object("Eye", o => o.With(set))));
        game.Load("s").Frames();
        return game;
    }

    [Fact]
    public void Classic_mouse_look_turns_freely_and_limits_the_pitch()
    {
        using var game = Looker<MouseLook>();
        var eye = game.Find("Eye")!.Transform;
        game.Input.SetAxis("Mouse X", 1f);
        game.Input.SetAxis("Mouse Y", 3f);
        game.Frames(2);
        Assert.Equal(30f, eye.LocalEulerAngles.Y, 2);
        Assert.Equal(60f, game.Get<MouseLook>("Eye").rotationY);
        Assert.Equal(300f, eye.LocalEulerAngles.X, 2); // looking up 60

    }

    [Fact]
    public void Yaw_only_mouse_look_ignores_the_vertical_axis()
    {
        using var game = Looker<MouseLook>(m => m.axes = RotationAxes.MouseX);
        var eye = game.Find("Eye")!.Transform;
        game.Input.SetAxis("Mouse X", -1f);
        game.Input.SetAxis("Mouse Y", 3f);
        game.Frames(2);
        // The yaw of -30 reads back as 330, because the Euler angles come back between 0 and 360.
        Assert.Equal(330f, eye.LocalEulerAngles.Y, 2);
        Assert.Equal(0f, eye.LocalEulerAngles.X, 2);
    }

    [Fact]
    public void Swaying_mouse_look_covers_a_third_of_the_turn_each_frame_and_eases_a_stun_away()
    {
        using var game = Looker<MouseLooking>(m => m.sensitivityX = 3f);
        var look = game.Get<MouseLooking>("Eye");
        game.Input.SetAxis("Mouse X", 1f);
        game.Frames();
        game.Input.SetAxis("Mouse X", 0f);
        Assert.Equal((3f, 1f), (look.rotationXtemp, look.rotationX));
        game.Frames();
        // The target is still 3 and 2 is left to cover, so this frame adds a third of that: 1 +
        // 2/3.
        Assert.Equal(1f + 2f / 3f, look.rotationX, 4);

        look.Stun(10f);
        game.Frames();
        Assert.Equal(9.5f, look.stunY, 4);
    }

    [Fact]
    public void Constant_slerp_turns_by_at_most_the_given_angle()
    {
        var turned = PlatformInputController.ConstantSlerp(Vector3.UnitZ, Vector3.UnitX, 30f);
        Assert.Equal(30f, MathX.Angle(Vector3.UnitZ, turned), 2);
        // The two axes are 90 degrees apart, so a limit of 120 lands on the target. A zero target
        // has no direction and leaves the start as it was.
        Assert.True(Vector3.Distance(Vector3.UnitX, PlatformInputController.ConstantSlerp(Vector3.UnitZ, Vector3.UnitX, 120f)) < 1e-5f);
        Assert.Equal(Vector3.UnitZ, PlatformInputController.ConstantSlerp(Vector3.UnitZ, Vector3.Zero, 30f));
        Assert.Equal(new Vector3(1f, 0f, 0f), PlatformInputController.ProjectOntoPlane(new Vector3(1f, 2f, 0f), Vector3.UnitY));
    }
}
