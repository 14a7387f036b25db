using System.Diagnostics;
using FossilFury.Engine;
using FossilFury.Game.Content;
using FossilFury.Game.Content.Scenes.Sandbox;

namespace FossilFury.Bench;

/// <summary>
/// The game's sparring scene run headless the way a host steps it: the world's frame, then the main camera's draw
/// list. Prints time per frame for each (median of rounds) and bytes per frame.
/// </summary>
public static class SandboxBench
{
    public static void Run(int frames = 20_000)
    {
        var world = new World(new WorldOptions { Seed = 7 });
        GameSetup.Configure(world);
        world.Scenes.LoadSceneNow(SandboxScene.Name);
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

        for (int i = 0; i < 2000; i++) Step();
        const int Rounds = 21;
        int perRound = Math.Max(1, frames / Rounds);
        var frameRound = new double[Rounds];
        var buildRound = new double[Rounds];
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int r = 0; r < Rounds; r++)
        {
            frameTicks = buildTicks = 0;
            for (int i = 0; i < perRound; i++) Step();
            frameRound[r] = Stats.Ms(frameTicks) / perRound;
            buildRound[r] = Stats.Ms(buildTicks) / perRound;
        }
        double perFrameBytes = (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)(perRound * Rounds);
        double frameMs = Stats.Of(frameRound).median, buildMs = Stats.Of(buildRound).median;
        Console.WriteLine($"sandbox ({items} items drawn): {perFrameBytes:0.##} B per frame; world frame {frameMs:0.000} ms + draw list {buildMs:0.000} ms " +
            $"(draw list {buildMs / (frameMs + buildMs) * 100:0} %)");
    }
}
