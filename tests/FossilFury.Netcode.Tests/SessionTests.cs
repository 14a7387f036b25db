/*
 * Runs whole sessions between devices in one process over loopback sockets and checks who is
 * admitted, which player objects and ids each side holds, and what remains when a side leaves. A
 * test gets a connected host and client from Net.Pair, or starts its devices by hand when it must
 * set limits, keys or scene objects first. It then pumps frames through Net.RunUntil or Net.RunFor
 * and reads the outcome from each device's event list, its players and the call lists of its
 * probes. The host must be started before a client is pointed at it, because the client needs the
 * host's bound port. Devices are closed in a finally block, so a failed assertion does not leave a
 * session running.
 */
using FossilFury.Engine;

namespace FossilFury.Netcode.Tests;

/// <summary>
/// Arrival times vary over sockets, so a test waits for a condition with a limit and asserts
/// afterwards. An assertion that follows a call with no pump between them checks that the effect is
/// immediate, so adding a pump there would weaken the test.
/// </summary>
public class SessionTests
{
    [Fact]
    public void Host_and_client_see_two_player_objects_with_the_right_owners()
    {
        var (host, client) = Net.Pair();
        try
        {
            Assert.True(host.manager.IsHost && host.manager.IsServer && host.manager.IsClient);
            Assert.False(client.manager.IsServer);
            Assert.True(client.manager.IsClient);
            // The host is client 0 and the first device to join is 1. The literal ids in the other
            // tests rest on this numbering.
            Assert.Equal(0ul, host.manager.LocalClientId);
            Assert.Equal(1ul, client.manager.LocalClientId);
            Assert.Equal([0ul, 1ul], host.manager.ConnectedClientsIds.Order());
            Assert.Equal([0ul, 1ul], client.manager.ConnectedClientsIds.Order());
            foreach (var d in new[] { host, client })
            {
                var players = d.Players.ToArray();
                Assert.Equal(2, players.Length);
                Assert.Equal([0ul, 1ul], players.Select(p => p.OwnerClientId).Order());
                // Both devices use the same network id for the same player.
                Assert.Equal(host.PlayerOf(0).NetworkObjectId, d.PlayerOf(0).NetworkObjectId);
                Assert.Equal(host.PlayerOf(1).NetworkObjectId, d.PlayerOf(1).NetworkObjectId);
                var mine = d.PlayerOf(d.manager.LocalClientId);
                Assert.True(mine.IsOwner && mine.IsLocalPlayer);
                // With ids 0 and 1 only, 1 - id gives the other player: 1 - 0 = 1 and 1 - 1 = 0.
                // The ids are unsigned, so with an id of 2 the subtraction would wrap round.
                var theirs = d.PlayerOf(1 - d.manager.LocalClientId);
                Assert.False(theirs.IsOwner);
                Assert.False(theirs.GetComponent<Probe>()!.IsOwner);
            }
            // The host reports its own connection and then the client's, while the client reports
            // only its own. A client already in the session does hear of later ones, as the test
            // with three devices shows.
            Assert.Equal(["connected 0", "connected 1"], host.events);
            Assert.Equal(["connected 1"], client.events);
        }
        finally { Net.Close(host, client); }
    }

    [Fact]
    public void A_third_device_is_refused_with_a_reason_and_the_pair_stays()
    {
        var (host, client) = Net.Pair();
        var third = new Device("third");
        try
        {
            third.transport.SetConnectionData("127.0.0.1", (ushort)host.transport.BoundPort);
            // True means only that the attempt began. The refusal has to come back from the host,
            // so the test waits for the device to stop listening before it looks for the reason.
            Assert.True(third.manager.StartClient());
            Net.RunUntil(() => !third.manager.IsListening, 30, host, client, third);
            Assert.Contains(third.events, e => e.StartsWith("failed:") && e.Contains("full"));
            Assert.Empty(third.manager.SpawnedObjects);
            Assert.Equal(2, host.Players.Count());
            Assert.Equal(2, host.manager.ConnectedClientsIds.Count);
            Assert.True(client.manager.IsConnectedClient);
        }
        finally { Net.Close(host, client, third); }
    }

    [Fact]
    public void With_room_for_three_the_host_passes_rpcs_and_states_between_clients()
    {
        var host = new Device("host");
        // Set before StartHost, so that the limit holds from the first join request.
        host.manager.maxPlayers = 3;
        var a = new Device("a");
        var b = new Device("b");
        try
        {
            Assert.True(host.manager.StartHost());
            // The clients join one at a time, each connected before the next starts. That makes a
            // client 1 and b client 2, which the calls below rely on.
            foreach (var c in new[] { a, b })
            {
                c.transport.SetConnectionData("127.0.0.1", (ushort)host.transport.BoundPort);
                Assert.True(c.manager.StartClient());
                Net.RunUntil(() => c.manager.IsConnectedClient, 30, host, a, b);
            }
            Net.RunUntil(() => a.Players.Count() == 3 && b.Players.Count() == 3, 30, host, a, b);
            Assert.Contains("connected 2", a.events); // told about the later client too

            // Device a owns player 1 and has no direct link to b, so b can get these calls only
            // through the host. Two different values show that the order survives the relay.
            a.ProbeOf(1).Send(Probe.Seq, 1);
            a.ProbeOf(1).Send(Probe.Seq, 2);
            Net.RunUntil(() => b.ProbeOf(1).seq.Count == 2 && host.ProbeOf(1).seq.Count == 2, 30, host, a, b);
            Assert.Equal([1, 2], b.ProbeOf(1).seq);
            Assert.Equal([1, 2], a.ProbeOf(1).seq); // once, at the call

            var moved = a.PlayerOf(1).transform.Find("Body")!;
            moved.position = new System.Numerics.Vector3(-4, 2, 0);
            var seenByB = b.PlayerOf(1).transform.Find("Body")!;
            Net.RunUntil(() => seenByB.position.X == -4f, 30, host, a, b);

            a.manager.Shutdown();
            // Each remaining device goes from three players to two. Device b learns that client 1
            // left only because the host passes it on.
            Net.RunUntil(() => b.Players.Count() == 2 && host.Players.Count() == 2, 30, host, a, b);
            Assert.Contains("disconnected 1", b.events);
        }
        finally { Net.Close(host, a, b); }
    }

    [Fact]
    public void A_client_is_welcomed_though_the_hosts_network_thread_stalls_right_after_accepting_it()
    {
        // The host's frames go on meanwhile and send the welcome: it must find the accepted peer.
        var (host, client) = Net.Pair(configure: d => d.transport.afterAccept = () => Thread.Sleep(200));
        try
        {
            // The client holds both player copies only if the welcome reached it despite the 200
            // ms stall.
            Assert.True(client.manager.IsConnectedClient);
            Assert.Equal(2, client.Players.Count());
        }
        finally { Net.Close(host, client); }
    }

    [Fact]
    public void Nobody_at_the_address_fails_the_start_instead_of_hanging()
    {
        var lonely = new Device("lonely");
        try
        {
            // Port 0 lets the system pick a free port. The number must be read while the socket is
            // open, and closing the socket then leaves the port without a listener.
            using var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
            int port = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
            probe.Dispose(); // a port nobody listens on
            lonely.transport.SetConnectionData("127.0.0.1", (ushort)port);
            // Two attempts 100 ms apart make the client give up well within the wait below.
            lonely.transport.maxConnectAttempts = 2;
            lonely.transport.connectRetryMs = 100;
            // The address is well formed, so the start succeeds and the failure shows only once
            // the attempts run out. A malformed address makes StartClient itself return false.
            Assert.True(lonely.manager.StartClient());
            Net.RunUntil(() => !lonely.manager.IsListening, 30, lonely);
            Assert.Contains(lonely.events, e => e.StartsWith("failed:"));
        }
        finally { Net.Close(lonely); }
    }

    /// <summary>
    /// The port is a separate argument, so an address with a port appended is as invalid as plain
    /// words.
    /// </summary>
    [Theory]
    [InlineData("not an address", "not an IP address")]
    [InlineData("127.0.0.1:7777", "not an IP address")]
    public void A_bad_address_fails_at_once(string address, string expected)
    {
        var d = new Device("bad");
        d.transport.SetConnectionData(address, 7777);
        Assert.False(d.manager.StartClient());
        // No frame has run, so the reason must already be recorded when StartClient returns.
        Assert.Contains(d.events, e => e.Contains(expected));
        Assert.False(d.manager.IsListening);
    }

    [Fact]
    public void Wrong_key_is_refused()
    {
        var host = new Device("host");
        var client = new Device("client");
        try
        {
            Assert.True(host.manager.StartHost());
            // Only the client's key is changed, and before it starts. The host keeps its default,
            // so the two differ.
            client.transport.connectionKey = "another game";
            client.transport.SetConnectionData("127.0.0.1", (ushort)host.transport.BoundPort);
            Assert.True(client.manager.StartClient());
            Net.RunUntil(() => !client.manager.IsListening, 30, host, client);
            Assert.Contains(client.events, e => e.Contains("wrong connection key"));
            // The one player left is the host's own: the refused client never got one.
            Assert.Single(host.Players);
        }
        finally { Net.Close(host, client); }
    }

    [Fact]
    public void Client_leaving_despawns_its_player_on_both_sides()
    {
        var (host, client) = Net.Pair();
        try
        {
            client.manager.Shutdown();
            // The leaving side clears its own state inside Shutdown, before any frame runs. The
            // host hears of it over the socket and therefore needs the wait below.
            Assert.False(client.manager.IsListening);
            Assert.Empty(client.manager.SpawnedObjects);
            Net.RunUntil(() => host.Players.Count() == 1, 30, host, client);
            // Live copies are counted two frames after the despawn, so their destruction need not
            // finish in the same frame.
            Net.RunFor(2, host, client);
            Assert.Equal(0, client.LivePlayerCopies);
            Assert.Equal(1, host.LivePlayerCopies);
            Assert.Equal(0ul, host.Players.Single().OwnerClientId);
            Assert.Contains("disconnected 1", host.events);
            Assert.Equal([0ul], host.manager.ConnectedClientsIds);
        }
        finally { Net.Close(host, client); }
    }

    [Fact]
    public void Host_disconnecting_a_client_or_shutting_down_despawns_everywhere()
    {
        var (host, client) = Net.Pair();
        try
        {
            host.manager.DisconnectClient(1);
            // On the host the player is gone as soon as DisconnectClient returns, while the client
            // has yet to be told.
            Assert.Single(host.Players);
            Net.RunUntil(() => !client.manager.IsListening, 30, host, client);
            Net.RunFor(2, host, client);
            Assert.Equal(0, client.LivePlayerCopies);
            Assert.Contains("disconnected 1", client.events);
            Assert.Contains("disconnected by the host", client.reasons); // the host's own words, over the socket
        }
        finally { Net.Close(host, client); }

        (host, client) = Net.Pair();
        try
        {
            // Read while the host still runs, because the restart below must get this very port
            // back.
            ushort port = (ushort)host.transport.BoundPort;
            host.manager.Shutdown();
            Net.RunUntil(() => !client.manager.IsListening, 30, host, client);
            Net.RunFor(2, host, client);
            Assert.Equal(0, host.LivePlayerCopies);
            Assert.Equal(0, client.LivePlayerCopies);
            Assert.Contains("stopped", client.events);
            // The host can start again at once on the same transport and port.
            host.transport.SetConnectionData("127.0.0.1", port);
            Assert.True(host.manager.StartHost(), host.Problems);
            Assert.Equal(port, host.transport.BoundPort);
            Assert.Single(host.Players);
        }
        finally { Net.Close(host, client); }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Shutdown_sends_what_was_queued_unless_told_to_discard_it(bool discard)
    {
        var (host, client) = Net.Pair();
        try
        {
            // Looked up before the shutdown, since the player is despawned on the client by the
            // time its calls are checked. The kept reference still gives access to the list.
            var far = client.ProbeOf(0);
            host.ProbeOf(0).Send(Probe.Int, 41);
            // No frame runs between Send and Shutdown, so the call is still queued here. With
            // discard false the client ends up with [41], with true it gets nothing.
            host.manager.Shutdown(discardMessageQueue: discard);
            Net.RunUntil(() => !client.manager.IsListening, 30, host, client);
            Assert.Equal(discard ? [] : [41], far.calls);
            // The notice that the host stopped arrives in both cases, so discarding affects the
            // queued calls and not the goodbye.
            Assert.Contains("stopped", client.events);
        }
        finally { Net.Close(host, client); }
    }

    [Fact]
    public void In_scene_objects_get_the_same_ids_on_both_devices()
    {
        // Both worlds must create the same objects in the same order, and before the session
        // starts, for the ids to be comparable.
        static void Scene(Device d)
        {
            for (int i = 0; i < 3; i++)
            {
                var o = d.world.CreateObject("Scene " + i);
                o.AddComponent<NetworkObject>();
                o.AddComponent<Probe>();
            }
        }
        var host = new Device("host");
        var client = new Device("client");
        Scene(host);
        Scene(client);
        try
        {
            Assert.True(host.manager.StartHost());
            client.transport.SetConnectionData("127.0.0.1", (ushort)host.transport.BoundPort);
            Assert.True(client.manager.StartClient());
            Net.RunUntil(() => client.manager.IsConnectedClient, 30, host, client);
            // The last of three objects is compared, so ids that drift apart along the way would
            // show here.
            var onClient = client.world.Find("Scene 2")!.GetComponent<Probe>()!;
            var onHost = host.world.Find("Scene 2")!.GetComponent<Probe>()!;
            Assert.Equal(onHost.NetworkObjectId, onClient.NetworkObjectId);
            // A scene object belongs to no joining player: the host owns it, and the client can
            // still call the host through it, as the Ping below shows.
            Assert.True(onHost.IsOwner);
            Assert.False(onClient.IsOwner);
            onClient.Send(Probe.Ping);
            Net.RunUntil(() => onHost.calls.Count == 1, 30, host, client);
            client.manager.Shutdown();
            Assert.False(onClient.IsSpawned);
            Assert.False(onClient.gameObject.IsDestroyed); // scene objects stay in the scene
        }
        finally { Net.Close(host, client); }
    }
}
