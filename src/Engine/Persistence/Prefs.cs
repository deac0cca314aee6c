namespace Rivoreva.Engine;

/// <summary>The persisted key-value store behind <see cref="Prefs"/>.</summary>
public interface IPrefsStore : IDisposable
{
    bool TryGet(string key, out PrefValue value);
    void Set(string key, PrefValue value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>
    /// Starts a group of writes that reach the store together or not at all. Batches nest: an
    /// inner one joins the outermost, which alone commits. Writes read back at once, inside the
    /// batch as after it.
    /// </summary>
    void BeginBatch();

    /// <summary>Ends the innermost batch; the outermost one makes every write of the group durable.</summary>
    void CommitBatch();

    /// <summary>
    /// Abandons the whole group (an inner rollback dooms the outermost batch too): every entry
    /// the group wrote reads as it was before the group began.
    /// </summary>
    void RollbackBatch();
}

public enum PrefKind
{
    String,
    Int,
    Float,
}

public readonly record struct PrefValue(PrefKind Kind, string? Text, long Int, double Float)
{
    public static PrefValue Of(string s) => new(PrefKind.String, s, 0, 0);
    public static PrefValue Of(int i) => new(PrefKind.Int, null, i, 0);
    public static PrefValue Of(float f) => new(PrefKind.Float, null, 0, f);
}

/// <summary>
/// Remembers what a batch changed so a rollback can put it back; shared by both stores.
/// Only the first change of a key in a batch is kept: that is the value from before the batch.
/// </summary>
internal enum BatchEnd
{
    Inner,
    Commit,
    Rollback,
}

internal sealed class BatchJournal
{
    private readonly Dictionary<string, PrefValue?> before = new(StringComparer.Ordinal);
    private Dictionary<string, PrefValue>? beforeWipe;

    public int Depth { get; private set; }
    public bool Doomed { get; private set; }
    public bool Active => Depth > 0;

    public void Begin()
    {
        if (Depth++ == 0)
        {
            before.Clear();
            beforeWipe = null;
            Doomed = false;
        }
    }

    /// <summary>Call before a key changes while a batch is open.</summary>
    public void Note(Dictionary<string, PrefValue> data, string key)
    {
        if (Depth == 0 || before.ContainsKey(key)) return;
        // After a wipe inside the batch, a key's old value is the one the wipe saw.
        if (beforeWipe is not null)
            before[key] = beforeWipe.TryGetValue(key, out var w) ? w : null;
        else
            before[key] = data.TryGetValue(key, out var v) ? v : null;
    }

    public void NoteWipe(Dictionary<string, PrefValue> data)
    {
        if (Depth == 0 || beforeWipe is not null) return;
        beforeWipe = new Dictionary<string, PrefValue>(data, StringComparer.Ordinal);
        foreach (var (key, old) in before)
        {
            if (old is { } o) beforeWipe[key] = o;
            else beforeWipe.Remove(key);
        }
        before.Clear();
    }

    /// <summary>
    /// Ends the innermost batch. <see cref="BatchEnd.Inner"/> while an outer one stays open; at
    /// the outermost, <see cref="BatchEnd.Commit"/> unless this or an inner batch rolled back.
    /// </summary>
    public BatchEnd End(bool commit)
    {
        if (Depth == 0) throw new InvalidOperationException("No batch of store writes is open.");
        if (!commit) Doomed = true;
        if (--Depth > 0) return BatchEnd.Inner;
        return Doomed ? BatchEnd.Rollback : BatchEnd.Commit;
    }

    /// <summary>Puts every key the batch touched back as it was.</summary>
    public void Restore(Dictionary<string, PrefValue> data)
    {
        if (beforeWipe is not null)
        {
            data.Clear();
            foreach (var (k, v) in beforeWipe) data[k] = v;
        }
        else
        {
            foreach (var (key, old) in before)
            {
                if (old is { } o) data[key] = o;
                else data.Remove(key);
            }
        }
        before.Clear();
        beforeWipe = null;
    }

    /// <summary>Keys the batch changed (for a store that must mark them unsaved after a failed commit).</summary>
    public IEnumerable<string> Keys => beforeWipe is not null ? beforeWipe.Keys.Concat(before.Keys) : before.Keys;

    public void Forget()
    {
        before.Clear();
        beforeWipe = null;
    }
}

/// <summary>A store that lives only as long as the process (tests, and the fallback when no file can be opened).</summary>
public sealed class MemoryPrefsStore : IPrefsStore
{
    private readonly Dictionary<string, PrefValue> data = new(StringComparer.Ordinal);
    private readonly BatchJournal journal = new();

    public bool TryGet(string key, out PrefValue value) => data.TryGetValue(key, out value);

    public void Set(string key, PrefValue value)
    {
        journal.Note(data, key);
        data[key] = value;
    }

    public bool HasKey(string key) => data.ContainsKey(key);

    public void DeleteKey(string key)
    {
        journal.Note(data, key);
        data.Remove(key);
    }

    public void DeleteAll()
    {
        journal.NoteWipe(data);
        data.Clear();
    }

    public void BeginBatch() => journal.Begin();

    public void CommitBatch() => End(commit: true);

    public void RollbackBatch() => End(commit: false);

    private void End(bool commit)
    {
        switch (journal.End(commit))
        {
            case BatchEnd.Commit:
                journal.Forget();
                break;
            case BatchEnd.Rollback:
                journal.Restore(data);
                break;
        }
    }

    public void Dispose() { }
}

/// <summary>
/// String, integer and float entries kept between runs. A read of a missing key, or of a key
/// holding another kind, gives the default. Every write is durable when it returns; inside a
/// batch (<see cref="Batch"/>, <see cref="BeginBatch"/>) the group is durable, whole, when the
/// batch commits, and a process killed before that finds the entries as they were before it.
/// </summary>
public static class Prefs
{
    // The store belongs to the flow of control that set it (the program, or one test among
    // others running in parallel); a flow that set none gets its own store in memory.
    private static readonly AsyncLocal<IPrefsStore?> current = new();

    public static IPrefsStore Store
    {
        get => current.Value ??= new MemoryPrefsStore();
        set => current.Value = value ?? new MemoryPrefsStore();
    }

    private static IPrefsStore store => Store;

    public static string GetString(string key, string defaultValue = "")
        => store.TryGet(key, out var v) && v.Kind == PrefKind.String ? v.Text ?? "" : defaultValue;

    public static int GetInt(string key, int defaultValue = 0)
        => store.TryGet(key, out var v) && v.Kind == PrefKind.Int ? (int)v.Int : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f)
        => store.TryGet(key, out var v) && v.Kind == PrefKind.Float ? (float)v.Float : defaultValue;

    public static void SetString(string key, string value) => store.Set(key, PrefValue.Of(value ?? ""));
    public static void SetInt(string key, int value) => store.Set(key, PrefValue.Of(value));
    public static void SetFloat(string key, float value) => store.Set(key, PrefValue.Of(value));
    public static bool HasKey(string key) => store.HasKey(key);
    public static void DeleteKey(string key) => store.DeleteKey(key);
    public static void DeleteAll() => store.DeleteAll();

    /// <summary>
    /// Runs <paramref name="writes"/> as one batch: committed whole when it returns, rolled back
    /// whole when it throws (the exception goes on).
    /// </summary>
    public static void Batch(Action writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        var target = store;
        target.BeginBatch();
        try
        {
            writes();
        }
        catch
        {
            target.RollbackBatch();
            throw;
        }
        target.CommitBatch();
    }

    /// <summary>
    /// Opens a batch on the current store: <c>using var batch = Prefs.BeginBatch(); …; batch.Commit();</c>.
    /// Disposed without <see cref="PrefsBatch.Commit"/>, the batch rolls back.
    /// </summary>
    public static PrefsBatch BeginBatch()
    {
        store.BeginBatch();
        return new PrefsBatch(store);
    }
}

/// <summary>An open batch of store writes; see <see cref="Prefs.BeginBatch"/>.</summary>
public sealed class PrefsBatch : IDisposable
{
    private IPrefsStore? store;

    internal PrefsBatch(IPrefsStore store) => this.store = store;

    /// <summary>Ends the batch keeping its writes (durable when the outermost batch returns from this).</summary>
    public void Commit()
    {
        var s = store ?? throw new InvalidOperationException("The batch has already ended.");
        store = null;
        s.CommitBatch();
    }

    /// <summary>Rolls back unless <see cref="Commit"/> ran.</summary>
    public void Dispose()
    {
        var s = store;
        store = null;
        s?.RollbackBatch();
    }
}
