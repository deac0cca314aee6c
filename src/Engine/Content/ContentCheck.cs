namespace Rivoreva.Engine;

/// <summary>Loads and checks every scene and template of a content folder (the executable's --check-content).</summary>
public static class ContentCheck
{
    /// <summary>
    /// Prints each problem as "file:line: message", then one summary line. Returns 0 when all is
    /// sound and 2 otherwise.
    /// </summary>
    public static int Run(string contentRoot, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (string.IsNullOrEmpty(contentRoot) || !Directory.Exists(contentRoot))
        {
            output.WriteLine($"{contentRoot}: no content folder here");
            return 2;
        }
        var library = new ContentLibrary(contentRoot);
        var project = library.LoadProject(out var projectProblems, out var partial);
        // Scenes are checked against this folder's layers, as far as they could be read (the
        // settings in use are left alone).
        library.Settings = project ?? partial ?? new ProjectSettings();
        return Check(library, projectProblems, output);
    }

    private static int Check(ContentLibrary library, IReadOnlyList<ContentProblem> projectProblems, TextWriter output)
    {
        var problems = new List<ContentProblem>(projectProblems);
        problems.AddRange(library.BuildListProblems);

        var sceneNames = library.BuildList.Concat(library.SceneNames()).Distinct(StringComparer.Ordinal).ToList();
        var sceneFiles = library.SceneNames().ToHashSet(StringComparer.Ordinal);
        foreach (var name in sceneNames)
        {
            if (!sceneFiles.Contains(name)) continue; // the build list problem already says so
            problems.AddRange(library.CheckScene(name));
        }
        var templateNames = library.TemplateNames();
        foreach (var name in templateNames) problems.AddRange(library.CheckTemplate(name));

        var seen = new HashSet<string>(StringComparer.Ordinal);
        int files = 0;
        string? lastFile = null;
        foreach (var group in problems.GroupBy(p => p.File))
        {
            foreach (var p in group.OrderBy(p => p.Line))
            {
                var line = p.ToString();
                if (!seen.Add(line)) continue;
                if (p.File != lastFile)
                {
                    files++;
                    lastFile = p.File;
                }
                output.WriteLine(line);
            }
        }

        int scenes = sceneFiles.Count;
        if (seen.Count == 0)
        {
            output.WriteLine($"content: {scenes} {Plural(scenes, "scene")} and {templateNames.Count} {Plural(templateNames.Count, "template")} checked, no problems");
            return 0;
        }
        output.WriteLine($"content: {seen.Count} {Plural(seen.Count, "problem")} in {files} {Plural(files, "file")}");
        return 2;
    }

    private static string Plural(int n, string word) => n == 1 ? word : word + "s";
}
