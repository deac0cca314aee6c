/*
 * Checks the content library through its public results: scene loads into a world, the build list,
 * the checker's output and return value, use from many threads at once, and the search for the
 * content folder. Each test writes YAML through a ContentFixture and compares whole messages, so
 * the line numbers in them depend on the exact text written. World, Log and the environment
 * variable are shared by the process, which is why handlers are removed and the variable restored
 * in finally blocks.
 */
using Rivoreva.Engine;
using Xunit;

namespace Rivoreva.Engine.Tests.Content;

public class LibraryTests
{
    /// <summary>
    /// The test framework makes a new instance of the class for each test, so each one begins with
    /// a world that holds nothing from the test before.
    /// </summary>
    public LibraryTests() => World.CreateNew();

    [Fact]
    public void A_broken_scene_never_half_loads_and_the_current_scene_keeps_running()
    {
        using var c = new ContentFixture();
        c.Scene("good", "objects:\n  - name: Keeper\n    components:\n      - type: FormHolder\n");
        c.Scene("bad", "objects:\n  - name: Fine\n  - name: Broken\n    components:\n      - type: FormHolder\n        Count: x\n");
        c.BuildList("good", "bad");
        var world = World.CreateNew(c.Library());
        Assert.True(world.LoadSceneNow("good"));
        var keeper = GameObject.Find("Keeper");

        var errors = new List<string>();
        void OnLog(LogLevel level, string text)
        {
            if (level == LogLevel.Error) errors.Add(text);
        }
        Log.Written += OnLog;
        try
        {
            Assert.False(world.LoadSceneNow("bad"));
            // Asks for the same scene by its build list index (0 is "good", 1 is "bad"), then runs
            // a frame so that a waiting load is carried out. This route gives the second of the
            // two errors counted below.
            Scenes.Load(1);
            world.Frame(1f / 60f);
        }
        finally
        {
            // The event is static, so a handler left on it would go on collecting messages from
            // later tests.
            Log.Written -= OnLog;
        }

        Assert.Equal(2, errors.Count);
        Assert.StartsWith("Scene 'bad' couldn't be loaded: content/scenes/bad.yaml:6: /Broken: FormHolder.Count:", errors[0], StringComparison.Ordinal);
        Assert.Equal("good", Scenes.ActiveSceneName);
        Assert.True(keeper!.ActiveInHierarchy);
        Assert.Null(GameObject.Find("Fine"));
    }

    [Fact]
    public void Unknown_scenes_fail_with_a_clear_reason()
    {
        using var c = new ContentFixture();
        var lib = c.Library();
        Assert.False(lib.TryBuildScene("nowhere", out var roots, out var error));
        Assert.Empty(roots);
        Assert.Equal("there is no scene file content/scenes/nowhere.yaml", error);
        Assert.Null(lib.GetTemplate("nowhere"));
    }

    [Fact]
    public void The_build_list_keeps_order_and_reports_duplicates_and_missing_files()
    {
        using var c = new ContentFixture();
        // "level1" is written as a file with no text at all, unlike the other two, which hold an
        // empty object list.
        c.Scene("menu", "objects: []\n").Scene("level1", "").Scene("spare", "objects: []\n");
        c.Write("build.yaml", "# build order\nscenes:\n  - menu\n  - level1\n  - menu\n  - level2\n");
        var lib = c.Library();
        // The first mention sets the place: the second "menu" is dropped, while "level2" stays
        // although its file is missing. SceneNames goes by the files instead, sorted by name, so
        // it includes "spare", which no list mentions.
        Assert.Equal(new[] { "menu", "level1", "level2" }, lib.BuildList);
        Assert.Equal(new[] { "level1", "menu", "spare" }, lib.SceneNames());
        Assert.Equal(
            new[]
            {
                "content/build.yaml:5: scene 'menu' is listed twice (first at line 3)",
                "content/build.yaml:6: scene 'level2' has no file content/scenes/level2.yaml",
            },
            lib.BuildListProblems.Select(p => p.ToString()));
        // An empty scene file is an empty scene.
        Assert.True(lib.TryBuildScene("level1", out var roots, out _));
        Assert.Empty(roots);
    }

    [Fact]
    public void The_checker_prints_only_a_summary_when_all_is_sound()
    {
        using var c = new ContentFixture();
        c.Template("Crate", "components:\n  - type: FormHolder\n");
        c.Scene("menu", "objects:\n  - template: Crate\n").BuildList("menu");
        var output = new StringWriter();
        Assert.Equal(0, ContentCheck.Run(c.Root, output));
        // With one of each the summary uses the singular, "1 scene and 1 template".
        Assert.Equal("content: 1 scene and 1 template checked, no problems" + Environment.NewLine, output.ToString());
    }

    [Fact]
    public void The_checker_lists_every_problem_of_every_file_and_fails()
    {
        using var c = new ContentFixture();
        c.Template("Crate", "components:\n  - type: FormHolder\n    Count: x\n");
        // No scene places this template, and "unlisted" below is not in the build list. Both must
        // still be checked, since the checker goes by the files in the folders.
        c.Template("Barrel", "name: Barrel\ncomponents:\n  - type: Nothing\n");
        c.Scene("menu", "objects:\n  - template: Crate\n");
        c.Scene("unlisted", "objects:\n  - name: A\n    layer: Nope\n");
        c.Write("build.yaml", "scenes:\n  - menu\n  - gone\n");
        var output = new StringWriter();

        Assert.Equal(2, ContentCheck.Run(c.Root, output));

        var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // The order is by file path: build list, scenes, then templates. Crate's one fault gives
        // two entries, at the field in its own file and at the line in menu.yaml that places it.
        Assert.Equal(
            new[]
            {
                "content/build.yaml:3: scene 'gone' has no file content/scenes/gone.yaml",
                "content/scenes/menu.yaml:2: template 'Crate' has problems; see content/templates/Crate.yaml",
                "content/scenes/unlisted.yaml:3: /A: layer: unknown layer 'Nope'",
                "content/templates/Barrel.yaml:3: /Barrel: unknown component type 'Nothing'",
                "content/templates/Crate.yaml:3: /Crate: FormHolder.Count: expected a whole number, got 'x'",
                "content: 5 problems in 5 files",
            },
            lines);
    }

    [Fact]
    public void The_checker_fails_on_a_missing_folder_or_build_list()
    {
        var output = new StringWriter();
        Assert.Equal(2, ContentCheck.Run(Path.Combine(Path.GetTempPath(), "no-such-rivoreva-content"), output));
        using var c = new ContentFixture();
        output = new StringWriter();
        Assert.Equal(2, ContentCheck.Run(c.Root, output));
        Assert.StartsWith("content/build.yaml:1: the build list is missing", output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void One_library_serves_many_threads_at_once_and_each_gets_whole_templates_and_scenes()
    {
        // A template big enough to take a while to build, placed in a scene: every thread asks
        // at the same moment, one for the template and one for the scene in turn.
        using var c = new ContentFixture();
        var parts = string.Concat(Enumerable.Range(0, 300).Select(i =>
            $"  - name: Part{i}\n    components:\n      - type: NoteHolder\n        Note: part {i}\n"));
        c.Template("Limb", "components:\n  - type: FormHolder\n    Count: 3\nchildren:\n" + parts);
        c.Template("Body", "components:\n  - type: NoteHolder\n    Note: body\nchildren:\n  - template: Limb\n  - template: Limb\n    name: Other\n");
        c.Scene("yard", "objects:\n" + string.Concat(Enumerable.Range(0, 4).Select(i => $"  - template: Body\n    position: [{i}, 0, 0]\n")));
        c.BuildList("yard");

        const int threads = 12;
        for (int round = 0; round < 5; round++)
        {
            // A new library each round has built nothing yet, so the threads meet on the first
            // build of Limb and Body. With one library for all rounds, the later ones could find
            // the work already done.
            var lib = c.Library();
            using var start = new Barrier(threads);
            var seen = new string[threads];
            // The index is a lambda parameter, so each thread has its own copy, and it writes only
            // to its own slot of the array. That is why the array needs no lock.
            var workers = Enumerable.Range(0, threads).Select(i => new Thread(() =>
            {
                // Holds each thread until all twelve have arrived, so that their requests overlap.
                start.SignalAndWait();
                try
                {
                    if (i % 2 == 0)
                    {
                        var body = lib.GetTemplate("Body");
                        seen[i] = body is null ? "no template" : $"{body.GetComponent<NoteHolder>()?.Note} {body.Transform.ChildCount} "
                            + $"{body.Transform.GetChild(1).GetComponent<FormHolder>()?.Count} {body.Transform.GetChild(1).ChildCount}";
                    }
                    else
                    {
                        seen[i] = lib.TryBuildScene("yard", out var roots, out var error)
                            ? $"{roots.Count} {string.Join(",", roots.Select(r => r.Transform.ChildCount))}"
                            : error;
                        var problems = lib.CheckScene("yard");
                        if (problems.Count > 0) seen[i] += " " + string.Join("; ", problems);
                    }
                }
                catch (Exception ex)
                {
                    // An exception that leaves a thread's method would end the test process. Kept
                    // as text, it fails the comparison below and shows what happened.
                    seen[i] = ex.ToString();
                }
            })).ToArray();
            foreach (var w in workers) w.Start();
            // The slots may be read only after every thread has ended.
            foreach (var w in workers) w.Join();
            // Body has two Limb children, and the second has Count 3 and 300 parts, hence "body 2
            // 3 300". The scene has four Body roots with two children each, hence "4 2,2,2,2". A
            // half-built template would show smaller numbers, and a reported problem would add its
            // text.
            for (int i = 0; i < threads; i++)
                Assert.Equal(i % 2 == 0 ? "body 2 3 300" : "4 2,2,2,2", seen[i]);
        }
    }
}

/// <summary>Sets the process's environment, which every content search reads: alone, never beside others.</summary>
[Collection(GlobalSettingsCollection.Name)]
public class ContentRootSearchTests
{
    [Fact]
    public void The_content_folder_is_found_upward_or_through_the_environment()
    {
        using var c = new ContentFixture();
        c.BuildList();
        // The ".." puts this folder beside "content", not inside it, so the search must climb from
        // bin through App and src to the parent that holds the content folder. FullName removes
        // the ".." from the path.
        var deep = Directory.CreateDirectory(Path.Combine(c.Root, "..", "src", "App", "bin")).FullName;
        Assert.Equal(c.Root, ContentLibrary.FindRoot(deep));
        // A start inside the content folder must find that folder itself.
        Assert.Equal(c.Root, ContentLibrary.FindRoot(Path.Combine(c.Root, "scenes")));
        Assert.Equal(c.Root, ContentLibrary.Find(deep)!.Root);

        var saved = Environment.GetEnvironmentVariable(ContentLibrary.EnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable(ContentLibrary.EnvironmentVariable, c.Root);
            Assert.Equal(c.Root, ContentLibrary.FindRoot());
            // A variable that names a missing folder gives null, not an exception.
            Environment.SetEnvironmentVariable(ContentLibrary.EnvironmentVariable, Path.Combine(c.Root, "missing"));
            Assert.Null(ContentLibrary.Find());
        }
        finally
        {
            // If the variable wasn't set before, the saved value is null, and setting null removes
            // it again.
            Environment.SetEnvironmentVariable(ContentLibrary.EnvironmentVariable, saved);
        }
    }
}
