/*
 * Covers the small components that remove or hide objects: on a timer, on touching a tagged
 * visitor, on being parented under a body, and on striking a window. The tests build objects
 * directly in World.Current, advance it by frames or seconds, then check whether the object is
 * still alive. xUnit creates the class anew for every case, so the constructor's Level.New runs
 * before each one.
 */
using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Character;
using Xunit;

namespace Rivoreva.Game.Tests.Effects;

public class DisposalTests
{
    public DisposalTests() => Level.New();

    public static TheoryData<string, float> Timed => new()
    {
        { nameof(Bang), 1f },
        { nameof(selfDestruct), 5f },
    };

    [Theory]
    [MemberData(nameof(Timed))]
    public void Short_lived_objects_go_after_their_time(string kind, float seconds)
    {
        var go = new GameObject(kind);
        if (kind == nameof(Bang)) go.AddComponent<Bang>(); else go.AddComponent<selfDestruct>();
        // Checking 0.1 s before and 0.1 s after the nominal time brackets it; for Bang that means
        // alive at 0.9 s and gone at 1.1 s.
        World.Current.Run(seconds - 0.1f);
        Assert.True(go.Alive());
        World.Current.Run(0.2f);
        Assert.False(go.Alive());
    }

    [Fact]
    public void Quick_disable_hides_the_renderer_after_half_a_second_and_keeps_the_object()
    {
        var go = Primitives.Create(PrimitiveType.Cube, "Marker");
        go.AddComponent<quickDisable>();
        var r = go.GetComponent<MeshRenderer>()!;
        World.Current.Run(0.4f);
        Assert.True(r.Enabled);
        World.Current.Run(0.2f);
        Assert.False(r.Enabled);
        Assert.True(go.Alive());
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("Enemy", false)]
    [InlineData("Untagged", false)]
    public void A_touch_marker_goes_only_for_its_tag(string tag, bool gone)
    {
        var marker = Level.Box("Marker", Vector3.Zero, new Vector3(2f));
        marker.GetComponent<BoxCollider>()!.IsTrigger = true;
        marker.AddComponent<DestroyOnTrigger>();
        var visitor = new GameObject("Visitor") { Tag = tag };
        // The visitor starts inside the marker's volume, and being kinematic it stays there, so
        // only the tag decides the outcome.
        visitor.Transform.Position = new Vector3(0f, 0f, 0f);
        visitor.AddComponent<SphereCollider>().Radius = 0.3f;
        visitor.AddComponent<Rigidbody>().IsKinematic = true;
        World.Current.Run(0.1f);
        Assert.Equal(gone, !marker.Alive());
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Parenting_under_a_body_removes_within_a_frame_and_under_a_plain_object_does_not(bool body, bool gone)
    {
        var parent = new GameObject("Parent");
        if (body) parent.AddComponent<Rigidbody>().IsKinematic = true;
        var child = new GameObject("Debris");
        child.AddComponent<DestroyOnParentRigidbody>();
        World.Current.Frame(Level.Step);
        // Without a parent there is no body to find, so the first frame must leave the child
        // alone.
        Assert.True(child.Alive());
        child.Transform.SetParent(parent.Transform);
        World.Current.Frame(Level.Step);
        World.Current.Frame(Level.Step);
        Assert.Equal(gone, !child.Alive());
    }

    [Fact]
    public void A_window_box_breaks_only_windows()
    {
        Physics.Gravity = Vector3.Zero;
        var window = Level.Box("okno", new Vector3(0f, 0f, 2f), new Vector3(3f, 3f, 0.2f));
        var box = Level.Box("Box", Vector3.Zero, new Vector3(0.5f));
        var body = box.AddComponent<Rigidbody>();
        body.UseGravity = false;
        box.AddComponent<BoxDestroy>();
        // The box meets the window's near face after about 1.65 units, or 0.17 s, well within the
        // half second run.
        body.Velocity = new Vector3(0f, 0f, 10f);
        var wall = Level.Box("wall", new Vector3(0f, 0f, -2f), new Vector3(3f, 3f, 0.2f));
        World.Current.Run(0.5f);
        // Gravity is static and shared with other tests, so it is restored before the asserts,
        // which may throw.
        Physics.Gravity = new Vector3(0f, -9.81f, 0f);
        Assert.False(window.Alive());
        Assert.True(wall.Alive());
    }
}
