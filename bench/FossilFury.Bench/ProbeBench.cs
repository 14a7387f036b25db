using System.Globalization;
using System.Net;
using FossilFury.Netcode;
using FossilFury.Services.Hosting;
using Microsoft.Extensions.Logging;

namespace FossilFury.Bench;

/// <summary>
/// The link probe against the real relay's echo, with the figures it read set beside the link's own.
/// <c>probe [DELAY JITTER LOSS [COUNT]]</c>: the relay embedded on loopback, the link simulated in-process.
/// <c>probe relay ADDRESS SECONDS</c> runs a relay on ADDRESS (port 7778) for that long, and
/// <c>probe measure ADDRESS DELAY JITTER LOSS [COUNT]</c> probes one there: the two halves of a run across
/// netlink.sh's namespaces (relay in ffb, measure in ffa, the figures being the ones the link was brought up with).
/// Delay and jitter are milliseconds each way (jitter uniform, as both the simulation and wirefilter draw it),
/// loss a percentage each way.
/// </summary>
internal static class ProbeBench
{
    private const int RelayPort = 7778;

    public static void Run(string[] args)
    {
        string mode = args.Length > 1 ? args[1] : "";
        if (mode == "relay") { Relay(args); return; }
        bool across = mode == "measure";
        int at = across ? 3 : 1;
        float delay = Arg(args, at, 40), jitter = Arg(args, at + 1, 10), loss = Arg(args, at + 2, 5);
        int count = (int)Arg(args, at + 3, 3000);
        var options = new LinkProbeOptions { count = count, interval = 0.01 };
        EmbeddedServices? services = null;
        IPEndPoint target;
        if (across) target = new IPEndPoint(IPAddress.Parse(args[2]), RelayPort);
        else
        {
            services = EmbeddedServices.StartAsync(logging: Quiet).GetAwaiter().GetResult();
            target = services.RelayEndPoint;
            options.simulation = new LinkSimulation { enabled = true, latencyMs = delay, jitterMs = jitter, lossPercent = loss, seed = 3 };
        }
        using (var probe = new LinkProbe(target, options))
        {
            probe.Start();
            while (!probe.isFinished) Thread.Sleep(50);
            if (probe.failure != null) { Console.Error.WriteLine("probe failed: " + probe.failure); Environment.ExitCode = 1; }
            Report(probe.Stats, across ? "netlink.sh (wirefilter between namespaces)" : "the in-process link simulation", delay, jitter, loss, count);
        }
        services?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private static void Report(LinkStats s, string link, float delay, float jitter, float loss, int count)
    {
        // A uniform ±J on each leg is a spread of J/√3 per leg, which is what the jitter figure estimates.
        double rttGoal = 2 * delay, jitterGoal = jitter / Math.Sqrt(3), lossGoal = loss;
        Console.WriteLine($"probe of the relay's echo through {link}: {delay} ms ±{jitter} each way, {loss} % loss each way, {count} probes");
        Line("round trip", s.roundTripMs, rttGoal, "ms");
        Line("jitter", s.jitterMs, jitterGoal, "ms");
        Line("loss each way", s.lossToPeerPercent, lossGoal, "%");
        Console.WriteLine($"  {s.pingsAnswered} of {s.packetsSent} probes answered");
    }

    private static void Line(string what, double got, double goal, string unit)
    {
        double off = goal == 0 ? 0 : (got - goal) / goal * 100;
        string verdict = Math.Abs(off) <= 10 ? "within 10 %" : Math.Abs(off) <= 20 ? "within 20 %" : "NOT within 20 %";
        Console.WriteLine($"  {what,-14} {got,8:F2} {unit}  (link's {goal:F2} {unit}, {off:+0.0;-0.0} %: {verdict})");
    }

    private static void Relay(string[] args)
    {
        string address = args.Length > 2 ? args[2] : "127.0.0.1";
        double seconds = Arg(args, 3, 60);
        var services = EmbeddedServices.StartAsync(o => { o.RelayAddress = address; o.RelayPort = RelayPort; }, Quiet).GetAwaiter().GetResult();
        Console.WriteLine($"relay echoing on {services.RelayEndPoint} for {seconds} s");
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        services.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private static void Quiet(ILoggingBuilder l) => l.SetMinimumLevel(LogLevel.Warning);

    private static float Arg(string[] args, int i, float fallback) =>
        args.Length > i && float.TryParse(args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;
}
