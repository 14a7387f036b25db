using System.Net;

namespace FossilFury.Netcode;

/// <summary>How a <see cref="LinkProbe"/> measures: <see cref="count"/> probes, one every <see cref="interval"/>
/// seconds, each answer waited for up to <see cref="answerWait"/> seconds. The defaults take about 3 s.</summary>
public sealed class LinkProbeOptions
{
    public int count = 40;

    /// <summary>Seconds between two probes.</summary>
    public double interval = 0.05;

    /// <summary>Seconds an answer may take; a later one counts as lost.</summary>
    public double answerWait = 1.0;

    /// <summary>Answers needed before the figures count as measured.</summary>
    public int minAnswers = 8;

    /// <summary>Where the probe's own socket binds (any address when null).</summary>
    public IPAddress? bindAddress;

    /// <summary>A worse link for the probe's own datagrams, both ways (tests and trying things by hand).</summary>
    public LinkSimulation? simulation;

    /// <summary>Why these options can not be used, or null.</summary>
    public string? Validate()
    {
        if (count < 1 || count > 100_000) return $"probe count {count} is outside 1..100000";
        if (!(interval >= 0 && interval <= 60)) return $"probe interval {interval} s is outside 0..60";
        if (!(answerWait > 0 && answerWait <= 60)) return $"answer wait {answerWait} s is outside (0, 60]";
        if (minAnswers < 0) return $"minimum answers {minAnswers} is negative";
        if (simulation is { enabled: true } s && s.Validate() is { } bad) return "simulated link: " + bad;
        return null;
    }
}
