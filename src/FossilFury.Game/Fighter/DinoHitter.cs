using System.Numerics;
using FossilFury.Engine;

namespace FossilFury.Game.Fighter;

/// <summary>
/// One of a fighter's hitboxes (a hand, a foot, the head, the tail): a trigger area on a body part. Harmless
/// until an attack clip arms it; armed, the first opponent area it touches takes exactly one hit (combo for
/// the attacker, damage and pain by the damage rule, a horizontal push away from the attacker, a shock wave),
/// and the hitbox is disarmed for the rest of the swing.
/// Landed hits are also reported through the attacker's <see cref="DinoControl.HitLanded"/>.
///
/// Areas report only entries, so a hand already inside the opponent when its swing arms it would never
/// land: arming puts the hitbox's own trigger areas back into the physics afresh, and whatever they already
/// touch is reported as entering on the next step.
/// </summary>
public sealed class DinoHitter : Behaviour, IReusable
{
    /// <summary>The attacker's statistics: attack and force come from here.</summary>
    public DinoStats? stats;
    /// <summary>The attacker's root object: its controller gives the target layers, its x the push origin.</summary>
    public SceneObject? self;
    public TrailRenderer? trail;
    public float damageMultiplier = 1;
    /// <summary>Scales pain, knock-back and shock-wave size; 0 deals no pain and no push.</summary>
    public float forceMultiplier;
    private bool activated;
    /// <summary>Strength of the current attack, given by each <see cref="Activate"/>.</summary>
    public float painIndex = 1;
    public SceneObject? shockwaveModel;
    public SceneObject? shockwaveContainer;

    [NotCopied] private Collider2D[]? ownAreas;

    public bool IsActivated => activated;

    public override void Start()
    {
        if (trail != null) trail.emitting = false;
    }

    /// <summary>Arms the hitbox with the attack's pain index.</summary>
    public void Activate(float pain)
    {
        activated = true;
        if (trail != null) trail.emitting = true;
        painIndex = pain;
        ReenterAreas();
    }

    private void ReenterAreas()
    {
        ownAreas ??= GetComponents<Collider2D>();
        foreach (var area in ownAreas)
        {
            if (area.IsDestroyed || !area.isTrigger || !area.enabled || !area.isActiveAndEnabled) continue;
            area.enabled = false;
            area.enabled = true;
        }
    }

    void IReusable.OnReuse(Component template)
    {
        var t = (DinoHitter)template;
        damageMultiplier = t.damageMultiplier;
        forceMultiplier = t.forceMultiplier;
        activated = t.activated;
        painIndex = t.painIndex;
        shockwaveModel = t.shockwaveModel;
        shockwaveContainer = t.shockwaveContainer;
    }

    public void Deactivate()
    {
        activated = false;
        if (trail != null) trail.emitting = false;
    }

    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (!activated) return;
        var victim = other.gameObject.GetComponentInParent<DinoStats>();
        if (victim == null) return;
        var control = self?.GetComponent<DinoControl>();
        if (control == null) return;
        var authority = control.hitAuthority;
        if (authority != null && !authority.ResolvesHitboxHits) return;
        int mask = control.targets;
        if ((mask | (1 << other.gameObject.layer)) != mask) return;

        var attacker = gameObject.GetComponentInParent<DinoStats>();
        attacker?.AddCombo();
        var source = stats ?? attacker;
        if (source == null) return;
        float damage = source.attack * damageMultiplier * painIndex, painAdded = painIndex * forceMultiplier;
        bool took = authority != null
            ? authority.ApplyDamage(victim, damage, painAdded, out float lost, out float pain, out bool blocked)
            : victim.TakeHit(damage, painAdded, out lost, out pain, out blocked);

        var victimBody = other.gameObject.GetComponentInParent<Rigidbody2D>();
        if (victimBody != null)
        {
            float d = victimBody.transform.position.X - self!.transform.position.X;
            float sign = d > 0 ? 1 : d < 0 ? -1 : 0;
            victimBody.AddForce(new Vector2(sign * source.force * forceMultiplier * painIndex, 0), ForceMode2D.Impulse);
        }
        activated = false;

        if (authority == null || !authority.SpreadShockwave(this)) SpawnShockwave();
        if (took) FightReferee.Of(World).ReportHit(control, victim, this, lost, pain, blocked, painIndex, transform.position);
        control.ReportHit(victim, transform.position, painIndex);
    }

    /// <summary>The shock wave of a landed hit, where this hitbox is now, sized by the attacker's force.</summary>
    public void SpawnShockwave()
    {
        if (shockwaveModel == null || shockwaveModel.IsDestroyed) return;
        var source = stats ?? gameObject.GetComponentInParent<DinoStats>();
        if (source == null) return;
        var copy = World.Pool.Spawn(shockwaveModel, transform.position, transform.rotation,
            shockwaveContainer != null && shockwaveContainer.IsInScene ? shockwaveContainer.transform : null);
        var wave = copy.GetComponent<ShockWave>();
        if (wave != null)
        {
            wave.maxSize = source.force * forceMultiplier * painIndex / 10 + 1;
            wave.StartEffect();
        }
    }
}
