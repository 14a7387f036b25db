/*
 * Builds the data for one light, quick species: its body and hitboxes, its numbers, its voice and
 * its attacks. Species is the way in and gathers these into one FighterSpecies, calling Body with
 * the art and Moves for a new set. Only the attacks are keyed by hand; the gait goes with them to
 * Set, which returns the MoveSet. An attack runs on one clock: Squash and Part place keys for a
 * named piece, Call names a method to run at a time, and Strike gives a hitbox its span. A
 * StopGravity must be followed by StartGravity before the move ends.
 */
using System.Numerics;
using FossilFury.Game.Art;
using FossilFury.Game.Fighter;
using static FossilFury.Game.Species.FighterAssembler;
using static FossilFury.Game.Species.CommonMoves;

namespace FossilFury.Game.Species;

/// <summary>
/// The Raptor: light and fast. Quick claw swipes (left), a hopping sickle kick (down), a leaping bite at
/// jumpers (up), a spinning flint (right), and "Pack Frenzy", a pounce of slashes and kicks. It hits often
/// but lightly, falls easily and gets up quickly.
/// </summary>
public static class RaptorFighter
{
    /// <summary>
    /// Goes into FighterSpecies as the first argument. Being a const, it is copied into its callers
    /// when they are compiled, so another assembly that uses it keeps the old text until it is
    /// rebuilt.
    /// </summary>
    public const string Name = "Raptor";

    /// <summary>
    /// Body and Moves run on each call, so each species gets a new plan and newly built moves,
    /// while Tuning and Voice are static instances made once for the type. Voice is not a
    /// constructor argument: the object initializer sets it once the constructor has returned, so
    /// the constructor cannot rely on it. Leaving it out would still compile, as the Rex's Species
    /// shows.
    /// </summary>
    public static FighterSpecies Species(RaptorArt art) => new(Name, Body(art), Tuning, Moves()) { voice = Voice };

    /// <summary>A screech, quick light swishes and a high crack when it is hit.</summary>
    public static readonly Art.Sound.SpeciesVoice Voice = new()
    {
        voiceHz = 380f, rise = 1.5f, fall = 0.7f, formants = [900f, 1600f, 3000f], growl = 0.15f, breath = 0.35f, drive = 3f, callSeconds = 0.8f, swingSeconds = 0.22f, swingLowHz = 420f, swingHighHz = 3000f, bodyHz = 230f, crackHz = 3400f, shieldHz = 640f, slamHz = 130f,
    };

    /// <summary>
    /// Moves hands this to Set, so it shapes moves that are not written out below. armRest matches
    /// the -14 at which the arm tracks of the five attacks begin and end; change one without the
    /// others and an arm can jump as an attack starts or stops. downRoll is 15 degrees short of a
    /// half turn, close to the -170 on which the Rex lies after its knock-down.
    /// </summary>
    private static readonly Gait Gait = new()
    {
        stride = 0.4f, bob = 0.06f, legSwing = 32f, armSwing = 12f, armRest = -14f, duckDrop = 0.3f,
        tailSway = 4f, downRoll = -165f, downDrop = -0.36f, downShift = 0.5f,
    };

    /// <summary>
    /// The front is negative x: the head box sits at -1.02 and the tail box at 1.5. capsuleTop is
    /// worked out from the art, so art 2.5 high with soles 0.25 deep gives 2.5 - 0.25 - 0.25 = 2.
    /// OnBoth is given only the first hand and foot, and its results are spread into the list; the
    /// moves also strike with the second of each pair, so those boxes have to come from it. Strikes
    /// refer to boxes by name, so renaming one here means changing the moves too.
    /// </summary>
    public static BodyPlan Body(DinoSpeciesArt art) => new(
        art,
        capsuleWidth: 1.1f,
        capsuleTop: art.height - art.soleDepth - 0.25f,
        capsuleForward: 0.25f,
        mass: 3.6f,
        gravityScale: 2.2f,
        drag: 1.5f,
        friction: 0.05f,
        eye: new Vector2(-0.4f, 0.5f),
        footRadius: 0.26f,
        hitboxes:
        [
            .. HitboxPlan.OnBoth(new("Hand1", new Vector2(-0.74f, -0.22f), new Vector2(0.5f, 0.42f), 0.9f, 0.8f, new Vector2(-0.9f, -0.24f))),
            .. HitboxPlan.OnBoth(new("Foot1", new Vector2(-0.2f, -0.96f), new Vector2(0.8f, 0.4f), 1.1f, 1.2f, new Vector2(-0.34f, -0.8f), 0.38f)),
            new HitboxPlan("Head", new Vector2(-1.02f, 0.5f), new Vector2(0.8f, 0.45f), 1.2f, 1.2f, new Vector2(-1.4f, 0.52f), 0.4f),
            new HitboxPlan("Tail", new Vector2(1.5f, 0.3f), new Vector2(1.0f, 0.4f), 0.8f, 1.6f, new Vector2(2.0f, 0.34f), 0.36f),
        ],
        shieldOffSpot: new Vector2(0.3f, 0.3f),
        shieldOffRotation: -20f,
        shieldOffScale: 0.66f,
        projectileSize: new Vector2(0.58f, 0.3f));

    /// <summary>Light and fast: low hit points and defence, quick feet and animations, a flint that flies flat and fast.</summary>
    public static readonly FighterTuning Tuning = new()
    {
        maxHp = 1000,
        attack = 60,
        defense = 7,
        speed = 6f,
        acceleration = 4.6f,
        jumpForce = 4.6f,
        animSpeed = 1.12f,
        force = 4f,
        stunEndurance = 0.3f,
        skill = 90,
        skillCooldown = 2.5f,
        projectileAttack = 75,
        projectileForce = 10f,
        projectilePainIndex = 0.8f,
        projectileLockTime = 1.1f,
        throwPower = 6.5f,
        projectileMass = 0.3f,
        projectileGravityScale = 0.1f,
        projectileSpin = 1300f,
    };

    /// <summary>
    /// The five attacks go in by position as up, down, left, right and skill. They share one type,
    /// so swapping two compiles and only puts a move on the wrong direction. As keyed, no single
    /// strike reaches 3.6: the hardest, the skill's last kick, is 3.2, while the skill's six
    /// strikes add up to 10.4. In the skill the body's x scale is -1 at 0.7, which brings the tail
    /// round to the front as its strike opens at 0.72; move those times together.
    /// </summary>
    public static MoveSet Moves() => Set(Gait, LeapingBite(), SickleKick(), ClawSwipes(), FlintToss(), PackFrenzy(),
        flinchPain: 0.5f, knockDownPain: 3.6f);

    /// <summary>Left: a swipe of the near claws and a faster one of the far claws.</summary>
    private static Move ClawSwipes() => Attack("claw swipes", 0.56f)
        .Squash(B, (0, 0, 0, 0, 1, 1), (0.08f, 0.08f, -0.03f, -6, 1, 1), (0.14f, -0.18f, 0, 10, 1, 1), (0.3f, -0.14f, 0.04f, -2, 1, 1), (0.38f, -0.22f, 0.02f, 8, 1, 1), (0.56f, 0, 0, 0, 1, 1))
        .Part(H1, (0, 0, 0, -14), (0.08f, 0.18f, 0.1f, 40), (0.14f, -0.55f, 0.1f, -30), (0.22f, -0.5f, 0.08f, -24), (0.34f, 0, 0, -14), (0.56f, 0, 0, -14))
        .Part(H2, (0, 0, 0, -14), (0.2f, 0.12f, 0.08f, 36), (0.3f, -0.5f, 0.2f, -50), (0.4f, -0.44f, 0.16f, -44), (0.56f, 0, 0, -14))
        .Part(Hd, (0, 0, 0, 0), (0.14f, -0.04f, 0, 8), (0.3f, 0, 0.03f, -6), (0.56f, 0, 0, 0))
        .Part(Tl, (0, 0, 0, 0), (0.14f, 0, 0.04f, 10), (0.38f, 0, 0, -8), (0.56f, 0, 0, 0))
        .Call(0.08f, nameof(DinoSound.PlayAttackSound), SwingLight)
        .Strike(H1, 0.1f, 0.2f, pain: 0.9f)
        .Call(0.26f, nameof(DinoSound.PlayAttackSound), SwingLight)
        .Strike(H2, 0.28f, 0.38f, pain: 1.2f);

    /// <summary>Down: a hop onto one foot and a slashing kick of the sickle claw, low and long.</summary>
    private static Move SickleKick() => Attack("sickle kick", 0.62f)
        .Squash(B, (0, 0, 0, 0, 1, 1), (0.12f, 0.1f, 0.12f, -14, 1, 1), (0.22f, -0.2f, 0.16f, -22, 1, 1), (0.36f, -0.22f, 0.1f, -16, 1, 1), (0.62f, 0, 0, 0, 1, 1))
        .Part(F1, (0, 0, 0, 0), (0.12f, 0, 0.1f, 40), (0.22f, -0.3f, 0.1f, -82), (0.34f, -0.26f, 0.08f, -76), (0.46f, 0, 0, 0), (0.62f, 0, 0, 0))
        .Part(F2, (0, 0, 0, 0), (0.12f, 0, -0.06f, 10), (0.36f, 0, -0.08f, 12), (0.62f, 0, 0, 0))
        .Part(H1, (0, 0, 0, -14), (0.12f, 0.04f, 0.06f, -40), (0.36f, 0, 0.06f, -36), (0.62f, 0, 0, -14))
        .Part(H2, (0, 0, 0, -14), (0.12f, 0.04f, 0.06f, -36), (0.36f, 0, 0.06f, -30), (0.62f, 0, 0, -14))
        .Part(Tl, (0, 0, 0, 0), (0.12f, 0, 0, -10), (0.22f, 0, 0, 14), (0.62f, 0, 0, 0))
        .Part(Hd, (0, 0, 0, 0), (0.22f, 0, 0, 16), (0.62f, 0, 0, 0))
        .Call(0.14f, nameof(DinoSound.PlayAttackSound), SwingMedium)
        .Strike(F1, 0.16f, 0.34f, pain: 1.7f);

    /// <summary>Up: a spring into the air and a snap of the jaws above the head.</summary>
    private static Move LeapingBite() => Attack("leaping bite", 0.72f)
        .Squash(B, (0, 0, 0, 0, 1, 1), (0.14f, 0.06f, -0.14f, 8, 1.06f, 0.9f), (0.26f, -0.4f, 0.5f, -26, 0.94f, 1.08f), (0.42f, -0.36f, 0.46f, -20, 1, 1), (0.56f, -0.1f, 0.04f, 0, 1.04f, 0.95f), (0.72f, 0, 0, 0, 1, 1))
        .Part(Hd, (0, 0, 0, 0), (0.14f, 0.04f, -0.06f, 10), (0.26f, -0.1f, 0.1f, -30), (0.34f, -0.14f, 0.12f, -16), (0.72f, 0, 0, 0))
        .Part(F1, (0, 0, 0, 0), (0.14f, 0, 0.08f, -20), (0.26f, 0, 0.1f, 30), (0.56f, 0, 0, 0), (0.72f, 0, 0, 0))
        .Part(F2, (0, 0, 0, 0), (0.14f, 0, 0.08f, -14), (0.26f, 0, 0.12f, 40), (0.56f, 0, 0, 0))
        .Part(H1, (0, 0, 0, -14), (0.26f, 0, 0.06f, -60), (0.72f, 0, 0, -14))
        .Part(H2, (0, 0, 0, -14), (0.26f, 0, 0.06f, -54), (0.72f, 0, 0, -14))
        .Part(Tl, (0, 0, 0, 0), (0.26f, 0, -0.06f, -24), (0.72f, 0, 0, 0))
        .Call(0.2f, nameof(DinoSound.PlayAttackSound), SwingMedium)
        .Call(0.22f, nameof(DinoControl.StopGravity))
        .Strike(Hd, 0.24f, 0.4f, pain: 1.8f)
        .Strike(H1, 0.26f, 0.38f, pain: 0.8f)
        .Call(0.42f, nameof(DinoControl.StartGravity));

    /// <summary>Right: a sidearm flick of the flint shard.</summary>
    private static Move FlintToss() => Attack("flint toss", 0.6f)
        .Squash(B, (0, 0, 0, 0, 1, 1), (0.2f, 0.1f, 0, -8, 1, 1), (0.28f, -0.12f, 0, 10, 1, 1), (0.6f, 0, 0, 0, 1, 1))
        .Part(H1, (0, 0, 0, -14), (0.2f, 0.4f, 0.2f, -120), (0.28f, -0.3f, 0.08f, -10), (0.38f, -0.36f, 0, 12), (0.6f, 0, 0, -14))
        .Part(Hd, (0, 0, 0, 0), (0.2f, 0, 0.02f, -8), (0.28f, -0.04f, 0, 6), (0.6f, 0, 0, 0))
        .Part(Tl, (0, 0, 0, 0), (0.2f, 0, 0, -8), (0.28f, 0, 0, 12), (0.6f, 0, 0, 0))
        .Call(0.24f, nameof(DinoSound.PlayAttackSound), ThrowSound)
        .Call(0.27f, nameof(DinoControl.Throw));

    /// <summary>The skill: a shriek, a pounce, slashes with both claws, a sickle kick each side and a tail whip.</summary>
    private static Move PackFrenzy() => Attack("pack frenzy", 1.3f)
        .Call(0, nameof(DinoControl.DeactivateAllAttack))
        .Call(0.04f, nameof(DinoSound.PlayAttackSound), RoarSound)
        .Squash(B, (0, 0, 0, 0, 1, 1), (0.16f, 0.1f, -0.14f, 8, 1.06f, 0.9f), (0.3f, -0.5f, 0.44f, -20, 1, 1), (0.44f, -0.6f, 0.3f, 10, 1, 1),
            (0.58f, -0.6f, 0.1f, -16, 1, 1), (0.7f, -0.5f, 0.06f, 0, -1, 1), (0.84f, -0.5f, 0.08f, 0, 1, 1), (1f, -0.3f, 0, 6, 1.04f, 0.96f), (1.3f, 0, 0, 0, 1, 1))
        .Part(H1, (0, 0, 0, -14), (0.3f, 0.2f, 0.1f, 40), (0.4f, -0.6f, 0.1f, -30), (0.5f, 0.2f, 0.1f, 40), (0.58f, -0.6f, 0.14f, -40), (1.3f, 0, 0, -14))
        .Part(H2, (0, 0, 0, -14), (0.34f, 0.2f, 0.1f, 40), (0.46f, -0.6f, 0.2f, -50), (0.6f, -0.5f, 0.2f, -44), (1.3f, 0, 0, -14))
        .Part(F1, (0, 0, 0, 0), (0.3f, 0, 0.1f, 30), (0.6f, 0, 0.1f, 30), (0.66f, -0.3f, 0.1f, -84), (0.78f, 0, 0, 0), (1.3f, 0, 0, 0))
        .Part(F2, (0, 0, 0, 0), (0.3f, 0, 0.1f, 30), (0.86f, 0, 0.06f, 20), (0.92f, -0.3f, 0.1f, -84), (1.04f, 0, 0, 0), (1.3f, 0, 0, 0))
        .Part(Tl, (0, 0, 0, 0), (0.3f, 0, 0, -20), (0.7f, 0, 0, 30), (0.8f, 0, 0, -20), (1.3f, 0, 0, 0))
        .Part(Hd, (0, 0, 0, 0), (0.16f, 0, 0.06f, -20), (0.44f, 0, 0, 10), (1.3f, 0, 0, 0))
        .Call(0.26f, nameof(DinoControl.StopGravity))
        .Call(0.38f, nameof(DinoSound.PlayAttackSound), SwingLight)
        .Strike(H1, 0.38f, 0.46f, pain: 1.2f)
        .Strike(H2, 0.44f, 0.52f, pain: 1.2f)
        .Strike(H1, 0.56f, 0.64f, pain: 1.4f)
        .Call(0.62f, nameof(DinoControl.StartGravity))
        .Call(0.64f, nameof(DinoSound.PlayAttackSound), SwingMedium)
        .Strike(F1, 0.64f, 0.74f, pain: 1.8f)
        .Strike(Tl, 0.72f, 0.84f, pain: 1.6f)
        .Call(0.9f, nameof(DinoSound.PlayAttackSound), SwingHeavy)
        .Strike(F2, 0.9f, 1.02f, pain: 3.2f)
        .Call(1.2f, nameof(DinoStats.CurePain));
}
