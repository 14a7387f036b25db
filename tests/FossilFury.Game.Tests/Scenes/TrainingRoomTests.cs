/*
 * Loads the training room with its settings already stored, waits out the count-in and then checks
 * the dummy, the refilling gauges, the reset key and the overlay. Room does the shared setup and
 * hands back the world, the host that steps it and the manager that holds both fighters. The tests
 * change fighters or settings directly, step a frame or more and read the result, so the order of
 * change, step and check matters.
 */
using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Scenes;
using FossilFury.Game.Scenes.Training;
using FossilFury.Game.Fighter;
using FossilFury.Game.Match;

namespace FossilFury.Game.Tests.Scenes;

/// <summary>The training room: the dummy does what its setting says through the command tap, hit points and the
/// gauge stay full while their toggles are on, R puts the fighters back, and the overlay follows the areas.</summary>
public class TrainingRoomTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The mode and the hit point toggle go into the prefs before the scene is loaded, so the room
    /// finds them when it starts. Then 360 frames, six seconds, pass, and tests begin with the
    /// fighters free to act.
    /// </summary>
    private static (World world, HeadlessHost host, DinoGameManager manager) Room(DummyMode mode, bool infinite = true)
    {
        var world = new World(new WorldOptions { Seed = 9, RethrowExceptions = true });
        GameSetup.Configure(world, withSounds: false);
        world.Prefs.SetInt(TrainingRoom.DummyKey, (int)mode);
        world.Prefs.SetInt(TrainingRoom.InfiniteHpKey, infinite ? 1 : 0);
        world.Scenes.LoadSceneNow(TrainingRoom.Name);
        var host = new HeadlessHost(world, buildDrawList: false);
        var manager = world.FindObjectOfType<DinoGameManager>()!;
        // Past the count-in.
        for (int i = 0; i < 6 * 60; i++) host.Step(Dt);
        return (world, host, manager);
    }

    public static TheoryData<DummyMode> Modes => new() { DummyMode.Stand, DummyMode.Duck, DummyMode.Jump, DummyMode.Walk };

    [Theory]
    [MemberData(nameof(Modes))]
    public void The_dummy_does_what_its_setting_says(DummyMode mode)
    {
        var (world, host, manager) = Room(mode);
        var dummy = manager.fighter2!;
        var commands = new List<FighterCommand>();
        // Fighters are numbered from zero in the tap, so 1 is manager.fighter2, the dummy.
        // Listening starts after the count-in, so earlier commands are not in the list.
        CommandTap.Of(world).Passed += c => { if (c.fighter == 1) commands.Add(c.command); };
        float x0 = dummy.transform.position.X, highest = dummy.transform.position.Y, y0 = highest;
        bool ducked = false;
        float farthest = 0;
        // Extremes are kept over four seconds, because the last frame alone could catch a jumper
        // on the ground or a walker back at its start.
        for (int i = 0; i < 4 * 60; i++)
        {
            host.Step(Dt);
            ducked |= dummy.CheckDuck();
            highest = MathF.Max(highest, dummy.transform.position.Y);
            farthest = MathF.Max(farthest, MathF.Abs(dummy.transform.position.X - x0));
        }
        // These equalities work both ways: the matching mode must show the movement and the other
        // modes must not.
        Assert.Equal(mode == DummyMode.Duck, ducked);
        Assert.Equal(mode == DummyMode.Jump, highest > y0 + 0.3f);
        // Reads as (mode == Walk) == (farthest > 1.5), since comparison binds tighter than
        // equality.
        Assert.True(mode == DummyMode.Walk == farthest > 1.5f, $"moved {farthest}");
        if (mode == DummyMode.Stand) Assert.Empty(commands);
    }

    [Fact]
    public void Hit_points_and_gauge_stay_full_with_the_toggles_and_R_resets_the_fighters()
    {
        var (world, host, manager) = Room(DummyMode.Stand);
        var dummy = manager.fighter2!;
        dummy.stats!.curHp = 5;
        manager.fighter1!.stats!.curSkill = 0;
        host.Step(Dt);
        Assert.Equal(dummy.stats.maxHp, dummy.stats.curHp);
        Assert.Equal(manager.fighter1.stats.skill, manager.fighter1.stats.curSkill);

        var rules = world.FindObjectOfType<TrainingRules>()!;
        rules.SetInfiniteHp(false);
        dummy.stats.curHp = 5;
        host.Step(Dt);
        Assert.Equal(5, dummy.stats.curHp);
        // The default of 1 makes a missing key fail, so this proves that switching the toggle off
        // was saved as 0.
        Assert.Equal(0, world.Prefs.GetInt(TrainingRoom.InfiniteHpKey, 1));

        // Puts the fighter far from its start, so that landing near -3 can only come from the
        // reset.
        manager.fighter1.transform.position = new Vector3(6, manager.fighter1.transform.position.Y, 0);
        world.Input.SetKey(Key.R, true);
        host.Step(Dt);
        world.Input.SetKey(Key.R, false);
        Assert.InRange(manager.fighter1.transform.position.X, -3.2f, -2.8f);
    }

    [Fact]
    public void The_overlay_marks_armed_hitboxes_and_lists_frame_data_that_adds_up_to_each_move()
    {
        var (world, host, manager) = Room(DummyMode.Stand);
        var overlay = world.FindObjectOfType<TrainingOverlay>()!;
        // The list is taken once, but the colours are read anew in each assertion. The armed
        // colour must therefore appear on a renderer that already existed.
        var boxes = world.FindObjectsOfType<SpriteRenderer>().Where(r => r.gameObject.name.StartsWith("Overlay ", StringComparison.Ordinal)).ToList();
        Assert.Contains(boxes, b => b.color == TrainingOverlay.Ground);
        Assert.Contains(boxes, b => b.color == TrainingOverlay.Area);
        Assert.DoesNotContain(boxes, b => b.color == TrainingOverlay.Armed);
        // Arms the hitbox directly, without playing a move.
        manager.fighter1!.hand1!.Activate(1);
        host.Step(Dt);
        Assert.Contains(boxes, b => b.color == TrainingOverlay.Armed);

        var species = FossilFury.Game.Species.FighterLibrary.Of(world).Rex;
        var rows = TrainingRoom.FramesOf(species, manager.fighter1);
        // Must stay in the row order of FramesOf, as moves and rows are paired by index.
        var moves = new[] { species.moves.hitUp, species.moves.hitDown, species.moves.hitLeft, species.moves.hitRight, species.moves.skill };
        for (int i = 0; i < moves.Length; i++)
        {
            // The length is in seconds at normal speed. A move of 0.5 at speed 1.25 lasts 0.4
            // seconds, which is 24 frames, so sums from 22 to 26 pass.
            int total = (int)MathF.Round(moves[i].length / species.tuning.animSpeed * 60);
            var r = rows[i];
            // A negative start-up marks a row without the three phases; its recovery alone must
            // then cover the whole move.
            Assert.InRange(r.startUp < 0 ? r.recovery : r.startUp + r.active + r.recovery, total - 2, total + 2);
            Assert.True(r.damage > 0);
        }
        Assert.Equal("Up", overlay.cells[6].text);
        overlay.Show(false);
        Assert.False(overlay.table!.activeSelf);
    }
}
