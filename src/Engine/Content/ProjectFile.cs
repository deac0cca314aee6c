/*
 * Loads the project's settings from YAML and checks each section as it goes. Load creates the
 * ProjectSettings and a Reader, and the Reader's section methods write into that one settings
 * object, leaving defaults where a value is missing or wrong. Faults are appended to the caller's
 * problem list, and the settings count as valid only if that list has not grown. Layers has to run
 * before Collisions, which looks its names up in the table Layers fills.
 */
using System.Globalization;
using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Rivoreva.Engine;

/// <summary>Reads content/project.yaml into <see cref="ProjectSettings"/>; every fault is a problem with its line.</summary>
internal static class ProjectFile
{
    internal const string FileName = "project.yaml";
    /// <summary>
    /// Both the filter for top-level keys and the list shown in messages. A new section needs its
    /// name here and a call in Load.
    /// </summary>
    private static readonly string[] TopKeys = { "layers", "collisions", "axes", "buttons", "touch" };

    /// <summary>
    /// The settings, or null with the problems (a missing file is a problem too). <paramref name="partial"/>
    /// has what could be read even then (the sound sections), so a check can go on with the layers.
    /// </summary>
    internal static ProjectSettings? Load(string path, string display, List<ContentProblem> problems, out ProjectSettings? partial)
    {
        partial = null;
        // The list may already hold problems from other files, so success is judged by growth and
        // not by emptiness.
        int before = problems.Count;
        if (!File.Exists(path))
        {
            problems.Add(new ContentProblem(display, 1, "the project settings are missing (layers, collisions, axes, buttons, touch)"));
            return null;
        }
        if (!YamlFile.TryLoad(path, display, problems, out var doc)) return null;
        var s = new ProjectSettings();
        // Handed out before anything is read into it, so the caller has the object even when Load
        // returns null. It stays null only when the file is missing or can't be loaded.
        partial = s;
        var r = new Reader(display, problems);
        if (doc is not null)
        {
            if (doc is not YamlMappingNode map)
            {
                r.Error(doc, $"expected a mapping with {string.Join(", ", TopKeys)}");
                return null;
            }
            var keys = r.Keys(map, TopKeys, "project");
            // Layers first: the rest names them.
            if (keys.TryGetValue("layers", out var layers)) r.Layers(layers, s);
            if (keys.TryGetValue("collisions", out var col)) r.Collisions(col, s);
            if (keys.TryGetValue("axes", out var axes)) r.Axes(axes, s);
            if (keys.TryGetValue("buttons", out var buttons)) r.Buttons(buttons, s);
            if (keys.TryGetValue("touch", out var touch)) r.Touch(touch, s);
        }
        // An empty document reaches this point with nothing reported, and so gives the default
        // settings.
        return problems.Count == before ? s : null;
    }

    /// <summary>
    /// Carries the display name and the shared problem list, so that the section methods need only
    /// a node and the settings.
    /// </summary>
    private sealed class Reader(string display, List<ContentProblem> problems)
    {
        public void Error(YamlNode at, string message) => problems.Add(new ContentProblem(display, YamlFile.Line(at), message));

        public Dictionary<string, YamlNode> Keys(YamlMappingNode map, string[] allowed, string where)
        {
            var d = new Dictionary<string, YamlNode>(StringComparer.Ordinal);
            foreach (var (k, v) in map.Children)
            {
                // A key that is a list or mapping becomes "", which is not among the allowed names
                // and so falls into the unknown-key report.
                var key = (k as YamlScalarNode)?.Value ?? "";
                if (Array.IndexOf(allowed, key) < 0)
                    Error(k, $"{where}: unknown key '{Suggest.Shown(key)}'{Suggest.Hint(key, allowed)}; expected one of {string.Join(", ", allowed)}");
                else d[key] = v;
            }
            return d;
        }

        /// <summary>
        /// Gives null for an empty scalar as well as for a list or mapping, so callers have one
        /// case to test.
        /// </summary>
        private static string? Text(YamlNode n) => n is YamlScalarNode { Value: { Length: > 0 } t } ? t : null;

        /// <summary>
        /// Null means that a fault was reported and the caller should stop. An empty value or '~'
        /// gives an empty mapping, so a section with nothing under it is accepted.
        /// </summary>
        private YamlMappingNode? Map(YamlNode n, string where, string form)
        {
            if (n is YamlMappingNode m) return m;
            if (n is YamlScalarNode { Value: null or "" or "~" }) return new YamlMappingNode();
            Error(n, $"{where}: expected {form}");
            return null;
        }

        /// <summary>
        /// The same contract as Map, for lists: null after a report, an empty list for an empty
        /// value.
        /// </summary>
        private YamlSequenceNode? List(YamlNode n, string where, string form)
        {
            if (n is YamlSequenceNode s) return s;
            if (n is YamlScalarNode { Value: null or "" or "~" }) return new YamlSequenceNode();
            Error(n, $"{where}: expected {form}");
            return null;
        }

        public void Layers(YamlNode node, ProjectSettings s)
        {
            if (Map(node, "layers", "a mapping of layer numbers to names, like '8: DeadBody'") is not { } map) return;
            foreach (var (k, v) in map.Children)
            {
                var num = Text(k);
                // NumberStyles.None takes digits only, so '-1' and ' 8' fail to parse and only the
                // upper bound needs a test: '31' passes, '32' does not. A null text fails as well.
                if (!int.TryParse(num, NumberStyles.None, CultureInfo.InvariantCulture, out int i) || i > 31)
                {
                    Error(k, $"layers: '{Suggest.Shown(num ?? "")}' is not a layer number 0..31");
                    continue;
                }
                var name = Text(v);
                if (name is null || name.Contains('/', StringComparison.Ordinal))
                {
                    Error(v, $"layers.{i}: expected a layer name");
                    continue;
                }
                // An engine layer may be listed under its own name, which changes nothing; another
                // name for it is a fault. Either way the table is not written.
                if (ProjectSettings.EngineLayers.TryGetValue(i, out var own))
                {
                    if (own != name) Error(v, $"layers.{i}: layer {i} is the engine's '{own}' and keeps that name");
                    continue;
                }
                // A name must belong to one layer, because Layer looks layers up by name and would
                // find only the first.
                int other = Array.IndexOf(s.LayerNames, name);
                if (other >= 0)
                {
                    Error(v, $"layers.{i}: '{name}' already names layer {other}");
                    continue;
                }
                s.LayerNames[i] = name;
            }
        }

        /// <summary>
        /// Finds a layer number by its exact name, case included. On failure layer is -1 and must
        /// not be used. The hint leaves out the unnamed slots, which are null.
        /// </summary>
        private bool Layer(YamlNode n, ProjectSettings s, string where, out int layer)
        {
            var name = Text(n) ?? "";
            layer = Array.IndexOf(s.LayerNames, name);
            if (layer >= 0) return true;
            Error(n, $"{where}: unknown layer '{Suggest.Shown(name)}'{Suggest.Hint(name, s.LayerNames.OfType<string>())}");
            return false;
        }

        public void Collisions(YamlNode node, ProjectSettings s)
        {
            if (List(node, "collisions", "a list of layer pairs that never collide, like [DeadBody, Player]") is not { } list) return;
            for (int i = 0; i < list.Children.Count; i++)
            {
                var pair = list.Children[i];
                if (pair is not YamlSequenceNode { Children.Count: 2 } p)
                {
                    Error(pair, $"collisions[{i}]: expected a pair of layer names [A, B]");
                    continue;
                }
                // The single & is deliberate: both names are looked up even if the first is
                // unknown, so a pair with two bad names gives two reports in one run.
                if (Layer(p.Children[0], s, $"collisions[{i}]", out int a) & Layer(p.Children[1], s, $"collisions[{i}]", out int b))
                    s.IgnoredCollisions.Add((a, b));
            }
        }

        /// <summary>
        /// Returns null if one or more keys were bad, after reporting each of them. An empty list
        /// is no fault and gives an empty array.
        /// </summary>
        private KeyCode[]? KeyList(YamlNode n, string where)
        {
            // A single key may stand without brackets: 'Space' is read like '[Space]'.
            var items = n is YamlSequenceNode seq ? seq.Children.ToList() : [n];
            var keys = new List<KeyCode>();
            bool ok = true;
            foreach (var item in items)
            {
                var t = Text(item);
                // Enum.TryParse also accepts numbers, so text that parses as an int is turned away
                // first. Case is ignored, so 'space' works, and None is refused because it names
                // no key.
                if (t is not null && !int.TryParse(t, out _) && Enum.TryParse<KeyCode>(t, ignoreCase: true, out var k) && k != KeyCode.None) keys.Add(k);
                else
                {
                    Error(item, $"{where}: unknown key '{Suggest.Shown(t ?? "")}'{Suggest.Hint(t ?? "", Enum.GetNames<KeyCode>())}");
                    ok = false;
                }
            }
            return ok ? keys.ToArray() : null;
        }

        public void Axes(YamlNode node, ProjectSettings s)
        {
            if (Map(node, "axes", "a mapping of axis names to {positive: [keys], negative: [keys]}") is not { } map) return;
            foreach (var (k, v) in map.Children)
            {
                var name = Text(k) ?? "";
                if (Map(v, $"axes.{name}", "{positive: [keys], negative: [keys]}") is not { } m) continue;
                var keys = Keys(m, ["positive", "negative"], $"axes.{name}");
                // A missing side becomes an empty array, which is allowed: an axis may have keys
                // in one direction only. Null is kept for a side whose fault was reported.
                var pos = keys.TryGetValue("positive", out var p) ? KeyList(p, $"axes.{name}.positive") : [];
                var neg = keys.TryGetValue("negative", out var n) ? KeyList(n, $"axes.{name}.negative") : [];
                // Both sides are read before this test, so faults in each are reported, and an
                // axis with a bad side is not added at all.
                if (pos is not null && neg is not null) s.Axes[name] = new AxisBinding(pos, neg);
            }
        }

        public void Buttons(YamlNode node, ProjectSettings s)
        {
            if (Map(node, "buttons", "a mapping of button names to their keys, like 'Jump: [Space]'") is not { } map) return;
            foreach (var (k, v) in map.Children)
            {
                var name = Text(k) ?? "";
                // A button with a bad key is left out whole, not bound to its remaining keys.
                if (KeyList(v, $"buttons.{name}") is { } keys) s.Buttons[name] = keys;
            }
        }

        /// <summary>
        /// The number, or null after a report. The minimum itself is allowed.
        /// </summary>
        private float? Number(YamlNode n, string where, float min)
        {
            // The invariant culture makes '1.5' read alike on each machine. NaN and infinity can
            // parse as floats, so IsFinite is needed to keep them out.
            if (float.TryParse(Text(n), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) && f >= min) return f;
            Error(n, $"{where}: expected a number of at least {min.ToString(CultureInfo.InvariantCulture)}");
            return null;
        }

        public void Touch(YamlNode node, ProjectSettings s)
        {
            if (Map(node, "touch", "a mapping with stick and buttons") is not { } map) return;
            var keys = Keys(map, ["stick", "buttons"], "touch");
            if (keys.TryGetValue("stick", out var stickNode) && Map(stickNode, "touch.stick", "{radius: R, margin: M}") is { } stick)
            {
                var sk = Keys(stick, ["radius", "margin"], "touch.stick");
                // A bad radius or margin is reported by Number and leaves the default in place;
                // the two are checked independently.
                if (sk.TryGetValue("radius", out var r) && Number(r, "touch.stick.radius", 1f) is { } radius) s.TouchStickRadius = radius;
                if (sk.TryGetValue("margin", out var mg) && Number(mg, "touch.stick.margin", 0f) is { } margin) s.TouchStickMargin = margin;
            }
            // Leaves the method if there are no usable buttons, so the stick must be handled
            // before this point.
            if (!keys.TryGetValue("buttons", out var bn) || List(bn, "touch.buttons", "a list of on-screen buttons") is not { } list) return;
            for (int i = 0; i < list.Children.Count; i++)
            {
                string where = $"touch.buttons[{i}]";
                if (Map(list.Children[i], where, "{name, label, offset: [x, y], radius, corner}") is not { } b) continue;
                var bk = Keys(b, ["name", "label", "offset", "radius", "corner"], where);
                var button = new TouchButton();
                // The name is the one required key. Without it the button is dropped and its other
                // keys go unchecked; faults in those keys keep the button with its defaults.
                if (bk.TryGetValue("name", out var nm) && Text(nm) is { } name) button.Name = name;
                else
                {
                    // Points at the bad name if there is one, otherwise at the button's entry.
                    Error(bk.TryGetValue("name", out var at) ? at : b, $"{where}: needs the name of the input button it holds");
                    continue;
                }
                // Without a label key the button shows its name; a label that is present but empty
                // gives a button without text.
                button.Label = bk.TryGetValue("label", out var lb) ? Text(lb) ?? "" : name;
                if (bk.TryGetValue("offset", out var off))
                {
                    // Both numbers must be valid before the offset is written. Number reports its
                    // own faults, so the branch below speaks up only when the value is not a pair.
                    if (off is YamlSequenceNode { Children.Count: 2 } o && Number(o.Children[0], where + ".offset[0]", 0f) is { } x && Number(o.Children[1], where + ".offset[1]", 0f) is { } y)
                        button.Offset = new Vector2(x, y);
                    else if (off is not YamlSequenceNode { Children.Count: 2 }) Error(off, $"{where}.offset: expected [x, y] in reference-screen pixels from the corner");
                }
                if (bk.TryGetValue("radius", out var rd) && Number(rd, where + ".radius", 1f) is { } rad) button.Radius = rad;
                if (bk.TryGetValue("corner", out var cn))
                {
                    // TryParse accepts numbers too, even ones that match no declared corner;
                    // IsDefined turns those away. Case counts here, unlike for keys.
                    if (Enum.TryParse<TouchCorner>(Text(cn), ignoreCase: false, out var corner) && Enum.IsDefined(corner)) button.Corner = corner;
                    else Error(cn, $"{where}.corner: expected one of {string.Join(", ", Enum.GetNames<TouchCorner>())}");
                }
                s.TouchButtons.Add(button);
            }
        }
    }
}
