namespace FossilFury.Netcode;

/// <summary>Per connection: the ping exchange, the round trips and the batch numbers seen.</summary>
internal sealed class PeerLink
{
    private const int PingSlots = 64;
    private readonly double[] pingSentAt = new double[PingSlots];
    private readonly uint[] pingSeqAt = new uint[PingSlots];
    private uint nextPing = 1;
    public double nextPingTime;

    private readonly RoundTripWindow rtts = new();
    public int answered;

    /// <summary>How long an acknowledgement may take before what it would acknowledge goes again (seconds): a round
    /// trip with its spread and a margin, once measured.</summary>
    public double resendAfter = 0.25;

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
        rtts.Clear();
        answered = 0;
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
        rtts.Add(rtt);
        var (mean, jitter) = rtts.Figures();
        resendAfter = Math.Clamp((mean + 4 * jitter) / 1000 * 1.2 + 0.1, 0.1, 1.0); // the margin covers acknowledgements that wait a few frames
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
        var (mean, jitter) = rtts.Figures();
        float to = reportedLossPermille / 10f, from = LossFromPeerPermille / 10f;
        return new LinkStats(mean, jitter, (to + from) / 2, to, from,
            t.bytesSent, t.bytesReceived, t.packetsSent, t.packetsReceived, answered);
    }
}
