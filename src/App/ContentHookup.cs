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
    public static IGameContent Create() => new NoContent();

    // The content library goes here: a class that finds the library from the working directory
    // and the program's directory (ContentLibrary.Find), opens it as the scene source, and runs
    // ContentCheck.Run(root, output) for --check-content.
    private sealed class NoContent : IGameContent
    {
        private const string Why = "this build has no content library";

        public ISceneSource? Open(out string problem)
        {
            problem = Why;
            return null;
        }

        public int Check(TextWriter output)
        {
            output.WriteLine("content: " + Why);
            return 2;
        }
    }
}
