using FossilFury.Engine;

namespace FossilFury.Game.Fighter;

/// <summary>A controller that learns when its fighter touches something.</summary>
public interface IGroundContact
{
    void TouchGround();
}

/// <summary>
/// Sits on a fighter's object that has a solid area and reports every collision that begins, with anything at
/// all (the opponent included), as touching the ground.
/// </summary>
public sealed class GroundDetector : Behaviour
{
    public DinoControl? controller;
    /// <summary>The networked fighter's controller, when this detector sits on one.</summary>
    public IGroundContact? mController;

    public override void OnCollisionEnter2D(Collision2D collision)
    {
        if (controller != null && !controller.IsDestroyed) controller.TouchGround();
        if (mController is Component c && c.IsDestroyed) return;
        mController?.TouchGround();
    }
}
