using System.Net;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// Server settings and the running-game flag. There is no network transport: nothing here hosts,
/// announces or listens; the settings are what a transport would use.
/// </summary>
public class GameServer : Component
{
    /// <summary>Game name a host announces.</summary>
    public string ServerName = "VL_coop";
    public int Port = 25000;
    public int MaxPlayer = 32;
    /// <summary>Address a client connects to.</summary>
    public string IPServer = IPAddress.Loopback.ToString();
    /// <summary>NAT facilitator address.</summary>
    public string FacilitatorIP = "";
    public string MasterServerIP = "";
    public int MasterServerPort = 23466;
    public int FacilitatorPort = 50005;
    /// <summary>Host on the local network only (never through NAT punch-through).</summary>
    public bool LanOnly;
    public bool UseNat;
    /// <summary>A game is running; switches on the player-list upkeep.</summary>
    public bool isActive;

    public void StartServer()
    {
        isActive = false;
        if (LanOnly) UseNat = false;
    }

    /// <summary>The last IPv4 address of this machine's host name, or "" when it has none.</summary>
    public string GetLocalIPAddress()
    {
        string found = "";
        foreach (var address in HostNetwork.HostAddresses())
            if (HostNetwork.IsIPv4(address)) found = address.ToString();
        return found;
    }
}
