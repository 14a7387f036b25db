/*
 * Builds the screen that sets up a duel on one device and starts it. BuildSide makes each half:
 * the figures, the species buttons, and the manager and displayer behind them, returned together
 * as a Side. BuildParts adds the opponent switch, the arena cards and the FIGHT! button. Choices
 * are kept in the world's Prefs, under a separate prefix for each side and for the arena. FIGHT!
 * first asks LockedPick about both sides, then Commit saves the fighters as roster numbers, the
 * match set-up is handed over and the scene changes.
 */
using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Art;
using FossilFury.Game.Species;
using FossilFury.Game.Scenes.Fight;
using FossilFury.Game.Art.Stages;
using FossilFury.Game.Match;
using FossilFury.Game.Progression;
using static FossilFury.Game.Art.UiKit;

namespace FossilFury.Game.Scenes.Shell;

/// <summary>
/// The one-device duel's choices: the player's fighter and costume on the left, the opponent's on the right
/// (played by the computer or a friend), and the arena below; "Fight!" opens the duel with them.
/// </summary>
public static class DuelSelectScene
{
    public const string Name = "DuelSelect";

    /// <summary>
    /// The buttons are in species order, so a manager's id is also an index into them; LockedPick
    /// depends on that.
    /// </summary>
    public sealed record Side(DuelCharacterSelectorManager manager, DuelCharacterDisplayer displayer, List<DuelCharacterSelector> buttons);
    public sealed record Built(Side player, Side opponent, DuelArenaSelectorManager arenas);

    public static void Build(World world) => BuildParts(world);

    public static Built BuildParts(World world)
    {
        var art = ArtLibrary.Of(world);
        Ladder.SyncHeroFlags(world);
        var cameraObject = world.CreateObject("Main Camera");
        cameraObject.tag = Camera.MainCameraTag;
        cameraObject.transform.position = new Vector3(0, 2.6f, -10);
        var cam = cameraObject.AddComponent<Camera>();
        cam.orthographicSize = 4.6f;
        cam.backgroundColor = Arenas.All[0].background;
        var backgrounds = world.CreateObject("Arenas").AddComponent<BackgroundPreparer>();
        // Built in the order of Arenas.All, so an arena's index is also its place in this list and
        // the bgID of its card.
        for (int a = 0; a < Arenas.All.Count; a++) backgrounds.backgrounds.Add(Arenas.Build(world, a, 0, 0, 30f));
        FighterLayers.Configure(world);

        var parts = ShellKit.Screen(world, MenuScene.Name);
        var canvas = parts.canvas;
        ShellKit.Title(world, canvas, "Duel", 520);
        ShellKit.BackButton(world, canvas, parts, MenuScene.Name);

        var player = BuildSide(world, canvas, DuelSelection.PlayerPrefix, left: true);
        var opponent = BuildSide(world, canvas, DuelSelection.OpponentPrefix, left: false);

        // Who plays the right side.
        var who = ShellKit.Button(world, canvas, "", new Vector2(560, 250), new Vector2(380, 84), () => { }, 36, "Opponent Kind");
        // The button starts with no text and an empty action because its real handler needs this
        // caption, which exists only once the button does.
        var whoCaption = ShellKit.Caption(who);
        // Only 1 means a friend. An unset key reads as 0, so the computer plays until the button
        // is pressed.
        void ShowWho() => whoCaption.text = world.Prefs.GetInt(FightScenes.DuelSecondHumanKey, 0) == 1 ? "Player 2: a friend" : "Player 2: computer";
        who.onClick.AddListener(() =>
        {
            // Saved at the click and not at FIGHT!, so the choice stays even if the player goes
            // back.
            world.Prefs.SetInt(FightScenes.DuelSecondHumanKey, world.Prefs.GetInt(FightScenes.DuelSecondHumanKey, 0) == 1 ? 0 : 1);
            ShowWho();
        });
        ShowWho();
        Label(world, canvas, "You", "Player 1", 36, Cream, new Vector2(-560, 250), new Vector2(380, 50));

        // Arena postcards along the bottom, above the banner's strip.
        var arenas = world.CreateObject("Arena Choice").AddComponent<DuelArenaSelectorManager>();
        arenas.selectionTitle = DuelSelection.ArenaPrefix;
        arenas.bgPreparer = backgrounds;
        var arenaName = Label(world, canvas, "Arena Name", "", 34, Amber, new Vector2(0, -262), new Vector2(600, 50));
        for (int a = 0; a < Arenas.All.Count; a++)
        {
            // A for loop has one variable for all its passes, so a click handler using a would see
            // its final value, one past the last arena. The copy gives each card its own.
            int id = a;
            // Index 2 is the middle of the row, which centres five cards: card 0 is at -428 and
            // card 4 at 428, each 200 wide with a gap of 14.
            var card = Sliced(world, canvas, "Arena " + Arenas.All[a].name, art.Ui.BarFrame, Middle, new Vector2((a - 2) * 214, -352), new Vector2(200, 124));
            var pic = Picture(world, card.transform, "Postcard", Arenas.Postcard(art, a), Middle, Vector2.Zero, 1f);
            var picRt = pic.GetComponent<RectTransform>()!;
            // Replaces the size Picture gave, leaving 11 units of the 200 by 124 frame visible on
            // each side.
            picRt.sizeDelta = new Vector2(178, 102);
            pic.GetComponent<Image>()!.raycastTarget = false;
            var b = card.AddComponent<Button>();
            b.targetGraphic = card.GetComponent<Image>();
            var sel = card.AddComponent<DuelArenaSelector>();
            sel.manager = arenas;
            sel.bgID = a;
            sel.frame = card.GetComponent<Image>();
            sel.selectedColor = Amber;
            sel.originalColor = new Color(0.45f, 0.42f, 0.5f, 1f);
            b.onClick.AddListener(() =>
            {
                sel.Select();
                arenaName.text = Arenas.All[id].name;
            });
            arenas.bgSelectors.Add(sel);
        }
        // Names the saved arena before any card is clicked; the clamp keeps a saved id outside the
        // list from throwing.
        arenaName.text = Arenas.All[Math.Clamp(DuelSelection.GetId(world.Prefs, DuelSelection.ArenaPrefix), 0, Arenas.All.Count - 1)].name;

        var refusal = Label(world, canvas, "Refusal", "", 30, Amber, new Vector2(0, 30), new Vector2(640, 90));
        refusal.horizontalOverflow = HorizontalWrapMode.Wrap;
        refusal.FitToBox(18);
        var fight = ShellKit.Button(world, canvas, "FIGHT!", new Vector2(0, 120), new Vector2(340, 120), () =>
        {
            // A locked look on either side is said, not swapped silently for another fighter.
            refusal.text = LockedPick(world, player, "Player 1") ?? LockedPick(world, opponent, "Player 2") ?? "";
            // Any message stops the duel before something is saved. When both sides are locked
            // only Player 1's message shows, as ?? stops at the first; with neither locked the
            // empty text also clears an earlier refusal.
            if (refusal.text.Length > 0) return;
            // The order matters: both fighters are saved, then the set-up is made from the same
            // world, and it is handed over before the scene changes.
            Commit(world, player, opponent);
            MatchSetup.Hand(world, FightSetups.SavedDuel(world, DuelSides.FromSetting));
            parts.changer.ChangeScene(FightScenes.DuelFightName);
        }, 60);
        parts.navigator.first = fight;
        ShellKit.Finish(world, parts);
        return new Built(player, opponent, arenas);
    }

    /// <summary>Why the look <paramref name="side"/> shows cannot fight (it is not earned yet), or null when it can.</summary>
    public static string? LockedPick(World world, Side side, string who)
    {
        int id = side.manager.GetID();
        // The cast turns a negative id into a huge number, so one comparison covers both ends: -1
        // becomes 4294967295. An id without a button has no look to refuse.
        if ((uint)id >= (uint)side.buttons.Count) return null;
        var sel = side.buttons[id];
        // While the manager is looking at a locked species the look is the button's
        // alwaysLockedID, and the next line refuses it without asking the unlockable. Otherwise it
        // is the button's current costume, refused only if its unlockable says it is still locked.
        int type = side.manager.IsLookingAtLocked ? sel.alwaysLockedID : sel.CharType;
        if (!side.manager.IsLookingAtLocked && (sel.unlockable == null || sel.unlockable.IsUnlocked(type))) return null;
        var art = ArtLibrary.Of(world);
        var sp = art.Species[Math.Clamp(id, 0, art.Species.Count - 1)];
        string look = sp.costumes[Math.Clamp(type, 0, sp.costumes.Count - 1)].name + " " + sp.speciesName;
        // A locked look without a requirement of its own gets the general hint, so the message
        // ends "is locked. Earn it on the ladder to fight with it."
        string how = Ladder.RequirementOf(id, type)?.how ?? "Earn it on the ladder";
        return $"{who}: {look} is locked. {how} to fight with it.";
    }

    /// <summary>Hands both sides' choices to the duel's set-up, as indices of the whole roster.</summary>
    public static void Commit(World world, Side player, Side opponent)
    {
        var art = ArtLibrary.Of(world);
        int Flat(Side s)
        {
            // Reads the stored choice, where LockedPick asks GetID for the look on show.
            int id = s.manager.StoredId();
            int type = DuelSelection.GetType(world.Prefs, s.manager.selectionTitle, id);
            // A saved costume the species does not have falls back to costume 0; with 4 costumes,
            // both 4 and -1 become 0. HeroIndex then turns species and costume into one roster
            // number.
            if ((uint)type >= (uint)s.displayer.GetTotalType(id)) type = 0;
            return Ladder.HeroIndex(art, id, type);
        }
        world.Prefs.SetInt(DuelRegistar.PlayerKey, Flat(player));
        world.Prefs.SetInt(DuelRegistar.EnemyKey, Flat(opponent));
    }

    /// <summary>
    /// Makes one half of the screen. Both halves run the same code and differ by prefix, the sign
    /// of their x positions and the way the fighters face.
    /// </summary>
    private static Side BuildSide(World world, Transform canvas, string prefix, bool left)
    {
        var art = ArtLibrary.Of(world);
        var library = FighterLibrary.Of(world);
        float sx = left ? -1 : 1;
        var root = world.CreateObject(left ? "Player Side" : "Opponent Side");
        // Inactive until the selectors are assigned, so that the components added here do not
        // start on half-filled lists; it is switched on just before the return.
        root.SetActive(false);
        var displayer = root.AddComponent<DuelCharacterDisplayer>();
        var manager = root.AddComponent<DuelCharacterSelectorManager>();
        manager.selectionTitle = prefix;
        var nameLabel = Label(world, canvas, "Fighter Name", "", 54, Amber, new Vector2(sx * 560, 170), new Vector2(560, 70));
        var species = library.Species;
        var buttons = new List<DuelCharacterSelector>();
        for (int s = 0; s < species.Count; s++)
        {
            var data = new DuelCharacterData { charName = species[s].name, character = world.CreateObject(species[s].name, root.transform) };
            var unlock = root.AddComponent<Unlockable>();
            unlock.showInitial = false;
            // Each pass adds one entry to charType, locker and requirementName, so a costume's
            // number indexes all three. An addition left out of one would pair looks with the
            // wrong padlock or flag.
            for (int c = 0; c < species[s].art.costumes.Count; c++)
            {
                var f = library.Place(species[s], c, species[s].name + " " + species[s].art.costumes[c].name, data.character.transform, sx * 5.2f, 0, side: left ? 0 : 1, faceRight: left);
                f.isLocked = true;
                data.charType.Add(f.gameObject);
                var pad = ShellKit.PadlockBadge(world, canvas, new Vector2(sx * 560, -60), 0.9f);
                // The padlocks of a side share one spot and belong to the canvas, so the inactive
                // root does not hide them; each has to be switched off itself.
                pad.SetActive(false);
                unlock.locker.Add(pad);
                unlock.requirementName.Add(Ladder.HeroFlagKey(Ladder.HeroIndex(art, s, c)));
            }
            // The species stand on the same spot too, so each starts hidden and is left to the
            // displayer to show.
            data.character.SetActive(false);
            displayer.characters.Add(data);

            // The offset of 2.5 centres a row of six: the first button is 260 left of the side's
            // middle and the sixth 260 right, with 8 units between buttons.
            var obj = Sliced(world, canvas, (left ? "P1 " : "P2 ") + species[s].name, art.Ui.BarFrame, Middle,
                new Vector2(sx * 560 + (s - 2.5f) * 104, 350), new Vector2(96, 96));
            var head = Picture(world, obj.transform, "Head", art.Species[s].Sprite(art.Painter, DinoPart.Head, 0), Middle, Vector2.Zero, 0.3f);
            head.GetComponent<Image>()!.preserveAspect = true;
            head.GetComponent<Image>()!.raycastTarget = false;
            // The right side's fighters are placed facing left, so their heads are mirrored to
            // match.
            if (!left) head.transform.localScale = new Vector3(-1, 1, 1);
            var button = obj.AddComponent<Button>();
            button.targetGraphic = obj.GetComponent<Image>();
            var sel = obj.AddComponent<DuelCharacterSelector>();
            sel.manager = manager;
            sel.displayer = displayer;
            sel.frame = obj.GetComponent<Image>();
            sel.charID = s;
            sel.selectedColor = Amber;
            sel.originalColor = new Color(0.45f, 0.42f, 0.5f, 1f);
            sel.displayCharacterNameText = nameLabel;
            sel.unlockable = unlock;
            // A species none of whose looks is earned yet can be looked at, never chosen; one earned look (a
            // costume won on the ladder) opens the species, and its other looks keep their own padlocks.
            int firstOpen = Enumerable.Range(0, species[s].art.costumes.Count).FirstOrDefault(c => unlock.IsUnlockedIn(world.Prefs, c), -1);
            // The search above falls back to -1 and not to int's own default of 0, which would
            // read as costume 0 being open. With only costume 2 earned it gives 2, and the species
            // can be chosen.
            sel.alwaysLocked = firstOpen < 0;
            sel.alwaysLockedID = 0;
            button.onClick.AddListener(sel.Select);
            if (sel.alwaysLocked) ShellKit.PadlockBadge(world, obj.transform, new Vector2(26, -26), 0.3f);
            buttons.Add(sel);
        }
        manager.characterSelectors = buttons;
        // The 240 is not mirrored, so "<" stays left of ">" on both sides: at -800 and -320 for
        // the player, 320 and 800 for the opponent.
        ShellKit.Button(world, canvas, "<", new Vector2(sx * 560 - 240, 40), new Vector2(90, 110), manager.PrevCharacterType, 60, (left ? "P1" : "P2") + " Costume Back");
        ShellKit.Button(world, canvas, ">", new Vector2(sx * 560 + 240, 40), new Vector2(90, 110), manager.NextCharacterType, 60, (left ? "P1" : "P2") + " Costume On");
        root.SetActive(true);
        return new Side(manager, displayer, buttons);
    }
}
