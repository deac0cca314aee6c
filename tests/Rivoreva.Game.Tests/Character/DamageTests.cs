/*
 * Checks how DamageManager takes damage, dies and leaves something behind. ApplyDamage changes HP
 * at once, but death is noticed only by a later update, which announces it and then removes the
 * object or, with PhysicsDie, keeps it as a falling body. Removing an object that has a
 * DeadReplacement leaves a posed copy, except while the game quits or a scene loads. Prop builds
 * the object for most tests, and the frames between the steps let the deferred work run.
 */
using System.Numerics;
using Rivoreva.Engine;
using Xunit;

namespace Rivoreva.Game.Tests.Character;

public class DamageTests
{
    private static DamageManager Prop(string name = "Crate", params AudioClip[] pain)
    {
        var go = new GameObject(name);
        // The source must not start by itself, since the tests count each sound that was played.
        go.AddComponent<AudioSource>().PlayOnAwake = false;
        go.AddComponent<MessageCounter>();
        var dm = go.AddComponent<DamageManager>();
        dm.SoundPain = pain;
        return dm;
    }

    [Theory]
    // own team, attacker's team, HP after 10 damage
    [InlineData("red", "red", 100)]
    [InlineData("red", "blue", 90)]
    [InlineData("", "", 90)]
    [InlineData("red", "", 90)]
    [InlineData("", "blue", 90)]
    public void ApplyDamage_SparesTeamMates_ButAlwaysRecordsTheHitAndCriesOut(string own, string attacker, int hp)
    {
        Level.New();
        var dm = Prop("Crate", Sounds.Clip("ouch"));
        dm.Team = own;
        dm.ApplyDamage(10, new Vector3(0f, 0f, 7f), "enemy", attacker);

        // A red attacker leaves a red crate at 100, while a blue one brings it to 100 − 10 = 90.
        // Direction, attacker ID and cry are checked in both cases, because the team only guards
        // the HP.
        Assert.Equal(hp, dm.HP);
        Assert.Equal(new Vector3(0f, 0f, 7f), dm.directionHit);
        Assert.Equal("enemy", dm.LastHitByID);
        Assert.Equal(1, Sounds.Played("ouch"));
    }

    [Fact]
    public void PainSound_IsOneRandomClipPerCall_AndSilentWithoutSourceOrClips()
    {
        Level.New();
        var dm = Prop("Crate", Sounds.Clip("a"), Sounds.Clip("b"));
        // Zero damage leaves HP alone but still cries out, so twenty calls give exactly twenty
        // sounds.
        for (int i = 0; i < 20; i++) dm.ApplyDamage(0, Vector3.Zero, "", "");
        Assert.Equal(100, dm.HP);
        Assert.Equal(20, Sounds.Played("a", "b"));
        // A count from 1 to 19 means that both clips were picked at least once. With even,
        // independent picks, twenty equal ones in a row have a chance of about 1 in 524,000.
        Assert.InRange(Sounds.Played("a"), 1, 19);

        var noClips = Prop("Box");
        noClips.ApplyDamage(5, Vector3.Zero, "", "");
        // Box has a source but no clips, and Mute has a clip but no source. Both lose 5 HP, and
        // the total of 20 sounds below shows that neither added one.
        var noSource = new GameObject("Mute").AddComponent<DamageManager>();
        noSource.SoundPain = [Sounds.Clip("c")];
        noSource.ApplyDamage(5, Vector3.Zero, "", "");
        Assert.Equal(95, noClips.HP);
        Assert.Equal(95, noSource.HP);
        Assert.Equal(20, AudioSystem.Current.Played.Count);
    }

    [Fact]
    public void DeathIsNoticedByTheNextUpdate_AnnouncedOnce_ThenTheObjectGoes()
    {
        var w = Level.New();
        var dm = Prop();
        var counter = dm.Counter();
        w.Frame(Level.Step);
        dm.ApplyDamage(100, Vector3.Zero, "", "");
        Assert.Equal(0, dm.HP);
        // HP is already 0 here, but isAlive changes only in the update, so code that runs between
        // the two still sees a living object.
        Assert.True(dm.isAlive);
        Assert.Equal(0, counter.Deaths);

        var go = dm.GameObject;
        w.Frame(Level.Step);
        Assert.False(dm.isAlive);
        Assert.Equal(1, counter.Deaths);
        // The variable still holds a reference. The engine's own == reports a destroyed object as
        // null, which is why this is not written with Assert.Null.
        Assert.True(go == null);
    }

    [Fact]
    public void HitPoints_AreCutToTheMaximumWhileAlive_ADeadObjectKeepsWhatItHas()
    {
        var w = Level.New();
        var dm = Prop();
        dm.HP = 150;
        dm.Armor = 300;
        w.Frame(Level.Step);
        Assert.Equal(100, dm.HP);
        Assert.Equal(100, dm.Armor);

        // PhysicsDie keeps the object in the world after its death, so there is still something to
        // update when HP is raised to 500. The cut to 100 no longer applies then.
        dm.PhysicsDie = true;
        dm.HP = -5;
        w.Frame(Level.Step);
        dm.HP = 500;
        w.Frame(Level.Step);
        Assert.Equal(500, dm.HP);
        Assert.False(dm.isAlive);
    }

    [Fact]
    public void PhysicsDie_LeavesOneFallingBodyOnTheDeadLayer_ThatNeverDiesTwice()
    {
        var w = Level.New();
        Level.Floor();
        var dm = Prop();
        dm.PhysicsDie = true;
        dm.Transform.Position = new Vector3(0f, 5f, 0f);
        dm.GameObject.AddComponent<BoxCollider>();
        w.Frame(Level.Step);
        dm.HP = 0;
        w.Run(0.5f);
        // HP is changed again on the dead body, and the second run must bring neither a second
        // death message nor a second Rigidbody.
        dm.HP = -50;
        w.Run(0.5f);

        Assert.True(dm.GameObject != null);
        Assert.Single(dm.GetComponents<Rigidbody>());
        Assert.Equal(GameLayers.DeadBody, dm.GameObject.Layer);
        Assert.Equal(1, dm.Counter().Deaths);
        Assert.True(dm.Transform.Position.Y < 4f, $"the body should fall, y = {dm.Transform.Position.Y}");
    }

    /// <summary>A ragdoll: a root body and a bone "Arm" with a body and its own child "Tail" that the prop lacks.</summary>
    private static GameObject Ragdoll()
    {
        var root = GameObject.CreateAsset("Ragdoll");
        // Gravity is off on both bodies, so the velocity measured later comes from the hit alone.
        root.AddComponent<Rigidbody>().UseGravity = false;
        var arm = GameObject.CreateAsset("Arm");
        arm.Transform.SetParent(root.Transform, false);
        arm.AddComponent<Rigidbody>().UseGravity = false;
        var tail = GameObject.CreateAsset("Tail");
        tail.Transform.SetParent(arm.Transform, false);
        // The tail gets a position and rotation unlike the defaults, so a reset pose can be told
        // from the template's own.
        tail.Transform.LocalPosition = new Vector3(0f, 0f, 5f);
        tail.Transform.LocalRotation = MathX.Euler(0f, 0f, 30f);
        return root;
    }

    [Fact]
    public void DestroyedObject_LeavesItsDeadReplacementPosedBoneByBone_AndFlungAlongTheLastHit()
    {
        var w = Level.New();
        var dm = Prop("Dog");
        dm.Transform.Position = new Vector3(3f, 1f, 2f);
        dm.Transform.Rotation = MathX.Euler(0f, 90f, 0f);
        var arm = new GameObject("Arm");
        arm.Transform.SetParent(dm.Transform, false);
        arm.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        arm.Transform.LocalRotation = MathX.Euler(45f, 0f, 0f);
        // The arm's world pose is saved now, because the arm goes away together with the dog.
        var armWorld = (arm.Transform.Position, arm.Transform.Rotation);
        dm.DeadReplacement = Ragdoll();
        w.Frame(Level.Step);

        dm.ApplyDamage(100, new Vector3(0f, 0f, 70f), "", "");
        // This one frame covers the whole chain: the death is noticed, the dog is destroyed and
        // the posed copy is created and pushed.
        w.Frame(Level.Step);

        var copy = GameObject.Find("Ragdoll(Clone)");
        Assert.NotNull(copy);
        Assert.Equal(new Vector3(3f, 1f, 2f), copy!.Transform.Position, new VectorTolerance(1e-4f));
        Assert.True(MathX.Angle(copy.Transform.Rotation, MathX.Euler(0f, 90f, 0f)) < 0.01f);
        var copyArm = copy.Transform.Find("Arm")!;
        Assert.Equal(armWorld.Item1, copyArm.Position, new VectorTolerance(1e-4f));
        Assert.True(MathX.Angle(copyArm.Rotation, armWorld.Item2) < 0.01f);
        // A bone the object lacks keeps the template's pose.
        var tail = copyArm.Find("Tail")!;
        Assert.Equal(new Vector3(0f, 0f, 5f), tail.LocalPosition, new VectorTolerance(1e-4f));
        Assert.True(MathX.Angle(tail.LocalRotation, MathX.Euler(0f, 0f, 30f)) < 0.01f);
        // Every body took the hit's full direction as a velocity change, mass ignored.
        Assert.Equal(new Vector3(0f, 0f, 70f), copy.GetComponent<Rigidbody>()!.Velocity, new VectorTolerance(0.5f));
        Assert.Equal(new Vector3(0f, 0f, 70f), copyArm.GetComponent<Rigidbody>()!.Velocity, new VectorTolerance(0.5f));
        Assert.True(copy.ActiveInHierarchy);
    }

    [Fact]
    public void DeadReplacement_WithLifeTime_GoesAfterIt_WithoutStays()
    {
        var w = Level.New();
        var timed = Prop("Timed");
        timed.DeadReplacement = Ragdoll();
        // The lifetime is paired with this flag: the timed copy is gone after 1.1 more seconds,
        // while Kept, which sets neither, leaves a wreck that stays.
        timed.time = true;
        timed.DeadReplaceLifeTime = 1f;
        var kept = Prop("Kept");
        kept.DeadReplacement = GameObject.CreateAsset("Wreck");
        w.Frame(Level.Step);
        // The objects are destroyed directly, with no damage done, so the replacement depends on
        // the removal and not on a death.
        EngineObject.Destroy(timed.GameObject);
        EngineObject.Destroy(kept.GameObject);
        w.Frame(Level.Step);
        Assert.NotNull(GameObject.Find("Ragdoll(Clone)"));

        w.Run(1.1f);
        Assert.Null(GameObject.Find("Ragdoll(Clone)"));
        Assert.NotNull(GameObject.Find("Wreck(Clone)"));
    }

    [Fact]
    public void NoDeadReplacement_WhileQuittingOrWhileASceneLoads()
    {
        var scenes = new Harness.CodeScenes()
            .Scene("yard", s => s.Object("Crate", o =>
            {
                var dm = o.AddComponent<DamageManager>();
                dm.DeadReplacement = GameObject.CreateAsset("Wreck");
            }))
            .Scene("house", s => s.Object("Door"));
        var w = World.CreateNew(scenes);
        Velmar.Clear();
        Log.ToConsole = false;

        Assert.True(w.LoadSceneNow("yard"));
        w.Frame(Level.Step);
        // Loading the next scene removes the crate, but that removal must not put a wreck into the
        // new scene.
        Assert.True(w.LoadSceneNow("house"));
        w.Frame(Level.Step);
        Assert.Null(GameObject.Find("Wreck(Clone)"));

        Assert.True(w.LoadSceneNow("yard"));
        w.Frame(Level.Step);
        var crate = GameObject.Find("Crate")!.GetComponent<DamageManager>()!;
        // Quit marks the component first, and the Destroy that follows then leaves no wreck, where
        // the same call on a running game would.
        w.Quit();
        Assert.True(crate.isQuitting);
        EngineObject.Destroy(crate.GameObject);
        w.Frame(Level.Step);
        Assert.Null(GameObject.Find("Wreck(Clone)"));
    }

    [Fact]
    public void InitializeData_LogsAndTakesTheHitPoints()
    {
        Level.New();
        var lines = new List<string>();
        void Record(LogLevel level, string text) => lines.Add(text);
        var dm = Prop("Character_Salary(Clone)");
        dm.HP = 42;
        Log.Written += Record;
        try
        {
            dm.InitializeData();
            // The value is stored before the line is logged, so the log shows 250. It also stays
            // above the usual maximum of 100, because no frame runs that would cut it.
            dm.initializeData(250);
        }
        finally
        {
            Log.Written -= Record;
        }

        Assert.Equal(["initialize character: Character_Salary(Clone) hp:42", "initialize character: Character_Salary(Clone) hp:250"], lines);
        Assert.True(dm.initialized);
        Assert.Equal(250, dm.HP);
    }

    [Fact]
    public void IsMine_FollowsTheGameManagersPlayerId()
    {
        var w = Level.New();
        var dm = Prop();
        dm.ID = "0";
        w.Frame(Level.Step);
        Assert.False(dm.IsMine);

        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        Velmar.gameManager = gm;
        gm.PlayerID = "0";
        // IsMine is refreshed by the update, so a new PlayerID shows only after a frame.
        w.Frame(Level.Step);
        Assert.True(dm.IsMine);

        EngineObject.Destroy(gm.GameObject);
        // Two frames are run: one for the destruction to take effect and one for an update that
        // finds the manager gone. Velmar still holds the reference to the destroyed manager.
        w.Frame(Level.Step);
        w.Frame(Level.Step);
        Assert.False(dm.IsMine);
    }
}
