using System.Globalization;
using FossilFury.Engine;
using FossilFury.Game.Art;
using FossilFury.Game.Match;
using FossilFury.Game.Progression;

namespace FossilFury.Game.Scenes.Fight;

/// <summary>
/// The fights the ladder and the duel screen hand to the fight scenes, as <see cref="MatchSetup"/> values. A fight
/// scene opened without one (from the command line, say) builds it from the player's saved choices.
/// </summary>
public static class FightSetups
{
    /// <summary>Ladder level <paramref name="index"/> as a fight: the player's saved character against the level's enemies.</summary>
    public static MatchSetup Ladder(World world, int index, int? seed = null)
    {
        var levels = Shell.Ladder.Levels;
        index = Math.Clamp(index, 0, levels.Length - 1);
        return FromRecord(world, levels[index], index, seed);
    }

    private static MatchSetup FromRecord(World world, Shell.LevelRecord record, int index, int? seed)
    {
        var art = ArtLibrary.Of(world);
        var heroes = Shell.Ladder.Heroes(art);
        int hero = world.Prefs.GetInt(Match.CharacterLoader.SelectedKey(Shell.Ladder.HeroCharname), 0);
        if ((uint)hero >= (uint)heroes.Count) hero = 0;
        var left = new SideSetup { species = heroes[hero].species, costume = heroes[hero].costume };
        if (record.IsArmy)
        {
            var enemies = new List<int>();
            LevelLoader.ParseArmy(record.enemySpawned, enemies, world.Log);
            return new MatchSetup
            {
                mode = MatchMode.LadderArmy, left = left, level = index, arena = record.backgroundId, seed = seed,
                army = new ArmySetup(enemies, record.maxEnemySpawned, record.spawnDelay, record.enemyTitle),
            };
        }
        int e = int.TryParse(record.enemySpawned, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
            && (uint)n < (uint)Shell.Ladder.Enemies.Length ? n : 0;
        var enemy = Shell.Ladder.Enemies[e];
        return new MatchSetup
        {
            mode = MatchMode.LadderSingle, left = left, level = index, arena = record.backgroundId, seed = seed,
            right = new SideSetup { species = enemy.species, costume = enemy.costume, driver = Driver.Computer, aggressiveness = enemy.aggressiveness, hpScale = enemy.hpScale },
        };
    }

    /// <summary>The saved ladder level ("targetLevel"), prepared first if the store holds no record of the wanted kind.</summary>
    public static MatchSetup SavedLadder(World world, bool army)
    {
        FightLevels.EnsurePrepared(world, army);
        var p = world.Prefs;
        var record = new Shell.LevelRecord(p.GetString(LevelLoader.EnemySpawnedKey, ""), army ? FightScenes.ArmyFightName : FightScenes.FightName,
            p.GetInt(LevelLoader.MaxSpawnedKey, 0), p.GetFloat(LevelLoader.SpawnDelayKey, 0), p.GetString(LevelLoader.EnemyTitleKey, ""),
            p.GetInt(LevelLoader.BackgroundIdKey, 0));
        return FromRecord(world, record, p.GetInt(LevelManager.TargetLevelKey, 0), seed: null);
    }

    /// <summary>The duel screen's saved choices: "player" and "enemy" (indices of the whole roster) and the arena.</summary>
    public static MatchSetup SavedDuel(World world, DuelSides sides, int? seed = null)
    {
        if (sides == DuelSides.FromSetting)
            sides = world.Prefs.GetInt(FightScenes.DuelSecondHumanKey, 0) == 1 ? DuelSides.TwoPlayers : DuelSides.PlayerVersusComputer;
        var art = ArtLibrary.Of(world);
        var heroes = Shell.Ladder.Heroes(art);
        // A fresh profile duels two different fighters.
        if (!world.Prefs.HasKey(DuelRegistar.EnemyKey)) world.Prefs.SetInt(DuelRegistar.EnemyKey, Shell.Ladder.HeroIndex(art, 1, 0));
        (int species, int costume) Hero(string key)
        {
            int i = world.Prefs.GetInt(key, 0);
            if ((uint)i < (uint)heroes.Count) return heroes[i];
            world.Log.Warning($"Duel: saved \"{key}\" {i} is not in the roster of {heroes.Count}; taking the first");
            return heroes[0];
        }
        var a = Hero(DuelRegistar.PlayerKey);
        var b = Hero(DuelRegistar.EnemyKey);
        bool twoPlayers = sides == DuelSides.TwoPlayers;
        return new MatchSetup
        {
            mode = MatchMode.Duel,
            left = new SideSetup
            {
                species = a.species, costume = a.costume,
                driver = sides == DuelSides.ComputerVersusComputer ? Driver.Computer : Driver.Player,
            },
            right = new SideSetup
            {
                species = b.species, costume = b.costume, driver = twoPlayers ? Driver.Player : Driver.Computer, player = 1,
            },
            arena = DuelSelection.GetId(world.Prefs, DuelSelection.ArenaPrefix),
            seed = seed,
        };
    }

    /// <summary>The set-up a fight scene opened by <paramref name="scene"/>'s name plays: the one handed to it, or the saved choices.</summary>
    public static MatchSetup ForScene(World world, string scene)
    {
        var handed = MatchSetup.Take(world, s => SceneOf(s) == scene || (s.mode == MatchMode.Duel && scene is FightScenes.DuelVersusName or FightScenes.DuelDemoName));
        if (handed != null) return handed;
        return scene switch
        {
            FightScenes.FightName => SavedLadder(world, army: false),
            FightScenes.ArmyFightName => SavedLadder(world, army: true),
            FightScenes.DuelVersusName => SavedDuel(world, DuelSides.TwoPlayers),
            FightScenes.DuelDemoName => SavedDuel(world, DuelSides.ComputerVersusComputer),
            _ => SavedDuel(world, DuelSides.FromSetting),
        };
    }

    /// <summary>The scene that plays <paramref name="setup"/>.</summary>
    public static string SceneOf(MatchSetup setup) => setup.mode switch
    {
        MatchMode.LadderSingle => FightScenes.FightName,
        MatchMode.LadderArmy => FightScenes.ArmyFightName,
        _ => FightScenes.DuelFightName,
    };

    /// <summary>The roster index of a side's character, as the duel's roster and the ladder's heroes count them.</summary>
    public static int HeroIndex(World world, SideSetup side) => Shell.Ladder.HeroIndex(ArtLibrary.Of(world), side.species, side.costume);
}
