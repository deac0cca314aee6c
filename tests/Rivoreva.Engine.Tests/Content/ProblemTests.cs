/*
 * Checks what the library says about faulty content: the file, line and message of each problem,
 * and that nothing from a broken scene or template is handed out. Tests write YAML through a
 * ContentFixture, then call CheckScene or CheckTemplate for the list of problems, or
 * TryBuildScene, GetTemplate or LoadSceneNow to see the failure a caller gets. A fault inside a
 * template is told in its own file, and its users get a problem that points there. Line numbers
 * are part of the expected results, so the YAML texts can't be reflowed freely.
 */
using Rivoreva.Engine;
using Xunit;

namespace Rivoreva.Engine.Tests.Content;

public class ProblemTests
{
    private const string Head = "objects:\n  - name: A\n    components:\n      - type: FormHolder\n";

    /// <summary>Each scene has exactly one fault, on the given line; the message names where and what.</summary>
    public static TheoryData<string, int, string> OneFault => new()
    {
        { "objects:\n  - name: A\n    components:\n      - type: FormHoldr\n", 4, "/A: unknown component type 'FormHoldr' (did you mean 'FormHolder'?)" },
        { Head + "        Spead: 3\n", 5, "/A: FormHolder: no field 'Spead' (did you mean 'Speed'?)" },
        { Head + "        Count: lots\n", 5, "/A: FormHolder.Count: expected a whole number, got 'lots'" },
        { Head + "        Small: 300\n", 5, "/A: FormHolder.Small: 300 is out of range for byte" },
        { Head + "        Pos: [1, 2]\n", 5, "/A: FormHolder.Pos: expected [x, y, z], got a list" },
        { Head + "        Pos:\n          - 1\n          - up\n          - 3\n", 7, "/A: FormHolder.Pos[1]: expected a number, got 'up'" },
        { Head + "        Mode: Wander\n", 5, "/A: FormHolder.Mode: unknown Patrol value 'Wander' (expected one of Waypoints, Random, Guard)" },
        { Head + "        Mask: [Player, Ghost]\n", 5, "/A: FormHolder.Mask[1]: unknown layer 'Ghost'" },
        { Head + "        Tint: #FF0000\n", 5, "put hex colours in quotes" },
        { Head + "        Stats: { Helth: 1 }\n", 5, "/A: FormHolder.Stats: Stats has no field 'Helth' (did you mean 'Health'?)" },
        { Head + "        Waves:\n          - { Armor: thick }\n", 6, "/A: FormHolder.Waves[0].Armor: expected a number, got 'thick'" },
        { Head + "        Mesh: no-such-mesh\n", 5, "/A: FormHolder.Mesh: no TestMesh asset named 'no-such-mesh'" },
        { Head + "        Fixed: 4\n", 5, "/A: FormHolder: no field 'Fixed'" },
        { Head + "        Scratch: 4\n", 5, "/A: FormHolder: no field 'Scratch'" },
        { "objects:\n  - name: A\n    layer: Projekt\n", 3, "/A: layer: unknown layer 'Projekt' (did you mean 'Project'?)" },
        { "objects:\n  - name: A\n    layer: 40\n", 3, "/A: layer: layer 40 is outside 0..31" },
        { "objects:\n  - name: A\n    postion: [0, 0, 0]\n", 3, "/A: unknown key 'postion' (did you mean 'position'?)" },
        { "objects:\n  - name: A\n    children:\n      - tag: floor\n", 4, "/A/(unnamed): an object needs a name" },
        { "objects:\n  - name: A\n    components:\n      - Count: 3\n", 4, "/A: a component needs a 'type'" },
        { "objects:\n  - name: A\n    components:\n      - type: Transform\n", 4, "set position, rotation and scale on the object" },
        { "objects:\n  - name: A\n    components:\n      - type: LinkHolder\n        Target: /A/Nope\n", 5, "/A: LinkHolder.Target: no object at '/A/Nope' in this file ('/A' has no child 'Nope')" },
        { "objects:\n  - name: A\n    components:\n      - type: LinkHolder\n        Target: Bee\n  - name: B\n", 5, "/A: LinkHolder.Target: no object named 'Bee' in this file" },
        { "objects:\n  - name: A\n    components:\n      - type: LinkHolder\n        Peer: A\n", 5, "/A: LinkHolder.Peer: object 'A' has no FormHolder component" },
        { "objects:\n  - name: A\n    components:\n      - type: LinkHolder\n        Spawn: template:Nobody\n", 5, "/A: LinkHolder.Spawn: no template named 'Nobody' (content/templates/Nobody.yaml doesn't exist)" },
        { "objects:\n  - template: Nobody\n", 2, "/Nobody: template: no template named 'Nobody'" },
        { "objects:\n  - name: A\n    overrides:\n      - path: B\n", 3, "/A: overrides: only a placed template has inner objects to override" },
        { "objects:\n  - template: Box\n    overrides:\n      - path: Lid/Knbo\n        active: false\n", 4, "/Box: overrides: no object 'Lid/Knbo' inside the placed template (did you mean 'Lid/Knob'?)" },
        { "objects:\n  - name: A\n    components:\n      - type: Twin\n", 4, "component type 'Twin' is ambiguous: Rivoreva.Engine.Tests.Content.TwinA.Twin, Rivoreva.Engine.Tests.Content.TwinB.Twin" },
        { "objects:\n  - name: A\n    position: [0, 0, 0\n  - name: B\n", 4, "YAML syntax error" },
        { "objects:\n  - name: A\n    name: B\n", 3, "YAML syntax error: Duplicate key" },
        { "objects:\n  - name: 'A'\n  bad: x: y\n", 3, "YAML syntax error" },
        { "objects:\n  - name: A\n---\nobjects: []\n", 4, "one document" },
        { "things:\n  - name: A\n", 1, "scene: unknown key 'things'" },
        { "objects:\n  - name: A\n    position: " + new string('[', 5000) + new string(']', 5000) + "\n", 3, "YAML syntax error: nested more than 200 levels deep" },
    };

    [Theory]
    [MemberData(nameof(OneFault))]
    public void A_fault_is_reported_once_at_its_line_naming_object_component_and_field(string yaml, int line, string message)
    {
        using var c = new ContentFixture();
        c.Scene("s", yaml);
        // Written for each row, though only the override row places it. That row asks for Lid/Knbo
        // and must be offered Lid/Knob, a path two levels down.
        c.Template("Box", "children:\n  - name: Lid\n    children:\n      - name: Knob\n");
        var lib = c.Library();
        var problems = lib.CheckScene("s");
        // A fault must not draw others after it: an unknown type, for example, gives no further
        // problems for its fields or object.
        var p = Assert.Single(problems);
        Assert.Equal("content/scenes/s.yaml", p.File);
        Assert.Equal(line, p.Line);
        Assert.Contains(message, p.Message, StringComparison.Ordinal);
        // Checking and building must agree: the fault just listed also makes the build fail, with
        // an empty list of roots and the same file and line in the error.
        Assert.False(lib.TryBuildScene("s", out var roots, out var error));
        Assert.Empty(roots);
        Assert.Contains($"content/scenes/s.yaml:{line}: ", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_fault_of_a_file_is_collected()
    {
        using var c = new ContentFixture();
        c.Scene("s", """
            objects:
              - name: A
                layer: Nowhere
                components:
                  - type: FormHolder
                    Count: x
                    Speed: y
                  - type: Missing
                children:
                  - name: B
                    components:
                      - type: LinkHolder
                        Target: /A/C
            """);
        var problems = c.Library().CheckScene("s");
        // The five faults are the layer (3), Count (6), Speed (7), the unknown type (8) and the
        // link (13). The lines are sorted first, so the test doesn't depend on the order in which
        // problems are found.
        Assert.Equal(new[] { 3, 6, 7, 8, 13 }, problems.Select(p => p.Line).Order());
        // The path /A/C starts at the top of the file: A is there, but its only child is B. The
        // link in the child is reported although its parent has faults of its own.
        Assert.Contains(problems, p => p.Message.StartsWith("/A/B: LinkHolder.Target:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_broken_template_fails_the_scene_that_uses_it_and_is_not_handed_out()
    {
        using var c = new ContentFixture();
        c.Template("Crate", "components:\n  - type: FormHolder\n    Count: many\n");
        // Makes a chain of three files: the scene places Stack, and Stack places Crate, which has
        // the only real fault.
        c.Template("Stack", "children:\n  - template: Crate\n");
        c.Scene("s", "objects:\n  - name: A\n  - template: Stack\n");
        var lib = c.Library();

        // Each check names only the next file in the chain: the scene points to Stack, Stack to
        // Crate, and only Crate's own check gives the line of the field.
        var p = Assert.Single(lib.CheckScene("s"));
        Assert.Equal(3, p.Line);
        Assert.Equal("template 'Stack' has problems; see content/templates/Stack.yaml", p.Message);
        Assert.Equal("template 'Crate' has problems; see content/templates/Crate.yaml", Assert.Single(lib.CheckTemplate("Stack")).Message);
        Assert.Equal(3, Assert.Single(lib.CheckTemplate("Crate")).Line);

        // The build error, unlike the check, must follow the chain to its end, so that whoever
        // reads it needn't run further checks.
        Assert.False(lib.TryBuildScene("s", out _, out var error));
        // The log says why, down to the faulty field.
        Assert.Contains("content/templates/Crate.yaml:3: /Crate: FormHolder.Count: expected a whole number", error, StringComparison.Ordinal);

        var logged = new List<string>();
        void OnLog(LogLevel level, string text) => logged.Add(text);
        Log.Written += OnLog;
        try
        {
            Assert.Null(lib.GetTemplate("Crate"));
            // The second request gives null again but must not log again, so a broken template
            // asked for repeatedly doesn't fill the log with one message.
            Assert.Null(lib.GetTemplate("Crate"));
        }
        finally
        {
            Log.Written -= OnLog;
        }
        Assert.Single(logged);
        Assert.StartsWith("Template 'Crate' couldn't be loaded: content/templates/Crate.yaml:3:", logged[0], StringComparison.Ordinal);
    }

    [Fact]
    public void A_broken_template_is_not_hidden_by_templates_that_refer_to_each_other()
    {
        using var c = new ContentFixture();
        c.Template("Door", "components:\n  - type: LinkHolder\n    Spawn: template:Key\n  - type: FormHolder\n    Count: x\n");
        c.Template("Key", "components:\n  - type: LinkHolder\n    Spawn: template:Door\n");
        c.Scene("s", "objects:\n  - name: A\n    components:\n      - type: LinkHolder\n        Spawn: template:Key\n");
        var lib = c.Library();
        Assert.Single(lib.CheckTemplate("Door")); // builds Key on the way, while Door is unfinished
        var late = Assert.Single(lib.CheckTemplate("Key"));
        Assert.Equal("content/templates/Key.yaml:3: template 'Door' has problems; see content/templates/Door.yaml", late.ToString());
        var p = Assert.Single(lib.CheckScene("s"));
        Assert.Equal(5, p.Line);
        // Key has no fault of its own, so the message names the template between and sends the
        // reader straight to Door's file.
        Assert.Equal("template 'Key' has problems (through template 'Door'); see content/templates/Door.yaml", p.Message);
        Assert.Null(lib.GetTemplate("Key"));
    }

    [Fact]
    public void Templates_that_contain_each_other_are_a_cycle()
    {
        using var c = new ContentFixture();
        c.Template("Egg", "children:\n  - template: Hen\n");
        // Egg sits one level deeper here, under Nest, so the cycle must be noticed at any depth
        // and not only among direct children.
        c.Template("Hen", "children:\n  - name: Nest\n    children:\n      - template: Egg\n");
        var lib = c.Library();
        // The order of the checks matters. Starting with Egg builds Hen on the way, and Hen then
        // meets the unfinished Egg, so the cycle is reported in Hen's file and its chain begins
        // with Egg.
        var egg = Assert.Single(lib.CheckTemplate("Egg"));
        Assert.Equal(2, egg.Line);
        Assert.Equal("template 'Hen' has problems; see content/templates/Hen.yaml", egg.Message);
        var hen = Assert.Single(lib.CheckTemplate("Hen"));
        Assert.Equal(4, hen.Line);
        Assert.Equal("/Hen/Nest/Egg: template: template cycle: Egg → Hen → Egg", hen.Message);
        Assert.Null(lib.GetTemplate("Egg"));
    }

    [Fact]
    public void Scene_and_template_names_cannot_leave_the_content_folder()
    {
        using var c = new ContentFixture();
        // The file really exists where "../outside" leads from the scenes and templates folders. A
        // failure therefore comes from the name being refused, not from a missing file.
        File.WriteAllText(Path.Combine(c.Root, "outside.yaml"), "objects: []\n");
        c.Scene("s", "objects:\n  - template: ../outside\n");
        var lib = c.Library();
        Assert.False(lib.TryBuildScene("../outside", out _, out var error));
        Assert.Contains("not a valid scene name", error, StringComparison.Ordinal);
        // This also leads to a file that exists, the scene written above, and must still give no
        // template.
        Assert.Null(lib.GetTemplate("../scenes/s"));
        Assert.Contains("'../outside' is not a valid template name", Assert.Single(lib.CheckScene("s")).Message, StringComparison.Ordinal);
    }

    private static string AliasBomb()
    {
        // Each object lists the one before ten times: 10^8 objects from a few hundred bytes.
        var sb = new System.Text.StringBuilder("objects:\n  - &a0 {name: A0}\n");
        // Each object is itself plus ten of the one before, so the sizes run 1, 11, 111, 1,111 and
        // so on. The doubled braces give single ones in the YAML, and the anchors a0 to a8 are
        // what the next line's aliases repeat.
        for (int i = 1; i <= 8; i++)
            sb.Append($"  - &a{i} {{name: A{i}, children: [{string.Join(", ", Enumerable.Repeat($"*a{i - 1}", 10))}]}}\n");
        return sb.ToString();
    }

    [Fact]
    public void Objects_multiplied_by_aliases_or_nested_templates_are_refused_by_the_object_budget()
    {
        using var c = new ContentFixture();
        c.Scene("bomb", AliasBomb());
        c.Template("T0", "name: T0\n");
        // The same growth through files: T1 places T0 ten times, T2 places T1 ten times, up to T6.
        for (int i = 1; i <= 6; i++)
            c.Template($"T{i}", "children:\n" + string.Concat(Enumerable.Repeat($"  - template: T{i - 1}\n", 10)));
        c.Scene("nest", "objects:\n  - template: T6\n");
        var lib = c.Library();

        var bomb = Assert.Single(lib.CheckScene("bomb"));
        Assert.Equal(7, bomb.Line); // A6 is the first to pass the budget
        Assert.Contains($"the file makes more than {FileBuilderBudget} objects and components (template copies included)", bomb.Message, StringComparison.Ordinal);

        // T5 would hold 10^5 copies of T0 and more: it is refused itself, and the scene points at it.
        var t5 = Assert.Single(lib.CheckTemplate("T5"));
        Assert.Contains("more than", t5.Message, StringComparison.Ordinal);
        // T4 comes to 11,111 objects, inside the budget, so it must stay usable although the
        // templates built from it are refused.
        Assert.Empty(lib.CheckTemplate("T4"));
        // T6 is broken because T5 is, so the scene gets a single problem about the template it
        // places and not one for each copy.
        Assert.StartsWith("template 'T6' has problems", Assert.Single(lib.CheckScene("nest")).Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Must equal the limit the engine enforces, since the number is written into the expected
    /// message.
    /// </summary>
    private const int FileBuilderBudget = 20_000;

    [Fact]
    public void A_megabyte_long_name_is_reported_short_and_without_a_search_for_a_close_one()
    {
        using var c = new ContentFixture();
        string huge = new('x', 1_000_000);
        c.Scene("s", $"objects:\n  - name: A\n    components:\n      - type: {huge}\n");
        var p = Assert.Single(c.Library().CheckScene("s"));
        // The name is cut to 57 characters and three dots, 60 in all. The comparison is of the
        // whole message, so a "did you mean" added at the end would fail the test.
        Assert.Equal("/A: unknown component type '" + new string('x', 57) + "...'", p.Message);
    }

    [Fact]
    public void A_scene_that_fails_logs_one_error_line_per_problem()
    {
        using var c = new ContentFixture();
        c.Scene("s", "objects:\n  - name: A\n    layer: Nowhere\n    components:\n      - type: Missing\n");
        var world = World.CreateNew(c.Library());
        var logged = new List<(LogLevel Level, string Text)>();
        // Keeps messages of each level, not only errors, so an extra warning or note during the
        // load would fail the count below.
        void OnLog(LogLevel level, string text) => logged.Add((level, text));
        Log.Written += OnLog;
        try
        {
            Assert.False(world.LoadSceneNow("s"));
        }
        finally
        {
            Log.Written -= OnLog;
            // The world is ended in the finally block too, so it doesn't stay current for later
            // tests when the assertion fails.
            World.End();
        }
        Assert.Equal(2, logged.Count);
        // Each line must make sense alone: it carries the scene's name, file and line, and a
        // problem with a line break in it would count as one message but print as several.
        Assert.All(logged, l =>
        {
            Assert.Equal(LogLevel.Error, l.Level);
            Assert.DoesNotContain('\n', l.Text);
            Assert.StartsWith("Scene 's' couldn't be loaded: content/scenes/s.yaml:", l.Text, StringComparison.Ordinal);
        });
    }
}
