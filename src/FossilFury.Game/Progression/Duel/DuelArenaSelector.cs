/*
 * Passes a press to the manager, which stores bgID and then lights the button at that position in
 * bgSelectors, so bgID must equal this button's own index in that list.
 */
using FossilFury.Engine;

namespace FossilFury.Game.Progression;

/// <summary>One arena button of the duel's arena screen.</summary>
public sealed class DuelArenaSelector : Behaviour
{
    public DuelArenaSelectorManager? manager;
    public Image? frame;
    public int bgID;
    public Color selectedColor = Color.white;
    public Color originalColor = new(0.6f, 0.6f, 0.6f, 1f);

    public void Select() => manager?.SelectBackgrounds(bgID);

    public void Highlight()
    {
        if (frame != null) frame.color = selectedColor;
    }

    public void UnHighlight()
    {
        if (frame != null) frame.color = originalColor;
    }
}
