/*
 * Turns the choice of a roster button into a stored or merely viewed character and draws the
 * result. Select hands charID to the manager, whose refresh clears the highlights and calls Pick
 * on the button at that list position, so charID must equal this button's index in the manager's
 * list. The arrows skip that round trip: they change charType, save it if allowed and redraw
 * directly.
 */
using FossilFury.Engine;

namespace FossilFury.Game.Progression;

/// <summary>
/// One roster button of a duel side: choosing it selects its character; the costume arrows cycle that
/// character's costumes, saving only unlocked ones. An <see cref="alwaysLocked"/> character can be looked at
/// but never chosen.
/// </summary>
public sealed class DuelCharacterSelector : Behaviour
{
    public DuelCharacterSelectorManager? manager;
    public DuelCharacterDisplayer? displayer;
    public Image? frame;
    public Text? nameText;
    public Outline? nameOutline;
    public int charID;
    public Color selectedColor = Color.white;
    public Color originalColor = new(0.6f, 0.6f, 0.6f, 1f);
    public Text? displayCharacterNameText;
    public Outline? displayCharacterNameOutline;
    public Unlockable? unlockable;
    public bool alwaysLocked;
    public int alwaysLockedID;
    private int charType;

    public int CharType => charType;

    public void Select()
    {
        if (!alwaysLocked)
        {
            manager?.SelectCharacter(charID);
            return;
        }
        unlockable?.Check(alwaysLockedID);
        // The manager only remembers this id and writes nothing to the store, so the last real
        // choice stays saved.
        manager?.SelectCharacterLocked(charID);
    }

    public void Pick(int type)
    {
        Highlight();
        // A chosen species shows (and keeps) a look that may fight: a locked saved look gives way to the first earned one.
        if (!alwaysLocked && unlockable != null && !unlockable.IsUnlocked(type))
        {
            int total = displayer?.GetTotalType(charID) ?? 0;
            // When no costume is unlocked the loop ends without saving, and the locked type is
            // displayed as it is.
            for (int t = 0; t < total; t++)
                if (unlockable.IsUnlocked(t))
                {
                    type = t;
                    manager?.SaveType(t);
                    break;
                }
        }
        charType = type;
        Refresh();
        if (!alwaysLocked) unlockable?.Check(charType);
    }

    public void UnPick() => UnHighlight();

    public void Highlight()
    {
        if (frame != null) frame.color = selectedColor;
    }

    public void UnHighlight()
    {
        if (frame != null) frame.color = originalColor;
    }

    public void Refresh()
    {
        if (displayer == null) return;
        displayer.Display(charID, charType);
        if (displayCharacterNameText == null) return;
        displayCharacterNameText.text = displayer.GetStats(charID, charType)?.fighterName ?? "";
        if (nameText != null) displayCharacterNameText.color = nameText.color;
        // The else pairs with this test: unless both outlines are set, the caption takes
        // nameText's own outline colour.
        if (displayCharacterNameOutline != null && nameOutline != null) displayCharacterNameOutline.effectColor = nameOutline.effectColor;
        else if (nameText != null) displayCharacterNameText.outlineColor = nameText.outlineColor;
    }

    public void NextCharacterType()
    {
        int total = displayer?.GetTotalType(charID) ?? 1;
        charType++;
        if (charType > total - 1) charType = 0;
        AfterTypeChange();
    }

    public void PrevCharacterType()
    {
        int total = displayer?.GetTotalType(charID) ?? 1;
        charType--;
        // With 3 costumes, 0 steps to -1 and wraps to 2; Max turns a total of 0 into index 0
        // rather than -1.
        if (charType < 0) charType = Math.Max(0, total - 1);
        AfterTypeChange();
    }

    private void AfterTypeChange()
    {
        // A costume that fails the check is still drawn below but not saved, so charType can
        // differ from the stored costume until the next Pick.
        if (alwaysLocked) unlockable?.Check(alwaysLockedID);
        else if (unlockable == null || unlockable.Check(charType)) manager?.SaveType(charType);
        Refresh();
    }
}
