/*
 * Produces damaged content and records how the loader copes with it. The constructor reads the
 * shipped files into memory and sets up a temporary content folder; Next picks a text, passes it
 * through Mutate and hands the result to Load, which writes it to that folder, loads it and
 * deletes it again. Random choices come from one seeded generator, so the same seed, content and
 * order of calls give the same mutants, and an added or removed draw changes those that follow.
 * Dispose removes the temporary folder.
 */
using System.Diagnostics;
using System.Text;
using Rivoreva.Engine;

namespace Rivoreva.Fuzz;

/// <summary>
/// A seeded mutator over the shipped content files: byte flips, truncations, splices of other
/// files, YAML aliases repeated many times over, deep nesting, shuffled indentation. Each mutant is
/// loaded as a scene or a template beside the shipped templates; the loader must answer with its
/// own problems, never an exception. The project settings file is mutated and read the same way. Shared by the test suite (a few hundred inputs) and the bench
/// (as many as asked, with timings and memory).
/// </summary>
public sealed class ContentFuzzer : IDisposable
{
    /// <summary>
    /// Characters with a meaning in YAML syntax or in numbers, so that a flip is likely to change
    /// the structure and not just a word.
    /// </summary>
    private static readonly string Significant = "[]{}:,-&*!|>'\"#%@` \n\t?~0.eE";
    /// <summary>What a mutant is loaded as.</summary>
    public enum FileKind
    {
        Scene,
        Template,
        Project,
    }

    /// <summary>
    /// Entries are drawn by index, so their order is part of what a seed reproduces. It must not be
    /// empty, or Next fails on its first draw.
    /// </summary>
    private readonly List<(string Name, string Text, FileKind Kind)> corpus = new();
    private readonly string work;
    private readonly Random rng;

    public ContentFuzzer(string contentRoot, int seed)
    {
        rng = new Random(seed);
        // Sorted by ordinal because GetFiles promises no order; otherwise a seed could pick
        // different files on another machine.
        foreach (var f in Directory.GetFiles(Path.Combine(contentRoot, "scenes"), "*.yaml").Order(StringComparer.Ordinal))
            corpus.Add((Path.GetFileNameWithoutExtension(f), File.ReadAllText(f), FileKind.Scene));
        foreach (var f in Directory.GetFiles(Path.Combine(contentRoot, "templates"), "*.yaml").Order(StringComparer.Ordinal))
            corpus.Add((Path.GetFileNameWithoutExtension(f), File.ReadAllText(f), FileKind.Template));
        var project = Path.Combine(contentRoot, "project.yaml");
        if (File.Exists(project)) corpus.Add(("project", File.ReadAllText(project), FileKind.Project));
        // The unique parent folder keeps parallel fuzzers apart, and it is this parent that
        // Dispose deletes.
        work = Path.Combine(Path.GetTempPath(), "rivoreva-fuzz-" + Guid.NewGuid().ToString("N"), "content");
        Directory.CreateDirectory(Path.Combine(work, "scenes"));
        Directory.CreateDirectory(Path.Combine(work, "templates"));
        // The name Fuzz must stay free among the shipped templates, because Load overwrites and
        // then deletes that file.
        foreach (var f in Directory.GetFiles(Path.Combine(contentRoot, "templates"), "*.yaml"))
            File.Copy(f, Path.Combine(work, "templates", Path.GetFileName(f)));
        File.WriteAllText(Path.Combine(work, "build.yaml"), "scenes: [fuzz]\n");
    }

    /// <summary>One input: what was loaded, how long it took, and the exception if the loader threw.</summary>
    public sealed record Outcome(string Kind, string Text, TimeSpan Elapsed, int Problems, Exception? Thrown);

    public Outcome Next()
    {
        var (_, text, fileKind) = corpus[rng.Next(corpus.Count)];
        var (kind, mutant) = Mutate(text);
        return Load(kind, mutant, fileKind);
    }

    public Outcome Load(string kind, string text, FileKind fileKind)
    {
        string file = fileKind switch
        {
            FileKind.Scene => Path.Combine(work, "scenes", "fuzz.yaml"),
            FileKind.Template => Path.Combine(work, "templates", "Fuzz.yaml"),
            _ => Path.Combine(work, "project.yaml"),
        };
        // Written outside the try, so a disk failure here surfaces as itself and is not recorded
        // as the loader throwing.
        File.WriteAllText(file, text);
        var sw = Stopwatch.StartNew();
        try
        {
            // A new library for each input, so nothing an earlier mutant left in a library can
            // affect this one. The time covers its construction too, but not the writing of the
            // file.
            var lib = new ContentLibrary(work);
            IReadOnlyList<ContentProblem> problems;
            switch (fileKind)
            {
                case FileKind.Scene:
                    problems = lib.CheckScene("fuzz");
                    // Building is tried even when the check found problems, since neither may
                    // throw. The count comes from the check alone.
                    lib.TryBuildScene("fuzz", out _, out _);
                    break;
                case FileKind.Template:
                    problems = lib.CheckTemplate("Fuzz");
                    lib.GetTemplate("Fuzz");
                    break;
                default:
                    lib.LoadProject(out problems);
                    break;
            }
            return new Outcome(kind, text, sw.Elapsed, problems.Count, null);
        }
        catch (Exception ex)
        {
            return new Outcome(kind, text, sw.Elapsed, 0, ex);
        }
        finally
        {
            // Without this a leftover template or project file would be there when the next mutant
            // loads.
            File.Delete(file);
        }
    }

    private (string Kind, string Text) Mutate(string text)
    {
        // Each case has one chance in seven. The last calls Mutate twice, which makes 2/7 further
        // calls on average, so the recursion dies out quickly.
        switch (rng.Next(7))
        {
            case 0:
            {
                var chars = text.ToCharArray();
                int flips = 1 + rng.Next(8);
                // The length test covers an empty text, which an earlier truncation can leave and
                // which has no index to write to.
                for (int i = 0; i < flips && chars.Length > 0; i++)
                    chars[rng.Next(chars.Length)] = rng.Next(3) == 0 ? (char)rng.Next(1, 0x500) : Significant[rng.Next(Significant.Length)];
                return ("flip", new string(chars));
            }
            case 1:
                return ("truncate", text[..rng.Next(text.Length + 1)]);
            case 2:
            {
                var other = corpus[rng.Next(corpus.Count)].Text;
                // The length is capped by what remains: from 900 in a text of 1000 gives 0 to 100
                // characters. An empty text yields an empty splice.
                int from = rng.Next(other.Length), len = rng.Next(Math.Min(400, other.Length - from) + 1);
                int at = rng.Next(text.Length + 1);
                return ("splice", text[..at] + other.Substring(from, len) + text[at..]);
            }
            case 3:
                return ("aliases", Aliases(text));
            case 4:
            {
                int depth = 50 + rng.Next(400);
                int at = LineStart(text);
                string open = rng.Next(2) == 0 ? "[" : "{a: ";
                string close = open == "[" ? "]" : "}";
                // Goes in as a whole line at column zero; a depth of 2 gives "x: [[]]" or "x: {a:
                // {a: }}".
                return ("nesting", text[..at] + "x: " + string.Concat(Enumerable.Repeat(open, depth)) + string.Concat(Enumerable.Repeat(close, depth)) + "\n" + text[at..]);
            }
            case 5:
            {
                var lines = text.Split('\n');
                // The bound is drawn again before each pass, which gives at least one and at most
                // five edits, with low counts more likely.
                for (int i = 0; i < 1 + rng.Next(5); i++)
                {
                    int l = rng.Next(lines.Length);
                    lines[l] = rng.Next(2) == 0 ? "  " + lines[l] : lines[l].TrimStart();
                }
                return ("indent", string.Join('\n', lines));
            }
            default:
            {
                // A mutant of a mutant.
                var (k1, once) = Mutate(text);
                var (k2, twice) = Mutate(once);
                return (k1 + "+" + k2, twice);
            }
        }
    }

    /// <summary>An anchor on an entry and aliases to it, many times over, or an alias bomb appended.</summary>
    private string Aliases(string text)
    {
        if (rng.Next(2) == 0)
        {
            var sb = new StringBuilder(text);
            sb.Append("\n# bomb\n");
            bool scene = text.Contains("objects:", StringComparison.Ordinal);
            string indent = scene ? "  " : "  ";
            if (!scene) sb.Append("children:\n");
            sb.Append(indent).Append("- &b0 {name: B0, components: [{type: Light}]}\n");
            // Each level names the one below ten times, so level n stands for 10^n copies of b0:
            // 10,000 at four levels and a thousand million at nine, from a few short lines.
            int levels = 4 + rng.Next(6);
            for (int i = 1; i <= levels; i++)
                sb.Append(indent).Append($"- &b{i} {{name: B{i}, children: [{string.Join(", ", Enumerable.Repeat($"*b{i - 1}", 10))}]}}\n");
            return sb.ToString();
        }
        var lines = text.Split('\n').ToList();
        var entries = Enumerable.Range(0, lines.Count).Where(i => lines[i].TrimStart().StartsWith("- ", StringComparison.Ordinal)).ToList();
        if (entries.Count == 0) return text + "\n- &a x\n- *a\n";
        int e = entries[rng.Next(entries.Count)];
        int dash = lines[e].IndexOf("- ", StringComparison.Ordinal);
        // With dash at 2, "  - name: X" becomes "  - &a name: X".
        lines[e] = lines[e][..(dash + 2)] + "&a " + lines[e][(dash + 2)..];
        int copies = 1 + rng.Next(50);
        // The position lies between e + 1 and the end of the list, so an alias never comes before
        // its anchor. It takes the anchor's indentation to look like a sibling entry.
        for (int i = 0; i < copies; i++) lines.Insert(Math.Min(lines.Count, e + 1 + rng.Next(lines.Count - e)), lines[e][..dash] + "- *a");
        return string.Join('\n', lines);
    }

    /// <summary>
    /// Picks a random position and goes back to the start of its line: in "ab\ncd", position 4
    /// finds the break at 2 and returns 3. With no break before it the answer is 0.
    /// </summary>
    private int LineStart(string text)
    {
        int at = rng.Next(text.Length + 1);
        int nl = text.LastIndexOf('\n', Math.Max(0, at - 1));
        return nl < 0 ? 0 : nl + 1;
    }

    public void Dispose()
    {
        try
        {
            // A folder that is locked or already gone raises an IOException, which is swallowed so
            // that cleanup cannot fail a test run.
            Directory.Delete(Path.GetDirectoryName(work)!, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
