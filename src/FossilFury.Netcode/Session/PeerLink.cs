namespace FossilFury.Netcode;

/// <summary>Link quality towards one device as the session measures it itself: timed pings on the datagram channel
/// give the round trip (the time the other side held a ping taken out) and its spread; the numbered datagrams give
/// the loss each way (each side counts what went missing of the other's and tells it in its answers).</summary>
/// <param name="roundTripMs">Mean round trip of the recent pings (0 until the first answer).</param>
/// <param name="jitterMs">Spread of the one-way delay: the standard deviation of the recent round trips over √2.</param>
/// <param name="packetLossPercent">Datagrams lost, the mean of both directions.</param>
/// <param name="lossToPeerPercent">Of the datagrams sent from here, as the other side counted them.</param>
/// <param name="lossFromPeerPercent">Of the other side's datagrams, counted here.</param>
public readonly record struct LinkStats(
    float roundTripMs,
    float jitterMs,
    float packetLossPercent,
    float lossToPeerPercent,
    float lossFromPeerPercent,
    long bytesSent,
    long bytesReceived,
    long packetsSent,
    long packetsReceived,
    int pingsAnswered);

/// <summary>Per connection: the ping exchange, the round trips and the batch numbers seen.</summary>
internal sealed class PeerLink
{
    private const int PingSlots = 64;
    private readonly double[] pingSentAt = new double[PingSlots];
    private readonly uint[] pingSeqAt = new uint[PingSlots];
    private uint nextPing = 1;
    public double nextPingTime;

    private const int RttWindow = 256;
    private readonly double[] rtts = new double[RttWindow];
    private int rttCount;
    private int rttNext;
    public int answered;

    // Batches of the other side: the highest number seen (unwrapped) and a bitmap of the 64 below it.
    private long highest = -1;
    private ulong seenBits;
    private double expected;
    private double received;

    /// <summary>The other side's count of our batches lost, in per mille (from its answers).</summary>
    public float reportedLossPermille;

    /// <summary>Our batch numbers towards this connection.</summary>
    public ushort nextBatchNumber;

    public void Reset()
    {
        nextPing = 1;
        nextPingTime = 0;
        rttCount = rttNext = answered = 0;
        highest = -1;
        seenBits = 0;
        expected = received = 0;
        reportedLossPermille = 0;
        nextBatchNumber = 0;
    }

    public uint NewPing(double localNow)
    {
        uint seq = nextPing++;
        pingSentAt[seq % PingSlots] = localNow;
        pingSeqAt[seq % PingSlots] = seq;
        return seq;
    }

    /// <summary>The local send time of a ping still remembered, or NaN.</summary>
    public double SentAt(uint seq) => pingSeqAt[seq % PingSlots] == seq ? pingSentAt[seq % PingSlots] : double.NaN;

    public void Answered(uint seq, double rtt)
    {
        pingSeqAt[seq % PingSlots] = 0; // a doubled answer counts once
        rtts[rttNext] = rtt;
        rttNext = (rttNext + 1) % RttWindow;
        if (rttCount < RttWindow) rttCount++;
        answered++;
    }

    /// <summary>A numbered batch of the other side arrived.</summary>
    public void BatchSeen(ushort number)
    {
        long n;
        if (highest < 0) n = number;
        else
        {
            // Unwrap against the highest seen: the nearest value with these 16 bits.
            long baseHigh = highest & ~0xFFFFL;
            n = baseHigh | number;
            if (n - highest > 0x8000) n -= 0x10000;
            else if (highest - n > 0x8000) n += 0x10000;
        }
        if (highest < 0)
        {
            highest = n;
            seenBits = 1;
            expected = received = 1;
            return;
        }
        if (n > highest)
        {
            long gap = n - highest;
            seenBits = gap >= 64 ? 1UL : (seenBits << (int)gap) | 1UL;
            expected += gap;
            received += 1;
            highest = n;
        }
        else
        {
            long back = highest - n;
            if (back >= 64) return; // too old to tell from a doubled one
            ulong bit = 1UL << (int)back;
            if ((seenBits & bit) != 0) return; // doubled
            seenBits |= bit;
            received += 1;
        }
        // A long memory, slowly forgetting: a steady figure, yet one that follows a link that changes.
        if (expected > 4000) { expected *= 0.5; received *= 0.5; }
    }

    /// <summary>Share of the other side's batches that went missing, in per mille.</summary>
    public float LossFromPeerPermille => expected < 1 ? 0 : (float)Math.Clamp(1000 * (1 - received / expected), 0, 1000);

    public LinkStats Stats(in TransportStats t)
    {
        double mean = 0, sd = 0;
        if (rttCount > 0)
        {
            for (int i = 0; i < rttCount; i++) mean += rtts[i];
            mean /= rttCount;
            if (rttCount > 1)
            {
                double v = 0;
                for (int i = 0; i < rttCount; i++) v += (rtts[i] - mean) * (rtts[i] - mean);
                sd = Math.Sqrt(v / (rttCount - 1));
            }
        }
        float to = reportedLossPermille / 10f, from = LossFromPeerPermille / 10f;
        return new LinkStats((float)(mean * 1000), (float)(sd / Math.Sqrt(2) * 1000), (to + from) / 2, to, from,
            t.bytesSent, t.bytesReceived, t.packetsSent, t.packetsReceived, answered);
    }
}
