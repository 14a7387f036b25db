using System.Numerics;
using FossilFury.Engine;

namespace FossilFury.Game.Fighter;

/// <summary>
/// A throwable object. The held one is a hidden-or-shown child of its fighter; <see cref="DinoControl.Throw"/>
/// launches a free copy of it. An armed copy that touches another fighter hits it (combo for the thrower,
/// damage and pain, a horizontal push, a shock wave, a stun of fixed length); an ordinary copy then freezes and
/// fades out, an <see cref="everlasting"/> one flies on. A copy that hits nothing goes 3 s after the throw.
///
/// Physics steps are discrete, so a fast copy could jump over a fighter or a thin wall between two steps.
/// Before each step a flying copy casts a ray along the travel of the step: a fighter on that path is hit as
/// if the areas had touched, and a wall stops a copy that has a solid area of its own at the wall's face.
/// The ray sees solid areas only (fighters' bodies, walls), on the layers the copy's layer collides with.
///
/// A reusable held object's copies are parked by the world's pool when they go, and thrown again later.
/// </summary>
public sealed class Projectile : Behaviour, IReusable
{
    internal const float SelfDestructSeconds = 3f;
    internal const float FadeTickSeconds = 0.01f;

    /// <summary>Trail behind the flying copy; switched on by <see cref="Activate"/>.</summary>
    public TrailRenderer? trail;
    /// <summary>The copy's physics body; one is added at throw time when missing.</summary>
    public Rigidbody2D? body;
    /// <summary>The throwing fighter's root object.</summary>
    public SceneObject? thrower;
    public bool activated;
    /// <summary>Launch impulse factor.</summary>
    public float throwPower = 5;
    /// <summary>Degrees the copy is turned about z at launch.</summary>
    public float rotation;
    public bool isThrownWeapon;
    public SceneObject? shockwaveModel;
    public Transform? shockwaveContainer;
    public float attack = 100;
    /// <summary>Push strength.</summary>
    public float force = 3;
    public float painIndex = 1;
    /// <summary>Stun length in seconds, before the victim's stun endurance is taken off.</summary>
    public float lockTime = 3;
    /// <summary>Not stopped by a hit: flies on through its victims.</summary>
    public bool everlasting;
    /// <summary>Seconds a stopped projectile takes to fade out.</summary>
    public float timeDespawn = 1;
    private SceneObject? previousTarget;

    // Areas the travel ray already hit in this physics step, so their trigger enter of the same step does
    // not count a second time.
    [NotCopied] private readonly List<Collider2D> sweptThisStep = new(2);
    [NotCopied] private float reach = -1;
    [NotCopied] private bool hasSolidArea;
    [NotCopied] private float fadeAlpha = 1;
    [NotCopied] private readonly List<Collider2D> ownAreas = new(4);

    /// <summary>Launches this copy: a body if it has none, armed and shown, pushed away from the thrower's face.</summary>
    public void Throw()
    {
        if (body == null || body.IsDestroyed) body = gameObject.AddComponent<Rigidbody2D>();
        Activate();
        body.simulated = true;
        body.isKinematic = false;
        float throwerScale = 0;
        if (thrower != null && !thrower.IsDestroyed) throwerScale = thrower.transform.localScale.X;
        else World.Log.Warning($"{this}: thrown without a thrower, so it has no way to go");
        body.AddForce(new Vector2(-throwerScale * throwPower, 0), ForceMode2D.Impulse);
        transform.Rotate(transform.localScale.X < 0 ? -rotation : rotation);
        Invoke(nameof(SelfDestruct), SelfDestructSeconds);
    }

    /// <summary>Shows the projectile, arms it and switches its trail on.</summary>
    public void Activate()
    {
        gameObject.SetActive(true);
        activated = true;
        if (trail != null) trail.emitting = true;
    }

    public void Deactivate()
    {
        activated = false;
        if (trail != null) trail.emitting = false;
    }

    private void SelfDestruct() => World.Pool.Recycle(gameObject);

    private void FadeOut()
    {
        var sprite = GetComponent<SpriteRenderer>() ?? GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        float alpha = (sprite != null ? sprite.color.a : fadeAlpha) - FadeTickSeconds / timeDespawn;
        fadeAlpha = alpha;
        if (sprite != null) sprite.color = sprite.color.WithAlpha(alpha);
        if (alpha <= 0)
        {
            CancelInvoke(nameof(FadeOut));
            World.Pool.Recycle(gameObject);
        }
    }

    void IReusable.OnReuse(Component template)
    {
        var t = (Projectile)template;
        // Settings and outside references as the held object has them now; the parts of this copy stay its own.
        if (t.body == null && body != null && !body.IsDestroyed)
        {
            // Added at an earlier throw, so the pool did not reset it.
            body.velocity = Vector2.Zero;
            body.angularVelocity = 0;
        }
        // A held object reused with its whole fighter keeps its own fighter; a thrown copy takes the holder's.
        bool heldInPlace = thrower != null && transform.IsChildOf(thrower.transform)
            && t.thrower != null && t.transform.IsChildOf(t.thrower.transform);
        if (!heldInPlace) thrower = t.thrower;
        activated = t.activated;
        throwPower = t.throwPower;
        rotation = t.rotation;
        isThrownWeapon = t.isThrownWeapon;
        shockwaveModel = t.shockwaveModel;
        shockwaveContainer = t.shockwaveContainer;
        attack = t.attack;
        force = t.force;
        painIndex = t.painIndex;
        lockTime = t.lockTime;
        everlasting = t.everlasting;
        timeDespawn = t.timeDespawn;
        previousTarget = t.previousTarget;
        sweptThisStep.Clear();
        fadeAlpha = 1;
        // The reach of the copy's own areas is kept: the copy is the same shape every time.
    }

    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (sweptThisStep.Contains(other)) return;
        Strike(other);
    }

    private void Strike(Collider2D other)
    {
        if (!activated) return;
        var victim = other.gameObject.GetComponentInParent<DinoStats>();
        if (victim == null || victim.gameObject == thrower) return;

        var throwerStats = thrower != null && !thrower.IsDestroyed ? thrower.GetComponent<DinoStats>() : null;
        if (!everlasting) throwerStats?.AddCombo();
        else if (previousTarget == null)
        {
            previousTarget = victim.gameObject;
            throwerStats?.AddCombo();
        }
        else if (previousTarget != victim.gameObject)
        {
            throwerStats?.AddCombo();
            previousTarget = victim.gameObject;
        }

        // On two devices every copy stuns and shows its wave, but only the thrower's own device deals the hit.
        var authority = thrower != null && !thrower.IsDestroyed ? thrower.GetComponent<DinoControl>()?.hitAuthority : null;
        bool deals = authority == null || authority.DealsProjectileDamage(this);
        float lost = 0, pain = 0;
        bool blocked = false;
        bool took = authority == null ? victim.TakeHit(attack, painIndex, out lost, out pain, out blocked)
            : deals && authority.ApplyDamage(victim, attack, painIndex, out lost, out pain, out blocked);

        var victimBody = deals ? other.gameObject.GetComponentInParent<Rigidbody2D>() : null;
        if (victimBody != null)
        {
            float d = victimBody.transform.position.X - transform.position.X;
            float sign = d > 0 ? 1 : d < 0 ? -1 : 0;
            victimBody.AddForce(new Vector2(sign * force, 0), ForceMode2D.Impulse);
        }

        if (shockwaveModel != null && !shockwaveModel.IsDestroyed)
        {
            var parent = shockwaveContainer != null && shockwaveContainer.gameObject.IsInScene ? shockwaveContainer : null;
            var wave = World.Pool.Spawn(shockwaveModel, transform.position, transform.rotation, parent).GetComponent<ShockWave>();
            if (wave != null)
            {
                wave.maxSize = force * painIndex / 10 + 1;
                wave.StartEffect();
            }
        }

        var victimControl = other.gameObject.GetComponentInParent<DinoControl>();
        if (victimControl != null)
        {
            victimControl.CancelInvoke(nameof(DinoControl.Unlock));
            victimControl.Lock(lockTime);
        }

        var throwerControl = thrower?.GetComponent<DinoControl>();
        if (took) FightReferee.Of(World).ReportHit(throwerControl, victim, this, lost, pain, blocked, painIndex, transform.position);
        throwerControl?.ReportHit(victim, transform.position, painIndex);

        if (everlasting) return;
        activated = false;
        if (body != null && !body.IsDestroyed)
        {
            body.isKinematic = true;
            body.velocity = Vector2.Zero;
        }
        CancelInvoke(nameof(SelfDestruct));
        CancelInvoke(nameof(FadeOut));
        InvokeRepeating(nameof(FadeOut), 0, FadeTickSeconds);
    }

    // ----- the travel ray -----

    public override void FixedUpdate()
    {
        sweptThisStep.Clear();
        if (!activated || !isThrownWeapon || body == null || body.IsDestroyed || body.isKinematic || !body.simulated) return;
        var v = body.velocity;
        float speed = v.Length();
        float travel = speed * Time.fixedDeltaTime;
        if (!(travel > 1e-4f) || !float.IsFinite(travel)) return;
        var dir = v / speed;
        if (reach < 0) MeasureOwnAreas();

        // From just ahead of the copy's own areas, so the ray does not start inside them.
        var p = transform.position;
        var centre = new Vector2(p.X, p.Y);
        var origin = centre + dir * reach;
        var physics = World.Physics;
        int mask = SweepMask();
        bool seesTriggers = physics.queriesHitTriggers;
        physics.queriesHitTriggers = false;
        RaycastHit2D hit = default;
        try
        {
            // The thrower (or another part of this copy) may sit on the path right after the throw: look past
            // its layer (and so past its team-mates, for this step only). A few layers at most.
            for (int tries = 0; tries < 4 && mask != 0; tries++)
            {
                hit = physics.Raycast(origin, dir, travel, mask);
                if (!hit || !IsOwnOrThrower(hit.collider!)) break;
                mask &= ~(1 << hit.collider!.gameObject.layer);
                hit = default;
            }
        }
        finally
        {
            physics.queriesHitTriggers = seesTriggers;
        }
        if (!hit) return;

        // A ray that starts inside an area meets it at distance 0: the copy already overlaps it, and the
        // trigger test has it (an everlasting copy inside a fighter would otherwise strike it every step).
        if (hit.distance <= 0) return;
        var area = hit.collider!;
        var stopAt = centre + dir * hit.distance;
        if (area.gameObject.GetComponentInParent<DinoStats>() != null)
        {
            sweptThisStep.Add(area);
            Strike(area);
            // An ordinary projectile freezes where it struck, not where the step would have carried it.
            if (!activated && body.isKinematic) body.position = stopAt;
        }
        else if (hasSolidArea && Vector2.Dot(v, hit.normal) < 0)
        {
            // A wall: meet its face this step and lose the speed into it, as a slower copy would by contact.
            body.position = stopAt;
            body.velocity = v - Vector2.Dot(v, hit.normal) * hit.normal;
        }
    }

    private bool IsOwnOrThrower(Collider2D area)
    {
        var t = area.transform;
        if (t == transform || t.IsChildOf(transform)) return true;
        var owner = area.gameObject.GetComponentInParent<DinoStats>();
        return owner != null && owner.gameObject == thrower;
    }

    private int SweepMask()
    {
        int own = gameObject.layer, mask = 0;
        var physics = World.Physics;
        for (int l = 0; l < 32; l++)
            if (!physics.GetIgnoreLayerCollision(own, l)) mask |= 1 << l;
        return mask & Physics2D.DefaultRaycastLayers;
    }

    /// <summary>How far the copy's own areas reach from its centre, and whether any of them is solid.</summary>
    private void MeasureOwnAreas()
    {
        reach = 0;
        hasSolidArea = false;
        var p = transform.position;
        ownAreas.Clear();
        gameObject.CollectInChildren(ownAreas, includeInactive: true);
        foreach (var c in ownAreas)
        {
            var s = c.transform.lossyScale;
            float scale = MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
            float extent = c switch
            {
                CircleCollider2D circle => circle.radius,
                BoxCollider2D box => box.size.Length() / 2,
                CapsuleCollider2D capsule => MathF.Max(capsule.size.X, capsule.size.Y) / 2,
                _ => 0,
            };
            var centre = c.transform.TransformPoint(new Vector3(c.offset, 0));
            float r = Vector2.Distance(new Vector2(centre.X, centre.Y), new Vector2(p.X, p.Y)) + extent * scale;
            reach = MathF.Max(reach, r);
            if (!c.isTrigger) hasSolidArea = true;
        }
        reach += 0.01f;
        ownAreas.Clear();
    }
}
