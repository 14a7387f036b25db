using System.Globalization;
using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Art;
using FossilFury.Game.Species;
using FossilFury.Game.Scenes.Fight;
using FossilFury.Game.Scenes.Shell;
using FossilFury.Game.Fighter;
using FossilFury.Game.Match;
using static FossilFury.Game.Art.UiKit;

namespace FossilFury.Game.Scenes.Training;

/// <summary>
/// The training room ("Training"): the player's pick of any species and costume against a dummy of another pick,
/// on the duel's arena, with the dummy's behaviour, infinite hit points and a full skill gauge as saved settings,
/// a reset-position key, and an overlay of the fighters' areas with the player's frame data from the tuning.
/// Nothing here is recorded as a replay or counts as a fight played.
/// </summary>
public static class TrainingRoom
{
    public const string Name = "Training";
    public const string FighterKey = "trainingFighter", DummyFighterKey = "trainingDummyFighter", DummyKey = "trainingDummy";
    public const string InfiniteHpKey = "trainingInfiniteHp", FullGaugeKey = "trainingFullGauge", OverlayKey = "trainingOverlay";
    /// <summary>Frame data counts 60ths of a second, as players count frames.</summary>
    public const float FramesPerSecond = 60;

    public static string Describe(DummyMode mode) => mode switch
    {
        DummyMode.Stand => "stands",
        DummyMode.Duck => "ducks",
        DummyMode.Jump => "jumps",
        DummyMode.Shield => "shields",
        DummyMode.Walk => "walks",
        _ => "fights back",
    };

    /// <summary>One row of frame data: a move's name, its start-up, active and recovery frames (-1 for a throw, whose
    /// bone strikes whenever it lands), damage and push.</summary>
    public readonly record struct FrameData(string move, int startUp, int active, int recovery, float damage, float push);

    /// <summary>The frame data of a species' attacks as its tuning gives them (damage and push of the strongest window).</summary>
    public static List<FrameData> FramesOf(FighterSpecies species, DinoControl? fighter)
    {
        var rows = new List<FrameData>();
        var m = species.moves;
        float speed = species.tuning.animSpeed > 0 ? species.tuning.animSpeed : 1;
        int F(float seconds) => (int)MathF.Round(seconds / speed * FramesPerSecond);
        foreach (var (label, move) in new[] { ("Up", m.hitUp), ("Down", m.hitDown), ("Left", m.hitLeft), ("Right", m.hitRight), ("Skill", m.skill) })
        {
            var strikes = move.Strikes;
            if (strikes.Count == 0)
            {
                // A throw: the bone strikes, with the tuning's numbers, whenever it lands.
                rows.Add(new FrameData(label, -1, -1, F(move.length), species.tuning.projectileAttack, species.tuning.projectileForce));
                continue;
            }
            float from = strikes.Min(s => s.from), to = strikes.Max(s => s.to);
            var strongest = strikes.MaxBy(s => s.pain);
            var hitter = fighter?.GetComponentsInChildren<DinoHitter>(true).FirstOrDefault(h => h.gameObject.name == strongest.hitbox);
            float damage = species.tuning.attack * (hitter?.damageMultiplier ?? 1) * strongest.pain;
            float push = species.tuning.force * (hitter?.forceMultiplier ?? 1) * strongest.pain;
            rows.Add(new FrameData(label, F(from), F(to - from), F(move.length - to), damage, push));
        }
        return rows;
    }

    public static void Build(World world)
    {
        var art = ArtLibrary.Of(world);
        var prefs = world.Prefs;
        MatchSetup.Take(world, _ => false); // the room builds its fight from its own settings
        var heroes = Ladder.Heroes(art);
        int Pick(string key, int fallback)
        {
            int i = prefs.GetInt(key, fallback);
            return (uint)i < (uint)heroes.Count ? i : 0;
        }
        int me = Pick(FighterKey, 0), dummyPick = Pick(DummyFighterKey, Ladder.HeroIndex(art, 1, 0));
        var mode = (DummyMode)Math.Clamp(prefs.GetInt(DummyKey, 0), 0, (int)DummyMode.FightBack);
        var setup = new MatchSetup
        {
            mode = MatchMode.Duel,
            left = new SideSetup { species = heroes[me].species, costume = heroes[me].costume },
            right = new SideSetup
            {
                species = heroes[dummyPick].species, costume = heroes[dummyPick].costume, player = 1, aggressiveness = 40,
                driver = mode == DummyMode.FightBack ? Driver.Computer : Driver.Dummy,
            },
        };
        var parts = FightScenes.Build(world, setup);
        var canvas = parts.win.root.transform.parent!;
        // Practice is neither a replay nor a fight played.
        var recorder = parts.manager.GetComponent<FightRecorder>();
        if (recorder != null) world.Destroy(recorder);
        foreach (var panel in new[] { parts.win, parts.lose })
            panel.root.transform.Find("Panel/" + FightHud.WatchReplayName)?.gameObject.SetActive(false);
        foreach (var t in world.FindObjectsOfType<Text>()) if (t.text == "DUEL") t.text = "TRAINING";

        var obj = world.CreateObject("Training Room");
        var dummy = obj.AddComponent<TrainingDummy>();
        dummy.mode = mode;
        var overlay = obj.AddComponent<TrainingOverlay>();
        overlay.manager = parts.manager;
        (overlay.box, overlay.filledBox, overlay.ring, overlay.filledRing) = TrainingOverlay.Sprites(art.Painter);
        var rules = obj.AddComponent<TrainingRules>();
        rules.manager = parts.manager;
        rules.overlay = overlay;
        rules.mode = mode;
        rules.startX = FightScenes.StartX;
        rules.infiniteHp = prefs.GetInt(InfiniteHpKey, 1) == 1;
        rules.fullGauge = prefs.GetInt(FullGaugeKey, 1) == 1;
        rules.rebuild = next =>
        {
            world.Prefs.SetInt(DummyKey, (int)next);
            world.Scenes.LoadScene(Name);
        };
        dummy.manager = parts.manager;

        var bar = Node(world, canvas, "Training Settings", new Vector2(0.5f, 1), new Vector2(0, -175), new Vector2(1800, 50));
        rules.line = Label(world, bar.transform, "Line", "", 30, Cream, Vector2.Zero, new Vector2(1780, 44));
        rules.line.FitToBox(16);
        var table = Node(world, canvas, "Frame Data", new Vector2(0, 0.5f), new Vector2(290, 40), new Vector2(540, 300));
        overlay.table = table;
        string[] heads = ["Move", "Start", "Active", "Recover", "Dmg", "Push"];
        overlay.cells = new Text[6 * heads.Length];
        for (int r = 0; r < 6; r++)
            for (int c = 0; c < heads.Length; c++)
            {
                var cell = Label(world, table.transform, $"Cell {r} {c}", r == 0 ? heads[c] : "", 24, r == 0 ? Amber : Cream,
                    new Vector2(-225 + c * 90, 120 - 42 * r), new Vector2(88, 34));
                cell.FitToBox(14);
                overlay.cells[r * heads.Length + c] = cell;
            }
        overlay.species = FighterLibrary.Of(world).Species[setup.left.species];

        var buttons = Node(world, canvas, "Training Picks", new Vector2(1, 0.5f), new Vector2(-190, 40), new Vector2(340, 400));
        void Button(string caption, float y, Action act) => ShellKit.Button(world, buttons.transform, caption, new Vector2(0, y), new Vector2(320, 70), act, 30);
        void Step(string key, int now, int by)
        {
            world.Prefs.SetInt(key, (now + by + heroes.Count) % heroes.Count);
            world.Scenes.LoadScene(Name);
        }
        Button("Prev fighter", 150, () => Step(FighterKey, me, -1));
        Button("Next fighter", 70, () => Step(FighterKey, me, 1));
        Button("Prev dummy", -10, () => Step(DummyFighterKey, dummyPick, -1));
        Button("Next dummy", -90, () => Step(DummyFighterKey, dummyPick, 1));
        Button("Menu", -170, () => world.Scenes.LoadScene(MenuScene.Name));
        rules.SetOverlay(prefs.GetInt(OverlayKey, 1) == 1);
    }

    /// <summary>A row's cells as the table shows them.</summary>
    internal static string[] Cells(FrameData d) =>
    [
        d.move, Num(d.startUp), Num(d.active), Num(d.recovery),
        d.damage.ToString("0", CultureInfo.InvariantCulture), d.push.ToString("0.0", CultureInfo.InvariantCulture),
    ];

    private static string Num(int frames) => frames < 0 ? "throw" : frames.ToString(CultureInfo.InvariantCulture);
}
