using System.Diagnostics;
using FossilFury.Bench;

// Headless benchmarks. Run in Release: dotnet run -c Release --project bench/FossilFury.Bench [-- NAME [frames]]
// NAME is physics, drawlist, fight, sandbox, net, army [raiders], duel, services or all (the default; services runs only when named);
// balance [duels per ordered pair] [threads] plays computer duels of every pair of roster characters, pair A B [duels]
// lists one pair's duels; novice [levels] [fights per level] plays the first ladder levels with a scripted new
// player and prints its win rate per level; startup [runs] starts the real program under Xvfb (needs xvfb-run) and reports its time to
// the first frame against a bare raylib window; render [SCENE [RAIDERS [FRAMES]]] draws scenes in the real program
// and a bare raylib program the same quads, and prints what a frame costs; probe [DELAY JITTER LOSS [COUNT]] measures
// the relay's echo through a simulated link with the link probe (probe relay / probe measure: across netlink.sh).
var which = args.Length > 0 ? args[0] : "all";
int frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 10_000;
switch (which)
{
    case "physics":
        PhysicsBench.Run(frames);
        break;
    case "drawlist":
        DrawListBench.Run();
        break;
    case "balance":
        BalanceBench.Run(args.Length > 1 && int.TryParse(args[1], out var d) ? d : 100,
            args.Length > 2 && int.TryParse(args[2], out var t) ? t : Environment.ProcessorCount);
        break;
    case "pair":
        BalanceBench.Pair(int.Parse(args[1]), int.Parse(args[2]), args.Length > 3 ? int.Parse(args[3]) : 10);
        break;
    case "novice":
        NoviceBench.Run(args.Length > 1 && int.TryParse(args[1], out var nl) ? nl : 5,
            args.Length > 2 && int.TryParse(args[2], out var nf) ? nf : 40, Environment.ProcessorCount);
        break;
    case "fight":
        FightFrameBench.Run();
        break;
    case "sandbox":
        SandboxBench.Run();
        break;
    case "netlink":
        NetLinkBench.Device(args);
        break;
    case "probe":
        ProbeBench.Run(args);
        break;
    case "net":
        NetBench.Run(args.Length > 1 ? frames : 1800);
        break;
    case "army":
        // army N: N raiders alive at once (40 when not given).
        MatchBench.RunArmy(args.Length > 1 && int.TryParse(args[1], out var alive) && alive > 0 ? alive : 40);
        break;
    case "duel":
        MatchBench.RunDuel();
        break;
    case "netduel":
        NetDuelBench.Run(args.Length > 1 && int.TryParse(args[1], out var nd) ? nd : 3);
        break;
    case "services":
        ServicesBench.Run();
        break;
    case "render":
        RenderBench.Run(args);
        break;
    case "startup":
        StartupBench.Run(args.Length > 1 && int.TryParse(args[1], out var runs) ? runs : 10);
        break;
    case "all":
        DrawListBench.Run();
        FightFrameBench.Run();
        SandboxBench.Run();
        MatchBench.RunArmy();
        MatchBench.RunDuel();
        PhysicsBench.Run(frames);
        break;
    default:
        Console.Error.WriteLine($"unknown benchmark '{which}' (known: physics, drawlist, fight, sandbox, net, probe, netduel, army, duel, services, balance, pair, novice, startup, all)");
        Environment.ExitCode = 2;
        break;
}

namespace FossilFury.Bench
{
    internal static class Stats
    {
        public static (double median, double p99, double mean) Of(double[] ms)
        {
            var sorted = (double[])ms.Clone();
            Array.Sort(sorted);
            double median = sorted[sorted.Length / 2];
            double p99 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
            return (median, p99, sorted.Average());
        }

        public static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
    }
}
