using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Art;
using FossilFury.Game.Effects;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Species;

/// <summary>The shared pieces every fighter of a world is built with.</summary>
public sealed record FighterKit(Painter painter, Art.Sound.GameSounds? sounds, SceneObject shockwaveModel);

/// <summary>
/// Puts a fighter together from its species (body plan, tuning, move set) and a costume: the one place where
/// the behaviours are wired to the parts, so a new species is data. The template it makes is copied into fights
/// with <see cref="Place"/>, which gives the copy its side (layer, targets, drawing order) and its spot.
/// <code>
/// Rex (root)        Rigidbody2D, CapsuleCollider2D, Animator, 3 AudioSources, DinoSound, DinoStats, DinoControl,
///                   HitFlash, AttackBuffer, FighterRest
///   Body            the pictures (DinoAssembler), animated by the move set
///     Hand1/Hitbox  trigger + DinoHitter, armed by the move set's strikes; Hand1/Trail the swing's streak; same for
///                   Hand2, Foot1, Foot2, Head, Tail where the body plan has them
///     Hand1/Projectile  the held bone: Projectile, trigger, trail, an unsimulated body until thrown
///     ShieldOn, ShieldOff, StunStars
///   Eye             where target scanning looks from
///   Ground Detector a small solid circle at the soles
/// </code>
/// </summary>
public static class FighterAssembler
{
    /// <summary>Indices into a fighter's attack sounds that the move sets name.</summary>
    public const int SwingLight = 0, SwingMedium = 1, SwingHeavy = 2, ThrowSound = 3, RoarSound = 4, SlamSound = 5;

    public const string EyeObject = "Eye";
    public const string GroundObject = "Ground Detector";
    public const string TrailObject = "Trail";
    public const string ProjectileObject = "Projectile";

    /// <summary>Sorting orders a fighter's parts span; placed fighters are this far apart.</summary>
    public const int OrderSpan = Match.FightSides.OrderSpan;

    /// <summary>Builds the template of <paramref name="species"/> in costume <paramref name="costume"/>.</summary>
    public static SceneObject BuildTemplate(World world, FighterKit kit, FighterSpecies species, AnimatorController controller, int costume)
    {
        var art = species.art;
        var plan = species.body;
        var tuning = species.tuning;
        var costumeName = art.costumes[costume].name;
        var root = SceneObject.CreateTemplate(world, $"{species.name} {costumeName}");

        var picture = DinoAssembler.Build(world, kit.painter, art, costume, FighterAnimation.BodyPath, root.transform);

        // Solid body: from the soles to about the brow.
        var body = root.AddComponent<Rigidbody2D>();
        body.constraints = RigidbodyConstraints2D.FreezeRotation;
        body.mass = plan.mass;
        body.gravityScale = plan.gravityScale;
        body.drag = plan.drag;
        var capsule = root.AddComponent<CapsuleCollider2D>();
        capsule.size = new Vector2(plan.capsuleWidth, plan.capsuleTop + art.soleDepth);
        capsule.offset = new Vector2(-plan.capsuleForward, (plan.capsuleTop - art.soleDepth) / 2f);
        capsule.sharedMaterial = new PhysicsMaterial2D($"{species.name} body", friction: plan.friction, bounciness: 0f);

        var anim = root.AddComponent<Animator>();
        anim.runtimeAnimatorController = controller;

        var attackSource = Source(root);
        var voiceSource = Source(root);
        var hitSource = Source(root);
        var sound = root.AddComponent<DinoSound>();
        sound.attackSource = attackSource;
        sound.vattackSource = voiceSource;
        sound.hitSource = hitSource;
        if (kit.sounds != null && species.voice is { } voice)
        {
            var own = Art.Sound.SpeciesSounds.Of(world, species.name, voice);
            sound.attackSounds = [.. own.attack];
            sound.vattackSounds = [.. own.shouts];
            sound.hitSounds = [.. own.hits];
            sound.shieldHitSounds = [.. own.shieldHits];
        }
        else if (kit.sounds is { } s)
        {
            // In the order of the indices above, whatever the number of swing sounds.
            var swing = s.Swings;
            sound.attackSounds = [swing[0], swing[1 % swing.Length], swing[2 % swing.Length], s.Throw, s.Roar, s.KnockDown];
            sound.vattackSounds = [.. s.Shouts];
            sound.hitSounds = [.. s.Hits];
            sound.shieldHitSounds = [.. s.ShieldClanks];
        }

        var stats = root.AddComponent<DinoStats>();
        stats.fighterName = species.name;
        stats.targetHead = picture.transform.Find("Head")?.gameObject.GetComponent<SpriteRenderer>();
        stats.tuning = tuning;
        var accent = art.costumes[costume].accent;
        stats.colorTheme = new Color(accent.Red / 255f, accent.Green / 255f, accent.Blue / 255f, 1f);
        stats.soundManager = sound;

        var control = root.AddComponent<DinoControl>();
        control.stats = stats;
        control.anim = anim;
        control.body = body;
        control.detectionRange = tuning.detectionRange;
        control.projectileAlwaysHold = tuning.projectileAlwaysHold;

        var paths = FighterAnimation.PartPaths(art);
        Transform Part(string name) => root.transform.Find(paths[name])
            ?? throw new InvalidOperationException($"{species.name} has no part '{name}' for its body plan");

        // The hitboxes, each with its streak.
        foreach (var h in plan.hitboxes)
        {
            var part = Part(h.part);
            // The hitbox object sits in the middle of its box, so the shock wave of a hit spawns where it struck.
            var box = new SceneObject(world, FighterAnimation.HitboxObject, part);
            box.transform.localPosition = new Vector3(h.offset, 0);
            var area = box.AddComponent<BoxCollider2D>();
            area.isTrigger = true;
            area.size = h.size;
            var trailObject = new SceneObject(world, TrailObject, part);
            trailObject.transform.localPosition = new Vector3(h.trailTip, 0);
            var trail = Streak(trailObject, h.trailWidth, new Color(1f, 0.98f, 0.88f, 0.55f), new Color(1f, 0.6f, 0.2f, 0f));
            var hitter = box.AddComponent<DinoHitter>();
            hitter.stats = stats;
            hitter.self = root;
            hitter.trail = trail;
            hitter.damageMultiplier = h.damageMultiplier;
            hitter.forceMultiplier = h.forceMultiplier;
            hitter.shockwaveModel = kit.shockwaveModel;
            switch (h.part)
            {
                case "Hand1": control.hand1 = hitter; break;
                case "Hand2": control.hand2 = hitter; break;
                case "Foot1": control.foot1 = hitter; break;
                case "Foot2": control.foot2 = hitter; break;
                case "Head": control.head = hitter; break;
                case "Tail": control.tail = hitter; break;
                default: throw new InvalidOperationException($"{species.name}: '{h.part}' is not one of the six hitbox parts");
            }
        }

        // Shield: on the arm while ducking, slung on the back otherwise.
        var shieldOn = Part("ShieldOn").gameObject;
        var shieldOff = new SceneObject(world, FighterAnimation.ShieldOffObject, picture.transform);
        shieldOff.transform.localPosition = new Vector3(plan.shieldOffSpot, 0);
        shieldOff.transform.localRotation = MathUtil.RotationZ(plan.shieldOffRotation);
        shieldOff.transform.localScale = new Vector3(plan.shieldOffScale, plan.shieldOffScale, 1);
        var shieldOnPicture = shieldOn.GetComponent<SpriteRenderer>()!;
        var backShield = shieldOff.AddComponent<SpriteRenderer>();
        backShield.sprite = shieldOnPicture.sprite;
        backShield.color = new Color(0.8f, 0.8f, 0.86f, 1f);
        backShield.sortingLayerName = shieldOnPicture.sortingLayerName;
        backShield.sortingOrder = -4;
        control.shieldOn = shieldOn;
        control.shieldOff = shieldOff;
        control.stunStars = Part("StunStars").gameObject;

        // The held projectile.
        var held = Part(ProjectileObject).gameObject;
        var boneBody = held.AddComponent<Rigidbody2D>();
        boneBody.mass = tuning.projectileMass;
        boneBody.gravityScale = tuning.projectileGravityScale;
        boneBody.simulated = false;
        var boneArea = held.AddComponent<BoxCollider2D>();
        boneArea.isTrigger = true;
        boneArea.size = plan.projectileSize;
        var boneTrail = Streak(held, plan.projectileSize.Y * 1.1f, new Color(1f, 0.95f, 0.82f, 0.75f), new Color(1f, 0.7f, 0.3f, 0f));
        boneTrail.time = 0.14f;
        var projectile = held.AddComponent<Projectile>();
        projectile.trail = boneTrail;
        projectile.body = boneBody;
        projectile.thrower = root;
        projectile.throwPower = tuning.throwPower;
        projectile.rotation = tuning.throwRotation;
        projectile.shockwaveModel = kit.shockwaveModel;
        projectile.attack = tuning.projectileAttack;
        projectile.force = tuning.projectileForce;
        projectile.painIndex = tuning.projectilePainIndex;
        projectile.lockTime = tuning.projectileLockTime;
        projectile.everlasting = tuning.projectileEverlasting;
        projectile.timeDespawn = tuning.projectileFadeTime;
        held.AddComponent<Reusable>(); // thrown copies come back for the next throw
        var flight = held.AddComponent<ProjectileSpin>();
        flight.projectile = projectile;
        flight.degreesPerSecond = tuning.projectileSpin;
        flight.picture = held.GetComponent<SpriteRenderer>();
        flight.flyingOrder = FighterLibrary.EffectOrder - 10;
        control.projectileModel = held;

        var eye = new SceneObject(world, EyeObject, root.transform);
        eye.transform.localPosition = new Vector3(plan.eye, 0);
        control.eye = eye;

        var ground = new SceneObject(world, GroundObject, root.transform);
        ground.transform.localPosition = new Vector3(0, -art.soleDepth + plan.footRadius, 0);
        var foot = ground.AddComponent<CircleCollider2D>();
        foot.radius = plan.footRadius;
        foot.sharedMaterial = capsule.sharedMaterial;
        ground.AddComponent<GroundDetector>().controller = control;

        var flash = root.AddComponent<HitFlash>();
        flash.stats = stats;
        root.AddComponent<AttackBuffer>().anim = anim;
        var rest = root.AddComponent<FighterRest>();
        rest.control = control;
        rest.body = body;
        rest.soleDepth = art.soleDepth;
        return root;
    }

    /// <summary>
    /// A copy of <paramref name="template"/> in the scene below <paramref name="parent"/>, standing with its soles
    /// at <paramref name="groundY"/>, on <paramref name="side"/> (0 or 1): its layer, its targets, and drawing
    /// orders that never interleave with the other side's.
    /// </summary>
    public static DinoControl Place(World world, SceneObject template, string name, Transform? parent, float x, float groundY,
        int side, bool faceRight, float soleDepth)
    {
        var obj = world.Instantiate(template, new Vector3(x, groundY + soleDepth, 0), Quaternion.Identity, parent);
        obj.name = name;
        Match.FightSides.Put(obj, side);
        DinoAssembler.Face(obj, right: faceRight);
        var control = obj.GetComponent<DinoControl>()!;
        // Copies of the held bone wait in the pool (one may still be fading when the next is thrown), so the first throw builds nothing mid-fight.
        if (control.projectileModel != null) world.Pool.Prewarm(control.projectileModel, 2);
        return control;
    }

    private static AudioSource Source(SceneObject root)
    {
        var source = root.AddComponent<AudioSource>();
        source.playOnAwake = false;
        return source;
    }

    private static TrailRenderer Streak(SceneObject obj, float width, Color start, Color end)
    {
        var trail = obj.AddComponent<TrailRenderer>();
        trail.emitting = false;
        trail.time = 0.18f;
        trail.minVertexDistance = 0.04f;
        trail.startWidth = width;
        trail.endWidth = width * 0.1f;
        trail.startColor = start;
        trail.endColor = end;
        trail.sortingLayerName = DinoAssembler.SortingLayer;
        trail.sortingOrder = 5;
        return trail;
    }
}
