/*
 * Checks that values written through the static Prefs class survive closing and reopening a SQLite
 * file, and what SqlitePrefsStore.Install does with an unusable file or directory. A test installs
 * a store into its own StoreDir, writes through Prefs, calls Reopen to load the same file again,
 * and reads back. Prefs.Store and Log.Written are static, so the constructor and Dispose hook the
 * log up and release it, and Dispose leaves a memory store behind. The log list lets a test demand
 * silence, one warning or one error.
 */
using Microsoft.Data.Sqlite;
using Xunit;

namespace Rivoreva.Engine.Tests.Persistence;

public sealed class SqlitePrefsStoreTests : IDisposable
{
    private readonly StoreDir dir = new();
    private readonly List<(LogLevel Level, string Text)> log = new();

    public SqlitePrefsStoreTests()
    {
        World.CreateNew();
        Log.ToConsole = false;
        Log.Written += OnLog;
    }

    private void OnLog(LogLevel level, string text) => log.Add((level, text));

    public void Dispose()
    {
        Log.Written -= OnLog;
        // The store is closed before its directory is deleted, since an open database file can
        // block the deletion. A memory store then takes its place, so that later code does not
        // meet a disposed one.
        Prefs.Store.Dispose();
        Prefs.Store = new MemoryPrefsStore();
        dir.Dispose();
    }

    /// <summary>
    /// Closes the current store and loads the file anew, so that what is read next comes from disk.
    /// The type check matters because Install can fall back to memory, which would otherwise show
    /// up as puzzling missing values.
    /// </summary>
    private void Reopen()
    {
        Prefs.Store.Dispose();
        var store = SqlitePrefsStore.Install(dir.Path);
        Assert.IsType<SqlitePrefsStore>(store);
    }

    [Fact]
    public void Every_kind_comes_back_after_reopening_and_a_read_of_another_kind_gives_the_default()
    {
        SqlitePrefsStore.Install(dir.Path);
        // Quotes, a semicolon and Cyrillic letters come back intact only if the text is stored as
        // data and not spliced into a statement.
        Prefs.SetString("name", "Вася \"quoted\" '; DROP TABLE prefs; --");
        Prefs.SetString("empty", "");
        Prefs.SetInt("max", int.MaxValue);
        Prefs.SetInt("min", int.MinValue);
        Prefs.SetFloat("sens", 0.1f);
        Prefs.SetFloat("tiny", -1.5e-30f);
        // The same key is written as two kinds: the second write must replace the kind as well as
        // the value.
        Prefs.SetInt("changed", 1);
        Prefs.SetString("changed", "now a string");

        Reopen();
        Assert.Equal("Вася \"quoted\" '; DROP TABLE prefs; --", Prefs.GetString("name"));
        Assert.Equal("", Prefs.GetString("empty", "default"));
        Assert.True(Prefs.HasKey("empty"));
        Assert.Equal(int.MaxValue, Prefs.GetInt("max"));
        Assert.Equal(int.MinValue, Prefs.GetInt("min"));
        // Compared without a tolerance, so a float that loses digits on its way through the file
        // fails here.
        Assert.Equal(0.1f, Prefs.GetFloat("sens"));
        Assert.Equal(-1.5e-30f, Prefs.GetFloat("tiny"));
        Assert.Equal("now a string", Prefs.GetString("changed"));

        // Wrong kind or missing key: the default, and the entry is left alone.
        Assert.Equal(7, Prefs.GetInt("name", 7));
        Assert.Equal(2.5f, Prefs.GetFloat("max", 2.5f));
        Assert.Equal("d", Prefs.GetString("sens", "d"));
        Assert.Equal(0, Prefs.GetInt("missing"));
        Assert.Equal("", Prefs.GetString("missing"));
        Assert.Equal(int.MaxValue, Prefs.GetInt("max"));
        Assert.Empty(log);
    }

    [Fact]
    public void Deleting_one_key_or_all_keys_lasts_across_reopening()
    {
        SqlitePrefsStore.Install(dir.Path);
        Prefs.SetInt("a", 1);
        Prefs.SetInt("b", 2);
        Prefs.SetString("c", "3");
        Prefs.DeleteKey("a");
        Prefs.DeleteKey("never-there");
        Assert.False(Prefs.HasKey("a"));

        Reopen();
        Assert.False(Prefs.HasKey("a"));
        Assert.Equal(2, Prefs.GetInt("b"));
        Assert.True(Prefs.HasKey("c"));

        Prefs.DeleteAll();
        Assert.False(Prefs.HasKey("b"));
        // Written after DeleteAll, to show that the emptied store takes new entries and that the
        // deletion does not swallow them on reopening.
        Prefs.SetInt("after", 9);

        Reopen();
        Assert.False(Prefs.HasKey("b"));
        Assert.False(Prefs.HasKey("c"));
        Assert.Equal(9, Prefs.GetInt("after"));
    }

    public static TheoryData<string> DamagedFiles => new()
    {
        "garbage", "truncated-half", "truncated-header", "other-schema", "other-columns",
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_or_foreign_file_is_moved_aside_with_a_warning_and_a_fresh_store_starts(string damage)
    {
        MakeDamaged(damage);
        byte[] original = File.ReadAllBytes(dir.Db);

        var store = SqlitePrefsStore.Install(dir.Path);
        Assert.IsType<SqlitePrefsStore>(store);
        // SQLite's companion files can be moved along with the database and match the same
        // pattern, so they are filtered out before the main file is counted.
        var aside = Assert.Single(dir.Aside(), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
        Assert.Equal(original, File.ReadAllBytes(aside));
        Assert.Matches(@"prefs\.db\.damaged-\d{8}-\d{6}$", aside);
        var warning = Assert.Single(log);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(dir.Db, warning.Text, StringComparison.Ordinal);
        Assert.Contains(aside, warning.Text, StringComparison.Ordinal);

        // The truncated cases did hold k0, so its absence shows that the new store starts empty.
        Assert.False(Prefs.HasKey("k0"));
        Prefs.SetString("fresh", "yes");
        Reopen();
        Assert.Equal("yes", Prefs.GetString("fresh"));
        Assert.Single(log);
    }

    private void MakeDamaged(string damage)
    {
        switch (damage)
        {
            case "garbage":
                var bytes = new byte[8192];
                // The fixed seed gives the same bytes on each run.
                new Random(5).NextBytes(bytes);
                File.WriteAllBytes(dir.Db, bytes);
                break;
            case "truncated-half":
            case "truncated-header":
                using (var s = SqlitePrefsStore.Open(dir.Path))
                {
                    for (int i = 0; i < 400; i++) s.Set("k" + i, PrefValue.Of(new string('x', 200) + i));
                }
                long length = new FileInfo(dir.Db).Length;
                // 400 values of more than 200 characters come to over 80,000 bytes. A smaller file
                // would mean that the data had not reached the main file, and cutting it would
                // test little.
                Assert.True(length > 64 * 1024);
                // 60 bytes is less than SQLite's 100-byte header, while half the length keeps the
                // header and loses later pages.
                using (var f = new FileStream(dir.Db, FileMode.Open))
                    f.SetLength(damage == "truncated-half" ? length / 2 : 60);
                break;
            case "other-schema":
                Sql("CREATE TABLE saves (id INTEGER PRIMARY KEY, body BLOB)");
                break;
            case "other-columns":
                Sql("CREATE TABLE prefs (key TEXT PRIMARY KEY, value TEXT)");
                break;
        }
        Assert.False(File.Exists(dir.Db + "-wal"));
    }

    private void Sql(string sql)
    {
        // Without pooling, disposing the connection releases the file, which Install must be able
        // to move.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = dir.Db, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    [Fact]
    public void A_store_that_cannot_be_kept_on_disk_logs_an_error_and_lives_in_memory()
    {
        // A file where the data directory should be: nothing can be created there, even as root.
        string blocked = Path.Combine(dir.Path, "blocked");
        File.WriteAllText(blocked, "not a directory");

        var store = SqlitePrefsStore.Install(blocked);
        Assert.IsType<MemoryPrefsStore>(store);
        var error = Assert.Single(log);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("prefs.db", error.Text, StringComparison.Ordinal);
        Prefs.SetInt("still", 3);
        Assert.Equal(3, Prefs.GetInt("still"));
    }
}
