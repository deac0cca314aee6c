using System.Diagnostics;
using System.Globalization;
using Rivoreva.App;
using Rivoreva.Engine;
using Xunit;

namespace Rivoreva.Game.Tests.Save;

/// <summary>
/// The game itself, run as separate processes on one data directory: what one run saved is what
/// the next run plays with.
/// </summary>
public sealed class SaveAcrossRunsTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "rivoreva-runs-" + Guid.NewGuid().ToString("N"));

    public SaveAcrossRunsTests()
    {
        Directory.CreateDirectory(dir);
        Log.ToConsole = false;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Plays the test level headless for <paramref name="frames"/> frames with a script; its log.</summary>
    private string Play(int frames, string script)
    {
        string input = Path.Combine(dir, "input.txt");
        File.WriteAllText(input, script);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
        {
            typeof(GameApp).Assembly.Location, "--play", "playground", "--headless", "--data-dir", dir,
            "--input", input, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--seed", "1",
        })
            start.ArgumentList.Add(a);
        using var game = Process.Start(start)!;
        var err = game.StandardError.ReadToEndAsync();
        string output = game.StandardOutput.ReadToEnd();
        Assert.True(game.WaitForExit(120_000), "the game didn't end");
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}: {err.Result}\n{output}");
        Assert.DoesNotContain("[error]", output, StringComparison.Ordinal);
        return output;
    }

    /// <summary>The store as the last run left it.</summary>
    private sealed class Store : IDisposable
    {
        private readonly IPrefsStore store;

        public Store(string dir)
        {
            store = SqlitePrefsStore.Open(dir);
            Assert.IsType<SqlitePrefsStore>(store);
            string uid = Text("UID");
            string key = Text("CHARACTERS").Trim(',');
            Assert.Matches("^[0-9A-F]+-[0-9A-F]+-[0-9A-F]+$", key);
            Key = uid + "_playground_" + key + "_Player";
        }

        /// <summary>The save key of the character --play plays: the first saved one, named "Player".</summary>
        public string Key { get; }

        public string Text(string key) => store.TryGet(key, out var v) && v.Kind == PrefKind.String ? v.Text! : "(none)";

        public long Int(string key) => store.TryGet(key, out var v) && v.Kind == PrefKind.Int ? v.Int : long.MinValue;

        public void Set(string key, PrefValue value) => store.Set(key, value);

        /// <summary>Everything saved of the character but its food and water (they drop while it plays).</summary>
        public (string Items, string Equip, long Held, string Position, long Health) State()
            => (Text("ITEM_" + Key), Text("EQUIP_" + Key), Int("FPSINDEX" + Key), Text("POS" + Key), Int("HEALTH" + Key));

        public (long Food, long Water) Vitals() => (Int("FOOD" + Key), Int("WATER" + Key));

        public void Dispose() => store.Dispose();
    }

    // Facing the item table from 1.8 units: turn right a quarter, look down to the table top, then
    // sweep along the items, taking what each look meets (the look settles over a few frames).
    // Amounts at the default look sensitivity level 3 (0.4 per pixel).
    private const string TakeItems = """
        0.3 look 225 0
        0.5 look 0 66.75
        1.0 key_press F
        1.2 look -84 0
        1.6 key_press F
        1.8 look 24 0
        2.2 key_press F
        2.4 look 28.5 0
        2.8 key_press F
        3.0 look 63 0
        3.4 key_press F
        3.6 look 28.5 0
        4.0 key_press F
        4.2 look 24 0
        4.6 key_press F
        5.0 key_down S
        5.6 key_up S
        """;

    [Fact]
    public void Inventory_held_slot_position_and_vitals_come_back_in_the_next_run_and_a_death_starts_fresh()
    {
        // A first short run makes the installation id and the character "Player".
        Play(5, "");
        using (var store = new Store(dir))
        {
            // Put him by the item table with some wounds, hunger and thirst, as an earlier game could have left him.
            store.Set("POS" + store.Key, PrefValue.Of("3.2,1.01,-13"));
            store.Set("HEALTH" + store.Key, PrefValue.Of(37));
            store.Set("FOOD" + store.Key, PrefValue.Of(50));
            store.Set("WATER" + store.Key, PrefValue.Of(60));
        }

        // A minute of play: pick up items, step back, stand; the last save comes at 60 s.
        Play(61 * 60 + 10, TakeItems);
        (string Items, string Equip, long Held, string Position, long Health) first;
        using (var store = new Store(dir))
        {
            first = store.State();
            // Starter torch and water, then what the table held: food, ammunition, another bottle (stacked), a torch, the hammer.
            Assert.Equal("VL2,VL4,VL3,VL5,VL2,VL1,|1,2,1,12,1,1,|-1,-1,-1,-1,-1,-1,|0,1,-1,-1,-1,-1,", first.Items);
            Assert.True(SaveTexts.TryParsePosition(first.Position, out var p));
            // Stepped back from the table, on the floor.
            Assert.True(System.Numerics.Vector2.Distance(new(p.X, p.Z), new(3.2f, -13f)) > 0.5f, first.Position);
            Assert.Equal(1f, p.Y, 0.05f);
            Assert.Equal(37, first.Health);
            // Water drops every 10 s and food every 15 s, each from 1 s after the spawn.
            Assert.Equal((50 - 4, 60 - 6), store.Vitals());
            Assert.Equal(0, first.Held);
            // No key equips a slot yet: hold the hammer (slot 5) as the inventory screen would.
            store.Set("FPSINDEX" + store.Key, PrefValue.Of(5));
        }

        // The next run: everything comes back; its save at 5 s writes the same state again.
        Play(6 * 60 + 30, "");
        using (var store = new Store(dir))
        {
            var second = store.State();
            Assert.Equal(first.Items, second.Items);
            Assert.Equal(5, second.Held);
            Assert.Equal(first.Position, second.Position);
            Assert.Equal(first.Health, second.Health);
            Assert.Equal((46 - 1, 54 - 1), store.Vitals());
            // The hammer (registry index 1) hangs at the hand point.
            Assert.Equal("-1,1,-1,-1,", second.Equip);
            // Nearly starved: he dies within seconds of the next spawn.
            store.Set("HEALTH" + store.Key, PrefValue.Of(6));
            store.Set("FOOD" + store.Key, PrefValue.Of(1));
            store.Set("WATER" + store.Key, PrefValue.Of(1));
        }

        // Death erases the save: the new character starts at the spawn area with its starter
        // items, full health, food and water, and that is what the run saves.
        string log = Play(12 * 60, "");
        Assert.Equal(2, log.Split('\n').Count(l => l.StartsWith("[info] Instantiate character : ", StringComparison.Ordinal)));
        using (var store = new Store(dir))
        {
            var fresh = store.State();
            Assert.Equal("VL2,VL4,|1,1,|-1,-1,|0,1,", fresh.Items);
            Assert.Equal(0, fresh.Held);
            Assert.Equal(100, fresh.Health);
            Assert.Equal((99, 99), store.Vitals());
            Assert.True(SaveTexts.TryParsePosition(fresh.Position, out var p));
            Assert.InRange(p.X, -3f, 2f);
            Assert.InRange(p.Z, -16f, -13f);
        }
    }
}
