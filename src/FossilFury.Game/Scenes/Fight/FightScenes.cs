using System.Globalization;
using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Ads;
using FossilFury.Game.Art;
using FossilFury.Game.Species;
using FossilFury.Game.Effects;
using FossilFury.Game.Control;
using FossilFury.Game.Fighter;
using FossilFury.Game.Match;
using FossilFury.Game.Progression;

namespace FossilFury.Game.Scenes.Fight;

/// <summary>Who plays the two sides of a one-device duel.</summary>
public enum DuelSides
{
    /// <summary>The player against the computer, or two players when the "duelSecondHuman" setting is 1.</summary>
    FromSetting,
    PlayerVersusComputer,
    TwoPlayers,
    /// <summary>The computer on both sides: the duel plays itself.</summary>
    ComputerVersusComputer,
}

/// <summary>
/// The single-device fight scenes: a ladder fight against one computer opponent ("Fight"), a ladder fight
/// against an army ("ArmyFight"), and the one-device duel ("DuelFight"; "DuelFightVersus" for two players,
/// "DuelFightDemo" for the computer on both sides). Each has the arena between two walls, the camera, both status
/// panels, the controls, the count-in that starts the fight, and the win, lose and revive panels.
///
/// Each is built from a <see cref="MatchSetup"/> alone (<see cref="Build"/>). Its set-up runs in this order: the
/// builder places and wires everything (sides, drivers, the level's record on the level loader, the fighters'
/// numbers on the command tap); at the first frame the level loader and the duel's registrar start (the enemy
/// loaded, the duel's fighters made); the character loaders act at 0.05 s, the fight manager and the health bars at
/// 0.1 s, as those behaviours have always done; the count-in then starts the fight and wakes the army.
/// </summary>
public static class FightScenes
{
    public const string FightName = "Fight", ArmyFightName = "ArmyFight", DuelFightName = "DuelFight";
    public const string DuelVersusName = "DuelFightVersus", DuelDemoName = "DuelFightDemo";

    /// <summary>Setting (int): 1 makes the second side of "DuelFight" a second player instead of the computer.</summary>
    public const string DuelSecondHumanKey = "duelSecondHuman";

    /// <summary>Costume key prefix of the player's Rex.</summary>
    public const string PlayerCharname = "Rex";

    public const float GroundY = 0f;
    public const float WallX = 9f;
    public const float StartX = 3f;
    public const float CameraHeight = 2.4f, CameraSize = 4.2f;

    /// <summary>Army members are smaller and weaker than a ladder opponent.</summary>
    public const float ArmyScale = 0.82f;

    /// <summary>The ladder's single opponents, in the order the levels name them: costume and aggression.</summary>
    private static readonly (int costume, float aggression)[] EnemyRoster = [(1, 25), (2, 50), (0, 75)];

    public static void Register(World world)
    {
        foreach (var name in new[] { FightName, ArmyFightName, DuelFightName, DuelVersusName, DuelDemoName })
            world.Scenes.Register(name, w => Build(w, FightSetups.ForScene(w, name)));
    }

    /// <summary>The fight <paramref name="setup"/> describes, built from it alone.</summary>
    public static Parts Build(World world, MatchSetup setup)
    {
        // A fight is recorded with a seed (one drawn now if it has none) so its replay sees the same numbers; the
        // current set-up keeps none, so "Fight again" is a fresh fight.
        var recorded = setup.left.driver == Driver.Replay ? setup : FightReplays.Seeded(world, setup);
        MatchSetup.Begin(world, setup);
        CommandTap.Of(world).Reset();
        var parts = setup.IsLadder ? BuildLadder(world, setup) : BuildDuel(world, setup);
        FightReplays.Attach(world, recorded, parts);
        return parts;
    }

    /// <summary>What a built fight scene is made of, for the scene's own wiring and for tests.</summary>
    public sealed record Parts(DinoGameManager manager, CameraFollow camera, Transform arena, HPBarManager bar1, HPBarManager bar2,
        ControlsLayerParts? controls1, ControlsLayerParts? controls2, FightIntro intro, Button reviveButton, ResultPanel win, ResultPanel lose,
        MobSpawner? spawner, DuelRegistar? duel);

    // ----- ladder -----

    /// <summary>The saved ladder level (see <see cref="FightSetups.SavedLadder"/>).</summary>
    public static Parts BuildLadder(World world, bool army) => Build(world, FightSetups.SavedLadder(world, army));

    private static Parts BuildLadder(World world, MatchSetup setup)
    {
        bool army = setup.IsArmy;
        var art = ArtLibrary.Of(world);
        var library = FighterLibrary.Of(world);
        var rex = library.Rex;
        library.PrewarmEffects(army ? 24 : 6);
        var (camera, background, arena) = Stage(world, art, army ? 0 : 3);

        // The level loader first: the spawner reads its delay when it starts.
        var loaderObject = world.CreateObject("Level Loader");
        var levelLoader = loaderObject.AddComponent<LevelLoader>();
        levelLoader.isArmy = army;
        var level = loaderObject.AddComponent<LevelData>();
        level.enemySpawned = army ? string.Join(";", setup.army!.enemies.Select(i => i.ToString(CultureInfo.InvariantCulture))) : "0";
        level.maxEnemySpawned = setup.army?.maximumSpawned ?? 0;
        level.spawnDelay = setup.army?.spawnDelay ?? 0;
        level.enemyTitle = setup.army?.title ?? "";
        level.backgroundId = setup.arena;
        levelLoader.level = level;
        var backgrounds = loaderObject.AddComponent<BackgroundPreparer>();
        Shell.FightShell.Arenas(world, backgrounds, background, GroundY, WallX);
        levelLoader.backgroundPrep = backgrounds;

        var canvas = FightHud.Canvas(world);
        var bar1 = FightHud.StatusPanel(world, canvas, art, left: true);
        var bar2 = FightHud.StatusPanel(world, canvas, art, left: false);
        var (manager, menu) = Manager(world, canvas, art, ladder: true);
        manager.cam = camera;
        camera.gameManager = manager;
        WatchFraming(camera, manager);

        var players = world.CreateObject("Player Characters");
        var playerLoader = players.AddComponent<CharacterLoader>();
        playerLoader.charname = PlayerCharname;
        playerLoader.camFollow = camera;
        playerLoader.gameManager = manager;
        playerLoader.barManager = bar1;
        Shell.FightShell.LadderHero(world, playerLoader, setup.left, arena, army ? 0 : -StartX, GroundY);

        MobSpawner? spawner = null;
        string plate;
        if (army)
        {
            var spawnerObject = world.CreateObject("Army");
            spawnerObject.SetActive(false); // woken by the count-in, so nobody strikes a fighter still held
            spawner = spawnerObject.AddComponent<MobSpawner>();
            spawner.container = arena;
            // Three kinds of raider per species (its costumes), in roster order: the levels' lists name them.
            // A raider never wears the player's own look: that kind takes the species' next costume instead.
            for (int s = 0; s < library.Species.Count; s++)
            {
                var sp = library.Species[s];
                for (int c = 0; c < Shell.Ladder.ArmyKindsPerSpecies; c++)
                    spawner.model.Add(ArmyTemplate(world, library, sp, RaiderCostume(sp, s, c, setup.left), setup.army!.driver,
                        Shell.Ladder.TemperAt(setup.level)));
            }
            foreach (float x in new[] { -WallX + 1.2f, WallX - 1.2f })
            {
                var point = world.CreateObject("Spawn Point", spawnerObject.transform);
                point.transform.position = new Vector3(x, GroundY + rex.art.soleDepth * ArmyScale, 0);
                spawner.spawners.Add(point.transform);
            }
            levelLoader.armySpawner = spawner;
            spawnerObject.AddComponent<ArmyDrawOrder>().spawner = spawner;
            manager.spawner = spawner;
            bar2.gameObject.SetActive(false); // the tally tells the army's story
            plate = "";
        }
        else
        {
            var enemies = world.CreateObject("Enemy Characters");
            var enemyLoader = enemies.AddComponent<CharacterLoader>();
            enemyLoader.isMainCharacter = false;
            enemyLoader.gameManager = manager;
            enemyLoader.barManager = bar2;
            Shell.FightShell.LadderEnemy(world, enemyLoader, setup.Side(1), arena, StartX, GroundY, setup.level);
            levelLoader.charLoader = enemyLoader;
            plate = "LEVEL " + (setup.level + 1).ToString(CultureInfo.InvariantCulture);
        }

        var tally = FightHud.TopPlate(world, canvas, art, plate, army ? 860 : 360, army ? 250 : 0);
        if (spawner != null)
        {
            spawner.killCountText = tally;
            // The army sleeps through the count-in; its tally is up from the start all the same.
            tally.text = MobSpawner.Tally(setup.army!.title, 0, setup.army.enemies.Count);
        }

        var controls = ControlsLayer.Build(world, canvas, keyHints: ShowsKeyHints(world));
        if (setup.left.driver == Driver.Player)
        {
            if (setup.left.inputs.HasFlag(PlayerInputs.Joystick)) playerLoader.joystickController = controls.joystick;
            if (setup.left.inputs.HasFlag(PlayerInputs.KeysAndPad)) playerLoader.keysController = controls.keys;
        }
        manager.controls = controls.root;

        var intro = Intro(world, canvas, manager, spawner?.gameObject);
        var (win, lose, revive) = Panels(world, canvas, art, manager, menu, ladder: true);
        var built = new Parts(manager, camera, arena, bar1, bar2, controls, null, intro, revive, win, lose, spawner, null);
        Shell.FightShell.Attach(world, canvas, built, ladder: true);
        return built;
    }

    /// <summary>The costume raider kind <paramref name="kind"/> of species <paramref name="s"/> wears against <paramref name="player"/>.</summary>
    public static int RaiderCostume(FighterSpecies sp, int s, int kind, SideSetup player)
    {
        int count = sp.art.costumes.Count;
        int c = Math.Min(kind, count - 1);
        if (s != player.species || c != player.costume || count < 2) return c;
        // A species with a look to spare beyond the army's kinds wears it; otherwise the next one along.
        return count > Shell.Ladder.ArmyKindsPerSpecies ? Shell.Ladder.ArmyKindsPerSpecies : (c + 1) % count;
    }

    /// <summary>A smaller, weaker fighter of the given costume for armies, on the second side, driven by the computer unless a replay drives it.</summary>
    private static SceneObject ArmyTemplate(World world, FighterLibrary library, FighterSpecies species, int costume, Driver driver,
        Shell.LadderTemper temper)
    {
        var t = FighterAssembler.BuildTemplate(world, library.Kit, species, library.Controller(species), costume);
        t.name = "Raider " + species.art.costumes[costume].name;
        FightSides.Put(t, side: 1);
        t.transform.localScale = new Vector3(ArmyScale, ArmyScale, 1);
        var control = t.GetComponent<DinoControl>()!;
        var stats = t.GetComponent<DinoStats>()!;
        stats.maxHp = 280 * temper.raiderStrength;
        stats.attack = 34 * temper.raiderStrength;
        stats.defense = 6;
        stats.speed *= 0.9f;
        stats.fighterName = "Raider";
        // A pack throws from every side: its bones sting but barely stun, or the player would never stand up.
        var bone = control.projectileModel?.GetComponent<Projectile>();
        if (bone != null)
        {
            bone.attack = 45;
            bone.lockTime = 0.25f;
        }
        if (driver != Driver.Computer) return t;
        var ai = t.AddComponent<DinoAI>();
        ai.aggressiveness = 25 + 8 * ((costume + 2) % species.art.costumes.Count);
        temper.ApplyTo(ai);
        // Raiders duck less than a lone opponent: a pack that hides behind its shields only drags on.
        ai.duckTendency = Math.Min(ai.duckTendency, 60);
        return t;
    }

    // ----- duel -----

    /// <summary>The duel screen's saved choices (see <see cref="FightSetups.SavedDuel"/>).</summary>
    public static Parts BuildDuel(World world, DuelSides sides) => Build(world, FightSetups.SavedDuel(world, sides));

    private static Parts BuildDuel(World world, MatchSetup setup)
    {
        var one = setup.left;
        var two = setup.Side(1);
        bool firstHuman = one.driver == Driver.Player;
        bool secondHuman = two.driver == Driver.Player;
        var art = ArtLibrary.Of(world);
        var library = FighterLibrary.Of(world);
        var rex = library.Rex;
        var (camera, duelBackground, arena) = Stage(world, art, 3);
        Shell.FightShell.DuelArena(world, duelBackground, setup.arena);

        var canvas = FightHud.Canvas(world);
        var bar1 = FightHud.StatusPanel(world, canvas, art, left: true);
        var bar2 = FightHud.StatusPanel(world, canvas, art, left: false);
        var (manager, menu) = Manager(world, canvas, art, ladder: false);
        menu.secondHuman = secondHuman;
        manager.cam = camera;
        camera.gameManager = manager;
        WatchFraming(camera, manager);
        FightHud.TopPlate(world, canvas, art, "DUEL", 300);

        var duel = world.CreateObject("Duel").AddComponent<DuelRegistar>();
        duel.isDuel = true;
        duel.AI1 = one.IsComputer;
        duel.AI2 = two.IsComputer;
        Shell.FightShell.DuelRoster(world, duel);
        duel.firstChoice = FightSetups.HeroIndex(world, one);
        duel.secondChoice = FightSetups.HeroIndex(world, two);
        float soles = GroundY + rex.art.soleDepth;
        duel.spawn1 = world.CreateObject("Spawn 1", arena).transform;
        duel.spawn1.position = new Vector3(-StartX, soles, 0);
        duel.spawn2 = world.CreateObject("Spawn 2", arena).transform;
        duel.spawn2.position = new Vector3(StartX, soles, 0);
        duel.container = arena.gameObject;
        duel.bar1 = bar1;
        duel.bar2 = bar2;
        duel.gameManager = manager;
        duel.camFollow = camera;
        duel.side1Layer = FighterLayers.LayerOf(0);
        duel.side2Layer = FighterLayers.LayerOf(1);

        ControlsLayerParts? c1 = null, c2 = null;
        if (firstHuman)
        {
            c1 = ControlsLayer.Build(world, canvas, player: one.player, placement: secondHuman ? ControlsPlacement.LeftHalf : ControlsPlacement.Full,
                keyHints: ShowsKeyHints(world));
            if (one.inputs.HasFlag(PlayerInputs.Joystick)) duel.joystick = c1.joystick;
            if (one.inputs.HasFlag(PlayerInputs.KeysAndPad)) duel.keys = c1.keys;
            manager.controls = c1.root;
        }
        if (secondHuman)
        {
            c2 = ControlsLayer.Build(world, canvas, player: two.player, placement: firstHuman ? ControlsPlacement.RightHalf : ControlsPlacement.Full,
                keyHints: ShowsKeyHints(world));
            if (two.inputs.HasFlag(PlayerInputs.Joystick)) duel.joystick2 = c2.joystick;
            if (two.inputs.HasFlag(PlayerInputs.KeysAndPad)) duel.keys2 = c2.keys;
            manager.controlsP2Duel = c2.root;
        }

        var intro = Intro(world, canvas, manager, null);
        var (win, lose, revive) = Panels(world, canvas, art, manager, menu, ladder: false);
        var built = new Parts(manager, camera, arena, bar1, bar2, c1, c2, intro, revive, win, lose, null, duel);
        Shell.FightShell.Attach(world, canvas, built, ladder: false);
        return built;
    }

    // ----- shared pieces -----

    private static void WatchFraming(CameraFollow camera, DinoGameManager manager)
    {
        var watch = camera.gameObject.AddComponent<FramingWatch>();
        watch.gameManager = manager;
    }

    /// <summary>A profile's first fights name the keys for every move along the bottom; the pause panel always does.</summary>
    public const int KeyHintFights = 3;

    private static bool ShowsKeyHints(World world) => world.Prefs.GetInt(AdMediationManager.FightsPlayedKey, 0) < KeyHintFights;

    /// <summary>The camera (shaking, following), the arena between two walls, the hit feel and the fighters' parent.</summary>
    internal static (CameraFollow camera, SceneObject background, Transform arena) Stage(World world, ArtLibrary art, float followDistance)
    {
        FighterLayers.Configure(world);
        var cameraObject = world.CreateObject("Main Camera");
        cameraObject.tag = Camera.MainCameraTag;
        cameraObject.transform.position = new Vector3(0, GroundY + CameraHeight, -10);
        var cam = cameraObject.AddComponent<Camera>();
        cam.orthographicSize = CameraSize;
        cam.backgroundColor = new Color(0.12f, 0.11f, 0.25f, 1f);
        // The shake undoes its offset before the follow moves the camera.
        cameraObject.AddComponent<CameraShake>();
        var follow = cameraObject.AddComponent<CameraFollow>();
        follow.distance = followDistance;
        // A fight of two keeps both fighters on screen; at the widest the whole arena shows, walls and all.
        follow.keepBothInView = true;
        follow.widestSize = (WallX + 2.4f) * 9f / 16f;

        var background = ArenaArt.Build(world, art.Arena.VolcanoValley(), "Arena Volcano Valley", GroundY, 0, CameraSize * 2f * 2.4f + 4f);
        Solid(world, "Ground", new Vector2(0, GroundY - 1f), new Vector2(80f, 2f));
        Solid(world, "Wall Left", new Vector2(-WallX - 0.5f, 8f), new Vector2(1f, 20f));
        Solid(world, "Wall Right", new Vector2(WallX + 0.5f, 8f), new Vector2(1f, 20f));
        world.CreateObject("Hit Feel").AddComponent<HitFeel>();
        var arena = world.CreateObject("Fighters").transform;
        return (follow, background, arena);
    }

    private static (DinoGameManager manager, FightMenu menu) Manager(World world, Transform canvas, ArtLibrary art, bool ladder)
    {
        // The run's ad manager, on the house network; a scene opened later keeps the one it finds.
        if (AdLord.Of(world).adManager == null)
        {
            var adObject = world.CreateObject("Ad Manager");
            adObject.SetActive(false);
            AdSettings.Of(world).ApplyTo(adObject.AddComponent<AdMediationManager>());
            adObject.SetActive(true);
        }
        var obj = world.CreateObject("Fight Manager");
        var manager = obj.AddComponent<DinoGameManager>();
        manager.adsManager = obj.AddComponent<AdsManager>();
        var menu = obj.AddComponent<FightMenu>();
        menu.gameManager = manager;
        menu.isDuel = !ladder;
        var sounds = Art.Sound.GameSounds.Of(world);
        menu.clickSound = sounds?.UiClick;
        menu.victorySound = sounds?.Victory;
        menu.defeatSound = sounds?.Defeat;
        if (ladder)
        {
            var levels = obj.AddComponent<LevelManager>();
            manager.levelManager = levels;
            menu.levelManager = levels;
        }
        else
        {
            manager.isLadderFight = false;
            // A duel between two players (or the computer) has no ad to buy a second life with.
            manager.canRevive = false;
        }
        return (manager, menu);
    }

    private static FightIntro Intro(World world, Transform canvas, DinoGameManager manager, SceneObject? wake)
    {
        var intro = manager.gameObject.AddComponent<FightIntro>();
        intro.gameManager = manager;
        intro.label = FightHud.IntroLabel(world, canvas);
        if (wake != null) intro.wakeOnFight.Add(wake);
        var sounds = Art.Sound.GameSounds.Of(world);
        intro.beep = sounds?.CountdownBeep;
        intro.fightBeep = sounds?.FightBeep;
        return intro;
    }

    private static (ResultPanel win, ResultPanel lose, Button revive) Panels(World world, Transform canvas, ArtLibrary art,
        DinoGameManager manager, FightMenu menu, bool ladder)
    {
        var win = ladder
            ? FightHud.Result(world, canvas, art, FightHud.WinPanelName, "VICTORY!", UiKit.Amber, "", "Next level", "Fight again")
            : FightHud.Result(world, canvas, art, FightHud.WinPanelName, "VICTORY!", UiKit.Amber, "", "Rematch");
        var lose = FightHud.Result(world, canvas, art, FightHud.LosePanelName, "DEFEAT", FightHud.Red, "", ladder ? "Try again" : "Rematch");
        if (ladder)
        {
            win.buttons[0].onClick.AddListener(menu.NextLevel);
            win.buttons[1].onClick.AddListener(menu.Retry);
            menu.nextButton = win.buttons[0].gameObject;
        }
        else win.buttons[0].onClick.AddListener(menu.Retry);
        lose.buttons[0].onClick.AddListener(menu.Retry);
        menu.winButton = win.buttons[0];
        menu.winAlternative = win.buttons.Length > 1 ? win.buttons[1] : null;
        menu.loseButton = lose.buttons[0];
        menu.winTitle = win.title;
        menu.winLine = win.line;
        menu.loseTitle = lose.title;
        menu.loseLine = lose.line;
        manager.winGame = win.root;
        manager.loseGame = lose.root;

        foreach (var panel in new[] { win, lose })
        {
            var watch = FightHud.TextButton(world, panel.title.transform.parent!, art, "Watch replay", new Vector2(0, -300), new Vector2(420, 96), FightHud.WatchReplayName);
            watch.onClick.AddListener(menu.WatchReplay);
        }

        var (reviveRoot, counter, reviveButton) = FightHud.Revive(world, canvas, art);
        reviveButton.onClick.AddListener(manager.Revive);
        menu.reviveButton = reviveButton;
        manager.revivePanel = reviveRoot;
        manager.reviveCounterText = counter;
        return (win, lose, reviveButton);
    }

    private static void Solid(World world, string name, Vector2 centre, Vector2 size)
    {
        var obj = world.CreateObject(name);
        obj.transform.position = new Vector3(centre, 0);
        obj.AddComponent<BoxCollider2D>().size = size;
    }
}
