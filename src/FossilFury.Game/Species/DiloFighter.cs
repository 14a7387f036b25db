/*
 * Describes one fighter as data: Species joins a body plan, tuning numbers, a move set and a
 * voice, and the private methods each build one Move from timed keys, strike windows and method
 * calls. Key positions are offsets, which FighterAnimation.Clip adds to the rest spots taken from
 * the body plan, so moves and body have to agree on part names. Times inside a move depend on one
 * another: the high kick stops gravity at 0.22, strikes from 0.24 to 0.42 and starts gravity again
 * at 0.44, so shifting one of these means shifting its neighbours.
 */
using System.Numerics;
using FossilFury.Game.Art;
using FossilFury.Game.Fighter;
using static FossilFury.Game.Species.FighterAssembler;
using static FossilFury.Game.Species.CommonMoves;

namespace FossilFury.Game.Species;

/// <summary>
/// The Dilo: a zoner. It spits a fast, flat glob of venom (right) that stuns, keeps foes off with a raking claw
/// (left), a lunging frill bite (down) and a high kick (up), and its skill "Venom Rain" spits three globs in a
/// row. Frail up close, dangerous at range.
/// </summary>
public static class DiloFighter
{
    /// <summary>
    /// FighterAnimation.Clip puts the species string it is given in front of the move's name, so
    /// passing this constant yields clip names that begin with "Dilo" and a space.
    /// </summary>
    public const string Name = "Dilo";

    /// <summary>
    /// Body and Moves run again on every call, so each species gets a freshly built plan and move
    /// set, while Tuning and Voice come from static fields that are initialised once. The art has
    /// to be loaded far enough for its height and soleDepth to be readable, because Body computes
    /// the capsule from them straight away.
    /// </summary>
    public static FighterSpecies Species(DiloArt art) => new(Name, Body(art), Tuning, Moves()) { voice = Voice };

    /// <summary>A hissing trill and quick swishes.</summary>
    public static readonly Art.Sound.SpeciesVoice Voice = new()
    {
        voiceHz = 240f, rise = 1.6f, fall = 0.6f, formants = [700f, 1300f, 2600f], growl = 0.2f, breath = 0.6f, drive = 2.2f, callSeconds = 1.0f, swingSeconds = 0.26f, swingLowHz = 360f, swingHighHz = 2600f, bodyHz = 200f, crackHz = 3000f, shieldHz = 560f, slamHz = 120f,
    };

    /// <summary>
    /// Reaches the move set only through Moves, which hands it to Set. The hand tracks of the claw
    /// rake, frill bite, high kick and venom rain begin and end at a rotation of -10, the same
    /// number as armRest here; if one changes, check the other, or the hands may jump where an
    /// attack starts or ends.
    /// </summary>
    private static readonly Gait Gait = new()
    {
        stride = 0.5f, bob = 0.05f, legSwing = 26f, armSwing = 14f, armRest = -10f, duckDrop = 0.28f,
        tailSway = 7f, downRoll = -168f, downDrop = -0.3f, downShift = 0.45f,
    };

    /// <summary>
    /// The capsule top follows the art: a height of 2.4 with a soleDepth of 0.9 would give 2.4 -
    /// 0.9 - 0.3 = 1.2. The head and its hitbox lie at negative x and the tail at positive x, which
    /// is why forward lunges use negative x offsets. FighterAnimation.Clip throws an
    /// ArgumentException when a move strikes with a part that has no hitbox in this list, so add
    /// the entry before the strike. The shieldOffSpot becomes the rest spot of ShieldOff, so a key
    /// offset of 0.1 in x puts it at 0.44.
    /// </summary>
    public static BodyPlan Body(DinoSpeciesArt art) => new(
        art,
        capsuleWidth: 1.15f,
        capsuleTop: art.height - art.soleDepth - 0.3f,
        capsuleForward: 0.25f,
        mass: 4f,
        gravityScale: 2.2f,
        drag: 1.5f,
        friction: 0.05f,
        eye: new Vector2(-0.4f, 0.7f),
        footRadius: 0.28f,
        hitboxes:
        [
            .. HitboxPlan.OnBoth(new("Hand1", new Vector2(-0.66f, -0.22f), new Vector2(0.48f, 0.42f), 0.9f, 1f, new Vector2(-0.8f, -0.24f))),
            new HitboxPlan("Foot1", new Vector2(-0.3f, -0.86f), new Vector2(0.72f, 0.36f), 1f, 1.4f, new Vector2(-0.56f, -0.9f), 0.38f),
            new HitboxPlan("Head", new Vector2(-1.0f, 0.66f), new Vector2(0.8f, 0.5f), 1.1f, 1.3f, new Vector2(-1.36f, 0.66f), 0.42f),
            new HitboxPlan("Tail", new Vector2(1.5f, 0.46f), new Vector2(0.9f, 0.5f), 0.9f, 1.8f, new Vector2(2.0f, 0.6f), 0.4f),
        ],
        shieldOffSpot: new Vector2(0.34f, 0.3f),
        shieldOffRotation: -22f,
        shieldOffScale: 0.66f,
        projectileSize: new Vector2(0.44f, 0.4f));

    /// <summary>Fragile, a skill that fills fast, and venom that flies flat and far but hits lighter than a bone.</summary>
    public static readonly FighterTuning Tuning = new()
    {
        maxHp = 1040,
        attack = 52,
        defense = 8,
        painEndurance = 0.3f,
        speed = 4.8f,
        acceleration = 3.8f,
        jumpForce = 4.4f,
        force = 4f,
        skill = 80,
        skillCooldown = 3,
        projectileAttack = 90,
        projectileForce = 8f,
        projectilePainIndex = 0.8f,
        projectileLockTime = 1.0f,
        throwPower = 8f,
        projectileMass = 0.3f,
        projectileGravityScale = 0f,
        projectileFadeTime = 0.4f,
    };

    /// <summary>
    /// The five attacks are all of type Move, so the compiler won't notice two swapped arguments.
    /// In FighterAnimation.Build a PainIndex of 1.8 passes only the flinch threshold, while 3.0
    /// passes both and the knock-down transition is added first; keep flinchPain the lower one.
    /// Venom rain can cut into an unfinished attack, whose Deactivate event may then never play,
    /// hence its DeactivateAllAttack at time 0. Its body scale goes from 1 at 0.76 to -1 at 0.96,
    /// which SnapTurns makes a flip at 0.86, so the body is already turned when the tail strikes at
    /// 0.96.
    /// </summary>
    public static MoveSet Moves() => Set(Gait, HighKick(), FrillBite(), ClawRake(), VenomSpit(), VenomRain(),
        flinchPain: 0.5f, knockDownPain: 2.9f);

    /// <summary>Left: a long rake of the near claws that pushes a foe back, and an upward slash of the far ones.</summary>
    private static Move ClawRake() => Attack("claw rake", 0.66f)
        .Squash(B, (0, 0, 0, 0, 1, 1), (0.12f, 0.12f, 0, -8, 1, 1), (0.2f, -0.2f, 0.02f, 10, 1, 1), (0.34f, -0.16f, 0, 6, 1, 1), (0.42f, -0.22f, 0.06f, -4, 1, 1), (0.66f, 0, 0, 0, 1, 1))
        .Part(H1, (0, 0, 0, -10), (0.12f, 0.2f, 0.16f, 50), (0.2f, -0.5f, 0.02f, -40), (0.32f, -0.46f, 0, -36), (0.66f, 0, 0, -10))
        .Part(H2, (0, 0, 0, -10), (0.12f, 0.08f, 0.06f, 20), (0.3f, 0.1f, -0.06f, 30), (0.42f, -0.46f, 0.3f, -70), (0.52f, -0.4f, 0.26f, -64), (0.66f, 0, 0, -10))
        .Call(0.36f, nameof(DinoSound.PlayAttackSound), SwingLight)
        .Strike(H2, 0.38f, 0.5f, pain: 1f)
        .Part(Hd, (0, 0, 0, 0), (0.12f, 0.04f, 0, -8), (0.2f, -0.04f, 0, 6), (0.6f, 0, 0, 0))
        .Part(Tl, (0, 0, 0, 0), (0.2f, 0, 0, 10), (0.6f, 0, 0, 0))
        .Call(0.12f, nameof(DinoSound.PlayAttackSound), SwingMedium)
        .Strike(H1, 0.14f, 0.3f, pain: 1.4f);

    /// <summary>Down: the frill flares, the neck coils, and the jaws lunge low and far.</summary>
    private static Move FrillBite() => Attack("frill bite", 0.7f)
        .Squash(B, (0, 0, 0, 0, 1, 1), (0.18f, 0.14f, -0.04f, -10, 1.02f, 0.98f), (0.28f, -0.26f, -0.1f, 16, 1, 1), (0.42f, -0.22f, -0.08f, 12, 1, 1), (0.7f, 0, 0, 0, 1, 1))
        .Squash(Hd, (0, 0, 0, 0, 1, 1), (0.18f, 0.12f, 0.04f, -16, 1.1f, 1.1f), (0.28f, -0.34f, -0.12f, 14, 1.06f, 1.06f), (0.42f, -0.3f, -0.1f, 10, 1.04f, 1.04f), (0.7f, 0, 0, 0, 1, 1))
        .Part(H1, (0, 0, 0, -10), (0.28f, 0, 0, -40), (0.7f, 0, 0, -10))
        .Part(H2, (0, 0, 0, -10), (0.28f, 0, 0, -34), (0.7f, 0, 0, -10))
        .Part(F1, (0, 0, 0, 0), (0.28f, -0.06f, 0, -14), (0.7f, 0, 0, 0))
        .Part(Tl, (0, 0, 0, 0), (0.18f, 0, 0, 16), (0.3f, 0, 0, -10), (0.7f, 0, 0, 0))
        .Call(0.2f, nameof(DinoSound.PlayAttackSound), SwingMedium)
        .Strike(Hd, 0.24f, 0.42f, pain: 1.8f);

    /// <summary>Up: a spinning high kick with the near foot that catches jumpers.</summary>
    private static Move HighKick() => Attack("high kick", 0.72f)
        .Squash(B, (0, 0, 0, 0, 1, 1), (0.14f, 0.1f, -0.1f, 6, 1.04f, 0.94f), (0.26f, -0.1f, 0.32f, -30, 1, 1), (0.42f, -0.1f, 0.3f, -26, 1, 1), (0.56f, 0, 0.04f, 0, 1, 1), (0.72f, 0, 0, 0, 1, 1))
        .Part(F1, (0, 0, 0, 0), (0.14f, 0, 0.06f, 20), (0.26f, -0.2f, 0.3f, -120), (0.4f, -0.16f, 0.26f, -110), (0.56f, 0, 0, 0), (0.72f, 0, 0, 0))
        .Part(F2, (0, 0, 0, 0), (0.26f, 0, 0, 14), (0.72f, 0, 0, 0))
        .Part(H1, (0, 0, 0, -10), (0.26f, 0.1f, 0.06f, -60), (0.72f, 0, 0, -10))
        .Part(H2, (0, 0, 0, -10), (0.26f, 0.1f, 0.06f, -54), (0.72f, 0, 0, -10))
        .Part(Tl, (0, 0, 0, 0), (0.26f, 0, 0, 30), (0.72f, 0, 0, 0))
        .Part(Hd, (0, 0, 0, 0), (0.26f, 0.04f, 0, 14), (0.72f, 0, 0, 0))
        .Call(0.2f, nameof(DinoSound.PlayAttackSound), SwingHeavy)
        .Call(0.22f, nameof(DinoControl.StopGravity))
        .Strike(F1, 0.24f, 0.42f, pain: 1.8f)
        .Call(0.44f, nameof(DinoControl.StartGravity));

    /// <summary>Right: the head rears back and snaps forward, spitting the glob.</summary>
    private static Move VenomSpit() => Attack("venom spit", 0.62f)
        .Squash(B, (0, 0, 0, 0, 1, 1), (0.2f, 0.08f, 0.02f, -8, 1, 1), (0.28f, -0.1f, 0, 8, 1, 1), (0.62f, 0, 0, 0, 1, 1))
        .Squash(Hd, (0, 0, 0, 0, 1, 1), (0.2f, 0.2f, 0.08f, -24, 1.08f, 1.08f), (0.27f, -0.16f, -0.02f, 10, 1.04f, 1.04f), (0.4f, -0.1f, 0, 6, 1, 1), (0.62f, 0, 0, 0, 1, 1))
        .Part(Tl, (0, 0, 0, 0), (0.2f, 0, 0, -8), (0.28f, 0, 0, 12), (0.62f, 0, 0, 0))
        .Call(0.24f, nameof(DinoSound.PlayAttackSound), ThrowSound)
        .Call(0.27f, nameof(DinoControl.Throw));

    /// <summary>The skill: the frill flares with a hiss and three globs fly one after the other, then a tail lash.</summary>
    private static Move VenomRain() => Attack("venom rain", 1.4f)
        .Call(0, nameof(DinoControl.DeactivateAllAttack))
        .Call(0.04f, nameof(DinoSound.PlayAttackSound), RoarSound)
        .Squash(B, (0, 0, 0, 0, 1, 1), (0.2f, 0.1f, 0.04f, -10, 1, 1), (0.36f, -0.08f, 0, 6, 1, 1), (0.56f, -0.08f, 0, 6, 1, 1), (0.76f, -0.08f, 0, 6, 1, 1),
            (0.96f, -0.2f, 0, 0, -1, 1), (1.1f, -0.2f, 0, 0, -1, 1), (1.4f, 0, 0, 0, 1, 1))
        .Squash(Hd, (0, 0, 0, 0, 1, 1), (0.2f, 0.2f, 0.1f, -26, 1.12f, 1.12f), (0.34f, -0.16f, 0, 10, 1.06f, 1.06f), (0.44f, 0.1f, 0.06f, -14, 1.08f, 1.08f),
            (0.54f, -0.16f, -0.02f, 8, 1.06f, 1.06f), (0.64f, 0.1f, 0.08f, -18, 1.08f, 1.08f), (0.74f, -0.16f, 0.02f, 4, 1.06f, 1.06f), (1.4f, 0, 0, 0, 1, 1))
        .Part(Tl, (0, 0, 0, 0), (0.2f, 0, 0, 20), (0.9f, 0, 0, 24), (1.02f, 0, -0.04f, -30), (1.12f, 0, -0.04f, -26), (1.4f, 0, 0, 0))
        .Part(H1, (0, 0, 0, -10), (0.2f, 0, 0.06f, -50), (0.9f, 0, 0.06f, -50), (1.4f, 0, 0, -10))
        .Part(H2, (0, 0, 0, -10), (0.2f, 0, 0.06f, -44), (0.9f, 0, 0.06f, -44), (1.4f, 0, 0, -10))
        .Call(0.32f, nameof(DinoSound.PlayAttackSound), ThrowSound)
        .Call(0.34f, nameof(DinoControl.Throw))
        .Call(0.52f, nameof(DinoSound.PlayAttackSound), ThrowSound)
        .Call(0.54f, nameof(DinoControl.Throw))
        .Call(0.72f, nameof(DinoSound.PlayAttackSound), ThrowSound)
        .Call(0.74f, nameof(DinoControl.Throw))
        .Call(0.94f, nameof(DinoSound.PlayAttackSound), SwingHeavy)
        .Strike(Tl, 0.96f, 1.12f, pain: 3.6f)
        .Call(1.3f, nameof(DinoStats.CurePain));
}
