/*
 * Plays a small networked session between two game worlds in one process, with the relay as the
 * only route between them. Each Device bundles a world, a transport set up from a relay
 * allocation, a manager and a player template. The test signs in two players, pairs their
 * allocations by join code, starts both managers and then steps both worlds with RunUntil until
 * the expected state shows. The relay's own counters prove at the end that the traffic took that
 * route.
 */
using System.Diagnostics;
using FossilFury.Engine;
using FossilFury.Netcode;
using FossilFury.Services.Client;
using Microsoft.Extensions.DependencyInjection;

namespace FossilFury.Services.Tests;

/// <summary>A networked session of two worlds whose every datagram goes through the relay.</summary>
public sealed class RelaySessionTests
{
    public sealed class Chat : NetworkBehaviour
    {
        public const uint Say = 41;
        [NotCopied] public readonly List<string> heard = new();
        /// <summary>
        /// The received text goes straight into the list, so a test reads arrivals from heard in
        /// the order they came.
        /// </summary>
        protected override void RegisterRpcs(RpcRegistry r) => r.Add<string>(Say, heard.Add);
        public void Send(string text) => SendRpc(Say, text);
    }

    sealed class Device
    {
        public readonly World world = new(new WorldOptions { RethrowExceptions = false });
        public readonly NetworkManager manager;
        public readonly UdpTransport transport;
        public readonly ServicesRelayRouteFactory routes = new();

        public Device(string name, RelayAllocation allocation)
        {
            var root = world.CreateObject(name + " network");
            transport = root.AddComponent<UdpTransport>();
            transport.relayRouteFactory = routes;
            // The route factory and the allocation's data are in place before the manager is given
            // the transport, and so before a test can start it.
            transport.SetRelayServerData(ServicesRelayRoute.DataFrom(allocation));
            transport.disconnectTimeoutMs = 10_000;
            manager = root.AddComponent<NetworkManager>();
            manager.transport = transport;
            // Objects belong to one world, so each device builds its own template. Both must have
            // the same components, since a player made on one side is matched by one on the other.
            var template = SceneObject.CreateTemplate(world, "Player");
            template.AddComponent<NetworkObject>();
            template.AddComponent<Chat>();
            manager.playerTemplate = template;
        }

        /// <summary>
        /// Throws if the player or its Chat is not there yet, so call it only once RunUntil has
        /// seen the player objects arrive.
        /// </summary>
        public Chat ChatOf(ulong client) => manager.GetPlayerObject(client)!.GetComponent<Chat>()!;
        public string Problems => string.Join("\n", world.Log.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message));
    }

    /// <summary>
    /// Steps the worlds in turn on the calling thread, each by a sixtieth of a second of game time
    /// per round, however long the round really took. The short sleep gives the relay and the
    /// sockets time to work. The limit is 30 seconds of real time, and the exception carries every
    /// device's warnings, as a bare timeout would explain nothing.
    /// </summary>
    static void RunUntil(Func<bool> condition, params Device[] devices)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException(string.Join("\n---\n", devices.Select(d => d.Problems)));
            foreach (var d in devices) d.world.Frame(1f / 60f);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public async Task Host_and_guest_run_a_session_through_the_relay()
    {
        await using var services = await TestServers.StartAsync();
        using var hostPlayer = await TestServers.SignedInAsync(services);
        using var guestPlayer = await TestServers.SignedInAsync(services);
        var hostAllocation = await hostPlayer.CreateAllocationAsync(4);
        var guestAllocation = await guestPlayer.JoinAllocationAsync(await hostPlayer.GetJoinCodeAsync(hostAllocation.AllocationId));
        // The relay object is taken from the running host's container so that its counters can be
        // read directly.
        var relay = services.Services.GetRequiredService<FossilFury.Services.Relay.RelayServer>();

        var host = new Device("host", hostAllocation);
        var guest = new Device("guest", guestAllocation);
        try
        {
            Assert.True(host.manager.StartHost(), host.Problems);
            Assert.True(guest.manager.StartClient(), guest.Problems);
            // Client 0 is the host and 1 the guest. Being connected is not enough, because the
            // player objects arrive separately and ChatOf needs them.
            RunUntil(() => guest.manager.IsConnectedClient && guest.manager.GetPlayerObject(0) != null && guest.manager.GetPlayerObject(1) != null
                && host.manager.GetPlayerObject(1) != null, host, guest);

            host.ChatOf(0).Send("roar");
            guest.ChatOf(1).Send("stomp");
            // Each message is heard on the other world's copy of the speaker: what host player 0
            // says lands in the guest's object for player 0.
            RunUntil(() => guest.ChatOf(0).heard.Count == 1 && host.ChatOf(1).heard.Count == 1, host, guest);
            Assert.Equal(["roar"], guest.ChatOf(0).heard);
            Assert.Equal(["stomp"], host.ChatOf(1).heard);
            // It really went through the relay: both ends bound, datagrams forwarded.
            Assert.Equal(2, relay.BoundConnections);
            Assert.True(relay.Forwarded > 4);
        }
        finally
        {
            // Runs after a failed start or a timeout as well. The managers stop before the
            // transports they use, and the guest before the host.
            guest.manager.Shutdown(true);
            host.manager.Shutdown(true);
            guest.transport.Shutdown(false);
            host.transport.Shutdown(false);
        }
    }
}
