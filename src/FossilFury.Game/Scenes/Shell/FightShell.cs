using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Art;
using FossilFury.Game.Species;
using FossilFury.Game.Scenes.Fight;
using FossilFury.Game.Art.Stages;
using FossilFury.Game.Control;
using FossilFury.Game.Fighter;
using FossilFury.Game.Match;
using FossilFury.Game.Progression;
using static FossilFury.Game.Art.UiKit;

namespace FossilFury.Game.Scenes.Shell;

/// <summary>
/// What the shell adds to a fight scene: the roster and arenas of the ladder or of the duel, the pause panel on
/// the back key (resume, settings, quit to menu), the fade, the music, unlock announcements with an equip
/// button after the fight, and a way back from the result panels.
/// </summary>
internal static class FightShell
{
    /// <summary>
    /// The ladder's player fighter, from the fight's set-up: the loader's list has every character's slot so the
    /// roster index still lines up, with only the chosen one built, switched off until loaded.
    /// </summary>
    public static void LadderHero(World world, CharacterLoader loader, SideSetup side, Transform arena, float x, float groundY)
    {
        var art = ArtLibrary.Of(world);
        var library = FighterLibrary.Of(world);
        loader.charname = Ladder.HeroCharname;
        loader.characters.Clear();
        var heroes = Ladder.Heroes(art);
        int chosen = Ladder.HeroIndex(art, side.species, side.costume);
        if ((uint)chosen >= (uint)heroes.Count) chosen = 0;
        for (int i = 0; i < heroes.Count; i++)
        {
            if (i != chosen)
            {
                var slot = world.CreateObject("Slot", arena);
                slot.SetActive(false);
                loader.characters.Add(slot);
                continue;
            }
            var (s, c) = heroes[i];
            var sp = library.Species[s];
            var f = library.Place(sp, c, "Player " + sp.name, arena, x, groundY, side: 0, faceRight: true);
            f.isDespawn = false;
            if (side.IsComputer) Computer(f, side);
            CommandTap.Of(world).Name(f, 0);
            f.gameObject.SetActive(false);
            loader.characters.Add(f.gameObject);
        }
        loader.selected = chosen;
        loader.readSavedChoice = false;
    }

    /// <summary>The ladder's single opponent, from the fight's set-up.</summary>
    public static void LadderEnemy(World world, CharacterLoader loader, SideSetup side, Transform arena, float x, float groundY, int level = -1)
    {
        var library = FighterLibrary.Of(world);
        loader.characters.Clear();
        var sp = library.Species[Math.Clamp(side.species, 0, library.Species.Count - 1)];
        var f = library.Place(sp, Math.Clamp(side.costume, 0, sp.art.costumes.Count - 1), "Enemy " + sp.name, arena, x, groundY, side: 1, faceRight: false);
        if (side.IsComputer) TemperAt(level).ApplyTo(Computer(f, side));
        CommandTap.Of(world).Name(f, 1);
        var stats = f.GetComponent<DinoStats>();
        if (stats != null)
        {
            stats.maxHp *= side.hpScale;
            stats.curHp = stats.maxHp;
        }
        f.gameObject.SetActive(false);
        loader.characters.Add(f.gameObject);
    }

    private static DinoAI Computer(DinoControl f, SideSetup side)
    {
        var ai = f.gameObject.AddComponent<DinoAI>();
        ai.aggressiveness = side.aggressiveness;
        return ai;
    }

    private static LadderTemper TemperAt(int level) => Ladder.TemperAt(level);

    /// <summary>Every arena as a background the level loader (or the duel's arena choice) switches between.</summary>
    public static void Arenas(World world, BackgroundPreparer backgrounds, SceneObject? existing, float groundY, float wallX)
    {
        existing?.SetActive(false);
        if (existing != null) world.Destroy(existing);
        backgrounds.backgrounds.Clear();
        for (int a = 0; a < Art.Stages.Arenas.All.Count; a++)
        {
            var arena = Art.Stages.Arenas.Build(world, a, groundY, 0, FightScenes.CameraSize * 2f * 2.4f + 4f, wallX);
            arena.SetActive(false);
            backgrounds.backgrounds.Add(arena);
        }
    }

    /// <summary>The duel's roster: every character in every costume, in the order the duel screen counts them.</summary>
    public static void DuelRoster(World world, DuelRegistar duel)
    {
        var art = ArtLibrary.Of(world);
        var library = FighterLibrary.Of(world);
        duel.fighters.Clear();
        foreach (var (s, c) in Ladder.Heroes(art)) duel.fighters.Add(library.Template(library.Species[s], c));
    }

    /// <summary>The duel's arena, as the fight's set-up names it.</summary>
    public static void DuelArena(World world, SceneObject existing, int arena)
    {
        var obj = world.CreateObject("Duel Arena");
        var backgrounds = obj.AddComponent<BackgroundPreparer>();
        Arenas(world, backgrounds, existing, FightScenes.GroundY, FightScenes.WallX);
        backgrounds.backgroundId = arena;
    }

    /// <summary>The pause panel, the fade, the music, the announcements and the result panels' way out.</summary>
    public static void Attach(World world, Transform canvas, FightScenes.Parts parts, bool ladder)
    {
        var art = ArtLibrary.Of(world);
        var screen = ShellKit.Screen(world);
        // The fight's own canvas carries the shell's panels, so they sit over the fight's panels.
        var shellCanvas = screen.canvas;
        var (pause, box) = ShellKit.Modal(world, shellCanvas, "Pause Panel", new Vector2(1100, 900));
        Label(world, box, "Title", "PAUSED", 96, Amber, new Vector2(0, 360), new Vector2(900, 120)).outlineWidth = 8;
        SettingsPanel.Build(world, box, new Vector2(-120, 250), 86, windowRows: false);
        // What to press, for each player at this device, on the keys or the pad they last used.
        var players = new[] { parts.controls1, parts.controls2 }.Where(c => c != null).ToArray();
        for (int i = 0; i < players.Length; i++)
        {
            var line = Label(world, box, "Keys " + (i + 1), "", 26, Cream, new Vector2(0, -170 - 44 * i - (players.Length == 1 ? 22 : 0)), new Vector2(1020, 40));
            line.FitToBox(14);
            var hints = pause.AddComponent<KeyHints>();
            hints.label = line;
            hints.driver = players[i]!.keys;
            hints.prefix = players.Length > 1 ? "P" + (players[i]!.keys.player + 1) + "   " : "";
        }
        var resume = ShellKit.Button(world, box, "Resume", new Vector2(-230, -330), new Vector2(400, 110), screen.back.Hide);
        ShellKit.Button(world, box, "Quit to menu", new Vector2(230, -330), new Vector2(400, 110), () => screen.changer.ChangeScene(MenuScene.Name), 40);
        screen.back.confirmPanel = pause;
        // Nothing to pause once the result is up (its own buttons lead on), nor under a full-screen ad, which
        // holds the game still itself and must get it back as it left it.
        var focus = InputFocus.Of(world);
        screen.back.canAct = () => screen.back.IsShown || (!parts.manager.gameEnd && !focus.IsTaken);

        // Unlock announcements.
        var (panel, nbox) = ShellKit.Modal(world, shellCanvas, "Unlock Panel", new Vector2(900, 620));
        Label(world, nbox, "Title", "NEW FIGHTER UNLOCKED!", 56, Amber, new Vector2(0, 230), new Vector2(800, 80)).outlineWidth = 6;
        var iconObject = Node(world, nbox, "Icon", Middle, new Vector2(0, 60), new Vector2(220, 220));
        var icon = iconObject.AddComponent<Image>();
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        var itemName = Label(world, nbox, "Item", "", 48, Cream, new Vector2(0, -100), new Vector2(840, 64));
        var system = world.CreateObject("Unlocks").AddComponent<UnlockNotificationSystem>();
        system.panel = panel;
        system.itemName = itemName;
        system.itemIcon = icon;
        system.fanfare = Art.Sound.GameSounds.Of(world)?.Victory;
        ShellKit.Button(world, nbox, "Equip", new Vector2(-200, -220), new Vector2(340, 104), system.Equip);
        ShellKit.Button(world, nbox, "Later", new Vector2(200, -220), new Vector2(340, 104), system.Close);
        var heroes = Ladder.Heroes(art);
        for (int i = 0; i < heroes.Count; i++)
        {
            var (s, c) = heroes[i];
            var req = Ladder.RequirementOf(s, c);
            if (req == null) continue;
            var sp = art.Species[s];
            system.unlockers.Add(new UnlockNotification
            {
                charName = Ladder.HeroCharname, unlockId = i, requirementName = req.key, requirementPoint = req.minimum,
                itemName = sp.costumes[c].name + " " + sp.speciesName, icon = sp.Sprite(art.Painter, DinoPart.Head, c),
            });
        }
        // The flags the duel screen's padlocks read are raised with the result; the manager asks for announcements.
        parts.manager.ResultShown += _ => Ladder.SyncHeroFlags(world);
        parts.manager.unlockSystem = system;

        // A way back from the result panels: the round back button in the panel's top corner.
        foreach (var result in new[] { parts.win, parts.lose })
        {
            var panelRt = result.root.transform.Find("Panel")!;
            var home = Picture(world, panelRt, ladder ? "Levels" : "Menu", art.Ui.RoundButton, Middle, new Vector2(-370, 190), 0.85f);
            var homeIcon = Picture(world, home.transform, "Icon", art.Ui.IconSprite(Icon.Back), Middle, new Vector2(0, 4), 0.7f);
            homeIcon.GetComponent<Image>()!.raycastTarget = false;
            var homeButton = home.AddComponent<Button>();
            homeButton.targetGraphic = home.GetComponent<Image>();
            var click = Art.Sound.GameSounds.Of(world)?.UiClick;
            homeButton.onClick.AddListener(() =>
            {
                if (click != null) world.Audio.PlayOneShot(click, 1f, AudioChannel.Effects);
                screen.changer.ChangeScene(ladder ? LevelsScene.Name : MenuScene.Name);
            });
        }

        screen.navigator.root = null;
        screen.navigator.modals = [parts.win.root, parts.lose.root, parts.reviveButton.transform.parent!.parent!.gameObject, panel, pause];
        screen.navigator.first = resume;
        // A result panel starts on the button its "Enter" hint names, never on its corner's back arrow.
        screen.navigator.preferred = [parts.win.buttons[0], parts.lose.buttons[0], parts.reviveButton];
        screen.navigator.deferEnter = [parts.win.root, parts.lose.root, parts.reviveButton.transform.parent!.parent!.gameObject];
        _ = canvas;
        ShellKit.Finish(world, screen);
    }
}
