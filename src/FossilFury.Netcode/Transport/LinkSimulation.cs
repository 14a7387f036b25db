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

    /// <summary>Reads figures written as "latency=60,jitter=20,loss=20,duplicate=5,reorder=10,seed=1" (any of them,
    /// in any order; "off" for none), as a command line or a settings file would give them. The result is enabled
    /// unless it was "off".</summary>
    public static bool TryParse(string? text, out LinkSimulation result, out string error)
    {
        result = new LinkSimulation();
        error = "";
        if (string.IsNullOrWhiteSpace(text)) { error = "no link figures given"; return false; }
        if (text.Trim().Equals("off", StringComparison.OrdinalIgnoreCase)) return true;
        result.enabled = true;
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = part.IndexOf('=');
            if (eq <= 0) { error = $"'{part}' is not name=value"; return false; }
            var name = part[..eq].Trim().ToLowerInvariant();
            var value = part[(eq + 1)..].Trim().TrimEnd('%').Replace("ms", "", StringComparison.OrdinalIgnoreCase);
            if (!float.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float v))
            {
                error = $"'{part[(eq + 1)..]}' is not a number";
                return false;
            }
            switch (name)
            {
                case "latency": result.latencyMs = v; break;
                case "jitter": result.jitterMs = v; break;
                case "loss": result.lossPercent = v; break;
                case "duplicate": case "dup": result.duplicatePercent = v; break;
                case "reorder": result.reorderPercent = v; break;
                case "seed":
                    if (v != MathF.Floor(v) || MathF.Abs(v) > int.MaxValue) { error = $"seed '{value}' is not a whole number"; return false; }
                    result.seed = (int)v;
                    break;
                default: error = $"unknown link figure '{name}' (latency, jitter, loss, duplicate, reorder, seed)"; return false;
            }
        }
        var invalid = result.Validate();
        if (invalid != null) { error = invalid; return false; }
        return true;
    }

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
