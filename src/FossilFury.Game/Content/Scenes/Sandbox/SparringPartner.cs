using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Content.Art;

namespace FossilFury.Game.Content.Scenes.Sandbox;

/// <summary>
/// A fighter of the sandbox that spars on its own: walks to the other fighter while apart, stops within reach,
/// punches on a repeating timer, hops now and then, and takes hits (pushed away, a red flash, a thud). The
/// animator's events arm and disarm the hitboxes, play the swing and give the hop its kick.
/// </summary>
public sealed class SparringPartner : Behaviour
{
    // Animator parameter and state names, shared with the controller built by SandboxAnimations.
    public const string SpeedParameter = "speed";
    public const string PunchTrigger = "punch";
    public const string HopTrigger = "hop";

    /// <summary>Shown on the scoreboard.</summary>
    public string displayName = "Rex";

    public SparringPartner? opponent;
    public SparringReferee? referee;

    /// <summary>Hitboxes by the index the clips' events name: 0 the punching hand, 1 the other hand, 2 the foot.</summary>
    public SparringHitbox[] hitboxes = [];

    /// <summary>The streak behind the punching fist; it draws only while a punch is out.</summary>
    public TrailRenderer? trail;

    /// <summary>Copied at the hit point for every hit landed.</summary>
    public SceneObject? ringTemplate;

    public AudioClip[] swingSounds = [];
    public AudioClip[] hitSounds = [];

    /// <summary>Layers the fighter stands on.</summary>
    public LayerMask groundMask = new(1);

    /// <summary>How far the soles are below the fighter's root.</summary>
    public float soleDepth = 1.2f;

    public float walkSpeed = 2.4f;
    /// <summary>Distance between the two fighters' roots at which this one stops walking and punches.</summary>
    public float reach = 2.35f;
    /// <summary>Seconds between punch attempts.</summary>
    public float punchRate = 1.1f;
    public float hopDelayMin = 2.5f;
    public float hopDelayMax = 5.5f;
    /// <summary>Sideways push of a hit taken, in units per second.</summary>
    public float knockback = 5.5f;
    public float knockLift = 2.5f;
    /// <summary>Seconds a hit fighter drifts with the push before it walks again.</summary>
    public float staggerTime = 0.35f;
    public float flashTime = 0.14f;
    /// <summary>Multiplies each part's own colour during the flash (a tint can only darken the picture).</summary>
    public Color flashColor = new(1f, 0.3f, 0.3f, 1f);
    /// <summary>Seconds of standing still after the start (and after a reset) before the sparring begins.</summary>
    public float readyTime = 0.6f;

    [NotCopied] private Rigidbody2D? body;
    [NotCopied] private Animator? animator;
    [NotCopied] private AudioSource? voice;
    [NotCopied] private SpriteRenderer[] pictures = [];
    [NotCopied] private Color[] pictureColors = [];
    [NotCopied] private Vector3 startPosition;
    [NotCopied] private float readyAt;
    [NotCopied] private float staggerUntil;
    [NotCopied] private bool isFlashing;
    [NotCopied] private int hitsLanded;
    [NotCopied] private int hitsTaken;

    public Rigidbody2D? Body => body;
    public Animator? Animator => animator;
    public int HitsLanded => hitsLanded;
    public int HitsTaken => hitsTaken;
    public bool IsFlashing => isFlashing;
    public Vector3 StartPosition => startPosition;

    public bool IsGrounded
    {
        get
        {
            var p = transform.position;
            return World.Physics.Raycast(new Vector2(p.X, p.Y), new Vector2(0, -1), soleDepth + 0.08f, groundMask);
        }
    }

    private bool IsBusy
    {
        get
        {
            if (animator == null) return false;
            var s = animator.currentStateName;
            return s == SandboxAnimations.Punch || s == SandboxAnimations.Hop;
        }
    }

    public override void Awake()
    {
        body = GetComponent<Rigidbody2D>();
        animator = GetComponent<Animator>();
        voice = GetComponent<AudioSource>();
        pictures = GetComponentsInChildren<SpriteRenderer>(includeInactive: true);
        pictureColors = new Color[pictures.Length];
        for (int i = 0; i < pictures.Length; i++) pictureColors[i] = pictures[i].color;
        startPosition = transform.position;
    }

    public override void Start() => BeginSparring();

    private void BeginSparring()
    {
        readyAt = Time.time + readyTime;
        staggerUntil = 0;
        // Each fighter keeps its own rhythm, offset by the seed so two fighters never punch in lockstep.
        InvokeRepeating(nameof(Punch), readyTime + World.Random.Range(0.1f, 0.7f), punchRate);
        Invoke(nameof(Hop), readyTime + World.Random.Range(hopDelayMin, hopDelayMax));
    }

    public override void Update()
    {
        if (opponent == null || animator == null) return;
        float dx = opponent.transform.position.X - transform.position.X;
        if (MathF.Abs(dx) > 0.2f) DinoAssembler.Face(gameObject, right: dx > 0);
        float speed = body != null && IsGrounded ? MathF.Abs(body.velocity.X) : 0f;
        animator.SetFloat(SpeedParameter, speed);
    }

    public override void FixedUpdate()
    {
        if (body == null || opponent == null) return;
        if (Time.time < staggerUntil || !IsGrounded) return;
        float dx = opponent.transform.position.X - transform.position.X;
        float want = 0;
        if (Time.time >= readyAt && !IsBusy && MathF.Abs(dx) > reach) want = MathF.Sign(dx) * walkSpeed;
        var v = body.velocity;
        body.velocity = new Vector2(want, v.Y);
    }

    private bool CanAct => animator != null && Time.time >= readyAt && Time.time >= staggerUntil && !IsBusy && IsGrounded;

    private bool InReach => opponent != null && MathF.Abs(opponent.transform.position.X - transform.position.X) <= reach + 0.25f;

    // ----- timers -----

    public void Punch()
    {
        if (CanAct && InReach) animator!.SetTrigger(PunchTrigger);
    }

    public void Hop()
    {
        if (CanAct) animator!.SetTrigger(HopTrigger);
        Invoke(nameof(Hop), World.Random.Range(hopDelayMin, hopDelayMax));
    }

    public void EndFlash()
    {
        isFlashing = false;
        for (int i = 0; i < pictures.Length; i++) pictures[i].color = pictureColors[i];
    }

    // ----- animation events -----

    public void ArmHitbox(int index)
    {
        if ((uint)index >= (uint)hitboxes.Length) return;
        hitboxes[index].Arm();
        if (index == 0 && trail != null) trail.emitting = true;
    }

    public void DisarmHitbox(int index)
    {
        if ((uint)index >= (uint)hitboxes.Length) return;
        hitboxes[index].Disarm();
        if (index == 0 && trail != null) trail.emitting = false;
    }

    /// <summary>The whoosh of a swing.</summary>
    public void Swing()
    {
        if (voice != null && swingSounds.Length > 0) voice.PlayOneShot(swingSounds[World.Random.Range(0, swingSounds.Length)], 0.8f);
    }

    /// <summary>The hop's take-off: straight up, and forward too when the other fighter is out of reach.</summary>
    public void HopImpulse(float upSpeed)
    {
        if (body == null) return;
        float forward = 0;
        if (opponent != null && !InReach) forward = MathF.Sign(opponent.transform.position.X - transform.position.X) * walkSpeed * 0.8f;
        body.velocity = new Vector2(0, 0);
        body.AddForce(new Vector2(forward, upSpeed) * body.mass, ForceMode2D.Impulse);
    }

    // ----- hits -----

    /// <summary>Called by an armed hitbox of this fighter that entered <paramref name="victim"/>'s area.</summary>
    public void LandHit(SparringHitbox hitbox, SparringPartner victim)
    {
        hitsLanded++;
        var at = hitbox.area != null ? hitbox.area.transform.TransformPoint(new Vector3(hitbox.area.offset, 0)) : hitbox.transform.position;
        float away = MathF.Sign(victim.transform.position.X - transform.position.X);
        victim.TakeHit(away == 0 ? 1 : away);
        if (ringTemplate != null)
            Instantiate(ringTemplate, new Vector3(at.X, at.Y, 0), Quaternion.Identity);
        referee?.RecordHit(this, victim, hitbox.part);
    }

    /// <summary>Pushed away along <paramref name="direction"/> (+1 right, -1 left), a red flash and a thud.</summary>
    public void TakeHit(float direction)
    {
        hitsTaken++;
        staggerUntil = Time.time + staggerTime;
        if (body != null)
        {
            body.velocity = Vector2.Zero;
            body.AddForce(new Vector2(direction * knockback, knockLift) * body.mass, ForceMode2D.Impulse);
        }
        isFlashing = true;
        for (int i = 0; i < pictures.Length; i++) pictures[i].color = pictureColors[i] * flashColor;
        CancelInvoke(nameof(EndFlash));
        Invoke(nameof(EndFlash), flashTime);
        if (voice != null && hitSounds.Length > 0) voice.PlayOneShot(hitSounds[World.Random.Range(0, hitSounds.Length)]);
    }

    /// <summary>Back to where and how the fighter started: pose, state, body at rest, counters at zero, timers anew.</summary>
    public void ResetToStart()
    {
        CancelInvoke();
        foreach (var h in hitboxes) h.Disarm();
        if (trail != null) { trail.emitting = false; trail.Clear(); }
        EndFlash();
        hitsLanded = 0;
        hitsTaken = 0;
        if (body != null)
        {
            body.position = new Vector2(startPosition.X, startPosition.Y);
            body.velocity = Vector2.Zero;
            body.angularVelocity = 0;
        }
        else transform.position = startPosition;
        if (opponent != null) DinoAssembler.Face(gameObject, right: opponent.StartPosition.X > startPosition.X);
        animator?.ResetAndEvaluate();
        BeginSparring();
    }
}
