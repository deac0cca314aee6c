/*
 * Checks when trigger colliders report enter, stay and exit, and to whom. Zone makes the trigger,
 * Mover a kinematic body, and Reports components on either side record the callbacks in order
 * while Level.Steps advances the world. Callbacks come from steps, so a change such as disabling
 * or destroying a collider is followed by more steps before the lines are compared.
 */
using System.Numerics;
using Rivoreva.Engine;
using Xunit;
using Phys = Rivoreva.Engine.Physics;

namespace Rivoreva.Engine.Tests.Physics;

public class TriggerTests
{
    public TriggerTests() => Level.Fresh();

    private static BoxCollider Zone(Vector3 at, float size = 2f)
    {
        var zone = Level.Box("zone", at, new Vector3(size));
        zone.IsTrigger = true;
        return zone;
    }

    /// <summary>A kinematic box sliding along +X at 2.5 units per second.</summary>
    private sealed class Slider : Component
    {
        protected internal override void FixedUpdate() => Transform.Position += new Vector3(0.05f, 0f, 0f);
    }

    /// <summary>
    /// Kinematic, so the body stays where it is put or moved instead of falling, and still counts
    /// as a body for triggers.
    /// </summary>
    private static GameObject Mover(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        go.AddComponent<Rigidbody>().IsKinematic = true;
        return go;
    }

    [Fact]
    public void A_body_passing_through_reports_enter_once_stay_every_step_and_exit_once_on_both_sides()
    {
        var zone = Zone(new Vector3(2f, 0f, 0f));
        var zoneReports = zone.GameObject.AddComponent<Reports>();
        var mover = Mover("mover", Vector3.Zero);
        var moverReports = mover.AddComponent<Reports>();
        mover.AddComponent<Slider>();

        Level.Steps(100); // 5 units: in at x = 0.75, out at x = 3.25
        Assert.Equal(1, zoneReports.Count("enter mover"));
        Assert.Equal(1, zoneReports.Count("exit mover"));
        Assert.Equal(1, moverReports.Count("enter zone"));
        Assert.Equal(1, moverReports.Count("exit zone"));
        // The step that reports enter gives no stay, so about 50 overlapping steps yield about 49.
        int stays = zoneReports.Count("stay mover");
        Assert.InRange(stays, 46, 52); // 2.5 units at 0.05 per step
        Assert.Equal(stays, moverReports.Count("stay zone"));
        var order = zoneReports.Lines;
        Assert.True(order.IndexOf("enter mover") < order.IndexOf("stay mover") && order.LastIndexOf("stay mover") < order.IndexOf("exit mover"));
        Assert.DoesNotContain(zoneReports.Lines, l => l.StartsWith("hit", StringComparison.Ordinal)); // triggers never make contacts
    }

    public enum Leaving { Destroyed, ColliderDisabled, ObjectDeactivated, BecameSolid }

    [Theory]
    [InlineData(Leaving.Destroyed)]
    [InlineData(Leaving.ColliderDisabled)]
    [InlineData(Leaving.ObjectDeactivated)]
    [InlineData(Leaving.BecameSolid)]
    public void A_collider_that_stops_being_a_trigger_partner_reports_exit(Leaving how)
    {
        var zone = Zone(Vector3.Zero);
        var zoneReports = zone.GameObject.AddComponent<Reports>();
        var mover = Mover("mover", Vector3.Zero);
        // Gives one enter and two stays before the partner changes.
        Level.Steps(3);
        Assert.Equal(1, zoneReports.Count("enter mover"));

        switch (how)
        {
            case Leaving.Destroyed: EngineObject.Destroy(mover); break;
            case Leaving.ColliderDisabled: mover.GetComponent<BoxCollider>()!.Enabled = false; break;
            case Leaving.ObjectDeactivated: mover.SetActive(false); break;
            case Leaving.BecameSolid: zone.IsTrigger = false; break;
        }
        Level.Steps(3);
        // The exit line is built from the collider's name, so in the Destroyed case the name must
        // still be readable then.
        Assert.Equal(1, zoneReports.Count("exit mover"));
        // After the exit no line may mention the mover, neither a late stay nor a hit or touch
        // once the zone is solid.
        Assert.Equal(0, zoneReports.Lines.Skip(zoneReports.Lines.IndexOf("exit mover") + 1).Count(l => l.Contains("mover", StringComparison.Ordinal)));
    }

    [Fact]
    public void Destroying_the_trigger_itself_tells_what_was_inside()
    {
        var zone = Zone(Vector3.Zero);
        var mover = Mover("mover", Vector3.Zero);
        var moverReports = mover.AddComponent<Reports>();
        Level.Steps(2);
        EngineObject.Destroy(zone.GameObject); // gone at the end of the next frame, after its step
        Level.Steps(2);
        // Two steps give enter and stay; the third still finds the zone and gives another stay,
        // and the fourth reports the exit.
        Assert.Equal(["enter zone", "stay zone", "stay zone", "exit zone"], moverReports.Lines);
    }

    [Fact]
    public void Static_geometry_inside_a_trigger_reports_nothing_but_a_character_controller_does()
    {
        var zone = Zone(new Vector3(0f, 1f, 0f), 3f);
        var reports = zone.GameObject.AddComponent<Reports>();
        // The floor's top at 0.2 is above the zone's underside at 1 − 1.5 = −0.5, so the two
        // overlap, but neither has a Rigidbody.
        Level.Floor(0.2f); // the floor pokes into the zone
        var player = new GameObject("Character_Salary(Clone)");
        player.Transform.Position = new Vector3(5f, 1.3f, 0f);
        var cc = player.AddComponent<CharacterController>();
        var reach = new GameObject("reach");
        reach.Transform.SetParent(player.Transform, false);
        var reachZone = reach.AddComponent<SphereCollider>();
        reachZone.IsTrigger = true;
        var reachReports = reach.AddComponent<Reports>();
        Level.Steps(3);
        Assert.Empty(reports.Lines);
        Assert.Empty(reachReports.Lines); // a character's own volume does not see its own capsule

        for (int i = 0; i < 50; i++)
        {
            // 50 moves of 0.1 bring the player from x = 5 to 0, into the zone whose side is at
            // 1.5; the small downward part keeps it pressed to the floor.
            cc.Move(new Vector3(-0.1f, -0.05f, 0f));
            Level.Steps(1);
        }
        Assert.Equal(1, reports.Count("enter Character_Salary(Clone)"));
        Assert.Equal(0, reports.Count("exit Character_Salary(Clone)"));
        // A jump made by setting the position, not by Move, must still give the exit after one
        // step.
        player.Transform.Position = new Vector3(0f, 1.3f, 10f);
        Level.Steps(1);
        Assert.Equal(1, reports.Count("exit Character_Salary(Clone)"));
    }

    [Fact]
    public void Triggers_on_a_bodys_child_report_to_the_child_and_the_bodys_object_and_respect_layers()
    {
        // The enemy's own box ends at z = 10.25, short of the door at 10.9, so its "enter door"
        // can only come from the child's trigger, which reaches 11.
        var enemy = Mover("enemy", new Vector3(0f, 0f, 10f));
        var catcher = new GameObject("catcher");
        catcher.Transform.SetParent(enemy.Transform, false);
        var catchZone = catcher.AddComponent<SphereCollider>();
        catchZone.IsTrigger = true;
        catchZone.Radius = 1f;
        var onCatcher = catcher.AddComponent<Reports>();
        var onEnemy = enemy.AddComponent<Reports>();

        var door = Level.Box("door", new Vector3(0f, 0f, 11f), new Vector3(1f, 2f, 0.2f));
        var ghost = Level.Box("ghost", new Vector3(0f, 0f, 9f), new Vector3(0.5f), TestLayers.Item);
        // The ghost's near side at z = 9.25 is inside the catch sphere, which begins at 9, so it
        // is the ignored layer pair that keeps it silent.
        Phys.IgnoreLayerCollision(TestLayers.Item, Layers.Default);
        Level.Steps(2);
        Assert.Equal(1, onCatcher.Count("enter door"));
        Assert.Equal(1, onEnemy.Count("enter door"));
        Assert.Equal(0, onCatcher.Count("enter ghost"));
        Assert.Equal(0, onCatcher.Count("enter enemy")); // its own body's colliders do not count
        _ = door;
        _ = ghost;
    }
}
