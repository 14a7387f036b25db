/*
 * Tests what a player has earned: costumes opened by counters, padlocks opened by flags, and
 * pop-ups that announce new items. Two helpers build a scene, let an optional callback fill the
 * store, then switch the component on and run one frame. What the callback writes therefore counts
 * as earned before the scene, and what a test writes later as earned during it. The notification
 * tests rest on that difference.
 */
using FossilFury.Engine;
using FossilFury.Game.Fighter;
using FossilFury.Game.Progression;

namespace FossilFury.Game.Tests.Progression;

public class UnlockTests
{
    /// <summary>A picker of three costumes: 0 free, 1 needs 3 kills, 2 needs a 10-hit combo.</summary>
    private static (ProgressionRig rig, CharacterPicker picker, CostumeLocker[] lockers) Picker(Action<IPrefs>? before = null)
    {
        var rig = new ProgressionRig();
        before?.Invoke(rig.Prefs);
        var picker = rig.AddOff<CharacterPicker>("Picker");
        picker.charname = "Hero";
        picker.charText = rig.Label();
        var lockers = new CostumeLocker[2];
        for (int c = 0; c < 3; c++)
        {
            var costume = rig.Obj("Costume " + c);
            costume.AddComponent<DinoStats>().fighterName = "Dino " + c;
            picker.characters.Add(costume);
            // Only costume 0 is open by its scene flag. The lockers must open the others from the
            // counters.
            picker.unlockedCharacters.Add(c == 0);
            if (c == 0)
            {
                // The null keeps this list in step with the characters, so that index c means the
                // same costume in both. The array returned to the tests has no such gap, and holds
                // costume c at c - 1.
                picker.costumeLockers.Add(null);
                continue;
            }
            // The lockers share the picker's switched-off object, so they too do not start until
            // their fields are set.
            var l = picker.gameObject.AddComponent<CostumeLocker>();
            (l.targetData, l.minimum, l.index, l.picker) = c == 1 ? ("superheroKills", 3, 1, picker) : ("topCombo", 10, 2, picker);
            l.locker = rig.Obj("Padlock " + c);
            l.currentTxt = rig.Label();
            l.targetTxt = rig.Label();
            picker.costumeLockers.Add(l);
            lockers[c - 1] = l;
        }
        picker.gameObject.SetActive(true);
        rig.Frame();
        return (rig, picker, lockers);
    }

    [Fact]
    public void A_counter_equal_to_the_minimum_unlocks_and_one_below_shows_the_padlock_with_its_numbers()
    {
        var (rig, picker, lockers) = Picker(p => { p.SetInt("superheroKills", 3); p.SetInt("topCombo", 9); });
        // The lockers have written their results into the picker's flags: 3 kills of 3 open
        // costume 1, while a combo of 9 out of 10 leaves costume 2 shut.
        Assert.Equal([true, true, false], picker.unlockedCharacters);
        // Only the displayed costume's padlock may show; costume 0 has none.
        Assert.False(lockers[0].locker!.activeSelf);
        Assert.False(lockers[1].locker!.activeSelf);

        // A locked costume can still be shown, with its padlock, progress and name. Only the
        // saving is withheld.
        picker.Select(2);
        Assert.True(lockers[1].locker!.activeSelf);
        Assert.Equal("9", lockers[1].currentTxt!.text);
        Assert.Equal("10", lockers[1].targetTxt!.text);
        Assert.Equal("Dino 2", picker.charText!.text);
        Assert.Equal(0, rig.Prefs.GetInt("HeroSelected")); // locked: nothing saved
        picker.Select(1);
        Assert.Equal(1, rig.Prefs.GetInt("HeroSelected"));
        // Costume 2 is still locked, but it is no longer the one on display, so its padlock must
        // go.
        Assert.False(lockers[1].locker!.activeSelf);
    }

    [Fact]
    public void Browsing_wraps_and_saves_only_unlocked_costumes()
    {
        var (rig, picker, _) = Picker(p => p.SetInt("HeroSelected", 0));
        picker.Next(); // 1, locked
        picker.Next(); // 2, locked
        // The shown costume and the saved one part ways here: selected follows the browsing to 2,
        // while the store keeps the last unlocked choice, 0.
        Assert.Equal(2, picker.selected);
        Assert.Equal(0, rig.Prefs.GetInt("HeroSelected"));
        picker.Next(); // wraps to the free costume 0
        Assert.Equal(0, picker.selected);
        picker.Prev(); // wraps back to 2
        Assert.Equal(2, picker.selected);
        Assert.True(picker.characters[2]!.activeSelf);
        Assert.False(picker.characters[0]!.activeSelf);

        // The counter rises after the picker has started. Stepping away and back must read it
        // again, since flags worked out once at the start would still call costume 2 locked.
        rig.Prefs.SetInt("topCombo", 12);
        picker.Next(); // 0
        picker.Prev(); // 2, now earned
        Assert.Equal(2, rig.Prefs.GetInt("HeroSelected"));
    }

    [Fact]
    public void A_picker_that_does_not_display_still_saves_by_its_scene_flags()
    {
        var (rig, picker, _) = Picker();
        picker.display = false;
        // The kill counter is unset, so costume 1's locker would keep it shut. The save below can
        // only come from this flag, set by hand.
        picker.unlockedCharacters[1] = true;
        picker.Select(1);
        Assert.Equal(1, rig.Prefs.GetInt("HeroSelected"));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(5, false)]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    public void Unlockable_takes_only_1_as_unlocked(int flag, bool open)
    {
        var rig = new ProgressionRig();
        // Only flagB varies, and flagA stays unset throughout. The 5 shows that the rule is
        // equality with 1, not "at least 1" or "not zero".
        rig.Prefs.SetInt("flagB", flag);
        var u = rig.AddOff<Unlockable>();
        u.requirementName = ["flagA", "flagB"];
        u.locker = [rig.Obj("Lock A"), rig.Obj("Lock B")];
        u.gameObject.SetActive(true);
        rig.Frame();
        Assert.True(u.locker[0]!.activeSelf);
        Assert.Equal(!open, u.locker[1]!.activeSelf);
        // Check returns whether the requirement at that index is met and redraws the padlocks for
        // it alone. Lock A goes dark although flagA is still unset.
        Assert.Equal(open, u.Check(1));
        Assert.False(u.locker[0]!.activeSelf); // a check shows at most the checked padlock
        Assert.Equal(!open, u.locker[1]!.activeSelf);
    }

    private static (ProgressionRig rig, UnlockNotificationSystem system) Notifications(Action<IPrefs>? before = null)
    {
        var rig = new ProgressionRig();
        before?.Invoke(rig.Prefs);
        var system = rig.AddOff<UnlockNotificationSystem>();
        system.panel = rig.Obj("Panel");
        system.itemName = rig.Label();
        system.itemIcon = rig.Obj("Icon").AddComponent<Image>();
        // The unlockId is the number that Equip saves under the character's name plus "Selected".
        // The three requirements use separate keys, so a test can meet them one by one.
        system.unlockers =
        [
            new UnlockNotification { charName = "Hero", unlockId = 4, requirementName = "superheroKills", requirementPoint = 3, itemName = "Magma Rex" },
            new UnlockNotification { charName = "Hero", unlockId = 7, requirementName = "topCombo", requirementPoint = 10, itemName = "Ash Raptor" },
            new UnlockNotification { charName = "Hero", unlockId = 9, requirementName = "level4", requirementPoint = 1, itemName = "Trike" },
        ];
        system.gameObject.SetActive(true);
        rig.Frame();
        return (rig, system);
    }

    [Fact]
    public void Items_earned_before_the_scene_are_never_announced()
    {
        // The level flag is there before the system starts, so the third record is marked as
        // unlocked without a pop-up, and the later check finds nothing new.
        var (rig, system) = Notifications(p => p.SetInt("level4", 1));
        Assert.False(system.panel!.activeSelf);
        system.CheckUnlocked();
        Assert.False(system.panel.activeSelf);
        Assert.True(system.unlockers[2].unlocked);
    }

    [Fact]
    public void Two_items_from_one_fight_are_announced_one_after_the_other_and_equip_saves_the_shown_one()
    {
        // The saved 1 differs from every unlockId in the list, so a save at the wrong moment would
        // show.
        var (rig, system) = Notifications(p => p.SetInt("HeroSelected", 1));
        rig.Prefs.SetInt("superheroKills", 3);
        rig.Prefs.SetInt("topCombo", 11);
        system.CheckUnlocked();
        Assert.True(system.panel!.activeSelf);
        Assert.Equal("Magma Rex", system.itemName!.text);
        // Waiting leaves out the item on screen: two were earned, one is shown and one is in the
        // queue.
        Assert.Equal(1, system.Waiting);
        // A second check while one is on screen queues nothing twice.
        system.CheckUnlocked();
        Assert.Equal(1, system.Waiting);

        // Closing brings up the next item in the queue, so the panel stays on with a new name.
        system.Close();
        Assert.Equal(1, rig.Prefs.GetInt("HeroSelected")); // closing equips nothing
        Assert.True(system.panel.activeSelf);
        Assert.Equal("Ash Raptor", system.itemName.text);
        system.Equip();
        // Equip saves the id of the second item, 7, and the queue is then empty, so the panel
        // closes.
        Assert.Equal(7, rig.Prefs.GetInt("HeroSelected"));
        Assert.False(system.panel.activeSelf);
        // Both counters still meet their requirements, but the records remember that they were
        // reported.
        system.CheckUnlocked();
        Assert.False(system.panel.activeSelf);
    }

    [Fact]
    public void A_notification_record_reports_its_unlock_once()
    {
        var prefs = new MemoryPrefs();
        // The record takes the store as an argument, so no scene is needed. It answers false at 1
        // of 2 and true at 2 of 2, then false again with the same counter, because it keeps its
        // unlocked state.
        var n = new UnlockNotification { requirementName = "k", requirementPoint = 2 };
        prefs.SetInt("k", 1);
        Assert.False(n.CheckUnlocked(prefs));
        prefs.SetInt("k", 2);
        Assert.True(n.CheckUnlocked(prefs));
        Assert.False(n.CheckUnlocked(prefs));
    }
}
