using System.Diagnostics;
using System.Globalization;
using System.Text;
using FossilFury.Engine;
using FossilFury.Game.Scenes;
using FossilFury.Game.Scenes.Fight;
using FossilFury.Game.Control;
using FossilFury.Game.Fighter;
using FossilFury.Game.Match;
using FossilFury.Game.Progression;

namespace FossilFury.Bench;

/// <summary>
/// Whole fights in the real fight scenes, headless: the army fight with the player and 40 enemies alive and
/// fighting (time, bytes and collections per frame over 3 minutes of game time), and a computer-against-computer
/// duel of 50 s of game time (how many times faster than real time it runs).
/// </summary>
public static class MatchBench
{
    private const float Dt = 1f / 60f;

    public static void RunArmy(int alive = 40, float gameSeconds = 180)
    {
        var world = new World(new WorldOptions { Seed = 7 });
        GameSetup.Configure(world);
        // A horde far longer than the run, so the army stays at its cap however many fall.
        var prefs = world.Prefs;
        prefs.SetString(LevelLoader.EnemySpawnedKey, string.Join(";", Enumerable.Range(0, 2000).Select(i => (i % 3).ToString(CultureInfo.InvariantCulture))));
        prefs.SetInt(LevelLoader.MaxSpawnedKey, alive);
        prefs.SetFloat(LevelLoader.SpawnDelayKey, 0.05f);
        prefs.SetString(LevelLoader.EnemyTitleKey, "BENCH HORDE");
        prefs.SetInt(LevelManager.TargetLevelKey, 0);
        var parts = FightScenes.BuildLadder(world, army: true);
        var spawner = parts.spawner!;

        // Past the count-in; then the player fights by itself and cannot fall, so the fight never ends.
        Frames(world, (int)(3.5f / Dt));
        var player = parts.manager.fighter1!;
        parts.controls1!.Drive(null);
        player.stats!.maxHp = player.stats.curHp = 1e9f;
        // Nor be stunned or knocked about, so it keeps felling enemies and the spawner keeps refilling the army.
        player.stats.stunEndurance = 1000;
        player.stats.painEndurance = 1000;
        var ai = player.gameObject.AddComponent<DinoAI>();
        ai.aggressiveness = 100;
        ai.alwaysApproach = true;
        int warm = 0;
        while (spawner.spawnedArmy.Count < alive && warm++ < 60 * 60) Frames(world, 1);
        Frames(world, 60 * 30); // and half a minute more, so every enemy has started and the code is fully compiled

        int n = (int)MathF.Round(gameSeconds / Dt);
        var frameMs = new double[n];
        var drawMs = new double[n];
        int minAlive = int.MaxValue;
        long aliveSum = 0;
        int kills0 = spawner.killCount;
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        // PROBE_ALLOC=1 names the types allocated while measuring (the listener itself allocates a little).
        using var probe = Environment.GetEnvironmentVariable("PROBE_ALLOC") == "1" ? new AllocProbe() : null;
        if (probe != null) probe.on = true;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < n; i++)
        {
            long a = Stopwatch.GetTimestamp();
            world.Frame(Dt);
            long b = Stopwatch.GetTimestamp();
            world.Rendering.BuildDrawList();
            long c = Stopwatch.GetTimestamp();
            world.Input.NewFrame();
            frameMs[i] = Stats.Ms(c - a);
            drawMs[i] = Stats.Ms(c - b);
            int count = spawner.spawnedArmy.Count;
            aliveSum += count;
            if (count < minAlive) minAlive = count;
        }
        double perFrameBytes = (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)n;
        if (probe != null)
        {
            probe.on = false;
            foreach (var kv in probe.byType.OrderByDescending(k => k.Value).Take(12)) Console.WriteLine($"  alloc ticks {kv.Value,5}  {kv.Key}");
        }
        int d0 = GC.CollectionCount(0) - g0, d1 = GC.CollectionCount(1) - g1, d2 = GC.CollectionCount(2) - g2;
        var (median, p99, _) = Stats.Of(frameMs);
        var (drawMedian, drawP99, _) = Stats.Of(drawMs);

        Console.WriteLine($"army fight: the player and {alive} enemies alive and fighting, {gameSeconds:0} s of game time ({n} frames of 1/60 s), world frame + draw list");
        Table(
            ("ms per frame, median", $"{median:0.000}", "", ""),
            ("ms per frame, p99", $"{p99:0.000}", "<= 2", p99 <= 2 ? "reached" : "missed"),
            ("  of which draw list, median / p99", $"{drawMedian:0.000} / {drawP99:0.000}", "", ""),
            ("bytes allocated per frame", $"{perFrameBytes:0.##}", "0", perFrameBytes == 0 ? "reached" : "missed"),
            ("gen-0 / gen-1 / gen-2 collections", $"{d0} / {d1} / {d2}", "no gen-2", d2 == 0 ? "reached" : "missed"),
            ("enemies alive, mean / least", $"{aliveSum / (double)n:0.0} / {minAlive}", "", ""),
            ("enemies fallen meanwhile", $"{spawner.killCount - kills0}", "", ""));
    }

    public static void RunDuel(float gameSeconds = 50, int seed = 3)
    {
        // Whole duels first in worlds of their own, so the measured ones run on fully compiled code.
        for (int i = 0; i < 6; i++) Duel(gameSeconds, seed, draw: i % 2 == 0);
        var (worldOnly, game, hits) = Duel(gameSeconds, seed, draw: false);
        var (withDraw, gameDrawn, _) = Duel(gameSeconds, seed, draw: true);
        Console.WriteLine($"computer duel: {gameSeconds:0} s of game time in frames of 1/60 s, seed {seed}, {hits} hits landed");
        Table(
            ("times real time, world frames", $"{game / worldOnly:0}x", ">= 200x", game / worldOnly >= 200 ? "reached" : "missed"),
            ("times real time, with draw lists", $"{gameDrawn / withDraw:0}x", "", ""),
            ("us per frame, world / with draw lists", $"{worldOnly / (game * 60) * 1e6:0} / {withDraw / (gameDrawn * 60) * 1e6:0}", "", ""));
    }

    /// <summary>One duel of <paramref name="gameSeconds"/> of game time; wall seconds, game seconds and hits landed.</summary>
    private static (double wall, double game, int hits) Duel(float gameSeconds, int seed, bool draw)
    {
        var world = new World(new WorldOptions { Seed = seed });
        GameSetup.Configure(world);
        var parts = FightScenes.BuildDuel(world, DuelSides.ComputerVersusComputer);
        var gm = parts.manager;
        Frames(world, 1);
        int hits = 0;
        // Both sides tough enough to fight for the whole run rather than stand over a fallen body.
        foreach (var f in new[] { gm.fighter1!, gm.fighter2! })
        {
            f.stats!.maxHp = f.stats.curHp = 1e6f;
            f.stats.Damaged += (_, _, _) => hits++;
        }
        // Hit-stops slow the game clock, so the run counts game time rather than frames.
        double start = world.Time.timeAsDouble;
        long a = Stopwatch.GetTimestamp();
        while (world.Time.timeAsDouble - start < gameSeconds)
        {
            world.Frame(Dt);
            if (draw) world.Rendering.BuildDrawList();
            world.Input.NewFrame();
        }
        double wall = Stats.Ms(Stopwatch.GetTimestamp() - a) / 1000;
        return (wall, world.Time.timeAsDouble - start, hits);
    }

    private static void Frames(World world, int n)
    {
        for (int i = 0; i < n; i++)
        {
            world.Frame(Dt);
            world.Input.NewFrame();
        }
    }

    private static void Table(params (string what, string value, string goal, string result)[] rows) => RenderBench.Table(rows);
}
