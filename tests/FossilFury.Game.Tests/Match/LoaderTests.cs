/*
 * Checks how fighters get into a fight and are wired to what follows them. CharacterLoader
 * switches on one fighter from its list, or takes the one a duel display shows, while DuelRegistar
 * creates two from a roster of templates. Both hand their fighters to the manager and the health
 * bars, and to the joystick and the camera where the role calls for it. Scene holds those shared
 * receivers, and the tests set a loader's fields before stepping the rig, because the work is done
 * while frames run. The exception is EnemyLoad, which acts at once when called.
 */
using FossilFury.Engine;
using FossilFury.Game.Control;
using FossilFury.Game.Fighter;
using FossilFury.Game.Match;
using FossilFury.Game.Tests.Fighter;

namespace FossilFury.Game.Tests.Match;

public class LoaderTests
{
    private sealed class Scene
    {
        public readonly Rig rig = new();
        public readonly DinoGameManager manager;
        public readonly HPBarManager bar;
        public readonly JoystickController joystick;
        public readonly CameraFollow cam;

        public Scene()
        {
            var w = rig.world;
            manager = w.CreateObject("Manager").AddComponent<DinoGameManager>();
            bar = w.CreateObject("Bar").AddComponent<HPBarManager>();
            // Lets the bar look for its target a little after the start, so that a loader which
            // picks its fighter in the meantime can still set it.
            bar.delayedRefresh = true;
            joystick = w.CreateObject("Joystick").AddComponent<JoystickController>();
            cam = w.CreateObject("Camera").AddComponent<CameraFollow>();
        }

        /// <summary>
        /// Builds a loader that has not run yet, so the caller can still change its role and
        /// switches. The charname also forms the preference key of the saved choice: "Rex" is read
        /// from "RexSelected". All its fighters start switched on, and each has a DinoAI for the
        /// loader to configure.
        /// </summary>
        public CharacterLoader Loader(int count, string charname = "Rex", int team = Rig.LeftTeam)
        {
            var loader = rig.world.CreateObject("Loader " + charname).AddComponent<CharacterLoader>();
            loader.charname = charname;
            loader.gameManager = manager;
            loader.barManager = bar;
            for (int i = 0; i < count; i++)
            {
                var f = rig.Fighter(charname + " " + i, 0, team);
                f.root.AddComponent<DinoAI>();
                loader.characters.Add(f.root);
            }
            return loader;
        }
    }

    [Fact]
    public void Main_loader_switches_on_the_saved_costume_before_the_manager_and_the_bar_look()
    {
        var s = new Scene();
        s.rig.world.Prefs.SetInt("RexSelected", 2);
        var loader = s.Loader(3);
        loader.camFollow = s.cam;
        loader.joystickController = s.joystick;
        loader.enableAi = false;
        // One frame is too early for the loader to have chosen. It hands its fighter over within
        // the next 0.06 s, which is still ahead of the manager's look at 0.1 s; a later hand-over
        // would leave the manager without a fighter.
        s.rig.Frames(1);
        Assert.Null(s.manager.fighter1);
        s.rig.Seconds(0.06f);
        var third = loader.characters[2];
        Assert.Equal([false, false, true], loader.characters.Select(c => c.activeSelf));
        Assert.Same(third.GetComponent<DinoControl>(), s.manager.fighter1);
        Assert.Same(third.GetComponent<DinoControl>(), s.joystick.fighter);
        Assert.Same(third, s.bar.target);
        Assert.Same(third.transform, s.cam.target);
        Assert.False(third.GetComponent<DinoAI>()!.enabled);
        s.rig.Seconds(0.1f);
        Assert.True(s.bar.IsBound);
        Assert.True(third.GetComponent<DinoControl>()!.isLocked); // the manager saw it at 0.1 s
    }

    [Fact]
    public void A_saved_choice_outside_the_list_takes_the_first_with_a_warning()
    {
        var s = new Scene();
        s.rig.world.Prefs.SetInt("RexSelected", 9);
        var loader = s.Loader(2);
        s.rig.Seconds(0.1f);
        // Two fighters allow the indices 0 and 1, so the stored 9 is replaced by 0 in the loader's
        // own selected field, and the warning quotes the rejected number.
        Assert.Equal(0, loader.selected);
        Assert.Same(loader.characters[0].GetComponent<DinoControl>(), s.manager.fighter1);
        Assert.Contains(s.rig.world.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("choice 9"));
    }

    [Fact]
    public void An_enemy_loader_does_nothing_until_the_level_asks_and_keeps_the_enemy_tuning()
    {
        var s = new Scene();
        var loader = s.Loader(3, "Enemies", Rig.RightTeam);
        loader.isMainCharacter = false;
        loader.enableAiAttack = false;
        loader.characters[1].GetComponent<DinoAI>()!.aggressiveness = 40;
        // A main loader has made its choice well within 0.2 s, so characters that are all still
        // active show that this one is waiting for EnemyLoad.
        s.rig.Seconds(0.2f);
        Assert.Null(s.manager.fighter2);
        Assert.All(loader.characters, c => Assert.True(c.activeSelf));

        loader.EnemyLoad(1);
        // No frame is stepped after EnemyLoad: the switch and the wiring are complete when the
        // call returns.
        Assert.Equal([false, true, false], loader.characters.Select(c => c.activeSelf));
        Assert.Same(loader.characters[1].GetComponent<DinoControl>(), s.manager.fighter2);
        Assert.Same(loader.characters[1], s.bar.target);
        var ai = loader.characters[1].GetComponent<DinoAI>()!;
        // A main loader sets both values from its switches, to an aggression of 0 or 100 and a
        // range of 1 or 0. For an enemy, the 40 given beforehand survives, and the range is 1 even
        // with enableAiAttack off.
        Assert.Equal(40, ai.aggressiveness);
        Assert.Equal(1, ai.attackRange);
    }

    [Theory]
    [InlineData(true, true, false, 1f, 0f)]
    [InlineData(false, false, true, 0f, 100f)]
    public void Set_up_applies_the_computer_opponent_settings(bool enable, bool attack, bool full, float range, float aggression)
    {
        // The two rows are opposites in every switch. The second expects range and aggression to
        // be set even though the DinoAI itself is disabled.
        var s = new Scene();
        var loader = s.Loader(1);
        loader.enableAi = enable;
        loader.enableAiAttack = attack;
        loader.enableAiFullAggressive = full;
        s.rig.Seconds(0.1f);
        var ai = loader.characters[0].GetComponent<DinoAI>()!;
        Assert.Equal(enable, ai.enabled);
        Assert.Equal(range, ai.attackRange);
        Assert.Equal(aggression, ai.aggressiveness);
    }

    [Fact]
    public void A_second_fighter_loader_without_a_duel_screen_loads_nothing_and_says_so()
    {
        var s = new Scene();
        var loader = s.Loader(2, "Second", Rig.RightTeam);
        loader.isMainCharacter = false;
        loader.isSecondaryCharacter = true;
        // This role takes its fighter from duelCharShower, which is not set here. The loader's own
        // two characters are no substitute, so fighter2 stays null, and the warning comes once,
        // not on each frame.
        s.rig.Seconds(0.2f);
        Assert.Null(s.manager.fighter2);
        Assert.Single(s.rig.world.Log.Lines, l => l.Level == LogLevel.Warning);
    }

    /// <summary>A selection screen's display that shows one fighter.</summary>
    internal sealed class Shower(SceneObject? shown) : IFighterShower
    {
        public int hidden;
        public SceneObject? ShownHero() => shown;
        /// <summary>
        /// Derived from the same object as ShownHero, so the two answers agree; with nothing shown,
        /// both are null.
        /// </summary>
        public DinoControl? ShownController() => shown?.GetComponent<DinoControl>();
        public void HideAll() => hidden++;
    }

    [Theory]
    [InlineData(true, false)]   // the player's fighter
    [InlineData(false, true)]   // the duel's second fighter, wired like the first
    [InlineData(false, false)]  // neither role: the second fighter, left to its own computer opponent
    public void A_loader_with_a_duel_display_loads_the_fighter_it_shows(bool main, bool secondary)
    {
        var s = new Scene();
        var loader = s.Loader(2, "Shown", Rig.RightTeam);
        // Made apart from the loader's own two characters, so the checks below can tell the
        // displayed fighter from one taken out of the list.
        var shown = s.rig.Fighter("On display", 1, Rig.RightTeam);
        loader.isMainCharacter = main;
        loader.isSecondaryCharacter = secondary;
        loader.joystickController = s.joystick;
        loader.camFollow = s.cam;
        loader.duelCharShower = new Shower(shown.root);
        s.rig.Seconds(0.2f);
        Assert.Same(shown.control, main ? s.manager.fighter1 : s.manager.fighter2);
        Assert.Same(shown.root, s.bar.target);
        // The joystick follows both wired roles, but the camera only the main one. With neither
        // role, the fighter still becomes fighter2 and the bar's target, while the joystick stays
        // empty.
        Assert.Equal(main || secondary ? shown.control : null, s.joystick.fighter);
        Assert.Equal(main, s.cam.target == shown.root.transform);
    }

    /// <summary>
    /// Wires a whole duel but steps no frame, so a test can still change the flags or the saved
    /// indices. Passing 0 templates gives an empty roster.
    /// </summary>
    private static (Scene s, DuelRegistar duel, HPBarManager bar2) Duel(int templates)
    {
        var s = new Scene();
        var w = s.rig.world;
        var duel = w.CreateObject("Duel").AddComponent<DuelRegistar>();
        duel.isDuel = true;
        for (int i = 0; i < templates; i++)
        {
            var t = SceneObject.CreateTemplate(w, "Roster " + i);
            var stats = t.AddComponent<DinoStats>();
            // The templates carry no DinoAI, so one found on a created fighter was added by the
            // duel.
            t.AddComponent<DinoControl>().stats = stats;
            new SceneObject(w, "Body", t.transform);
            duel.fighters.Add(t);
        }
        duel.spawn1 = w.CreateObject("Spawn 1").transform;
        duel.spawn1.position = new System.Numerics.Vector3(-3, 1, 0);
        duel.spawn2 = w.CreateObject("Spawn 2").transform;
        duel.spawn2.position = new System.Numerics.Vector3(3, 1, 0);
        duel.container = w.CreateObject("Container");
        duel.bar1 = s.bar;
        var bar2 = w.CreateObject("Bar 2").AddComponent<HPBarManager>();
        duel.bar2 = bar2;
        duel.gameManager = s.manager;
        duel.joystick = s.joystick;
        duel.camFollow = s.cam;
        duel.side1Layer = Rig.LeftTeam;
        duel.side2Layer = Rig.RightTeam;
        return (s, duel, bar2);
    }

    [Fact]
    public void Duel_creates_both_fighters_from_saved_indices_facing_each_other_and_wires_everything()
    {
        var (s, duel, bar2) = Duel(3);
        s.rig.world.Prefs.SetInt(DuelRegistar.PlayerKey, 2);
        s.rig.world.Prefs.SetInt(DuelRegistar.EnemyKey, 1);
        // A single frame is enough here, unlike with CharacterLoader: the fighters are created and
        // wired within it.
        s.rig.Frames(1);
        var (f1, f2) = (duel.fighter1!, duel.fighter2!);
        Assert.Equal("Roster 2", f1.name);
        Assert.Equal("Roster 1", f2.name);
        // Saved indices count from zero into the roster, and the player's fighter takes spawn1, on
        // the left at -3.
        Assert.Equal(-3, f1.transform.position.X, 3);
        Assert.True(f1.transform.localScale.X < 0); // faces right
        Assert.True(f2.transform.localScale.X > 0);
        var (c1, c2) = (f1.GetComponent<DinoControl>()!, f2.GetComponent<DinoControl>()!);
        Assert.Same(c1, s.manager.fighter1);
        Assert.Same(c2, s.manager.fighter2);
        Assert.Same(f2, c1.target);
        Assert.Same(f1, c2.target);
        Assert.Same(duel.container!.transform, c1.container);
        Assert.Same(f1, s.bar.target);
        Assert.Same(f2, bar2.target);
        Assert.Same(f1.transform, s.cam.target);
        // The player drives the first fighter; the second plays itself at full aggression.
        Assert.Same(c1, s.joystick.fighter);
        Assert.Null(f1.GetComponent<DinoAI>());
        var ai = f2.GetComponent<DinoAI>()!;
        Assert.True(ai.enabled);
        Assert.Same(c2, ai.controller);
        Assert.Equal(100, ai.aggressiveness);
        // Each side on its own layer, aiming at the other.
        Assert.Equal(Rig.RightTeam, f2.layer);
        // A layer is an index while targets is a bit mask, hence the shift: each fighter's mask
        // holds just the bit of the other side's layer.
        Assert.Equal(1 << Rig.LeftTeam, c2.targets.value);
        Assert.Equal(1 << Rig.RightTeam, c1.targets.value);
    }

    [Fact]
    public void Duel_with_both_sides_computer_controlled_plays_itself_and_a_random_pick_may_repeat()
    {
        // With one template, a random pick has to choose "Roster 0" for both sides, so the repeat
        // is certain whatever the draw. The fighters share a name but must be separate objects.
        var (s, duel, _) = Duel(1);
        // Only the first side needs a flag, as the second is computer-controlled by default. With
        // no human player left, the joystick must stay unbound.
        duel.AI1 = true;
        duel.randomizeFighter = true;
        s.rig.Frames(1);
        Assert.Equal(duel.fighter1!.name, duel.fighter2!.name);
        Assert.NotSame(duel.fighter1, duel.fighter2);
        Assert.True(duel.fighter1.GetComponent<DinoAI>()!.enabled);
        Assert.True(duel.fighter2.GetComponent<DinoAI>()!.enabled);
        Assert.Null(s.joystick.fighter);
    }

    [Fact]
    public void Duel_does_nothing_unless_set_and_survives_an_empty_roster()
    {
        var (s, duel, _) = Duel(2);
        duel.isDuel = false;
        s.rig.Frames(1);
        Assert.Null(duel.fighter1);

        // An empty roster has nothing to create from: the duel logs a message and leaves its
        // fighters null.
        var (s2, empty, _) = Duel(0);
        s2.rig.Frames(1);
        Assert.Null(empty.fighter1);
        Assert.Contains(s2.rig.world.Log.Lines, l => l.Message.Contains("roster is empty"));
    }
}
