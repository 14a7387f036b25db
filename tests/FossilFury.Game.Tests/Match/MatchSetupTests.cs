/*
 * Builds fight scenes in a headless world and compares what stands in them with the set-up that
 * was passed in. NewWorld first fills the store with conflicting choices, Frames and Until move
 * game time on, and the assertions then read the fighters, controls, spawner and background. The
 * theory calls the scene builder directly, while the ladder test goes through the prep scene and
 * finds the set-up by way of MatchSetup.Current. Handing a set-up over and taking it again work on
 * state kept per world, so each test makes its own world.
 */
using FossilFury.Engine;
using FossilFury.Game.Scenes;
using FossilFury.Game.Species;
using FossilFury.Game.Scenes.Fight;
using FossilFury.Game.Scenes.Shell;
using FossilFury.Game.Control;
using FossilFury.Game.Match;
using FossilFury.Game.Progression;

namespace FossilFury.Game.Tests.Match;

/// <summary>A fight is what its set-up says, whatever the store holds; the ladder hands one over and still saves its record.</summary>
public class MatchSetupTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Saves 0 for every choice, while the theory's left sides use species 1 to 4 and its arenas
    /// run from 1 to 4. A value leaking in from the store therefore shows up as a mismatch; a new
    /// case using species or arena 0 would lose that.
    /// </summary>
    private static World NewWorld()
    {
        var world = new World(new WorldOptions { Seed = 3, RethrowExceptions = true });
        GameSetup.Configure(world, withSounds: false);
        // Saved choices that the set-ups below contradict.
        world.Prefs.SetInt(DuelRegistar.PlayerKey, 0);
        world.Prefs.SetInt(DuelRegistar.EnemyKey, 0);
        world.Prefs.SetInt(CharacterLoader.SelectedKey(Ladder.HeroCharname), 0);
        world.Prefs.SetInt(DuelSelection.IdKey(DuelSelection.ArenaPrefix), 0);
        return world;
    }

    /// <summary>
    /// The frame count is cut down to a whole number, so passing Dt itself gives exactly one frame,
    /// which Until relies on.
    /// </summary>
    private static void Frames(World world, float seconds)
    {
        for (int i = 0; i < (int)(seconds / Dt); i++)
        {
            world.Frame(Dt);
            world.Input.NewFrame();
        }
    }

    public static TheoryData<string> Modes => new() { "single", "army", "duel", "demo" };

    [Theory]
    [MemberData(nameof(Modes))]
    public void The_scene_is_built_from_the_set_up_alone(string mode)
    {
        var world = NewWorld();
        // "demo" has no arm of its own and lands in the default one, as would any name added to
        // Modes without an arm here.
        var setup = mode switch
        {
            "single" => FightSetups.Ladder(world, 4) with { left = new SideSetup { species = 2, costume = 1 }, arena = 3 },
            "army" => FightSetups.Ladder(world, 3) with { left = new SideSetup { species = 4, costume = 0 }, arena = 2 },
            "duel" => new MatchSetup
            {
                mode = MatchMode.Duel, arena = 4, left = new SideSetup { species = 3, costume = 2 },
                right = new SideSetup { species = 5, costume = 1, driver = Driver.Computer },
            },
            _ => new MatchSetup
            {
                mode = MatchMode.Duel, arena = 1, left = new SideSetup { species = 1, costume = 0, driver = Driver.Computer },
                right = new SideSetup { species = 1, costume = 2, driver = Driver.Computer },
            },
        };
        var parts = FightScenes.Build(world, setup);
        Frames(world, 0.5f);
        var library = FighterLibrary.Of(world);
        var one = parts.manager.fighter1!;
        Assert.Contains(library.Species[setup.left.species].name, one.name);
        // The pattern is false both for a missing DinoAI and for a disabled one, so either counts
        // as not computer-driven.
        Assert.Equal(setup.left.IsComputer, one.GetComponent<DinoAI>() is { enabled: true });
        // With no controls1 the left-hand side is null and compares unequal, which is the expected
        // answer for a side the player does not drive.
        Assert.Equal(setup.left.driver == Driver.Player, parts.controls1?.joystick.fighter == one);
        if (setup.right is { } right)
        {
            var two = parts.manager.fighter2!;
            Assert.Contains(library.Species[right.species].name, two.name);
            // Only the two duel modes name the right side's costume in this test, so only they are
            // held to the exact template name.
            if (mode is "duel" or "demo") Assert.Equal(library.Template(library.Species[right.species], right.costume).name, two.name);
            Assert.True(two.GetComponent<DinoAI>() is { enabled: true });
        }
        else Assert.Equal(setup.army!.enemies, parts.spawner!.spawnIdSequence);
        // Preparers with fewer than two backgrounds are passed over, since they offer no arena to
        // choose; Single also fails if two remain.
        var shown = world.FindObjectsOfType<BackgroundPreparer>().Single(b => b.backgrounds.Count > 1);
        Assert.Equal(setup.arena, shown.backgroundId);
        Assert.Same(setup, MatchSetup.Current(world));
    }

    [Fact]
    public void The_ladder_hands_its_level_over_and_still_saves_the_record()
    {
        var world = NewWorld();
        world.Prefs.SetInt(LevelManager.TargetLevelKey, 5);
        world.Scenes.LoadScene(PrepScene.Name);
        Assert.True(Until(world, () => world.Scenes.activeSceneName == Ladder.Levels[5].sceneName, 5));
        var current = MatchSetup.Current(world)!;
        Assert.Equal(5, current.level);
        Assert.Equal(MatchMode.LadderArmy, current.mode);
        // The saved record is written as before: it is the player's place on the ladder.
        Assert.Equal(Ladder.Levels[5].enemySpawned, world.Prefs.GetString(LevelLoader.EnemySpawnedKey));
        Assert.Equal(Ladder.Levels[5].enemyTitle, world.Prefs.GetString(LevelLoader.EnemyTitleKey));

        // A set-up handed for another kind of fight is not taken by this one: it falls back to the saved choices.
        MatchSetup.Hand(world, FightSetups.SavedDuel(world, DuelSides.ComputerVersusComputer));
        var fromStore = FightSetups.ForScene(world, FightScenes.FightName);
        Assert.Equal(MatchMode.LadderSingle, fromStore.mode);
        // The refused duel set-up is gone as well: even a filter that accepts anything finds
        // nothing left to take.
        Assert.Null(MatchSetup.Take(world, _ => true));
    }

    /// <summary>
    /// Checks the condition before each frame and once more after the last, so a condition already
    /// true costs no frame and one met on the final frame still counts.
    /// </summary>
    private static bool Until(World world, Func<bool> done, float seconds)
    {
        for (int i = 0; i < (int)(seconds / Dt) && !done(); i++) Frames(world, Dt);
        return done();
    }
}
