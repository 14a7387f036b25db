using System.Buffers.Binary;
using System.Net;
using FossilFury.Engine;
using FossilFury.Services.Client;
using LiteNetLib;
using LiteNetLib.Layers;

namespace FossilFury.Netcode;

/// <summary>The relay route over our own relay service. LiteNetLib keeps its ordinary UDP socket on loopback and
/// a <see cref="RelayBridge"/> carries its datagrams through the relay: the host's transport sees one loopback
/// peer per guest, a guest's transport connects to the bridge as if it were the host. The relay bind is signed
/// with the allocation's key and runs in the background; until it holds, a client's connect attempts are simply
/// lost and LiteNetLib retries them.</summary>
public sealed class ServicesRelayRoute : ITransportRoute
{
    readonly RelayServerData data;
    readonly bool asServer;
    readonly Log log;
    RelayClient? relay;
    RelayBridge? bridge;

    public ServicesRelayRoute(RelayServerData data, bool asServer, Log log)
    {
        this.data = data;
        this.asServer = asServer;
        this.log = log;
    }

    /// <summary>Completes when the relay has accepted the bind (or failed it).</summary>
    public Task? Bound { get; private set; }

    public string Describe() => $"relay {data.endpointHost}:{data.endpointPort}";

    /// <summary>The relay server data of an allocation, as the relay service returned it.</summary>
    public static RelayServerData DataFrom(RelayAllocation allocation, string connectionType = "udp")
    {
        var id = allocation.AllocationId.ToByteArray();
        return new RelayServerData(allocation.RelayHost, checked((ushort)allocation.RelayPort), id,
            RelayProtocol.ConnectionData(allocation.AllocationId, allocation.ConnectionId),
            RelayProtocol.ConnectionData(allocation.AllocationId, allocation.HostConnectionId),
            Convert.FromBase64String(allocation.Key), connectionType);
    }

    static RelayAllocation AllocationFrom(RelayServerData d)
    {
        if (d.allocationId.Length != 16 || d.connectionData.Length != 20 || d.hostConnectionData.Length != 20 || d.key.Length != RelayProtocol.KeyLength)
            throw new ArgumentException("the relay server data is not from this relay service");
        var id = new Guid(d.allocationId);
        return new RelayAllocation
        {
            AllocationId = id, RelayHost = d.endpointHost, RelayPort = d.endpointPort, Key = Convert.ToBase64String(d.key),
            ConnectionId = BinaryPrimitives.ReadUInt32LittleEndian(d.connectionData.AsSpan(16)),
            HostConnectionId = BinaryPrimitives.ReadUInt32LittleEndian(d.hostConnectionData.AsSpan(16)),
        };
    }

    public string? Prepare(bool server, out IPEndPoint bindEndPoint, out IPEndPoint? connectEndPoint, out PacketLayerBase? layer)
    {
        layer = null;
        connectEndPoint = null;
        bindEndPoint = new IPEndPoint(IPAddress.Loopback, 0);
        if (data.connectionType != "udp") return $"relay connection type '{data.connectionType}' is not served (only udp)";
        if (!IPAddress.TryParse(data.endpointHost, out _)) return $"'{data.endpointHost}' is not an IP address";
        try { relay = new RelayClient(AllocationFrom(data)); }
        catch (ArgumentException e) { return e.Message; }
        if (!server)
        {
            bridge = RelayBridge.ForGuest(relay);
            connectEndPoint = bridge.LocalEndPoint;
            Bind();
        }
        return null;
    }

    public void Started(LiteNetManager manager)
    {
        if (!asServer || relay is null) return;
        bridge = RelayBridge.ForHost(relay, new IPEndPoint(IPAddress.Loopback, manager.LocalPort));
        Bind();
    }

    void Bind()
    {
        var r = relay!;
        Bound = Task.Run(async () =>
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            try { await r.BindAsync(timeout.Token); }
            catch (OperationCanceledException) { log.Warning($"Network: the relay at {data.endpointHost}:{data.endpointPort} did not answer the bind"); throw; }
            catch (RelayRefusedException e) { log.Warning("Network: " + e.Message); throw; }
        });
    }

    public void Stopped()
    {
        bridge?.Dispose();
        relay?.Dispose();
        bridge = null;
        relay = null;
    }
}

/// <summary>Makes <see cref="ServicesRelayRoute"/>s; set it as the transport's relay route factory.</summary>
public sealed class ServicesRelayRouteFactory : IRelayRouteFactory
{
    public ServicesRelayRoute? Last { get; private set; }

    public ITransportRoute Create(RelayServerData data, bool asServer, UdpTransport transport) =>
        Last = new ServicesRelayRoute(data, asServer, transport.World.Log);
}
