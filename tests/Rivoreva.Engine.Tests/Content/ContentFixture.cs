/*
 * Gives a test its own content folder on disk, under a GUID name in the temp directory, filled
 * with YAML passed as strings. The constructor lays out the folders, the write methods return the
 * fixture so that calls chain, and a library is then opened over the root. Disposal deletes the
 * whole base folder, so a library has to do its reading inside the test's using scope.
 */
using Rivoreva.Engine;
using Xunit;

namespace Rivoreva.Engine.Tests.Content;

/// <summary>A throw-away content folder ("…/content") written from the test's own text.</summary>
internal sealed class ContentFixture : IDisposable
{
    private readonly string baseDir;

    public ContentFixture()
    {
        baseDir = Path.Combine(Path.GetTempPath(), "rivoreva-content-" + Guid.NewGuid().ToString("N"));
        Root = Path.Combine(baseDir, "content");
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        Directory.CreateDirectory(Path.Combine(Root, "templates"));
        // The project file is copied from the content folder found from the test binaries'
        // directory. If none is found, Path.Combine throws on the null and the constructor fails.
        File.Copy(Path.Combine(ContentLibrary.FindRoot(AppContext.BaseDirectory)!, "project.yaml"), Path.Combine(Root, "project.yaml"));
    }

    public string Root { get; }

    public ContentFixture Scene(string name, string yaml) => Write(Path.Combine("scenes", name + ".yaml"), yaml);

    public ContentFixture Template(string name, string yaml) => Write(Path.Combine("templates", name + ".yaml"), yaml);

    public ContentFixture BuildList(params string[] names)
        => Write("build.yaml", "scenes:\n" + string.Concat(names.Select(n => $"  - {n}\n")));

    public ContentFixture Write(string relative, string text)
    {
        // Raw string literals take their line endings from the source file, so CRLF is reduced to
        // LF to give the same text on each checkout.
        File.WriteAllText(Path.Combine(Root, relative), text.Replace("\r\n", "\n", StringComparison.Ordinal));
        return this;
    }

    public ContentLibrary Library() => new(Root);

    /// <summary>Builds a scene that must be sound; fails the test with the problems otherwise.</summary>
    public IReadOnlyList<GameObject> Roots(string scene)
    {
        var lib = Library();
        Assert.True(lib.TryBuildScene(scene, out var roots, out var error), error);
        return roots;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(baseDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
