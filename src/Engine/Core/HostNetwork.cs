using System.Net;
using System.Net.Sockets;

namespace Rivoreva.Engine;

/// <summary>
/// What the machine knows of its own network addresses: the address list of its host name. A
/// lookup only; nothing here opens a connection or listens.
/// </summary>
public static class HostNetwork
{
    private sealed class Source
    {
        public Func<IReadOnlyList<IPAddress>>? Lister;
    }

    private static Source S => World.Current.GetService(static _ => new Source());

    /// <summary>
    /// Replaces the lookup for the current world (tests, machines without a resolver); null puts
    /// the real lookup back.
    /// </summary>
    public static Func<IReadOnlyList<IPAddress>>? AddressLister
    {
        get => S.Lister;
        set => S.Lister = value;
    }

    /// <summary>
    /// The addresses the host name resolves to, in the resolver's order. A failed lookup logs a
    /// warning and gives an empty list: a missing address is never worth stopping the game for.
    /// </summary>
    public static IReadOnlyList<IPAddress> HostAddresses()
    {
        try
        {
            var lister = S.Lister;
            if (lister is not null) return lister();
            return Dns.GetHostAddresses(Dns.GetHostName());
        }
        catch (Exception e) when (e is SocketException or ArgumentException or InvalidOperationException)
        {
            Log.Warning("Host address lookup failed: " + e.Message);
            return Array.Empty<IPAddress>();
        }
    }

    /// <summary>True for an IPv4 address (an IPv4-mapped IPv6 address is not one).</summary>
    public static bool IsIPv4(IPAddress address) => address.AddressFamily == AddressFamily.InterNetwork;
}
