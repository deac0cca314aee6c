/*
 * Checks the multiplayer server and client components without a real network, by calling their
 * methods and connection callbacks directly. Menu builds a scene whose GameManager object carries
 * the managers, plus an empty "level" scene to load, and Start loads the menu and runs one frame.
 * Tests reach the components through the static Velmar members, replace the host's address lookup
 * where needed, and use Run to cross time limits. Results are read from component state, the
 * harness log and the current scene name.
 */
using System.Net;
using System.Net.Sockets;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Harness;
using Xunit;

namespace Rivoreva.Game.Tests.Multiplayer;

/// <summary>The server and client shell: settings, the host's address, connection state and time-outs.</summary>
public class ServerClientTests
{
    /// <summary>
    /// The callback receives the GameManager object itself, so what a test adds becomes a component
    /// or child of it, found under paths such as "GameManager/Page".
    /// </summary>
    private static CodeScenes Menu(Action<GameObject>? more = null) => new CodeScenes()
        .Scene("menu", s => s.Object("GameManager", o =>
        {
            o.With<GameManager>().With<VelmarManager>().With<PlayersManager>().With<GameServer>().With<GameClient>();
            more?.Invoke(o);
        }))
        .Scene("level", _ => { });

    private static GameHarness Start(Action<GameObject>? more = null)
    {
        var game = new GameHarness(Menu(more));
        game.Load("menu").Frames();
        return game;
    }

    [Theory]
    [InlineData(new[] { "10.0.0.5", "::1", "192.168.1.20", "fe80::1" }, "192.168.1.20")]
    [InlineData(new[] { "::1", "fe80::1", "::ffff:10.1.2.3" }, "")]
    [InlineData(new string[0], "")]
    public void The_local_address_is_the_last_IPv4_address_of_the_host(string[] addresses, string expected)
    {
        using var game = Start();
        // The lookup is a static hook, so the outcome depends on the listed addresses and not on
        // the machine running the test.
        HostNetwork.AddressLister = () => addresses.Select(IPAddress.Parse).ToArray();
        Assert.Equal(expected, Velmar.gameServer!.GetLocalIPAddress());
    }

    [Fact]
    public void A_failed_lookup_gives_no_address_and_a_warning()
    {
        using var game = Start();
        // The exception must be caught inside GetLocalIPAddress; the caller sees only the empty
        // string and the log line.
        HostNetwork.AddressLister = () => throw new SocketException((int)SocketError.HostNotFound);
        Assert.Equal("", Velmar.gameServer!.GetLocalIPAddress());
        Assert.Contains(game.LogLines, l => l.StartsWith("Host address lookup failed", StringComparison.Ordinal));
    }

    [Fact]
    public void The_settings_start_at_their_defaults_and_a_LAN_server_never_uses_NAT()
    {
        using var game = Start();
        var server = Velmar.gameServer!;
        Assert.Equal(("VL_coop", 25000, 32, "127.0.0.1", 23466, 50005), (server.ServerName, server.Port, server.MaxPlayer, server.IPServer, server.MasterServerPort, server.FacilitatorPort));
        // Both flags are set to true first, so the false values read after StartServer must come
        // from that call.
        server.isActive = true;
        server.LanOnly = true;
        server.UseNat = true;
        server.StartServer();
        Assert.Equal((false, false), (server.isActive, server.UseNat));
    }

    [Fact]
    public void A_connection_attempt_clears_the_players_logs_the_address_and_gives_up_after_ten_seconds()
    {
        using var game = Start();
        // One player is put in first, so that the empty list below proves the attempt cleared it.
        Velmar.playersManager!.AddPlayer("5");
        var client = Velmar.gameClient!;
        game.Do(client.AttemptConnectToServer);
        Assert.Empty(Velmar.playersManager.PlayerList);
        Assert.Contains(GameClient.ConnectingLog + "127.0.0.1", game.LogLines);
        // The two runs straddle the limit: still connecting at about 9.9 s, given up at about 10.1
        // s.
        game.Run(9.9f);
        Assert.True(client.isConnecting);
        game.Run(0.2f);
        Assert.False(client.isConnecting);
    }

    /// <summary>
    /// The level loads only if the keys match, the server is playing and the name is a known scene.
    /// A path-like or unknown name leaves the menu in place without an exception.
    /// </summary>
    [Theory]
    // level named by the server, its game key matches, playing: whether the level loads.
    [InlineData("level", true, true, true)]
    [InlineData("level", false, true, false)]
    [InlineData("level", true, false, false)]
    [InlineData("../../../etc/passwd", true, true, false)]
    [InlineData("nowhere", true, true, false)]
    public void A_server_callback_loads_only_a_level_of_this_build_for_the_same_game_key(string level, bool sameKey, bool playing, bool loads)
    {
        using var game = Start();
        Velmar.GameKeyVersion = "k1";
        Velmar.gameClient!.PlayerConnectedCallback("3", level, 0, sameKey ? "k1" : "k2", playing);
        game.Frames(2);
        Assert.Contains(GameClient.CallbackLog, game.LogLines);
        // The player id and playing state are taken over even in the cases where the level is
        // refused.
        Assert.Equal(("3", playing), (Velmar.gameManager!.PlayerID, Velmar.gameManager.IsPlaying));
        Assert.Equal(loads ? level : "menu", game.SceneName);
    }

    [Fact]
    public void A_lost_server_goes_back_to_the_landing_scene_and_takes_the_client_with_it()
    {
        using var game = Start();
        game.Do(() => Scenes.Load("level"));
        game.Frames();
        // The reference is kept in a local, so the destroyed component can still be examined after
        // the scene change.
        var client = Velmar.gameClient!;
        Velmar.gameManager!.IsPlaying = true;
        game.Do(client.OnDisconnectedFromServer);
        game.Frames();
        Assert.Equal("menu", game.SceneName);
        // The local still refers to an object, so this passes through the engine's own ==
        // operator, which reports a destroyed component as null. Assert.Null would look at the
        // bare reference and fail.
        Assert.True(client == null);
        Assert.Contains(GameClient.DisconnectedLog, game.LogLines);
    }

    [Fact]
    public void The_connecting_page_reports_a_time_out_after_ten_seconds_unless_connected()
    {
        // Child returns the object it was called on, so Busy and Info are siblings under Page, as
        // the paths below show.
        using var game = Start(o => o.Child("Page", p => p.With<ConnectingEvent>().Child("Busy").Child("Info", i => i.With<RectTransform>().With<Text>())));
        var page = game.Find("GameManager/Page")!;
        var connecting = page.GetComponent<ConnectingEvent>()!;
        connecting.Preloading = game.Find("GameManager/Page/Busy");
        connecting.TextInfo = game.Find("GameManager/Page/Info")!.GetComponent<Text>();
        // The page became active before its references were set; switching it off and on starts
        // the wait again with them in place.
        page.SetActive(false);
        page.SetActive(true);
        Assert.Equal(ConnectingEvent.ConnectingText, connecting.TextInfo!.Value);
        game.Run(9.9f);
        Assert.Equal(ConnectingEvent.ConnectingText, connecting.TextInfo.Value);
        game.Run(0.2f);
        Assert.Equal(ConnectingEvent.TimeoutText, connecting.TextInfo.Value);
        Assert.False(connecting.Preloading!.ActiveSelf);

        // Opened again, it waits anew; a connection stops the clock.
        page.SetActive(false);
        page.SetActive(true);
        Assert.True(connecting.Preloading.ActiveSelf);
        connecting.OnConnectedToServer();
        // Eleven seconds is past the limit, so the unchanged text shows that the connection
        // stopped the time-out.
        game.Run(11f);
        Assert.Equal(ConnectingEvent.ConnectedText, connecting.TextInfo.Value);
    }

    [Fact]
    public void A_room_refresh_ends_on_the_frame_after_the_game_manager_clears_it()
    {
        using var game = Start(o => o.With<GUIGameRoomLoader>());
        var loader = game.Find<GUIGameRoomLoader>()!;
        loader.Refresh();
        Assert.True(Velmar.gameManager!.IsRefreshing);
        game.Frames(2);
        Assert.False(Velmar.gameManager.IsRefreshing);
        // No coroutine may be left running once the refresh has ended, or repeated refreshes would
        // pile up.
        Assert.Equal(0, game.World.Coroutines.Count);
    }
}
