/*
 * Exercises the duel selection screens, where a character, a costume and an arena are chosen and
 * stored in preferences for other components to read. Keys start with a selection title: the title
 * plus "ID" holds the chosen character or arena, and the title plus a character's number holds
 * that character's costume. Screen wires a displayer, a manager and three selector buttons, and
 * the tests press Select or the costume arrows and compare what is shown with what is stored. The
 * two can differ, because locked looks are displayed but not saved.
 */
using FossilFury.Engine;
using FossilFury.Game.Fighter;
using FossilFury.Game.Progression;

namespace FossilFury.Game.Tests.Progression;

public class DuelSelectionTests
{
    /// <summary>
    /// The prefix gives the keys "sideID" for the character and "side0", "side1" and "side2" for
    /// the costumes.
    /// </summary>
    private const string P = "side";

    /// <summary>
    /// Three characters: 0 with three costumes (costume 2 locked), 1 with one costume, 2 always locked. The
    /// stored values are set first.
    /// </summary>
    private sealed class Screen
    {
        public readonly ProgressionRig rig = new();
        public readonly DuelCharacterDisplayer displayer;
        public readonly DuelCharacterSelectorManager manager;
        public readonly List<DuelCharacterSelector> buttons = [];
        public readonly Unlockable unlock0;
        public readonly Text shared;

        public Screen(Action<IPrefs>? before = null)
        {
            // Runs before any component exists, so the screen opens on these stored values;
            // leaving it out gives a fresh profile.
            before?.Invoke(rig.Prefs);
            // Costumes 0 and 1 of character 0 have their requirement met. "c0t2" is not set, and
            // that is what locks costume 2.
            rig.Prefs.SetInt("c0t0", 1);
            rig.Prefs.SetInt("c0t1", 1);
            var root = rig.Obj("Screen");
            // The root stays off while components are added and wired, so that they do not start
            // with half-filled lists. It is switched on at the end, and the frame after that
            // brings up the first display.
            root.SetActive(false);
            displayer = root.AddComponent<DuelCharacterDisplayer>();
            manager = root.AddComponent<DuelCharacterSelectorManager>();
            manager.selectionTitle = P;
            shared = rig.Label();
            int[] costumes = [3, 1, 2];
            for (int id = 0; id < costumes.Length; id++)
            {
                var data = new DuelCharacterData { charName = "C" + id, character = rig.Obj("C" + id) };
                var unlock = root.AddComponent<Unlockable>();
                unlock.showInitial = false;
                for (int t = 0; t < costumes[id]; t++)
                {
                    var costume = rig.Obj($"C{id} T{t}");
                    costume.transform.SetParent(data.character!.transform);
                    costume.AddComponent<DinoStats>().fighterName = $"C{id}-{t}";
                    data.charType.Add(costume);
                    // locker and requirementName run parallel to charType: entry t in each belongs
                    // to costume t, so the three must be filled together.
                    unlock.locker.Add(rig.Obj("Lock"));
                    unlock.requirementName.Add(id == 1 ? "free" : $"c{id}t{t}");
                }
                if (id == 1) rig.Prefs.SetInt("free", 1);
                displayer.characters.Add(data);
                var sel = root.AddComponent<DuelCharacterSelector>();
                (sel.manager, sel.displayer, sel.charID, sel.unlockable, sel.displayCharacterNameText) = (manager, displayer, id, unlock, shared);
                sel.frame = rig.Obj("Frame").AddComponent<Image>();
                sel.alwaysLocked = id == 2;
                buttons.Add(sel);
                if (id == 0) unlock0 = unlock;
            }
            // The loop has already set the field at id 0, so this assignment changes nothing.
            unlock0 ??= null!;
            manager.characterSelectors = buttons;
            root.SetActive(true);
            rig.Frame();
        }

        /// <summary>
        /// A result of -1 means that nothing was stored, which keeps it apart from a stored 0.
        /// </summary>
        public int StoredId => rig.Prefs.GetInt(P + "ID", -1);
        public int Stored(int id) => rig.Prefs.GetInt(P + id, -1);
        /// <summary>
        /// The name contains both character and costume, as in "C0-1", so one comparison checks the
        /// two together.
        /// </summary>
        public string Shown => displayer.GetStats()!.fighterName;
    }

    [Fact]
    public void A_fresh_profile_shows_character_0_in_costume_0()
    {
        var s = new Screen();
        Assert.Equal("C0-0", s.Shown);
        Assert.Equal("C0-0", s.shared.text);
        Assert.Equal(s.buttons[0].selectedColor, s.buttons[0].frame!.color);
        Assert.Equal(s.buttons[1].originalColor, s.buttons[1].frame!.color);
        Assert.False(s.rig.Prefs.HasKey(P + "ID")); // looking changes nothing
    }

    [Fact]
    public void Costume_arrows_wrap_and_save_under_prefix_and_id_but_never_a_locked_look()
    {
        var s = new Screen();
        s.manager.NextCharacterType();
        Assert.Equal("C0-1", s.Shown);
        Assert.Equal(1, s.Stored(0));
        s.manager.NextCharacterType(); // costume 2 is locked: shown with its padlock, not saved
        Assert.Equal("C0-2", s.Shown);
        Assert.True(s.unlock0.locker[2]!.activeSelf);
        Assert.Equal(1, s.Stored(0));
        s.manager.NextCharacterType(); // wraps to 0
        Assert.Equal("C0-0", s.Shown);
        Assert.Equal(0, s.Stored(0));
        // One step back from 0 lands on 3 - 1 = 2.
        s.manager.PrevCharacterType(); // wraps to the last, locked
        Assert.Equal("C0-2", s.Shown);
        Assert.Equal(0, s.Stored(0));
        // Choosing the character again shows the stored costume.
        s.buttons[0].Select();
        Assert.Equal("C0-0", s.Shown);
    }

    [Fact]
    public void A_character_with_one_costume_stays_on_it_and_each_character_keeps_its_own_costume()
    {
        // Gives character 0 costume 1 in advance, to be found again after a visit to character 1.
        var s = new Screen(p => p.SetInt(P + "0", 1));
        s.buttons[1].Select();
        Assert.Equal(1, s.StoredId);
        s.manager.NextCharacterType();
        s.manager.PrevCharacterType();
        Assert.Equal("C1-0", s.Shown);
        // With one costume an arrow wraps from 0 to 0, and that still counts as a choice and is
        // saved; without a save this would be -1.
        Assert.Equal(0, s.Stored(1));
        s.buttons[0].Select();
        Assert.Equal("C0-1", s.Shown);
        Assert.Equal(0, s.StoredId);
    }

    [Fact]
    public void An_always_locked_character_can_be_looked_at_but_the_stored_choice_stays()
    {
        // The stored character is 1, so a write to the locked character 2 or a fallback to 0 would
        // both be noticed.
        var s = new Screen(p => p.SetInt(P + "ID", 1));
        s.buttons[2].Select();
        Assert.True(s.manager.IsLookingAtLocked);
        Assert.Equal("C2-0", s.Shown);
        Assert.Equal(1, s.StoredId);
        s.manager.NextCharacterType();
        Assert.Equal("C2-1", s.Shown);
        Assert.Equal(-1, s.Stored(2)); // its arrows save nothing
        Assert.Equal(-1, s.Stored(1)); // and never under the stored id either
        s.buttons[0].Select();
        Assert.False(s.manager.IsLookingAtLocked);
        Assert.Equal(0, s.StoredId);
    }

    [Theory]
    [InlineData(7, 0, "C0-0")]   // a character id beyond the roster
    [InlineData(0, 9, "C0-0")]   // a costume beyond the character's
    [InlineData(-3, 0, "C0-0")]
    public void Stored_indices_outside_the_lists_fall_back_to_the_first(int id, int type, string shown)
    {
        // Each row has just one value out of range, with the other at 0, so character and costume
        // are tested separately.
        var s = new Screen(p => { p.SetInt(P + "ID", id); p.SetInt(P + "0", type); });
        Assert.Equal(shown, s.Shown);
    }

    [Fact]
    public void The_shower_and_the_arena_classes_read_the_same_keys()
    {
        var s = new Screen(p => { p.SetInt(P + "ID", 0); p.SetInt(P + "0", 1); });
        var shower = s.rig.AddOff<DuelCharacterShower>();
        shower.displayer = s.displayer;
        shower.selectionTitle = P;
        shower.gameObject.SetActive(true);
        // Moves the display away to character 1, so that "C0-1" below can only come from the
        // shower reading the stored keys.
        s.displayer.Display(1, 0);
        s.rig.Frame();
        Assert.Equal("C0-1", s.Shown);
        Assert.Equal(0, shower.GetSelectedId());
        Assert.Equal(1, shower.GetSelectedType());

        var rig = s.rig;
        var backgrounds = rig.AddOff<BackgroundPreparer>();
        for (int i = 0; i < 3; i++) backgrounds.backgrounds.Add(rig.Obj("Arena " + i));
        var arenas = rig.AddOff<DuelArenaSelectorManager>();
        arenas.selectionTitle = "arena";
        arenas.bgPreparer = backgrounds;
        for (int i = 0; i < 3; i++)
        {
            var a = rig.Obj("Arena Button").AddComponent<DuelArenaSelector>();
            (a.manager, a.bgID, a.frame) = (arenas, i, rig.Obj("Frame").AddComponent<Image>());
            arenas.bgSelectors.Add(a);
        }
        arenas.gameObject.SetActive(true);
        backgrounds.gameObject.SetActive(true);
        rig.Frame();
        // No arena has been stored yet, so the first one is shown.
        Assert.True(backgrounds.backgrounds[0].activeSelf);
        arenas.bgSelectors[2].Select();
        Assert.Equal(2, rig.Prefs.GetInt("arenaID"));
        Assert.Equal([false, false, true], backgrounds.backgrounds.Select(b => b.activeSelf));
        Assert.Equal(arenas.bgSelectors[2].selectedColor, arenas.bgSelectors[2].frame!.color);

        var shown = rig.AddOff<DuelArenaShower>();
        // A separate preparer with its own objects: its third arena can only be switched on
        // through the stored "arenaID" of 2, not by the button pressed above.
        var other = rig.AddOff<BackgroundPreparer>();
        for (int i = 0; i < 3; i++) other.backgrounds.Add(rig.Obj("Fight Arena " + i));
        (shown.displayer, shown.selectionTitle) = (other, "arena");
        shown.gameObject.SetActive(true);
        rig.Frame();
        Assert.Equal([false, false, true], other.backgrounds.Select(b => b.activeSelf));
    }
}
