using FossilFury.Engine;
using FossilFury.Game.Scenes;
using FossilFury.Game.Effects;
using FossilFury.Game.Scenes.Sandbox;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Tests.Scenes;

public class SandboxAllocationTests
{
    private const float Dt = 1f / 60f;

    // Growth of the world's own lists and caches at a new peak (more contacts, sparks or timers at once than ever
    // before) is a one-time cost; after a minute of fighting these bouts have seen their peaks.
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void A_warmed_demo_bout_allocates_nothing_per_frame_while_hits_land(int seed)
    {
        var world = new World(new WorldOptions { Seed = seed, RethrowExceptions = true });
        GameSetup.Configure(world);
        // A new best combo is saved as it happens, a rare write rather than a frame's cost: start above any.
        world.Prefs.SetInt(DinoStats.TopComboKey, 100_000);
        world.Scenes.LoadSceneNow(SandboxScene.DemoName);
        var host = new HeadlessHost(world);
        var bout = world.FindObjectOfType<SandboxBout>()!;
        var fighters = new[] { bout.Left!, bout.Right! };
        // Fighters that cannot fall, so the same two fight on through the whole run.
        foreach (var c in fighters) c.stats!.maxHp = c.stats.curHp = 1e9f;

        // Warm up: every move, stun, knock-down and effect comes round a few times; the scripted fighters seldom
        // throw or fill the gauge, so both are asked for now and then on top.
        for (int second = 0; second < 60; second++)
        {
            if (second % 3 == 0)
                foreach (var c in fighters) c.HitRight();
            if (second % 10 == 5)
                foreach (var c in fighters) c.stats!.curSkill = c.stats.skill;
            host.Run(60, Dt);
        }
        int Hits() => fighters.Sum(c => c.GetComponent<HitFlash>()!.Flashes);
        // The least of three runs of 600 frames, each with hits landing: what the fight allocates per hit or per
        // frame shows in all three, a one-off of the runtime's on this thread (tiering a method up under a loaded
        // machine) in one at most.
        long least = long.MaxValue;
        for (int run = 0; run < 3; run++)
        {
            int hitsBefore = Hits();
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Run(600, Dt);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.True(Hits() - hitsBefore >= 5, $"only {Hits() - hitsBefore} hits landed");
        }

        Assert.Equal(1, bout.Bouts);
        Assert.Equal(0, least);
    }
}
