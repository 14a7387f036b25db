using System.Globalization;
using FossilFury.Engine;
using FossilFury.Game.Art;
using FossilFury.Game.Species;
using FossilFury.Game.Progression;

namespace FossilFury.Game.Scenes.Shell;

/// <summary>One rung of the ladder as authored: who fights, where, and how many at once.</summary>
public sealed record LevelRecord(string enemySpawned, string sceneName, int maxEnemySpawned, float spawnDelay, string enemyTitle, int backgroundId)
{
    public bool IsArmy => enemyTitle.Length > 0;
}

/// <summary>A single opponent of the ladder: which species and costume, and how hard the computer pushes.</summary>
public sealed record LadderEnemy(int species, int costume, float aggressiveness, float hpScale);

/// <summary>
/// How the computer fights on one rung of the ladder, over what its own tuning says: a share of its aggression,
/// how often it ducks behind its shield and jumps, a share of its throws from range, and a breather after each
/// blow it lands; and how tough and hard-hitting an army's raiders are. The first rungs teach; by
/// <see cref="Ladder.FullStrengthLevel"/> the computer fights at full strength.
/// </summary>
public sealed record LadderTemper(float aggressionShare, float duckTendency, float jumpTendency, float farAttackShare, float pauseAfterHit,
    float raiderStrength)
{
    public void ApplyTo(Control.DinoAI ai)
    {
        ai.aggressiveness *= aggressionShare;
        ai.duckTendency = duckTendency;
        ai.jumpTendency = jumpTendency;
        ai.farAttackShare = farAttackShare;
        ai.pauseAfterHit = pauseAfterHit;
    }
}

/// <summary>
/// The level ladder, its opponents and armies, the player's characters and what earns each of them. Single
/// fights name an entry of <see cref="Enemies"/>; armies name raider kinds (a species' smaller kin in one of its
/// costumes, <see cref="ArmyKind"/>) in spawn order.
/// </summary>
public static class Ladder
{
    public const string FightScene = "Fight", ArmyScene = "ArmyFight";

    /// <summary>Key prefix of the player's character choice: "HeroSelected" holds an index into <see cref="Heroes"/>.</summary>
    public const string HeroCharname = "Hero";

    public static readonly string[] ArmyTitles = ["REX GANG", "RAPTOR PACK", "HORN HERD", "SHELL BRIGADE", "PLATE LEGION", "VENOM CLAN"];
    public const string MixedArmyTitle = "DINO HORDE";

    /// <summary>Species in roster order: Rex, Raptor, Trike, Anky, Stego, Dilo.</summary>
    public static readonly LadderEnemy[] Enemies =
    [
        new(0, 1, 20, 0.85f), new(1, 0, 70, 1.05f), new(2, 1, 95, 1.3f), new(3, 0, 40, 1f),
        new(4, 1, 45, 1f), new(5, 0, 50, 1f), new(1, 2, 60, 1.05f), new(2, 2, 65, 1.1f),
        new(3, 2, 70, 1.15f), new(4, 2, 78, 1.2f), new(5, 2, 85, 1.25f), new(0, 2, 95, 1.35f),
    ];

    private static LevelRecord Single(int enemy, int bg) => new(enemy.ToString(CultureInfo.InvariantCulture), FightScene, 0, 0, "", bg);

    /// <summary>Army templates per species: its three costumes, so a pack is never all one colour.</summary>
    public const int ArmyKindsPerSpecies = 3;

    /// <summary>The army template of a species in a costume.</summary>
    public static int ArmyKind(int species, int costume) => species * ArmyKindsPerSpecies + costume;

    // Raiders take the costumes in turn, starting from the second, so the first one in never looks like a
    // new player's own fighter.
    private static string ArmyList(IEnumerable<int> species) =>
        string.Join(";", species.Select((s, i) => ArmyKind(s, (i + 1) % ArmyKindsPerSpecies).ToString(CultureInfo.InvariantCulture)));

    private static LevelRecord Army(int species, int count, int max, float delay, int bg) =>
        new(ArmyList(Enumerable.Repeat(species, count)), ArmyScene, max, delay, ArmyTitles[species], bg);

    public static readonly LevelRecord[] Levels =
    [
        Single(0, 0),
        Army(0, 5, 2, 2.6f, 0),
        Single(1, 1),
        Army(1, 6, 3, 2.2f, 1),
        Single(2, 2),
        Army(2, 6, 3, 2.1f, 2),
        Single(3, 3),
        Army(3, 7, 3, 2.0f, 3),
        Single(4, 4),
        Army(4, 7, 3, 1.9f, 4),
        Single(5, 1),
        Army(5, 8, 4, 1.8f, 1),
        Single(6, 0),
        Army(1, 10, 4, 1.6f, 2),
        Single(7, 2),
        Army(2, 9, 4, 1.6f, 3),
        Single(8, 3),
        Army(3, 10, 4, 1.5f, 4),
        Single(9, 4),
        Army(4, 10, 5, 1.4f, 0),
        Single(10, 1),
        new(ArmyList([0, 1, 2, 3, 4, 5, 1, 2, 3, 4, 5, 0, 3, 1]), ArmyScene, 5, 1.3f, MixedArmyTitle, 4),
        Single(11, 0),
    ];

    /// <summary>The rung at which the computer fights at full strength.</summary>
    public const int FullStrengthLevel = 8;

    /// <summary>The computer's temper on level <paramref name="level"/> (0-based); outside the ladder, full strength.</summary>
    public static LadderTemper TemperAt(int level)
    {
        float t = level < 0 ? 1 : Math.Clamp(level / (float)FullStrengthLevel, 0, 1);
        static float Lerp(float a, float b, float t) => a + (b - a) * t;
        return new LadderTemper(Lerp(0.35f, 1, t), Lerp(20, 100, t), Lerp(40, 100, t), Lerp(0.1f, 1, t), Lerp(0.9f, 0, t), Lerp(0.58f, 1, t * MathF.Sqrt(t)));
    }

    /// <summary>The player's characters: every costume of every species, species by species.</summary>
    public static IReadOnlyList<(int species, int costume)> Heroes(ArtLibrary art)
    {
        var list = new List<(int, int)>();
        var all = art.Species;
        for (int s = 0; s < all.Count; s++)
            for (int c = 0; c < all[s].costumes.Count; c++) list.Add((s, c));
        return list;
    }

    public static int HeroIndex(ArtLibrary art, int species, int costume)
    {
        int i = 0;
        for (int s = 0; s < species && s < art.Species.Count; s++) i += art.Species[s].costumes.Count;
        return i + costume;
    }

    /// <summary>What earns one of the player's characters: a saved counter and the value it must reach; none for a free one.</summary>
    public sealed record Requirement(string key, int minimum, string how);

    /// <summary>The requirement of costume <paramref name="costume"/> of species <paramref name="species"/>, or null when it is free.</summary>
    public static Requirement? RequirementOf(int species, int costume) => (species, costume) switch
    {
        (0, 0) or (1, 0) => null,
        (2, 0) => new(LevelManager.LevelKey(4), 1, "Reach level 5"),
        (3, 0) => new(LevelManager.LevelKey(8), 1, "Reach level 9"),
        (4, 0) => new(LevelManager.LevelKey(12), 1, "Reach level 13"),
        (5, 0) => new(LevelManager.LevelKey(16), 1, "Reach level 17"),
        (0, 1) => new(Match.DinoGameManager.SuperheroKillsKey, 3, "Win single fights"),
        (0, 2) => new(TopComboKey, 10, "Land a 10-hit combo"),
        (1, 1) => new(ArmyTitles[1] + KillsSuffix, 12, "Defeat Raptor Pack raiders"),
        (1, 2) => new(Match.DinoGameManager.SuperheroKillsKey, 8, "Win single fights"),
        (2, 1) => new(ArmyTitles[2] + KillsSuffix, 10, "Defeat Horn Herd raiders"),
        (2, 2) => new(TopComboKey, 15, "Land a 15-hit combo"),
        (3, 1) => new(Match.DinoGameManager.SuperheroKillsKey, 12, "Win single fights"),
        (3, 2) => new(ArmyTitles[3] + KillsSuffix, 15, "Defeat Shell Brigade raiders"),
        (4, 1) => new(TopComboKey, 20, "Land a 20-hit combo"),
        (4, 2) => new(ArmyTitles[4] + KillsSuffix, 15, "Defeat Plate Legion raiders"),
        (5, 1) => new(ArmyTitles[5] + KillsSuffix, 15, "Defeat Venom Clan raiders"),
        _ => new(LevelManager.LevelKey(Levels.Length), 1, "Beat the whole ladder"),
    };

    /// <summary>The level number (1-based) a "Reach level N" requirement asks for, or null for another kind.</summary>
    public static int? LevelRequired(Requirement req)
    {
        for (int i = 0; i <= Levels.Length; i++)
            if (req.key == LevelManager.LevelKey(i)) return i + 1;
        return null;
    }

    /// <summary>The highest level number (1-based) unlocked on this profile; the first is always open.</summary>
    public static int HighestLevelReached(IPrefs prefs)
    {
        int best = 1;
        for (int i = 0; i < Levels.Length; i++)
            if (prefs.GetInt(LevelManager.LevelKey(i), 0) == 1) best = i + 1;
        return best;
    }

    public const string TopComboKey = Fighter.DinoStats.TopComboKey;
    public const string KillsSuffix = "Kills";

    /// <summary>Flag (int) that holds 1 once the player's character <paramref name="hero"/> is earned; the duel screens' padlocks read it.</summary>
    public static string HeroFlagKey(int hero) => "heroUnlocked" + hero.ToString(CultureInfo.InvariantCulture);

    /// <summary>Raises the flag of every character whose requirement is met. Flags are only ever raised.</summary>
    public static void SyncHeroFlags(World world)
    {
        var art = ArtLibrary.Of(world);
        var prefs = world.Prefs;
        var heroes = Heroes(art);
        for (int i = 0; i < heroes.Count; i++)
        {
            var req = RequirementOf(heroes[i].species, heroes[i].costume);
            bool met = req == null || prefs.GetInt(req.key, 0) >= req.minimum;
            if (met && prefs.GetInt(HeroFlagKey(i), 0) != 1) prefs.SetInt(HeroFlagKey(i), 1);
        }
    }

    /// <summary>The first-run values: the first level open, and the duel's opponent a different character from the player's.</summary>
    public static void ConfigureFirstRun(InitialUnlocker unlocker)
    {
        unlocker.defaultLevels = [0];
        unlocker.additionalUnlockKey = [DuelSelection.IdKey(DuelSelection.OpponentPrefix)];
        unlocker.additionalUnlockValue = [1];
    }

    /// <summary>Level records as the preparation scene holds them.</summary>
    public static List<LevelData> BuildLevelData(World world, Transform parent)
    {
        var list = new List<LevelData>();
        for (int i = 0; i < Levels.Length; i++)
        {
            var r = Levels[i];
            var d = world.CreateObject("Level " + (i + 1).ToString(CultureInfo.InvariantCulture), parent).AddComponent<LevelData>();
            d.enemySpawned = r.enemySpawned;
            d.sceneName = r.sceneName;
            d.maxEnemySpawned = r.maxEnemySpawned;
            d.spawnDelay = r.spawnDelay;
            d.enemyTitle = r.enemyTitle;
            d.backgroundId = r.backgroundId;
            list.Add(d);
        }
        return list;
    }

    /// <summary>A line for the level list: who waits there.</summary>
    public static string Describe(ArtLibrary art, LevelRecord r)
    {
        if (r.IsArmy)
        {
            int n = r.enemySpawned.Split(';').Length;
            return Title(r.enemyTitle) + " x" + n.ToString(CultureInfo.InvariantCulture);
        }
        int e = int.Parse(r.enemySpawned, CultureInfo.InvariantCulture);
        var enemy = Enemies[e];
        var sp = art.Species[enemy.species];
        return sp.costumes[enemy.costume].name + " " + sp.speciesName;
    }

    public static string Title(string upper) => CultureInfo.InvariantCulture.TextInfo.ToTitleCase(upper.ToLowerInvariant());
}
