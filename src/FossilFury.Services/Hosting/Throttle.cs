using System.Collections.Concurrent;
using System.Net;

namespace FossilFury.Services.Hosting;

/// <summary>Token buckets per operation kind, per player and per address. Each instance keeps its own buckets,
/// so behind a balancer across N instances a player gets at most N times the rate.</summary>
public sealed class Throttle(RateLimits limits, TimeProvider clock)
{
    sealed class Bucket
    {
        public double Tokens;
        public long Stamp;
    }

    readonly ConcurrentDictionary<string, Bucket> buckets = new();
    long lastSweep;

    /// <summary>Takes one call of <paramref name="kind"/> for the player and the address, or throws 429.</summary>
    public void Take(string kind, RateLimit limit, string? playerId, IPAddress? address)
    {
        if (!limits.Enabled) return;
        long now = clock.GetTimestamp();
        Sweep(now);
        TimeSpan? wait = null;
        if (playerId is not null) wait = TryTake(kind + "|p|" + playerId, limit.PerMinute, limit.Burst, now);
        if (wait is null && address is not null)
            wait = TryTake(kind + "|a|" + address, limit.PerMinute * limits.AddressFactor, limit.Burst * limits.AddressFactor, now);
        if (wait is { } w)
            throw new ApiException(429, "rate_limited", "Too many requests; wait a moment and try again.", w);
    }

    TimeSpan? TryTake(string key, double perMinute, int burst, long now)
    {
        var b = buckets.GetOrAdd(key, _ => new Bucket { Tokens = burst, Stamp = now });
        lock (b)
        {
            double perSecond = perMinute / 60.0;
            b.Tokens = Math.Min(burst, b.Tokens + clock.GetElapsedTime(b.Stamp, now).TotalSeconds * perSecond);
            b.Stamp = now;
            if (b.Tokens >= 1) { b.Tokens -= 1; return null; }
            return TimeSpan.FromSeconds(Math.Ceiling(perSecond > 0 ? (1 - b.Tokens) / perSecond : 60));
        }
    }

    void Sweep(long now)
    {
        long last = Interlocked.Read(ref lastSweep);
        if (clock.GetElapsedTime(last, now) < TimeSpan.FromMinutes(1) || Interlocked.CompareExchange(ref lastSweep, now, last) != last) return;
        foreach (var (key, b) in buckets)
            if (clock.GetElapsedTime(b.Stamp, now) > TimeSpan.FromMinutes(10)) buckets.TryRemove(KeyValuePair.Create(key, b));
    }
}
