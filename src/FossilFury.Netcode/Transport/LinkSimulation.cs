namespace FossilFury.Netcode;

/// <summary>
/// A worse link than the real one, for tests and for trying the game by hand: every datagram of the session goes
/// through a small forwarder on this machine that delays, drops, doubles and reorders it. Each figure applies to
/// each direction separately.
/// </summary>
public struct LinkSimulation
{
    public LinkSimulation() { }

    public bool enabled = false;

    /// <summary>Mean one-way delay in milliseconds.</summary>
    public float latencyMs = 0;

    /// <summary>Each datagram's delay varies uniformly by up to this many milliseconds either way.</summary>
    public float jitterMs = 0;

    /// <summary>Share of datagrams dropped, 0 to 100.</summary>
    public float lossPercent = 0;

    /// <summary>Share of datagrams delivered twice, 0 to 100.</summary>
    public float duplicatePercent = 0;

    /// <summary>Share of datagrams held back behind later ones, 0 to 100.</summary>
    public float reorderPercent = 0;

    /// <summary>Seed of the simulation's dice, so a run can be repeated.</summary>
    public int seed = 1;

    /// <summary>The figures checked; a value outside its range is named.</summary>
    public readonly string? Validate()
    {
        if (!(latencyMs >= 0 && latencyMs <= 10_000)) return $"latency {latencyMs} ms is outside 0..10000";
        if (!(jitterMs >= 0 && jitterMs <= 10_000)) return $"jitter {jitterMs} ms is outside 0..10000";
        if (!(lossPercent >= 0 && lossPercent <= 100)) return $"loss {lossPercent} % is outside 0..100";
        if (!(duplicatePercent >= 0 && duplicatePercent <= 100)) return $"duplication {duplicatePercent} % is outside 0..100";
        if (!(reorderPercent >= 0 && reorderPercent <= 100)) return $"reordering {reorderPercent} % is outside 0..100";
        return null;
    }
}
