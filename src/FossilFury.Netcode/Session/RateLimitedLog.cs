using FossilFury.Engine;

namespace FossilFury.Netcode;

/// <summary>
/// Warnings about bad input from the network: each kind of problem is written at most a few times per interval,
/// then counted, and the count is written with the next line of that kind, so a flood of garbage cannot flood
/// the log (or allocate a line per datagram).
/// </summary>
internal sealed class RateLimitedLog
{
    private sealed class Slot
    {
        public long windowStart;
        public int written;
        public int suppressed;
    }

    private readonly Log log;
    private readonly Dictionary<string, Slot> slots = new(StringComparer.Ordinal);
    private readonly int perWindow;
    private readonly long windowMs;

    public RateLimitedLog(Log log, int perWindow = 5, long windowMs = 10_000)
    {
        this.log = log;
        this.perWindow = perWindow;
        this.windowMs = windowMs;
    }

    /// <summary>Total lines held back so far (for tests and the diagnostics screen).</summary>
    public long suppressedTotal;

    /// <summary>True when a line of <paramref name="kind"/> may be written now; callers build the text only then.</summary>
    public bool Allow(string kind, out int suppressedBefore)
    {
        long now = Environment.TickCount64;
        if (!slots.TryGetValue(kind, out var s)) slots[kind] = s = new Slot { windowStart = now };
        if (now - s.windowStart >= windowMs) { s.windowStart = now; s.written = 0; }
        if (s.written < perWindow)
        {
            s.written++;
            suppressedBefore = s.suppressed;
            s.suppressed = 0;
            return true;
        }
        s.suppressed++;
        suppressedTotal++;
        suppressedBefore = 0;
        return false;
    }

    public void Warning(string kind, string text)
    {
        if (!Allow(kind, out int before)) return;
        log.Warning(before > 0 ? $"{text} ({before} more like it not shown)" : text);
    }
}
