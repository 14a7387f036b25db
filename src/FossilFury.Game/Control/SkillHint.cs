using FossilFury.Engine;

namespace FossilFury.Game.Control;

/// <summary>
/// The label on the skill button naming what to press for the skill: the player's pad button when they last
/// played on the pad, otherwise their key. The button itself is shown only while the gauge is full.
/// </summary>
public sealed class SkillHint : Behaviour
{
    public Text? label;
    public KeyboardGamepadController? driver;

    [NotCopied] private int shownVersion = -1;
    [NotCopied] private bool shownPad;

    public override void Update()
    {
        if (label == null || driver == null) return;
        var settings = driver.settings ?? ControlsSettings.Of(World);
        bool pad = driver.lastUsedPad;
        if (settings.version == shownVersion && pad == shownPad && label.text.Length > 0) return;
        shownVersion = settings.version;
        shownPad = pad;
        label.text = settings.Hint(driver.player, ControlAction.Skill, pad);
    }
}
