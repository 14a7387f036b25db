using System.Net;
using System.Net.Sockets;
using FossilFury.Services.Client;

namespace FossilFury.Netcode.Tests;

/// <summary>A loopback echo: every datagram goes back to its sender as it came, or as <see cref="answers"/> makes it.</summary>
public sealed class Echo : IDisposable
{
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Thread thread;
    private readonly Func<byte[], IEnumerable<byte[]>> answers;
    private volatile bool stopping;

    public Echo(Func<byte[], IEnumerable<byte[]>>? answers = null)
    {
        this.answers = answers ?? (d => [d]);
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
                foreach (var a in answers(buffer[..n])) socket.SendTo(a, from);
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

/// <summary>An echo in memory behind a simulated link, on a clock of its own (microseconds) that moves only when the
/// probe waits: every probe's fate and delay come from the dice alone, however busy the machine is.</summary>
internal sealed class MemoryEchoWire(LinkSimulation link) : ProbeWire
{
    private readonly Random dice = new(link.seed);
    private readonly PriorityQueue<byte[], (long due, long order)> answers = new();
    private long now, order;

    public override long Now => now;
    public override long Frequency => 1_000_000;

    private bool Leg(out double ms)
    {
        ms = link.latencyMs + (dice.NextDouble() * 2 - 1) * link.jitterMs;
        return dice.NextDouble() * 100 >= link.lossPercent;
    }

    public override void Send(ReadOnlySpan<byte> probe)
    {
        if (Leg(out double there) && Leg(out double back))
            answers.Enqueue(probe.ToArray(), (now + (long)((there + back) * 1000), order++));
    }

    public override bool Wait(int micros)
    {
        long until = now + Math.Max(1, micros); // even a poll takes a moment
        if (answers.TryPeek(out _, out var next) && next.due <= until)
        {
            now = Math.Max(now, next.due);
            return true;
        }
        now = until;
        return false;
    }

    public override int Receive(Span<byte> buffer)
    {
        if (!answers.TryPeek(out var d, out var at) || at.due > now) return -1;
        answers.Dequeue();
        d.CopyTo(buffer);
        return d.Length;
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

    [Fact]
    public void A_delayed_lossy_link_reads_as_its_figures()
    {
        // On the wire's own clock: the machine's load is in no round trip, so the figures are the link's alone.
        var sim = new LinkSimulation { enabled = true, latencyMs = 30, jitterMs = 10, lossPercent = 20, seed = 7 };
        using var probe = new LinkProbe(new IPEndPoint(IPAddress.Loopback, 9), new LinkProbeOptions { count = 1000, interval = 0.002 },
            new MemoryEchoWire(sim));
        probe.Start();
        Finish(probe);
        var s = probe.Stats;
        Assert.Null(probe.failure);
        Assert.Equal(1000, probe.sent);
        Assert.InRange(s.roundTripMs, 60 * 0.97f, 60 * 1.03f);
        // ±10 ms uniform on each leg is a spread of 10/√3 ms per leg (the window holds the last 256 round trips).
        Assert.InRange(s.jitterMs, 0.9f * 10 / MathF.Sqrt(3), 1.1f * 10 / MathF.Sqrt(3));
        Assert.InRange(s.lossToPeerPercent, 16f, 24f);
        Assert.Equal(s.lossToPeerPercent, s.lossFromPeerPercent);
        Assert.True(probe.isMeasured);
    }

    [Fact]
    public void Through_the_socket_and_the_link_simulation_the_probe_sees_the_simulated_link()
    {
        using var echo = new Echo();
        var sim = new LinkSimulation { enabled = true, latencyMs = 30, jitterMs = 10, lossPercent = 20, seed = 7 };
        using var probe = new LinkProbe(echo.EndPoint, new LinkProbeOptions { count = 1000, interval = 0.002, simulation = sim });
        probe.Start();
        Finish(probe);
        var s = probe.Stats;
        Assert.Null(probe.failure);
        // Real time: a busy machine only ever adds to a round trip and its spread, so only the floors are the link's
        // (its figures are checked on a clock of their own above); the losses are the dice's.
        Assert.True(s.roundTripMs >= 60 * 0.95f, $"round trip {s.roundTripMs:F1} ms");
        Assert.True(s.jitterMs >= 0.8f * 10 / MathF.Sqrt(3), $"jitter {s.jitterMs:F2} ms");
        Assert.InRange(s.lossToPeerPercent, 16f, 24f);
        Assert.Equal(s.lossToPeerPercent, s.lossFromPeerPercent);
        Assert.True(probe.isMeasured);
    }

    [Fact]
    public void Doubled_forged_and_stray_answers_count_once_or_not_at_all()
    {
        // Each probe comes back with its stamp changed, numbered as one never sent, then twice as it was.
        using var liar = new Echo(d =>
        {
            RelayProtocol.TryReadProbe(d, out uint seq, out long stamp);
            var forged = new byte[RelayProtocol.ProbeLength];
            RelayProtocol.WriteProbe(forged, seq, stamp - 1);
            var unsent = new byte[RelayProtocol.ProbeLength];
            RelayProtocol.WriteProbe(unsent, seq + 1000, stamp);
            return [forged, unsent, [1, 2, 3], d, d];
        });
        using var probe = new LinkProbe(liar.EndPoint, new LinkProbeOptions { count = 12, interval = 0.005, minAnswers = 12 });
        probe.Start();
        Finish(probe);
        Assert.Equal(12, probe.Stats.pingsAnswered);
        Assert.Equal(0, probe.Stats.packetLossPercent);
        Assert.True(probe.isMeasured);
    }

    [Fact]
    public void A_silent_target_finishes_as_all_lost_and_dispose_stops_at_once()
    {
        using var silent = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        silent.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var target = (IPEndPoint)silent.LocalEndPoint!;
        using (var probe = new LinkProbe(target, new LinkProbeOptions { count = 5, interval = 0.01, answerWait = 0.2 }))
        {
            probe.Start();
            Finish(probe);
            Assert.Null(probe.failure);
            Assert.False(probe.isMeasured);
            Assert.Equal(100f, probe.Stats.packetLossPercent, 3);
            Assert.Equal(0, probe.Stats.pingsAnswered);
        }

        var endless = new LinkProbe(target, new LinkProbeOptions { count = 100_000, interval = 0.01 });
        endless.Start();
        endless.Dispose();
        Assert.True(endless.isFinished);
        int sent = endless.sent;
        Thread.Sleep(100);
        Assert.Equal(sent, endless.sent);
        Assert.Throws<ObjectDisposedException>(endless.Start);
    }

    [Fact]
    public void A_socket_that_can_not_open_is_a_failure_and_bad_options_are_refused()
    {
        // TEST-NET-3: never one of this machine's addresses, so the bind fails and nothing is sent.
        using var probe = new LinkProbe(new IPEndPoint(IPAddress.Loopback, 9), new LinkProbeOptions { bindAddress = IPAddress.Parse("203.0.113.9") });
        probe.Start();
        Assert.True(probe.isFinished);
        Assert.False(string.IsNullOrEmpty(probe.failure));
        Assert.Equal(0, probe.sent);

        foreach (var bad in new[] { new LinkProbeOptions { count = 0 }, new LinkProbeOptions { interval = -1 },
                     new LinkProbeOptions { answerWait = 0 }, new LinkProbeOptions { simulation = new LinkSimulation { enabled = true, lossPercent = 200 } } })
            Assert.Throws<ArgumentException>(() => new LinkProbe(new IPEndPoint(IPAddress.Loopback, 9), bad));
    }

    [Theory]
    // rtt a, rtt b, jitter a, jitter b, to a, to b, from a, from b → rtt, jitter, to, from
    [InlineData(20, 30, 3, 4, 10, 20, 0, 50, 50, 5, 28, 50)]
    [InlineData(0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0)]
    [InlineData(5, 7, 0, 2, 100, 0, 50, 50, 12, 2, 100, 75)]
    public void Two_legs_make_one_path(float ra, float rb, float ja, float jb, float ta, float tb, float fa, float fb,
        float rtt, float jitter, float to, float from)
    {
        var a = new LinkStats(ra, ja, (ta + fa) / 2, ta, fa, 100, 200, 10, 20, 8);
        var b = new LinkStats(rb, jb, (tb + fb) / 2, tb, fb, 1, 2, 3, 4, 30);
        var path = a.Through(b);
        Assert.Equal(rtt, path.roundTripMs, 3);
        Assert.Equal(jitter, path.jitterMs, 3);
        Assert.Equal(to, path.lossToPeerPercent, 3);
        Assert.Equal(from, path.lossFromPeerPercent, 3);
        Assert.Equal((to + from) / 2, path.packetLossPercent, 3);
        Assert.Equal(8, path.pingsAnswered);
        Assert.Equal(101, path.bytesSent);
    }
}
