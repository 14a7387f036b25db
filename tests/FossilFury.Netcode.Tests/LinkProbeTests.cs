using System.Net;
using System.Net.Sockets;
using FossilFury.Services.Client;

namespace FossilFury.Netcode.Tests;

/// <summary>A loopback echo: every datagram goes back to its sender as it came.</summary>
public sealed class Echo : IDisposable
{
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Thread thread;
    private volatile bool stopping;

    public Echo()
    {
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        thread = new Thread(Run) { IsBackground = true };
        thread.Start();
    }

    public IPEndPoint EndPoint => (IPEndPoint)socket.LocalEndPoint!;

    private void Run()
    {
        var buffer = new byte[2048];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        try
        {
            while (!stopping)
            {
                int n = socket.ReceiveFrom(buffer, ref from);
                socket.SendTo(buffer, n, SocketFlags.None, from);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        stopping = true;
        socket.Dispose();
        thread.Join(1000);
    }
}

public class LinkProbeTests
{
    /// <summary>Waits for the probe to finish on its own; generous, since several suites may share the machine.</summary>
    internal static void Finish(LinkProbe probe, int seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!probe.isFinished && DateTime.UtcNow < deadline) Thread.Sleep(10);
        Assert.True(probe.isFinished, "the probe never finished");
    }

    [Fact]
    public void Loopback_echo_answers_every_probe()
    {
        using var echo = new Echo();
        using var probe = new LinkProbe(echo.EndPoint, new LinkProbeOptions { count = 20, interval = 0.01, bindAddress = IPAddress.Loopback });
        Assert.False(probe.isFinished);
        probe.Start();
        Finish(probe);
        var s = probe.Stats;
        Assert.Null(probe.failure);
        Assert.Equal(20, probe.sent);
        Assert.True(probe.isMeasured);
        Assert.Equal(20, s.pingsAnswered);
        Assert.Equal(0, s.packetLossPercent);
        Assert.InRange(s.roundTripMs, 0.001f, 1000f);
        Assert.Equal(20L * RelayProtocol.ProbeLength, s.bytesSent);
    }
}
