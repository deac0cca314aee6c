using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>The fields of the connect-by-address page; a transport would read them.</summary>
public class ConnectionInfo : Component
{
    public InputField? PortText;
    public InputField? ServerIPText;
}
