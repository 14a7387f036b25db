namespace FossilFury.Netcode;

/// <summary>Link quality towards one device as the session measures it itself: timed pings on the datagram channel
/// give the round trip (the time the other side held a ping taken out) and its spread; the numbered datagrams give
/// the loss each way (each side counts what went missing of the other's and tells it in its answers). A
/// <see cref="LinkProbe"/> gives the same figures before any session, from echoed probes.</summary>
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
    int pingsAnswered)
{
    /// <summary>The figures of a path made of this leg and then <paramref name="next"/> (a guest to the relay, then
    /// the relay to the host): round trips add, jitters add as independent spreads (√(a² + b²)), and each
    /// direction's loss is a datagram lost on either leg (1 − (1 − a)(1 − b)). Byte and datagram counts add;
    /// <see cref="pingsAnswered"/> is the weaker leg's, since the path is known no better than that.</summary>
    public LinkStats Through(LinkStats next)
    {
        float to = Chain(lossToPeerPercent, next.lossToPeerPercent);
        float from = Chain(lossFromPeerPercent, next.lossFromPeerPercent);
        return new LinkStats(
            roundTripMs + next.roundTripMs,
            MathF.Sqrt(jitterMs * jitterMs + next.jitterMs * next.jitterMs),
            (to + from) / 2, to, from,
            bytesSent + next.bytesSent, bytesReceived + next.bytesReceived,
            packetsSent + next.packetsSent, packetsReceived + next.packetsReceived,
            Math.Min(pingsAnswered, next.pingsAnswered));
    }

    private static float Chain(float aPercent, float bPercent) =>
        100f * (1f - (1f - aPercent / 100f) * (1f - bPercent / 100f));
}
