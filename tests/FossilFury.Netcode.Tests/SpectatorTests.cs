/*
 * Checks that a spectator receives everything the two players do, while nothing it does reaches
 * them and its coming and going is reported only through the host's spectator events. The first
 * test runs the same steps over sockets and in memory, with Watcher and RunUntil hiding the
 * difference. The second runs in memory and covers a host with no room for watchers, then a
 * hand-built message put straight into the host's input. A host must be running before Watcher is
 * called, and the devices must be pumped afterwards, because Watcher returns before the host has
 * answered.
 */
using System.Numerics;

namespace FossilFury.Netcode.Tests;

public class SpectatorTests
{
    /// <summary>
    /// A true result from StartSpectator means only that the attempt began. A host that is full
    /// refuses later, so callers wait either for the connection or for the watcher to stop
    /// listening.
    /// </summary>
    private static Device Watcher(string name, Device host, bool inMemory)
    {
        var w = new Device(name, inMemory: inMemory);
        if (inMemory) w.memory.host = host.memory;
        else w.transport.SetConnectionData("127.0.0.1", (ushort)host.transport.BoundPort);
        Assert.True(w.manager.StartSpectator(), w.Problems);
        return w;
    }

    /// <summary>
    /// In memory the devices are stepped on their worlds' own clocks, and over sockets they must
    /// wait for real traffic, so each way has its own pump and limit.
    /// </summary>
    private static void RunUntil(bool inMemory, Func<bool> done, params Device[] devices)
    {
        if (inMemory) Net.StepUntil(done, 20, devices);
        else Net.RunUntil(done, 30, devices);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_watcher_sees_both_players_sends_nothing_that_counts_and_leaves_without_a_trace(bool inMemory)
    {
        var (host, client) = inMemory ? Net.MemoryPair(configure: d => d.manager.maxSpectators = 1) : Net.Pair(configure: d => d.manager.maxSpectators = 1);
        var spectators = new List<string>();
        // Attached before the watcher starts, or its joining could be missed. The list is kept
        // apart from the devices' events to show that the two channels do not mix.
        host.manager.SpectatorConnected += id => spectators.Add($"joined {id}");
        host.manager.SpectatorDisconnected += (id, _) => spectators.Add($"left {id}");
        var watcher = Watcher("watcher", host, inMemory);
        var all = new[] { host, client, watcher };
        try
        {
            // Both conditions are needed, because being connected does not by itself show that the
            // player objects have arrived.
            RunUntil(inMemory, () => watcher.manager.IsConnectedClient && watcher.Players.Count() == 2, all);
            Assert.True(watcher.manager.IsSpectator);
            Assert.Equal([0ul, 1ul], watcher.manager.ConnectedClientsIds.Order());
            // The watcher takes the next id after players 0 and 1, yet 2 is missing from the
            // connected ids, even on the watcher itself.
            Assert.Equal(["joined 2"], spectators);
            // The players are not told: for them the session is still the two of them.
            Assert.Equal(["connected 0", "connected 1"], host.events);
            Assert.Equal(["connected 1"], client.events);
            Assert.Equal(2, host.manager.ConnectedClientsIds.Count);
            Assert.Equal(2, host.Players.Count());

            // What the players say and do reaches the watcher.
            client.ProbeOf(1).Send(Probe.Seq, 7);
            host.ProbeOf(0).Send(Probe.Seq, 8);
            var moved = client.PlayerOf(1).transform.Find("Body")!;
            moved.position = new Vector3(-4, 2, 0);
            var seen = watcher.PlayerOf(1).transform.Find("Body")!;
            RunUntil(inMemory, () => watcher.ProbeOf(1).seq.Count == 1 && watcher.ProbeOf(0).seq.Count == 1 && seen.position.X == -4f, all);
            Assert.Equal([7], watcher.ProbeOf(1).seq);
            Assert.Equal([8], watcher.ProbeOf(0).seq);

            // The watcher's own calls run only on its own copy.
            watcher.ProbeOf(1).Send(Probe.Seq, 99);
            watcher.ProbeOf(0).Send(Probe.Seq, 98);
            watcher.PlayerOf(0).transform.Find("Body")!.position = new Vector3(9, 9, 0);
            // There is no condition to wait for when nothing should arrive, so a fixed number of
            // frames passes instead, with 30 more over sockets.
            Net.Step(30, all);
            if (!inMemory) Net.RunFor(30, all);
            // Had the watcher's calls got through, 99 would stand beside 7 here and on the host,
            // and 98 beside 8.
            Assert.Equal([7], client.ProbeOf(1).seq);
            Assert.Equal([7], host.ProbeOf(1).seq);
            Assert.Equal([8], host.ProbeOf(0).seq);
            Assert.NotEqual(9f, client.PlayerOf(0).transform.Find("Body")!.position.X);

            // A second watcher and a third player find no room.
            var second = Watcher("second", host, inMemory);
            var third = new Device("third", inMemory: inMemory);
            if (inMemory) third.memory.host = host.memory;
            else third.transport.SetConnectionData("127.0.0.1", (ushort)host.transport.BoundPort);
            Assert.True(third.manager.StartClient());
            var more = all.Append(second).Append(third).ToArray();
            RunUntil(inMemory, () => !second.manager.IsListening && !third.manager.IsListening, more);
            Assert.Contains(second.events, e => e.StartsWith("failed:") && e.Contains("full"));
            Assert.Contains(third.events, e => e.StartsWith("failed:") && e.Contains("full"));
            Assert.Equal(2, host.Players.Count());

            watcher.manager.Shutdown(reason: "stopped watching");
            // Only the host and client are pumped, so the notice of leaving must get out without
            // another frame of the watcher.
            RunUntil(inMemory, () => spectators.Count == 2, host, client);
            Assert.Equal("left 2", spectators[1]);
            Assert.Equal(["connected 0", "connected 1"], host.events);
            Assert.Equal(["connected 1"], client.events);
            Assert.Equal(2, client.Players.Count());
            Net.Close(second, third);
        }
        finally { Net.Close(all); }
    }

    [Fact]
    public void A_host_without_room_for_watchers_refuses_one_and_a_forged_message_from_a_watcher_is_dropped()
    {
        var (host, client) = Net.MemoryPair();
        var watcher = Watcher("watcher", host, inMemory: true);
        try
        {
            Net.StepUntil(() => !watcher.manager.IsListening, 20, host, client, watcher);
            Assert.Contains(watcher.events, e => e.StartsWith("failed:") && e.Contains("full"));
            Assert.Equal(2, host.Players.Count());
        }
        finally { Net.Close(host, client, watcher); }

        // Bytes a modified watcher could send: an RPC on a player's object in the player's name would pass the
        // sender check were it not for the role.
        var (h2, c2) = Net.MemoryPair(configure: d => d.manager.maxSpectators = 1);
        var w2 = Watcher("watcher", h2, inMemory: true);
        try
        {
            // The forged call needs the watcher admitted as client 2 and player 1's object
            // present, otherwise it would fail for some other reason than the role.
            Net.StepUntil(() => w2.manager.IsConnectedClient && w2.Players.Count() == 2, 20, h2, c2, w2);
            var rpc = new NetWriter(64);
            rpc.WriteByte(Protocol.Version);
            // The body is built apart because its length is written ahead of it. That length
            // counts the body alone, not the version or kind byte.
            var body = new NetWriter(32);
            body.WriteVarUInt(h2.PlayerOf(1).NetworkObjectId);
            body.WriteVarUInt(0);
            body.WriteUInt32Fixed(Probe.Seq);
            body.WriteVarUInt(2);
            body.WriteVarUInt(0);
            body.WriteByte(0);
            body.WriteVarUInt(5u);
            rpc.WriteByte((byte)Protocol.Kind.Rpc);
            rpc.WriteVarUInt((uint)body.Length);
            rpc.WriteBytes(body.Written);
            // Handed to the host as a batch from client 2, which bypasses the watcher's own
            // sending code and leaves the host's check as the only barrier.
            h2.manager.InjectBatch(2, rpc.Written);
            Net.Step(10, h2, c2, w2);
            // Both lists must be empty: the host neither ran the call nor passed it on to the
            // player.
            Assert.Empty(h2.ProbeOf(1).seq);
            Assert.Empty(c2.ProbeOf(1).seq);
            // The logged problem names the role, which shows that the message was not dropped
            // merely for being malformed.
            Assert.Contains("spectator", h2.Problems);
        }
        finally { Net.Close(h2, c2, w2); }
    }
}
