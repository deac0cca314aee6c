/*
 * Checks the clockwork of CharacterLiving, which drains water and food and then health, and the
 * ways to refill them. Character builds a world with one player, and RunTo steps that world frame
 * by frame, so each check reads the state left by the frames before it. The timeline test shares
 * one world across its rows, so their times must rise.
 */
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Character;
using Xunit;

namespace Rivoreva.Game.Tests.Hud;

public class VitalsTimelineTests
{
    private const float Dt = 0.25f;

    // A character that cannot die of it: health enough to count every point lost.
    private static (World, CharacterSystem, CharacterLiving) Character()
    {
        var w = Level.New();
        var go = new GameObject("Character_Salary(Clone)");
        var source = go.AddComponent<AudioSource>();
        var character = go.AddComponent<PlayerCharacter>();
        character.HPmax = character.HP = 100000;
        character.SoundPain = [Sounds.Clip("pain")];
        character.Audiosource = source;
        var living = go.AddComponent<CharacterLiving>();
        return (w, character, living);
    }

    /// <summary>
    /// Stops on the first frame at or past the time, less a small margin for float error. With
    /// steps of 0.25 from zero, 0.9 stops at 1.0 and 1.1 at 1.25.
    /// </summary>
    private static void RunTo(World w, float time)
    {
        while (w.Clock.GameTime < time - 1e-3f) w.Frame(Dt);
    }

    /// <summary>
    /// Both start at 100 and lose their first point at second 1. Water then loses one every 10 s,
    /// so it is empty at 1 + 99 * 10 = 991; food loses one every 15 s, at 1 + 99 * 15 = 1486.
    /// </summary>
    [Fact]
    public void Water_runs_out_at_second_991_food_at_1486_and_then_three_hit_points_go_each_second()
    {
        var (w, character, living) = Character();
        // Each row: a game time, and the water and food left by then.
        (float time, int water, int food)[] timeline =
        [
            (0.9f, 100, 100),
            (1.1f, 99, 99),
            (11.1f, 98, 99),
            (16.1f, 98, 98),
            (21.1f, 97, 98),
            (990.9f, 1, 34),
            (991.1f, 0, 33),
            (1485.9f, 0, 1),
            (1486.1f, 0, 0),
        ];
        foreach (var (time, water, food) in timeline)
        {
            RunTo(w, time);
            // The time stands on both sides so that a failure names its row.
            Assert.Equal((time, water, food), (time, living.Water, living.Hungry));
            if (time < 990f) Assert.Equal(100000, character.HP);
            // Thirst alone costs 2 a second; thirst and hunger 3, with the pain sound at each.
            if (time == 991.1f) Assert.Equal(2 * 400, Lost(w, character, 1000.1f, 1400.1f));
        }
        // Reaching the start first makes the run inside Lost begin at once, so the sounds and the
        // health cover the same 5 seconds. Ten sounds mean two separate hits a second.
        RunTo(w, 1490.1f);
        int pains = Sounds.Played("pain");
        Assert.Equal(3 * 5, Lost(w, character, 1490.1f, 1495.1f));
        Assert.Equal(10, Sounds.Played("pain") - pains);
    }

    private static int Lost(World w, CharacterSystem character, float from, float to)
    {
        RunTo(w, from);
        int hp = character.HP;
        RunTo(w, to);
        return hp - character.HP;
    }

    [Fact]
    public void Eating_past_the_top_holds_until_the_next_clamp_and_healing_needs_a_character()
    {
        var (w, character, living) = Character();
        w.Frame(Dt);
        living.Hungry = 90;
        living.Eating(30);
        Assert.Equal(120, living.Hungry);
        w.Frame(Dt);
        Assert.Equal(100, living.Hungry);
        // Sets the value rather than adding to it: 100 - 7 would leave 93, while -7 is raised to 0
        // by the next frame.
        living.drinkUpdate(-7);
        w.Frame(Dt);
        Assert.Equal(0, living.Water);

        character.HP = 50;
        living.Healing(5);
        living.healthUpdate(5);
        Assert.Equal(60, character.HP);
        living.character = null;
        living.Healing(5);
        living.stomachUpdate();
        Assert.Equal(60, character.HP);
    }

    [Fact]
    public void Food_heals_the_character_it_is_spawned_under_and_always_removes_itself()
    {
        var (w, character, _) = Character();
        character.HP = 40;
        var fx = new GameObject("FoodEffect");
        fx.Transform.SetParent(character.Transform, false);
        fx.AddComponent<ApplyFood>().HealthPlus = 15;
        var stray = new GameObject("Stray").AddComponent<ApplyFood>();
        w.Frame(Dt);
        w.Frame(Dt);
        Assert.Equal(55, character.HP);
        // The variable still holds a reference; the engine's == reports a destroyed object as
        // null.
        Assert.True(fx == null);
        Assert.True(stray == null);
    }
}
