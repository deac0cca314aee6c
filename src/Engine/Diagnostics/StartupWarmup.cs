using System.Linq.Expressions;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;
using YamlDotNet.RepresentationModel;

namespace Rivoreva.Engine;

/// <summary>
/// First uses of the store's and the content's libraries (loading the SQLite native library,
/// their static set-up, the index of component classes, the expression compiler) done on
/// background threads as the process starts, while the main thread reads the command line and
/// opens the log. Nothing here keeps state of the game.
/// </summary>
public static class StartupWarmup
{
    private static int started;

    public static void Start()
    {
        if (Interlocked.Exchange(ref started, 1) == 1) return;
        ThreadPool.UnsafeQueueUserWorkItem(static _ => Quietly(WarmSqlite), null);
        ThreadPool.UnsafeQueueUserWorkItem(static _ => Quietly(WarmYaml), null);
        // The index of component classes: the first content file needs it, and building it
        // (loading the game's assemblies, listing their types) is a good part of that file's build.
        ThreadPool.UnsafeQueueUserWorkItem(static _ => Quietly(ComponentTypes.Warm), null);
        ThreadPool.UnsafeQueueUserWorkItem(static _ => Quietly(WarmExpressions), null);
        // The input state's key table reads the key list by reflection; the world makes one first thing.
        ThreadPool.UnsafeQueueUserWorkItem(static _ => Quietly(static () => RuntimeHelpers.RunClassConstructor(typeof(InputState).TypeHandle)), null);
    }

    /// <summary>
    /// The first compiled expression loads and readies the whole expression compiler; named calls
    /// (a routine started by name in the first frame) are compiled that way, in the shape made here.
    /// </summary>
    private static void WarmExpressions()
    {
        var target = Expression.Parameter(typeof(Component), "target");
        var value = Expression.Parameter(typeof(object), "value");
        var call = Expression.Call(Expression.Convert(target, typeof(Transform)), typeof(Transform).GetMethod(nameof(Transform.GetChild))!,
            Expression.Condition(Expression.Equal(value, Expression.Constant(null)), Expression.Default(typeof(int)), Expression.Convert(value, typeof(int))));
        var body = Expression.Block(call, Expression.Constant(null, typeof(object)));
        Expression.Lambda<Func<Component, object?, object?>>(body, target, value).Compile();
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
