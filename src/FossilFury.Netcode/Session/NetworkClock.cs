namespace FossilFury.Netcode;

/// <summary>
/// The session's shared clock: the host's time since it started hosting, and a tick number counted from it, the
/// same on every device. The host reads its own transport clock; a client estimates the host's from timed pings
/// (NTP's way, made steadier: of the recent answers, the half with the shortest round trips, whose two legs are
/// least held up by queues, averaged). The first answer replaces the welcome's guess at once; later ones move the
/// estimate smoothly, never backwards within a session.
/// <see cref="Time"/> and <see cref="Tick"/> stand still during a frame (taken at its start); <see cref="Now"/> is
/// the moment of the call.
/// </summary>
public sealed class NetworkClock
{
    private readonly Func<double> local;
    private double offset;
    private double target;
    private bool synced;
    private double lastNow = double.NegativeInfinity;

    private const int Window = 128;
    private readonly double[] sampleRtt = new double[Window];
    private readonly double[] sampleOffset = new double[Window];
    private int samples;
    private int next;
    private readonly int[] order = new int[Window];

    internal NetworkClock(Func<double> localClock) => local = localClock;

    /// <summary>Ticks per second.</summary>
    public double tickRate = 60;

    /// <summary>A client's estimate moves this many seconds per second at most towards a better one (jumps larger
    /// than <see cref="snapSeconds"/> are taken at once).</summary>
    public double slewPerSecond = 0.05;

    public double snapSeconds = 0.25;

    /// <summary>The host's time at the start of this frame, in seconds.</summary>
    public double Time { get; private set; }

    /// <summary>The tick of <see cref="Time"/>.</summary>
    public uint Tick => TickAt(Time);

    /// <summary>The host's time now.</summary>
    public double Now => synced ? Math.Max(local() + offset, lastNow) : 0;

    /// <summary>On the host always; on a client once the host's welcome has set a first guess.</summary>
    public bool IsSynced => synced;

    /// <summary>On the host always; on a client once a timed ping has measured it (the welcome's guess can be late
    /// by however long the welcome took).</summary>
    public bool IsMeasured => synced && (isHost || samples > 0);

    private bool isHost;

    /// <summary>A client's best round trip among the recent timed pings (0 on the host), seconds.</summary>
    public double BestRoundTrip { get; private set; }

    public uint TickAt(double sessionTime) => sessionTime <= 0 ? 0 : (uint)Math.Min(uint.MaxValue, Math.Floor(sessionTime * tickRate + 1e-4));

    /// <summary>The host's clock: zero now.</summary>
    internal void StartAsHost()
    {
        Reset();
        offset = target = -local();
        synced = true;
        isHost = true;
        Time = 0;
    }

    internal void Reset()
    {
        offset = target = 0;
        synced = false;
        isHost = false;
        samples = next = 0;
        BestRoundTrip = 0;
        lastNow = double.NegativeInfinity;
        Time = 0;
    }

    /// <summary>A first guess from the host's welcome (its clock when it wrote it; the trip there is unknown).</summary>
    internal void Guess(double hostTime, double localArrival)
    {
        if (synced) return;
        offset = target = hostTime - localArrival;
        synced = true;
        lastNow = double.NegativeInfinity;
    }

    /// <summary>A timed ping answered by the host: sent at <paramref name="localSent"/>, answered at host time
    /// <paramref name="hostReplyTime"/> after holding it <paramref name="hold"/> seconds, back at <paramref name="localArrival"/>.</summary>
    internal void Sample(double localSent, double hold, double hostReplyTime, double localArrival)
    {
        double rtt = localArrival - localSent - hold;
        if (!(rtt >= -1e-6) || rtt > 10) return;
        rtt = Math.Max(0, rtt);
        sampleRtt[next] = rtt;
        sampleOffset[next] = hostReplyTime + rtt / 2 - localArrival;
        next = (next + 1) % Window;
        if (samples < Window) samples++;
        // The shorter half of the round trips (insertion sort of indices, no allocation).
        for (int i = 0; i < samples; i++)
        {
            int k = i;
            order[k] = i;
            while (k > 0 && sampleRtt[order[k - 1]] > sampleRtt[order[k]]) { (order[k - 1], order[k]) = (order[k], order[k - 1]); k--; }
        }
        // Few answers yet: the shortest alone (a busy moment can hold one leg of a trip up by a lot).
        int use = samples < 8 ? 1 : samples / 2;
        double sum = 0;
        for (int i = 0; i < use; i++) sum += sampleOffset[order[i]];
        BestRoundTrip = sampleRtt[order[0]];
        target = sum / use;
        if (!synced || samples == 1 || Math.Abs(target - offset) > snapSeconds)
        {
            // A first answer, or a guess far off: take it at once. The welcome's guess is late by however long the
            // welcome took (a resend included), and every copy this side shows is carried forward by that much too
            // many: slewing it away would take seconds.
            offset = target;
            if (!synced) lastNow = double.NegativeInfinity;
            synced = true;
        }
    }

    /// <summary>At the start of each frame: moves towards the best estimate and fixes the frame's time.</summary>
    internal void BeginFrame(double frameSeconds)
    {
        if (!synced) { Time = 0; return; }
        double d = target - offset;
        double step = slewPerSecond * Math.Max(frameSeconds, 0);
        offset += Math.Clamp(d, -step, step);
        double now = local() + offset;
        if (now < lastNow) now = lastNow;
        lastNow = now;
        Time = now;
    }
}
