using System.Diagnostics;
using System.Net;

namespace FossilFury.Game.Connectivity;

/// <summary>
/// How many datagrams a room answers per source address: a small burst, then a few a second. A flood of tiny
/// datagrams (or one with a forged source) thus never turns into a flood of replies, and other devices are still
/// answered. Used by the responder's thread only.
/// </summary>
internal sealed class ReplyRateLimiter
{
    private readonly double perSecond;
    private readonly double burst;
    private readonly int maxSources;
    private readonly Dictionary<IPAddress, (double tokens, long stamp)> sources = new();

    public ReplyRateLimiter(double perSecond = 4, double burst = 4, int maxSources = 256)
    {
        this.perSecond = perSecond;
        this.burst = burst;
        this.maxSources = maxSources;
    }

    public bool Allow(IPAddress source) => Allow(source, Stopwatch.GetTimestamp());

    public bool Allow(IPAddress source, long now)
    {
        if (!sources.TryGetValue(source, out var bucket))
        {
            if (sources.Count >= maxSources && !Prune(now)) return false;
            bucket = (burst, now);
        }
        double tokens = Math.Min(burst, bucket.tokens + Seconds(now - bucket.stamp) * perSecond);
        bool allowed = tokens >= 1;
        if (allowed) tokens -= 1;
        sources[source] = (tokens, now);
        return allowed;
    }

    /// <summary>Forgets sources whose bucket has filled up again; true if room was made.</summary>
    private bool Prune(long now)
    {
        double refill = burst / perSecond;
        List<IPAddress>? idle = null;
        foreach (var (address, bucket) in sources)
            if (Seconds(now - bucket.stamp) >= refill) (idle ??= new()).Add(address);
        if (idle == null) return false;
        foreach (var a in idle) sources.Remove(a);
        return true;
    }

    private static double Seconds(long ticks) => (double)ticks / Stopwatch.Frequency;
}
