using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Rivoreva.Engine;
using Rivoreva.Tests.Shared;
using Xunit;

namespace Rivoreva.Game.Tests.Save;

/// <summary>
/// The test assembly doubles as a game that saves its character as fast as it can: started with
/// a data directory in <see cref="DirVariable"/>, it writes generation after generation of one
/// character's save and prints each generation's number once the save has returned.
/// </summary>
internal static class SavingGameProcess
{
    public const string DirVariable = "RIVOREVA_SAVING_GAME_DIR";
    public const string Key = "U_" + "_K_P";

#pragma warning disable CA2255 // the saver must take over before the test framework's empty entry point runs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RunIfAsked()
    {
        string? dir = Environment.GetEnvironmentVariable(DirVariable);
        if (string.IsNullOrEmpty(dir)) return;
        Log.ToConsole = false;
        World.CreateNew();
        SqlitePrefsStore.Install(dir);
        var save = new GameObject("Save").AddComponent<PlayerSave>();
        var output = Console.Out;
        int start = Prefs.GetInt("HEALTH" + Key) + 1;
        for (int i = start; ; i++)
        {
            save.WriteData(Generation(i));
            output.WriteLine(i.ToString(CultureInfo.InvariantCulture));
            output.Flush();
        }
    }

    /// <summary>Generation <paramref name="i"/> of the save: every field says which one it is.</summary>
    public static PlayerSaveData Generation(int i)
    {
        string n = i.ToString(CultureInfo.InvariantCulture);
        return new PlayerSaveData
        {
            UID = "U", PlayerName = "P", CharacterKey = "K",
            ItemData = $"VL{n},VL1,|{n},2,|-1,{n},|0,1," + new string(',', 800), EquipData = n + ",-1,", FPSItemIndex = i,
            Position = n + ",1.5,-2", LevelName = "L" + n, Food = i, Water = i, Health = i,
        };
    }
}

public sealed class KilledSaveTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "rivoreva-save-" + Guid.NewGuid().ToString("N"));

    public KilledSaveTests()
    {
        Directory.CreateDirectory(dir);
        Log.ToConsole = false;
    }

    public void Dispose()
    {
        Prefs.Store.Dispose();
        Prefs.Store = new MemoryPrefsStore();
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Runs the saving game until it has acknowledged <paramref name="until"/>, kills it; the last generation it acknowledged.</summary>
    private int RunAndKill(int until)
    {
        var start = new ProcessStartInfo("dotnet");
        start.ArgumentList.Add(typeof(SavingGameProcess).Assembly.Location);
        start.Environment[SavingGameProcess.DirVariable] = dir;
        return KilledChild.RunAndKill(start, until, "the saving game");
    }

    [Fact]
    public void A_game_killed_while_saving_leaves_one_whole_save_the_last_acknowledged_or_the_one_in_flight()
    {
        int previous = 0;
        foreach (int more in new[] { 25, 50, 75 })
        {
            int acknowledged = RunAndKill(previous + more);
            World.CreateNew();
            Prefs.Store.Dispose();
            Assert.IsType<SqlitePrefsStore>(SqlitePrefsStore.Install(dir));
            var save = new GameObject("Save").AddComponent<PlayerSave>();
            var found = save.ReadData(SavingGameProcess.Key);
            Assert.InRange(found.Health, acknowledged, acknowledged + 1);
            Assert.Equal(SavingGameProcess.Generation(found.Health), found);
            previous = found.Health;
        }
    }
}
