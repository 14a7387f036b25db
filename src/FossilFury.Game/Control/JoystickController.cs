using FossilFury.Engine;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Control;

/// <summary>
/// The player's on-screen controls of one fighter, reduced to the button handlers and the skill button until
/// the full joystick lands.
/// </summary>
public sealed class JoystickController : Behaviour
{
    public SceneObject? joystickContainer;
    public SceneObject? joystick;
    public SceneObject? skillButton;
    public DinoControl? fighter;
    public bool enableJoystick = true;

    public override void Update()
    {
        if (fighter == null || fighter.IsDestroyed) return;
        var stats = fighter.stats;
        bool full = stats != null && stats.curSkill >= stats.skill;
        if (skillButton != null && skillButton.activeSelf != full) skillButton.SetActive(full);
    }

    public void HitUp() => fighter?.HitUp();
    public void HitDown() => fighter?.HitDown();
    public void HitLeft() => fighter?.HitLeft();
    public void HitRight() => fighter?.HitRight();
    public void Skill() => fighter?.Skill();
}
