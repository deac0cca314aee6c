using Rivoreva.Engine;

namespace Rivoreva.Game.Tests.Harness;

/// <summary>Runs test actions inside a frame's update pass, where menu buttons and game code act.</summary>
internal sealed class HarnessDriver : Component
{
    internal readonly Queue<Action> Pending = new();

    protected override void Update()
    {
        while (Pending.Count > 0) Pending.Dequeue()();
    }
}
