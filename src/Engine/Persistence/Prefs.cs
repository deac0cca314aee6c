namespace Rivoreva.Engine;

/// <summary>The persisted key-value store behind <see cref="Prefs"/>.</summary>
public interface IPrefsStore : IDisposable
{
    bool TryGet(string key, out PrefValue value);
    void Set(string key, PrefValue value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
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

/// <summary>A store that lives only as long as the process (tests, and the fallback when no file can be opened).</summary>
public sealed class MemoryPrefsStore : IPrefsStore
{
    private readonly Dictionary<string, PrefValue> data = new(StringComparer.Ordinal);

    public bool TryGet(string key, out PrefValue value) => data.TryGetValue(key, out value);
    public void Set(string key, PrefValue value) => data[key] = value;
    public bool HasKey(string key) => data.ContainsKey(key);
    public void DeleteKey(string key) => data.Remove(key);
    public void DeleteAll() => data.Clear();
    public void Dispose() { }
}

/// <summary>
/// String, integer and float entries kept between runs. A read of a missing key, or of a key
/// holding another kind, gives the default. Every write is durable when it returns.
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
}
