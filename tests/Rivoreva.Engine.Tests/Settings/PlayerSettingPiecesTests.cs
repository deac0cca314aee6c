/*
 * Exercises small engine pieces behind the player's settings, each through its public surface and
 * without a window. The input and audio tests set values on shared state and read back the result,
 * while the counter and the weld work on objects made in the test.
 */
using System.Numerics;
using Rivoreva.Engine;
using Xunit;

namespace Rivoreva.Engine.Tests.Settings;

/// <summary>The engine's parts of the player's settings: look, volume groups, the frame-rate counter, the mesh weld.</summary>
public sealed class PlayerSettingPiecesTests
{
    public PlayerSettingPiecesTests()
    {
        World.CreateNew();
        Log.ToConsole = false;
        Input.State = new InputState();
    }

    /// <summary>
    /// A look of (30, 20) at sensitivity 1 reads as (3, -2): a tenth of the movement, with the
    /// vertical sign turned. At 0.5 with invert it reads as (1.5, 1).
    /// </summary>
    [Theory]
    [InlineData(1f, false, 3f, -2f)]
    [InlineData(2f, false, 6f, -4f)]
    [InlineData(0.5f, true, 1.5f, 1f)]
    [InlineData(float.NaN, false, 3f, -2f)] // a damaged value falls back to 1
    public void Mouse_sensitivity_scales_both_look_axes_and_invert_flips_the_vertical(float sensitivity, bool invert, float x, float y)
    {
        Input.MouseSensitivity = sensitivity;
        Input.InvertMouseY = invert;
        Input.State.AddLook(new Vector2(30f, 20f));
        Assert.Equal(x, Input.GetAxis("Mouse X"), 4);
        Assert.Equal(y, Input.GetAxis("Mouse Y"), 4);
    }

    [Fact]
    public void Music_and_effects_volumes_scale_their_own_sources_only()
    {
        var audio = AudioSystem.Current;
        audio.MusicVolume = 0.25f;
        audio.EffectsVolume = 0.5f;
        var clip = Assets.Get<AudioClip>("pickup")!;
        var music = new GameObject("Music").AddComponent<AudioSource>();
        music.Music = true;
        var effect = new GameObject("Effect").AddComponent<AudioSource>();
        music.PlayOneShot(clip);
        effect.PlayOneShot(clip);
        // Played lists the sounds in the order they were started: music first, then the effect.
        Assert.Equal([0.25f, 0.5f], audio.Played.Select(p => p.Volume));
        // A volume above the range is stored as 1, not refused.
        audio.MusicVolume = 7f;
        Assert.Equal(1f, audio.MusicVolume);
    }

    [Fact]
    public void The_frame_rate_figure_changes_each_half_second_of_real_time()
    {
        var counter = new FrameRateCounter();
        int changes = 0;
        // Sixty frames of 1/60 s make one second, which holds two half-second windows.
        for (int i = 0; i < 60; i++) if (counter.Add(1f / 60f)) changes++;
        Assert.Equal(2, changes);
        Assert.Equal(60f, counter.FramesPerSecond, 1);
        // Fifteen frames of 1/30 s fill the next window, so the figure holds only the new rate and
        // no average with the old one.
        for (int i = 0; i < 15; i++) counter.Add(1f / 30f);
        Assert.Equal(30f, counter.FramesPerSecond, 1);
        Assert.False(counter.Add(float.NaN));
        Assert.False(counter.Add(0f));
    }

    [Fact]
    public void Welding_merges_vertices_closer_than_the_tolerance_to_the_first_one_kept()
    {
        var mesh = new Mesh("strip");
        mesh.Set(
            [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 0.0005f, 0), new(0, 1, 0.002f), new(1, 1, 0)],
            [], [], [0, 1, 2, 3, 5, 4]);
        var welded = MeshWeld.Weld(mesh, "strip_Optimized");
        // Vertex 3 joins vertex 1 (0.0005 apart); vertex 4 stays (0.002 apart).
        Assert.Equal(5, welded.VertexCount);
        // The kept vertices are renumbered without gaps: old 3 becomes 1, old 4 becomes 3 and old
        // 5 becomes 4. The order of corners in each triangle stays the same.
        Assert.Equal([0, 1, 2, 1, 4, 3], welded.Triangles);
        // The strip was given no normals, yet the welded mesh has one for each vertex.
        Assert.Equal(5, welded.Normals.Length);
        Assert.Equal(new Vector3(1, 1, 0.002f), welded.Bounds.Max);

        // Faces that meet at a corner share one vertex after the weld, which leaves 8 corners,
        // while all 12 triangles remain.
        var cube = MeshWeld.Weld(Meshes.Box(), "cube");
        Assert.Equal((8, 12), (cube.VertexCount, cube.TriangleCount));
    }
}
