using FossilFury.Engine;

namespace FossilFury.Netcode;

/// <summary>
/// A behaviour that takes part in the network session: it knows its network object, whether this device owns it,
/// whether this device hosts, and sends and receives RPCs.
///
/// RPCs are listed in <see cref="RegisterRpcs"/> under fixed numeric ids and sent with <c>SendRpc(id, …)</c>. An RPC
/// goes to every device, this one included: here the body runs at once, inside the call; elsewhere it runs when the
/// message arrives, at the start of a frame, in the order this device sent its RPCs. While no session is listening
/// a call does nothing at all, not even here.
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
        return true;
    }

    private bool Mismatch(NetworkManager m, uint id)
    {
        m.BadCall("arguments", $"RPC {id} on {this} was called with other arguments than it was registered with; nothing sent");
        return false;
    }

    protected void SendRpc(uint id)
    {
        if (!Begin(id, out var m, out var entry)) return;
        if (entry is not RpcEntry0 e) { Mismatch(m, id); return; }
        var w = m.BeginRpcPayload();
        if (m.SendRpcMessage(this, id, w)) RunBody(e, e.body);
    }

    protected void SendRpc<T1>(uint id, T1 a)
    {
        if (!Begin(id, out var m, out var entry)) return;
        if (entry is not RpcEntry1<T1> e) { Mismatch(m, id); return; }
        var w = m.BeginRpcPayload();
        RpcCodec<T1>.Write(w, a);
        if (m.SendRpcMessage(this, id, w)) RunBody(e, e.body, a);
    }

    protected void SendRpc<T1, T2>(uint id, T1 a, T2 b)
    {
        if (!Begin(id, out var m, out var entry)) return;
        if (entry is not RpcEntry2<T1, T2> e) { Mismatch(m, id); return; }
        var w = m.BeginRpcPayload();
        RpcCodec<T1>.Write(w, a);
        RpcCodec<T2>.Write(w, b);
        if (m.SendRpcMessage(this, id, w)) RunBody(e, e.body, a, b);
    }

    protected void SendRpc<T1, T2, T3>(uint id, T1 a, T2 b, T3 c)
    {
        if (!Begin(id, out var m, out var entry)) return;
        if (entry is not RpcEntry3<T1, T2, T3> e) { Mismatch(m, id); return; }
        var w = m.BeginRpcPayload();
        RpcCodec<T1>.Write(w, a);
        RpcCodec<T2>.Write(w, b);
        RpcCodec<T3>.Write(w, c);
        if (m.SendRpcMessage(this, id, w)) RunBody(e, e.body, a, b, c);
    }

    protected void SendRpc<T1, T2, T3, T4>(uint id, T1 a, T2 b, T3 c, T4 d)
    {
        if (!Begin(id, out var m, out var entry)) return;
        if (entry is not RpcEntry4<T1, T2, T3, T4> e) { Mismatch(m, id); return; }
        var w = m.BeginRpcPayload();
        RpcCodec<T1>.Write(w, a);
        RpcCodec<T2>.Write(w, b);
        RpcCodec<T3>.Write(w, c);
        RpcCodec<T4>.Write(w, d);
        if (m.SendRpcMessage(this, id, w)) RunBody(e, e.body, a, b, c, d);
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
