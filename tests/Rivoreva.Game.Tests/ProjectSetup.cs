using System.Runtime.CompilerServices;
using Rivoreva.Engine;

namespace Rivoreva.Game.Tests;


/// <summary>Every test runs with the shipped project settings (layers, collisions, keys, on-screen controls).</summary>
internal static class ProjectSetup
{
    [ModuleInitializer]
    internal static void UseShippedProject()
    {
        var root = ContentLibrary.FindRoot(AppContext.BaseDirectory)
            ?? throw new DirectoryNotFoundException("no content folder above the tests");
        var project = new ContentLibrary(root).LoadProject(out var problems)
            ?? throw new InvalidDataException(string.Join('\n', problems));
        ProjectSettings.Use(project);
    }
}
