using System.Numerics;
using FossilFury.Game.Art;
using FossilFury.Game.Fighter;
using static FossilFury.Game.Species.FighterAssembler;
using static FossilFury.Game.Species.CommonMoves;

namespace FossilFury.Game.Species;

/// <summary>
/// The Anky: an armoured tank with a club tail. It turns and swings the club round (down), butts with its
/// armoured head (left), swings the club up over its back at jumpers (up), lobs a spiny seed pod (right), and
/// its skill "Wrecking Ball" spins twice with the club out and ends in a stomp. Slow to start, hard to hurt,
/// and every club blow sends a foe flying.
/// </summary>
public static class AnkyFighter
{
    public const string Name = "Anky";

    public static FighterSpecies Species(AnkyArt art) => new(Name, Body(art), Tuning, Moves()) { voice = Voice };

    /// <summary>A low grunt, slow heavy swings and a dull armoured thud.</summary>
    public static readonly Art.Sound.SpeciesVoice Voice = new()
    {
        voiceHz = 60f, rise = 1.2f, fall = 0.8f, formants = [320f, 600f, 1200f], growl = 0.7f, breath = 0.2f, drive = 3.5f, callSeconds = 0.9f, swingSeconds = 0.42f, swingLowHz = 180f, swingHighHz = 1300f, bodyHz = 120f, crackHz = 1800f, shieldHz = 300f, slamHz = 70f,
    };

    private static readonly Gait Gait = new()
    {
        fourLegged = true, stride = 0.62f, bob = 0.025f, legSwing = 22f, duckDrop = 0.12f, tailSway = 4f,
        downRoll = -176f, downDrop = -0.06f, downShift = 0.2f,
    };

    public static BodyPlan Body(DinoSpeciesArt art) => new(
        art,
        // A capsule no wider than it is tall, or it would round off below the soles; it reaches a little above
        // the dome so blows at a biped's chest height still land on the low armour.
        capsuleWidth: 1.6f,
        capsuleTop: art.height - art.soleDepth + 0.2f,
        capsuleForward: 0.45f,
        mass: 8f,
        gravityScale: 2.6f,
        drag: 1.5f,
        friction: 0.05f,
        eye: new Vector2(-1.2f, 0.1f),
        footRadius: 0.34f,
        hitboxes:
        [
            new HitboxPlan("Hand1", new Vector2(-0.05f, -0.46f), new Vector2(0.5f, 0.3f), 1f, 1.4f, new Vector2(-0.05f, -0.5f), 0.36f),
            new HitboxPlan("Head", new Vector2(-0.78f, 0.02f), new Vector2(0.6f, 0.5f), 0.9f, 1.2f, new Vector2(-1.0f, 0.04f), 0.4f),
            new HitboxPlan("Tail", new Vector2(2.25f, -0.06f), new Vector2(0.9f, 0.8f), 1.5f, 2.0f, new Vector2(2.4f, -0.08f), 0.6f),
        ],
        shieldOffSpot: new Vector2(0.1f, 0.52f),
        shieldOffRotation: -80f,
        shieldOffScale: 0.6f,
        projectileSize: new Vector2(0.5f, 0.5f));

    /// <summary>The tank: the thickest hide and the most pain it shrugs off, slow feet, and a club that knocks foes away.</summary>
    public static readonly FighterTuning Tuning = new()
    {
        maxHp = 900,
        attack = 40,
        defense = 9,
        speed = 3.2f,
        acceleration = 4.4f,
        jumpForce = 3.2f,
        animSpeed = 0.95f,
        force = 7f,
        painEndurance = 0.3f,
        stunEndurance = 0.5f,
        shieldBonus = 16,
        shieldEnduranceBonus = 2f,
        skill = 110,
        skillCooldown = 4,
        projectileAttack = 90,
        projectileForce = 12f,
        projectilePainIndex = 1.1f,
        projectileLockTime = 1.4f,
        throwPower = 4.2f,
        throwRotation = -30f,
        projectileMass = 0.5f,
        projectileGravityScale = 0.45f,
        projectileSpin = 700f,
    };

    public static MoveSet Moves() => Set(Gait, ClubUppercut(), ClubSwing(), HeadBash(), PodLob(), WreckingBall(),
        flinchPain: 1.1f, knockDownPain: 4.6f);

    /// <summary>Down: the body wheels round so the tail sweeps the club through the foe, then wheels back.</summary>
    private static Move ClubSwing() => Attack("club swing", 0.96f)
        .Squash(B, (0, 0, 0, 0, 1, 1), (0.2f, 0.1f, 0, -4, 0.7f, 1), (0.34f, -0.2f, 0, 0, -1, 1), (0.56f, -0.2f, 0, 0, -1, 1), (0.7f, 0, 0, 0, -0.6f, 1), (0.82f, 0, 0, 0, 1, 1), (0.96f, 0, 0, 0, 1, 1))
        .Part(Tl, (0, 0, 0, 0), (0.2f, 0, 0, 20), (0.34f, 0, 0.04f, 30), (0.44f, 0, 0, -24), (0.56f, 0, 0, -20), (0.82f, 0, 0, 0), (0.96f, 0, 0, 0))
        .Part(Hd, (0, 0, 0, 0), (0.34f, 0, 0, 10), (0.96f, 0, 0, 0))
        .Part(F1, (0, 0, 0, 0), (0.34f, 0, 0, 14), (0.56f, 0, 0, -10), (0.96f, 0, 0, 0))
        .Part(H1, (0, 0, 0, 0), (0.34f, 0, 0, -14), (0.56f, 0, 0, 10), (0.96f, 0, 0, 0))
        .Call(0.34f, nameof(DinoSound.PlayAttackSound), SwingHeavy)
        .Strike(Tl, 0.36f, 0.54f, pain: 1.6f);

    /// <summary>Left: a quick short butt of the armoured head.</summary>
    private static Move HeadBash() => Attack("head bash", 0.5f)
        .Squash(B, (0, 0, 0, 0, 1, 1), (0.12f, 0.1f, 0, -4, 1, 1), (0.2f, -0.22f, 0, 4, 1, 1), (0.32f, -0.18f, 0, 2, 1, 1), (0.5f, 0, 0, 0, 1, 1))
        .Part(Hd, (0, 0, 0, 0), (0.12f, 0.1f, 0.04f, -16), (0.2f, -0.24f, 0, 10), (0.32f, -0.2f, 0, 8), (0.5f, 0, 0, 0))
        .Part(H1, (0, 0, 0, 0), (0.2f, -0.04f, 0, -12), (0.5f, 0, 0, 0))
        .Call(0.14f, nameof(DinoSound.PlayAttackSound), SwingLight)
        .Strike(Hd, 0.16f, 0.3f, pain: 1.1f);

    /// <summary>Up: the tail lifts high and brings the club over the back onto anything above the head.</summary>
    private static Move ClubUppercut() => Attack("club uppercut", 0.9f)
        .Squash(B, (0, 0, 0, 0, 1, 1), (0.2f, 0.06f, -0.04f, 6, 1.02f, 0.98f), (0.36f, -0.1f, 0.02f, -6, 1, 1), (0.9f, 0, 0, 0, 1, 1))
        .Part(Tl, (0, 0, 0, 0), (0.2f, 0, 0, -14), (0.36f, -0.2f, 0.4f, 110), (0.46f, -0.4f, 0.5f, 150), (0.58f, -0.4f, 0.5f, 150), (0.9f, 0, 0, 0))
        .Part(Hd, (0, 0, 0, 0), (0.36f, 0, -0.04f, 14), (0.9f, 0, 0, 0))
        .Part(F1, (0, 0, 0, 0), (0.36f, 0, 0, -10), (0.9f, 0, 0, 0))
        .Call(0.3f, nameof(DinoSound.PlayAttackSound), SwingHeavy)
        .Strike(Tl, 0.34f, 0.56f, pain: 2.4f);

    /// <summary>Right: a toss of the head that lobs the seed pod high.</summary>
    private static Move PodLob() => Attack("pod lob", 0.78f)
        .Squash(B, (0, 0, 0, 0, 1, 1), (0.3f, 0.1f, -0.02f, 4, 1, 1), (0.38f, -0.1f, 0.02f, -6, 1, 1), (0.78f, 0, 0, 0, 1, 1))
        .Part(Hd, (0, 0, 0, 0), (0.3f, 0.06f, -0.08f, 24), (0.38f, -0.06f, 0.12f, -40), (0.5f, -0.04f, 0.08f, -30), (0.78f, 0, 0, 0))
        .Part(Tl, (0, 0, 0, 0), (0.3f, 0, 0, 8), (0.78f, 0, 0, 0))
        .Call(0.34f, nameof(DinoSound.PlayAttackSound), ThrowSound)
        .Call(0.37f, nameof(DinoControl.Throw));

    /// <summary>The skill: two full turns with the club swinging out, then both front feet slam down.</summary>
    private static Move WreckingBall() => Attack("wrecking ball", 1.7f)
        .Call(0, nameof(DinoControl.DeactivateAllAttack))
        .Call(0.04f, nameof(DinoSound.PlayAttackSound), RoarSound)
        .Squash(B, (0, 0, 0, 0, 1, 1), (0.24f, 0.1f, 0, 0, 1, 1), (0.36f, 0, 0.04f, 0, 0, 1), (0.48f, -0.2f, 0.06f, 0, -1, 1), (0.6f, -0.3f, 0.06f, 0, 0, 1),
            (0.72f, -0.4f, 0.06f, 0, 1, 1), (0.84f, -0.5f, 0.06f, 0, 0, 1), (0.96f, -0.6f, 0.06f, 0, -1, 1), (1.08f, -0.6f, 0.06f, 0, 0, 1), (1.2f, -0.6f, 0.16f, -16, 1, 1),
            (1.3f, -0.6f, -0.04f, 4, 1.06f, 0.92f), (1.7f, 0, 0, 0, 1, 1))
        .Part(Tl, (0, 0, 0, 0), (0.24f, 0, 0, 20), (0.48f, 0, 0.04f, -20), (0.72f, 0, 0.04f, 20), (0.96f, 0, 0.04f, -20), (1.2f, 0, 0, 0), (1.7f, 0, 0, 0))
        .Part(H1, (0, 0, 0, 0), (1.2f, 0, 0.12f, -40), (1.3f, -0.06f, 0, 10), (1.7f, 0, 0, 0))
        .Part(Hd, (0, 0, 0, 0), (1.2f, 0, 0.04f, -14), (1.3f, 0, -0.04f, 12), (1.7f, 0, 0, 0))
        .Call(0.44f, nameof(DinoSound.PlayAttackSound), SwingHeavy)
        .Strike(Tl, 0.44f, 0.56f, pain: 2.2f)
        .Call(0.92f, nameof(DinoSound.PlayAttackSound), SwingHeavy)
        .Strike(Tl, 0.92f, 1.04f, pain: 2.4f)
        .Call(1.28f, nameof(DinoSound.PlayAttackSound), SlamSound)
        .Strike(H1, 1.28f, 1.42f, pain: 4.8f)
        .Strike(Hd, 1.28f, 1.42f, pain: 3f)
        .Call(1.6f, nameof(DinoStats.CurePain));
}
