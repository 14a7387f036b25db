using System.Diagnostics;
using FossilFury.Game.Scenes.Fight;

namespace FossilFury.Bench;

/// <summary>
/// The ladder's difficulty curve: a scripted novice (<see cref="NovicePilot"/>, the default Rex on the keys) plays
/// each of the first levels from a fresh profile under many seeds, taking no revive, and the bench prints its win
/// rate per level, the average fight length and the player's health left after a win.
/// </summary>
internal static class NoviceBench
{
    private const float MaxSeconds = 240f;

    public static void Run(int levels, int fights, int threads)
    {
        var clock = Stopwatch.StartNew();
        var won = new int[levels];
        var seconds = new double[levels];
        var healthLeft = new double[levels];
        var jobs = new List<(int level, int k)>();
        for (int l = 0; l < levels; l++)
            for (int k = 0; k < fights; k++) jobs.Add((l, k));
        var gate = new object();
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = threads }, job =>
        {
            var o = NovicePilot.PlayLadder(job.level, seed: 1 + job.k + 1000 * job.level, MaxSeconds);
            var (win, secs, hp) = (o.won, o.seconds, o.health);
            lock (gate)
            {
                if (win) { won[job.level]++; healthLeft[job.level] += hp; }
                seconds[job.level] += secs;
            }
        });
        Console.WriteLine($"novice: {fights} fights per level, Rex on the default keys, no revive");
        Console.WriteLine("level  kind     win rate  avg fight  hp left on a win");
        for (int l = 0; l < levels; l++)
        {
            var r = FossilFury.Game.Scenes.Shell.Ladder.Levels[l];
            string kind = r.IsArmy ? "army" : "single";
            double rate = 100.0 * won[l] / fights;
            string hp = won[l] > 0 ? $"{100 * healthLeft[l] / won[l],5:0}%" : "    -";
            Console.WriteLine($"{l + 1,5}  {kind,-7} {rate,7:0}%  {seconds[l] / fights,7:0.0} s  {hp}");
        }
        Console.WriteLine($"{levels * fights} fights in {clock.Elapsed.TotalSeconds:0.0} s");
    }
}
