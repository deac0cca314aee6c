using Microsoft.Data.Sqlite;
using YamlDotNet.RepresentationModel;

namespace Rivoreva.Engine;

/// <summary>
/// First uses of the store's and the content's libraries (loading the SQLite native library,
/// their static set-up) done on background threads as the process starts, while the main
/// thread reads the command line and opens the log. Nothing here keeps state of the game.
/// </summary>
public static class StartupWarmup
{
    private static int started;

    public static void Start()
    {
        if (Interlocked.Exchange(ref started, 1) == 1) return;
        ThreadPool.UnsafeQueueUserWorkItem(static _ => Quietly(WarmSqlite), null);
        ThreadPool.UnsafeQueueUserWorkItem(static _ => Quietly(WarmYaml), null);
    }

    private static void WarmSqlite()
    {
        using var conn = new SqliteConnection("Data Source=:memory:");
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "PRAGMA quick_check(1)";
        cmd.ExecuteScalar();
    }

    private static void WarmYaml()
    {
        var stream = new YamlStream();
        stream.Load(new StringReader("a: [1, 2.5, \"x\"]\nb: {c: d}\n"));
    }

    private static void Quietly(Action warm)
    {
        try
        {
            warm();
        }
#pragma warning disable CA1031 // a warm-up that fails leaves the real first use to report the problem
        catch (Exception)
        {
        }
#pragma warning restore CA1031
    }
}
