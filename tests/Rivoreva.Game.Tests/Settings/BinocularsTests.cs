/*
 * Covers the two ways the field of view changes, and the overlay that goes with them.
 * CameraBinoculars switches between 75 and 14 degrees and checks tagged objects at the end of a
 * frame, while ZoomOn and ZoomOff ease the same camera through a shared CameraZoom.
 * CanvasBinoculareMover waits for its canvas, moves under it and leaves when its signal object is
 * destroyed. Each test builds a small scene in code through Scene and then steps frames by hand,
 * so whether a frame runs between two calls matters to the result.
 */
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Harness;
using Xunit;

namespace Rivoreva.Game.Tests.Settings;

public class BinocularsTests
{
    /// <summary>
    /// Builds a scene with a main camera at 60 degrees plus whatever the test adds, then loads it
    /// and runs a frame. The caller owns the returned game and has to dispose it.
    /// </summary>
    private static GameHarness Scene(Action<SceneBuilder> more)
    {
        var game = new GameHarness(new CodeScenes().Scene("b", s =>
        {
            s.Object("Eye", o =>
            {
                o.Tag = Camera.MainCameraTag;
                o.With<Camera>(c => c.FieldOfView = 60f);
            });
            more(s);
        }));
        game.Load("b").Frames();
        return game;
    }

    /// <summary>
    /// The result is 14 when binoculars or an active view is found, and 75 only when neither is.
    /// </summary>
    [Theory]
    // binoculars object, view object (active?), expected field of view after a frame
    [InlineData(false, null, 75f)]
    [InlineData(true, null, 14f)] // binoculars present, no view: the toggle's near view stands
    [InlineData(true, true, 14f)]
    [InlineData(true, false, 14f)] // an inactive view does not count
    [InlineData(false, true, 14f)]
    public void The_view_check_follows_the_tagged_objects(bool binoculars, bool? view, float fov)
    {
        using var game = Scene(s =>
        {
            if (binoculars) s.Object("Glasses", o => o.Tag = CameraBinoculars.BinocularsTag);
            // Null means no view object exists at all; false creates one and switches it off.
            if (view is { } active) s.Object("View", o => { o.Tag = CameraBinoculars.BinocularViewTag; o.SetActive(active); });
            s.Object("Switch", o => o.With<CameraBinoculars>());
        });
        var b = game.Get<CameraBinoculars>("Switch");
        b.targetCamera = game.Get<Camera>("Eye");
        // A toggle or reset in the frame does not outlast the view check at its end.
        b.ToggleBinoculars();
        game.Frames();
        Assert.Equal(fov, b.targetCamera.FieldOfView);
    }

    /// <summary>
    /// No frame runs after the scene is built, so the view check cannot step in. With the glasses
    /// present it would pull the 75 degrees back to 14.
    /// </summary>
    [Fact]
    public void Toggling_goes_far_near_far_and_says_what_is_missing()
    {
        using var game = Scene(s =>
        {
            s.Object("Glasses", o => o.Tag = CameraBinoculars.BinocularsTag);
            s.Object("Switch", o => o.With<CameraBinoculars>());
        });
        var b = game.Get<CameraBinoculars>("Switch");
        // No camera has been set yet, so the toggle only writes its log line.
        b.ToggleBinoculars();
        Assert.Contains(CameraBinoculars.NoCameraText, game.LogLines);
        var cam = b.targetCamera = game.Get<Camera>("Eye");
        b.ResetCamera();
        Assert.Equal(75f, cam.FieldOfView);
        b.ToggleBinoculars();
        Assert.Equal((14f, false), (cam.FieldOfView, b.isFarView));
        b.ToggleBinoculars();
        Assert.Equal((75f, true), (cam.FieldOfView, b.isFarView));

        // An inactive object is not found by its tag, so the toggle reports a missing target and
        // leaves the camera at 75.
        game.Find("Glasses")!.SetActive(false);
        b.ToggleBinoculars();
        Assert.Contains(CameraBinoculars.NoTargetText, game.LogLines);
        Assert.Equal(75f, cam.FieldOfView);
    }

    private static (GameHarness Game, Camera Cam, ZoomOn In, ZoomOff Out) Zooms()
    {
        var game = Scene(s =>
        {
            s.Object("In", o => o.With<ZoomOn>());
            // A normal view of 0 makes ZoomOff take the camera's own 60 degrees.
            s.Object("Out", o => o.With<ZoomOff>(z => z.normalFOV = 0f));
        });
        return (game, game.Get<Camera>("Eye"), game.Get<ZoomOn>("In"), game.Get<ZoomOff>("Out"));
    }

    [Fact]
    public void A_zoom_eases_by_frame_time_times_speed_and_lands_exactly()
    {
        var (game, cam, zin, zout) = Zooms();
        using var _ = game;
        Assert.Equal(60f, zout.normalFOV); // taken from the camera
        // The sequence takes its first step as it starts, then one a frame.
        zin.EnableZoom();
        // Each step covers the remaining distance times speed 8 times the 1/60 s frame: 60 - 35 *
        // 0.1333 is about 55.33, and the next step starts from there and gives about 51.29.
        float first = 60f + (25f - 60f) * (8f / 60f);
        Assert.Equal(first, cam.FieldOfView, 3);
        game.Frames();
        Assert.Equal(first + (25f - first) * (8f / 60f), cam.FieldOfView, 3);
        // Such steps only ever approach 25, so the sequence ends by setting the exact value once
        // it is close enough.
        Assert.True(game.RunUntil(() => zin.zoomCoroutine == null, 3f));
        Assert.Equal(25f, cam.FieldOfView);

        // Within 0.05 of the target: reached on the first frame.
        cam.FieldOfView = 25.04f;
        zin.EnableZoom();
        game.Frames();
        Assert.Equal(25f, cam.FieldOfView);
        Assert.Null(zin.zoomCoroutine);
    }

    [Fact]
    public void Zoom_out_halfway_through_a_zoom_in_turns_back_and_the_camera_runs_one_sequence()
    {
        var (game, cam, zin, zout) = Zooms();
        using var _ = game;
        zin.EnableZoom();
        game.Frames(6);
        // Seven steps have run by now, one at the start and six frames, which leaves the view near
        // 37.9 degrees.
        float half = cam.FieldOfView;
        Assert.InRange(half, 30f, 55f);

        // Quick taps of both, ending on zoom out: the field of view must come back to normal and stay.
        zout.DisableZoom();
        zin.EnableZoom();
        zout.DisableZoom();
        game.Frames();
        Assert.True(cam.FieldOfView > half, "turned back towards the normal view");
        // Starting one zoom ends the other and clears its handle. Were both to run, they would
        // pull the camera in opposite directions each frame.
        Assert.Null(zin.zoomCoroutine);
        Assert.True(game.RunUntil(() => zout.zoomCoroutine == null, 3f));
        Assert.Equal(60f, cam.FieldOfView);
        // A forgotten zoom-in would show itself during this extra second by moving the view away
        // from 60.
        game.Run(1f);
        Assert.Equal(60f, cam.FieldOfView);
        Assert.Null(cam.GetComponent<CameraZoom>()!.running);
    }

    [Fact]
    public void The_overlay_moves_into_its_canvas_once_it_exists_and_goes_with_its_signal()
    {
        using var game = Scene(s =>
        {
            var signal = s.Object("Signal");
            s.Object("Overlay", o => o.With<RectTransform>().With<CanvasBinoculareMover>(m => m.signalObject = signal));
        });
        // With no canvas in the scene, the overlay has to stay at the root and keep looking.
        game.Frames(5);
        Assert.Null(game.Find("Overlay")!.Transform.Parent);
        var canvas = new GameObject(CanvasBinoculareMoverDefaults.Canvas);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        game.Frames(2);
        var overlay = game.Find("Overlay")!;
        Assert.Same(canvas.Transform, overlay.Transform.Parent);
        // The overlay takes the canvas's full size as well as its place in the tree.
        Assert.Equal(canvas.GetComponent<RectTransform>()!.Rect.Size, overlay.GetComponent<RectTransform>()!.SizeDelta);

        EngineObject.Destroy(game.Find("Signal"));
        // Time for the mover to notice that the signal is gone and to remove its own object.
        game.Run(0.5f);
        Assert.Null(game.Find(CanvasBinoculareMoverDefaults.Canvas + "/Overlay"));
        Assert.Contains("🗑 Overlay" + CanvasBinoculareMover.RemovedText, game.LogLines);
    }

    [Fact]
    public void An_overlay_without_a_signal_object_says_so()
    {
        using var game = Scene(s => s.Object("Overlay", o => o.With<RectTransform>().With<CanvasBinoculareMover>()));
        game.Frames();
        Assert.Contains(CanvasBinoculareMover.NoSignalText, game.LogLines);
    }

    private static class CanvasBinoculareMoverDefaults
    {
        /// <summary>
        /// Must match the name under which the mover looks for its canvas, or the overlay would
        /// never get a parent.
        /// </summary>
        public const string Canvas = "CanvasReverse";
    }
}
