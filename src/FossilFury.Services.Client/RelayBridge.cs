using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace FossilFury.Services.Client;

/// <summary>Lets any UDP transport run over the relay unchanged, through loopback sockets.
/// On the host, each guest connection of the allocation gets a loopback socket of its own that talks to the
/// host's game port, so the transport sees one ordinary peer per guest. On a guest, the transport connects to
/// <see cref="LocalEndPoint"/>, and what it sends there goes to the host's connection.</summary>
public sealed class RelayBridge : IDisposable
{
    readonly RelayClient relay;
    readonly IPEndPoint? hostGame;
    readonly uint hostConnection;
    readonly Socket? guestSocket;
    readonly ConcurrentDictionary<uint, Socket> peerSockets = new();
    readonly List<Thread> threads = new();
    volatile EndPoint? guestGame;
    volatile bool isDisposed;

    RelayBridge(RelayClient relay, IPEndPoint? hostGame, uint hostConnection)
    {
        this.relay = relay;
        this.hostGame = hostGame;
        this.hostConnection = hostConnection;
        if (hostGame is null)
        {
            guestSocket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            guestSocket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            Start(() => Pump(guestSocket, datagram => relay.Send(hostConnection, datagram.Span), learnSender: true));
        }
        relay.Received += OnRelayed;
    }

    /// <summary>Host side: relayed datagrams go to the game listening at <paramref name="gameEndPoint"/> (loopback).</summary>
    public static RelayBridge ForHost(RelayClient relay, IPEndPoint gameEndPoint) => new(relay, gameEndPoint, relay.Allocation.HostConnectionId);

    /// <summary>Guest side: the game connects to <see cref="LocalEndPoint"/> as if it were the host.</summary>
    public static RelayBridge ForGuest(RelayClient relay) => new(relay, null, relay.Allocation.HostConnectionId);

    /// <summary>Guest side: where the game's transport connects.</summary>
    public IPEndPoint LocalEndPoint => (IPEndPoint)(guestSocket?.LocalEndPoint ?? throw new InvalidOperationException("Only a guest bridge has a local end point."));

    void OnRelayed(uint source, ReadOnlySpan<byte> datagram)
    {
        if (isDisposed) return;
        try
        {
            if (hostGame is not null)
            {
                var peer = peerSockets.GetOrAdd(source, NewPeerSocket);
                peer.SendTo(datagram, SocketFlags.None, hostGame);
            }
            else if (source == hostConnection && guestGame is { } game)
                guestSocket!.SendTo(datagram, SocketFlags.None, game);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    Socket NewPeerSocket(uint source)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Start(() => Pump(s, datagram => relay.Send(source, datagram.Span), learnSender: false));
        return s;
    }

    void Start(ThreadStart loop)
    {
        var t = new Thread(loop) { IsBackground = true, Name = "Relay bridge" };
        lock (threads) threads.Add(t);
        t.Start();
    }

    void Pump(Socket s, Action<ReadOnlyMemory<byte>> forward, bool learnSender)
    {
        var buffer = new byte[RelayProtocol.MaxPayload];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (!isDisposed)
        {
            int n;
            try { n = s.ReceiveFrom(buffer, ref from); }
            catch (SocketException e) when (!isDisposed && e.SocketErrorCode is SocketError.ConnectionReset or SocketError.MessageSize) { continue; }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            // Only the game on this machine may use the bridge.
            if (from is not IPEndPoint ip || !IPAddress.IsLoopback(ip.Address)) continue;
            if (learnSender) guestGame = ip;
            else if (!ip.Equals(hostGame)) continue;
            try { forward(buffer.AsMemory(0, n)); }
            catch (ArgumentException) { /* larger than a relayed datagram: dropped like any oversized packet */ }
        }
    }

    public void Dispose()
    {
        isDisposed = true;
        relay.Received -= OnRelayed;
        guestSocket?.Dispose();
        foreach (var s in peerSockets.Values) s.Dispose();
    }
}
