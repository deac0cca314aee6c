/*
 * Turns one YAML document into a tree of GameObjects, starting from a single call to BuildScene or
 * BuildTemplate. Control runs down through BuildObject, Apply and BuildComponent, and Apply goes
 * back through BuildEntry for child objects. BuildComponent sets no fields; it queues the
 * component with its YAML node in pending, and BindFields converts the queued values once roots is
 * complete. A fault goes to Problems and work goes on where it can, so one run can report several.
 * The object budget, roots and the name cache are not reset, so an instance serves one document.
 */
using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Rivoreva.Engine;

/// <summary>
/// Builds the asset objects of one content file (a scene's roots or a template's root) in two
/// passes: every object and component first, so a reference may point anywhere in the file, then
/// the fields. Problems are collected, never thrown; the caller discards the objects if any exist.
/// </summary>
internal sealed partial class FileBuilder
{
    /// <summary>
    /// Serves both as the filter in Keys and as the list printed for an unknown key. Adding a key
    /// here only makes it accepted; BuildEntry, BuildObject or Apply must also read it.
    /// </summary>
    private static readonly string[] ObjectKeys =
        { "name", "template", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "overrides", "grid", "at" };
    /// <summary>
    /// The settings Apply reads, plus path and name. Keys such as template, overrides, grid and at
    /// are left out, so using one in an override is reported as unknown.
    /// </summary>
    private static readonly string[] OverrideKeys =
        { "path", "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children" };
    private static readonly string[] SceneKeys = { "objects" };

    private readonly ContentLibrary library;
    private readonly List<GameObject> roots = new();
    /// <summary>
    /// Filled in file order by BuildComponent and emptied by BindFields. The order matters when one
    /// component is queued twice, as by two overrides of the same object: the later entry's fields
    /// are written last.
    /// </summary>
    private readonly List<PendingComponent> pending = new();
    private readonly List<(string Name, int Line)> dependencies = new();
    /// <summary>
    /// Built by the first lookup by bare name in FindObject and not refreshed afterwards, so such a
    /// lookup must wait until roots is filled and the names are final.
    /// </summary>
    private Dictionary<string, GameObject>? firstByName;

    /// <summary>Objects and components one file may make, template copies included (a big level has a few thousand).</summary>
    internal const int ObjectBudget = 20_000;
    /// <summary>
    /// May reach 0 without a fault: the 20,000th unit passes, while the 20,001st makes it -1 and is
    /// refused.
    /// </summary>
    private int objectsLeft = ObjectBudget;
    /// <summary>
    /// Once set, SpendObjects refuses further requests without a message, so the rest of the file
    /// unwinds with a single budget problem.
    /// </summary>
    private bool objectBudgetReported;
    private YamlNode? rootEntry;

    internal FileBuilder(ContentLibrary library, string display)
    {
        this.library = library;
        Display = display;
    }

    /// <summary>The file as problems name it.</summary>
    internal string Display { get; }

    internal List<ContentProblem> Problems { get; } = new();

    /// <summary>Templates this file places or refers to, with the line of the first mention.</summary>
    internal IReadOnlyList<(string Name, int Line)> Dependencies => dependencies;

    internal IReadOnlyList<GameObject> Roots => roots;

    /// <summary>
    /// Node is the component's whole mapping, of which only the type has been read so far. Label is
    /// the object path and type name that start the messages of the second pass, which no longer
    /// knows the object's path.
    /// </summary>
    private sealed record PendingComponent(Component Component, string Label, YamlMappingNode Node);

    // ---- files ----

    /// <summary>A scene: a mapping whose "objects" list holds the root objects.</summary>
    internal void BuildScene(YamlNode? doc)
    {
        // An empty document is a valid scene without objects, so null adds no problem here, unlike
        // in BuildTemplate.
        if (doc is not null)
        {
            if (doc is not YamlMappingNode map)
            {
                Error(doc, $"a scene file is a mapping with an 'objects' list, not {Describe(doc)}");
                return;
            }
            var keys = Keys(map, SceneKeys, "scene");
            if (keys.TryGetValue("objects", out var objects) && !IsNull(objects.Value))
            {
                if (objects.Value is YamlSequenceNode seq)
                {
                    foreach (var item in seq)
                    {
                        rootEntry = item;
                        // A root is added only after its whole subtree is built. One entry can
                        // give several roots through grid or at, or none when it is refused.
                        foreach (var go in BuildEntry(item, "")) roots.Add(go);
                    }
                }
                else Error(objects.Value, $"objects: expected a list of objects, got {Describe(objects.Value)}");
            }
        }
        // Has to come last: a field may refer to an object listed further down, and FindObject
        // searches only what is already in roots.
        BindFields();
    }

    /// <summary>A template: one root object, named after the file unless it says otherwise.</summary>
    internal GameObject? BuildTemplate(YamlNode? doc, string name, Action<GameObject> rootCreated)
    {
        if (doc is null)
        {
            Problems.Add(new ContentProblem(Display, 1, "the template file is empty; it needs one root object"));
            return null;
        }
        if (doc is YamlSequenceNode)
        {
            Error(doc, "a template file holds one root object (a mapping), not a list");
            return null;
        }
        // This only reports. The root is still built once below, so its other faults come out in
        // the same run.
        foreach (var key in new[] { "grid", "at" })
            if (Child(doc, key) is { } many) Error(many, $"/{name}: {key}: a template file is one object; place it many times where it is used");
        rootEntry = doc;
        var root = BuildObject(doc, "", name, rootCreated);
        // The root must be in roots before BindFields runs, or a '/Root/Child' reference inside
        // the template would find nothing.
        if (root is not null) roots.Add(root);
        BindFields();
        return root;
    }

    // ---- objects and components ----

    private GameObject? BuildObject(YamlNode node, string parentPath, string? defaultName, Action<GameObject>? created, Copy? copy = null)
    {
        // Paid before the node is examined, so aliases that lead back to their own object run out
        // of budget here instead of recursing without end. A null result means the object was
        // refused and callers leave it out.
        if (!SpendObjects(1, node, parentPath)) return null;
        if (node is not YamlMappingNode map)
        {
            Error(node, $"{(parentPath.Length == 0 ? "/" : parentPath)}: expected an object (a mapping with name, components, children...), got {Describe(node)}");
            return null;
        }

        // Read ahead of Keys because the path in its messages needs a name. PeekScalar reports
        // nothing; CheckedName judges the name two steps later.
        string? declared = PeekScalar(map, "name");
        string? templateName = PeekScalar(map, "template");
        // The number goes onto the entry's name, or onto the template name when there is none:
        // 'Crate' with Number 3 gives 'Crate3'. Placements has already refused an entry with
        // neither.
        if (copy is not null) declared = (declared ?? templateName) + copy.Value.Number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string path = parentPath + "/" + (declared ?? defaultName ?? templateName ?? "(unnamed)");
        var keys = Keys(map, ObjectKeys, path);
        declared = CheckedName(keys, declared, path);

        GameObject go;
        List<Component>? fromTemplate = null;
        // Without a template key tpl stays at its default, so tpl.Value is null. The overrides
        // check near the end relies on this to tell a missing key from a template that gave no
        // copy.
        if (keys.TryGetValue("template", out var tpl))
        {
            GameObject? source = null;
            if (string.IsNullOrEmpty(templateName))
                Error(tpl.Value, $"{path}: template: expected a template name, got {Describe(tpl.Value)}");
            else
            {
                source = library.TemplateForPlacement(templateName, tpl.Value, this, $"{path}: template");
                // Recorded even when the lookup gave no source, so Dependencies lists each named
                // template, usable or not.
                AddDependency(templateName, tpl.Value);
            }
            // One unit was paid on entry for this object, so only the rest is charged: a source of
            // tree size 7 costs 6 more. Charging before Copy means a copy over the budget is not
            // made at all.
            if (source is not null && !SpendObjects(TreeSize(source) - 1, tpl.Value, path)) source = null;
            if (source is not null)
            {
                go = AssetCopier.Copy(source);
                // Taken from the copy and not from the source, because BuildComponent hands these
                // components on to have their fields overwritten.
                fromTemplate = OwnComponents(go);
            }
            else go = GameObject.CreateAsset(templateName ?? "(unnamed)");
            // The entry's own name wins, then defaultName; otherwise the copy keeps the name of
            // the template's root. A template file Goblin whose root places Enemy therefore yields
            // an object named Goblin.
            if (declared is not null) go.Name = declared;
            else if (defaultName is not null) go.Name = defaultName;
        }
        else
        {
            // Only a missing name key is reported here. A name that is present but unusable was
            // reported by CheckedName, and the object is built as '(unnamed)' so its other
            // settings are still checked.
            if (declared is null && defaultName is null && !keys.ContainsKey("name"))
                Error(map, $"{path}: an object needs a name (or a template to copy)");
            go = GameObject.CreateAsset(declared ?? defaultName ?? "(unnamed)");
        }
        // Worked out again because the first path was a guess: a placed copy may carry the name of
        // the template's root, which can differ from the template name.
        path = parentPath + "/" + go.Name;
        // Runs before Apply, so the receiver gets the object while the settings, components and
        // children of this entry are still to come.
        created?.Invoke(go);
        Apply(go, keys, path, fromTemplate);
        // Comes after Apply, which assigns the position and would otherwise wipe out the offset.
        // Position [1, 0, 0] with offset [4, 0, 0] ends at [5, 0, 0]; without a position the
        // offset adds to the one the object already has.
        if (copy is not null) go.Transform.LocalPosition += copy.Value.Offset;

        // Also after Apply, so a path here can reach children that this entry added as well as
        // those of the template.
        if (keys.TryGetValue("overrides", out var overrides) && !IsNull(overrides.Value))
        {
            // No template key is a fault. A template key that gave no copy passes through both
            // branches, as there is no inner tree to search.
            if (fromTemplate is null && tpl.Value is null)
                Error(overrides.Key, $"{path}: overrides: only a placed template has inner objects to override");
            else if (fromTemplate is not null)
            {
                if (overrides.Value is YamlSequenceNode list)
                    foreach (var item in list) Override(go, item, path);
                else Error(overrides.Value, $"{path}: overrides: expected a list of inner objects (each with a 'path'), got {Describe(overrides.Value)}");
            }
        }
        return go;
    }

    /// <summary>One of the copies a grid or list placement makes: its number (from 1) and its offset from 'position'.</summary>
    private readonly record struct Copy(int Number, Vector3 Offset);

    /// <summary>
    /// An object entry: one object, or with 'grid' or 'at' one copy per place, named NAME1, NAME2, …
    /// The copies are built from the entry one by one; a fault in the entry is reported once.
    /// </summary>
    private List<GameObject> BuildEntry(YamlNode node, string parentPath)
    {
        var made = new List<GameObject>();
        // A node that is not a mapping takes the single-object way too, which leaves the report to
        // BuildObject.
        if (node is not YamlMappingNode map || (Child(map, "grid") is null && Child(map, "at") is null))
        {
            if (BuildObject(node, parentPath, null, null) is { } one) made.Add(one);
            return made;
        }
        var offsets = Placements(map, parentPath);
        if (offsets is null) return made;
        for (int i = 0; i < offsets.Count; i++)
        {
            int before = Problems.Count;
            if (BuildObject(node, parentPath, null, null, new Copy(i + 1, offsets[i])) is { } go) made.Add(go);
            // The copies share one node, so a fault would repeat in each. Stops after the first
            // copy that adds a problem. The count is compared, not the result, because BuildObject
            // can return an object and still have reported faults in it.
            if (Problems.Count > before) break;
        }
        return made;
    }

    /// <summary>The offsets of a placement's copies, or null (the problem is reported).</summary>
    private List<Vector3>? Placements(YamlMappingNode map, string parentPath)
    {
        string path = $"{parentPath}/{PeekScalar(map, "name") ?? PeekScalar(map, "template") ?? "(unnamed)"}";
        var grid = Child(map, "grid");
        var at = Child(map, "at");
        if (grid is not null && at is not null)
        {
            Error(at, $"{path}: give either 'grid' or 'at', not both");
            return null;
        }
        if (PeekScalar(map, "name") is null && PeekScalar(map, "template") is null)
        {
            Error(map, $"{path}: a grid or list placement needs a name (or a template) to number its copies");
            return null;
        }
        var offsets = new List<Vector3>();
        if (at is not null)
        {
            if (at is not YamlSequenceNode list || list.Children.Count == 0)
            {
                Error(at, $"{path}: at: expected a list of positions [[x, y, z], …], got {Describe(at)}");
                return null;
            }
            // Tested before the loop, so an overlong list is refused without converting its items.
            if (list.Children.Count > ObjectBudget)
            {
                Error(at, $"{path}: at: more than {ObjectBudget} places");
                return null;
            }
            for (int i = 0; i < list.Children.Count; i++)
            {
                // The type test catches a failed conversion as well, since the failure marker is
                // not a Vector3. One bad place drops the whole placement.
                if (Convert(list.Children[i], typeof(Vector3), $"{path}: at[{i}]", null) is not Vector3 v) return null;
                offsets.Add(v);
            }
            return offsets;
        }
        if (grid is not YamlMappingNode g)
        {
            Error(grid!, $"{path}: grid: expected {{count: [x, y, z], step: [x, y, z]}}, got {Describe(grid!)}");
            return null;
        }
        YamlNode? countNode = null, stepNode = null;
        foreach (var (k, v) in g.Children)
        {
            if (k is YamlScalarNode { Value: "count" }) countNode = v;
            else if (k is YamlScalarNode { Value: "step" }) stepNode = v;
            else Error(k, $"{path}: grid: unknown key {Describe(k)}; expected count and step");
        }
        if (countNode is null || stepNode is null)
        {
            Error(grid, $"{path}: grid: needs count: [x, y, z] (copies along each axis) and step: [x, y, z] (the distance between them)");
            return null;
        }
        if (Convert(stepNode, typeof(Vector3), $"{path}: grid.step", null) is not Vector3 step) return null;
        var counts = new int[3];
        if (countNode is not YamlSequenceNode cs || cs.Children.Count != 3)
        {
            Error(countNode, $"{path}: grid.count: expected [x, y, z], whole numbers from 1, got {Describe(countNode)}");
            return null;
        }
        // A long, because total can be 20,000 before it is multiplied by the largest int, about
        // 4.3e13 in all. Testing after each factor keeps it within that range and refuses the grid
        // before offsets is filled.
        long total = 1;
        for (int i = 0; i < 3; i++)
        {
            if (Convert(cs.Children[i], typeof(int), $"{path}: grid.count[{i}]", null) is not int n) return null;
            if (n < 1)
            {
                Error(cs.Children[i], $"{path}: grid.count[{i}]: expected a whole number from 1, got {n}");
                return null;
            }
            counts[i] = n;
            total *= n;
            if (total > ObjectBudget)
            {
                Error(countNode, $"{path}: grid.count: more than {ObjectBudget} copies");
                return null;
            }
        }
        // x outermost, z innermost: the numbering runs along z first.
        for (int x = 0; x < counts[0]; x++)
            for (int y = 0; y < counts[1]; y++)
                for (int z = 0; z < counts[2]; z++)
                    offsets.Add(new Vector3(x * step.X, y * step.Y, z * step.Z));
        // Index i becomes copy number i + 1. Count [2, 1, 2] with step [3, 0, 5] gives (0,0,0),
        // (0,0,5), (3,0,0), (3,0,5), so NAME3 is the one at x = 3, z = 0.
        return offsets;
    }

    /// <summary>Changes an object inside a placed template, found by its path below the placed root.</summary>
    private void Override(GameObject placed, YamlNode node, string placedPath)
    {
        if (node is not YamlMappingNode map)
        {
            Error(node, $"{placedPath}: overrides: expected an inner object (a mapping with 'path'), got {Describe(node)}");
            return;
        }
        var inner = PeekScalar(map, "path");
        var keys = Keys(map, OverrideKeys, $"{placedPath}/{inner ?? "(no path)"}");
        // The search starts below the placed object, so a path from the file's root is refused.
        // Settings of the placed object itself go in the placing entry.
        if (string.IsNullOrEmpty(inner) || inner.StartsWith('/'))
        {
            Error(keys.TryGetValue("path", out var pe) ? pe.Value : map,
                $"{placedPath}: overrides: each entry needs a 'path' below the placed object, like 'Door/Lock'");
            return;
        }
        var target = placed.Transform.Find(inner);
        if (target == null)
        {
            var names = new List<string>();
            CollectPaths(placed.Transform, "", names);
            // The "path" key can't be missing at this point: inner was read from it, and Keys
            // accepts it.
            Error(keys["path"].Value, $"{placedPath}: overrides: no object '{inner}' inside the placed template{Suggest.Hint(inner, names)}");
            return;
        }
        var go = target.GameObject;
        // Used only for messages. Under '/House', 'Door/Lock' gives '/House/Door', while plain
        // 'Door' gives '/House/'; the EndsWith test below keeps that slash from being doubled.
        var parentPath = placedPath + "/" + inner[..Math.Max(0, inner.LastIndexOf('/'))];
        var declared = CheckedName(keys, PeekScalar(map, "name"), placedPath + "/" + inner);
        // The rename takes effect at once, so a later entry of the same list is looked up in the
        // renamed tree.
        if (declared is not null) go.Name = declared;
        // Each entry gets a fresh list of components to claim. Two entries for one object thus
        // claim the same components, and the later one's fields win in BindFields.
        Apply(go, keys, (parentPath.EndsWith('/') ? parentPath : parentPath + "/") + go.Name, OwnComponents(go));
    }

    /// <summary>
    /// Lists paths depth first, such as 'Door' then 'Door/Lock', in the form an override's path is
    /// written, so that the hint can offer one to copy.
    /// </summary>
    private static void CollectPaths(Transform t, string prefix, List<string> into)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            var p = prefix + c.GameObject.Name;
            into.Add(p);
            CollectPaths(c, p + "/", into);
        }
    }

    /// <summary>
    /// Counts objects against the file's budget (template copies included). Past it the file is
    /// refused at once: YAML aliases and templates placed inside each other can otherwise make a
    /// few hundred bytes build a hundred million objects.
    /// </summary>
    private bool SpendObjects(int count, YamlNode at, string path)
    {
        if (objectBudgetReported) return false;
        objectsLeft -= count;
        if (objectsLeft >= 0) return true;
        objectBudgetReported = true;
        // An aliased node carries the line of its anchor; the root entry being built is where to look.
        var entry = rootEntry ?? at;
        // An entry without a readable name or template falls back to the path at which the budget
        // ran out. The empty mapping stands in for an entry that is not a mapping and makes
        // PeekScalar return null.
        string root = PeekScalar(entry as YamlMappingNode ?? new YamlMappingNode(), "name") ?? PeekScalar(entry as YamlMappingNode ?? new YamlMappingNode(), "template") ?? path;
        Error(entry, $"/{root.TrimStart('/')}: the file makes more than {ObjectBudget} objects and components (template copies included); "
            + "is an object listed inside itself through YAML aliases, or are templates placed inside each other too often?");
        return false;
    }

    /// <summary>
    /// Counts components over the whole tree. The Transform is among them and stands for the object
    /// itself: an object with two other components and one bare child gives 3 + 1 = 4.
    /// </summary>
    private static int TreeSize(GameObject root)
    {
        int n = root.Components.Count;
        for (int i = 0; i < root.Transform.ChildCount; i++) n += TreeSize(root.Transform.GetChild(i).GameObject);
        return n;
    }

    /// <summary>
    /// Leaves out the Transform, which entries may not list. ToList makes a separate list, so that
    /// claiming can remove items from it without taking them off the object.
    /// </summary>
    private static List<Component> OwnComponents(GameObject go) => go.Components.Where(c => c is not Transform).ToList();

    /// <summary>The object's name if it is usable; reports an empty name or one with a '/'.</summary>
    private string? CheckedName(Dictionary<string, (YamlNode Key, YamlNode Value)> keys, string? declared, string path)
    {
        // Without a name key the incoming value goes back unchanged. It may be null, or the
        // numbered template name of a copy.
        if (!keys.TryGetValue("name", out var entry)) return declared;
        if (string.IsNullOrEmpty(declared))
        {
            Error(entry.Value, $"{path}: name: expected the object's name, got {Describe(entry.Value)}");
            return null;
        }
        // Reported, but the name is still returned, so the object is built and later messages show
        // the name as written.
        if (declared.Contains('/', StringComparison.Ordinal))
            Error(entry.Value, $"{path}: name: an object name can't contain '/' (paths use it)");
        return declared;
    }

    /// <summary>The settings an object entry can make: tag, layer, active, transform, components, children.</summary>
    private void Apply(GameObject go, Dictionary<string, (YamlNode Key, YamlNode Value)> keys, string path, List<Component>? fromTemplate)
    {
        // Each setting is written only if its key is present and its value is usable, so a
        // template copy keeps its own value for whatever the entry leaves out.
        if (keys.TryGetValue("tag", out var tag))
        {
            if (tag.Value is YamlScalarNode ts && !IsNull(ts) && !string.IsNullOrEmpty(ts.Value)) go.Tag = ts.Value;
            else Error(tag.Value, $"{path}: tag: expected a tag name, got {Describe(tag.Value)}");
        }
        if (keys.TryGetValue("layer", out var layer) && TryLayer(layer.Value, $"{path}: layer", out int layerIndex))
            go.Layer = layerIndex;
        if (keys.TryGetValue("active", out var active) && Convert(active.Value, typeof(bool), $"{path}: active", null) is bool on)
            go.SetActive(on);
        if (keys.TryGetValue("position", out var pos) && Convert(pos.Value, typeof(Vector3), $"{path}: position", null) is Vector3 p)
            go.Transform.LocalPosition = p;
        if (keys.TryGetValue("rotation", out var rot) && Convert(rot.Value, typeof(Vector3), $"{path}: rotation", null) is Vector3 r)
            go.Transform.LocalEulerAngles = r;
        if (keys.TryGetValue("scale", out var scale) && Convert(scale.Value, typeof(Vector3), $"{path}: scale", null) is Vector3 s)
            go.Transform.LocalScale = s;

        if (keys.TryGetValue("components", out var comps) && !IsNull(comps.Value))
        {
            if (comps.Value is YamlSequenceNode list)
                foreach (var item in list) BuildComponent(go, item, path, fromTemplate);
            else Error(comps.Value, $"{path}: components: expected a list of components, got {Describe(comps.Value)}");
        }
        if (keys.TryGetValue("children", out var kids) && !IsNull(kids.Value))
        {
            if (kids.Value is YamlSequenceNode list)
            {
                // Recursion into the tree: each child is complete with its own subtree before it
                // is attached here. One item may give several children or none.
                foreach (var item in list)
                    foreach (var child in BuildEntry(item, path)) child.Transform.SetParent(go.Transform, false);
            }
            else Error(kids.Value, $"{path}: children: expected a list of objects, got {Describe(kids.Value)}");
        }
    }

    /// <summary>
    /// Adds a component, or on a placed template takes the template's first not yet claimed
    /// component of that type, so the entry overrides its fields.
    /// </summary>
    private void BuildComponent(GameObject go, YamlNode node, string path, List<Component>? fromTemplate)
    {
        if (node is not YamlMappingNode map)
        {
            Error(node, $"{path}: expected a component (a mapping with 'type'), got {Describe(node)}");
            return;
        }
        YamlNode? typeNode = null;
        foreach (var (k, v) in map.Children)
            if (k is YamlScalarNode { Value: "type" }) typeNode = v;
        if (typeNode is null)
        {
            Error(map, $"{path}: a component needs a 'type'");
            return;
        }
        if (typeNode is not YamlScalarNode tn || IsNull(tn) || string.IsNullOrEmpty(tn.Value))
        {
            Error(typeNode, $"{path}: type: expected a component type name, got {Describe(typeNode)}");
            return;
        }
        if (!ComponentTypes.TryResolve(tn.Value, out var type, out var why))
        {
            Error(typeNode, $"{path}: {why}");
            return;
        }
        if (type == typeof(Transform))
        {
            Error(typeNode, $"{path}: Transform is not listed as a component; set position, rotation and scale on the object");
            return;
        }

        // Paid for an entry that claims a template component as well as for one that adds a new
        // component.
        if (!SpendObjects(1, typeNode, path)) return;
        Component? comp = null;
        if (fromTemplate is not null)
        {
            // Matches the exact type, so a derived component is not claimed under its base type.
            // If the template has two components of a type, the first two entries take them in
            // order and a third adds a new one.
            int i = fromTemplate.FindIndex(c => c.GetType() == type);
            if (i >= 0)
            {
                // Removed once claimed, or a second entry of the same type would overwrite this
                // component instead of taking the next.
                comp = fromTemplate[i];
                fromTemplate.RemoveAt(i);
            }
        }
        if (comp is null)
        {
            try
            {
                comp = go.AddComponent(type);
            }
            catch (Exception ex)
            {
                // An exception thrown inside a constructor called by reflection arrives wrapped,
                // and the wrapper's message says nothing of the cause, so the inner message is
                // shown.
                Error(typeNode, $"{path}: {type.Name} can't be created: {(ex is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner.Message : ex.Message)}");
                return;
            }
        }
        // The fields wait here until all objects exist. Template components that no entry claims
        // are not queued and keep the values they were copied with.
        pending.Add(new PendingComponent(comp, $"{path}: {type.Name}", map));
    }

    /// <summary>
    /// The second pass. It converts each queued key to the type of the field it names and writes
    /// it; a fault skips that field and the loop goes on to the next.
    /// </summary>
    private void BindFields()
    {
        foreach (var pc in pending)
        {
            binding = pc.Component;
            var type = pc.Component.GetType();
            var fields = FieldMaps.Of(type);
            foreach (var (k, v) in pc.Node.Children)
            {
                if (k is not YamlScalarNode { Value: { Length: > 0 } key })
                {
                    Error(k, $"{pc.Label}: a field name must be a plain word, got {Describe(k)}");
                    continue;
                }
                // "type" was used in the first pass. Like "enabled" below, it is taken out before
                // the field lookup, so a component field of either name can't be set from content.
                if (key == "type") continue;
                if (key == "enabled")
                {
                    if (Convert(v, typeof(bool), $"{pc.Label}.enabled", null) is bool on) pc.Component.Enabled = on;
                    continue;
                }
                if (!fields.TryGetValue(key, out var field))
                {
                    Error(k, $"{pc.Label}: no field '{Suggest.Shown(key)}'{Suggest.Hint(key, fields.Keys)}");
                    continue;
                }
                // The field's present value, a default or one copied from the template, goes along
                // with the conversion.
                var value = Convert(v, field.FieldType, $"{pc.Label}.{key}", field.GetValue(pc.Component));
                // Failure is told by reference to a marker and not by null, so a null result is
                // still written to the field.
                if (!ReferenceEquals(value, Failed)) field.SetValue(pc.Component, value);
            }
            // Comes after the key loop, when the sibling fields this component's entry sets have
            // their values.
            CheckMethodNames(pc.Component, pc.Node, pc.Label);
        }
        binding = null;
        pending.Clear();
    }

    // ---- references inside the file ----

    /// <summary>An object of this file by "/Root/Child" path or by name (first in file order).</summary>
    private GameObject? FindObject(string text, out string error)
    {
        error = "";
        if (text.StartsWith('/'))
        {
            // Empty parts are dropped, so '/House//Door' means the same as '/House/Door', and '/'
            // alone leaves no parts.
            var parts = text.Split('/', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0)
            {
                error = "'/' is not an object path; write '/Root/Child'";
                return null;
            }
            GameObject? cur = null;
            // Names of roots need not be unique; the first in file order wins.
            foreach (var r in roots)
                if (r.Name == parts[0]) { cur = r; break; }
            if (cur == null)
            {
                error = $"no root object '{parts[0]}' in this file{Suggest.Hint(parts[0], roots.Select(x => x.Name))}";
                return null;
            }
            for (int i = 1; i < parts.Length; i++)
            {
                // Goes down one name at a time, so the message can say at which step the path
                // broke off and hint among the children there.
                var next = cur.Transform.Find(parts[i]);
                if (next is null)
                {
                    var kids = Enumerable.Range(0, cur.Transform.ChildCount).Select(c => cur.Transform.GetChild(c).GameObject.Name);
                    error = $"no object at '{text}' in this file ('/{string.Join('/', parts.Take(i))}' has no child '{parts[i]}'){Suggest.Hint(parts[i], kids)}";
                    return null;
                }
                cur = next.GameObject;
            }
            return cur;
        }

        if (firstByName is null)
        {
            firstByName = new Dictionary<string, GameObject>(StringComparer.Ordinal);
            foreach (var r in roots) Collect(r, firstByName);
        }
        if (firstByName.TryGetValue(text, out var found)) return found;
        error = $"no object named '{text}' in this file{Suggest.Hint(text, firstByName.Keys)}";
        return null;
    }

    /// <summary>
    /// Visits an object before its children, and TryAdd keeps the first of equal names. A 'Lamp'
    /// deep inside the first root therefore wins over a later root named 'Lamp'.
    /// </summary>
    private static void Collect(GameObject go, Dictionary<string, GameObject> into)
    {
        into.TryAdd(go.Name, go);
        for (int i = 0; i < go.Transform.ChildCount; i++) Collect(go.Transform.GetChild(i).GameObject, into);
    }

    /// <summary>
    /// Keeps the first mention only, so a template placed many times is listed once, with the line
    /// where it first appears.
    /// </summary>
    private void AddDependency(string name, YamlNode at)
    {
        foreach (var d in dependencies)
            if (d.Name == name) return;
        dependencies.Add((name, YamlFile.Line(at)));
    }

    // ---- helpers ----

    internal void Error(YamlNode at, string message) => Problems.Add(new ContentProblem(Display, YamlFile.Line(at), message));

    /// <summary>
    /// Returns the accepted keys with both nodes, so a message can point at the key or at its
    /// value. Bad keys are reported and dropped, and the rest of the entry is still used.
    /// </summary>
    private Dictionary<string, (YamlNode Key, YamlNode Value)> Keys(YamlMappingNode map, string[] allowed, string where)
    {
        var d = new Dictionary<string, (YamlNode, YamlNode)>(StringComparer.Ordinal);
        foreach (var (k, v) in map.Children)
        {
            if (k is not YamlScalarNode { Value: { Length: > 0 } key })
            {
                Error(k, $"{where}: a key must be a plain word, got {Describe(k)}");
                continue;
            }
            if (Array.IndexOf(allowed, key) < 0)
            {
                Error(k, $"{where}: unknown key '{Suggest.Shown(key)}'{Suggest.Hint(key, allowed)}; expected one of {string.Join(", ", allowed)}");
                continue;
            }
            d[key] = (k, v);
        }
        return d;
    }

    /// <summary>
    /// A quiet look at one value: null if the key is missing, or its value is null, a list or a
    /// mapping. Callers that need a report must make it themselves.
    /// </summary>
    private static string? PeekScalar(YamlMappingNode map, string key)
    {
        foreach (var (k, v) in map.Children)
            if (k is YamlScalarNode ks && ks.Value == key)
                return v is YamlScalarNode vs && !IsNull(vs) ? vs.Value : null;
        return null;
    }
}
