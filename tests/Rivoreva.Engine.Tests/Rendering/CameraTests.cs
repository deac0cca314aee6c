/*
 * Checks how a camera maps points between world, viewport and screen space, and which camera
 * counts as the main one. The constructor runs before each test case and gives it a new world and
 * a 1280 by 720 screen, so expected pixel values such as the centre at 640, 360 follow from those
 * two numbers. MakeCamera then builds a camera object in that world. The projection tests send
 * known points through it and compare the results, while the last test only switches cameras on
 * and off.
 */
using System.Numerics;
using Rivoreva.Engine;
using Xunit;

namespace Rivoreva.Engine.Tests.Rendering;

public class CameraTests
{
    public CameraTests()
    {
        World.CreateNew();
        Log.ToConsole = false;
        Screen.Width = 1280;
        Screen.Height = 720;
    }

    /// <summary>
    /// Angles are in degrees, pitch in X and yaw in Y. The tag defaults to the main camera's, so a
    /// test that wants a camera Camera.Main passes over must give another one.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 euler, string tag = Camera.MainCameraTag)
    {
        var go = new GameObject("cam") { Tag = tag };
        go.Transform.Position = position;
        go.Transform.Rotation = MathX.Euler(euler);
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void A_camera_looking_along_plus_z_sees_plus_x_on_the_right_and_plus_y_at_the_top()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        var right = cam.WorldToScreenPoint(new Vector3(1, 0, 10));
        var up = cam.WorldToScreenPoint(new Vector3(0, 1, 10));

        // Screen x and y are pixels and z is the distance ahead of the camera, so a point 10 units
        // along +Z lands at half of 1280 and half of 720 with z 10.
        Assert.Equal(640f, centre.X, 3);
        Assert.Equal(360f, centre.Y, 3);
        Assert.Equal(10f, centre.Z, 4);
        Assert.True(right.X > centre.X);
        Assert.True(up.Y > centre.Y, "screen y counts from the bottom");
        // With a 60° vertical field of view the top edge is at tan(30°) × distance.
        var top = cam.WorldToScreenPoint(new Vector3(0, MathF.Tan(MathF.PI / 6) * 10f, 10));
        Assert.Equal(720f, top.Y, 2);
    }

    [Theory]
    [InlineData(0f, 90f, 1f, 0f, 0f, 0f, 0f, -1f)]   // turned right: forward +X, right -Z
    [InlineData(0f, -90f, -1f, 0f, 0f, 0f, 0f, 1f)]  // turned left: forward -X, right +Z
    [InlineData(0f, 180f, 0f, 0f, -1f, -1f, 0f, 0f)] // turned round: forward -Z, right -X
    public void Turned_cameras_keep_their_right_on_the_right(float pitch, float yaw, float fx, float fy, float fz, float rx, float ry, float rz)
    {
        var cam = MakeCamera(Vector3.Zero, new Vector3(pitch, yaw, 0));
        var ahead = new Vector3(fx, fy, fz) * 10f;
        var toRight = ahead + new Vector3(rx, ry, rz);
        var a = cam.WorldToScreenPoint(ahead);
        var b = cam.WorldToScreenPoint(toRight);
        Assert.Equal(640f, a.X, 2);
        // A point behind the camera can also project to the middle of the screen, so only the sign
        // of z shows that the camera really faces it.
        Assert.True(a.Z > 0);
        // One unit sideways at distance 10 covers about 360 / (tan(30°) × 10) ≈ 62 pixels. The
        // margin of 10 tells that shift from rounding, and a mirrored camera would move the point
        // the other way.
        Assert.True(b.X > a.X + 10f);
    }

    [Fact]
    public void Screen_points_round_trip_through_world_points_and_rays()
    {
        var cam = MakeCamera(new Vector3(3, 2, -5), new Vector3(20, 35, 0));
        cam.FieldOfView = 50f;
        var points = new[] { new Vector3(3, 1, 4), new Vector3(-2, 0, 7), new Vector3(10, 5, 3) };
        foreach (var p in points)
        {
            var s = cam.WorldToScreenPoint(p);
            Assert.True(s.Z > 0);
            // The z from WorldToScreenPoint has to be passed on unchanged: x and y fix only a ray,
            // and the depth picks the one point on it.
            var back = cam.ScreenToWorldPoint(s);
            Assert.True(Vector3.Distance(p, back) < 1e-3f, $"{p} came back as {back}");

            var ray = cam.ScreenPointToRay(new Vector3(s.X, s.Y, 0));
            // The ray passes through the point: its distance from the ray's line is ~0.
            var toP = p - ray.Origin;
            // The dot product is the distance along the ray to the foot of the perpendicular. That
            // holds only for a direction of length 1, which is asserted below.
            var closest = ray.Origin + ray.Direction * Vector3.Dot(toP, ray.Direction);
            Assert.True(Vector3.Distance(closest, p) < 1e-3f);
            Assert.Equal(1f, ray.Direction.Length(), 4);
        }
        // The centre ray starts on the near plane and runs along the camera's forward axis.
        var centre = cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        Assert.True(Vector3.Distance(centre.Direction, cam.Transform.Forward) < 1e-4f);
        Assert.Equal(cam.NearClipPlane, Vector3.Dot(centre.Origin - cam.Transform.Position, cam.Transform.Forward), 3);
    }

    [Fact]
    public void Viewport_points_follow_the_aspect_and_the_viewport_rectangle()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.Equal(1280f / 720f, cam.Aspect, 4);
        // Viewport coordinates run from 0 to 1, so (1, 1) is the top right corner, here 2 units
        // ahead: y is tan(30°) × 2 ≈ 1.155 and x is 16/9 of that, about 2.053.
        var corner = cam.ViewportToWorldPoint(new Vector3(1, 1, 2));
        Assert.Equal(MathF.Tan(MathF.PI / 6) * 2f, corner.Y, 3);
        Assert.Equal(corner.Y * cam.Aspect, corner.X, 3);

        // The right half of the screen starts at pixel 640 and is 640 wide, so the forward axis
        // lands at 640 + 320 = 960. Screen x counts from the edge of the screen, not of the
        // viewport.
        cam.ViewportRect = new Rect(0.5f, 0, 0.5f, 1);
        Assert.Equal(640, cam.PixelWidth);
        var s = cam.WorldToScreenPoint(new Vector3(0, 0, 5));
        Assert.Equal(960f, s.X, 2);
    }

    [Fact]
    public void Main_is_the_first_enabled_camera_on_an_active_object_tagged_main_camera()
    {
        Assert.True(Camera.Main == null);
        var untagged = MakeCamera(Vector3.Zero, Vector3.Zero, tag: "Untagged");
        Assert.True(Camera.Main == null);
        var first = MakeCamera(Vector3.Zero, Vector3.Zero);
        var second = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.Same(first, Camera.Main);
        first.Enabled = false;
        Assert.Same(second, Camera.Main);
        second.GameObject.SetActive(false);
        // Either switch takes a camera out: its own Enabled flag or the active state of its
        // object. With both tagged cameras out, the untagged one does not stand in.
        Assert.True(Camera.Main == null);
        first.Enabled = true;
        Assert.Same(first, Camera.Main);
        // The count ignores tags: it takes in the untagged camera and the first one, but not the
        // second, whose object is inactive.
        Assert.Equal(2, Camera.AllCamerasCount);
        _ = untagged;
    }
}
