using Rivoreva.Engine;

namespace Rivoreva.Engine.Tests.Content.TwinA
{
    /// <summary>Shares its simple name with another component, to check ambiguity handling.</summary>
    public sealed class Twin : Component
    {
    }
}

namespace Rivoreva.Engine.Tests.Content.TwinB
{
    public sealed class Twin : Component
    {
        public int Side = 2;
    }
}
