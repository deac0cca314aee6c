using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using YamlDotNet.RepresentationModel;

namespace Rivoreva.Engine;

/// <summary>
/// Scenes and templates read from a content folder: content/build.yaml (the build order),
/// content/scenes/NAME.yaml and content/templates/NAME.yaml. Files are parsed and built once into
/// asset objects and kept; a file with any problem yields nothing, never a part of itself.
/// One library may serve several worlds on several threads at once: reading and building happen
/// under one lock, and what was built is only ever read afterwards.
/// </summary>
public sealed class ContentLibrary : ISceneSource
{
    /// <summary>Points the game at another content folder.</summary>
    public const string EnvironmentVariable = "RIVOREVA_CONTENT";

    private const string Extension = ".yaml";

    private enum BuildState
    {
        NotBuilt,
        Building,
        Done,
    }

    private sealed class SceneEntry
    {
        public List<GameObject>? Roots;
        public List<ContentProblem> Problems = new();
        public List<(string Name, int Line)> Dependencies = new();
    }

    private sealed class TemplateEntry
    {
        public required string Name;
        public required string Path;
        public required string Display;
        public bool Exists;
        public BuildState State;
        public GameObject? Root;
        public List<ContentProblem> Problems = new();
        public List<(string Name, int Line)> Dependencies = new();
    }

    // Guards every cache below. Building a file reaches back in (templates it places or refers
    // to) on the same thread, which the lock allows.
    private readonly object gate = new();
    private readonly Dictionary<string, SceneEntry> scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TemplateEntry> templates = new(StringComparer.Ordinal);
    private readonly List<string> building = new();
    private readonly HashSet<string> loggedTemplates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ExceptionDispatchInfo> failedBuilds = new(StringComparer.Ordinal);

    /// <summary>A file read and parsed ahead of its build, with what parsing it found wrong.</summary>
    private sealed record ParsedFile(bool Parsed, YamlNode? Root, List<ContentProblem> Problems);

    // Files parsed on workers ahead of a build (see Prebuild), each taken once by the build that
    // reads it. Parsing is the bigger half of building a file and needs nothing of the others.
    private readonly ConcurrentDictionary<string, Task<ParsedFile>> parsedAhead = new(StringComparer.Ordinal);
    private List<string>? buildList;
    private List<ContentProblem> buildListProblems = new();

    /// <param name="contentRoot">The content folder (the one holding build.yaml, scenes/ and templates/).</param>
    public ContentLibrary(string contentRoot)
    {
        if (!Directory.Exists(contentRoot)) throw new DirectoryNotFoundException($"No content folder at '{contentRoot}'.");
        Root = Path.GetFullPath(contentRoot).TrimEnd(Path.DirectorySeparatorChar);
    }

    public string Root { get; }

    /// <summary>The settings whose layer names the files are read with; null: those in use (<see cref="ProjectSettings.Current"/>).</summary>
    internal ProjectSettings? Settings { get; set; }

    internal int NameToLayer(string name) => Settings is { } s ? Array.IndexOf(s.LayerNames, name) : Layers.NameToLayer(name);

    internal IEnumerable<string> LayerNames()
    {
        for (int i = 0; i < 32; i++)
        {
            var n = Settings is { } s ? s.LayerNames[i] : Layers.LayerToName(i);
            if (!string.IsNullOrEmpty(n)) yield return n;
        }
    }

    // ---- build list ----

    public IReadOnlyList<string> BuildList
    {
        get
        {
            lock (gate)
            {
                if (buildList is null) ReadBuildList();
                return buildList!;
            }
        }
    }

    /// <summary>Problems of build.yaml: syntax, duplicate entries, scenes without a file.</summary>
    public IReadOnlyList<ContentProblem> BuildListProblems
    {
        get
        {
            lock (gate)
            {
                if (buildList is null) ReadBuildList();
                return buildListProblems;
            }
        }
    }

    private void ReadBuildList()
    {
        var list = new List<string>();
        var problems = new List<ContentProblem>();
        buildList = list;
        buildListProblems = problems;
        var path = Path.Combine(Root, "build.yaml");
        var display = DisplayPath(path);
        if (!File.Exists(path))
        {
            problems.Add(new ContentProblem(display, 1, "the build list is missing; list the scenes in build order under 'scenes:'"));
            return;
        }
        if (!YamlFile.TryLoad(path, display, problems, out var doc)) return;
        if (doc is not YamlMappingNode map)
        {
            problems.Add(new ContentProblem(display, doc is null ? 1 : YamlFile.Line(doc), "expected a mapping with a 'scenes' list"));
            return;
        }
        YamlNode? entries = null;
        foreach (var (k, v) in map.Children)
        {
            if (k is YamlScalarNode { Value: "scenes" }) entries = v;
            else problems.Add(new ContentProblem(display, YamlFile.Line(k), $"unknown key '{(k as YamlScalarNode)?.Value}'; expected 'scenes'"));
        }
        if (entries is not YamlSequenceNode seq)
        {
            problems.Add(new ContentProblem(display, entries is null ? YamlFile.Line(map) : YamlFile.Line(entries), "'scenes' must be a list of scene names"));
            return;
        }
        var firstLine = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var item in seq)
        {
            int line = YamlFile.Line(item);
            if (item is not YamlScalarNode { Value: { Length: > 0 } name })
            {
                problems.Add(new ContentProblem(display, line, "expected a scene name"));
                continue;
            }
            if (!IsValidName(name))
            {
                problems.Add(new ContentProblem(display, line, $"'{name}' is not a valid scene name (letters, digits, space, _ - . ( ) only)"));
                continue;
            }
            if (firstLine.TryGetValue(name, out int first))
            {
                problems.Add(new ContentProblem(display, line, $"scene '{name}' is listed twice (first at line {first})"));
                continue;
            }
            firstLine[name] = line;
            list.Add(name);
            if (!File.Exists(ScenePath(name)))
                problems.Add(new ContentProblem(display, line, $"scene '{name}' has no file {DisplayPath(ScenePath(name))}"));
        }
    }

    // ---- project settings ----

    /// <summary>
    /// Reads content/project.yaml (layers, collisions, axes, buttons, on-screen controls). Null with
    /// the problems when it is missing or faulty. Putting the settings in use is the caller's step
    /// (<see cref="ProjectSettings.Use"/>), before scenes that name the layers are built.
    /// </summary>
    public ProjectSettings? LoadProject(out IReadOnlyList<ContentProblem> problems) => LoadProject(out problems, out _);

    /// <summary>As <see cref="LoadProject(out IReadOnlyList{ContentProblem})"/>; <paramref name="partial"/> holds the sound parts of a faulty file.</summary>
    internal ProjectSettings? LoadProject(out IReadOnlyList<ContentProblem> problems, out ProjectSettings? partial)
    {
        var list = new List<ContentProblem>();
        var path = Path.Combine(Root, ProjectFile.FileName);
        var settings = ProjectFile.Load(path, DisplayPath(path), list, out partial);
        problems = ByLine(list);
        return settings;
    }

    /// <summary>Loads the project settings and puts them in use; false (nothing changed) with the problems when they are faulty.</summary>
    public bool TryUseProject(out IReadOnlyList<ContentProblem> problems)
    {
        var project = LoadProject(out problems);
        if (project is null) return false;
        ProjectSettings.Use(project);
        return true;
    }

    // ---- scenes ----

    public bool TryBuildScene(string name, out IReadOnlyList<GameObject> roots, out string error)
    {
        roots = Array.Empty<GameObject>();
        if (FileProblem(name, isScene: true) is { } missing)
        {
            error = missing.Message;
            return false;
        }
        lock (gate)
        {
            if (failedBuilds.Remove(name, out var failed)) failed.Throw();
            var e = SceneFor(name);
            if (e.Roots is null)
            {
                error = ErrorText(e.Problems, e.Dependencies);
                return false;
            }
            roots = e.Roots;
            error = "";
            return true;
        }
    }

    /// <summary>
    /// Builds scenes ahead of their loading, in the order given (a start does this on a worker
    /// while the window opens), and looks up what their component types take part in. A later
    /// <see cref="TryBuildScene"/> then finds each built, or its problems found. A build that threw
    /// keeps nothing: the exception is kept for the next <see cref="TryBuildScene"/> of that scene,
    /// which throws it as if it had built the scene itself, and the scenes after it are left alone.
    /// </summary>
    public void Prebuild(IEnumerable<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        var list = names.ToList();
        ParseAhead(list);
        try
        {
            foreach (var name in list)
            {
                IReadOnlyList<GameObject> roots;
                try
                {
                    if (!TryBuildScene(name, out roots, out _)) continue;
                }
#pragma warning disable CA1031 // not lost: thrown again to whoever asks for the scene
                catch (Exception ex)
#pragma warning restore CA1031
                {
                    lock (gate) failedBuilds[name] = ExceptionDispatchInfo.Capture(ex);
                    return;
                }
                foreach (var root in roots) WarmHooks(root);
            }
        }
        finally
        {
            // What no build took (a name in a comment) is read again when it is needed, as it is then.
            parsedAhead.Clear();
        }
    }

    /// <summary>
    /// Starts parsing, on workers, the files of <paramref name="sceneNames"/> and of the templates
    /// they name, found by their text alone (a name in a comment costs a file parsed for nothing).
    /// </summary>
    private void ParseAhead(List<string> sceneNames)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var todo = new Queue<string>();
        foreach (var name in sceneNames)
            if (IsValidName(name)) todo.Enqueue(ScenePath(name));
        while (todo.Count > 0)
        {
            var path = todo.Dequeue();
            if (!seen.Add(path)) continue;
            lock (gate)
                if (IsBuilt(path)) continue;
            string text;
            try
            {
                text = File.ReadAllText(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                continue; // its build reads it again and says what is wrong
            }
            var display = DisplayPath(path);
            parsedAhead.TryAdd(path, Task.Run(() =>
            {
                var problems = new List<ContentProblem>();
                bool parsed = YamlFile.TryParse(text, display, problems, out var root);
                return new ParsedFile(parsed, root, problems);
            }));
            foreach (var used in TemplateNamesIn(text))
                todo.Enqueue(TemplatePath(used));
        }
    }

    private bool IsBuilt(string path)
    {
        foreach (var (name, _) in scenes)
            if (ScenePath(name) == path) return true;
        foreach (var t in templates.Values)
            if (t.Path == path && t.State != BuildState.NotBuilt) return true;
        return false;
    }

    /// <summary>Template names a file's text mentions after "template:" (placements and references alike).</summary>
    private IEnumerable<string> TemplateNamesIn(string text)
    {
        const string Key = "template:";
        for (int at = text.IndexOf(Key, StringComparison.Ordinal); at >= 0; at = text.IndexOf(Key, at + Key.Length, StringComparison.Ordinal))
        {
            int start = at + Key.Length;
            int end = text.IndexOfAny(['\n', '\r', ',', ']', '}', '#'], start);
            var name = (end < 0 ? text[start..] : text[start..end]).Trim().Trim('"', '\'').Trim();
            if (IsValidName(name) && File.Exists(TemplatePath(name))) yield return name;
        }
    }

    /// <summary>A file's node tree: parsed ahead when it was (see ParseAhead), read and parsed now otherwise.</summary>
    private bool LoadFile(string path, string display, List<ContentProblem> problems, out YamlNode? root)
    {
        if (parsedAhead.TryRemove(path, out var ahead))
        {
            var parsed = ahead.GetAwaiter().GetResult();
            problems.AddRange(parsed.Problems);
            root = parsed.Root;
            return parsed.Parsed;
        }
        return YamlFile.TryLoad(path, display, problems, out root);
    }

    /// <summary>The frame's hook table is worked out by reflection per component type: done here, not as the scene comes to life.</summary>
    private static void WarmHooks(GameObject go)
    {
        foreach (var c in go.Components) HookTable.Of(c.GetType());
        foreach (var child in go.Transform) WarmHooks(child.GameObject);
    }

    /// <summary>The problems of a scene file (empty when it builds); includes pointers to broken templates it uses.</summary>
    public IReadOnlyList<ContentProblem> CheckScene(string name)
    {
        if (FileProblem(name, isScene: true) is { } missing) return new[] { missing };
        lock (gate) return SceneFor(name).Problems;
    }

    /// <summary>Names of the scene files present, in ordinal order.</summary>
    public IReadOnlyList<string> SceneNames() => NamesIn(Path.Combine(Root, "scenes"));

    private SceneEntry SceneFor(string name)
    {
        if (scenes.TryGetValue(name, out var e)) return e;
        e = new SceneEntry();
        var path = ScenePath(name);
        var fb = new FileBuilder(this, DisplayPath(path));
        if (LoadFile(path, fb.Display, fb.Problems, out var doc)) fb.BuildScene(doc);
        CheckDependencies(fb, self: null);
        e.Problems = ByLine(fb.Problems);
        e.Dependencies = fb.Dependencies.ToList();
        if (fb.Problems.Count == 0) e.Roots = fb.Roots.ToList();
        scenes[name] = e;
        return e;
    }

    private string ScenePath(string name) => Path.Combine(Root, "scenes", name + Extension);

    private string TemplatePath(string name) => Path.Combine(Root, "templates", name + Extension);

    // ---- templates ----

    /// <summary>The root asset object of a sound template, or null (missing or broken; a broken one is logged once).</summary>
    public GameObject? GetTemplate(string name)
    {
        if (!IsValidName(name)) return null;
        string[] errors;
        lock (gate)
        {
            var t = EntryFor(name);
            if (!t.Exists) return null;
            EnsureBuilt(t);
            if (IsSound(t, new HashSet<string>(StringComparer.Ordinal), out _)) return t.Root;
            if (!loggedTemplates.Add(name)) return null;
            errors = ErrorText(t.Problems, t.Dependencies).Split('\n');
        }
        // Logged outside the lock: a listener may do anything, this library included.
        foreach (var line in errors) Log.Error($"Template '{name}' couldn't be loaded: {line}");
        return null;
    }

    /// <summary>The problems of a template file (empty when it builds).</summary>
    public IReadOnlyList<ContentProblem> CheckTemplate(string name)
    {
        if (FileProblem(name, isScene: false) is { } missing) return new[] { missing };
        lock (gate)
        {
            var t = EntryFor(name);
            EnsureBuilt(t);
            if (t.Problems.Count > 0) return t.Problems;
            // Sound on its own, but a template it uses may have turned out broken after this one was built.
            var late = new List<ContentProblem>();
            foreach (var (dep, line) in t.Dependencies)
            {
                if (dep == name || !templates.TryGetValue(dep, out var d)) continue;
                if (!IsSound(d, new HashSet<string>(StringComparer.Ordinal) { name }, out var broken))
                    late.Add(new ContentProblem(t.Display, line, PointerText(dep, broken!)));
            }
            return late;
        }
    }

    /// <summary>Names of the template files present, in ordinal order.</summary>
    public IReadOnlyList<string> TemplateNames() => NamesIn(Path.Combine(Root, "templates"));

    /// <summary>Forgets everything read so far (after files were edited).</summary>
    public void Reload()
    {
        lock (gate)
        {
            scenes.Clear();
            templates.Clear();
            loggedTemplates.Clear();
            failedBuilds.Clear();
            parsedAhead.Clear();
            buildList = null;
        }
    }

    private TemplateEntry EntryFor(string name)
    {
        if (templates.TryGetValue(name, out var t)) return t;
        var path = TemplatePath(name);
        t = new TemplateEntry { Name = name, Path = path, Display = DisplayPath(path), Exists = File.Exists(path) };
        templates[name] = t;
        return t;
    }

    private void EnsureBuilt(TemplateEntry t)
    {
        if (t.State != BuildState.NotBuilt) return;
        t.State = BuildState.Building;
        building.Add(t.Name);
        try
        {
            var fb = new FileBuilder(this, t.Display);
            if (LoadFile(t.Path, t.Display, fb.Problems, out var doc))
                fb.BuildTemplate(doc, t.Name, root => t.Root = root);
            CheckDependencies(fb, t.Name);
            t.Problems = ByLine(fb.Problems);
            t.Dependencies = fb.Dependencies.ToList();
        }
        catch (Exception ex)
        {
            // Half built is broken: whatever uses it later is told so instead of copying a part of it.
            t.Root = null;
            t.Problems = [new ContentProblem(t.Display, 1, $"couldn't be built: {ex.Message}")];
            throw;
        }
        finally
        {
            building.RemoveAt(building.Count - 1);
            t.State = BuildState.Done;
        }
    }

    /// <summary>A template to copy into a file: built in full first, so a template may not contain itself.</summary>
    internal GameObject? TemplateForPlacement(string name, YamlNode at, FileBuilder file, string label)
    {
        var t = Existing(name, at, file, label);
        if (t is null) return null;
        if (t.State == BuildState.Building)
        {
            file.Error(at, $"{label}: template cycle: {Cycle(name)}");
            return null;
        }
        EnsureBuilt(t);
        return t.Root;
    }

    /// <summary>A template a field refers to: only its root object is needed, so templates may refer to each other.</summary>
    internal GameObject? TemplateForReference(string name, YamlNode at, FileBuilder file, string label)
    {
        var t = Existing(name, at, file, label);
        if (t is null) return null;
        if (t.State == BuildState.Building)
        {
            if (t.Root is not null) return t.Root;
            file.Error(at, $"{label}: template cycle: {Cycle(name)}");
            return null;
        }
        EnsureBuilt(t);
        return t.Root; // a broken template gets its pointer problem from CheckDependencies
    }

    private TemplateEntry? Existing(string name, YamlNode at, FileBuilder file, string label)
    {
        if (!IsValidName(name))
        {
            file.Error(at, $"{label}: '{name}' is not a valid template name");
            return null;
        }
        var t = EntryFor(name);
        if (!t.Exists)
        {
            file.Error(at, $"{label}: no template named '{name}' ({t.Display} doesn't exist){Suggest.Hint(name, TemplateNames())}");
            return null;
        }
        return t;
    }

    private string Cycle(string name)
    {
        int from = building.IndexOf(name);
        return string.Join(" → ", building.Skip(Math.Max(0, from)).Append(name));
    }

    /// <summary>Adds a problem at each template a file uses that turned out broken.</summary>
    private void CheckDependencies(FileBuilder file, string? self)
    {
        foreach (var (name, line) in file.Dependencies)
        {
            if (name == self || !templates.TryGetValue(name, out var t) || !t.Exists) continue;
            if (t.State == BuildState.Building) continue; // still being built further up; its users check it later
            if (IsSound(t, new HashSet<string>(StringComparer.Ordinal), out var broken)) continue;
            file.Problems.Add(new ContentProblem(file.Display, line, PointerText(name, broken!)));
        }
    }

    private static string PointerText(string used, TemplateEntry broken)
    {
        var through = broken.Name == used ? "" : $" (through template '{broken.Name}')";
        return $"template '{used}' has problems{through}; see {broken.Display}";
    }

    /// <summary>Sound: built without problems, and so is every template it uses (cycles allowed).</summary>
    private bool IsSound(TemplateEntry t, HashSet<string> visited, out TemplateEntry? broken)
    {
        broken = null;
        if (!visited.Add(t.Name) || t.State == BuildState.Building) return true;
        if (!t.Exists || t.Root is null || t.Problems.Count > 0)
        {
            broken = t;
            return false;
        }
        foreach (var (name, _) in t.Dependencies)
            if (templates.TryGetValue(name, out var d) && !IsSound(d, visited, out broken)) return false;
        return true;
    }

    /// <summary>A file's problems followed by those of every broken template it uses.</summary>
    private string ErrorText(List<ContentProblem> own, List<(string Name, int Line)> dependencies)
    {
        var lines = new List<string>();
        foreach (var p in own) lines.Add(p.ToString());
        var visited = new HashSet<string>(StringComparer.Ordinal);
        var stack = new Stack<string>(dependencies.Select(d => d.Name));
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            if (!visited.Add(n) || !templates.TryGetValue(n, out var t)) continue;
            foreach (var p in t.Problems) lines.Add(p.ToString());
            foreach (var d in t.Dependencies) stack.Push(d.Name);
        }
        return string.Join('\n', lines.Distinct());
    }

    private static List<ContentProblem> ByLine(List<ContentProblem> problems) => problems.OrderBy(p => p.Line).ToList();

    // ---- names and paths ----

    /// <summary>Scene and template names are file names: no paths, no hidden files.</summary>
    internal static bool IsValidName(string? name)
        => !string.IsNullOrEmpty(name) && name.Length <= 128 && name[0] != '.' && name.Trim() == name
           && name.All(c => char.IsLetterOrDigit(c) || c is '_' or '-' or '.' or ' ' or '(' or ')');

    private ContentProblem? FileProblem(string name, bool isScene)
    {
        string kind = isScene ? "scene" : "template";
        if (!IsValidName(name)) return new ContentProblem(DisplayPath(Root), 1, $"'{name}' is not a valid {kind} name");
        var path = isScene ? ScenePath(name) : Path.Combine(Root, "templates", name + Extension);
        return File.Exists(path) ? null : new ContentProblem(DisplayPath(path), 1, $"there is no {kind} file {DisplayPath(path)}");
    }

    private static IReadOnlyList<string> NamesIn(string dir)
    {
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        return Directory.EnumerateFiles(dir, "*" + Extension)
            .Select(f => Path.GetFileNameWithoutExtension(f))
            .Where(IsValidName)
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>A path as problems show it: from the folder that holds the content root ("content/scenes/x.yaml").</summary>
    internal string DisplayPath(string fullPath)
    {
        var parent = Path.GetDirectoryName(Root) ?? Root;
        return Path.GetRelativePath(parent, fullPath).Replace('\\', '/');
    }

    // ---- finding the content folder ----

    /// <summary>
    /// The content folder: searched upward from <paramref name="startDir"/> when given; otherwise
    /// the folder named by RIVOREVA_CONTENT, or a "content" folder found upward from the program's
    /// folder or the current directory. Null when none is found.
    /// </summary>
    public static string? FindRoot(string? startDir = null)
    {
        if (!string.IsNullOrEmpty(startDir)) return SearchUp(startDir);
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrEmpty(env)) return Directory.Exists(env) ? Path.GetFullPath(env) : null;
        return SearchUp(AppContext.BaseDirectory) ?? SearchUp(Directory.GetCurrentDirectory());
    }

    public static ContentLibrary? Find(string? startDir = null)
        => FindRoot(startDir) is { } root ? new ContentLibrary(root) : null;

    private static string? SearchUp(string start)
    {
        DirectoryInfo? dir;
        try
        {
            dir = new DirectoryInfo(Path.GetFullPath(start));
        }
        catch (Exception ex) when (ex is ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return null;
        }
        for (; dir is not null; dir = dir.Parent)
        {
            if (LooksLikeRoot(dir.FullName)) return dir.FullName;
            var sub = Path.Combine(dir.FullName, "content");
            if (LooksLikeRoot(sub)) return sub;
        }
        return null;
    }

    private static bool LooksLikeRoot(string dir)
        => File.Exists(Path.Combine(dir, "build.yaml")) && Directory.Exists(Path.Combine(dir, "scenes"));
}
