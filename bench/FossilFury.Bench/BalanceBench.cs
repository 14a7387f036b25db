/*
 * Measures how evenly matched the roster's characters are by playing seeded AiDuel fights. Run
 * lists every job up front, plays them in parallel and adds each result to shared tallies under
 * one lock, then prints from those tallies once all the duels have ended. Pair plays a single
 * ordered pair one duel after another and prints each result as it comes. Both identify characters
 * by their index in the roster's name list, which also sets the size of the tables and enters the
 * seed.
 */
using System.Diagnostics;
using FossilFury.Game.Species;

namespace FossilFury.Bench;

/// <summary>
/// Seeded computer-against-computer duels for every ordered pair of roster characters (each pair on both
/// sides), printing the win-rate table, each character's overall win rate and average fight length, and how
/// much faster than real time the duels ran.
/// </summary>
internal static class BalanceBench
{
    public static void Run(int duelsPerPair, int threads)
    {
        int n = RosterSize();
        var names = RosterNames();
        var wins = new int[n, n];      // wins[a, b]: a beat b, a on the left
        var games = new int[n, n];
        var draws = new int[n, n];
        var timeouts = new int[n, n];
        var seconds = new double[n, n];
        var hits = new long[n];
        var fightsOf = new long[n];
        long frames = 0;
        var clock = Stopwatch.StartNew();
        var jobs = new List<(int a, int b, int k)>();
        for (int a = 0; a < n; a++)
            for (int b = 0; b < n; b++)
                for (int k = 0; k < duelsPerPair; k++) jobs.Add((a, b, k));
        var gate = new object();
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = threads }, job =>
        {
            // Each ordered pair gets its own block of 1000 seeds, so seeds stay distinct up to
            // 1000 duels per pair. With n = 7, a = 1, b = 2 and k = 3 the seed is 1 + 3 + 1000 * 9
            // = 9004.
            int seed = 1 + job.k + 1000 * (job.a * n + job.b);
            var duel = new AiDuel(job.a, job.b, seed, arena: job.k % 5);
            var r = duel.Run();
            // Jobs of different pairs update the same per-character totals and the frame count, so
            // the adds need the lock; the duel itself runs outside it to keep the threads
            // parallel.
            lock (gate)
            {
                games[job.a, job.b]++;
                if (r.winner == 0) wins[job.a, job.b]++;
                else if (r.winner == -1) draws[job.a, job.b]++;
                if (r.timedOut) timeouts[job.a, job.b]++;
                seconds[job.a, job.b] += r.seconds;
                hits[job.a] += r.leftHits;
                hits[job.b] += r.rightHits;
                fightsOf[job.a]++;
                fightsOf[job.b]++;
                frames += r.frames;
            }
        });
        clock.Stop();

        Console.WriteLine($"Balance: {duelsPerPair} seeded AI duels per ordered pair, {jobs.Count} in all");
        Console.WriteLine("Win rate of the row against the column (both sides counted; draws count half):");
        Console.Write("          ");
        foreach (var name in names) Console.Write($"{name,8}");
        Console.WriteLine();
        var overallWins = new double[n];
        var overallGames = new int[n];
        var length = new double[n];
        for (int a = 0; a < n; a++)
        {
            Console.Write($"{names[a],-10}");
            for (int b = 0; b < n; b++)
            {
                // a against b: a's wins on the left plus b's losses on the left.
                double w = wins[a, b] + (games[b, a] - wins[b, a] - draws[b, a]) + 0.5 * (draws[a, b] + draws[b, a]);
                // For example, with 10 duels each way, 6 wins and 1 draw on the left, then 3
                // losses and 1 draw on the right, w is 6 + 6 + 1 = 13 of 20, or 65%.
                int g = games[a, b] + games[b, a];
                Console.Write(a == b ? $"{"-",8}" : $"{100.0 * w / g,7:F0}%");
                // A mirror match always works out at exactly 50%, so it would only pull the
                // overall rate towards the middle.
                if (a != b) { overallWins[a] += w; overallGames[a] += g; }
                length[a] += seconds[a, b] + seconds[b, a];
            }
            Console.WriteLine();
        }
        Console.WriteLine();
        Console.WriteLine($"{"character",-10}{"win rate",10}{"avg fight",12}{"timeouts",10}{"hits/fight",12}");
        for (int a = 0; a < n; a++)
        {
            int fights = 0, outs = 0;
            // Mirror duels count twice here, just as their seconds do in length, so the average
            // fight time stays correct.
            for (int b = 0; b < n; b++) { fights += games[a, b] + games[b, a]; outs += timeouts[a, b] + timeouts[b, a]; }
            Console.WriteLine($"{names[a],-10}{100.0 * overallWins[a] / overallGames[a],9:F1}%{length[a] / fights,11:F1}s{outs,10}{(double)hits[a] / fightsOf[a],12:F1}");
        }
        double gameSeconds = frames * AiDuel.Dt;
        Console.WriteLine();
        Console.WriteLine($"Played {gameSeconds:F0} s of fights in {clock.Elapsed.TotalSeconds:F1} s on {threads} threads: " +
            $"{gameSeconds / clock.Elapsed.TotalSeconds:F0}x real time in all, {gameSeconds / clock.Elapsed.TotalSeconds / threads:F0}x per thread");
    }

    /// <summary>The duels of one ordered pair, one line each: who won, how long it took, hits landed and health left.</summary>
    public static void Pair(int a, int b, int duels)
    {
        // Seed and arena follow the same formulas as in Run, so duel k here has the same inputs as
        // duel k of that pair in the table.
        for (int k = 0; k < duels; k++)
        {
            var r = new AiDuel(a, b, 1 + k + 1000 * (a * RosterSize() + b), arena: k % 5).Run();
            Console.WriteLine($"seed {k,3}: winner {r.winner,2} in {r.seconds,5:F1}s{(r.timedOut ? " (time)" : "")}  hits {r.leftHits,3} : {r.rightHits,-3} health {r.leftHealth:F2} : {r.rightHealth:F2}");
        }
    }

    private static int RosterSize() => RosterNames().Length;

    private static string[] RosterNames()
    {
        var world = new FossilFury.Engine.World();
        return Roster.Of(world).Names.ToArray();
    }
}
