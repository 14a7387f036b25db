using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.NetMatch;

/// <summary>Keeps a screen label just above a fighter's head, wherever the camera looks.</summary>
public sealed class NameTag : Behaviour
{
    public DinoStats? fighter;
    /// <summary>World units above the fighter's head picture (or its root).</summary>
    public float lift = 1.1f;

    public override void LateUpdate()
    {
        if (fighter == null || fighter.IsDestroyed) return;
        var cam = World.Rendering.mainCamera;
        if (cam == null) return;
        var head = fighter.targetHead != null && !fighter.targetHead.IsDestroyed ? fighter.targetHead.transform.position : fighter.transform.position;
        var screen = cam.WorldToScreenPoint(new Vector3(fighter.transform.position.X, head.Y + lift, 0));
        var p = new Vector3(screen.X, screen.Y, 0);
        if (transform.position != p) transform.position = p;
    }
}
