using Rivoreva.Engine;

namespace Rivoreva.App;

/// <summary>Where the executable gets its scenes and templates, and how it checks them.</summary>
internal interface IGameContent
{
    /// <summary>The scene source, or null with the reason when there is no usable content.</summary>
    ISceneSource? Open(out string problem);

    /// <summary>Loads and checks every scene and template, printing each problem as "file:line: message"; 0 when all are sound, 2 otherwise.</summary>
    int Check(TextWriter output);
}

/// <summary>The one place the executable meets the content library.</summary>
internal static class ContentHookup
{
    public static IGameContent Create() => new LibraryContent();

    /// <summary>
    /// The content folder named by RIVOREVA_CONTENT, or the "content" folder found upward from
    /// the program's folder or the working directory.
    /// </summary>
    private sealed class LibraryContent : IGameContent
    {
        private const string NotFound =
            "no content folder found (looked upward from the program's folder and the working directory; "
            + "set " + ContentLibrary.EnvironmentVariable + " to name one)";

        public ISceneSource? Open(out string problem)
        {
            var library = ContentLibrary.Find();
            if (library is null)
            {
                problem = NotFound;
                return null;
            }
            // The project settings name the layers scenes use: in use before any scene is built.
            if (!library.TryUseProject(out var problems))
            {
                problem = "the project settings have problems (see --check-content):\n" + string.Join('\n', problems);
                return null;
            }
            problem = "";
            return library;
        }

        public int Check(TextWriter output)
        {
            string? root = ContentLibrary.FindRoot();
            if (root is null)
            {
                output.WriteLine("content: " + NotFound);
                return 2;
            }
            return ContentCheck.Run(root, output);
        }
    }
}
