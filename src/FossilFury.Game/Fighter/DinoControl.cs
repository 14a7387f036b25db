using System.Numerics;
using FossilFury.Engine;

namespace FossilFury.Game.Fighter;

/// <summary>
/// Turns commands into a fighting dinosaur: walk, stop, jump, duck, stand up, four attacks and the skill, each
/// behind its guards (dead, locked, on the ground). It moves the physics body and sets the animation
/// parameters; the clips call back (animation events) to arm and disarm the hitboxes, lock movement, switch
/// gravity, knock the fighter down and throw its projectile. Every frame it also picks a target, turns to face
/// it and detects death.
///
/// Fighter pictures face left, so a negative x scale faces right (+x).
///
/// Effects hook: <see cref="HitLanded"/> is raised whenever one of this fighter's hitboxes or thrown
/// projectiles lands a hit (victim, where, strength), for sparks, hit-stop or camera shake. Subscribe in Awake
/// or Start; the subscription is not carried into copies.
/// </summary>
public sealed class DinoControl : Behaviour, IGroundContact, IReusable
{
    // Animation parameter names, shared by every fighter's controller.
    public const string IsReadyParam = "isReady";
    public const string IsOnGroundParam = "isOnGround";
    public const string DirectionParam = "direction";
    public const string PainIndexParam = "painIndex";
    public const string IsDownParam = "isDown";
    public const string IsDuckingParam = "isDucking";
    public const string IsStunnedParam = "isStunned";
    public const string JumpTrigger = "jump";
    public const string HitUpTrigger = "hitUp";
    public const string HitDownTrigger = "hitDown";
    public const string HitLeftTrigger = "hitLeft";
    public const string HitRightTrigger = "hitRight";
    public const string SkillTrigger = "skill";
    public const string DeadTrigger = "dead";
    public const string VictoryTrigger = "victory";

    internal const float JumpGuardSeconds = 0.5f;
    internal const float DespawnSeconds = 3f;

    public DinoStats? stats;
    public Animator? anim;
    public Rigidbody2D? body;
    /// <summary>Shown while stunned.</summary>
    public SceneObject? stunStars;
    public DinoHitter? hand1, hand2, foot1, foot2, head, tail;
    /// <summary>Shield picture shown while ducking; having one is what makes ducking a real shield.</summary>
    public SceneObject? shieldOn;
    /// <summary>Picture shown while not ducking.</summary>
    public SceneObject? shieldOff;
    /// <summary>The held projectile; thrown copies are made from it.</summary>
    public SceneObject? projectileModel;
    /// <summary>Layers of this fighter's opponents, for scanning and for the hitboxes.</summary>
    public LayerMask targets;
    public float detectionRange = 200;
    /// <summary>Parent of thrown projectiles and shock waves; the fighter's parent when left empty.</summary>
    public Transform? container;
    /// <summary>Show the held projectile again as soon as no thrown copy exists.</summary>
    public bool projectileAlwaysHold;
    private SceneObject? projectile;
    /// <summary>The opponent this fighter faces.</summary>
    public SceneObject? target;
    /// <summary>Walking direction along world x: 1 right, −1 left, 0 stop.</summary>
    public float direction;
    public bool movementLock;
    /// <summary>Origin of the scanning rays.</summary>
    public SceneObject? eye;
    private bool isOnGround;
    private bool justJumped;
    private bool isDown;
    public bool isDead;
    public bool isLocked;
    /// <summary>Whether the fighter disappears 3 s after death.</summary>
    public bool isDespawn = true;
    /// <summary>Keeps facing a target that has fallen instead of letting it go (the two-device duel's fighters do).</summary>
    public bool keepsFallenTarget;
    /// <summary>Where the commands go before they act (the two-device duel sends them to both devices); empty: they act here.</summary>
    [NotCopied] public IFighterCommandRoute? commandRoute;
    /// <summary>Where this fighter's hits are decided; empty: here.</summary>
    [NotCopied] public IHitAuthority? hitAuthority;
    private bool isDucking;
    private float gravity = 1;
    private Vector3 initialSize;
    [NotCopied] private readonly List<Collider2D> ownAreas = new(16);

    /// <summary>A hit this fighter landed: the victim, where the hitbox or projectile was, and the hit's pain index.</summary>
    [field: NotCopied] public event Action<DinoStats, Vector3, float>? HitLanded;

    internal bool IsOnGround => isOnGround;
    internal bool JustJumped => justJumped;
    internal bool IsDown => isDown;
    internal Vector3 InitialSize => initialSize;
    /// <summary>The last thrown projectile, until it is destroyed (or parked for reuse).</summary>
    public SceneObject? ThrownProjectile => projectile != null && !World.Pool.IsGone(projectile) ? projectile : null;

    public override void Start()
    {
        if (container == null) container = transform.parent;
        if (anim != null)
        {
            anim.SetBool(IsReadyParam, true);
            if (stats != null) anim.speed = stats.animSpeed;
        }
        if (body != null) gravity = body.gravityScale;
        if (container != null) SetContainers(container);
        SetShield(false);
        var s = transform.localScale;
        initialSize = new Vector3(-MathF.Abs(s.X), s.Y, s.Z);
    }

    public override void Update()
    {
        if (!isDead)
        {
            if (projectileAlwaysHold && projectileModel != null && !projectileModel.IsDestroyed && ThrownProjectile == null && !projectileModel.activeSelf)
                projectileModel.SetActive(true);
            if (!isLocked)
            {
                if (direction != 0 && !movementLock && !isDucking && body != null && stats != null
                    && MathF.Abs(body.velocity.X) < stats.speed)
                    body.AddForce(new Vector2(direction * stats.acceleration * 1000 * Time.deltaTime, 0));
                ScanTarget();
                ArrangeBodyRotation();
            }
            if (stats != null && stats.curHp <= 0) Die();
        }
        if (anim != null)
        {
            anim.SetBool(IsOnGroundParam, isOnGround);
            anim.SetFloat(DirectionParam, -(transform.localScale.X * direction));
            anim.SetFloat(PainIndexParam, stats?.pain ?? 0);
            anim.SetBool(IsDownParam, isDown);
        }
    }

    private void Die()
    {
        isDead = true;
        anim?.SetTrigger(DeadTrigger);
        FightReferee.Of(World).ReportFall(this);
        if (!isDespawn) return;
        ownAreas.Clear();
        gameObject.CollectInChildren(ownAreas, includeInactive: true);
        foreach (var area in ownAreas) area.enabled = false;
        Invoke(nameof(SelfDestruct), DespawnSeconds);
    }

    // A fighter handed out by the pool (an army's raider) is parked for the next one; any other is destroyed.
    private void SelfDestruct() => World.Pool.Recycle(gameObject);

    // A parked raider comes back as the template is: standing, unlocked, with no target or thrown copy; its
    // parts, hit points and animator are put back by the pool and the other behaviours.
    void IReusable.OnReuse(Component template)
    {
        var t = (DinoControl)template;
        targets = t.targets;
        detectionRange = t.detectionRange;
        container = t.container;
        projectileAlwaysHold = t.projectileAlwaysHold;
        projectile = null;
        target = null;
        direction = t.direction;
        movementLock = t.movementLock;
        isOnGround = t.isOnGround;
        justJumped = t.justJumped;
        isDown = t.isDown;
        isDead = t.isDead;
        isLocked = t.isLocked;
        isDespawn = t.isDespawn;
        isDucking = t.isDucking;
        gravity = t.gravity;
        initialSize = t.initialSize;
    }

    // ----- commands -----
    // Each passes the world's command tap first, whoever sends it, so a fight's commands can be recorded and played again.

    [NotCopied] private CommandTap? tap;

    private void Tap(FighterCommand command) => (tap ??= CommandTap.Of(World)).Report(this, command);

    public void Walk(bool front) => Command(front ? FighterCommand.WalkFront : FighterCommand.WalkBack);
    public void Stop() => Command(FighterCommand.Stop);
    public void Jump() => Command(FighterCommand.Jump);
    public void Duck() => Command(FighterCommand.Duck);
    public void UnDuck() => Command(FighterCommand.UnDuck);
    public void HitUp() => Command(FighterCommand.HitUp);
    public void HitDown() => Command(FighterCommand.HitDown);
    public void HitLeft() => Command(FighterCommand.HitLeft);
    public void HitRight() => Command(FighterCommand.HitRight);

    /// <summary>Fires the skill when the gauge is full and cooled down; a stun does not stop it. It never takes the
    /// route: the skill acts on this device's copy only.</summary>
    public void Skill() => Perform(FighterCommand.Skill);

    // With a route (the two-device duel) a command goes to every device first and comes back through Perform.
    private void Command(FighterCommand command)
    {
        if (commandRoute != null) commandRoute.Route(command);
        else Perform(command);
    }

    /// <summary>Acts on a command here and now, past the route: what a routed command does once it arrives.</summary>
    public void Perform(FighterCommand command)
    {
        Tap(command);
        switch (command)
        {
            case FighterCommand.WalkFront: DoWalk(true); break;
            case FighterCommand.WalkBack: DoWalk(false); break;
            case FighterCommand.Stop: direction = 0; break;
            case FighterCommand.Jump: DoJump(); break;
            case FighterCommand.Duck: DoDuck(); break;
            case FighterCommand.UnDuck: DoUnDuck(); break;
            case FighterCommand.HitUp: Attack(HitUpTrigger); break;
            case FighterCommand.HitDown: Attack(HitDownTrigger); break;
            case FighterCommand.HitLeft: Attack(HitLeftTrigger); break;
            case FighterCommand.HitRight: Attack(HitRightTrigger); break;
            case FighterCommand.Skill: DoSkill(); break;
        }
    }

    private void DoWalk(bool front)
    {
        if (isDead || isLocked) return;
        direction = front ? 1 : -1;
    }

    private void DoJump()
    {
        if (!isOnGround || justJumped || isDown || isDead || isLocked) return;
        anim?.SetTrigger(JumpTrigger);
        justJumped = true;
        body?.AddForce(new Vector2(0, (stats?.jumpForce ?? 0) * 10), ForceMode2D.Impulse);
        isOnGround = false;
        Invoke(nameof(RecoverJump), JumpGuardSeconds);
    }

    private void RecoverJump() => justJumped = false;

    private void DoDuck()
    {
        if (isDead || isLocked) return;
        SetShield(true);
        isDucking = true;
        if (stats != null) stats.isShielding = true;
        anim?.SetBool(IsDuckingParam, true);
    }

    private void DoUnDuck()
    {
        if (isDead || isLocked) return;
        SetShield(false);
        isDucking = false;
        if (stats != null) stats.isShielding = false;
        anim?.SetBool(IsDuckingParam, false);
    }

    private void SetShield(bool on)
    {
        if (shieldOn != null && !shieldOn.IsDestroyed) shieldOn.SetActive(on);
        if (shieldOff != null && !shieldOff.IsDestroyed) shieldOff.SetActive(!on);
    }

    public bool CheckDuck() => isDucking;

    private void Attack(string trigger)
    {
        if (isDead || isLocked) return;
        anim?.SetTrigger(trigger);
    }

    private void DoSkill()
    {
        if (stats == null || stats.curSkill < stats.skill || !stats.isSkillCool || isDead) return;
        stats.UseSkill();
        anim?.SetTrigger(SkillTrigger);
    }

    /// <summary>Stuns the fighter for <paramref name="lockTime"/> s less its stun endurance. An earlier pending
    /// unlock is left alone: a caller that re-stuns cancels it first.</summary>
    public void Lock(float lockTime)
    {
        if (isDead) return;
        isLocked = true;
        if (stunStars != null && !stunStars.IsDestroyed) stunStars.SetActive(true);
        anim?.SetBool(IsStunnedParam, true);
        Invoke(nameof(Unlock), Math.Clamp(lockTime - (stats?.stunEndurance ?? 0), 0, 10000));
    }

    public void Unlock()
    {
        isLocked = false;
        if (stunStars != null && !stunStars.IsDestroyed) stunStars.SetActive(false);
        CancelInvoke(nameof(Unlock));
        anim?.SetBool(IsStunnedParam, false);
    }

    public void Victory()
    {
        isLocked = true;
        anim?.SetTrigger(VictoryTrigger);
    }

    /// <summary>Makes <paramref name="newContainer"/> the parent of this fighter's projectiles and shock waves.</summary>
    public void SetContainers(Transform newContainer)
    {
        container = newContainer;
        var containerObject = newContainer?.gameObject;
        foreach (var h in Hitboxes())
            if (h != null) h.shockwaveContainer = containerObject;
        var held = projectileModel?.GetComponent<Projectile>();
        if (held != null) held.shockwaveContainer = newContainer;
    }

    public void TouchGround() => isOnGround = true;

    // ----- animation events -----
    // A clip that names a hitbox the fighter lacks does nothing rather than failing mid-swing.

    public void ActivateHand1(float pain) => hand1?.Activate(pain);
    public void ActivateHand2(float pain) => hand2?.Activate(pain);
    public void ActivateFoot1(float pain) => foot1?.Activate(pain);
    public void ActivateFoot2(float pain) => foot2?.Activate(pain);
    public void ActivateHead(float pain) => head?.Activate(pain);
    public void ActivateTail(float pain) => tail?.Activate(pain);
    public void DeactivateHand1() => hand1?.Deactivate();
    public void DeactivateHand2() => hand2?.Deactivate();
    public void DeactivateFoot1() => foot1?.Deactivate();
    public void DeactivateFoot2() => foot2?.Deactivate();
    public void DeactivateHead() => head?.Deactivate();
    public void DeactivateTail() => tail?.Deactivate();

    public void DeactivateAllAttack()
    {
        foreach (var h in Hitboxes()) h?.Deactivate();
    }

    public void LockMovement() => movementLock = true;
    public void UnlockMovement() => movementLock = false;

    public void StopGravity()
    {
        if (body != null) body.gravityScale = 0;
    }

    public void StartGravity()
    {
        if (body != null) body.gravityScale = gravity;
    }

    public void SetDown() => isDown = true;
    public void SetUp() => isDown = false;

    /// <summary>Animation event: hides the held projectile and launches a free copy of it beside the fighter.</summary>
    public void Throw()
    {
        if (projectileModel == null || projectileModel.IsDestroyed) return;
        projectileModel.SetActive(false);
        var parent = container != null && container.gameObject.IsInScene ? container : null;
        var copy = World.Pool.Spawn(projectileModel, projectileModel.transform.position, transform.rotation, parent);
        projectile = copy;
        if (transform.localScale.X < 0)
        {
            var s = copy.transform.localScale;
            copy.transform.localScale = new Vector3(-s.X, s.Y, s.Z);
        }
        var p = copy.GetComponent<Projectile>();
        if (p == null)
        {
            // Nothing would ever launch or remove the hidden copy.
            World.Log.Warning($"{this}: the held object '{projectileModel.name}' has no Projectile to throw");
            World.Pool.Recycle(copy);
            return;
        }
        hitAuthority?.Thrown(p);
        p.isThrownWeapon = true;
        p.Throw();
    }

    // ----- target scanning and facing -----

    /// <summary>Looks along the eye line both ways and takes the nearer living fighter; the forward (+x) one wins a tie.</summary>
    private void ScanTarget()
    {
        if (eye == null || eye.IsDestroyed) return;
        var e3 = eye.transform.position;
        var e = new Vector2(e3.X, e3.Y);
        var physics = World.Physics;
        float best = 1000;
        var hit = physics.Raycast(new Vector2(e.X + 1, e.Y), Vector2.UnitX, detectionRange, targets);
        if (hit)
        {
            var found = LivingFighterOf(hit.collider!);
            if (found != null)
            {
                best = Vector2.Distance(e, Flat(hit.collider!.transform.position));
                target = found.gameObject;
            }
        }
        hit = physics.Raycast(new Vector2(e.X - 1, e.Y), -Vector2.UnitX, detectionRange, targets);
        if (!hit) return;
        var behind = LivingFighterOf(hit.collider!);
        if (behind == null) return;
        float d = Vector2.Distance(e, Flat(hit.collider!.transform.position));
        if (best <= d) return;
        target = behind.gameObject;
    }

    // The controller on the area's object or its nearest ancestor; a fighter never takes itself as its target.
    private DinoControl? LivingFighterOf(Collider2D area)
    {
        var c = area.gameObject.GetComponentInParent<DinoControl>();
        return c == null || c.isDead || c == this ? null : c;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>Mirrors the fighter to face its target, or without one the way it walks.</summary>
    private void ArrangeBodyRotation()
    {
        if (target != null && target.IsDestroyed) target = null;
        if (target != null)
        {
            var other = target.GetComponent<DinoControl>();
            if (other != null && other.isDead && !keepsFallenTarget)
            {
                target = null;
                return;
            }
            Face(target.transform.position.X > transform.position.X
                ? initialSize
                : new Vector3(-initialSize.X, initialSize.Y, initialSize.Z));
        }
        else if (direction != 0)
            Face(new Vector3(direction * initialSize.X, initialSize.Y, initialSize.Z));
    }

    // Writing an unchanged scale would still mark the fighter's areas for re-posing.
    private void Face(Vector3 scale)
    {
        if (transform.localScale != scale) transform.localScale = scale;
    }

    internal void ReportHit(DinoStats victim, Vector3 where, float strength) => HitLanded?.Invoke(victim, where, strength);

    private HitterList Hitboxes() => new(this);

    /// <summary>The six hitbox slots without an array.</summary>
    private readonly struct HitterList(DinoControl c)
    {
        public Enumerator GetEnumerator() => new(c);

        public struct Enumerator(DinoControl c)
        {
            private int i = -1;
            public readonly DinoHitter? Current => i switch
            {
                0 => c.hand1, 1 => c.hand2, 2 => c.foot1, 3 => c.foot2, 4 => c.head, _ => c.tail,
            };
            public bool MoveNext() => ++i < 6;
        }
    }
}
