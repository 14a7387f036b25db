/*
 * Keeps the list of who is in the session, on the host and on a client. On the host a transport
 * connection becomes a Peer, is welcomed, announced and given a player object, or is only shown
 * the players if it is a watcher; ClientGone undoes this however the link ended. On a client
 * ReadWelcome fills the same lists from the host's message, and LostHost stops the session. The
 * peers list, peersByConnection and connectedClients must change together, and a watcher is in the
 * first two but not the third.
 */
namespace FossilFury.Netcode;

// Connections: devices admitted, welcomed, told about each other, and gone (with the reason, at once).
public sealed partial class NetworkManager
{
    /// <summary>On the host: closes a client's connection (its player object is despawned everywhere; the client is
    /// told the reason). A device naming itself leaves the session.</summary>
    public void DisconnectClient(ulong clientId, string reason = "disconnected by the host")
    {
        if (!listening) return;
        if (clientId == localClientId) { Shutdown(reason: reason); return; }
        if (!isServer)
        {
            World.Log.Warning($"Network: only the host can disconnect client {clientId}");
            return;
        }
        foreach (var p in peers)
            if (p.clientId == clientId)
            {
                // The goodbye is queued and flushed before the transport closes the link, or the
                // client would not get the reason.
                SendBye(p, reason);
                FlushBatches();
                activeTransport?.Disconnect(p.connectionId, reason);
                ClientGone(p, reason);
                // ClientGone took p out of the list being walked, so the loop must end here: going
                // on would throw.
                return;
            }
    }

    void ITransportEvents.OnTransportConnected(int connectionId)
    {
        if (!listening) return;
        if (!isServer) return; // a client waits for the host's welcome
        if (peersByConnection.ContainsKey(connectionId)) return;
        bool watcher = activeTransport?.IsWatcher(connectionId) ?? false;
        // The transport has room for players and watchers together; each kind is held to its own share here.
        if (watcher ? SpectatorCount >= maxSpectators : connectedClients.Count >= maxPlayers)
        {
            World.Log.Info($"Network: refused a {(watcher ? "spectator" : "player")}: the session is full");
            activeTransport?.Disconnect(connectionId, "the session is full");
            return;
        }
        // Ids are handed out by counting up, and a refused connection has already returned, so it
        // uses none up.
        var p = new Peer { connectionId = connectionId, clientId = nextClientId++, welcomed = true, watcher = watcher };
        // Tell the newcomer who it is and who is here, then everyone about it.
        var m = messageScratch;
        // The fields must stay in the order ReadWelcome reads them. The newcomer is not in
        // connectedClients yet, so the list names only the others: with clients 0 and 2 present,
        // client 3 gets a count of 2, then 0 and 2, and adds itself.
        m.Clear();
        m.WriteVarUInt(p.clientId);
        m.WriteVarUInt((uint)maxPlayers);
        m.WriteVarUInt((uint)sceneObjectCount);
        m.WriteVarUInt((uint)connectedClients.Count);
        foreach (var c in connectedClients) m.WriteVarUInt(c);
        m.WriteVarUInt(Protocol.ToMicros(Clock.Now));
        Append(p, Protocol.Kind.Welcome, m.Written, NetDelivery.ReliableOrdered, Protocol.ControlChannel);
        if (watcher)
        {
            // A watcher sees every player object and their states from now on; nobody is told it is there.
            peers.Add(p);
            peersByConnection[connectionId] = p;
            foreach (var o in spawnOrder)
                if (o.isPlayer) SendSpawn(p, o);
            ForceStates();
            World.Log.Info($"Network: spectator {p.clientId} joined");
            Raise(SpectatorConnected, p.clientId);
            return;
        }
        // Sent before p joins peers, so the newcomer is not told of its own arrival.
        foreach (var other in peers) SendControl(other, Protocol.Kind.ClientJoined, p.clientId);
        peers.Add(p);
        peersByConnection[connectionId] = p;
        connectedClients.Add(p.clientId);
        SpawnPlayer(nextSpawnId++, p.clientId);
        // The newcomer's own object goes to every peer, itself included since it is in peers by
        // now; each older player object goes to the newcomer alone, as the others have it.
        foreach (var o in spawnOrder)
            if (o.isPlayer) { if (o.ownerClientId == p.clientId) foreach (var other in peers) SendSpawn(other, o); else SendSpawn(p, o); }
        ForceStates();
        World.Log.Info($"Network: client {p.clientId} joined");
        Raise(ClientConnected, p.clientId);
    }

    void ITransportEvents.OnTransportDisconnected(int connectionId, DisconnectCause cause, string reason)
    {
        if (!listening) return;
        if (isServer)
        {
            if (peersByConnection.TryGetValue(connectionId, out var p)) ClientGone(p, reason);
            return;
        }
        LostHost(cause == DisconnectCause.Refused ? $"the host refused: {reason}" : reason);
    }

    /// <summary>A client's link to its host ended (closed, refused, timed out, or the host said goodbye).</summary>
    private void LostHost(string reason)
    {
        // Without a welcome there was no session to leave: the attempt is reported through Fail,
        // and ClientDisconnected is not raised.
        if (!connectedClient)
        {
            Fail(reason);
            Stop(reason, flush: false);
            return;
        }
        var handler = ClientDisconnected;
        ulong self = localClientId;
        if (handler != null) World.RunGuarded(this, () => handler(self, reason));
        Stop(reason, flush: false);
    }

    private void ClientGone(Peer p, string reason)
    {
        // Several paths can report the same departure (a goodbye, a kick, the transport); the
        // first one removes the peer and the rest end here, so the event is raised once.
        if (!peers.Remove(p)) return;
        p.gone = true;
        peersByConnection.Remove(p.connectionId);
        if (p.watcher)
        {
            World.Log.Info($"Network: spectator {p.clientId} left ({reason})");
            var gone = SpectatorDisconnected;
            ulong who = p.clientId;
            if (gone != null) World.RunGuarded(this, () => gone(who, reason));
            return;
        }
        connectedClients.Remove(p.clientId);
        // Walks a copy, so that Despawn may change spawnOrder meanwhile.
        foreach (var o in spawnOrder.ToArray())
            if (o.isPlayer && o.ownerClientId == p.clientId)
            {
                foreach (var other in peers) SendControl(other, Protocol.Kind.Despawn, o.networkId);
                Despawn(o);
            }
        foreach (var other in peers) SendControl(other, Protocol.Kind.ClientLeft, p.clientId);
        World.Log.Info($"Network: client {p.clientId} left ({reason})");
        var handler = ClientDisconnected;
        ulong id = p.clientId;
        if (handler != null) World.RunGuarded(this, () => handler(id, reason));
    }

    private void ReadWelcome(ref NetReader r, double arrival)
    {
        ulong id = r.ReadVarUInt();
        ulong capacity = r.ReadVarUInt(32);
        ulong hostScene = r.ReadVarUInt(32);
        ulong count = r.ReadVarUInt(32);
        // The count is bounded before memory is taken for it. A second welcome also ends here:
        // Whole finds unread bytes and logs it as malformed.
        if (r.failed || count > 1024 || connectedClient) { Whole(ref r, Protocol.Kind.Welcome); return; }
        Span<ulong> ids = count <= 16 ? stackalloc ulong[(int)count] : new ulong[count];
        for (int i = 0; i < (int)count; i++) ids[i] = r.ReadVarUInt();
        ulong hostTime = r.ReadVarUInt();
        // Nothing has been changed up to here, so a malformed welcome leaves the client waiting as
        // before.
        if (!Whole(ref r, Protocol.Kind.Welcome)) return;
        localClientId = id;
        connectedClient = true;
        Clock.Guess(Protocol.FromMicros(hostTime), arrival);
        // A frame of zero length moves no estimate but sets Clock.Time from the guess at once,
        // instead of leaving it at 0 until the next frame. With host time 12 and arrival at 3 the
        // offset is 9.
        Clock.BeginFrame(0);
        // The only peer a client adds here; LinkOf relies on finding it first in peers.
        var host = new Peer { connectionId = NetworkTransport.ServerConnectionId, clientId = ServerClientId, welcomed = true };
        peers.Add(host);
        peersByConnection[host.connectionId] = host;
        connectedClients.Clear();
        foreach (var c in ids) connectedClients.Add(c);
        // A watcher is not a player, so it does not count itself among the clients.
        if (!watching) connectedClients.Add(id);
        RegisterSceneObjects();
        if ((ulong)sceneObjectCount != hostScene)
            World.Log.Warning($"Network: the host has {hostScene} network objects in its scene, this device {sceneObjectCount}; their RPCs may go astray");
        World.Log.Info(watching ? $"Network: watching as client {id}" : $"Network: joined as client {id} (room for {capacity})");
        Raise(ClientConnected, id);
        // Ordered RPCs that passed the welcome were kept for now.
        for (int c = 0; c < orderedFromHost.Length && listening; c++)
            if (orderedFromHost[c] is { } inbox) RunDue(null, inbox);
    }
}
