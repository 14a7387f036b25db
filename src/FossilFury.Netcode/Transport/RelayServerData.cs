using System.Net;
using LiteNetLib;
using LiteNetLib.Layers;

namespace FossilFury.Netcode;

/// <summary>What the relay service hands out for one device of a session: where the relay listens, which allocation
/// this device holds, the connection data of this device and of the host, and the key that signs its datagrams.</summary>
public sealed record RelayServerData(
    string endpointHost,
    ushort endpointPort,
    byte[] allocationId,
    byte[] connectionData,
    byte[] hostConnectionData,
    byte[] key,
    string connectionType = "udp",
    bool isSecure = false);

/// <summary>
/// A way for <see cref="UdpTransport"/> to reach the other device. The direct route listens on (host) or connects to
/// (client) the configured address and port; a relay route reaches the other device through the relay server,
/// framing every datagram as the relay expects in a packet layer.
/// </summary>
public interface ITransportRoute
{
    /// <summary>A short description for the log ("127.0.0.1:7777", "relay 10.0.0.5:9000").</summary>
    string Describe();

    /// <summary>Before the socket opens: where to bind and, for a client, where to connect, and an optional layer
    /// that sees every datagram in and out (it may rewrite the endpoint, so that each device behind the relay looks
    /// like a peer of its own, and add the relay's framing). Returns null, or why the route cannot be used.</summary>
    string? Prepare(bool asServer, out IPEndPoint bindEndPoint, out IPEndPoint? connectEndPoint, out PacketLayerBase? layer);

    /// <summary>The socket is open (its local port is known); a relay route binds to its allocation here.</summary>
    void Started(LiteNetManager manager);

    /// <summary>The socket has closed.</summary>
    void Stopped();
}

/// <summary>Makes the relay route for relay server data; the online services provide one.</summary>
public interface IRelayRouteFactory
{
    ITransportRoute Create(RelayServerData data, bool asServer, UdpTransport transport);
}
