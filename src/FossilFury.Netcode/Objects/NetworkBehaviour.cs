using FossilFury.Engine;

namespace FossilFury.Netcode;

/// <summary>
/// A behaviour that takes part in the network session: it knows its network object, whether this device owns it,
/// whether this device hosts, and sends and receives RPCs.
///
/// RPCs are listed in <see cref="RegisterRpcs"/> under fixed numeric ids, each with its <see cref="RpcOptions"/>
/// (delivery, channel, target, ownership), and sent with <c>SendRpc(id, …)</c> or <c>SendRpcTo(target, id, …)</c>.
/// By default an RPC goes to every device, this one included: here the body runs at once, inside the call; elsewhere
/// it runs when the message arrives, at the start of a frame, in the order this device sent its RPCs of that
/// channel. A body can read who sent it (<see cref="RpcSenderId"/>) and when (<see cref="RpcSentTime"/>,
/// <see cref="RpcSentTick"/>). While no session is listening a call does nothing at all, not even here.
/// </summary>
public abstract class NetworkBehaviour : Behaviour
{
    [NotCopied] internal NetworkObject? netObject;
    [NotCopied] internal int behaviourIndex = -1;
    [NotCopied] private RpcRegistry? rpcs;
    [NotCopied] private bool rpcsFailed;

    /// <summary>The network object this behaviour belongs to (its own object's, or the nearest above it).</summary>
    public NetworkObject? NetworkObject => netObject ?? GetComponentInParent<NetworkObject>();

    /// <summary>The world's session manager, or null when there is none.</summary>
    public NetworkManager? NetworkManager => NetworkManager.Of(World);

    public bool IsSpawned => netObject is { IsSpawned: true };
    public bool IsOwner => netObject is { IsSpawned: true, IsOwner: true };
    public bool IsLocalPlayer => netObject is { IsSpawned: true, IsLocalPlayer: true };
    public ulong OwnerClientId => netObject?.OwnerClientId ?? 0;
    public uint NetworkObjectId => netObject?.NetworkObjectId ?? 0;
    public bool IsServer => NetworkManager is { IsServer: true };
    public bool IsHost => NetworkManager is { IsHost: true };
    public bool IsClient => NetworkManager is { IsClient: true };

    /// <summary>Lists this behaviour's RPCs (called once, before the first RPC is sent or received).</summary>
    protected virtual void RegisterRpcs(RpcRegistry registry) { }

    /// <summary>The object was spawned in the session (after Awake and OnEnable, before Start).</summary>
    public virtual void OnNetworkSpawn() { }

    /// <summary>The object leaves the session (despawned, disconnected, or the session shut down).</summary>
    public virtual void OnNetworkDespawn() { }

    internal RpcEntry? FindRpc(uint id)
    {
        if (rpcs == null && !rpcsFailed)
        {
            var r = new RpcRegistry(this);
            try
            {
                RegisterRpcs(r);
                rpcs = r;
            }
            catch (Exception ex)
            {
                rpcsFailed = true;
                World.Log.Error($"RPCs of {this} could not be registered", ex);
                if (World.RethrowExceptions) throw;
            }
        }
        return rpcs != null && rpcs.entries.TryGetValue(id, out var e) ? e : null;
    }

    // ----- the RPC being run -----

    [NotCopied] internal ulong rpcSender;
    [NotCopied] internal double rpcSentTime;
    [NotCopied] internal bool inRpc;

    /// <summary>Inside an RPC body: the client id of the device that sent it (this device's own id when the body
    /// runs inside the sending call). The host checked it against the connection it came on.</summary>
    public ulong RpcSenderId => inRpc ? rpcSender : 0;

    /// <summary>Inside an RPC body: when the sender sent it, on the session clock (seconds).</summary>
    public double RpcSentTime => inRpc ? rpcSentTime : 0;

    /// <summary>Inside an RPC body: the session tick in which the sender sent it.</summary>
    public uint RpcSentTick => inRpc && NetworkManager is { } m ? m.Clock.TickAt(rpcSentTime) : 0;

    /// <summary>Whether this code runs inside an RPC body.</summary>
    public bool IsInRpc => inRpc;

    // ----- sending -----

    /// <summary>Finds the session and the entry; false (and nothing happens) when the RPC cannot go out.</summary>
    private bool Begin(uint id, out NetworkManager manager, out RpcEntry? entry)
    {
        entry = null;
        manager = null!;
        var m = NetworkManager;
        if (m == null || !m.IsListening) return false;
        manager = m;
        if (netObject is not { IsSpawned: true })
        {
            m.BadCall("unspawned", $"RPC {id} on {this}: the object is not spawned in the session; nothing sent");
            return false;
        }
        entry = FindRpc(id);
        if (entry == null)
        {
            m.BadCall("unregistered", $"RPC {id} on {this} is not registered; nothing sent");
            return false;
        }
        if (entry.options.requireOwnership && !IsOwner)
        {
            m.BadCall("not-owner-send", $"RPC {entry.label} ({id}) on {this}: only the owner (client {OwnerClientId}) may send it; nothing sent");
            entry = null;
            return false;
        }
        return true;
    }

    private bool Mismatch(NetworkManager m, uint id)
    {
        m.BadCall("arguments", $"RPC {id} on {this} was called with other arguments than it was registered with; nothing sent");
        return false;
    }

    protected void SendRpc(uint id) => Send0(id, null);
    protected void SendRpc<T1>(uint id, T1 a) => Send1(id, null, a);
    protected void SendRpc<T1, T2>(uint id, T1 a, T2 b) => Send2(id, null, a, b);
    protected void SendRpc<T1, T2, T3>(uint id, T1 a, T2 b, T3 c) => Send3(id, null, a, b, c);
    protected void SendRpc<T1, T2, T3, T4>(uint id, T1 a, T2 b, T3 c, T4 d) => Send4(id, null, a, b, c, d);

    /// <summary>Sends an RPC to other devices than its registration names (the host only, one client, …).</summary>
    protected void SendRpcTo(RpcTarget target, uint id) => Send0(id, target);
    protected void SendRpcTo<T1>(RpcTarget target, uint id, T1 a) => Send1(id, target, a);
    protected void SendRpcTo<T1, T2>(RpcTarget target, uint id, T1 a, T2 b) => Send2(id, target, a, b);
    protected void SendRpcTo<T1, T2, T3>(RpcTarget target, uint id, T1 a, T2 b, T3 c) => Send3(id, target, a, b, c);
    protected void SendRpcTo<T1, T2, T3, T4>(RpcTarget target, uint id, T1 a, T2 b, T3 c, T4 d) => Send4(id, target, a, b, c, d);

    private void Send0(uint id, RpcTarget? target)
    {
        if (!Begin(id, out var m, out var entry)) return;
        if (entry is not RpcEntry0 e) { Mismatch(m, id); return; }
        var w = m.BeginRpcPayload();
        if (m.SendRpcMessage(this, e, target ?? e.options.target, w)) RunLocal(m, e, e.body);
    }

    private void Send1<T1>(uint id, RpcTarget? target, T1 a)
    {
        if (!Begin(id, out var m, out var entry)) return;
        if (entry is not RpcEntry1<T1> e) { Mismatch(m, id); return; }
        var w = m.BeginRpcPayload();
        RpcCodec<T1>.Write(w, a);
        if (m.SendRpcMessage(this, e, target ?? e.options.target, w)) { Enter(m, out var saved); try { RunBody(e, e.body, a); } finally { Leave(saved); } }
    }

    private void Send2<T1, T2>(uint id, RpcTarget? target, T1 a, T2 b)
    {
        if (!Begin(id, out var m, out var entry)) return;
        if (entry is not RpcEntry2<T1, T2> e) { Mismatch(m, id); return; }
        var w = m.BeginRpcPayload();
        RpcCodec<T1>.Write(w, a);
        RpcCodec<T2>.Write(w, b);
        if (m.SendRpcMessage(this, e, target ?? e.options.target, w)) { Enter(m, out var saved); try { RunBody(e, e.body, a, b); } finally { Leave(saved); } }
    }

    private void Send3<T1, T2, T3>(uint id, RpcTarget? target, T1 a, T2 b, T3 c)
    {
        if (!Begin(id, out var m, out var entry)) return;
        if (entry is not RpcEntry3<T1, T2, T3> e) { Mismatch(m, id); return; }
        var w = m.BeginRpcPayload();
        RpcCodec<T1>.Write(w, a);
        RpcCodec<T2>.Write(w, b);
        RpcCodec<T3>.Write(w, c);
        if (m.SendRpcMessage(this, e, target ?? e.options.target, w)) { Enter(m, out var saved); try { RunBody(e, e.body, a, b, c); } finally { Leave(saved); } }
    }

    private void Send4<T1, T2, T3, T4>(uint id, RpcTarget? target, T1 a, T2 b, T3 c, T4 d)
    {
        if (!Begin(id, out var m, out var entry)) return;
        if (entry is not RpcEntry4<T1, T2, T3, T4> e) { Mismatch(m, id); return; }
        var w = m.BeginRpcPayload();
        RpcCodec<T1>.Write(w, a);
        RpcCodec<T2>.Write(w, b);
        RpcCodec<T3>.Write(w, c);
        RpcCodec<T4>.Write(w, d);
        if (m.SendRpcMessage(this, e, target ?? e.options.target, w)) { Enter(m, out var saved); try { RunBody(e, e.body, a, b, c, d); } finally { Leave(saved); } }
    }

    private void RunLocal(NetworkManager m, RpcEntry e, Action body)
    {
        Enter(m, out var saved);
        try { RunBody(e, body); } finally { Leave(saved); }
    }

    internal readonly struct SavedContext(bool inRpc, ulong sender, double time)
    {
        public readonly bool inRpc = inRpc;
        public readonly ulong sender = sender;
        public readonly double time = time;
    }

    private void Enter(NetworkManager m, out SavedContext saved) => EnterRpc(m.LocalClientId, m.Clock.Now, out saved);

    /// <summary>Sets who sent the RPC about to run (nested bodies put the outer one back afterwards).</summary>
    internal void EnterRpc(ulong sender, double sentTime, out SavedContext saved)
    {
        saved = new SavedContext(inRpc, rpcSender, rpcSentTime);
        inRpc = true;
        rpcSender = sender;
        rpcSentTime = sentTime;
    }

    internal void Leave(in SavedContext saved)
    {
        inRpc = saved.inRpc;
        rpcSender = saved.sender;
        rpcSentTime = saved.time;
    }

    // ----- running bodies: a failing body is logged and the frame goes on -----

    internal void RunBody(RpcEntry e, Action body)
    {
        if (World.RethrowExceptions) { body(); return; }
        try { body(); } catch (Exception ex) { World.Log.Error($"RPC {e.label} ({e.id}) on {this} failed", ex); }
    }

    internal void RunBody<T1>(RpcEntry e, Action<T1> body, T1 a)
    {
        if (World.RethrowExceptions) { body(a); return; }
        try { body(a); } catch (Exception ex) { World.Log.Error($"RPC {e.label} ({e.id}) on {this} failed", ex); }
    }

    internal void RunBody<T1, T2>(RpcEntry e, Action<T1, T2> body, T1 a, T2 b)
    {
        if (World.RethrowExceptions) { body(a, b); return; }
        try { body(a, b); } catch (Exception ex) { World.Log.Error($"RPC {e.label} ({e.id}) on {this} failed", ex); }
    }

    internal void RunBody<T1, T2, T3>(RpcEntry e, Action<T1, T2, T3> body, T1 a, T2 b, T3 c)
    {
        if (World.RethrowExceptions) { body(a, b, c); return; }
        try { body(a, b, c); } catch (Exception ex) { World.Log.Error($"RPC {e.label} ({e.id}) on {this} failed", ex); }
    }

    internal void RunBody<T1, T2, T3, T4>(RpcEntry e, Action<T1, T2, T3, T4> body, T1 a, T2 b, T3 c, T4 d)
    {
        if (World.RethrowExceptions) { body(a, b, c, d); return; }
        try { body(a, b, c, d); } catch (Exception ex) { World.Log.Error($"RPC {e.label} ({e.id}) on {this} failed", ex); }
    }
}
