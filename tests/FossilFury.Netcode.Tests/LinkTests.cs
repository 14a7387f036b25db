/*
 * Plays host and client sessions over a link that delays, loses, repeats and reorders, and checks
 * what each side ends up with. Net.Pair or two Device objects make the session, and Net.RunUntil
 * and Net.RunFor drive both devices. Client 0 is the host and client 1 the joined client, so
 * ProbeOf(1) or PlayerOf(1) on each device names the same player seen from two sides. The tests
 * that open a session close it in a finally block, so a failed assertion leaves none running.
 */
namespace FossilFury.Netcode.Tests;

public class LinkTests
{
    [Fact]
    public void A_thousand_rpcs_over_a_lossy_late_reordering_link_arrive_complete_and_in_order()
    {
        var link = new LinkSimulation
        {
            enabled = true, latencyMs = 60, jitterMs = 20, lossPercent = 20, reorderPercent = 10, duplicatePercent = 5, seed = 42,
        };
        // Pings are the numbered datagrams losses are counted by: ten times the usual rate, so a fast run sees enough.
        var (host, client) = Net.Pair(clientLink: link, configure: d => d.manager.pingRate = 50);
        try
        {
            // Sender and receiver are paired by player: what the client sends on player 1 is
            // recorded by the host's copy of player 1, and the host's player 0 pairs likewise with
            // the client's copy.
            var fromClient = client.ProbeOf(1);
            var fromHost = host.ProbeOf(0);
            var atHost = host.ProbeOf(1);
            var atClient = client.ProbeOf(0);
            int sent = 0;
            // The condition also does the sending, up to 20 RPCs each way per check, so at least
            // 50 checks are needed for 1000. Once sent reaches 1000 it only polls.
            Net.RunUntil(() =>
            {
                for (int i = 0; i < 20 && sent < 1000; i++, sent++)
                {
                    fromClient.Send(Probe.Seq, sent);
                    fromHost.Send(Probe.Seq, sent);
                }
                // The wait accepts more than 1000, so a repeated RPC ends it and then fails the
                // exact sequence comparison below instead of running into the time limit.
                return atHost.seq.Count >= 1000 && atClient.seq.Count >= 1000;
            }, 90, host, client);
            Assert.Equal(Enumerable.Range(0, 1000), atHost.seq);
            Assert.Equal(Enumerable.Range(0, 1000), atClient.seq);

            // The link's quality is readable on both sides and reflects the simulation, once enough pings went each
            // way (at a fifth lost, forty answered on each side all but rule out a count with no loss in it).
            LinkStats c = default, h = default;
            // Each side asks about its peer, the client about 0 and the host about 1. The && chain
            // fills h only after c was read, and the values of the last, successful check are the
            // ones asserted.
            Net.RunUntil(() => client.manager.TryGetLinkStats(0, out c) && host.manager.TryGetLinkStats(1, out h)
                               && c.pingsAnswered >= 40 && h.pingsAnswered >= 40, 30, host, client);
            Assert.InRange(c.roundTripMs, 60, 1000);
            Assert.InRange(h.roundTripMs, 60, 1000);
            Assert.True(c.packetLossPercent > 0 || h.packetLossPercent > 0, "no loss seen");
            Assert.True(c.bytesSent > 0 && c.bytesReceived > 0);
        }
        finally { Net.Close(host, client); }
    }

    [Fact]
    public void A_host_side_simulation_serves_clients_through_the_configured_port()
    {
        var host = new Device("host");
        host.transport.simulatedLink = new LinkSimulation { enabled = true, latencyMs = 5, jitterMs = 2, duplicatePercent = 20 };
        var client = new Device("client");
        try
        {
            // The host has to start first: the port the client is given is the one the host's
            // transport bound.
            Assert.True(host.manager.StartHost());
            client.transport.SetConnectionData("127.0.0.1", (ushort)host.transport.BoundPort);
            Assert.True(client.manager.StartClient());
            // Two players on the client mean its own and the host's have both spawned, which
            // ProbeOf(1) needs before the first send.
            Net.RunUntil(() => client.Players.Count() == 2, 30, host, client);
            for (int i = 0; i < 50; i++) client.ProbeOf(1).Send(Probe.Seq, i);
            Net.RunUntil(() => host.ProbeOf(1).seq.Count == 50, 30, host, client);
            // A duplicate that ran would take one of the 50 places and break the sequence, so this
            // also shows that repeats are dropped.
            Assert.Equal(Enumerable.Range(0, 50), host.ProbeOf(1).seq);
        }
        finally { Net.Close(host, client); }
    }

    [Fact]
    public void Over_a_lossy_link_the_copy_still_comes_to_rest_where_the_owner_stopped()
    {
        var link = new LinkSimulation { enabled = true, latencyMs = 20, jitterMs = 10, lossPercent = 40, reorderPercent = 20, duplicatePercent = 10, seed = 9 };
        var (host, client) = Net.Pair(clientLink: link);
        try
        {
            var mine = client.PlayerOf(1).transform.Find("Body")!;
            var copy = host.PlayerOf(1).transform.Find("Body")!;
            for (int i = 0; i < 90; i++)
            {
                mine.position = new System.Numerics.Vector3(i * 0.05f, (i % 7) * 0.1f, 0);
                // The x scale changes sign every ten passes, so the flip is under test as well as
                // the position.
                mine.localScale = new System.Numerics.Vector3(i % 20 < 10 ? 1 : -1, 1, 1);
                Net.RunFor(1, host, client);
            }
            // The last move and everything after it is lost for a while: only a reliable repeat can bring it over.
            mine.position = new System.Numerics.Vector3(-2, -3, 0);
            client.transport.SetSimulatedLink(link with { lossPercent = 100 });
            Net.RunFor(20, host, client);
            client.transport.SetSimulatedLink(link with { lossPercent = 0 });
            var last = mine.position;
            // Exact equality, with no tolerance: the copy has to land on the owner's final
            // position and scale, not merely near them.
            Net.RunUntil(() => copy.position == last && copy.localScale == mine.localScale, 30, host, client);
        }
        finally { Net.Close(host, client); }
    }

    [Fact]
    public void A_link_that_goes_silent_times_out_on_both_sides_and_despawns()
    {
        var (host, client) = Net.Pair(clientLink: new LinkSimulation { enabled = true }, configure: d => d.transport.disconnectTimeoutMs = 1000);
        try
        {
            client.transport.SetSimulatedLink(new LinkSimulation { enabled = true, lossPercent = 100 });
            // Both ends are awaited: the client stops listening, and the host is left with one
            // player, its own.
            Net.RunUntil(() => !client.manager.IsListening && host.Players.Count() == 1, 30, host, client);
            Assert.Contains("disconnected 1", client.events);
            Assert.Contains("disconnected 1", host.events);
            Assert.True(client.world.Log.Contains("timed out"), client.Problems);
            Net.RunFor(2, host, client);
            // The client's player copies must be gone too, while the host's session goes on
            // without it.
            Assert.Equal(0, client.LivePlayerCopies);
            Assert.True(host.manager.IsListening);
        }
        finally { Net.Close(host, client); }
    }

    [Fact]
    public void The_simulated_link_can_be_changed_while_the_session_runs()
    {
        var (host, client) = Net.Pair(clientLink: new LinkSimulation { enabled = true });
        try
        {
            // SetSimulatedLink answers null when it takes the figures and something else when it
            // refuses them, as the 200 % duplicate rate at the end shows.
            Assert.Null(client.transport.SetSimulatedLink(new LinkSimulation { enabled = true, lossPercent = 100 }));
            for (int i = 0; i < 5; i++) client.ProbeOf(1).Send(Probe.Seq, i);
            Net.RunFor(30, host, client);
            Assert.Empty(host.ProbeOf(1).seq); // a dead link
            Assert.Null(client.transport.SetSimulatedLink(new LinkSimulation { enabled = false }));
            // Nothing is sent again here: the five RPCs from the dead spell must still come
            // through, in order, once the simulation is off.
            Net.RunUntil(() => host.ProbeOf(1).seq.Count == 5, 30, host, client);
            Assert.Equal([0, 1, 2, 3, 4], host.ProbeOf(1).seq);
            Assert.NotNull(client.transport.SetSimulatedLink(new LinkSimulation { enabled = true, duplicatePercent = 200 }));
        }
        finally { Net.Close(host, client); }
    }

    /// <summary>
    /// One row each for a negative figure, a percentage above 100 and NaN. NaN is neither below nor
    /// above any limit, so a plain range comparison would let it pass.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, 0f, "latency")]
    [InlineData(0f, 0f, 101f, "loss")]
    [InlineData(0f, float.NaN, 0f, "jitter")]
    public void Impossible_simulation_figures_fail_the_start(float latency, float jitter, float loss, string named)
    {
        var d = new Device("d");
        d.transport.simulatedLink = new LinkSimulation { enabled = true, latencyMs = latency, jitterMs = jitter, lossPercent = loss };
        Assert.False(d.manager.StartHost());
        // The start must also say which figure was wrong, through an event that contains its name.
        Assert.Contains(d.events, e => e.Contains(named));
    }
}
