using FossilFury.Engine;

namespace FossilFury.Game.Content.Scenes.Sandbox;

/// <summary>
/// A trigger box on a fighter's hand or foot. It does nothing until its fighter arms it (an animation event);
/// armed, the first time it enters the other fighter's body area it lands one hit, then stays quiet until armed
/// again. Its box is switched on only while armed, so arming next to the opponent still counts as an entry.
/// </summary>
public sealed class SparringHitbox : Behaviour
{
    /// <summary>The fighter this hitbox belongs to.</summary>
    public SparringPartner? owner;

    /// <summary>The trigger box; switched on while armed.</summary>
    public BoxCollider2D? area;

    /// <summary>Name used in the hit log ("Hand1", "Foot1").</summary>
    public string part = "";

    [NotCopied] private bool isArmed;
    [NotCopied] private bool hasLanded;

    public bool IsArmed => isArmed;

    public override void Awake()
    {
        if (area != null) area.enabled = false;
    }

    public void Arm()
    {
        isArmed = true;
        hasLanded = false;
        if (area != null) area.enabled = true;
    }

    public void Disarm()
    {
        isArmed = false;
        if (area != null) area.enabled = false;
    }

    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (!isArmed || hasLanded || owner == null || other.isTrigger) return;
        var target = owner.opponent;
        if (target == null || other.attachedRigidbody != target.Body) return;
        hasLanded = true;
        owner.LandHit(this, target);
    }
}
