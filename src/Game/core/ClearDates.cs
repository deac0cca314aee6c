using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>A marker with no behaviour of its own.</summary>
public class ClearDates : Component
{
}
