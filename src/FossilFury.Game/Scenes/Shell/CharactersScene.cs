/*
 * Builds the screen where the player browses the heroes, a hero being one species in one costume,
 * and picks the ladder fighter. BuildParts places a figure for each entry of Ladder.Heroes and
 * fills three lists in the same order: the picker's characters, its unlocked flags and the
 * lockers. From then on CharacterPicker holds the selection, which tabs and arrows change, and its
 * Refreshed event rewrites the name, costume and state labels. The picker's object stays inactive
 * until all of this is wired.
 */
using System.Globalization;
using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Art;
using FossilFury.Game.Species;
using FossilFury.Game.Progression;
using static FossilFury.Game.Art.UiKit;

namespace FossilFury.Game.Scenes.Shell;

/// <summary>
/// The character and costume picker: every species and costume on the arena floor, one at a time; tabs jump
/// to a species, the arrows browse its costumes. Locked ones show a padlock with what earns them and how far
/// the player is; only unlocked ones become the ladder fighter.
/// </summary>
public static class CharactersScene
{
    public const string Name = "Characters";

    /// <summary>
    /// The lockers share the heroes' numbering, with null for a hero that has no requirement.
    /// </summary>
    public sealed record Built(CharacterPicker picker, IReadOnlyList<CostumeLocker?> lockers);

    public static void Build(World world) => BuildParts(world);

    public static Built BuildParts(World world)
    {
        var art = ArtLibrary.Of(world);
        var library = FighterLibrary.Of(world);
        Ladder.SyncHeroFlags(world);
        var cam = ShellKit.Backdrop(world, 4);
        // The ruin's amber arcs hang where the fighter's name is written: this screen goes without them.
        foreach (var spawner in world.FindObjectsOfType<Game.Shell.Spawner>(includeInactive: true)) spawner.modelCoin = null;
        // Counts on the backdrop's camera carrying a CameraSway; without one this line throws.
        cam.GetComponent<Scenes.CameraSway>()!.amplitude = 0.4f;
        cam.transform.position = new Vector3(0, 2.2f, -10);
        FighterLayers.Configure(world);
        var parts = ShellKit.Screen(world, MenuScene.Name);
        var canvas = parts.canvas;
        ShellKit.Title(world, canvas, "Characters");
        ShellKit.BackButton(world, canvas, parts, MenuScene.Name);

        var pickerObject = world.CreateObject("Character Picker");
        // Kept inactive while the picker and the lockers are added, so that their start-up waits
        // until the lists, labels and Refreshed handler are in place. It is activated at the end
        // of the method.
        pickerObject.SetActive(false);
        var picker = pickerObject.AddComponent<CharacterPicker>();
        picker.charname = Ladder.HeroCharname;
        // A hero's place in this list is its number throughout: the picker's selection, the
        // locker's index, the result of Ladder.HeroIndex and the saved choice all mean the same
        // position.
        var heroes = Ladder.Heroes(art);
        var lockers = new List<CostumeLocker?>();
        var species = library.Species;

        var name = Label(world, canvas, "Name", "", 64, Amber, new Vector2(0, 300), new Vector2(900, 80));
        picker.charText = name;
        var costumeLine = Label(world, canvas, "Costume", "", 38, Cream, new Vector2(0, 236), new Vector2(900, 50));
        var statePlate = Sliced(world, canvas, "State Plate", art.Ui.Panel, Middle, new Vector2(0, -330), new Vector2(560, 80));
        statePlate.GetComponent<Image>()!.raycastTarget = false;
        var state = Label(world, statePlate.transform, "State", "", 36, ShellKit.Green, new Vector2(0, 2), new Vector2(520, 50));

        for (int i = 0; i < heroes.Count; i++)
        {
            var (s, c) = heroes[i];
            var f = library.Place(species[s], c, "Hero " + species[s].name + " " + species[s].art.costumes[c].name, null, 0.6f, 0, side: 0, faceRight: true);
            f.isLocked = true;
            // The heroes all stand on one spot, so each starts hidden; two active at once would
            // overlap.
            f.gameObject.SetActive(false);
            picker.characters.Add(f.gameObject);
            var req = Ladder.RequirementOf(s, c);
            // A hero with a requirement enters as false even when it is already earned; its locker
            // is given the picker and this index further down.
            picker.unlockedCharacters.Add(req == null);
            if (req == null)
            {
                // The null keeps lockers[i] beside characters[i]; skipping it would shift each
                // later locker onto the wrong hero.
                lockers.Add(null);
                continue;
            }
            var locker = pickerObject.AddComponent<CostumeLocker>();
            locker.targetData = req.key;
            locker.minimum = req.minimum;
            if (Ladder.LevelRequired(req) is int level)
            {
                // "Reach level 5" counts levels reached, not a 0/1 flag.
                locker.progress = prefs => Ladder.HighestLevelReached(prefs);
                // Changes only the number shown. With level 3 reached and level 5 required, the
                // card has 3 and 5 to show, while targetData and minimum keep the requirement's
                // own key and threshold.
                locker.shownTarget = level;
            }
            locker.index = i;
            locker.picker = picker;
            var overlay = Sliced(world, canvas, "Lock " + i.ToString(CultureInfo.InvariantCulture), art.Ui.Panel, Middle, new Vector2(730, -20), new Vector2(400, 330));
            overlay.GetComponent<Image>()!.raycastTarget = false;
            ShellKit.PadlockBadge(world, overlay.transform, new Vector2(0, 80), 0.85f);
            Label(world, overlay.transform, "How", req.how, 32, Cream, new Vector2(0, -30), new Vector2(360, 48));
            locker.currentTxt = Label(world, overlay.transform, "Current", "0", 46, Amber, new Vector2(-75, -100), new Vector2(120, 60));
            Label(world, overlay.transform, "Of", "/", 46, Cream, new Vector2(0, -100), new Vector2(40, 60));
            locker.targetTxt = Label(world, overlay.transform, "Target", "", 46, Cream, new Vector2(75, -100), new Vector2(120, 60));
            // The current number's box ends at -15 and the target's starts at 15, so aligning both
            // towards the slash keeps them next to it however many digits they have.
            locker.currentTxt.alignment = TextAnchor.MiddleRight;
            locker.targetTxt.alignment = TextAnchor.MiddleLeft;
            locker.locker = overlay;
            // The cards also share one place, so each stays hidden until its hero is the one on
            // show; locker.locker is the reference for switching it.
            overlay.SetActive(false);
            lockers.Add(locker);
        }
        picker.costumeLockers = lockers;

        // Species tabs down the left side.
        for (int s = 0; s < species.Count; s++)
        {
            // Declared inside the loop, so each tab's action keeps its own value. It is the number
            // of the species' costume 0, where the tab lands.
            int first = Ladder.HeroIndex(art, s, 0);
            var tab = ShellKit.Button(world, canvas, species[s].name, new Vector2(-720, 250 - s * 112), new Vector2(330, 100), () => picker.Select(first), 40, "Tab " + species[s].name);
            var caption = ShellKit.Caption(tab);
            caption.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(40, 4);
            caption.alignment = TextAnchor.MiddleCenter;
            var head = Picture(world, tab.transform, "Head", art.Species[s].Sprite(art.Painter, DinoPart.Head, 0), Middle, new Vector2(-110, 4), 0.34f);
            head.GetComponent<Image>()!.preserveAspect = true;
            head.GetComponent<Image>()!.raycastTarget = false;
            // Looks at costume 0 only, and once, while the screen is built: a species whose first
            // costume is unearned gets the padlock even if another of its costumes is open. A key
            // that was never saved reads as 0.
            if (Ladder.RequirementOf(s, 0) is { } need && world.Prefs.GetInt(need.key, 0) < need.minimum)
                ShellKit.PadlockBadge(world, tab.transform, new Vector2(140, -24), 0.3f);
        }

        var prev = ShellKit.Button(world, canvas, "<", new Vector2(-390, -20), new Vector2(110, 130), picker.Prev, 70, "Previous");
        var next = ShellKit.Button(world, canvas, ">", new Vector2(440, -20), new Vector2(110, 130), picker.Next, 70, "Next");
        parts.navigator.first = next;
        _ = prev;

        // Subscribed before the picker's object is activated, so a refresh raised during its
        // start-up is not missed; the labels were made empty and get their text here.
        picker.Refreshed += () =>
        {
            // The clamp keeps an out-of-range selection from indexing past the list. It needs at
            // least one hero, since Math.Clamp throws when the upper bound is below the lower.
            var (s, c) = heroes[Math.Clamp(picker.selected, 0, heroes.Count - 1)];
            name.text = species[s].name;
            costumeLine.text = species[s].art.costumes[c].name + " costume  (" + (c + 1).ToString(CultureInfo.InvariantCulture) + "/" + species[s].art.costumes.Count.ToString(CultureInfo.InvariantCulture) + ")";
            bool open = picker.IsSelectedUnlocked;
            // An unset key reads as 0, so hero 0 counts as the chosen one until another is saved.
            // The locked state is tested first below and hides this result.
            bool chosen = world.Prefs.GetInt(picker.SelectedKey, 0) == picker.selected;
            state.text = !open ? "Locked" : chosen ? "Your ladder fighter" : "Unlocked";
            state.color = !open ? ShellKit.Muted : ShellKit.Green;
        };
        pickerObject.SetActive(true);
        ShellKit.Finish(world, parts);
        return new Built(picker, lockers);
    }
}
