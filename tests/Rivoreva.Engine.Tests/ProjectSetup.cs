using System.Runtime.CompilerServices;
using Rivoreva.Engine;

namespace Rivoreva.Engine.Tests;

/// <summary>The game's layers by number, as content/project.yaml names them.</summary>
internal static class TestLayers
{
    public const int DeadBody = 8;
    public const int Project = 9;
    public const int Interact = 10;
    public const int Player = 11;
    public const int Enemy = 12;
    public const int Item = 13;
}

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
