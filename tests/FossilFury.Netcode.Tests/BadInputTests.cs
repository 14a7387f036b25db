/*
 * Feeds malformed input to a host at several depths and checks that the session outlives it.
 * Hand-made, random and mutated batches go straight into the manager through InjectBatch, stray
 * datagrams go through a real loopback socket, and a bare InboundQueue is flooded without a
 * session. The session tests share one path: join a host and a client, send the bad input, check
 * the log and the player count, then send a genuine RPC to show that the link still carries
 * traffic. Devices are closed in a finally block, so a failed assertion doesn't leave sockets open
 * for the next test.
 */
using System.Net;
using System.Net.Sockets;
using FossilFury.Engine;

namespace FossilFury.Netcode.Tests;

public class BadInputTests
{
    private static byte[] Batch(params byte[][] messages) => Forge.Batch(messages);

    private static byte[] Message(Protocol.Kind kind, Action<NetWriter> body) => Forge.Message(kind, body);

    /// <summary>
    /// Writes the RPC header in the order the receiver reads it, then whatever args adds. Nothing
    /// here ties args to the RPC id, which is how the cases send too few, too many or wrongly typed
    /// arguments. The sender is fixed at 1, so inject the result as coming from client 1.
    /// </summary>
    private static byte[] Rpc(uint obj, uint behaviour, uint id, Action<NetWriter>? args = null) => Message(Protocol.Kind.Rpc, w =>
    {
        w.WriteVarUInt(obj);
        w.WriteVarUInt(behaviour);
        w.WriteUInt32Fixed(id);
        w.WriteVarUInt(1); // sender: the client the batch comes from
        w.WriteVarUInt(0); // stamp
        w.WriteByte(0);    // to everyone
        args?.Invoke(w);
    });

    /// <summary>
    /// The first value picks an arm of the switch in the test below, the second is text the host's
    /// warning must contain. A new row needs its own arm, or the test throws ArgumentException.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "empty", "empty batch" },
        { "version", "protocol version 9" },
        { "truncated", "truncated message" },
        { "unknown kind", "unknown message kind 99" },
        { "host only", "only the host sends" },
        { "unknown object", "unknown object 4242" },
        { "unknown behaviour", "behaviour 7 of object" },
        { "unknown rpc", "RPC id 777 is not registered" },
        { "short args", "malformed arguments" },
        { "extra args", "malformed arguments" },
        { "bad bool", "malformed arguments" },
        { "not synced", "syncs nothing" },
        { "not authority", "does not drive" },
        { "bad state", "malformed state" },
        { "oversized", "over the limit" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_message_from_a_client_is_dropped_and_logged_and_the_session_goes_on(string what, string logged)
    {
        var (host, client) = Net.Pair();
        try
        {
            // Client 1 drives the first object but not the second, so the second serves for the
            // cases where it reaches for something that belongs to the host.
            uint player = host.PlayerOf(1).NetworkObjectId;
            uint hostPlayer = host.PlayerOf(0).NetworkObjectId;
            // Each arm breaks one thing and keeps what is checked earlier valid, so that the
            // expected check is the one that answers. "truncated" announces a body of 50 bytes and
            // supplies 2; "oversized" is one byte over the limit and is followed by a valid ping.
            // Behaviour 0 is the Probe, which has RPCs but no synced state, so the state cases
            // other than "not synced" aim at behaviour 1.
            byte[] data = what switch
            {
                "empty" => [],
                "version" => [9, 1, 2, 3],
                "truncated" => Batch([(byte)Protocol.Kind.Rpc, 50, 1, 2]),
                "unknown kind" => Batch(Message((Protocol.Kind)99, w => w.WriteInt(1))),
                "host only" => Batch(Message(Protocol.Kind.Despawn, w => w.WriteVarUInt(hostPlayer))),
                "unknown object" => Batch(Rpc(4242, 0, Probe.Ping)),
                "unknown behaviour" => Batch(Rpc(player, 7, Probe.Ping)),
                "unknown rpc" => Batch(Rpc(player, 0, 777)),
                "short args" => Batch(Rpc(player, 0, Probe.Mixed, w => w.WriteInt(1))),
                "extra args" => Batch(Rpc(player, 0, Probe.Ping, w => w.WriteInt(1))),
                "bad bool" => Batch(Rpc(player, 0, Probe.Bool, w => w.WriteByte(7))),
                "not synced" => Batch(Message(Protocol.Kind.State, w => { w.WriteVarUInt(player); w.WriteVarUInt(0); w.WriteVarUInt(1); })),
                "not authority" => Batch(Message(Protocol.Kind.State, w => { w.WriteVarUInt(hostPlayer); w.WriteVarUInt(1); w.WriteVarUInt(1); })),
                "bad state" => Batch(Message(Protocol.Kind.State, w => { w.WriteVarUInt(player); w.WriteVarUInt(1); w.WriteVarUInt(1); w.WriteByte(0xF0); })),
                "oversized" => Batch(Message(Protocol.Kind.Rpc, w => w.WriteBytes(new byte[Protocol.MaxMessageBytes + 1])), Rpc(player, 0, Probe.Ping)),
                _ => throw new ArgumentException(what),
            };
            host.manager.InjectBatch(1, data);
            // Checked with no frame in between, so the batch has to be handled inside InjectBatch
            // itself. Bad input from a peer must log a warning; an error line fails the test.
            Assert.True(host.world.Log.Contains(logged, LogLevel.Warning), host.Problems);
            Assert.DoesNotContain(host.world.Log.Lines, l => l.Level == LogLevel.Error);
            Assert.True(host.manager.IsListening);
            if (what != "oversized") Assert.Empty(host.ProbeOf(1).calls);
            else Assert.Equal(["ping"], host.ProbeOf(1).calls); // the message after the oversized one still counts

            client.ProbeOf(1).Send(Probe.Int, 5);
            Net.RunUntil(() => host.ProbeOf(1).calls.Contains(5), 30, host, client);
            Assert.Equal(2, host.Players.Count());
        }
        finally { Net.Close(host, client); }
    }

    [Fact]
    public void Random_and_mutated_batches_leave_the_session_working_with_a_bounded_log()
    {
        var (host, client) = Net.Pair();
        try
        {
            uint player = host.PlayerOf(1).NetworkObjectId;
            // Structured starting points for the mutations: a few flipped bits leave most of the
            // framing intact, so the damage reaches the argument and state readers instead of
            // stopping at the first byte.
            var seeds = new[]
            {
                Batch(Rpc(player, 0, Probe.Mixed, w => { w.WriteInt(-3); w.WriteInt(99); w.WriteString("名前"); })),
                Batch(Rpc(player, 1, 0), Message(Protocol.Kind.State, w => { w.WriteVarUInt(player); w.WriteVarUInt(1); w.WriteVarUInt(5); w.WriteByte(0); w.WriteFloat(1); w.WriteFloat(2); w.WriteFloat(0); w.WriteFloat(1); w.WriteFloat(1); })),
            };
            var rng = new Random(3);
            // Taken after joining, so the lines logged by the join don't count against the bound
            // below.
            int linesBefore = host.world.Log.Lines.Count;
            var buf = new byte[300];
            for (int i = 0; i < 20_000; i++)
            {
                byte[] data;
                if (i % 3 == 0)
                {
                    // A fresh array of 0 to 299 bytes, so empty batches occur too.
                    data = buf.AsSpan(0, rng.Next(buf.Length)).ToArray();
                    rng.NextBytes(data);
                    // Random data would carry the right version only once in 256 times. Setting it
                    // when i is a multiple of 6 lets half of the random batches get past that
                    // check: i = 6 does, i = 3 keeps its random first byte.
                    if (data.Length > 0 && i % 2 == 0) data[0] = Protocol.Version;
                }
                else
                {
                    // Cloned because the flips work in place; without the copy, damage would pile
                    // up in the seeds over the iterations.
                    data = (byte[])seeds[rng.Next(seeds.Length)].Clone();
                    // One to three single-bit flips. Two can hit the same bit and cancel out, so
                    // now and then a seed goes through unchanged.
                    for (int k = rng.Next(1, 4); k > 0; k--) data[rng.Next(data.Length)] ^= (byte)(1 << rng.Next(8));
                    if (rng.Next(4) == 0) data = data[..rng.Next(data.Length)];
                }
                host.manager.InjectBatch(1, data, i % 2 == 0 ? NetDelivery.ReliableOrdered : NetDelivery.Unreliable);
            }
            Assert.True(host.manager.IsListening);
            Assert.Equal(2, host.Players.Count());
            Assert.DoesNotContain(host.world.Log.Lines, l => l.Level == LogLevel.Error);
            // 20,000 injections may add 200 lines at most; the warnings held back show up in
            // SuppressedWarnings instead.
            Assert.InRange(host.world.Log.Lines.Count - linesBefore, 1, 200);
            Assert.True(host.manager.SuppressedWarnings > 1000);

            client.ProbeOf(1).Send(Probe.Int, 12345);
            Net.RunUntil(() => host.ProbeOf(1).calls.Contains(12345), 30, host, client);
        }
        finally { Net.Close(host, client); }
    }

    [Fact]
    public void Stray_and_mutated_datagrams_at_the_host_port_leave_the_session_working()
    {
        var host = new Device("host");
        var client = new Device("client");
        // Filled by the forwarder's callback and read by the test, both under a lock on the list
        // itself.
        var captured = new List<byte[]>();
        LinkShaper? tap = null;
        try
        {
            Assert.True(host.manager.StartHost());
            // Only known once the host has started: the device asks for port 0 and the system
            // picks a free one.
            var hostEnd = new IPEndPoint(IPAddress.Loopback, host.transport.BoundPort);
            // The client talks through a forwarder that keeps a copy of every real datagram, to mutate later.
            tap = new LinkShaper(new IPEndPoint(IPAddress.Loopback, 0), hostEnd, new LinkSimulation(), client.world.Log,
                (b, n) => { lock (captured) if (captured.Count < 500) captured.Add(b.AsSpan(0, n).ToArray()); });
            // Replaces the target before StartClient, so that the joining datagrams pass through
            // the forwarder and are captured as well.
            client.transport.SetConnectionData("127.0.0.1", (ushort)tap.FrontEndPoint.Port);
            Assert.True(client.manager.StartClient());
            Net.RunUntil(() => client.Players.Count() == 2, 30, host, client);
            for (int i = 0; i < 20; i++) client.ProbeOf(1).SendMixed(i, -i, "x" + i);
            Net.RunFor(10, host, client);

            // A socket of its own, so its datagrams reach the host from an address that isn't the
            // client's.
            using var stranger = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
            var rng = new Random(5);
            byte[][] real;
            lock (captured) real = captured.ToArray();
            Assert.NotEmpty(real);
            for (int round = 0; round < 40; round++)
            {
                for (int i = 0; i < 100; i++)
                {
                    byte[] d;
                    if (i % 2 == 0) { d = new byte[rng.Next(1, 200)]; rng.NextBytes(d); }
                    else
                    {
                        d = (byte[])real[rng.Next(real.Length)].Clone();
                        // XOR with 1 to 255, never 0, so the chosen byte really changes.
                        d[rng.Next(d.Length)] ^= (byte)rng.Next(1, 256);
                    }
                    stranger.Send(d, d.Length, hostEnd);
                }
                Net.RunFor(1, host, client);
            }
            Net.RunFor(10, host, client);
            Assert.True(host.manager.IsListening && client.manager.IsConnectedClient);
            Assert.Equal(2, host.Players.Count());
            // Also shows that no replayed or altered joining datagram got the stranger admitted.
            Assert.Equal(2, host.manager.ConnectedClientsIds.Count);
            client.ProbeOf(1).Send(Probe.Int, 777);
            host.ProbeOf(0).Send(Probe.Int, 888);
            Net.RunUntil(() => host.ProbeOf(1).calls.Contains(777) && client.ProbeOf(0).calls.Contains(888), 30, host, client);
        }
        finally
        {
            Net.Close(host, client);
            tap?.Dispose();
        }
    }

    [Fact]
    public void A_connection_over_its_byte_cap_is_cut_off_and_memory_stays_bounded()
    {
        // The cap is in bytes per connection: three chunks of 300 make 900 and fit, a fourth would
        // make 1200. Connection 2 queues only 600.
        var q = new InboundQueue(1000);
        var sink = new Sink();
        var flooded = new List<int>();
        var chunk = new byte[300];
        for (int i = 0; i < 10; i++) q.Data(1, chunk, NetDelivery.ReliableOrdered);
        for (int i = 0; i < 2; i++) q.Data(2, chunk, NetDelivery.ReliableOrdered);
        q.Drain(sink, flooded);
        Assert.Equal(3, sink.data[1]);  // what fitted under the cap
        Assert.Equal(2, sink.data[2]);  // the other connection is untouched
        // Listed once, although seven of its chunks were over the cap.
        Assert.Equal([1], flooded);
        // The next frame starts with a fresh allowance.
        q.Data(1, chunk, NetDelivery.ReliableOrdered);
        // Emptied so that an entry found after the second drain can only come from that drain.
        flooded.Clear();
        q.Drain(sink, flooded);
        Assert.Equal(4, sink.data[1]);
        Assert.Empty(flooded);
    }

    private sealed class Sink : ITransportEvents
    {
        /// <summary>
        /// Chunks delivered per connection, not bytes. A connection that received nothing has no
        /// entry, so reading it throws.
        /// </summary>
        public readonly Dictionary<int, int> data = new();
        public void OnTransportConnected(int connectionId) { }
        public void OnTransportDisconnected(int connectionId, DisconnectCause cause, string reason) { }
        public void OnTransportData(int connectionId, ReadOnlySpan<byte> d, NetDelivery delivery, double arrival) => data[connectionId] = data.GetValueOrDefault(connectionId) + 1;
    }
}
