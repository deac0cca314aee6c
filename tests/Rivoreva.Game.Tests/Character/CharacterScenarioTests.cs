/*
 * Plays the "charactertest" scene from the content library and checks how the walker, the faller
 * and the crate end up. Each test opens its own harness, disposes it on exit, and puts a
 * MessageCounter on the object it follows before the action starts, since a counter only sees
 * messages sent while it is attached. A few frames then pass before the test drives the scene with
 * RunUntil or Run. Each test ends by checking that the harness collected no errors.
 */
using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Harness;
using Xunit;

namespace Rivoreva.Game.Tests.Character;

/// <summary>The character scene of the game's content, run headless.</summary>
public class CharacterScenarioTests
{
    private static GameHarness Open()
    {
        AudioSynth.Install();
        var library = ContentLibrary.Find() ?? throw new InvalidOperationException("no content folder found");
        var game = new GameHarness(library);
        game.Load("charactertest");
        return game;
    }

    /// <summary>
    /// Reuses a counter that is already on the object, so watching twice does not split the count
    /// over two components.
    /// </summary>
    private static MessageCounter Watch(GameObject go) => go.GetComponent<MessageCounter>() ?? go.AddComponent<MessageCounter>();

    [Fact]
    public void AWalkerClimbsTheRampAndSteps_StopsAtTheWall_AndSurvivesTheLedge()
    {
        using var game = Open();
        var walker = game.Get<PlayerCharacter>("Walker");
        var motor = walker.Motor!;
        var events = Watch(walker.GameObject);
        game.Frames(10);
        Assert.True(motor.grounded);

        float highest = 0f;
        bool onPlateau = false;
        bool Walk()
        {
            walker.MoveTo(Vector3.UnitZ);
            var p = walker.Transform.Position;
            highest = MathF.Max(highest, p.Y);
            // The walker only passes over the plateau, so the flag is latched with |=. At Z 11 and
            // Y 2.05 the height is off by 0.02 and sets it, and later polls cannot clear it.
            onPlateau |= MathF.Abs(p.Y - 2.07f) < 0.05f && p.Z > 10.5f && p.Z < 11.5f;
            // Both tests are needed: low speed alone is also true before the walker starts, and Z
            // above 17 alone is true while it still moves.
            return p.Z > 17f && motor.controller!.Velocity.Length() < 0.1f;
        }
        Assert.True(game.RunUntil(Walk, 15f), $"stuck at {walker.Transform.Position}");
        Assert.True(onPlateau);
        // Up the three steps and against the wall, which the capsule's radius keeps 0.5 away.
        Assert.Equal(2.91f, walker.Transform.Position.Y, 0.05f);
        Assert.Equal(17.49f, walker.Transform.Position.Z, 0.05f);
        Assert.Equal(0, events.Falls);
        game.Run(0.5f);
        Assert.Equal(17.49f, walker.Transform.Position.Z, 0.05f);

        Assert.True(game.RunUntil(() =>
        {
            walker.MoveTo(Vector3.UnitX);
            // X above 4 is reached in the air too, so grounded is required for the landing to have
            // happened before the counts are read.
            return walker.Transform.Position.X > 4f && motor.grounded;
        }, 5f));
        walker.MoveTo(Vector3.Zero);
        game.Run(0.5f);

        Assert.Equal(0f, walker.Transform.Position.Y, 0.05f);
        Assert.Equal(1, events.Falls);
        Assert.Equal(1, events.Lands);
        Assert.Equal(0, events.Jumps);
        Assert.Equal(100, walker.HP);
        Assert.True(walker.isAlive);
        Assert.DoesNotContain(AudioSystem.Current.Played, p => p.Source == walker.GameObject);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void APlayerFallingFromTheTower_DiesOnce()
    {
        using var game = Open();
        var faller = game.Get<PlayerCharacter>("Faller");
        var events = Watch(faller.GameObject);
        game.Frames(5);

        Assert.True(game.RunUntil(() =>
        {
            if (faller.Motor != null) faller.MoveTo(Vector3.UnitX);
            return !faller.isAlive;
        }, 6f));
        // The height is read right after the death, because the object is gone once the next
        // second has run.
        float y = faller.Transform.Position.Y;
        game.Run(1f);

        Assert.Equal(1, events.Deaths);
        Assert.Null(game.Find("Faller"));
        // It dies in mid-air, once it falls at full speed.
        Assert.InRange(y, 1f, 21f);
        Assert.True(faller.HP < -9000);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void ABrokenCrateFallsAsABody_AndNeverDiesTwice()
    {
        using var game = Open();
        var crate = game.Get<DamageManager>("Crate");
        var events = Watch(crate.GameObject);
        game.Frames(5);
        var hit = new DamagePackage { Position = crate.Transform.Position, Direction = Vector3.UnitX, Damage = 100, ID = "0", Team = "" };

        crate.GameObject.SendMessage("OnHit", hit, SendMessageOptions.RequireReceiver);
        game.Run(2f);
        // The second hit reaches a crate that is already dead. HP still goes 100, 0, -100, while
        // the death count and the number of rigid bodies stay at one.
        crate.GameObject.SendMessage("OnHit", hit, SendMessageOptions.RequireReceiver);
        game.Run(1f);

        Assert.Equal(1, events.Deaths);
        Assert.NotNull(game.Find("Crate"));
        Assert.Single(crate.GetComponents<Rigidbody>());
        Assert.Equal(GameLayers.DeadBody, crate.GameObject.Layer);
        Assert.Equal(0.5f, crate.Transform.Position.Y, 0.05f);
        Assert.Equal(-100, crate.HP);
        Assert.Empty(game.Errors);
    }
}
