namespace FossilFury.Netcode;

// Sending: batches per connection, delivery kind and channel, filled during the frame and put on the wire at its end.
public sealed partial class NetworkManager
{
    internal NetWriter BeginRpcPayload()
    {
        payloadScratch.Clear();
        return payloadScratch;
    }

    /// <summary>Queues an RPC for the devices its target names; true when its body runs here too (then the caller
    /// runs it at once). False and nothing sent when it cannot go.</summary>
    internal bool SendRpcMessage(NetworkBehaviour b, RpcEntry entry, RpcTarget target, NetWriter payload)
    {
        // A watcher's own game may call RPCs like a player's would: they run here as they would, and go nowhere.
        if (watching)
            return target.kind == RpcTarget.Kind.Everyone || target.kind == RpcTarget.Kind.Client && target.clientId == localClientId;
        var m = messageScratch;
        m.Clear();
        var o = entry.options;
        // Ordered ones with copies are numbered per link instead, around the message (see AppendRpc).
        bool copies = o.redundancy > 0 && !o.IsOrderedWithCopies;
        new RpcHeader
        {
            networkId = b.netObject!.networkId,
            behaviourIndex = (uint)b.behaviourIndex,
            rpcId = entry.id,
            sender = localClientId,
            stampMicros = Protocol.ToMicros(Clock.Now),
            targetByte = (byte)((byte)target.kind | (copies ? Protocol.NumberedRpc : 0)),
            targetClient = target.kind == RpcTarget.Kind.Client ? target.clientId : 0,
            number = copies ? nextRpcNumber++ : 0,
        }.Write(m);
        m.WriteBytes(payload.Written);
        if (o.IsOrderedWithCopies && m.Length > OrderedMessageBytes)
        {
            // These travel as datagrams, which a transport does not split.
            World.Log.Error($"RPC {entry.id} on {b}: {payload.Length} bytes of arguments is more than an ordered RPC with copies holds " +
                            $"({OrderedMessageBytes - (m.Length - payload.Length)}); nothing sent");
            return false;
        }
        if (m.Length > Protocol.MaxMessageBytes)
        {
            World.Log.Error($"RPC {entry.id} on {b}: {payload.Length} bytes of arguments is more than a message holds; nothing sent");
            return false;
        }
        bool runHere;
        switch (target.kind)
        {
            case RpcTarget.Kind.Host:
                runHere = isServer;
                if (!isServer) AppendRpcToHost(m.Written, o);
                break;
            case RpcTarget.Kind.Client:
                runHere = target.clientId == localClientId;
                if (runHere) break;
                if (isServer)
                {
                    var p = PeerOf(target.clientId);
                    if (p == null)
                    {
                        Bad.Warning("no-client", $"RPC {entry.label} ({entry.id}) on {b}: client {target.clientId} is not in the session; nothing sent");
                        return false;
                    }
                    AppendRpc(p, m.Written, o);
                }
                else AppendRpcToHost(m.Written, o);
                break;
            default:
                runHere = target.kind == RpcTarget.Kind.Everyone;
                for (int i = 0; i < peers.Count; i++)
                    if (peers[i].welcomed) AppendRpc(peers[i], m.Written, o);
                break;
        }
        return runHere;
    }

    private sealed class Echo
    {
        public Peer peer = null!;
        public readonly NetWriter body = new(64);
        public int left;
        public long flush;
    }

    // Copies go in datagrams of their own: only after the original has left (the transport may merge what leaves
    // in one flush into one datagram, and one loss would then take both).
    [Engine.NotCopied] private long flushCount;

    [Engine.NotCopied] private readonly List<Echo> echoes = new();
    [Engine.NotCopied] private readonly Stack<Echo> spareEchoes = new();
    [Engine.NotCopied] private uint nextRpcNumber;

    /// <summary>An RPC message for one device, with the extra copies its options ask for in the next frames.</summary>
    private void AppendRpc(Peer p, ReadOnlySpan<byte> body, in RpcOptions o)
    {
        if (o.IsOrderedWithCopies)
        {
            AppendOrdered(p, body, o);
            return;
        }
        Append(p, Protocol.Kind.Rpc, body, o.delivery, o.channel);
        if (o.redundancy <= 0) return;
        var e = spareEchoes.Count > 0 ? spareEchoes.Pop() : new Echo();
        e.peer = p;
        e.body.Clear();
        e.body.WriteBytes(body);
        e.left = o.redundancy;
        e.flush = flushCount;
        echoes.Add(e);
    }

    private void AppendRpcToHost(ReadOnlySpan<byte> body, in RpcOptions o)
    {
        if (peers.Count > 0 && peers[0].welcomed) AppendRpc(peers[0], body, o);
    }

    /// <summary>At the end of a frame: the copies due of the urgent RPCs of earlier frames.</summary>
    private void SendEchoes()
    {
        for (int i = echoes.Count - 1; i >= 0; i--)
        {
            var e = echoes[i];
            if (e.flush >= flushCount) continue;
            e.flush = flushCount;
            if (peers.Contains(e.peer)) AppendCopy(e.peer, Protocol.Kind.Rpc, e.body.Written);
            if (--e.left > 0 && peers.Contains(e.peer)) continue;
            echoes[i] = echoes[^1];
            echoes.RemoveAt(echoes.Count - 1);
            e.peer = null!;
            spareEchoes.Push(e);
        }
    }

    [Engine.NotCopied] private readonly NetWriter orderedOutScratch = new(256);

    /// <summary>The largest ordered RPC with copies (its plain form): it and its short head fit in one datagram.</summary>
    private int OrderedMessageBytes => (activeTransport?.MaxBatchBytes(NetDelivery.Unreliable) ?? 1000) - 32;

    /// <summary>Frames between acknowledgements of ordered messages, per link and channel.</summary>
    internal const int AckFrames = 6;

    /// <summary>An ordered RPC with copies: numbered for this link and channel, its head told against the one before,
    /// sent as a datagram with the frame's others and kept until acknowledged (see <see cref="OrderedOutbox"/>). The
    /// receiver runs them in this order whichever copy comes first, so none waits for the transport's resend.</summary>
    private void AppendOrdered(Peer p, ReadOnlySpan<byte> body, in RpcOptions o)
    {
        var box = p.orderedOut[o.channel] ??= new OrderedOutbox(maxHeldInOrder);
        if (box.IsFull)
        {
            p.orderFailure ??= $"ordered messages on channel {o.channel} went unacknowledged too long";
            return;
        }
        var r = new NetReader(body);
        var head = RpcHeader.Read(ref r);
        var heads = p.orderedHeadsOut[o.channel] ??= new HeadChain();
        var w = orderedOutScratch;
        w.Clear();
        byte flags = heads.Flags(head, o.channel);
        w.WriteByte(flags);
        w.WriteVarUInt(box.NextNumber);
        heads.Write(head, flags, w);
        w.WriteBytes(body[r.Position..]);
        Append(p, Protocol.Kind.OrderedRpc, w.Written, NetDelivery.Unreliable, Protocol.ControlChannel);
        box.Keep(w.Written, o.redundancy, flushCount, (activeTransport?.Now ?? 0) + p.link.resendAfter);
    }

    /// <summary>At the end of a frame: the ordered messages' copies and overdue ones, and acknowledgements of what came.</summary>
    private void SendOrdered()
    {
        double now = activeTransport?.Now ?? 0;
        for (int i = 0; i < peers.Count; i++)
        {
            var p = peers[i];
            if (!p.welcomed) continue;
            for (int c = 0; c < NetworkTransport.MaxChannels; c++)
            {
                var box = p.orderedOut[c];
                if (box != null)
                    for (int cursor = 0; box.NextDue(ref cursor, flushCount, now, p.link.resendAfter, out var message);)
                        Append(p, Protocol.Kind.OrderedRpc, message, NetDelivery.Unreliable, Protocol.ControlChannel);
                var inbox = isServer ? p.orderedIn[c] : orderedFromHost[c];
                // Every few frames is enough: the sender holds what it sent for longer than that.
                if (inbox is not { ackDue: true } || flushCount - inbox.ackedAt < AckFrames) continue;
                inbox.ackDue = false;
                inbox.ackedAt = flushCount;
                var m = messageScratch;
                m.Clear();
                m.WriteByte((byte)c);
                m.WriteVarUInt(inbox.Next);
                Append(p, Protocol.Kind.OrderedAck, m.Written, NetDelivery.Unreliable, Protocol.ControlChannel);
            }
        }
    }

    /// <summary>Links whose ordered messages could not go on end here, said plainly; true when the session ended.</summary>
    private bool EndFailedOrders()
    {
        for (int i = peers.Count - 1; i >= 0 && listening; i--)
        {
            var p = peers[i];
            if (p.orderFailure is not { } reason) continue;
            World.Log.Error($"Network: {reason} towards {(isServer ? $"client {p.clientId}" : "the host")}; the link ends");
            if (isServer) DisconnectClient(p.clientId, reason);
            else Shutdown(reason: reason);
        }
        return !listening;
    }

    /// <summary>A copy rides in a datagram that leaves for the device this frame anyway (a copy that comes twice runs
    /// once), one that is handled on arrival: an ordered one may wait behind a resend, a sequenced one may be dropped
    /// for being late. Only when none goes, in one of its own. Datagrams cost more than the copies in them.</summary>
    private void AppendCopy(Peer p, Protocol.Kind kind, ReadOnlySpan<byte> body)
    {
        int slot = (int)NetDelivery.Unreliable * NetworkTransport.MaxChannels + Protocol.ControlChannel;
        if (p.batches[slot] is not { Length: > 3 })
            for (int c = 0; c < NetworkTransport.MaxChannels; c++)
            {
                int i = (int)NetDelivery.ReliableUnordered * NetworkTransport.MaxChannels + c;
                if (p.batches[i] is { Length: > 1 }) { slot = i; break; }
            }
        Append(p, kind, body, (NetDelivery)(slot / NetworkTransport.MaxChannels), slot % NetworkTransport.MaxChannels);
    }

    private Peer? PeerOf(ulong clientId)
    {
        for (int i = 0; i < peers.Count; i++)
            if (peers[i].clientId == clientId && peers[i].welcomed) return peers[i];
        return null;
    }

    private void CollectState(NetworkStateSync s, double stamp)
    {
        var m = messageScratch;
        m.Clear();
        m.WriteVarUInt(s.netObject!.networkId);
        m.WriteVarUInt((uint)s.behaviourIndex);
        int head = m.Length;
        if (!s.Collect(m, World.Time.unscaledTimeAsDouble, stamp, out bool reliable) || m.Length == head) return;
        for (int i = 0; i < peers.Count; i++)
            if (peers[i].welcomed) AppendState(peers[i], m.Written, reliable);
    }

    // States that may be lost share the datagram channel with the pings; a reliable one (a newcomer's first, a
    // rest) keeps its order with the spawns.
    private void AppendState(Peer p, ReadOnlySpan<byte> body, bool reliable)
        => Append(p, Protocol.Kind.State, body, reliable ? NetDelivery.ReliableOrdered : NetDelivery.Unreliable, Protocol.ControlChannel);

    private void Append(Peer p, Protocol.Kind kind, ReadOnlySpan<byte> body, NetDelivery delivery, int channel)
    {
        int slot = (int)delivery * NetworkTransport.MaxChannels + channel;
        var batch = p.batches[slot] ??= new NetWriter(1024);
        int max = activeTransport?.MaxBatchBytes(delivery) ?? 1000;
        int need = 1 + 3 + body.Length;
        int header = Protocol.IsNumbered(delivery) ? 3 : 1;
        if (batch.Length > header && batch.Length + need > max && activeTransport != null)
        {
            // The batch is full: it goes now; reliable ones keep their order.
            activeTransport.Send(p.connectionId, batch.Written, delivery, channel);
            batch.Clear();
        }
        if (batch.Length == 0)
        {
            batch.WriteByte(Protocol.Version);
            if (Protocol.IsNumbered(delivery))
            {
                ushort n = p.link.nextBatchNumber++;
                batch.WriteByte((byte)n);
                batch.WriteByte((byte)(n >> 8));
            }
        }
        batch.WriteByte((byte)kind);
        batch.WriteVarUInt((uint)body.Length);
        batch.WriteBytes(body);
    }

    private void SendControl(Peer p, Protocol.Kind kind, ulong a)
    {
        var m = messageScratch;
        m.Clear();
        m.WriteVarUInt(a);
        Append(p, kind, m.Written, NetDelivery.ReliableOrdered, Protocol.ControlChannel);
    }

    private void SendSpawn(Peer p, NetworkObject o)
    {
        var m = messageScratch;
        m.Clear();
        m.WriteVarUInt(o.networkId);
        m.WriteVarUInt(o.ownerClientId);
        Append(p, Protocol.Kind.SpawnPlayer, m.Written, NetDelivery.ReliableOrdered, Protocol.ControlChannel);
    }

    private void SendBye(Peer p, string reason)
    {
        var m = messageScratch;
        m.Clear();
        m.WriteString(reason.Length > 200 ? reason[..200] : reason);
        // Both ways at once: the datagram is most often first, the reliable copy makes sure.
        Append(p, Protocol.Kind.Bye, m.Written, NetDelivery.Unreliable, Protocol.ControlChannel);
        Append(p, Protocol.Kind.Bye, m.Written, NetDelivery.ReliableOrdered, Protocol.ControlChannel);
    }

    private void SendPings()
    {
        var t = activeTransport;
        if (t == null || pingRate <= 0) return;
        double local = t.Now;
        for (int i = 0; i < peers.Count; i++)
        {
            var p = peers[i];
            if (!p.welcomed || local < p.link.nextPingTime) continue;
            p.link.nextPingTime = local + 1 / pingRate;
            var m = messageScratch;
            m.Clear();
            m.WriteVarUInt(p.link.NewPing(local));
            Append(p, Protocol.Kind.Ping, m.Written, NetDelivery.Unreliable, Protocol.ControlChannel);
        }
    }

    private void FlushBatches()
    {
        var t = activeTransport;
        if (t == null) return;
        foreach (var p in peers)
            for (int slot = 0; slot < p.batches.Length; slot++)
            {
                var b = p.batches[slot];
                if (b == null || b.Length == 0) continue;
                var delivery = (NetDelivery)(slot / NetworkTransport.MaxChannels);
                if (b.Length > (Protocol.IsNumbered(delivery) ? 3 : 1))
                    t.Send(p.connectionId, b.Written, delivery, slot % NetworkTransport.MaxChannels);
                b.Clear();
            }
        t.Flush();
        flushCount++;
    }

    private void ClearBatches()
    {
        foreach (var p in peers)
            foreach (var b in p.batches) b?.Clear();
    }
}
