/*
 * Times the game's full save path against a hand-written SQLite equivalent and turns the result
 * into an exit code. Run installs an on-disk store, has Build assemble a world with a loaded
 * character, warms up, and reads the inventory text back to prove that saves really write. Measure
 * then times the game's saves, and after the game's store is closed it times BareStore in the same
 * directory. The key and inventory text read back from the first half feed the second, so the
 * stages can't be reordered.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Microsoft.Data.Sqlite;
using Rivoreva.Engine;
using Rivoreva.Game;

namespace Rivoreva.Bench;

/// <summary>
/// Cost of one periodic save of the local character with a full inventory (30 slots, three
/// attachment points), against the real SQLite store in a temp directory, with the character
/// moving and a count changing between saves so every save writes. Beside it, the bare baseline:
/// the same eleven entries written by hand in one transaction on a raw SQLite connection with the
/// same journal settings. Reports time and bytes allocated per save; fails above 2 ms a save.
/// Arguments: [saves=400].
/// </summary>
public sealed class SaveBench : IBench
{
    private const int Slots = 30;
    private const double GoalMs = 2.0;

    public string Name => "save";
    public string Description => "one periodic save of a full inventory on the SQLite store (args: saves)";

    public int Run(string[] args)
    {
        int saves = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 400;
        Log.ToConsole = false;
        // The random suffix gives each run a new, empty database and keeps parallel runs out of
        // each other's files.
        string dir = Path.Combine(Path.GetTempPath(), "rivoreva-savebench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var store = SqlitePrefsStore.Install(dir);
            // The type test also catches null; timing any other store would say nothing about
            // SQLite.
            if (store is not SqlitePrefsStore)
            {
                Console.WriteLine("FAIL: the store couldn't be opened on disk");
                return 1;
            }
            var (save, character) = Build();
            var ammo = character.inventory!.Items[1];

            void OneSave(int i)
            {
                character.Transform.Position = new Vector3(i * 0.013f, 1f, -i * 0.007f);
                // Neighbouring calls always store different counts: i = 96 gives 97, i = 97 wraps
                // to 1. The count stays within 1 to 97, so the stack is never empty.
                ammo.Num = 1 + (i % 97);
                save.SavePlayer(character);
            }

            // Warm-up: JIT compilation and first-time inserts happen here, outside the
            // measurement. Its last index is 49 and Measure starts at 1000, so the first measured
            // save also finds a changed position and count (50 becomes 31).
            for (int i = 0; i < 50; i++) OneSave(i);
            // Must be built from the same user, scene, character key and player name that Build
            // sets up, or the lookup below finds no inventory.
            string key = PlayerSave.SaveKey("6B2B6A33-411A-ED261A8", Scenes.ActiveSceneName, character.CharacterKey, "Player");
            string items = Prefs.GetString("ITEM_" + key);
            if (!items.StartsWith("VL0,VL1,", StringComparison.Ordinal))
            {
                Console.WriteLine("FAIL: the save didn't write the inventory: " + items);
                return 1;
            }

            var (gameMs, gameBytes) = Measure(saves, OneSave);
            // Closed only after the last game save; from here on the baseline is the one writing
            // to disk.
            store.Dispose();
            Prefs.Store = new MemoryPrefsStore();

            // Disposed on leaving the try block, before the finally block deletes the directory
            // that holds its file.
            using var baseline = new BareStore(Path.Combine(dir, "bare.db"));
            var (bareMs, bareBytes) = Measure(saves, i => baseline.Write(key, i, items));

            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Create(inv, $"inventory             {Slots} slots, {items.Length} characters of inventory text"));
            Console.WriteLine(string.Create(inv, $"saves measured        {saves}"));
            Console.WriteLine(string.Create(inv, $"periodic save         {gameMs:F3} ms, {gameBytes:F0} bytes allocated"));
            Console.WriteLine(string.Create(inv, $"bare SQLite baseline  {bareMs:F3} ms, {bareBytes:F0} bytes allocated (11 rows, one transaction)"));
            Console.WriteLine(string.Create(inv, $"ratio                 {gameMs / bareMs:F2} x the baseline"));
            // Only the game's own time decides the exit code; the baseline and the ratio are there
            // for the reader.
            if (gameMs > GoalMs)
            {
                Console.WriteLine(string.Create(inv, $"FAIL: a save takes more than {GoalMs} ms"));
                return 1;
            }
            Console.WriteLine(string.Create(inv, $"ok: a save takes less than {GoalMs} ms"));
            return 0;
        }
        finally
        {
            // Reached on the early failure returns too, so whatever runs next doesn't keep using a
            // store in a deleted directory.
            Prefs.Store = new MemoryPrefsStore();
            try
            {
                // An IOException, which includes a directory that was never created, is swallowed
                // so that cleanup can't replace the benchmark's result.
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Returns averages per call. The action receives 1000, 1001 and so on; 400 calls end at 1399.
    /// </summary>
    private static (double Ms, double Bytes) Measure(int count, Action<int> action)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // A running total of bytes allocated by this thread: collections don't lower it, and work
        // done on other threads isn't counted.
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < count; i++) action(1000 + i);
        var elapsed = Stopwatch.GetElapsedTime(start);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        return (elapsed.TotalMilliseconds / count, (double)bytes / count);
    }

    /// <summary>A world with the managers the save reads and a character carrying a full inventory.</summary>
    private static (PlayerSave, CharacterSystem) Build()
    {
        World.CreateNew();
        Velmar.Clear();
        var managers = new GameObject("GameManager");
        var game = managers.AddComponent<GameManager>();
        game.UserID = "6B2B6A33-411A-ED261A8";
        game.UserName = "Player";
        game.PlayerID = "0";
        var save = managers.AddComponent<PlayerSave>();
        var registry = managers.AddComponent<ItemManager>();
        var defs = new ItemData?[Slots];
        for (int i = 0; i < Slots; i++)
        {
            var asset = GameObject.CreateAsset("Item" + i.ToString(CultureInfo.InvariantCulture));
            var d = asset.AddComponent<ItemData>();
            d.ItemName = asset.Name;
            d.Stack = true;
            defs[i] = d;
        }
        registry.ItemsList = defs;
        // Needs ItemsList filled first. The expected "VL0,VL1," prefix of the saved text rests on
        // these definitions and their order.
        registry.AssignIDs();
        Velmar.gameManager = game;
        Velmar.playerSave = save;
        Velmar.itemManager = registry;

        var body = new GameObject("Character_Salary(Clone)");
        // Three attachment points, matching the three entries of the baseline's "-1,-1,-1," row.
        foreach (var point in new[] { "Hand", "Head", "Back" })
            new GameObject(point).AddComponent<ItemSticker>().Transform.SetParent(body.Transform, false);
        var character = body.AddComponent<PlayerCharacter>();
        body.AddComponent<CharacterLiving>();
        var inventory = body.AddComponent<CharacterInventory>();
        character.inventory = inventory;
        character.ReceivePlayerInfo("0", "", "6B2B6A33-8235-699D1A9", "Player", game.UserID);
        // Varies the arguments across slots: i = 4 passes 13, 30, 4, while i = 9 passes 28, -1,
        // -1.
        for (int i = 0; i < Slots; i++) inventory.AddItemByItemData(defs[i], 1 + i * 3, i % 4 == 0 ? 30 : -1, i < 8 ? i : -1);
        return (save, character);
    }

    /// <summary>The same eleven entries straight through Microsoft.Data.Sqlite: no cache, no texts to build.</summary>
    private sealed class BareStore : IDisposable
    {
        private readonly SqliteConnection connection;
        private readonly SqliteCommand insert;
        /// <summary>
        /// Shared by both Row overloads, so each must set all four or a value from the previous row
        /// would leak into the next.
        /// </summary>
        private readonly SqliteParameter key, kind, text, number;

        public BareStore(string path)
        {
            // Without pooling, Dispose really closes the file, which lets the directory be
            // deleted.
            connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
            connection.Open();
            Exec("PRAGMA journal_mode=WAL");
            // In WAL mode, FULL syncs the log at every commit, so each Write pays for one sync.
            Exec("PRAGMA synchronous=FULL");
            Exec("""CREATE TABLE prefs ("key" TEXT PRIMARY KEY NOT NULL, "kind" INTEGER NOT NULL, "text" TEXT, "int" INTEGER, "real" REAL) WITHOUT ROWID""");
            insert = connection.CreateCommand();
            // Write reuses the same keys, so after the first call rows are replaced and the table
            // stays at eleven.
            insert.CommandText = """INSERT OR REPLACE INTO prefs ("key", "kind", "text", "int") VALUES ($key, $kind, $text, $int)""";
            key = insert.Parameters.Add("$key", SqliteType.Text);
            kind = insert.Parameters.Add("$kind", SqliteType.Integer);
            text = insert.Parameters.Add("$text", SqliteType.Text);
            number = insert.Parameters.Add("$int", SqliteType.Integer);
        }

        private void Exec(string sql)
        {
            using var c = connection.CreateCommand();
            c.CommandText = sql;
            c.ExecuteNonQuery();
        }

        public void Write(string s, int i, string items)
        {
            using var tx = connection.BeginTransaction();
            // Microsoft.Data.Sqlite refuses to execute a command whose Transaction isn't the
            // connection's active one, so the reused command is reassigned on every call.
            insert.Transaction = tx;
            Row("PLAYER_" + s, "6B2B6A33-411A-ED261A8");
            Row("NAME_" + s, "Player");
            Row("CHARACTERKEY_" + s, "6B2B6A33-8235-699D1A9");
            Row("ITEM_" + s, items);
            Row("EQUIP_" + s, "-1,-1,-1,");
            Row("FPSINDEX" + s, 0);
            Row("POS" + s, "1.3,1,-0.7");
            Row("LEVELNAME" + s, "level");
            Row("FOOD" + s, i);
            Row("WATER" + s, i);
            Row("HEALTH" + s, 100);
            tx.Commit();
        }

        /// <summary>
        /// Text rows carry kind 0 and leave the integer column NULL. DBNull is required, since a
        /// parameter with a plain null value counts as unset and throws.
        /// </summary>
        private void Row(string k, string t)
        {
            key.Value = k;
            kind.Value = 0L;
            text.Value = t;
            number.Value = DBNull.Value;
            insert.ExecuteNonQuery();
        }

        /// <summary>
        /// Integer rows carry kind 1 and a NULL text; int arguments such as the loop index widen to
        /// this overload.
        /// </summary>
        private void Row(string k, long n)
        {
            key.Value = k;
            kind.Value = 1L;
            text.Value = DBNull.Value;
            number.Value = n;
            insert.ExecuteNonQuery();
        }

        public void Dispose()
        {
            insert.Dispose();
            connection.Dispose();
        }
    }
}
