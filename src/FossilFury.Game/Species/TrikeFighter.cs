using System.Numerics;
using FossilFury.Game.Art;
using FossilFury.Game.Fighter;
using static FossilFury.Game.Species.FighterAssembler;
using static FossilFury.Game.Species.CommonMoves;

namespace FossilFury.Game.Species;

/// <summary>
/// The Trike: a horned charger, heavy and slow. It lowers its horns and charges (down), rears and stomps with
/// both front feet (left), tosses a jumper on its horns (up), flings a boulder from its beak (right), and its
/// skill "Stampede" is three charges in a row that end in a knock-down. It has no hands: horns and feet do it all.
/// </summary>
public static class TrikeFighter
{
    public const string Name = "Trike";

    public static FighterSpecies Species(TrikeArt art) => new(Name, Body(art), Tuning, Moves()) { voice = Voice };

    /// <summary>A deep bellow, heavy swings and a stony shield.</summary>
    public static readonly Art.Sound.SpeciesVoice Voice = new()
    {
        voiceHz = 70f, rise = 1.3f, fall = 0.8f, formants = [380f, 700f, 1400f], growl = 0.6f, drive = 3f, callSeconds = 1.4f, swingSeconds = 0.36f, swingLowHz = 220f, swingHighHz = 1600f, bodyHz = 140f, crackHz = 2000f, shieldHz = 380f, slamHz = 80f,
    };

    private static readonly Gait Gait = new()
    {
        fourLegged = true, stride = 0.7f, bob = 0.035f, legSwing = 18f, duckDrop = 0.16f, tailSway = 5f,
        downRoll = -172f, downDrop = 0.02f, downShift = 0.3f,
    };

    public static BodyPlan Body(DinoSpeciesArt art) => new(
        art,
        capsuleWidth: 1.9f,
        capsuleTop: art.height - art.soleDepth - 0.2f,
        capsuleForward: 0.35f,
        mass: 7f,
        gravityScale: 2.4f,
        drag: 1.5f,
        friction: 0.05f,
        eye: new Vector2(-1.0f, 0.3f),
        footRadius: 0.34f,
        hitboxes:
        [
            .. HitboxPlan.OnBoth(new("Hand1", new Vector2(-0.1f, -0.62f), new Vector2(0.6f, 0.34f), 1.1f, 1.4f, new Vector2(-0.1f, -0.7f), 0.4f)),
            new HitboxPlan("Head", new Vector2(-1.3f, 0.46f), new Vector2(0.8f, 0.9f), 1.3f, 2.2f, new Vector2(-1.56f, 1.0f), 0.5f),
        ],
        shieldOffSpot: new Vector2(0.2f, 0.56f),
        shieldOffRotation: -70f,
        shieldOffScale: 0.7f,
        projectileSize: new Vector2(0.56f, 0.56f));

    /// <summary>Heavy and slow: many hit points, thick hide, slow feet and a hard shove, a boulder that drops fast.</summary>
    public static readonly FighterTuning Tuning = new()
    {
        maxHp = 960,
        attack = 44,
        defense = 11,
        speed = 3.6f,
        acceleration = 4.2f,
        jumpForce = 3.8f,
        animSpeed = 0.92f,
        force = 6.5f,
        painEndurance = 0.3f,
        stunEndurance = 0.4f,
        shieldBonus = 12,
        skill = 110,
        skillCooldown = 3.5f,
        projectileAttack = 120,
        projectileForce = 18f,
        projectilePainIndex = 1.4f,
        projectileLockTime = 1.6f,
        throwPower = 5.5f,
        throwRotation = -20f,
        projectileMass = 0.6f,
        projectileGravityScale = 0.35f,
        projectileSpin = 500f,
    };

    public static MoveSet Moves() => Set(Gait, HornToss(), HornCharge(), Stomp(), BoulderFling(), Stampede(),
        flinchPain: 0.9f, knockDownPain: 4.2f);

    /// <summary>Down: head low, a shove of the hind legs, and the horns driven forward.</summary>
    private static Move HornCharge() => Attack("horn charge", 0.82f)
        .Squash(B, (0, 0, 0, 0, 1, 1), (0.22f, 0.2f, -0.06f, -4, 1.04f, 0.96f), (0.34f, -0.5f, -0.02f, 6, 0.98f, 1.02f), (0.5f, -0.54f, 0, 4, 1, 1), (0.82f, 0, 0, 0, 1, 1))
        .Part(Hd, (0, 0, 0, 0), (0.22f, 0.04f, -0.1f, 18), (0.34f, -0.2f, -0.06f, 8), (0.5f, -0.2f, -0.04f, 6), (0.82f, 0, 0, 0))
        .Part(F1, (0, 0, 0, 0), (0.22f, 0, 0, -20), (0.34f, 0, 0, 30), (0.6f, 0, 0, 0))
        .Part(F2, (0, 0, 0, 0), (0.22f, 0, 0, -16), (0.34f, 0, 0, 26), (0.6f, 0, 0, 0))
        .Part(H1, (0, 0, 0, 0), (0.22f, 0, 0, 20), (0.34f, 0, 0, -24), (0.6f, 0, 0, 0))
        .Part(H2, (0, 0, 0, 0), (0.22f, 0, 0, 16), (0.34f, 0, 0, -20), (0.6f, 0, 0, 0))
        .Part(Tl, (0, 0, 0, 0), (0.34f, 0, 0, 16), (0.82f, 0, 0, 0))
        .Call(0.26f, nameof(DinoSound.PlayAttackSound), SwingHeavy)
        .Strike(Hd, 0.28f, 0.5f, pain: 1.5f);

    /// <summary>Left: rearing up and bringing both front feet down hard.</summary>
    private static Move Stomp() => Attack("stomp", 0.78f)
        .Squash(B, (0, 0, 0, 0, 1, 1), (0.26f, 0.12f, 0.16f, -22, 1, 1), (0.38f, -0.2f, -0.04f, 4, 1.04f, 0.94f), (0.5f, -0.2f, -0.02f, 2, 1, 1), (0.78f, 0, 0, 0, 1, 1))
        .Part(H1, (0, 0, 0, 0), (0.26f, 0, 0.12f, -40), (0.38f, -0.1f, -0.02f, 10), (0.78f, 0, 0, 0))
        .Part(H2, (0, 0, 0, 0), (0.26f, 0, 0.12f, -30), (0.4f, -0.1f, -0.02f, 8), (0.78f, 0, 0, 0))
        .Part(Hd, (0, 0, 0, 0), (0.26f, 0, 0.04f, -14), (0.38f, 0, -0.04f, 12), (0.78f, 0, 0, 0))
        .Part(Tl, (0, 0, 0, 0), (0.26f, 0, 0, -14), (0.38f, 0, 0, 10), (0.78f, 0, 0, 0))
        .Call(0.34f, nameof(DinoSound.PlayAttackSound), SlamSound)
        .Strike(H1, 0.34f, 0.46f, pain: 1.6f)
        .Strike(H2, 0.36f, 0.48f, pain: 1.2f);

    /// <summary>Up: the head drops, then flicks up and back, the horns sweeping through the air above.</summary>
    private static Move HornToss() => Attack("horn toss", 0.76f)
        .Squash(B, (0, 0, 0, 0, 1, 1), (0.2f, 0.06f, -0.08f, 6, 1.02f, 0.96f), (0.32f, -0.2f, 0.1f, -14, 1, 1), (0.46f, -0.16f, 0.08f, -10, 1, 1), (0.76f, 0, 0, 0, 1, 1))
        .Part(Hd, (0, 0, 0, 0), (0.2f, 0.04f, -0.12f, 24), (0.32f, -0.06f, 0.2f, -40), (0.46f, -0.04f, 0.16f, -34), (0.76f, 0, 0, 0))
        .Part(H1, (0, 0, 0, 0), (0.32f, 0, 0.08f, -20), (0.76f, 0, 0, 0))
        .Part(H2, (0, 0, 0, 0), (0.32f, 0, 0.08f, -14), (0.76f, 0, 0, 0))
        .Part(Tl, (0, 0, 0, 0), (0.32f, 0, 0, 12), (0.76f, 0, 0, 0))
        .Call(0.26f, nameof(DinoSound.PlayAttackSound), SwingHeavy)
        .Strike(Hd, 0.28f, 0.46f, pain: 2.2f);

    /// <summary>Right: a heave of the head that lets the boulder fly in a low arc.</summary>
    private static Move BoulderFling() => Attack("boulder fling", 0.84f)
        .Squash(B, (0, 0, 0, 0, 1, 1), (0.3f, 0.12f, 0, -6, 1, 1), (0.4f, -0.14f, 0.02f, 6, 1, 1), (0.84f, 0, 0, 0, 1, 1))
        .Part(Hd, (0, 0, 0, 0), (0.3f, 0.1f, -0.12f, 30), (0.4f, -0.14f, 0.14f, -30), (0.52f, -0.1f, 0.1f, -22), (0.84f, 0, 0, 0))
        .Part(H1, (0, 0, 0, 0), (0.4f, 0, 0.06f, -16), (0.84f, 0, 0, 0))
        .Part(Tl, (0, 0, 0, 0), (0.3f, 0, 0, 10), (0.84f, 0, 0, 0))
        .Call(0.36f, nameof(DinoSound.PlayAttackSound), ThrowSound)
        .Call(0.39f, nameof(DinoControl.Throw));

    /// <summary>The skill: a bellow, then three charges, each further than the last; the last one knocks down.</summary>
    private static Move Stampede() => Attack("stampede", 1.6f)
        .Call(0, nameof(DinoControl.DeactivateAllAttack))
        .Call(0.04f, nameof(DinoSound.PlayAttackSound), RoarSound)
        .Squash(B, (0, 0, 0, 0, 1, 1), (0.2f, 0.16f, 0.08f, -16, 1, 1), (0.32f, 0.1f, -0.04f, 2, 1.04f, 0.96f),
            (0.44f, -0.4f, 0, 6, 1, 1), (0.58f, -0.1f, 0, 0, 1, 1), (0.7f, -0.6f, 0, 6, 1, 1), (0.86f, -0.2f, 0, 0, 1, 1),
            (1f, -0.8f, 0.06f, 8, 0.98f, 1.02f), (1.16f, -0.7f, 0, 2, 1.06f, 0.94f), (1.6f, 0, 0, 0, 1, 1))
        .Part(Hd, (0, 0, 0, 0), (0.2f, 0, 0.08f, -20), (0.32f, 0.04f, -0.12f, 24), (0.44f, -0.2f, -0.06f, 10), (0.58f, 0.04f, -0.1f, 20),
            (0.7f, -0.2f, -0.06f, 10), (0.86f, 0.04f, -0.12f, 24), (1f, -0.2f, 0.14f, -30), (1.16f, -0.1f, 0.06f, -10), (1.6f, 0, 0, 0))
        .Part(H1, (0, 0, 0, 0), (0.2f, 0, 0.1f, -34), (0.44f, 0, 0, -20), (0.58f, 0, 0, 20), (0.7f, 0, 0, -20), (0.86f, 0, 0, 20), (1f, 0, 0, -20), (1.6f, 0, 0, 0))
        .Part(H2, (0, 0, 0, 0), (0.2f, 0, 0.1f, -26), (0.44f, 0, 0, 20), (0.58f, 0, 0, -20), (0.7f, 0, 0, 20), (0.86f, 0, 0, -20), (1f, 0, 0, 20), (1.6f, 0, 0, 0))
        .Part(F1, (0, 0, 0, 0), (0.44f, 0, 0, 24), (0.58f, 0, 0, -20), (0.7f, 0, 0, 24), (0.86f, 0, 0, -20), (1f, 0, 0, 24), (1.6f, 0, 0, 0))
        .Part(F2, (0, 0, 0, 0), (0.44f, 0, 0, -20), (0.58f, 0, 0, 24), (0.7f, 0, 0, -20), (0.86f, 0, 0, 24), (1f, 0, 0, -20), (1.6f, 0, 0, 0))
        .Part(Tl, (0, 0, 0, 0), (0.44f, 0, 0, 16), (0.7f, 0, 0, 16), (1f, 0, 0, 20), (1.6f, 0, 0, 0))
        .Call(0.4f, nameof(DinoSound.PlayAttackSound), SwingHeavy)
        .Strike(Hd, 0.38f, 0.5f, pain: 1.8f)
        .Call(0.66f, nameof(DinoSound.PlayAttackSound), SwingHeavy)
        .Strike(Hd, 0.64f, 0.76f, pain: 2f)
        .Call(0.96f, nameof(DinoSound.PlayAttackSound), SlamSound)
        .Strike(Hd, 0.94f, 1.1f, pain: 4.6f)
        .Strike(H1, 1.0f, 1.14f, pain: 2f)
        .Call(1.5f, nameof(DinoStats.CurePain));
}
