using FossilFury.Engine;
using FossilFury.Game.Species;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Scenes;

/// <summary>
/// Holds a gallery fighter in one pose: "Idle" and "Victory" play on, "Stunned" keeps the stars circling, and
/// "Attack" stops its down attack at the moment the blow lands, and "Dead" at its last pose, so a still picture
/// shows them.
/// </summary>
public sealed class GalleryPose : Behaviour
{
    public DinoControl? control;
    public string pose = "Idle";

    [NotCopied] private bool isPosed;

    public override void Update()
    {
        if (isPosed || control == null || control.anim == null) return;
        var anim = control.anim;
        // The controller would drive the animation from the fight; here the pose does.
        control.enabled = false;
        anim.SetBool(FighterAnimation.IsReady, true);
        anim.SetBool(FighterAnimation.IsOnGround, true);
        switch (pose)
        {
            case "Stunned":
                anim.SetBool(FighterAnimation.IsStunned, true);
                control.stunStars?.SetActive(true);
                anim.Play(FighterAnimation.Stunned);
                break;
            case "Victory":
                anim.Play(FighterAnimation.Victory, 0.1f);
                break;
            case "Attack":
                var clip = anim.runtimeAnimatorController?.FindState(FighterAnimation.HitDown)?.clip;
                float strike = 0.4f;
                if (clip != null)
                    foreach (var e in clip.Events)
                        if (e.functionName.StartsWith("Activate", StringComparison.Ordinal)) { strike = (e.time + 0.06f) / clip.length; break; }
                anim.Play(FighterAnimation.HitDown, strike);
                anim.speed = 0;
                break;
            case "Dead":
                anim.Play(FighterAnimation.Dead, 0.99f);
                anim.speed = 0;
                break;
            default:
                anim.Play(FighterAnimation.Idle);
                break;
        }
        // Until the animator has taken the pose (it may not be ready on the very first frame), try again.
        isPosed = anim.currentStateName == pose switch
        {
            "Stunned" => FighterAnimation.Stunned,
            "Victory" => FighterAnimation.Victory,
            "Attack" => FighterAnimation.HitDown,
            "Dead" => FighterAnimation.Dead,
            _ => FighterAnimation.Idle,
        };
    }
}
