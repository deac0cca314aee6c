using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;

namespace Rivoreva.Engine;

/// <summary>
/// Component classes by simple name (or full name) across every loaded assembly that builds on the
/// engine. Assemblies beside the program that build on the engine are loaded first, so game
/// components are found before any game code has run (the compiler drops references to
/// assemblies the program's own code never touches, so the reference lists alone don't do).
/// </summary>
internal static class ComponentTypes
{
    private static readonly object gate = new();
    private static Dictionary<string, List<Type>>? index;
    // Assemblies loaded since the index was built. Most are the framework's or libraries' that
    // hold no components; the index is built again only for one that builds on the engine.
    private static readonly ConcurrentQueue<Assembly> loadedSince = new();
    private static bool programFolderLoaded;

    static ComponentTypes()
    {
        // No lock and no reading here: the runtime raises this while it holds its own loader
        // lock, and a thread building the index under the gate may be waiting for that lock.
        AppDomain.CurrentDomain.AssemblyLoad += static (_, e) => loadedSince.Enqueue(e.LoadedAssembly);
    }

    /// <summary>Builds the index ahead of the first content file (a start-up warm-up on a background thread).</summary>
    internal static void Warm() => Index();

    /// <summary>Finds a component class by name; the error names what went wrong and the closest known name.</summary>
    internal static bool TryResolve(string name, out Type type, out string error)
    {
        var idx = Index();
        type = typeof(Component);
        error = "";
        if (!idx.TryGetValue(name, out var found))
        {
            error = $"unknown component type '{Suggest.Shown(name)}'{Suggest.Hint(name, idx.Keys.Where(k => !k.Contains('.', StringComparison.Ordinal)))}";
            return false;
        }
        if (found.Count > 1)
        {
            error = $"component type '{Suggest.Shown(name)}' is ambiguous: {string.Join(", ", found.Select(t => t.FullName).Order(StringComparer.Ordinal))}; write the full name";
            return false;
        }
        type = found[0];
        return true;
    }

    private static Dictionary<string, List<Type>> Index()
    {
        lock (gate)
        {
            if (index is not null && !NewComponentAssemblies()) return index;
            if (!programFolderLoaded)
            {
                programFolderLoaded = true;
                LoadProgramFolder();
            }
            loadedSince.Clear();
            var made = Build();
            index = made;
            return made;
        }
    }

    /// <summary>Whether an assembly loaded since the last build may hold components (it references the engine).</summary>
    private static bool NewComponentAssemblies()
    {
        var engine = typeof(Component).Assembly;
        var engineName = engine.GetName().Name;
        bool found = false;
        while (loadedSince.TryDequeue(out var a))
            if (!a.IsDynamic && (a == engine || SafeReferences(a).Any(r => r.Name == engineName))) found = true;
        return found;
    }

    private static Dictionary<string, List<Type>> Build()
    {
        var engine = typeof(Component).Assembly;
        var engineName = engine.GetName().Name;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var todo = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies());
        var users = new List<Assembly>();
        while (todo.Count > 0)
        {
            var a = todo.Dequeue();
            if (a.IsDynamic || !seen.Add(a.FullName ?? a.GetName().Name ?? "")) continue;
            var refs = SafeReferences(a);
            bool usesEngine = a == engine || refs.Any(r => r.Name == engineName);
            if (!usesEngine) continue;
            users.Add(a);
            foreach (var r in refs)
            {
                if (IsFramework(r.Name)) continue;
                try
                {
                    todo.Enqueue(Assembly.Load(r));
                }
                catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    // A reference that is not shipped with the program holds no components we could use.
                }
            }
        }

        var byName = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var a in users)
        {
            foreach (var t in SafeTypes(a))
            {
                if (t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) continue;
                if (t.GetConstructor(Type.EmptyTypes) is null) continue;
                Add(byName, t.Name, t);
                if (t.FullName is not null && t.FullName != t.Name) Add(byName, t.FullName.Replace('+', '.'), t);
            }
        }
        return byName;
    }

    private static void LoadProgramFolder()
    {
        var engineName = typeof(Component).Assembly.GetName().Name!;
        var loaded = AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name).ToHashSet(StringComparer.OrdinalIgnoreCase);
        IEnumerable<string> files;
        try
        {
            files = Directory.EnumerateFiles(AppContext.BaseDirectory, "*.dll").ToList();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var file in files)
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (IsFramework(name) || loaded.Contains(name) || !ReferencesAssembly(file, engineName)) continue;
            try
            {
                AssemblyLoadContext.Default.LoadFromAssemblyName(AssemblyName.GetAssemblyName(file));
            }
            catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException)
            {
                try
                {
                    AssemblyLoadContext.Default.LoadFromAssemblyPath(file);
                }
                catch (Exception ex2) when (ex2 is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    // Not loadable here: it holds nothing content could use.
                }
            }
        }
    }

    /// <summary>Reads a file's assembly references from its metadata without loading it.</summary>
    private static bool ReferencesAssembly(string file, string referenced)
    {
        try
        {
            using var stream = File.OpenRead(file);
            using var pe = new PEReader(stream);
            if (!pe.HasMetadata) return false;
            var md = pe.GetMetadataReader();
            foreach (var h in md.AssemblyReferences)
                if (md.StringComparer.Equals(md.GetAssemblyReference(h).Name, referenced)) return true;
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or BadImageFormatException or InvalidOperationException)
        {
            return false;
        }
    }

    private static void Add(Dictionary<string, List<Type>> d, string key, Type t)
    {
        if (!d.TryGetValue(key, out var list)) d[key] = list = new List<Type>(1);
        if (!list.Contains(t)) list.Add(t);
    }

    private static bool IsFramework(string? name)
        => name is null || name is "mscorlib" or "netstandard"
           || name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal);

    private static AssemblyName[] SafeReferences(Assembly a)
    {
        try
        {
            return a.GetReferencedAssemblies();
        }
        catch (Exception ex) when (ex is NotSupportedException or FileNotFoundException)
        {
            return Array.Empty<AssemblyName>();
        }
    }

    private static IEnumerable<Type> SafeTypes(Assembly a)
    {
        try
        {
            return a.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return ex.Types.Where(t => t is not null)!;
        }
    }
}

/// <summary>The content-settable fields of a type by name (derived fields hide base ones).</summary>
internal static class FieldMaps
{
    private static readonly Dictionary<Type, Dictionary<string, FieldInfo>> cache = new();

    internal static Dictionary<string, FieldInfo> Of(Type type)
    {
        lock (cache)
        {
            if (cache.TryGetValue(type, out var m)) return m;
            m = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
            foreach (var f in SerializedFields.Of(type)) m[f.Name] = f;
            cache[type] = m;
            return m;
        }
    }
}
