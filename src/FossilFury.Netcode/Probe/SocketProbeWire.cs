/*
 * Sends probe datagrams from a UDP socket of its own and reads what the target answers, timed by
 * Stopwatch. The constructor settles where to send and what to bind, puts a LinkShaper in between
 * when simulation is enabled, and prepares the address that Send uses and Receive compares
 * against. Receive answers -1 when nothing is there, so Wait is the call that sleeps. Dispose also
 * cleans up after a constructor that failed half way.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using FossilFury.Engine;

namespace FossilFury.Netcode;

/// <summary>The probe's socket of its own and the machine's monotonic clock; with a simulation, a
/// <see cref="LinkShaper"/> on this machine stands between the socket and the target, delaying both ways.</summary>
internal sealed class SocketProbeWire : ProbeWire
{
    private readonly Socket socket;
    private readonly IPEndPoint sendTo;
    /// <summary>
    /// Overwritten by each ReceiveFrom with the sender of the datagram just read, so it means
    /// something only right after that call.
    /// </summary>
    private readonly SocketAddress from;
    private readonly SocketAddress expected;
    private readonly LinkShaper? shaper;
    private readonly Log? shaperLog;

    /// <summary>Opens the socket (and the shaper); throws <see cref="SocketException"/>, <see cref="ArgumentException"/>
    /// or <see cref="NotSupportedException"/> when it can not.</summary>
    public SocketProbeWire(IPEndPoint target, LinkProbeOptions options)
    {
        sendTo = target;
        var bind = options.bindAddress ?? (target.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any);
        try
        {
            if (options.simulation is { enabled: true } sim)
            {
                shaperLog = new Log(64);
                // A loopback target, or no bind address given, puts the shaper on loopback;
                // otherwise it listens on the given address. Port 0 lets the system choose, so the
                // real port is taken from FrontEndPoint.
                var front = IPAddress.IsLoopback(target.Address) || options.bindAddress == null
                    ? (target.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Loopback : IPAddress.Loopback)
                    : bind;
                shaper = new LinkShaper(new IPEndPoint(front, 0), target, sim, shaperLog);
                sendTo = shaper.FrontEndPoint;
                bind = front;
            }
            socket = new Socket(sendTo.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            if (OperatingSystem.IsWindows()) socket.IOControl(-1744830452, [0], null); // no ICMP resets on receive
            socket.Bind(new IPEndPoint(bind, 0));
        }
        catch
        {
            // Whatever was not opened yet is still null here, which is why Dispose tests the
            // socket too.
            Dispose();
            throw;
        }
        from = new SocketAddress(sendTo.AddressFamily);
        expected = sendTo.Serialize();
    }

    public override long Now => Stopwatch.GetTimestamp();

    public override long Frequency => Stopwatch.Frequency;

    public override void Send(ReadOnlySpan<byte> probe) => socket.SendTo(probe, SocketFlags.None, expected);

    public override bool Wait(int micros) => socket.Poll(micros, SelectMode.SelectRead);

    public override int Receive(Span<byte> buffer)
    {
        while (socket.Available > 0)
        {
            int n;
            try { n = socket.ReceiveFrom(buffer, SocketFlags.None, from); }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionReset or SocketError.ConnectionRefused or SocketError.MessageSize) { continue; }
            if (from.Equals(expected)) return n;
        }
        return -1;
    }

    public override void Dispose()
    {
        socket?.Dispose();
        shaper?.Dispose();
        shaperLog?.Dispose();
    }
}
