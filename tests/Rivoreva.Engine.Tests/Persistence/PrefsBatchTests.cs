/*
 * Tests that a batch of preference changes is applied whole or not at all, in the memory store and
 * in the SQLite one. Prefs works on one static store, which each test replaces through Install
 * with three known entries. The tests change entries inside a batch, then compare State before and
 * after Reopen, which shows what the running store holds and what reached the file. Dispose puts a
 * fresh memory store back, so later tests do not meet a closed one.
 */
using Xunit;

namespace Rivoreva.Engine.Tests.Persistence;

public sealed class PrefsBatchTests : IDisposable
{
    private readonly StoreDir dir = new();

    public PrefsBatchTests()
    {
        World.CreateNew();
        Log.ToConsole = false;
    }

    public void Dispose()
    {
        // The store is closed before its directory is disposed, so the database is no longer in
        // use by then.
        Prefs.Store.Dispose();
        Prefs.Store = new MemoryPrefsStore();
        dir.Dispose();
    }

    public static TheoryData<string> Stores => new() { "memory", "sqlite" };

    private void Install(string kind)
    {
        Prefs.Store = kind == "memory" ? new MemoryPrefsStore() : SqlitePrefsStore.Open(dir.Path);
        Prefs.SetString("a", "old a");
        Prefs.SetInt("b", 1);
        Prefs.SetFloat("c", 1.5f);
    }

    /// <summary>
    /// The fallbacks differ from every value the tests write, so a missing entry cannot pass for a
    /// stored one: a deleted "b" reads as -1.
    /// </summary>
    private static (string, int, float, bool) State()
        => (Prefs.GetString("a", "none"), Prefs.GetInt("b", -1), Prefs.GetFloat("c", -1f), Prefs.HasKey("new"));

    /// <summary>
    /// Closing and opening again forces the values to come from the file. A memory store would lose
    /// everything, so it is left as it is.
    /// </summary>
    private void Reopen(string kind)
    {
        if (kind == "memory") return;
        Prefs.Store.Dispose();
        Prefs.Store = SqlitePrefsStore.Open(dir.Path);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void A_batch_reads_back_at_once_and_commits_whole(string kind)
    {
        Install(kind);
        Prefs.Batch(() =>
        {
            Prefs.SetString("a", "new a");
            Prefs.DeleteKey("b");
            Prefs.SetFloat("c", 2.5f);
            Prefs.SetString("new", "x");
            // Checked inside the batch: reads must already see its writes and its deletion.
            Assert.Equal(("new a", -1, 2.5f, true), State());
        });
        Reopen(kind);
        Assert.Equal(("new a", -1, 2.5f, true), State());
    }

    public static TheoryData<string, string> Rollbacks
    {
        get
        {
            var data = new TheoryData<string, string>();
            foreach (var store in new[] { "memory", "sqlite" })
                foreach (var how in new[] { "throwing action", "disposed without commit", "inner rollback", "wipe then rollback" })
                    data.Add(store, how);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Rollbacks))]
    public void A_batch_that_does_not_commit_leaves_every_entry_as_it_was(string kind, string how)
    {
        Install(kind);
        // Touches the same keys repeatedly, so a rollback has to return to the value before the
        // batch and not to a step in between: "a" must go back to "old a", not "new a". The key
        // "new" must end up absent although it was written last.
        void Change()
        {
            Prefs.SetString("a", "new a");
            Prefs.SetString("a", "newer a");
            Prefs.DeleteKey("b");
            Prefs.SetString("new", "x");
            Prefs.DeleteKey("new");
            Prefs.SetString("new", "y");
        }
        switch (how)
        {
            case "throwing action":
                // The exception must also come out of Batch to the caller, not just undo the
                // changes.
                Assert.Throws<InvalidOperationException>(() => Prefs.Batch(() =>
                {
                    Change();
                    throw new InvalidOperationException("mid-save");
                }));
                break;
            case "disposed without commit":
                using (Prefs.BeginBatch()) Change();
                break;
            case "inner rollback":
                // An inner batch that fails dooms the group even though the outer one commits.
                using (var outer = Prefs.BeginBatch())
                {
                    // Only the outer batch changes "c", so its return to 1.5 shows that the outer
                    // batch's own work is undone as well.
                    Prefs.SetFloat("c", 9f);
                    using (Prefs.BeginBatch()) Change();
                    outer.Commit();
                }
                break;
            case "wipe then rollback":
                using (Prefs.BeginBatch())
                {
                    Prefs.SetString("a", "before the wipe");
                    // The wipe also removes "c", which Change never writes, so the rollback has to
                    // bring back entries known only from before the wipe.
                    Prefs.DeleteAll();
                    Change();
                }
                break;
        }
        Assert.Equal(("old a", 1, 1.5f, false), State());
        Reopen(kind);
        Assert.Equal(("old a", 1, 1.5f, false), State());

        // The store goes on normally afterwards.
        Prefs.SetInt("b", 2);
        // For SQLite this shows that the write reached the file and was not caught in a batch left
        // open.
        Reopen(kind);
        Assert.Equal(2, Prefs.GetInt("b"));
    }

    [Fact]
    public void An_open_batch_is_not_in_the_file_until_it_commits()
    {
        Install("sqlite");
        var batch = Prefs.BeginBatch();
        Prefs.SetString("a", "new a");
        Prefs.SetString("new", "x");
        // A second store on the same directory reads only what is committed, while the first still
        // has its batch open.
        using (var other = SqlitePrefsStore.Open(dir.Path))
        {
            Assert.True(other.TryGet("a", out var a));
            Assert.Equal("old a", a.Text);
            Assert.False(other.HasKey("new"));
        }
        batch.Commit();
        using (var other = SqlitePrefsStore.Open(dir.Path))
        {
            Assert.True(other.TryGet("a", out var a));
            Assert.Equal("new a", a.Text);
            Assert.True(other.HasKey("new"));
        }
        // A batch commits once, and the store refuses a commit when no batch is open.
        Assert.Throws<InvalidOperationException>(() => batch.Commit());
        Assert.Throws<InvalidOperationException>(() => Prefs.Store.CommitBatch());
    }
}
