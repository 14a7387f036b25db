using System.Net;
using System.Net.Sockets;
using FossilFury.Services.Client;

namespace FossilFury.Netcode;

/// <summary>
/// Measures the link to an echo (the relay, a LAN room) before any session: numbered, time-stamped probes from a
/// socket of its own, on a thread of its own, each answered with the same bytes. The figures have the session's
/// meaning (<see cref="LinkStats"/>, from the same round-trip window): the mean round trip, the jitter, and the loss
/// each way. An echo loses a probe on either leg, so an unanswered share u is a per-direction loss of
/// 1 − √(1 − u), taken as both <see cref="LinkStats.lossToPeerPercent"/> and <see cref="LinkStats.lossFromPeerPercent"/>.
/// Only answers from the target, to a probe still waited for, with the stamp it was sent with, count.
/// </summary>
public sealed class LinkProbe : IDisposable
{
    private const byte Waiting = 0, Answered = 1, Expired = 2;
    /// <summary>Longest the loop sleeps, so a stop or a due probe is never kept waiting long.</summary>
    private const int MaxPollMicros = 20_000;

    private readonly IPEndPoint target;
    private readonly LinkProbeOptions options;
    private readonly object gate = new();
    private readonly RoundTripWindow rtts = new();
    private readonly long[] sentAt;
    private readonly byte[] state;
    private ProbeWire? wire;
    private Thread? thread;
    private volatile bool stopping;
    private volatile bool finished;
    private volatile string? failureText;
    private int sentCount, answeredCount, expiredCount;
    private bool started, disposed;

    public LinkProbe(IPEndPoint target, LinkProbeOptions? options = null) : this(target, options, null) { }

    /// <summary>Tests: the probe runs on <paramref name="wire"/> (its clock included) instead of a socket of its own.</summary>
    internal LinkProbe(IPEndPoint target, LinkProbeOptions? options, ProbeWire? wire)
    {
        this.wire = wire;
        this.target = target ?? throw new ArgumentNullException(nameof(target));
        this.options = options ?? new LinkProbeOptions();
        if (this.options.Validate() is { } error) throw new ArgumentException(error, nameof(options));
        sentAt = new long[this.options.count];
        state = new byte[this.options.count];
    }

    public IPEndPoint Target => target;

    /// <summary>Probes sent so far.</summary>
    public int sent { get { lock (gate) return sentCount; } }

    /// <summary>Every probe sent and every answer received or waited for in vain; also true once it failed.</summary>
    public bool isFinished => finished;

    /// <summary>Enough answers (<see cref="LinkProbeOptions.minAnswers"/>) for the figures to mean something.</summary>
    public bool isMeasured { get { lock (gate) return answeredCount >= Math.Max(1, options.minAnswers); } }

    /// <summary>Why the probe stopped early (the socket's error), or null.</summary>
    public string? failure => failureText;

    /// <summary>The figures so far. Loss counts only probes already answered or given up on, so a probe still on
    /// its way is not taken for lost.</summary>
    public LinkStats Stats
    {
        get
        {
            lock (gate)
            {
                var (mean, jitter) = rtts.Figures();
                int decided = answeredCount + expiredCount;
                float loss = decided == 0 ? 0 : (float)(100 * PerDirectionLoss((double)expiredCount / decided));
                return new LinkStats(mean, jitter, loss, loss, loss,
                    (long)sentCount * RelayProtocol.ProbeLength, (long)answeredCount * RelayProtocol.ProbeLength,
                    sentCount, answeredCount, answeredCount);
            }
        }
    }

    /// <summary>The loss of one leg when a round trip over two like legs goes unanswered with <paramref name="unansweredShare"/>.</summary>
    public static double PerDirectionLoss(double unansweredShare) => 1 - Math.Sqrt(1 - Math.Clamp(unansweredShare, 0, 1));

    /// <summary>Opens the socket and starts probing in the background; a second call does nothing. A socket that
    /// can not be opened ends the probe at once with <see cref="failure"/> set.</summary>
    public void Start()
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (started) return;
            started = true;
        }
        if (wire == null)
        {
            try { wire = new SocketProbeWire(target, options); }
            catch (Exception e) when (e is SocketException or ArgumentException or NotSupportedException)
            {
                Fail(e.Message);
                return;
            }
        }
        var w = wire;
        thread = new Thread(() => Run(w)) { IsBackground = true, Name = "link probe" };
        thread.Start();
    }

    private void Fail(string text)
    {
        failureText = text;
        finished = true;
    }

    private void Run(ProbeWire w)
    {
        var probe = new byte[RelayProtocol.ProbeLength];
        var buffer = new byte[2048];
        long freq = w.Frequency;
        long step = (long)(options.interval * freq);
        long wait = (long)(options.answerWait * freq);
        long nextSend = w.Now;
        int oldestWaiting = 0;
        try
        {
            while (!stopping)
            {
                long now = w.Now;
                if (sentCount < options.count && now >= nextSend)
                {
                    int seq = sentCount;
                    RelayProtocol.WriteProbe(probe, (uint)seq, now);
                    lock (gate) { sentAt[seq] = now; sentCount++; }
                    w.Send(probe);
                    // Keep the pace; after a stall go on from now rather than sending a burst to catch up.
                    nextSend = Math.Max(nextSend + step, now);
                }
                lock (gate)
                {
                    while (oldestWaiting < sentCount && (state[oldestWaiting] != Waiting || now - sentAt[oldestWaiting] > wait))
                    {
                        if (state[oldestWaiting] == Waiting) { state[oldestWaiting] = Expired; expiredCount++; }
                        oldestWaiting++;
                    }
                }
                if (oldestWaiting >= options.count) break;

                long until = sentCount < options.count ? nextSend : sentAt[oldestWaiting] + wait;
                long micros = Math.Clamp((until - w.Now) * 1_000_000 / freq, 0, MaxPollMicros);
                if (!w.Wait((int)micros)) continue;
                for (int n; (n = w.Receive(buffer)) >= 0;) Answer(buffer.AsSpan(0, n), w.Now, wait, freq);
            }
        }
        catch (ObjectDisposedException) { }
        catch (SocketException e)
        {
            if (!stopping) failureText = e.Message;
        }
        finished = true;
    }

    private void Answer(ReadOnlySpan<byte> datagram, long now, long wait, long freq)
    {
        if (!RelayProtocol.TryReadProbe(datagram, out uint seq, out long stamp)) return;
        lock (gate)
        {
            if (seq >= (uint)sentCount || state[seq] != Waiting || sentAt[seq] != stamp) return;
            if (now - stamp > wait) return; // too late: counted lost when its wait runs out
            state[seq] = Answered;
            answeredCount++;
            rtts.Add((double)(now - stamp) / freq);
        }
    }

    /// <summary>Stops at once: the socket closes and the thread ends; the figures so far stay readable.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
        }
        stopping = true;
        wire?.Dispose(); // a socket closed under the loop's wait ends it
        thread?.Join(1000);
        finished = true;
    }
}
