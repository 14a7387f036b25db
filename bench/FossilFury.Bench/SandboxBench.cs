using System.Diagnostics;
using FossilFury.Engine;
using FossilFury.Game.Scenes;
using FossilFury.Game.Effects;
using FossilFury.Game.Scenes.Sandbox;

namespace FossilFury.Bench;

/// <summary>
/// The game's sparring scenes run headless the way a host steps them: the world's frame, then the main camera's
/// draw list. For the playground (left fighter idle, right one sparring) and the demo (both scripted, hits all
/// the time) it prints time per frame for each (median of rounds), bytes per frame, hits landed and bouts; when
/// frames allocate, a sampled count of what they allocate follows.
/// </summary>
public static class SandboxBench
{
    public static void Run(int frames = 20_000)
    {
        Run(SandboxScene.Name, frames);
        Run(SandboxScene.DemoName, frames);
        LongBout(frames);
    }

    /// <summary>One endless demo bout (fighters that cannot fall) after a minute of warm-up: what a fight costs
    /// per frame once every move, effect and cache has come round, without bout starts and their first uses.</summary>
    private static void LongBout(int frames)
    {
        var world = new World(new WorldOptions { Seed = 7 });
        GameSetup.Configure(world);
        world.Scenes.LoadSceneNow(SandboxScene.DemoName);
        var bout = world.FindObjectOfType<SandboxBout>()!;
        var fighters = new[] { bout.Left!, bout.Right! };
        foreach (var c in fighters) c.stats!.maxHp = c.stats.curHp = 1e9f;
        var host = new HeadlessHost(world);
        for (int second = 0; second < 60; second++)
        {
            // The scripted fighters seldom throw or fill the gauge: ask for both now and then.
            if (second % 3 == 0) foreach (var c in fighters) c.HitRight();
            if (second % 10 == 5) foreach (var c in fighters) c.stats!.curSkill = c.stats.skill;
            host.Run(60);
        }
        int Hits() => fighters.Sum(c => c.GetComponent<HitFlash>()!.Flashes);
        int hits0 = Hits();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        host.Run(frames);
        double perFrame = (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)frames;
        Console.WriteLine($"long demo bout ({Hits() - hits0} hits in {frames} frames, {bout.Bouts} bout): {perFrame:0.##} B per frame");
    }

    private static void Run(string scene, int frames)
    {
        var world = new World(new WorldOptions { Seed = 7 });
        GameSetup.Configure(world);
        world.Scenes.LoadSceneNow(scene);
        var bout = world.FindObjectOfType<SandboxBout>()!;
        long frameTicks = 0, buildTicks = 0;
        int items = 0;
        void Step()
        {
            long a = Stopwatch.GetTimestamp();
            world.Frame(1f / 60f);
            long b = Stopwatch.GetTimestamp();
            items = world.Rendering.BuildDrawList().Count;
            long c = Stopwatch.GetTimestamp();
            world.Input.NewFrame();
            frameTicks += b - a;
            buildTicks += c - b;
        }
        int Hits()
        {
            int n = 0;
            if (bout.Left is { } l && !l.IsDestroyed) n += l.GetComponent<HitFlash>()?.Flashes ?? 0;
            if (bout.Right is { } r && !r.IsDestroyed) n += r.GetComponent<HitFlash>()?.Flashes ?? 0;
            return n;
        }

        for (int i = 0; i < 2000; i++) Step();
        const int Rounds = 21;
        int perRound = Math.Max(1, frames / Rounds);
        var frameRound = new double[Rounds];
        var buildRound = new double[Rounds];
        int bouts0 = bout.Bouts, hits = 0, restartFrames = 0;
        long restartBytes = 0;
        using var probe = new AllocProbe();
        probe.on = true;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int r = 0; r < Rounds; r++)
        {
            frameTicks = buildTicks = 0;
            for (int i = 0; i < perRound; i++)
            {
                // Hits are counted per bout: a new bout brings new fighters.
                int before = bout.Bouts, h0 = Hits();
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                Step();
                if (bout.Bouts == before) hits += Math.Max(0, Hits() - h0);
                else
                {
                    restartFrames++;
                    restartBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
                }
            }
            frameRound[r] = Stats.Ms(frameTicks) / perRound;
            buildRound[r] = Stats.Ms(buildTicks) / perRound;
        }
        long allBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        double perFrameBytes = allBytes / (double)(perRound * Rounds);
        double inBoutBytes = (allBytes - restartBytes) / (double)Math.Max(1, perRound * Rounds - restartFrames);
        probe.on = false;
        double frameMs = Stats.Of(frameRound).median, buildMs = Stats.Of(buildRound).median;
        Console.WriteLine($"{scene} ({items} items drawn; {hits} hits, {bout.Bouts - bouts0} new bouts in {perRound * Rounds} frames): " +
            $"{perFrameBytes:0.##} B per frame ({inBoutBytes:0.##} B within bouts, {restartBytes / (double)Math.Max(1, restartFrames):0} B per bout start); world frame {frameMs:0.000} ms + draw list {buildMs:0.000} ms " +
            $"(draw list {buildMs / (frameMs + buildMs) * 100:0} %)");
        lock (probe.byType)
            foreach (var (type, n) in probe.byType.OrderByDescending(p => p.Value).Take(8))
                Console.WriteLine($"    {n,5} samples  {type}");
    }
}
