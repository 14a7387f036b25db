using FossilFury.Engine;
using FossilFury.Game.Fighter;
using FossilFury.Game.Match;

namespace FossilFury.Game.Scenes.Fight;

/// <summary>
/// Plays the first player's side the way a new player does, on the keyboard's default keys: walks at the nearest
/// opponent, mashes one attack key up close a few times a second, jumps now and then, fires the skill once it
/// notices the gauge is full, and never blocks or throws. It reacts late and presses unevenly, by its own seeded
/// random numbers. The ladder's difficulty is tuned against it (the novice bench) and tests play fights with it.
/// </summary>
public sealed class NovicePilot
{
    private readonly World world;
    private readonly DinoGameManager manager;
    private readonly Random random;
    private float nextSwing, nextThought, skillSeenAt = -1;
    private int heading;

    public NovicePilot(World world, DinoGameManager manager, int seed)
    {
        this.world = world;
        this.manager = manager;
        random = new Random(seed);
    }

    /// <summary>How one ladder fight played by the novice ended.</summary>
    public readonly record struct Outcome(bool ended, bool won, float seconds, float health);

    /// <summary>Ladder level <paramref name="level"/> (0-based) from a fresh profile, played by the novice to its
    /// end (no revive) or for <paramref name="maxSeconds"/> of game time, headless.</summary>
    public static Outcome PlayLadder(int level, int seed, float maxSeconds = 240, bool rethrow = false)
    {
        const float Dt = 1f / 60f;
        var world = new World(new WorldOptions { Seed = seed, RethrowExceptions = rethrow });
        GameSetup.Configure(world, withSounds: false);
        var manager = FightScenes.Build(world, FightSetups.Ladder(world, level, seed)).manager;
        manager.wantRevive = false;
        var pilot = new NovicePilot(world, manager, seed * 7 + 3);
        var host = new HeadlessHost(world, buildDrawList: false);
        int frames = 0;
        while (!manager.gameEnd && frames < maxSeconds / Dt)
        {
            pilot.BeforeFrame();
            host.Step(Dt);
            frames++;
        }
        var me = manager.fighter1;
        float hp = me?.stats is { } s && s.maxHp > 0 ? Math.Max(0, s.curHp) / s.maxHp : 0;
        return new Outcome(manager.gameEnd, manager.gameEnd && me != null && !me.isDead, frames * Dt, hp);
    }

    /// <summary>Sets the keys for the coming frame.</summary>
    public void BeforeFrame()
    {
        var input = world.Input;
        foreach (var k in new[] { Key.A, Key.D, Key.W, Key.J, Key.Space }) input.SetKey(k, false);
        var me = manager.fighter1;
        if (!manager.IsStarted || me == null || me.IsDestroyed || me.isDead || manager.gameEnd) return;
        var foe = Nearest(me);
        if (foe == null) return;
        float now = world.Time.time;
        float dx = foe.transform.position.X - me.transform.position.X;
        float gap = MathF.Abs(dx);

        // It decides where to go a few times a second, not every frame.
        if (now >= nextThought)
        {
            nextThought = now + 0.15f + (float)random.NextDouble() * 0.3f;
            heading = gap > 2.2f ? Math.Sign(dx) : (gap < 1.0f ? -Math.Sign(dx) : 0);
        }
        if (heading > 0) input.SetKey(Key.D, true);
        else if (heading < 0) input.SetKey(Key.A, true);
        if (random.NextDouble() < 0.004) input.SetKey(Key.W, true);

        if (gap < 3.2f && now >= nextSwing)
        {
            input.SetKey(Key.J, true);
            nextSwing = now + 0.22f + (float)random.NextDouble() * 0.35f;
        }
        var stats = me.stats;
        if (stats != null && stats.curSkill >= stats.skill)
        {
            if (skillSeenAt < 0) skillSeenAt = now;
            if (now - skillSeenAt > 1.5f) { input.SetKey(Key.Space, true); skillSeenAt = -1; }
        }
        else skillSeenAt = -1;
    }

    private DinoControl? Nearest(DinoControl me)
    {
        if (manager.fighter2 is { } single && !single.IsDestroyed) return single.isDead ? null : single;
        var spawner = manager.spawner;
        if (spawner == null) return null;
        DinoControl? best = null;
        float bestGap = float.MaxValue;
        foreach (var o in spawner.spawnedArmy)
        {
            if (o == null || o.IsDestroyed || !o.activeInHierarchy) continue;
            var c = o.GetComponent<DinoControl>();
            if (c == null || c.isDead) continue;
            float g = MathF.Abs(o.transform.position.X - me.transform.position.X);
            if (g < bestGap) { bestGap = g; best = c; }
        }
        return best;
    }
}
