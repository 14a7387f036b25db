/*
 * Exercises ordered RPCs that are repeated in later datagrams, on in-memory links where simulated
 * frames are the only clock. Some tests send through Routes and compare what each device recorded,
 * per sender, with what was sent. Others control the wire more closely: Carries finds the datagram
 * to lose, and Stream builds numbered messages that are injected out of order. The rest cover the
 * limits: how far ahead a message may be held, how many may go unacknowledged, how large one may
 * be and which options are refused.
 */
using FossilFury.Engine;

namespace FossilFury.Netcode.Tests;

/// <summary>Reliable ordered RPCs sent with copies: in order, once each, a frame late at worst for a lost datagram.</summary>
public class InOrderCopyTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_one_runs_once_in_its_senders_order_on_a_lossy_doubling_reordering_link_relayed_ones_too(int seed)
    {
        var link = new LinkSimulation { enabled = true, latencyMs = 40, jitterMs = 15, lossPercent = 15, duplicatePercent = 10, reorderPercent = 20, seed = seed };
        var devices = Net.MemoryTrio(Routes.Template, link);
        var (host, a) = (devices[0], devices[1]);

        // The host and client a send, now and then several in a frame; b hears a's through the host.
        const int n = 200;
        // The same seed drives the link and the sending pattern, so a failing case can be run
        // again as it was.
        var rng = new Random(seed);
        int sent = 0;
        while (sent < n)
        {
            // Zero to two sends a frame. Both senders share the counter, so each sends exactly 0
            // to 199, and the second condition stops a burst from passing n.
            for (int k = rng.Next(0, 3); k > 0 && sent < n; k--, sent++)
            {
                Routes.Of(host, 0).Send(Routes.InOrder, sent);
                Routes.Of(a, 1).Send(Routes.InOrder, sent);
            }
            Net.Step(1, devices);
        }
        var all = Enumerable.Range(0, n).ToArray();
        // Waits for at least n, not exactly n: a message run twice then fails the comparison below
        // instead of ending in a timeout.
        Net.StepUntil(() => devices.All(d => Routes.Of(d, 0).Values(Routes.InOrder).Count() >= n && Routes.Of(d, 1).Values(Routes.InOrder).Count() >= n), 10, devices);
        Net.Step(60, devices); // resends and late copies run nothing
        // Includes each sender's own device, where its RPCs must also run once and in order.
        foreach (var d in devices)
            foreach (ulong sender in new ulong[] { 0, 1 })
                Assert.Equal(all, Routes.Of(d, sender).Values(Routes.InOrder));
        foreach (var d in devices) Assert.DoesNotContain(d.world.Log.Lines, l => l.Level >= LogLevel.Error);
    }

    [Fact]
    public void A_lost_datagram_costs_a_frame_and_what_follows_it_waits_for_its_copy_not_for_a_resend()
    {
        var (host, client) = Net.MemoryPair(Routes.Template, new LinkSimulation { enabled = true, latencyMs = 40 });
        // Raised inside the filter below, and only when message 1 is found while it is still 0. So
        // just the first datagram carrying message 1 is lost, and its later copy gets through.
        int lost = 0;
        // The datagram with message 1 (and a copy of message 0).
        client.memory.loseBytes = data => lost == 0 && Carries(data, number: 1) && ++lost == 1;
        var from = Routes.Of(client, 1);
        var at = Routes.Of(host, 1);
        // Entry i is the frame in which the i-th value had run on the host.
        var arrived = new List<int>();
        for (int frame = 0; frame < 30; frame++)
        {
            if (frame < 3) from.Send(Routes.InOrder, frame);
            Net.Step(1, host, client);
            // Skip gets the count before the loop adds to the list, so two values that run in the
            // same frame both get that frame's number.
            foreach (var v in at.Values(Routes.InOrder).Skip(arrived.Count)) arrived.Add(frame);
        }
        Assert.Equal(1, lost);
        Assert.Equal([0, 1, 2], at.Values(Routes.InOrder));
        // 40 ms is under three frames: 0 comes then; 1 by its copy a frame after its own time, 2 right with it.
        // A resend would take more than six frames.
        Assert.InRange(arrived[0], 2, 3);
        // The copy of 1 travels with message 2, which is sent two frames after message 0, so a gap
        // of about two frames is expected.
        Assert.InRange(arrived[1] - arrived[0], 1, 2);
        Assert.InRange(arrived[2], arrived[1], arrived[1] + 1);
    }

    /// <summary>Whether a datagram batch carries ordered message <paramref name="number"/> of the test's channel.</summary>
    private static bool Carries(byte[] batch, uint number)
    {
        var r = new NetReader(batch.AsSpan(3)); // version, batch number
        while (!r.AtEnd && !r.failed)
        {
            byte kind = r.ReadByte();
            // Each message is a kind, a length and a body. Taking the body as a slice moves the
            // outer reader on to the next message, however little of the body is read here.
            var body = new NetReader(r.ReadBytes((int)r.ReadVarUInt(32)));
            // The flags byte comes before the number and also holds the channel, so the two reads
            // must stay in this order.
            if (kind == (byte)Protocol.Kind.OrderedRpc && HeadChain.ChannelOf(body.ReadByte()) == Routes.InOrderChannel && body.ReadVarUInt(32) == number) return true;
        }
        return false;
    }

    /// <summary>Ordered messages as a peer would send them, each head told against the one before.</summary>
    private static byte[][] Stream(Routes to, ulong sender, int count)
    {
        // One chain for the whole stream: a head is written relative to the previous one, so the
        // messages must be built in ascending order even though the test delivers them in another.
        var heads = new HeadChain();
        var messages = new byte[count][];
        for (int i = 0; i < count; i++)
        {
            var head = new RpcHeader { networkId = to.NetworkObject!.NetworkObjectId, behaviourIndex = (uint)to.behaviourIndex, rpcId = Routes.InOrder, sender = sender, stampMicros = (ulong)(1000 * i) };
            messages[i] = Forge.Batch(Forge.Message(Protocol.Kind.OrderedRpc, w =>
            {
                // The flags are worked out first because they go out ahead of the number, and the
                // head is then written to match them. The argument equals the message number, so
                // the recorded values show the order of running.
                byte flags = heads.Flags(head, Routes.InOrderChannel);
                w.WriteByte(flags);
                w.WriteVarUInt((uint)i);
                heads.Write(head, flags, w);
                w.WriteInt(i);
            }));
        }
        return messages;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Later_ones_wait_for_an_earlier_one_and_one_too_far_ahead_is_dropped_for_its_sender_to_send_again(bool onHost)
    {
        var (host, client) = Net.MemoryPair(Routes.Template, configure: d => d.manager.maxHeldInOrder = 4);
        // The connection the messages come from and the client whose object they address: client 1
        // when injecting into the host, the host (0) when injecting into the client.
        var (at, from, owner) = onHost ? (host, 1ul, 1ul) : (client, 0ul, 0ul);
        var got = Routes.Of(at, owner);
        var stream = Stream(got, owner, 8);
        // The second 2 repeats one already held and must not make it run twice.
        foreach (int i in new[] { 2, 1, 2 }) at.manager.InjectBatch(from, stream[i]);
        Assert.Empty(got.Values(Routes.InOrder)); // held for 0
        at.manager.InjectBatch(from, stream[0]);
        // Message 1 has already run, so this late copy must do nothing.
        at.manager.InjectBatch(from, stream[1]);
        Assert.Equal([0, 1, 2], got.Values(Routes.InOrder));
        // With 3 expected next and a limit of 4, message 6 is three ahead and is kept, while 7 is
        // four ahead and is refused.
        at.manager.InjectBatch(from, stream[6]); // 3 still missing: 6 is held, 7 is too far
        at.manager.InjectBatch(from, stream[7]);
        Assert.True(at.world.Log.Contains("ordered message 7", LogLevel.Warning), at.Problems);
        // 5 closes the gap and releases the held 6. 7 then runs when sent again, which shows that
        // dropping it did not mark it as received.
        foreach (int i in new[] { 3, 4, 5, 7 }) at.manager.InjectBatch(from, stream[i]);
        Assert.Equal(Enumerable.Range(0, 8), got.Values(Routes.InOrder));
        Assert.True(at.manager.IsListening);
    }

    [Fact]
    public void A_sender_whose_ordered_ones_go_unacknowledged_past_the_limit_ends_the_link_saying_why()
    {
        var (host, client) = Net.MemoryPair(Routes.Template, configure: d => d.manager.maxHeldInOrder = 8);
        // Cut after joining, so nothing sent from here on is acknowledged.
        client.memory.isCut = true;
        for (int i = 0; i < 8; i++)
        {
            Routes.Of(client, 1).Send(Routes.InOrder, i);
            Net.Step(1, host, client);
        }
        Assert.True(client.manager.IsListening);
        // Messages 0 to 7 fill the limit of 8 exactly and the session still stands; this ninth one
        // goes past it.
        Routes.Of(client, 1).Send(Routes.InOrder, 8);
        Net.Step(1, host, client);
        Assert.False(client.manager.IsListening);
        Assert.True(client.world.Log.Contains("went unacknowledged too long", LogLevel.Error), client.Problems);
        Assert.Contains("stopped", client.events);
    }

    [Fact]
    public void One_too_big_for_a_datagram_is_refused_with_a_clear_error_and_the_rest_go_on()
    {
        var (host, client) = Net.MemoryPair(Routes.Template);
        var from = Routes.Of(client, 1);
        from.Send(Routes.InOrderText, new string('x', 400)); // 800 bytes of text: fits
        // 1200 bytes at two bytes a character. It must be refused without using up a place in the
        // order, or the 1 sent after it would wait forever.
        from.Send(Routes.InOrderText, new string('x', 600));
        from.Send(Routes.InOrder, 1);
        Net.Step(10, host, client);
        // The text is recorded by its length, hence 400.
        Assert.Equal([400, 1], Routes.Of(host, 1).got.Select(g => g.value));
        Assert.True(client.world.Log.Contains("more than an ordered RPC with copies holds", LogLevel.Error), client.Problems);
        Assert.Equal([400, 1], from.got.Select(g => g.value)); // not here either
    }

    /// <summary>
    /// The last value is text the refusal must contain, or null where Validate must accept the
    /// options. Channel 0 is refused for the ordered delivery but accepted for the unordered one.
    /// </summary>
    [Theory]
    [InlineData(NetDelivery.ReliableOrdered, 1, 1, null)]
    [InlineData(NetDelivery.ReliableOrdered, 0, 1, "control channel")]
    [InlineData(NetDelivery.UnreliableSequenced, 1, 2, "sequenced")]
    [InlineData(NetDelivery.ReliableUnordered, 0, 2, null)]
    public void Copies_go_with_every_delivery_but_a_sequenced_one_and_ordered_ones_off_the_control_channel(NetDelivery delivery, int channel, int copies, string? refused)
    {
        var error = new RpcOptions { delivery = delivery, channel = channel, redundancy = copies }.Validate();
        if (refused == null) Assert.Null(error);
        else Assert.Contains(refused, error);
    }
}
