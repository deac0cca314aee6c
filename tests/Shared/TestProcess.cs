namespace Rivoreva.Tests.Shared;

/// <summary>Set before any test runs: several worlds live at once, each in its own test's flow.</summary>
internal static class TestProcess
{
#pragma warning disable CA2255 // The test process must isolate worlds before the first test makes one.
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void IsolateWorlds() => Rivoreva.Engine.World.IsolateFlows = true;
#pragma warning restore CA2255
}
