/*
 * Checks how the control's connect calls lead, after a delay, to a started session or to a failure
 * text for the player. Each session test builds its own Rig, which wires control, transport,
 * manager, panel and loader by hand, makes a connect call and then steps the world in fixed
 * frames, so delays are measured in game time and not on a real clock. Relay starts end in
 * NoRelay's refusal, which the Rig collects through the Failed event; direct starts go through the
 * UDP transport on loopback.
 */
using System.Net;
using FossilFury.Engine;
using FossilFury.Game.NetMatch;
using FossilFury.Netcode;
using LiteNetLib;
using LiteNetLib.Layers;

namespace FossilFury.Game.Tests.NetMatch;

/// <summary>Starting and stopping a session: the delays, the connection panel, the two kinds of route.</summary>
public class NetworkControlTests
{
    /// <summary>A relay that is never reached: its start fails at once, which is all these tests need to see.</summary>
    private sealed class NoRelay : IRelayRouteFactory, ITransportRoute
    {
        /// <summary>
        /// Counts the routes asked for, which tells the two kinds of start apart: 1 after a relay
        /// start, 0 after a direct one.
        /// </summary>
        public int made;
        public ITransportRoute Create(RelayServerData data, bool asServer, UdpTransport transport) { made++; return this; }
        public string Describe() => "no relay";
        /// <summary>
        /// The returned text is the refusal and reaches the tests as "Could not connect: the test
        /// relay is closed"; the out values only have to be filled.
        /// </summary>
        public string? Prepare(bool asServer, out IPEndPoint bind, out IPEndPoint? connect, out PacketLayerBase? layer)
        {
            bind = new IPEndPoint(IPAddress.Loopback, 0);
            connect = null;
            layer = null;
            return "the test relay is closed";
        }
        public void Started(LiteNetManager manager) { }
        public void Stopped() { }
    }

    private sealed class Rig
    {
        public readonly World world = new(new WorldOptions { RethrowExceptions = true });
        public readonly NetworkControl control;
        public readonly UdpTransport transport;
        public readonly NetworkManager manager;
        public readonly SceneObject panel;
        public readonly MultiplayerCharacterLoader loader;
        public readonly NoRelay relay = new();
        public readonly List<string> failures = [];

        /// <summary>
        /// Failed is subscribed before the first frame, so no failure is missed, and one frame is
        /// run before a test touches the control.
        /// </summary>
        public Rig()
        {
            var obj = world.CreateObject("Network");
            transport = obj.AddComponent<UdpTransport>();
            transport.relayRouteFactory = relay;
            manager = obj.AddComponent<NetworkManager>();
            manager.transport = transport;
            control = obj.AddComponent<NetworkControl>();
            control.networkManager = manager;
            control.transport = transport;
            panel = world.CreateObject("Connect Panel");
            control.connectUI = panel;
            loader = world.CreateObject("Players").AddComponent<MultiplayerCharacterLoader>();
            control.charLoader = loader;
            control.Failed += failures.Add;
            world.Frame(1f / 60f);
        }

        /// <summary>Steps until the session manager was asked to start; the game time that took.</summary>
        public float TimeToStart()
        {
            // The end is looked for before each step, so the result is a whole number of 0.01 s
            // frames. A failure ends the wait too, because the relay cases never get as far as
            // listening. After 400 frames, about 4 s of game time, the wait gives up.
            float from = world.Time.time;
            for (int i = 0; i < 400; i++)
            {
                if (manager.IsListening || failures.Count > 0) return world.Time.time - from;
                world.Frame(0.01f);
            }
            throw new TimeoutException("the session never started");
        }
    }

    private static readonly RelayServerData Relay = new("127.0.0.1", 9, new byte[16], new byte[20], new byte[20], new byte[64]);

    [Theory]
    [InlineData("direct host", true, false, NetworkControl.HostStartDelay)]
    [InlineData("direct guest", false, false, NetworkControl.ClientStartDelay)]
    [InlineData("relay host", true, true, NetworkControl.RelayStartDelay)]
    [InlineData("relay guest", false, true, NetworkControl.RelayStartDelay)]
    public void A_connect_hides_the_panel_at_once_and_starts_its_role_after_its_delay(string name, bool host, bool relay, float delay)
    {
        _ = name;
        var rig = new Rig();
        // A recognisable direct address, set first so that the relay cases can show it untouched
        // afterwards.
        rig.transport.SetConnectionData("127.0.0.5", 4000);
        if (relay) rig.control.ConnectRelay(host, Relay);
        else rig.control.ConnectSimple(host, "127.0.0.1", host ? "0" : "1");
        Assert.False(rig.panel.activeSelf);
        Assert.Equal(host, rig.loader.isHost);
        // The control counts as started from the call on, while the manager listens only once the
        // delay has passed.
        Assert.True(rig.control.IsStarted);
        Assert.False(rig.manager.IsListening);

        // The tolerance is one 0.01 s frame plus 0.001 s for rounding, in either direction.
        Assert.InRange(rig.TimeToStart(), delay - 0.011f, delay + 0.011f);
        if (relay)
        {
            // The relay route leaves the direct address alone.
            Assert.Same(Relay, rig.transport.relayServerData);
            Assert.Equal(("127.0.0.5", (ushort)4000), (rig.transport.connectionData.address, rig.transport.connectionData.port));
            Assert.Equal(1, rig.relay.made);
            Assert.Equal(["Could not connect: the test relay is closed"], rig.failures);
        }
        else
        {
            Assert.Null(rig.transport.relayServerData);
            Assert.Equal(0, rig.relay.made);
        }
        // In the relay cases the start has already failed here, so this also shows that a
        // disconnect after a failure clears IsStarted.
        rig.control.NetworkDisconnect();
        Assert.False(rig.manager.IsListening);
        Assert.False(rig.control.IsStarted);
    }

    [Fact]
    public void A_direct_connect_drops_relay_data_set_before()
    {
        var rig = new Rig();
        rig.transport.SetRelayServerData(Relay);
        rig.control.ConnectSimple(true, "127.0.0.1", "0");
        Assert.Null(rig.transport.relayServerData);
        Assert.Equal("127.0.0.1", rig.transport.connectionData.address);
        // Called for its stepping alone: the role can be read only after the delayed start has
        // run.
        rig.TimeToStart();
        Assert.True(rig.manager.IsHost);
        rig.control.NetworkDisconnect();
    }

    [Theory]
    [InlineData("65536")]
    [InlineData("-1")]
    [InlineData("77 77")]
    [InlineData("")]
    public void A_port_that_is_not_a_16_bit_number_is_refused_with_a_reason_and_nothing_starts(string port)
    {
        var rig = new Rig();
        rig.control.ConnectSimple(false, "127.0.0.1", port);
        Assert.Single(rig.failures);
        Assert.Contains("not a number from 0 to 65535", rig.failures[0]);
        // Runs 3 s of game time, so that a start merely put off, and not refused, could show
        // itself.
        for (int i = 0; i < 300; i++) rig.world.Frame(0.01f);
        Assert.False(rig.manager.IsListening);
        Assert.False(rig.control.IsStarted);
    }

    [Theory]
    [InlineData("the host refused: the session is full", "Could not connect: the room is full")]
    [InlineData("the host refused: wrong connection key", NetworkControl.DifferentVersionText)]
    [InlineData("the host refused: wrong version (host 2, yours 1)", NetworkControl.DifferentVersionText)]
    [InlineData("could not start as client: the connection timed out", "Could not connect: the connection timed out")]
    public void Failures_are_told_in_the_players_words(string reason, string shown)
    {
        // The rows cover a reason that is reworded, two that end in the same text with the version
        // numbers dropped, and one where only the part after "could not start as client:" is kept.
        Assert.Equal(shown, NetworkControl.Explain(reason));
    }
}
