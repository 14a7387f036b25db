namespace FossilFury.Netcode.Tests;

public class ConnectPayloadTests
{
    [Theory]
    [InlineData("FossilFury", 1, "FossilFury", 1, null)]
    [InlineData("FossilFury", 2, "FossilFury", 1, "wrong version (host 1, yours 2)")]
    [InlineData("Other", 1, "FossilFury", 1, "wrong connection key")]
    [InlineData("", 1, "", 1, null)]
    public void Connect_checks_key_and_version(string theirKey, int theirVersion, string ourKey, int ourVersion, string? expected)
    {
        // The payload is built with the joining side's values and checked against the host's. A
        // null result means accepted; otherwise the text is the reason for the refusal.
        var payload = UdpTransport.ConnectPayload(theirKey, (ushort)theirVersion);
        Assert.Equal(expected, UdpTransport.CheckConnectPayload(payload, ourKey, (ushort)ourVersion));
    }

    [Fact]
    public void Garbage_and_cut_connects_are_refused()
    {
        var good = UdpTransport.ConnectPayload("FossilFury", 1);
        // Cuts the valid payload at every length from 0 to one byte short, so a check that reads
        // past the end would throw here instead of refusing.
        for (int n = 0; n < good.Length; n++)
            Assert.NotNull(UdpTransport.CheckConnectPayload(good.AsSpan(0, n), "FossilFury", 1));
        // One byte too many is refused as well: the payload must match in length exactly, not
        // merely start correctly.
        Assert.NotNull(UdpTransport.CheckConnectPayload([.. good, 0], "FossilFury", 1));
        Assert.NotNull(UdpTransport.CheckConnectPayload("XXXX\x01\x00\x00\x00"u8, "", 1));
    }
}

public class RouteTests
{
    /// <summary>Stands in for the relay: "reaches" the other device at the relay's endpoint, directly.</summary>
    private sealed class LoopRelay : IRelayRouteFactory, ITransportRoute
    {
        public readonly List<string> calls = new();
        private RelayServerData data = null!;

        public ITransportRoute Create(RelayServerData d, bool asServer, UdpTransport transport)
        {
            data = d;
            calls.Add(asServer ? "create host" : "create client");
            return this;
        }

        public string Describe() => $"relay {data.endpointHost}:{data.endpointPort}";

        /// <summary>
        /// Here the host binds to the relay's own endpoint and has nowhere to connect, while the
        /// client binds to any free loopback port and connects to that endpoint. Returning null
        /// reports no error, and a null layer adds no packet processing.
        /// </summary>
        public string? Prepare(bool asServer, out System.Net.IPEndPoint bind, out System.Net.IPEndPoint? connect, out LiteNetLib.Layers.PacketLayerBase? layer)
        {
            var at = new System.Net.IPEndPoint(System.Net.IPAddress.Parse(data.endpointHost), data.endpointPort);
            bind = asServer ? at : new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0);
            connect = asServer ? null : at;
            layer = null;
            return null;
        }

        public void Started(LiteNetLib.LiteNetManager manager) => calls.Add("started");
        public void Stopped() => calls.Add("stopped");
    }

    [Fact]
    public void Relay_data_takes_the_relay_route_and_leaves_the_direct_address_alone()
    {
        var relay = new LoopRelay();
        var host = new Device("host");
        var client = new Device("client");
        try
        {
            // Finds a free port by binding to port 0, then releases it before the host binds to
            // the same number through the relay route.
            using var free = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
            ushort port = (ushort)((System.Net.IPEndPoint)free.Client.LocalEndPoint!).Port;
            free.Dispose();
            var data = new RelayServerData("127.0.0.1", port, [1, 2], [3], [4], [5]);
            foreach (var d in new[] { host, client })
            {
                d.transport.SetConnectionData("127.0.0.254", 1234); // nobody listens there: the relay route must not use it
                d.transport.relayRouteFactory = relay;
                d.transport.SetRelayServerData(data);
            }
            Assert.True(host.manager.StartHost(), host.Problems);
            Assert.True(client.manager.StartClient(), client.Problems);
            Net.RunUntil(() => client.Players.Count() == 2, 30, host, client);
            Assert.Equal("127.0.0.254", client.transport.connectionData.address);
            Assert.Equal(port, host.transport.BoundPort);
            // Closed here, before the assertion, because the two "stopped" entries are logged
            // while closing. The finally block still covers a failure earlier in the test.
            Net.Close(host, client);
            Assert.Equal(["create host", "started", "create client", "started", "stopped", "stopped"], relay.calls);
        }
        finally { Net.Close(host, client); }
    }

    [Fact]
    public void Relay_data_without_a_relay_route_fails_the_start_with_the_reason()
    {
        var d = new Device("d");
        // The relay data is set but no relayRouteFactory is, so the start must fail with a reason
        // and not fall back to the direct address.
        d.transport.SetRelayServerData(new RelayServerData("127.0.0.1", 9, [], [], [], []));
        Assert.False(d.manager.StartHost());
        Assert.Contains(d.events, e => e.Contains("no relay route"));
        // Setting a direct address again drops the relay data.
        d.transport.SetConnectionData("127.0.0.1", 0);
        Assert.Null(d.transport.relayServerData);
        // With the relay data dropped, the same device can start as a host; port 0 leaves the
        // choice of port to the system.
        Assert.True(d.manager.StartHost());
        d.manager.Shutdown();
    }

    [Fact]
    public void A_port_in_use_fails_the_second_host()
    {
        var a = new Device("a");
        var b = new Device("b");
        try
        {
            Assert.True(a.manager.StartHost());
            // The second host is given the port the first one holds. Binding fails within
            // StartHost, so the result is false at once and no session is left half open.
            b.transport.SetConnectionData("127.0.0.1", (ushort)a.transport.BoundPort);
            Assert.False(b.manager.StartHost());
            Assert.Contains(b.events, e => e.StartsWith("failed: could not start as host"));
            Assert.False(b.manager.IsListening);
        }
        finally { Net.Close(a, b); }
    }
}

public class LinkSimulationParseTests
{
    [Theory]
    [InlineData("latency=60,jitter=20,loss=20%", true, 60f, 20f, 20f, 0f, "")]
    [InlineData(" loss = 5 , latency=40ms, dup=2, reorder=10, seed=7 ", true, 40f, 0f, 5f, 2f, "")]
    [InlineData("off", true, 0f, 0f, 0f, 0f, "")]
    [InlineData("latency=-5", false, 0f, 0f, 0f, 0f, "latency")]
    [InlineData("loss=abc", false, 0f, 0f, 0f, 0f, "not a number")]
    [InlineData("speed=3", false, 0f, 0f, 0f, 0f, "unknown link figure")]
    [InlineData("latency", false, 0f, 0f, 0f, 0f, "name=value")]
    [InlineData("seed=1.5", false, 0f, 0f, 0f, 0f, "whole number")]
    [InlineData("", false, 0f, 0f, 0f, 0f, "no link figures")]
    public void Figures_are_read_or_refused_with_the_reason(string text, bool ok, float latency, float jitter, float loss, float dup, string why)
    {
        // The accepted rows show that spaces, a trailing "ms" or "%" and any order of names are
        // allowed. Refused rows must say what was wrong with the text.
        Assert.Equal(ok, LinkSimulation.TryParse(text, out var sim, out var error));
        if (!ok) { Assert.Contains(why, error); return; }
        // "off" is valid input that yields a switched-off simulation, unlike the empty text, which
        // is an error.
        Assert.Equal(text != "off", sim.enabled);
        // Names left out of the text must read as zero, such as jitter in the second row. That row
        // also sets reorder and seed, which have to be accepted but are not compared here.
        Assert.Equal((latency, jitter, loss, dup), (sim.latencyMs, sim.jitterMs, sim.lossPercent, sim.duplicatePercent));
    }
}
