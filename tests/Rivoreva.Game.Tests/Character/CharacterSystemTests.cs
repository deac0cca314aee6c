/*
 * Checks characters in worlds built in code: movement requests, falls, death, animation
 * parameters, damage and interaction rays, identity data and the text form of vector lists. Most
 * tests call Level.New first, make characters with Characters.Make and then step the world,
 * because much of the behaviour happens in the frame step and not in the call itself. Tests that
 * cast rays run a frame between placing the targets and casting. Results are read from the motor's
 * request, the message counter, the played sounds or a target's HP.
 */
using System.Numerics;
using Rivoreva.Engine;
using Xunit;

namespace Rivoreva.Game.Tests.Character;

public class CharacterSystemTests
{
    /// <summary>
    /// The expected x is the input times a speed times the multiplier: 1 × 0.7 × 1 when walking, 1
    /// × 5 × 1 when sprinting, and 0 when the multiplier is 0.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 0.7f)]
    [InlineData(true, 1f, 5f)]
    [InlineData(false, 0f, 0f)]
    public void MoveTo_ScalesTheRequestBySpeedAndAttackMultiplier(bool sprint, float mult, float x)
    {
        Level.New();
        var c = Characters.Make<PlayerCharacter>(Vector3.Zero);
        c.Sprint = sprint;
        c.spdMovAtkMult = mult;
        c.MoveTo(new Vector3(1f, 0f, 0f));
        Assert.Equal(new Vector3(x, 0f, 0f), c.Motor!.inputMoveDirection);
    }

    [Fact]
    public void MoveToPosition_SlowsAndTurnsGentlerInTheLastUnit_AndIgnoresHeight()
    {
        var w = Level.New();
        w.Frame(1f / 60f);
        var c = Characters.Make<HumanCharacter>(Vector3.Zero);

        c.MoveToPosition(new Vector3(10f, 0f, 0f));
        var far = c.Motor!.inputMoveDirection;
        float farTurn = MathX.Angle(Quaternion.Identity, c.Transform.Rotation);
        // The rotation is put back so that both turns are measured from the same start. Otherwise
        // the second angle would include the first turn.
        c.Transform.Rotation = Quaternion.Identity;
        c.MoveToPosition(new Vector3(0.5f, 0f, 0f));
        var near = c.Motor.inputMoveDirection;
        float nearTurn = MathX.Angle(Quaternion.Identity, c.Transform.Rotation);

        Assert.Equal(new Vector3(0.7f, 0f, 0f), far, new VectorTolerance(1e-5f));
        // Within the last unit the distance scales the request: 0.7 × 0.5 = 0.35. The turn is
        // scaled the same way, so at distance 0.5 it is half of the far one.
        Assert.Equal(new Vector3(0.35f, 0f, 0f), near, new VectorTolerance(1e-5f));
        Assert.True(farTurn > 0f);
        Assert.Equal(farTurn / 2f, nearTurn, 0.05f);

        c.Transform.Rotation = Quaternion.Identity;
        // This target is straight overhead, so its horizontal distance is zero. That must give
        // neither a request nor a turn, even though the target is 5 units away.
        c.MoveToPosition(new Vector3(0f, 5f, 0f));
        Assert.Equal(Vector3.Zero, c.Motor.inputMoveDirection);
        Assert.Equal(Quaternion.Identity, c.Transform.Rotation);
    }

    /// <summary>Drops a character of kind T from 30 units onto a floor.</summary>
    private static (T Character, MessageCounter Counter) Drop<T>(World w) where T : CharacterSystem, new()
    {
        Level.Floor();
        var c = Characters.Make<T>(new Vector3(0f, 30f, 0f));
        c.SoundPain = [Sounds.Clip("ouch")];
        // The counter is fetched before the fall, because a player's object no longer exists when
        // the run ends.
        var counter = c.Counter();
        w.Run(4f, 1f / 60f);
        return (c, counter);
    }

    [Fact]
    public void APlayerFallingAt20_DiesOnce_WithItsVelocityAsTheHit()
    {
        var w = Level.New();
        var (c, counter) = Drop<PlayerCharacter>(w);

        Assert.Equal(1, counter.Deaths);
        Assert.False(c.isAlive);
        Assert.True(c.GameObject == null);
        // From 100 hit points this means the fall took at least 10000 in its one death, far beyond
        // what any remaining health could absorb.
        Assert.True(c.HP <= -9900);
        // The recorded hit direction is the velocity at the moment of death, so its Y is the fall
        // speed of 20 pointing down.
        Assert.Equal(-20f, c.directionHit.Y, 0.05f);
    }

    [Fact]
    public void AHumanInTheSameFall_OnlyCriesOut()
    {
        var w = Level.New();
        var (c, counter) = Drop<HumanCharacter>(w);

        Assert.Equal(0, counter.Deaths);
        Assert.Equal(100, c.HP);
        Assert.True(c.Motor!.grounded);
        // The cry repeats during the fall, more than ten times, although HP stays at 100. The
        // sound is therefore no sign of lost health.
        Assert.True(Sounds.Played("ouch") > 10);
    }

    [Fact]
    public void WithoutAnAnimator_APlayerFreezesItsWholeFrameStep()
    {
        var w = Level.New();
        var c = Characters.Make<PlayerCharacter>(Vector3.Zero, animator: false);
        c.ID = "5";
        // Zero HP would normally be noticed by the next update. Here the step does nothing, so the
        // character stays alive and the ID "5" set above never reaches the motor.
        c.HP = 0;
        w.Run(0.5f);

        Assert.True(c.isAlive);
        Assert.Equal(0, c.Counter().Deaths);
        Assert.Null(c.Motor!.ID);
    }

    [Fact]
    public void WithoutAMotor_TheCharacterSaysSoOnce()
    {
        var w = Level.New();
        var errors = new List<string>();
        void Record(LogLevel level, string text)
        {
            if (level == LogLevel.Error) errors.Add(text);
        }
        // Log.Written outlives the test, so the handler is removed in the finally block. Left
        // attached after a failed assertion, it would go on collecting other tests' messages.
        Log.Written += Record;
        try
        {
            var c = new GameObject("Ghost").AddComponent<CharacterSystem>();
            c.HP = 0;
            w.Run(0.2f);
            Assert.True(c.isAlive);
        }
        finally
        {
            Log.Written -= Record;
        }
        // Comparing the whole list makes a repeated message fail the test as surely as a missing
        // one.
        Assert.Equal(["CharacterSystem on 'Ghost' has no CharacterMotor."], errors);
    }

    [Fact]
    public void HumanShapedKinds_SetTheirAnimationParameters()
    {
        var w = Level.New();
        Level.Floor();
        // The character starts slightly above the floor and settles onto it, which the standing
        // states checked below depend on.
        var c = Characters.Make<PlayerCharacter>(new Vector3(0f, 0.05f, 0f));
        c.AttackType = 3;
        var anim = c.animator!;
        w.Frame(Level.Step);
        // One frame is enough for AttackType to be copied to the animator's Shoot_Type.
        Assert.Equal(3, anim.GetInteger("Shoot_Type"));
        w.Run(0.3f);
        Assert.Equal(1, anim.GetInteger("UpperState"));
        Assert.Equal(0, anim.GetInteger("LowerState"));

        c.MoveTo(new Vector3(0f, 0f, 1f));
        w.Run(0.5f);
        Assert.Equal(1, anim.GetInteger("LowerState"));

        // Shoot reads false after this call, so the true seen below can only come from
        // AttackAnimation.
        c.UpdateAnimationState();
        Assert.False(anim.GetBool("Shoot"));
        c.AttackAnimation(2);
        Assert.True(anim.GetBool("Shoot"));
        Assert.Equal(2, anim.GetInteger("Shoot_Type"));
        Assert.Equal(2, c.AttackType);
        // Unlike AttackAnimation, which sets both, updateAnimation changes only the animator:
        // Shoot_Type becomes 7 and AttackType stays 2.
        c.updateAnimation(7);
        Assert.Equal(7, anim.GetInteger("Shoot_Type"));
        Assert.Equal(2, c.AttackType);
    }

    [Fact]
    public void AnAnimalStartsAUnitHigher_AndStandsStillOnceItsAttackBegins()
    {
        var w = Level.New();
        var a = Characters.Make<AnimalCharacter>(new Vector3(0f, 5f, 0f));
        w.Frame(Level.Step);
        // It was placed at 5 and is raised by one unit in its first frame. The bound is 5.9 and
        // not 6 to leave room for the little it falls in that frame.
        Assert.True(a.Transform.Position.Y > 5.9f);

        a.AttackAnimation(0);
        Assert.True(a.animator!.GetBool("Attacking"));
        a.MoveTo(new Vector3(0f, 0f, 1f));
        a.MoveToPosition(new Vector3(0f, 0f, 10f));
        // Once the attack has begun, both movement calls leave the request at zero, so neither a
        // direction nor a target position can move the animal.
        Assert.Equal(Vector3.Zero, a.Motor!.inputMoveDirection);

        // The jump flag is set directly on the motor, past the movement calls, and the next frame
        // still clears it.
        a.Motor.inputJump = true;
        w.Frame(Level.Step);
        Assert.False(a.Motor.inputJump);
    }

    [Fact]
    public void DoDamage_CastsFromTheOffsetAlongTheForwardAxis_UnderTheCharactersName()
    {
        var w = Level.New();
        Level.Floor();
        var c = Characters.Make<HumanCharacter>(new Vector3(0f, 0.05f, 0f));
        w.Run(0.2f);
        Assert.Equal(0f, c.Transform.Position.Y, 0.02f);
        c.ID = "3";
        c.Team = "guards";
        c.DamageSound = [Sounds.Clip("thud")];
        // Near and Behind stand on one line, so only penetration decides whether Behind is hit.
        // Far is on that line but beyond the reach, and Low is close enough but 0.7 below the
        // line.
        var near = Characters.Target("Near", new Vector3(0f, 1f, 0.6f), 0.2f);
        var behind = Characters.Target("Behind", new Vector3(0f, 1f, 0.9f), 0.2f);
        var tooFar = Characters.Target("Far", new Vector3(0f, 1f, 1.5f));
        var low = Characters.Target("Low", new Vector3(0f, 0.3f, 0.75f), 0.2f);
        w.Frame(Level.Step);

        c.DoDamage();

        Assert.Equal(98, near.HP);
        Assert.Equal("3", near.LastHitByID);
        Assert.Equal(100, behind.HP); // penetration 1: the nearest only
        Assert.Equal(100, tooFar.HP);
        Assert.Equal(100, low.HP);
        Assert.Equal(1, Sounds.Played("thud"));

        // This call passes penetration 2 and damage 10, so the ray goes on through Near: 98 − 10 =
        // 88 for Near and 100 − 10 = 90 for Behind.
        c.DoDamage(c.Transform.Position + c.DamageOffset, [Vector3.UnitZ], 10, 1f, 2, "3", "guards");
        Assert.Equal(88, near.HP);
        Assert.Equal(90, behind.HP);
    }

    [Fact]
    public void DoDamage_ThatHitsNothing_IsSilent_AndWithoutRaysNothingHappens()
    {
        var w = Level.New();
        var c = Characters.Make<HumanCharacter>(Vector3.Zero);
        c.DamageSound = [Sounds.Clip("thud")];
        // Unarmed stands to its target as the armed character stood to Near in the test above, so
        // only the missing rays can explain why the target keeps its full HP.
        var unarmed = Characters.Make<HumanCharacter>(new Vector3(5f, 0f, 0f), rays: false, name: "Unarmed");
        var target = Characters.Target("Target", new Vector3(5f, 1f, 0.6f), 0.2f);
        w.Frame(Level.Step);

        c.DoDamage();
        unarmed.DoDamage();
        unarmed.Interactive(new Vector3(5f, 1f, 0f), Vector3.UnitZ);
        Assert.Equal(0, Sounds.Played("thud"));
        Assert.Equal(100, target.HP);
    }

    [Fact]
    public void AnAnimalsBite_HitsWhatIsInFront_AndPushesWithItsForce()
    {
        var w = Level.New();
        var a = Characters.Make<AnimalCharacter>(Vector3.Zero);
        a.Team = "wolves";
        a.DamageLength = 1.5f;
        w.Frame(Level.Step);
        // An animal is lifted in its first frame, so the origin is taken after that frame. Taken
        // earlier, the targets would be placed a unit too low.
        var origin = a.Transform.Position + a.DamageOffset;
        // Front is about 1.12 away (0.5 and 1 at right angles), inside the length of 1.5. Back is
        // even closer at 1, so it is spared for being behind and not for its distance.
        var front = Characters.Target("Front", origin + new Vector3(0.5f, 0f, 1f), 0.2f);
        var back = Characters.Target("Back", origin + new Vector3(0f, 0f, -1f), 0.2f);
        var packmate = Characters.Target("Packmate", origin + new Vector3(-0.5f, 0f, 1f), 0.2f);
        packmate.Team = "wolves";
        w.Frame(Level.Step);

        a.DoAttack();

        Assert.Equal(98, front.HP);
        // The push is the animal's forward axis times 70. It does not point at the target, which
        // stands off to one side.
        Assert.Equal(new Vector3(0f, 0f, 70f), front.directionHit, new VectorTolerance(1e-3f));
        Assert.Equal("", front.LastHitByID);
        Assert.Equal(100, back.HP);
        Assert.Equal(100, packmate.HP);
        // A team mate loses no HP, but the hit direction is still recorded on it.
        Assert.Equal(new Vector3(0f, 0f, 70f), packmate.directionHit, new VectorTolerance(1e-3f));
        Assert.Equal(100, a.HP); // not itself
    }

    /// <summary>Records what the interaction and look rays ask of it.</summary>
    private sealed class Interactable : Component
    {
        public CharacterSystem? PickedBy;
        public int Infos;

        public void Pickup(CharacterSystem who) => PickedBy = who;
        public void GetInfo() => Infos++;
    }

    [Fact]
    public void InteractionAndLooking_GoThroughTheRays()
    {
        var w = Level.New();
        var c = Characters.Make<PlayerCharacter>(Vector3.Zero);
        var item = Level.Box("Key", new Vector3(0f, 1.5f, 2f), new Vector3(0.3f)).AddComponent<Interactable>();
        w.Frame(Level.Step);

        c.Checking(new Vector3(0f, 1.5f, 0f), Vector3.UnitZ);
        // One Checking call gives one GetInfo, and Interactive gives a Pickup that receives the
        // calling character itself.
        c.Interactive(new Vector3(0f, 1.5f, 0f), Vector3.UnitZ);
        Assert.Equal(1, item.Infos);
        Assert.Same(c, item.PickedBy);
    }

    [Fact]
    public void APlayersDeath_DropsItsBackpack()
    {
        var w = Level.New();
        Level.Floor();
        var c = Characters.Make<PlayerCharacter>(new Vector3(4f, 0.05f, 0f));
        var droper = c.GameObject.AddComponent<CharacterItemDroper>();
        droper.Backpack = GameObject.CreateAsset("Backpack");
        w.Run(0.2f);
        // The position is read before the frame that handles the death, because the pack has to
        // appear at exactly this spot.
        var at = c.Transform.Position;
        c.HP = 0;
        w.Frame(Level.Step);

        var pack = GameObject.Find("Backpack(Clone)");
        Assert.NotNull(pack);
        Assert.Equal(at, pack!.Transform.Position);
    }

    [Fact]
    public void ACharacterSurvivesSceneLoads()
    {
        var scenes = new Harness.CodeScenes().Scene("a", s => s.Object("Floor")).Scene("b", s => s.Object("Floor"));
        var w = World.CreateNew(scenes);
        // This test builds its own world to supply its scenes and does not go through Level.New,
        // so it clears Velmar itself.
        Velmar.Clear();
        Assert.True(w.LoadSceneNow("a"));
        var c = Characters.Make<HumanCharacter>(Vector3.Zero);
        Assert.True(w.LoadSceneNow("b"));
        // The check waits one frame, so that a removal delayed to the end of a frame would show
        // up.
        w.Frame(Level.Step);
        Assert.True(c.GameObject != null);
    }

    [Fact]
    public void UpdateTransform_BlendsHalfway_ButAChildKeepsItsPlace()
    {
        Level.New();
        var c = Characters.Make<HumanCharacter>(Vector3.Zero);
        var turn = MathX.Euler(0f, 90f, 0f);
        // Position and rotation move half of the way, from 0 to 2 of 4 units and from 0 to 45 of
        // 90 degrees. The velocity is taken over whole.
        c.UpdateTransform(new Vector3(4f, 0f, 0f), turn, new Vector3(0f, 0f, 3f));
        Assert.Equal(new Vector3(2f, 0f, 0f), c.Transform.Position);
        Assert.Equal(45f, MathX.Angle(Quaternion.Identity, c.Transform.Rotation), 0.01f);
        Assert.Equal(new Vector3(0f, 0f, 3f), c.Motor!.OjectVelocity);

        var seat = new GameObject("Seat");
        c.Transform.SetParent(seat.Transform);
        // Without a parent the character would move halfway from 2 to 10 and stand at 6. As a
        // child it stays at 2.
        c.UpdateTransform(new Vector3(10f, 0f, 0f), turn, Vector3.Zero);
        Assert.Equal(new Vector3(2f, 0f, 0f), c.Transform.Position, new VectorTolerance(1e-5f));
    }

    [Fact]
    public void ReceivePlayerInfo_SetsTheIdentity_ItsTwinOnlyIdAndKey()
    {
        Level.New();
        var c = Characters.Make<PlayerCharacter>(Vector3.Zero);
        c.ReceivePlayerInfo("0", "blue", "K1", "Anna", "U9");
        Assert.Equal(("0", "blue", "K1", "Anna", "U9"), (c.ID, c.Team, c.CharacterKey, c.UserName, c.UserID));
        // All five values differ from those set before, yet only the ID and the key change. Team,
        // user name and user ID keep their earlier values.
        c.receivePlayerInfo("2", "red", "K2", "Bob", "U1");
        Assert.Equal(("2", "blue", "K2", "Anna", "U9"), (c.ID, c.Team, c.CharacterKey, c.UserName, c.UserID));
    }

    [Fact]
    public void VectorListText_RoundTrips()
    {
        Vector3[] list = [new(1f, 2f, 3f), new(0.5f, 0f, -1f)];
        string text = CharacterSystem.ConvertArrayToString(list);
        Assert.Equal("1,2,3|0.5,0,-1", text);
        Assert.Equal(list, CharacterSystem.ReadArrayFromString(text));
        Assert.Equal("", CharacterSystem.ConvertArrayToString([]));
        // The comparison is exact, so the text must keep full float precision. 0.1 has no exact
        // binary form, 1e-7 may be written with an exponent, and -123456.79 needs eight digits.
        Vector3[] awkward = [new(0.1f, 1e-7f, -123456.79f)];
        Assert.Equal(awkward, CharacterSystem.ReadArrayFromString(CharacterSystem.ConvertArrayToString(awkward)));
    }

    /// <summary>
    /// One bad part rejects the whole text: a vector with two numbers, a short second vector after
    /// a good first one, or a part that is not a number.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1,2")]
    [InlineData("1,2,3|4,5")]
    [InlineData("1,x,3")]
    public void VectorListText_RejectsBadText(string text)
    {
        Assert.Throws<FormatException>(() => CharacterSystem.ReadArrayFromString(text));
    }
}
