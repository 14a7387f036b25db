/*
 * Takes incoming batches apart and acts on each message. OnTransportData finds the sender,
 * ReadBatch checks version and framing, and ReadMessage applies the rules on who may send what and
 * when before passing the body to a reader for its kind. A null sender means the host throughout.
 * Ordered RPCs go through an inbox, are rebuilt as plain ones by RunOrdered and end in ReadRpc
 * like the rest; those whose object is not spawned yet wait in heldRpcs. The host also relays
 * clients' RPCs and states to the other peers.
 */
namespace FossilFury.Netcode;

// Receiving: batches read message by message; nothing malformed, forged or implausible reaches the game.
public sealed partial class NetworkManager
{
    /// <summary>
    /// Holds the whole pong datagram while messageScratch holds its body; they must be two writers,
    /// since one is copied into the other.
    /// </summary>
    [Engine.NotCopied] private readonly NetWriter pongScratch = new(64);

    void ITransportEvents.OnTransportData(int connectionId, ReadOnlySpan<byte> data, NetDelivery delivery, double arrivalTime)
    {
        if (!listening) return;
        Peer? from;
        if (isServer)
        {
            // Data on a connection without a peer (refused, or already gone) is ignored without a
            // log line.
            if (!peersByConnection.TryGetValue(connectionId, out from)) return;
        }
        else from = null;
        try { ReadBatch(from, data, delivery, arrivalTime); }
        catch (Exception ex)
        {
            // Our own code failed on odd input: the batch goes, the session stays.
            Bad.Warning("batch-failed", $"Network: a batch from {Describe(from)} could not be read: {ex.Message}");
            if (World.RethrowExceptions) throw;
        }
    }

    private string Describe(Peer? p) => p == null ? "the host" : $"client {p.clientId}";

    /// <summary>The connection a message came on: the client's on the host, the host's on a client.</summary>
    private Peer? LinkOf(Peer? from) => from ?? (peers.Count > 0 ? peers[0] : null);

    /// <summary>Reads one batch of messages (also the entry point of the parser tests).</summary>
    internal void ReadBatch(Peer? from, ReadOnlySpan<byte> data, NetDelivery delivery, double arrival)
    {
        if (data.Length == 0) { Bad.Warning("empty", $"Network: empty batch from {Describe(from)}"); return; }
        if (data[0] != Protocol.Version)
        {
            Bad.Warning("version", $"Network: batch of protocol version {data[0]} from {Describe(from)} (ours is {Protocol.Version}); dropped");
            return;
        }
        var r = new NetReader(data[1..]);
        if (Protocol.IsNumbered(delivery))
        {
            // Low byte first: 0x34 then 0x12 is batch 0x1234. The two reads rely on being
            // evaluated left to right.
            ushort number = (ushort)(r.ReadByte() | (r.ReadByte() << 8));
            if (r.failed) { Bad.Warning("truncated", $"Network: truncated batch from {Describe(from)}"); return; }
            // Counted before the messages are read, so a batch with bad contents still counts as
            // arrived. A client without a welcome has no link yet, and the number is passed over.
            LinkOf(from)?.link.BatchSeen(number);
        }
        // Tested again for each message, because the one before may have stopped the session or
        // removed the sender.
        while (listening && !r.AtEnd && from is not { gone: true })
        {
            byte kind = r.ReadByte();
            ulong length = r.ReadVarUInt(32);
            // After a bad length there is no telling where the next message starts, so the rest is
            // given up. A length that passes is no more than Remaining, so the casts to int below
            // keep its value.
            if (r.failed || length > (ulong)r.Remaining)
            {
                Bad.Warning("truncated", $"Network: truncated message from {Describe(from)}; rest of the batch dropped");
                return;
            }
            // Here the body is all present, so only this message is stepped over and the next one
            // is still read.
            if (length > Protocol.MaxMessageBytes)
            {
                Bad.Warning("oversized", $"Network: message of {length} bytes from {Describe(from)} is over the limit; dropped");
                r.ReadBytes((int)length);
                continue;
            }
            // Each message gets a slice of its own: a handler that reads too little or too much
            // can not shift the ones after it.
            var body = r.ReadBytes((int)length);
            ReadMessage(from, (Protocol.Kind)kind, body, delivery, arrival);
        }
    }

    private void ReadMessage(Peer? from, Protocol.Kind kind, ReadOnlySpan<byte> body, NetDelivery delivery, double arrival)
    {
        if (from != null && Protocol.IsHostOnly(kind))
        {
            Bad.Warning("host-only", $"Network: client {from.clientId} sent a {kind} message, which only the host sends; dropped");
            return;
        }
        if (from is { watcher: true } && kind is Protocol.Kind.Rpc or Protocol.Kind.OrderedRpc or Protocol.Kind.State)
        {
            Bad.Warning("spectator", $"Network: spectator {from.clientId} sent a {kind} message; a spectator changes nothing, dropped");
            return;
        }
        // Datagrams may pass a welcome that had to be sent again: they are simply not for us yet. An ordered RPC
        // is kept instead (its number must not be skipped) and runs once the welcome is in.
        if (kind == Protocol.Kind.OrderedRpc) { ReadOrderedRpc(from, body); return; }
        // Let through before the welcome check, since without a host peer there is no outbox and
        // the acknowledgement has no effect.
        if (kind == Protocol.Kind.OrderedAck) { ReadOrderedAck(from, body); return; }
        // What a datagram may carry early is dropped without a warning; the next check warns about
        // the rest, as only a welcome or a goodbye makes sense before the session is joined.
        if (!connectedClient && (kind is Protocol.Kind.Ping or Protocol.Kind.Pong || Protocol.IsNumbered(delivery))) return;
        if (!connectedClient && kind != Protocol.Kind.Welcome && kind != Protocol.Kind.Bye)
        {
            Bad.Warning("early", $"Network: {kind} message before the welcome; dropped");
            return;
        }
        var r = new NetReader(body);
        switch (kind)
        {
            case Protocol.Kind.Welcome: ReadWelcome(ref r, arrival); break;
            case Protocol.Kind.ClientJoined:
            {
                ulong id = r.ReadVarUInt();
                if (!Whole(ref r, kind)) return;
                // The welcome may have listed this client already; the test keeps the list free of
                // duplicates.
                if (!connectedClients.Contains(id)) connectedClients.Add(id);
                ForceStates();
                Raise(ClientConnected, id);
                break;
            }
            case Protocol.Kind.ClientLeft:
            {
                ulong id = r.ReadVarUInt();
                if (!Whole(ref r, kind)) return;
                // The event is raised only if the id was in the list, so a repeated message is not
                // reported twice.
                if (connectedClients.Remove(id))
                {
                    var handler = ClientDisconnected;
                    if (handler != null) World.RunGuarded(this, () => handler(id, "left"));
                }
                break;
            }
            case Protocol.Kind.SpawnPlayer:
            {
                uint id = (uint)r.ReadVarUInt(32);
                ulong owner = r.ReadVarUInt();
                if (!Whole(ref r, kind)) return;
                if (id < Protocol.FirstSpawnedId) { Bad.Warning("spawn-id", $"Network: spawn with scene id {id}; dropped"); return; }
                SpawnPlayer(id, owner);
                // After SpawnPlayer, since ReadRpc looks the object up in spawned.
                ReplayHeld(id);
                break;
            }
            case Protocol.Kind.Despawn:
            {
                uint id = (uint)r.ReadVarUInt(32);
                if (!Whole(ref r, kind)) return;
                // Scene objects are not removed by message; an attempt gets the same warning as an
                // unknown id.
                if (spawned.TryGetValue(id, out var o) && !o.isScene) Despawn(o);
                else Bad.Warning("despawn-unknown", $"Network: despawn of unknown object {id}; ignored");
                break;
            }
            case Protocol.Kind.Rpc:
                // True means the message is dealt with, either kept or dropped for lack of room.
                // The check reads through a reader of its own, so r still stands at the start for
                // ReadRpc.
                if (HoldForSpawn(from, body)) break;
                ReadRpc(from, ref r, body);
                break;
            case Protocol.Kind.State: ReadState(from, ref r, body, delivery); break;
            case Protocol.Kind.Ping: ReadPing(from, ref r, arrival); break;
            case Protocol.Kind.Pong: ReadPong(from, ref r, arrival); break;
            case Protocol.Kind.Bye: ReadBye(from, ref r); break;
            default:
                Bad.Warning("unknown-kind", $"Network: unknown message kind {(byte)kind} from {Describe(from)}; skipped");
                break;
        }
    }

    /// <summary>
    /// True when the fields were all read and nothing is left over, so a message with one byte too
    /// many is refused too. Callers ask before they change anything.
    /// </summary>
    private bool Whole(ref NetReader r, Protocol.Kind kind)
    {
        if (!r.failed && r.AtEnd) return true;
        Bad.Warning("malformed-" + kind, $"Network: malformed {kind} message; dropped");
        return false;
    }

    /// <summary>
    /// Reads the object id and the behaviour index, then looks them up. The out values may be used
    /// only when it returns true; otherwise they are null.
    /// </summary>
    private bool FindTarget(Peer? from, ref NetReader r, string what, out NetworkObject obj, out NetworkBehaviour behaviour)
    {
        uint id = (uint)r.ReadVarUInt(32);
        uint index = (uint)r.ReadVarUInt(32);
        if (!r.failed) return FindTarget(from, id, index, what, out obj, out behaviour);
        obj = null!;
        behaviour = null!;
        Bad.Warning("malformed-" + what, $"Network: malformed {what} from {Describe(from)}; dropped");
        return false;
    }

    private bool FindTarget(Peer? from, uint id, uint index, string what, out NetworkObject obj, out NetworkBehaviour behaviour)
    {
        obj = null!;
        behaviour = null!;
        if (!spawned.TryGetValue(id, out var o))
        {
            Bad.Warning("unknown-object", $"Network: {what} for unknown object {id} from {Describe(from)}; dropped");
            return false;
        }
        // The index comes from the wire and is compared unsigned before it is used. A destroyed
        // behaviour keeps its place in the list, so it has to be tested for separately.
        if (index >= (uint)o.behaviours.Count || o.behaviours[(int)index].IsDestroyed)
        {
            Bad.Warning("unknown-behaviour", $"Network: {what} for behaviour {index} of object {id}, which has {o.behaviours.Count}; dropped");
            return false;
        }
        obj = o;
        behaviour = o.behaviours[(int)index];
        return true;
    }

    /// <summary>A stamp further ahead of the session clock than <see cref="maxClockLead"/> cannot be honest.</summary>
    private bool FromTheFuture(Peer? from, double stamp, string what)
    {
        // Until a ping has measured this side's clock it may be behind by a slow welcome's trip: no verdict yet.
        if (!Clock.IsMeasured) return false;
        // A stamp of 10.5 read at session time 10.0 leads by 0.5 s and is dropped if maxClockLead
        // is less. Old stamps give a negative lead and pass.
        double lead = stamp - Clock.Now;
        if (lead <= maxClockLead) return false;
        Bad.Warning("future-" + what, $"Network: {what} from {Describe(from)} is stamped {lead:F3} s ahead of the session clock; dropped");
        return true;
    }

    /// <summary>
    /// Checks an RPC, relays it if this is the host and it is meant for others, and runs it if it
    /// is meant for this device. The reader r moves on to the arguments, while body stays the whole
    /// message, so that it can be relayed unchanged.
    /// </summary>
    private void ReadRpc(Peer? from, ref NetReader r, ReadOnlySpan<byte> body)
    {
        var head = RpcHeader.Read(ref r);
        if (r.failed || head.TargetKind > RpcTarget.Kind.Others) { Bad.Warning("malformed-rpc", $"Network: malformed RPC from {Describe(from)}; dropped"); return; }
        if (!FindTarget(from, head.networkId, head.behaviourIndex, "RPC", out var obj, out var b)) return;
        uint rpcId = head.rpcId;
        ulong sender = head.sender;
        double stamp = Protocol.FromMicros(head.stampMicros);
        var targetKind = head.TargetKind;
        ulong targetClient = head.targetClient;
        bool numbered = head.IsNumbered;
        uint number = head.number;
        var entry = b.FindRpc(rpcId);
        if (entry == null)
        {
            Bad.Warning("unknown-rpc", $"Network: RPC id {rpcId} is not registered on {b}; dropped");
            return;
        }
        // Only a client's message is held to this: the host passes on RPCs under the id of the
        // client that sent them, so on a client sender may be anyone.
        if (from != null && sender != from.clientId)
        {
            Bad.Warning("forged-sender", $"Network: client {from.clientId} sent RPC {entry.label} ({rpcId}) in the name of client {sender}; dropped");
            return;
        }
        if (from != null && entry.options.requireOwnership && obj.ownerClientId != sender)
        {
            Bad.Warning("not-owner", $"Network: client {sender} sent RPC {entry.label} ({rpcId}) on {b}, which client {obj.ownerClientId} owns; dropped");
            return;
        }
        if (FromTheFuture(from, stamp, "RPC")) return;
        // FirstCopy marks the number as seen, so it comes after the checks above: a message they
        // reject does not use its number up.
        if (numbered && !FirstCopy(sender, number)) return; // a later copy of one that already ran

        // An RPC for client 3 gives false on the host, which then only relays it, and true on
        // client 3. Other kinds run wherever they arrive, as the relay leaves out the sender.
        bool runHere = targetKind switch
        {
            RpcTarget.Kind.Host => isServer,
            RpcTarget.Kind.Client => targetClient == localClientId,
            _ => true,
        };
        if (targetKind == RpcTarget.Kind.Host && !isServer)
        {
            Bad.Warning("misrouted", $"Network: RPC {entry.label} ({rpcId}) for the host reached client {localClientId}; dropped");
            return;
        }
        // The host passes a client's RPC on to the devices it is for before running it, as the sender would; the
        // arguments are checked first so garbage is not passed on.
        bool relay = from != null && isServer && targetKind != RpcTarget.Kind.Host
                     && (targetKind == RpcTarget.Kind.Client ? !runHere : peers.Count > 1);
        if (relay)
        {
            // A copy of the reader: validating moves the copy along and leaves r at the first
            // argument for TryInvoke.
            var check = r;
            if (!entry.TryValidate(ref check)) { MalformedArgs(from, entry); return; }
            var o = entry.options;
            if (targetKind == RpcTarget.Kind.Client)
            {
                if (!runHere)
                {
                    // Null when the target has left meanwhile; the RPC is then dropped without a
                    // word. One that a client addressed to itself is not sent back either.
                    var to = PeerOf(targetClient);
                    if (to != null && to != from) AppendRpc(to, body, o);
                }
            }
            else
                for (int i = 0; i < peers.Count; i++)
                    if (peers[i] != from && peers[i].welcomed) AppendRpc(peers[i], body, o);
        }
        if (!runHere) return;
        // Sender and stamp are set on the behaviour for the length of the call; the finally puts
        // the previous values back even when the RPC throws.
        b.EnterRpc(sender, stamp, out var saved);
        try { if (!entry.TryInvoke(ref r, b)) MalformedArgs(from, entry); }
        finally { b.Leave(saved); }
    }

    // The inboxes of ordered RPCs from the host, on a client: they may come before the welcome that makes its peer.
    [Engine.NotCopied] private readonly OrderedInbox?[] orderedFromHost = new OrderedInbox?[NetworkTransport.MaxChannels];

    /// <summary>
    /// Puts an ordered RPC in its channel's inbox and runs it if it is the next one due. Only the
    /// flags and the number are read here: the short head depends on the messages before it, and
    /// can be read only when its turn comes.
    /// </summary>
    private void ReadOrderedRpc(Peer? from, ReadOnlySpan<byte> body)
    {
        var r = new NetReader(body);
        int channel = HeadChain.ChannelOf(r.ReadByte());
        uint number = (uint)r.ReadVarUInt(32);
        if (r.failed)
        {
            Bad.Warning("malformed-rpc", $"Network: malformed ordered RPC from {Describe(from)}; dropped");
            return;
        }
        var inboxes = from?.orderedIn ?? orderedFromHost;
        // Made by the first message on the channel, so the slots of channels not used yet are
        // null.
        var inbox = inboxes[channel] ??= new OrderedInbox(maxHeldInOrder);
        // Before the welcome mayRun is false and the message is kept; ReadWelcome runs it later
        // through RunDue.
        var verdict = inbox.Offer(number, body, mayRun: connectedClient);
        // Any message not refused makes an acknowledgement due, a repeated one too, so a sender
        // that missed the last one hears again. One too far ahead gets none and has to be sent
        // again.
        if (verdict != OrderedInbox.Verdict.TooFar) inbox.ackDue = true;
        switch (verdict)
        {
            case OrderedInbox.Verdict.Due:
                RunOrdered(from, inbox, body);
                break;
            case OrderedInbox.Verdict.TooFar:
                // An honest sender keeps no more than that unacknowledged, and sends again what is not: dropping
                // it loses nothing, and what a peer sends cannot end the link.
                Bad.Warning("order-ahead", $"Network: ordered message {number} from {Describe(from)} on channel {channel} is " +
                                           $"{inbox.Limit} or more ahead of {inbox.Next}, still missing; dropped");
                return;
        }
        // The message just run may have closed a gap: with 6 and 7 held and 5 missing, the arrival
        // of 5 runs 5 above, then 6 and 7 here.
        if (connectedClient) RunDue(from, inbox);
    }

    private void ReadOrderedAck(Peer? from, ReadOnlySpan<byte> body)
    {
        var r = new NetReader(body);
        byte channel = r.ReadByte();
        uint next = (uint)r.ReadVarUInt(32);
        // The channel is checked before it is used as an index below.
        if (r.failed || !r.AtEnd || channel >= NetworkTransport.MaxChannels)
        {
            Bad.Warning("malformed-ack", $"Network: malformed acknowledgement from {Describe(from)}; dropped");
            return;
        }
        var box = LinkOf(from)?.orderedOut[channel];
        if (box != null && !box.Acknowledge(next))
            Bad.Warning("ack-ahead", $"Network: {Describe(from)} acknowledged ordered message {next} on channel {channel}, which was never sent; ignored");
    }

    /// <summary>Runs the held messages that are due now, in order.</summary>
    private void RunDue(Peer? from, OrderedInbox inbox)
    {
        while (listening && from is not { gone: true } && inbox.TryTakeDue(out var held)) RunOrdered(from, inbox, held);
    }

    /// <summary>
    /// Holds the plain form of the ordered message being run. ReadRpc reads straight from this
    /// buffer, so it must not be written to again before that call is over.
    /// </summary>
    [Engine.NotCopied] private readonly NetWriter orderedScratch = new(256);

    /// <summary>Runs an ordered message, its short head read against the ones before it, as a plain RPC message.</summary>
    private void RunOrdered(Peer? from, OrderedInbox inbox, ReadOnlySpan<byte> message)
    {
        var r = new NetReader(message);
        byte flags = r.ReadByte();
        // The number did its work in the inbox; it is read only to get past it.
        r.ReadVarUInt(32);
        var head = inbox.heads.Read(flags, ref r);
        if (r.failed) { Bad.Warning("malformed-rpc", $"Network: malformed ordered RPC from {Describe(from)}; dropped"); return; }
        // The next head on this channel is read against this one, so messages must pass here in
        // order, and even one that is held or dropped further on has to advance the chain.
        inbox.heads.Advance(head);
        var w = orderedScratch;
        w.Clear();
        head.Write(w);
        // The full head is followed by the argument bytes as they came. The result stands alone,
        // so HoldForSpawn can keep it and replay it without the chain.
        w.WriteBytes(message[r.Position..]);
        var rpc = w.Written;
        if (HoldForSpawn(from, rpc)) return;
        var plain = new NetReader(rpc);
        ReadRpc(from, ref plain, rpc);
    }

    /// <summary>Which numbered RPCs of each sender have run: the newest number and a window below it.</summary>
    private sealed class CopyWindow
    {
        /// <summary>
        /// Number n uses slot n % 256, so 300 falls in slot 44. The size divides 2^32, so the slots
        /// run on evenly when the numbers wrap round to 0.
        /// </summary>
        public const int Size = 256;
        public uint highest;
        public bool any;
        public readonly bool[] seen = new bool[Size];
    }

    /// <summary>
    /// One window for each sender id, since each sender's numbers are judged apart; on a client
    /// that covers RPCs relayed by the host.
    /// </summary>
    [Engine.NotCopied] private readonly Dictionary<ulong, CopyWindow> copyWindows = new();

    /// <summary>
    /// True the first time a number is seen, and marks it. With 10 the highest, 13 clears slots 11
    /// and 12, marks 13 and becomes the highest; a late 11 is then 2 behind, finds its slot clear
    /// and runs, and a second 11 is refused.
    /// </summary>
    private bool FirstCopy(ulong sender, uint number)
    {
        if (!copyWindows.TryGetValue(sender, out var w)) copyWindows[sender] = w = new CopyWindow();
        if (!w.any) { w.any = true; w.highest = number; w.seen[number % CopyWindow.Size] = true; return true; }
        // The signed difference stays right across the wrap: from 4294967295 to 2 is 3 ahead.
        int ahead = (int)(number - w.highest);
        if (ahead > 0)
        {
            // Numbers skipped over are not seen yet; those falling out of the window are forgotten.
            for (uint n = w.highest + 1; n != number && ahead < CopyWindow.Size; n++) w.seen[n % CopyWindow.Size] = false;
            // A jump of 256 or more leaves nothing of the old window, so the loop above is skipped
            // and the slots are cleared together.
            if (ahead >= CopyWindow.Size) Array.Clear(w.seen);
            w.highest = number;
            w.seen[number % CopyWindow.Size] = true;
            return true;
        }
        // With 300 the highest, 45 is 255 behind and still has its slot; 44 is 256 behind and
        // shares a slot with 300.
        if (-ahead >= CopyWindow.Size) return false; // too old to tell: taken as a copy
        ref bool slot = ref w.seen[number % CopyWindow.Size];
        if (slot) return false;
        slot = true;
        return true;
    }

    // RPCs on other channels than the spawns' may overtake the spawn of their object: such an RPC for a player object
    // not here yet waits (a little while, a little of them) for the spawn instead of being lost.
    private sealed class HeldRpc
    {
        public Peer? from;
        /// <summary>
        /// A copy of its own, as the received bytes are only lent for the length of the call.
        /// </summary>
        public byte[] body = [];
        /// <summary>
        /// Session time after which ExpireHeld drops it.
        /// </summary>
        public double until;
    }

    [Engine.NotCopied] private readonly List<HeldRpc> heldRpcs = new();
    private const int MaxHeldRpcs = 64;
    private const double HoldSeconds = 2;

    /// <summary>
    /// Keeps an RPC for a player object that is not here yet. False means the caller goes on with
    /// it, which includes a malformed id or an unknown scene object: ReadRpc reports those. It
    /// counts on the object id being the first field of a plain RPC.
    /// </summary>
    private bool HoldForSpawn(Peer? from, ReadOnlySpan<byte> body)
    {
        if (isServer) return false; // the host spawns every player object itself, before anyone can speak of it
        var peek = new NetReader(body);
        uint id = (uint)peek.ReadVarUInt(32);
        if (peek.failed || id < Protocol.FirstSpawnedId || spawned.ContainsKey(id)) return false;
        if (heldRpcs.Count >= MaxHeldRpcs)
        {
            Bad.Warning("held-full", $"Network: too many RPCs for objects not spawned yet; one for object {id} dropped");
            return true;
        }
        heldRpcs.Add(new HeldRpc { from = from, body = body.ToArray(), until = Clock.Now + HoldSeconds });
        return true;
    }

    /// <summary>
    /// Runs what waited for this object, in the order it came. Each entry is removed before it
    /// runs, and i steps back so that the entry moving into its place is not skipped.
    /// </summary>
    private void ReplayHeld(uint id)
    {
        for (int i = 0; i < heldRpcs.Count && listening; i++)
        {
            var h = heldRpcs[i];
            var peek = new NetReader(h.body);
            if ((uint)peek.ReadVarUInt(32) != id) continue;
            heldRpcs.RemoveAt(i--);
            var r = new NetReader(h.body);
            ReadRpc(h.from, ref r, h.body);
        }
    }

    /// <summary>Held RPCs whose object never came are dropped, with a word in the log.</summary>
    private void ExpireHeld()
    {
        double now = Clock.Now;
        // Backwards, so that a removal shifts only entries already looked at.
        for (int i = heldRpcs.Count - 1; i >= 0; i--)
            if (heldRpcs[i].until < now)
            {
                var peek = new NetReader(heldRpcs[i].body);
                Bad.Warning("unknown-object", $"Network: RPC for unknown object {peek.ReadVarUInt(32)} from {Describe(heldRpcs[i].from)}; dropped");
                heldRpcs.RemoveAt(i);
            }
    }

    private void MalformedArgs(Peer? from, RpcEntry entry)
    {
        Bad.Warning("malformed-args", $"Network: RPC {entry.label} ({entry.id}) from {Describe(from)} has malformed arguments; dropped");
    }

    private void ReadState(Peer? from, ref NetReader r, ReadOnlySpan<byte> body, NetDelivery delivery)
    {
        if (!FindTarget(from, ref r, "state", out _, out var b)) return;
        if (b is not NetworkStateSync s)
        {
            Bad.Warning("not-synced", $"Network: state for {b}, which syncs nothing; dropped");
            return;
        }
        ulong sender = from?.clientId ?? ServerClientId;
        // The host alone checks who drives the object; a client takes states from the host, which
        // made this check before relaying them.
        if (isServer && !s.IsAuthority(sender))
        {
            Bad.Warning("not-authority", $"Network: client {sender} sent a state for {s}, which it does not drive; dropped");
            return;
        }
        if (s.CanCommitState) return; // our own state echoed back: ours is newer
        // The stamp is read from a copy because Receive reads it again from r. If it can not be
        // read, Receive is left to report the state as malformed.
        var peek = r;
        double stamp = Protocol.FromMicros(peek.ReadVarUInt());
        if (!peek.failed && FromTheFuture(from, stamp, "state")) return;
        if (s.Receive(ref r, Clock.Now) == NetworkStateSync.Received.Malformed)
        {
            Bad.Warning("malformed-state", $"Network: malformed state for {s} from {Describe(from)}; dropped");
            return;
        }
        // Only the host has a non-null sender, so only it relays. The body goes on as it came,
        // reliably if it came as reliable ordered.
        if (from != null)
            for (int i = 0; i < peers.Count; i++)
                if (peers[i] != from && peers[i].welcomed) AppendState(peers[i], body, delivery == NetDelivery.ReliableOrdered);
    }

    private void ReadPing(Peer? from, ref NetReader r, double arrival)
    {
        uint seq = (uint)r.ReadVarUInt(32);
        if (!Whole(ref r, Protocol.Kind.Ping)) return;
        var p = LinkOf(from);
        var t = activeTransport;
        if (p == null || t == null) return;
        // Answered at once, in a datagram of its own, so the time it was held here is only this frame's reading.
        var m = messageScratch;
        m.Clear();
        m.WriteVarUInt(seq);
        double now = t.Now;
        // How long the ping waited here, both times on the transport's clock: arrived at 5.000 and
        // answered at 5.012 gives 0.012 s, which the sender takes off its round trip. The four
        // fields must stay in the order ReadPong reads them.
        m.WriteVarUInt(Protocol.ToMicros(Math.Max(0, now - arrival)));
        m.WriteVarUInt(Protocol.ToMicros(Clock.Now));
        m.WriteVarUInt((uint)MathF.Round(p.link.LossFromPeerPermille));
        var w = pongScratch;
        w.Clear();
        w.WriteByte(Protocol.Version);
        // Built by hand, the pong must still look like a batch to ReadBatch: version, number,
        // kind, length, body. It takes the link's next batch number, since the other side counts
        // gaps in them as loss.
        ushort n = p.link.nextBatchNumber++;
        w.WriteByte((byte)n);
        w.WriteByte((byte)(n >> 8));
        w.WriteByte((byte)Protocol.Kind.Pong);
        w.WriteVarUInt((uint)m.Length);
        w.WriteBytes(m.Written);
        t.Send(p.connectionId, w.Written, NetDelivery.Unreliable, Protocol.ControlChannel);
        t.Flush();
    }

    private void ReadPong(Peer? from, ref NetReader r, double arrival)
    {
        uint seq = (uint)r.ReadVarUInt(32);
        double hold = Protocol.FromMicros(r.ReadVarUInt());
        double theirClock = Protocol.FromMicros(r.ReadVarUInt());
        ulong lossPermille = r.ReadVarUInt(16);
        if (!Whole(ref r, Protocol.Kind.Pong)) return;
        var p = LinkOf(from);
        if (p == null) return;
        double sent = p.link.SentAt(seq);
        if (double.IsNaN(sent)) return; // not ours, too old, or answered already
        // Sent at 1.000, back at 1.080 and held 0.012 gives 0.068 s.
        double rtt = arrival - sent - hold;
        // Written as a negation so that NaN is refused as well. The small allowance is for
        // rounding to microseconds, and Math.Max then turns it into 0. A ping held over a second
        // is not used.
        if (!(rtt >= -1e-6) || hold > 1) return;
        rtt = Math.Max(0, rtt);
        p.link.Answered(seq, rtt);
        // The field can carry up to 65535, so it is capped at 1000, which is all datagrams lost.
        p.link.reportedLossPermille = Math.Min(1000, lossPermille);
        // The host's clock is the reference, so only a client corrects its own by the answer.
        if (!isServer) Clock.Sample(sent, hold, theirClock, arrival);
    }

    private void ReadBye(Peer? from, ref NetReader r)
    {
        string? reason = r.ReadString();
        if (!Whole(ref r, Protocol.Kind.Bye)) return;
        string text = string.IsNullOrEmpty(reason) ? "left" : reason;
        if (from != null)
        {
            // A goodbye from a client already removed must not close its link a second time.
            if (!peers.Contains(from)) return;
            activeTransport?.Disconnect(from.connectionId, text);
            ClientGone(from, text);
        }
        else LostHost(text);
    }

    // ----- tests -----

    /// <summary>Feeds a batch as if it came from client <paramref name="clientId"/> (host) or from the host (client).</summary>
    internal void InjectBatch(ulong clientId, ReadOnlySpan<byte> data, NetDelivery delivery = NetDelivery.ReliableOrdered)
    {
        Peer? from = null;
        if (isServer)
            foreach (var p in peers)
                if (p.clientId == clientId) from = p;
        // On a client from stays null, which already means the host; on the host an unknown id
        // does nothing.
        if (isServer && from == null) return;
        ((ITransportEvents)this).OnTransportData(from?.connectionId ?? 0, data, delivery, activeTransport?.Now ?? 0);
    }
}
