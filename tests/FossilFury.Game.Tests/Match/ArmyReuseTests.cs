using System.Globalization;
using FossilFury.Engine;
using FossilFury.Game.Scenes;
using FossilFury.Game.Effects;
using FossilFury.Game.Scenes.Fight;
using FossilFury.Game.Control;
using FossilFury.Game.Fighter;
using FossilFury.Game.Match;
using FossilFury.Game.Progression;

namespace FossilFury.Game.Tests.Match;

/// <summary>Long army fights, headless: fallen raiders come back from the pool as fresh ones, and a warm fight
/// allocates nothing.</summary>
public class ArmyReuseTests
{
    private const float Dt = 1f / 60f;

    // The player (unbeatable, computer-driven) against an endless horde of at most <paramref name="alive"/> raiders.
    private static (World world, FightScenes.Parts parts) EndlessArmy(int alive, int spares = -1)
    {
        var world = new World(new WorldOptions { Seed = 7, RethrowExceptions = true });
        GameSetup.Configure(world);
        var prefs = world.Prefs;
        prefs.SetString(LevelLoader.EnemySpawnedKey, string.Join(";", Enumerable.Range(0, 2000).Select(i => (i % 3).ToString(CultureInfo.InvariantCulture))));
        prefs.SetInt(LevelLoader.MaxSpawnedKey, alive);
        prefs.SetFloat(LevelLoader.SpawnDelayKey, 0.05f);
        prefs.SetString(LevelLoader.EnemyTitleKey, "TEST HORDE");
        // An army rung high enough for raiders at full strength, as the pool's busiest fights have them.
        prefs.SetInt(LevelManager.TargetLevelKey, 9);
        var parts = FightScenes.BuildLadder(world, army: true);
        if (spares >= 0) parts.spawner!.spareEnemies = spares;
        Frames(world, (int)(3.5f / Dt));
        var player = parts.manager.fighter1!;
        parts.controls1!.Drive(null);
        player.stats!.maxHp = player.stats.curHp = 1e9f;
        player.stats.stunEndurance = 1000;
        player.stats.painEndurance = 1000;
        var ai = player.gameObject.AddComponent<DinoAI>();
        ai.aggressiveness = 100;
        ai.alwaysApproach = true;
        return (world, parts);
    }

    private static void Frames(World world, int n)
    {
        for (int i = 0; i < n; i++)
        {
            world.Frame(Dt);
            world.Rendering.BuildDrawList();
            world.Input.NewFrame();
        }
    }

    private static bool Until(World world, Func<bool> done, float seconds)
    {
        for (int i = 0; i < (int)(seconds / Dt) && !done(); i++) Frames(world, 1);
        return done();
    }

    private static DinoControl Raider(MobSpawner spawner) => spawner.spawnedArmy[0].GetComponent<DinoControl>()!;

    [Fact]
    public void A_fallen_raider_comes_back_from_the_pool_and_fights_like_a_fresh_one()
    {
        // One raider at a time and no spares, so the first one to fall is the next but one to be sent.
        var (world, parts) = EndlessArmy(alive: 1, spares: 0);
        var spawner = parts.spawner!;
        var player = parts.manager.fighter1!;
        // How each raider's animator stands as it is sent: the default state, nothing pending.
        var sent = new List<(SceneObject who, string state, bool dead)>();
        spawner.Spawned += e =>
        {
            var anim = e.GetComponent<DinoControl>()!.anim!;
            sent.Add((e, anim.currentStateName, anim.GetBool(DinoControl.DeadTrigger)));
        };
        Assert.True(Until(world, () => spawner.spawnedArmy.Count == 1, 2));
        var a = Raider(spawner);
        Frames(world, 2);
        float freshAlpha = a.GetComponentInChildren<SpriteRenderer>()!.color.a;

        // It fights a while (stunned, thrown, ducking, whatever befalls it), then falls and despawns.
        Frames(world, 120);
        a.stats!.curHp = 0;
        Assert.True(Until(world, () => spawner.spawnedArmy.Count == 1 && spawner.spawnedArmy[0] != a.gameObject, 1));
        var b = Raider(spawner);
        b.stats!.defense = 1e6f; // stands until the test fells it
        Assert.True(Until(world, () => world.Pool.IsGone(a.gameObject), DinoControl.DespawnSeconds + 0.5f));
        Assert.False(a.gameObject.IsDestroyed);

        // The next to be sent is the parked one.
        b.stats!.curHp = 0;
        Assert.True(Until(world, () => spawner.spawnedArmy.Count == 1 && spawner.spawnedArmy[0] != b.gameObject, 1));
        Assert.Same(a, Raider(spawner));
        Frames(world, 2);
        Assert.False(a.isDead);
        Assert.False(a.isLocked);
        Assert.False(a.CheckDuck());
        Assert.Equal(a.stats.maxHp, a.stats.curHp);
        Assert.Equal(0, a.stats.pain);
        Assert.Equal(0, a.stats.curCombo);
        // The first was sent before the fight was handed over; then the fresh second and the reused first.
        Assert.Equal(2, sent.Count);
        Assert.Same(a.gameObject, sent[1].who);
        Assert.Equal(sent[0].state, sent[1].state);
        Assert.False(sent[1].dead);
        // Sent as the third kind, it wears that kind's costume.
        var kind = spawner.model[spawner.spawnIdSequence[2]];
        Assert.Equal(kind.name, a.name);
        Assert.Equal(kind.GetComponentsInChildren<SpriteRenderer>(includeInactive: true).Select(r => r.sprite),
            a.GetComponentsInChildren<SpriteRenderer>(includeInactive: true).Select(r => r.sprite));
        Assert.Equal(kind.GetComponent<DinoStats>()!.colorTheme, a.stats.colorTheme);
        Assert.Equal(freshAlpha, a.GetComponentInChildren<SpriteRenderer>()!.color.a);
        Assert.All(a.GetComponentsInChildren<Collider2D>(includeInactive: true), c => Assert.True(c.enabled));
        // Its bone is back in its hand, thrown on its own account.
        Assert.True(a.projectileModel!.activeSelf);
        Assert.Same(a.gameObject, a.projectileModel.GetComponent<Projectile>()!.thrower);
        Assert.Null(a.ThrownProjectile);
        // One flash a hit: coming back did not listen to its hits twice.
        var flash = a.GetComponent<HitFlash>()!;
        int flashes = flash.Flashes;
        a.stats.TakeDamage(50, 0);
        Assert.Equal(flashes + 1, flash.Flashes);

        // It fights on: hits land both ways, and it falls, is counted and despawns again.
        int landed = 0, taken = 0;
        a.HitLanded += (_, _, _) => landed++;
        a.stats.Damaged += (_, _, _) => taken++;
        int kills = spawner.killCount;
        Assert.True(Until(world, () => a.isDead, 60), "the player never felled the reused raider");
        Assert.True(taken > 0);
        Assert.True(Until(world, () => spawner.killCount == kills + 1, 1));
        Assert.True(Until(world, () => world.Pool.IsGone(a.gameObject), DinoControl.DespawnSeconds + 0.5f));
        Assert.True(landed > 0 || taken > 1);
        Assert.True(player.stats!.curHp > 0);
    }

    [Fact]
    public void A_warm_army_fight_allocates_next_to_nothing_per_frame()
    {
        var (world, parts) = EndlessArmy(alive: 40);
        var spawner = parts.spawner!;
        Assert.True(Until(world, () => spawner.spawnedArmy.Count == 40, 10));
        // Long enough for the pool to reach the size the fight needs and every copy to have had its first use.
        Frames(world, 60 * 180);
        int kills = spawner.killCount;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(world, 600);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(spawner.killCount > kills, "nobody fell: the window did not cover a despawn and a reuse");
        // What is left is each copy's first use (its physics fixtures, its first timer of each name) and a log
        // line per raider sent: about 36 B a frame here, against some 270 B before raiders were reused.
        Assert.True(bytes <= 600 * 48, $"{bytes} B over 600 frames");
    }
}
