/*
 * Checks what is heard by reading AudioSystem.Current.Played, the record of clips played with
 * their names, sources and positions. Each test makes its own game, places enemies and a player,
 * runs for a while and counts entries. The record keeps growing during a test, so a later count
 * includes what was played before. Chases are started and ended by hand through pursuePlayer and
 * playerEscaped, which keeps sight and reaction time out of the result.
 */
using System.Numerics;
using Rivoreva.Engine;
using Xunit;

namespace Rivoreva.Game.Tests.AI;

public class RivorevaSoundTests
{
    /// <summary>
    /// Matches by the start of the clip name, case-sensitively, so names that go on after the
    /// prefix count too. Without a source, the plays of all objects are counted together.
    /// </summary>
    private static int Count(string prefix, GameObject? from = null) =>
        AudioSystem.Current.Played.Count(p => p.ClipName.StartsWith(prefix, StringComparison.Ordinal) && (from == null || p.Source == from));

    [Fact]
    public void He_is_heard_walking_from_where_he_is_and_not_while_he_stands()
    {
        using var game = AiWorld.Game(AiWorld.Scenes());
        var walker = AiWorld.Spawn(Vector3.Zero, set: a =>
        {
            a.aiType = AIType.wayPoints;
            a.wayPointSettings.wayPoints = [AiWorld.Point("Far", new Vector3(0f, 0f, 40f))];
        });
        var guard = AiWorld.Spawn(new Vector3(10f, 0f, 0f), name: "Guard");
        AiWorld.Player(new Vector3(0f, 0f, -200f));
        game.Run(8f);

        float walked = walker.Transform.Position.Z;
        int steps = Count("rivoreva_step", walker.GameObject);
        // The expected count comes from the distance really walked, one step per 1.05 units, so
        // another walking speed doesn't upset it. After 16 units, for example, 16 / 1.05 gives 15
        // and 13 to 16 steps pass.
        Assert.InRange(steps, (int)(walked / 1.05f) - 2, (int)(walked / 1.05f) + 1);
        Assert.Equal(0, Count("rivoreva_step", guard.GameObject));
        var step = AudioSystem.Current.Played.Last(p => p.ClipName.StartsWith("rivoreva_step", StringComparison.Ordinal));
        // He has walked on since his last step, but by about a stride at most, so the sound must
        // lie within 2 units of him.
        Assert.True(Vector3.Distance(step.Position, walker.Transform.Position) < 2f, $"heard at {step.Position}");
        // A calm breath within his first twelve seconds, from each of them.
        game.Run(5f);
        // The 8 seconds already run and these 5 make 13, just past the twelve.
        Assert.True(Count("rivoreva_breath", guard.GameObject) >= 1);
    }

    [Fact]
    public void Two_who_start_a_chase_together_play_one_stinger_and_a_given_up_chase_plays_the_calm_one()
    {
        using var game = AiWorld.Game(AiWorld.Scenes());
        var a = AiWorld.Spawn(new Vector3(-2f, 0f, 0f));
        var b = AiWorld.Spawn(new Vector3(2f, 0f, 0f), name: "Second");
        AiWorld.Player(new Vector3(0f, 0f, -200f));
        game.Frames(2);
        a.pursuePlayer(true);
        b.pursuePlayer(true);
        game.Frames(2);
        Assert.Equal(1, Count("stinger_alert"));
        // The stinger is shared between the two, while the growl has to come from each one's own
        // object.
        Assert.True(Count("growl", a.GameObject) >= 1 && Count("growl", b.GameObject) >= 1);
        Assert.Equal(0, Count("stinger_calm"));

        // Half a second beyond the gap, so the alert stinger can't hold the calm one back.
        game.Run(RivorevaSounds.StingerGap + 0.5f);
        a.StartCoroutine(a.playerEscaped());
        game.Frames(2);
        Assert.Equal(1, Count("stinger_calm"));
        // The second gives up within the gap after the first one's calm stinger: still one.
        game.Run(1f);
        b.StartCoroutine(b.playerEscaped());
        game.Frames(2);
        Assert.Equal(1, Count("stinger_alert"));
        Assert.Equal(1, Count("stinger_calm"));
        // Shows that the second chase really ended, so the missing stinger is due to the gap and
        // not to a coroutine that did nothing.
        Assert.False(b.chase);
    }

    [Fact]
    public void The_players_heart_beats_for_an_enemy_near_him_and_races_while_one_hunts()
    {
        using var game = AiWorld.Game(AiWorld.Scenes());
        var ai = AiWorld.Spawn(new Vector3(0f, 0f, 30f));
        var player = AiWorld.Player(Vector3.Zero);
        player.AddComponent<AudioSource>().PlayOnAwake = false;
        var heart = player.AddComponent<Heartbeat>();
        heart.Beat = Rivoreva.Game.Tests.Character.Sounds.Clip("heartbeat");
        int Beats() => AudioSystem.Current.Played.Count(p => p.ClipName == "heartbeat");

        game.Run(3f);
        Assert.Equal((0f, 0), (heart.Intensity, Beats()));

        // Unnoticed, four units off: a slow beat, about one every 0.76 s.
        ai.Transform.Position = new Vector3(0f, 0f, 4f);
        game.Run(3.1f);
        Assert.Equal(0.5f, heart.Intensity, 0.05f);
        // 3.1 / 0.76 is just over 4, so four beats fit, or five when the first one falls at the
        // start.
        Assert.InRange(Beats(), 4, 5);

        // Hunting from fifteen units: it races harder than the near calm one ever did.
        ai.Transform.Position = new Vector3(0f, 0f, 15f);
        ai.pursuePlayer(true);
        game.Frames(2);
        Assert.True(heart.Intensity >= 0.35f);
        EngineObject.Destroy(ai.GameObject);
        game.Frames(2);
        // With the hunter destroyed nothing else is near, and the heart must fall silent within
        // two frames instead of remembering him.
        Assert.Equal(0f, heart.Intensity);
    }
}
