using System.Diagnostics;
using FossilFury.Engine;
using FossilFury.Game.Content;
using FossilFury.Game.Content.Scenes.Fight;
using FossilFury.Game.Match;

namespace FossilFury.Bench;

/// <summary>
/// The ladder's difficulty curve: a scripted novice (<see cref="NovicePilot"/>, the default Rex on the keys) plays
/// each of the first levels from a fresh profile under many seeds, taking no revive, and the bench prints its win
/// rate per level, the average fight length and the player's health left after a win.
/// </summary>
internal static class NoviceBench
{
    private const float Dt = 1f / 60f;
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
            var (win, secs, hp) = Play(job.level, seed: 1 + job.k + 1000 * job.level);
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
            var r = Game.Content.Shell.Ladder.Levels[l];
            string kind = r.IsArmy ? "army" : "single";
            double rate = 100.0 * won[l] / fights;
            string hp = won[l] > 0 ? $"{100 * healthLeft[l] / won[l],5:0}%" : "    -";
            Console.WriteLine($"{l + 1,5}  {kind,-7} {rate,7:0}%  {seconds[l] / fights,7:0.0} s  {hp}");
        }
        Console.WriteLine($"{levels * fights} fights in {clock.Elapsed.TotalSeconds:0.0} s");
    }

    /// <summary>One ladder fight of level <paramref name="level"/> (0-based): whether the novice won, its length, the health kept.</summary>
    public static (bool won, double seconds, float health) Play(int level, int seed)
    {
        var world = new World(new WorldOptions { Seed = seed });
        GameSetup.Configure(world, withSounds: false);
        var parts = FightScenes.Build(world, FightSetups.Ladder(world, level, seed));
        var manager = parts.manager;
        manager.wantRevive = false;
        var pilot = new NovicePilot(world, manager, seed * 7 + 3);
        var host = new HeadlessHost(world, buildDrawList: false);
        int frames = 0;
        while (!manager.gameEnd && frames < MaxSeconds / Dt)
        {
            pilot.BeforeFrame();
            host.Step(Dt);
            frames++;
        }
        var me = manager.fighter1;
        bool win = manager.gameEnd && me != null && !me.isDead;
        float hp = me?.stats is { } s && s.maxHp > 0 ? Math.Max(0, s.curHp) / s.maxHp : 0;
        return (win, frames * Dt, hp);
    }
}
