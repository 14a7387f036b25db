/*
 * Builds the data for a sturdy species whose whole move set is keyed by hand. Species is the way
 * in: it joins Body, worked out from the art, with the static Tuning and a new set from Moves. A
 * move is a clock with tracks of keys for named pieces, Calls that run a named method at a time,
 * and Strikes that open a hitbox for a span. Attacks lock movement at 0 and unlock it near their
 * end. A move cut short does not reach its later Calls, so the jump, flinch, knock-down, stun and
 * death go through Cleanup, which undoes such states first.
 */
using System.Numerics;
using FossilFury.Game.Art;
using FossilFury.Game.Fighter;
using static FossilFury.Game.Species.FighterAssembler;

namespace FossilFury.Game.Species;

/// <summary>
/// The Rex as a fighter: a sturdy all-rounder with claws up close (left), a low sweep that spins into a tail
/// lash (down), a rising head-butt against jumpers (up), a thrown bone for range (right), and "Fossil Fury", a
/// roaring double spin that ends in a stomp. Every move reads as wind-up, strike, recovery.
/// </summary>
public static class RexFighter
{
    /// <summary>
    /// Handed to FighterSpecies first. Callers take in a const's value when they are compiled, so
    /// rebuild the assemblies that use it after a change.
    /// </summary>
    public const string Name = "Rex";

    /// <summary>
    /// Makes a new body plan and new moves on each call, while Tuning is one static instance. Body
    /// asks only for a DinoSpeciesArt, so nothing special to RexArt can be used there. No voice is
    /// set, so the species keeps the one FighterSpecies starts with.
    /// </summary>
    public static FighterSpecies Species(RexArt art) => new(Name, Body(art), Tuning, Moves());

    /// <summary>
    /// Front is negative x, as the head box at -0.95 and the tail box at 1.15 show. The spins rely
    /// on that: at 0.4 in the sweep the body's x scale is -1, which mirrors the tail to about
    /// -1.15, in front, just as its strike opens. capsuleTop follows the art: 3 high with soles
    /// 0.25 deep gives 3 - 0.25 - 0.25 = 2.5. OnBoth receives the first hand and foot, and strikes
    /// with Hand2 and Foot2 depend on boxes of those names being among what it returns.
    /// </summary>
    public static BodyPlan Body(DinoSpeciesArt art) => new(
        art,
        capsuleWidth: 1.9f,
        capsuleTop: art.height - art.soleDepth - 0.25f,
        capsuleForward: 0.55f,
        mass: 5f,
        gravityScale: 2.2f,
        drag: 1.5f,
        friction: 0.05f,
        eye: new Vector2(-0.3f, 0.4f),
        footRadius: 0.3f,
        hitboxes:
        [
            .. HitboxPlan.OnBoth(new("Hand1", new Vector2(-0.72f, -0.2f), new Vector2(0.5f, 0.42f), 1f, 1f, new Vector2(-0.84f, -0.18f))),
            .. HitboxPlan.OnBoth(new("Foot1", new Vector2(-0.3f, -0.8f), new Vector2(0.72f, 0.34f), 1.1f, 1.5f, new Vector2(-0.58f, -0.84f), 0.3f)),
            new HitboxPlan("Head", new Vector2(-0.95f, 0.72f), new Vector2(0.8f, 0.6f), 1.2f, 1.5f, new Vector2(-1.36f, 0.78f), 0.32f),
            new HitboxPlan("Tail", new Vector2(1.15f, 0.36f), new Vector2(0.95f, 0.5f), 1f, 2f, new Vector2(1.58f, 0.62f), 0.34f),
        ],
        shieldOffSpot: new Vector2(0.42f, 0.34f),
        shieldOffRotation: -24f,
        shieldOffScale: 0.72f,
        projectileSize: new Vector2(0.8f, 0.36f));

    /// <summary>Balanced: a little quicker and harder-hitting than the defaults, with a bone that stuns.</summary>
    public static readonly FighterTuning Tuning = new()
    {
        maxHp = 1000,
        attack = 50,
        defense = 10,
        speed = 4.5f,
        acceleration = 3.5f,
        jumpForce = 5f,
        force = 5f,
        skill = 100,
        skillCooldown = 3,
        projectileAttack = 100,
        projectileForce = 15f,
        projectilePainIndex = 1f,
        projectileLockTime = 1.6f,
        throwPower = 5f,
        projectileMass = 0.4f,
        projectileGravityScale = 0.08f,
        projectileSpin = 900f,
        projectileAlwaysHold = true,
    };

    /// <summary>
    /// Names that tie a track or a Strike to a piece of the fighter. They are plain strings, so a
    /// misspelt one compiles. Hand1, Foot1, Head and Tail must stay equal to the names in Body's
    /// hitbox list; "Body" has no box there and is used for tracks only. ShieldOn and StunStars are
    /// tracks too, written out where they are used.
    /// </summary>
    private const string H1 = "Hand1", H2 = "Hand2", F1 = "Foot1", F2 = "Foot2", Hd = "Head", Tl = "Tail", B = "Body";

    /// <summary>
    /// The constructor takes nineteen moves by position, and as they share one type a swapped pair
    /// compiles and plays in the wrong place; the attacks stand as up, down, left, right and skill.
    /// Set against the strikes as keyed above any scaling, the weakest blow is 1, over the flinch
    /// limit, and the hardest single one is 3, under the knock-down limit. The headbutt's two make
    /// 2 + 1.2 = 3.2, still under, while the skill is past it by its second: 2.5 + 2.2 = 4.7.
    /// </summary>
    public static MoveSet Moves() => new(
        Idle(), WalkForward(), WalkBack(), Jump(), Air(), Land(), Duck(), Block(),
        RisingHeadbutt(), SweepAndLash(), ClawFlurry(), BoneThrow(), FossilFury(),
        Flinch(), KnockDown(), GetUp(), Stunned(), Dead(), Victory())
    {
        // A jab flinches; a knock-down takes a heavy blow, a few blows in one flurry, or the skill.
        flinchPain = 0.5f,
        knockDownPain = 3.5f,
    };

    // ----- moving -----

    private static Move Idle() => new Move("idle", 1.4f, loop: true)
        .Squash(B, (0, 0, 0, 0, 1, 1), (0.7f, 0, -0.035f, 0, 1.01f, 0.98f), (1.4f, 0, 0, 0, 1, 1))
        .Part(Hd, (0, 0, 0, 0), (0.75f, 0, 0.03f, -3), (1.4f, 0, 0, 0))
        .Part(Tl, (0, 0, 0, 0), (0.7f, 0, 0, 5), (1.4f, 0, 0, 0))
        .Part(H1, (0, 0, 0, -8), (0.7f, 0, -0.03f, -2), (1.4f, 0, 0, -8))
        .Part(H2, (0, 0, 0, -6), (0.7f, 0, -0.03f, 0), (1.4f, 0, 0, -6));

    /// <summary>
    /// Two steps on the spot: no track uses an x offset, so the move poses the fighter but does not
    /// carry it along. The feet take the same poses half a cycle apart. At Q Foot1 is lifted and
    /// swung to the front at -26 while Foot2 trails on the ground at 24, and at 3Q they trade.
    /// First and last keys are equal on every track, or the loop would jerk at its seam.
    /// </summary>
    private static Move WalkForward()
    {
        // Q is a quarter of the cycle, so the keys fall at 0, 0.14, 0.28, 0.42 and 0.56. Changing
        // S alone alters the pace and keeps the poses in step, since the later key times are
        // written in terms of S or Q.
        const float S = 0.56f, Q = S / 4;
        // The body rises 0.05 at Q and at 3Q, once for each step, and is back at 0 when the feet
        // pass. Each arm swings against the foot of its own number: at Q Hand1 is at 10 while
        // Foot1 is at -26. The head dips 0.02 as the body rises, so it goes up by only 0.03.
        return new Move("walk forward", S, loop: true)
            .Squash(B, (0, 0, 0, 2, 1, 1), (Q, 0, 0.05f, 2, 0.99f, 1.01f), (2 * Q, 0, 0, 2, 1, 1), (3 * Q, 0, 0.05f, 2, 0.99f, 1.01f), (S, 0, 0, 2, 1, 1))
            .Part(F1, (0, 0, 0, 0), (Q, 0, 0.04f, -26), (2 * Q, 0, 0, 0), (3 * Q, 0, 0, 24), (S, 0, 0, 0))
            .Part(F2, (0, 0, 0, 0), (Q, 0, 0, 24), (2 * Q, 0, 0, 0), (3 * Q, 0, 0.04f, -26), (S, 0, 0, 0))
            .Part(H1, (0, 0, 0, -6), (Q, 0, 0, 10), (2 * Q, 0, 0, -6), (3 * Q, 0, 0, -20), (S, 0, 0, -6))
            .Part(H2, (0, 0, 0, -6), (Q, 0, 0, -20), (2 * Q, 0, 0, -6), (3 * Q, 0, 0, 10), (S, 0, 0, -6))
            .Part(Tl, (0, 0, 0, 0), (2 * Q, 0, 0, -5), (S, 0, 0, 0))
            .Part(Hd, (0, 0, 0, 0), (Q, 0, -0.02f, 2), (2 * Q, 0, 0, 0), (3 * Q, 0, -0.02f, 2), (S, 0, 0, 0));
    }

    // Backing off keeps the guard up and the steps short.
    private static Move WalkBack()
    {
        // A quarter is 0.175 here, with keys at 0, 0.175, 0.35, 0.525 and 0.7, so the cycle is a
        // quarter longer than the 0.56 of walking forward.
        const float S = 0.7f, Q = S / 4;
        // The lifted foot now swings to the back: at Q Foot1 is raised 0.03 at 18, where walking
        // forward raises it at -26. With the signs turned round it would look like a step forward.
        // The body keeps x 0.04 and a tilt of -4 at every key and only its height changes, so the
        // stance does not rock.
        return new Move("walk back", S, loop: true)
            .Squash(B, (0, 0.04f, 0, -4, 1, 1), (Q, 0.04f, 0.04f, -4, 1, 1), (2 * Q, 0.04f, 0, -4, 1, 1), (3 * Q, 0.04f, 0.04f, -4, 1, 1), (S, 0.04f, 0, -4, 1, 1))
            .Part(F1, (0, 0, 0, 0), (Q, 0, 0.03f, 18), (2 * Q, 0, 0, 0), (3 * Q, 0, 0, -16), (S, 0, 0, 0))
            .Part(F2, (0, 0, 0, 0), (Q, 0, 0, -16), (2 * Q, 0, 0, 0), (3 * Q, 0, 0.03f, 18), (S, 0, 0, 0))
            .Part(H1, (0, 0, 0.06f, -26), (2 * Q, 0, 0.08f, -20), (S, 0, 0.06f, -26))
            .Part(H2, (0, 0, 0.04f, -22), (2 * Q, 0, 0.06f, -28), (S, 0, 0.04f, -22))
            .Part(Hd, (0, 0.03f, -0.02f, 6), (2 * Q, 0.03f, -0.01f, 4), (S, 0.03f, -0.02f, 6))
            .Part(Tl, (0, 0, 0, 6), (2 * Q, 0, 0, 2), (S, 0, 0, 6));
    }

    /// <summary>
    /// Cleanup comes first, so that an open hitbox, a movement lock or stopped gravity left by the
    /// move before does not go into the air with the fighter. The body is already squashed to 0.88
    /// of its height at time 0, so no wind-up delays the stretch at 0.08. The keys at 0.3 equal
    /// Air's first keys on all seven tracks, such as Foot1 at 0.15 and -40; change the two moves
    /// together, or the hand-over will jump.
    /// </summary>
    private static Move Jump() => Cleanup(new Move("jump", 0.3f))
        .Squash(B, (0, 0, -0.12f, 0, 1.08f, 0.88f), (0.08f, 0, 0.05f, -4, 0.94f, 1.08f), (0.3f, 0, 0.02f, -2, 1, 1.02f))
        .Part(F1, (0, 0, 0, 0), (0.1f, 0, 0.12f, -30), (0.3f, 0, 0.15f, -40))
        .Part(F2, (0, 0, 0, 0), (0.1f, 0, 0.14f, 25), (0.3f, 0, 0.16f, 30))
        .Part(H1, (0, 0, 0, 10), (0.1f, 0, 0.05f, -35), (0.3f, 0, 0.04f, -30))
        .Part(H2, (0, 0, 0, 10), (0.1f, 0, 0.05f, -30), (0.3f, 0, 0.04f, -26))
        .Part(Tl, (0, 0, 0, 0), (0.1f, 0, 0, -14), (0.3f, 0, 0, -8))
        .Part(Hd, (0, 0, 0, 4), (0.1f, 0, 0, -8), (0.3f, 0, 0, -5));

    /// <summary>
    /// Starts where Jump ends and is back in that pose at 0.6, so it can go round for as long as
    /// the fighter is up, and its length need not match the fall. It makes no Calls, so it leaves
    /// gravity and movement as Jump's Cleanup set them.
    /// </summary>
    private static Move Air() => new Move("air", 0.6f, loop: true)
        .Squash(B, (0, 0, 0.02f, -2, 1, 1.02f), (0.3f, 0, 0, 0, 1, 1.01f), (0.6f, 0, 0.02f, -2, 1, 1.02f))
        .Part(F1, (0, 0, 0.15f, -40), (0.3f, 0, 0.13f, -34), (0.6f, 0, 0.15f, -40))
        .Part(F2, (0, 0, 0.16f, 30), (0.3f, 0, 0.14f, 24), (0.6f, 0, 0.16f, 30))
        .Part(H1, (0, 0, 0.04f, -30), (0.3f, 0, 0.02f, -20), (0.6f, 0, 0.04f, -30))
        .Part(H2, (0, 0, 0.04f, -26), (0.3f, 0, 0.02f, -18), (0.6f, 0, 0.04f, -26))
        .Part(Tl, (0, 0, 0, -8), (0.3f, 0, 0, -2), (0.6f, 0, 0, -8))
        .Part(Hd, (0, 0, 0, -5), (0.6f, 0, 0, -5));

    /// <summary>
    /// Opens at its deepest instead of easing in from Air, which gives the jolt of touching down.
    /// The body is 0.14 down while the feet are raised 0.1, which makes up for most of the drop, so
    /// the soles do not sink with it. It widens as it flattens: 1.1 x 0.86 is about 0.95, so the
    /// picture keeps nearly the same area. The arms end at -6, within 2 degrees of where Idle takes
    /// them up.
    /// </summary>
    private static Move Land() => new Move("land", 0.22f)
        .Squash(B, (0, 0, -0.14f, 3, 1.1f, 0.86f), (0.1f, 0, -0.06f, 1, 1.03f, 0.96f), (0.22f, 0, 0, 0, 1, 1))
        .Part(F1, (0, 0, 0.1f, -12), (0.22f, 0, 0, 0))
        .Part(F2, (0, 0, 0.1f, 10), (0.22f, 0, 0, 0))
        .Part(H1, (0, 0, 0, 20), (0.22f, 0, 0, -6))
        .Part(H2, (0, 0, 0, 18), (0.22f, 0, 0, -6))
        .Part(Tl, (0, 0, 0, -10), (0.22f, 0, 0, 0));

    // Crouched behind the shell; the knees bend so the soles stay on the ground.
    private static Move Duck() => new Move("duck", 0.16f)
        .Squash(B, (0, 0, 0, 0, 1, 1), (0.16f, 0.04f, -0.26f, 10, 1.04f, 0.88f))
        .Part(F1, (0, 0, 0, 0), (0.16f, 0.04f, 0.16f, -22))
        .Part(F2, (0, 0, 0, 0), (0.16f, 0.02f, 0.16f, -14))
        .Part(Hd, (0, 0, 0, 0), (0.16f, 0.06f, -0.1f, 10))
        .Part(H1, (0, 0, 0, 0), (0.16f, -0.08f, 0.06f, -28))
        .Part(H2, (0, 0, 0, 0), (0.16f, -0.04f, 0.04f, -18))
        .Part("ShieldOn", (0, 0, 0, 0), (0.16f, 0.06f, 0.14f, -6))
        .Part(Tl, (0, 0, 0, 0), (0.16f, 0, -0.04f, -10));

    /// <summary>
    /// Begins and ends on Duck's last pose on all eight tracks, so the guard can take a blow and
    /// settle back into the crouch; a change to that pose must be made in both. The jolt at 0.05
    /// pushes the body back from 0.04 to 0.18 and moves the feet forward by the same 0.14, so they
    /// stay planted: for Foot1, 0.04 + 0.04 and 0.18 - 0.1 are both 0.08. CurePain runs at 0.26,
    /// just before the end, so a block cut short earlier does not reach it.
    /// </summary>
    private static Move Block() => new Move("block", 0.28f)
        .Squash(B, (0, 0.04f, -0.26f, 10, 1.04f, 0.88f), (0.05f, 0.18f, -0.24f, 1, 1.04f, 0.88f), (0.28f, 0.04f, -0.26f, 10, 1.04f, 0.88f))
        .Part(F1, (0, 0.04f, 0.16f, -22), (0.05f, -0.1f, 0.16f, -30), (0.28f, 0.04f, 0.16f, -22))
        .Part(F2, (0, 0.02f, 0.16f, -14), (0.05f, -0.12f, 0.16f, -20), (0.28f, 0.02f, 0.16f, -14))
        .Part(Hd, (0, 0.06f, -0.1f, 10), (0.05f, 0.12f, -0.08f, -12), (0.28f, 0.06f, -0.1f, 10))
        .Part(H1, (0, -0.08f, 0.06f, -28), (0.05f, 0.02f, 0.1f, -10), (0.28f, -0.08f, 0.06f, -28))
        .Part(H2, (0, -0.04f, 0.04f, -18), (0.28f, -0.04f, 0.04f, -18))
        .Part("ShieldOn", (0, 0.06f, 0.14f, -6), (0.05f, 0.16f, 0.16f, 14), (0.28f, 0.06f, 0.14f, -6))
        .Part(Tl, (0, 0, -0.04f, -10), (0.05f, 0, 0, 12), (0.28f, 0, -0.04f, -10))
        .Call(0.26f, nameof(DinoStats.CurePain));

    // ----- attacks -----

    /// <summary>Left: a jab with the front claws, then an upward slash with the back ones that catches jumpers.</summary>
    private static Move ClawFlurry() => new Move("claw flurry", 0.72f)
        .Call(0, nameof(DinoControl.LockMovement))
        .Squash(B, (0, 0, 0, 0, 1, 1), (0.1f, 0.1f, -0.04f, -6, 1.02f, 0.98f), (0.16f, -0.3f, 0, 8, 0.98f, 1.02f), (0.28f, -0.2f, 0, 5, 1, 1),
            (0.4f, -0.36f, 0.08f, -4, 0.98f, 1.03f), (0.52f, -0.22f, 0.02f, 0, 1, 1), (0.72f, 0, 0, 0, 1, 1))
        .Part(H1, (0, 0, 0, -8), (0.1f, 0.16f, 0, 30), (0.16f, -0.55f, 0.12f, -18), (0.24f, -0.5f, 0.1f, -14), (0.34f, 0, 0, 10), (0.72f, 0, 0, -8))
        .Part(H2, (0, 0, 0, -6), (0.1f, 0.1f, 0, 20), (0.3f, 0.12f, -0.1f, 34), (0.4f, -0.5f, 0.35f, -75), (0.5f, -0.42f, 0.3f, -70), (0.72f, 0, 0, -6))
        .Part(Hd, (0, 0, 0, 0), (0.1f, 0.02f, 0, -6), (0.16f, -0.04f, 0, 6), (0.4f, 0, 0.05f, -10), (0.72f, 0, 0, 0))
        .Part(F1, (0, 0, 0, 0), (0.16f, -0.06f, 0, -12), (0.5f, -0.06f, 0, -10), (0.72f, 0, 0, 0))
        .Part(Tl, (0, 0, 0, 0), (0.16f, 0, 0, 10), (0.4f, 0, 0, -6), (0.72f, 0, 0, 0))
        .Call(0.1f, nameof(DinoSound.PlayAttackSound), SwingLight)
        .Strike(H1, 0.11f, 0.22f, pain: 1f)
        .Call(0.3f, nameof(DinoSound.PlayAttackSound), SwingMedium)
        .Strike(H2, 0.32f, 0.46f, pain: 1.6f)
        .Call(0.62f, nameof(DinoControl.UnlockMovement));

    /// <summary>Down: a low sweep of the front foot that spins the body round into a lash of the tail.</summary>
    private static Move SweepAndLash() => new Move("sweep and lash", 0.84f)
        .Call(0, nameof(DinoControl.LockMovement))
        .Squash(B, (0, 0, 0, 0, 1, 1), (0.16f, 0.08f, -0.1f, -4, 1.04f, 0.94f), (0.24f, -0.46f, -0.14f, 8, 1.02f, 0.96f),
            (0.32f, -0.42f, -0.1f, 4, 1, 0.97f), (0.4f, -0.34f, -0.06f, 0, -1, 1), (0.56f, -0.38f, -0.08f, 0, -1, 1),
            (0.66f, -0.1f, -0.04f, 0, 1, 1), (0.84f, 0, 0, 0, 1, 1))
        .Part(F1, (0, 0, 0, 0), (0.16f, 0.05f, 0.12f, 25), (0.24f, -0.1f, 0.06f, -78), (0.32f, -0.08f, 0.04f, -70), (0.44f, 0, 0, 0), (0.84f, 0, 0, 0))
        .Part(F2, (0, 0, 0, 0), (0.16f, 0, 0.06f, 10), (0.3f, 0, 0.08f, 18), (0.6f, 0, 0, 0))
        .Part(Tl, (0, 0, 0, 0), (0.16f, 0, 0, 25), (0.38f, 0, 0.04f, 38), (0.48f, 0, -0.06f, -34), (0.58f, 0, -0.04f, -30), (0.84f, 0, 0, 0))
        .Part(H1, (0, 0, 0, -8), (0.16f, 0.06f, 0, 20), (0.3f, 0, 0, -30), (0.84f, 0, 0, -8))
        .Part(H2, (0, 0, 0, -6), (0.16f, 0.04f, 0, 14), (0.3f, 0, 0, -26), (0.84f, 0, 0, -6))
        .Part(Hd, (0, 0, 0, 0), (0.16f, 0, -0.04f, 10), (0.3f, 0, 0, 4), (0.5f, 0, 0, -6), (0.84f, 0, 0, 0))
        .Call(0.16f, nameof(DinoSound.PlayAttackSound), SwingMedium)
        .Strike(F1, 0.17f, 0.32f, pain: 1.4f)
        .Call(0.38f, nameof(DinoSound.PlayAttackSound), SwingHeavy)
        .Strike(Tl, 0.4f, 0.56f, pain: 1.5f)
        .Call(0.76f, nameof(DinoControl.UnlockMovement));

    /// <summary>Up: a deep crouch, then a lunge that drives the skull and a knee up at a jumping foe, hanging a moment.</summary>
    private static Move RisingHeadbutt() => new Move("rising headbutt", 0.86f)
        .Call(0, nameof(DinoControl.LockMovement))
        .Squash(B, (0, 0, 0, 0, 1, 1), (0.2f, 0.12f, -0.16f, -10, 1.06f, 0.9f), (0.3f, -0.7f, 0.38f, 22, 0.94f, 1.08f),
            (0.42f, -0.64f, 0.34f, 18, 0.98f, 1.02f), (0.56f, -0.4f, 0.08f, 8, 1, 1), (0.64f, -0.18f, -0.08f, 2, 1.05f, 0.93f), (0.86f, 0, 0, 0, 1, 1))
        .Part(Hd, (0, 0, 0, 0), (0.2f, 0.06f, -0.08f, -18), (0.3f, -0.08f, 0.06f, 22), (0.44f, -0.06f, 0.04f, 16), (0.86f, 0, 0, 0))
        .Part(F2, (0, 0, 0, 0), (0.2f, 0, 0.1f, 20), (0.3f, -0.1f, 0.22f, -72), (0.44f, -0.08f, 0.2f, -60), (0.64f, 0, 0.04f, 0), (0.86f, 0, 0, 0))
        .Part(F1, (0, 0, 0, 0), (0.2f, 0, 0.1f, -10), (0.3f, 0, 0, 24), (0.56f, 0, 0, 10), (0.86f, 0, 0, 0))
        .Part(H1, (0, 0, 0, -8), (0.2f, 0.1f, 0, 30), (0.3f, 0, 0, 40), (0.86f, 0, 0, -8))
        .Part(H2, (0, 0, 0, -6), (0.2f, 0.08f, 0, 24), (0.3f, 0, 0, 36), (0.86f, 0, 0, -6))
        .Part(Tl, (0, 0, 0, 0), (0.2f, 0, 0, 18), (0.3f, 0, 0, -20), (0.86f, 0, 0, 0))
        .Call(0.2f, nameof(DinoSound.PlayAttackSound), SwingHeavy)
        .Call(0.22f, nameof(DinoControl.StopGravity))
        .Strike(Hd, 0.22f, 0.4f, pain: 2f)
        .Strike(F2, 0.24f, 0.38f, pain: 1.2f)
        .Call(0.44f, nameof(DinoControl.StartGravity))
        .Call(0.78f, nameof(DinoControl.UnlockMovement));

    /// <summary>Right: the bone goes back over the shoulder and is hurled at the release.</summary>
    private static Move BoneThrow() => new Move("bone throw", 0.78f)
        .Call(0, nameof(DinoControl.LockMovement))
        .Squash(B, (0, 0, 0, 0, 1, 1), (0.3f, 0.12f, 0, -10, 1, 1), (0.38f, -0.14f, 0, 12, 0.98f, 1.02f), (0.5f, -0.1f, -0.02f, 8, 1, 1), (0.78f, 0, 0, 0, 1, 1))
        .Part(H1, (0, 0, 0, -8), (0.3f, 0.45f, 0.5f, -150), (0.38f, -0.35f, 0.15f, -20), (0.5f, -0.45f, -0.05f, 15), (0.78f, 0, 0, -8))
        .Part(H2, (0, 0, 0, -6), (0.3f, -0.06f, 0, -30), (0.38f, 0.06f, 0, 20), (0.78f, 0, 0, -6))
        .Part(Hd, (0, 0, 0, 0), (0.3f, 0.02f, 0.03f, -8), (0.38f, -0.04f, 0, 6), (0.78f, 0, 0, 0))
        .Part(F1, (0, 0, 0, 0), (0.3f, 0, 0, 12), (0.38f, -0.06f, 0, -16), (0.78f, 0, 0, 0))
        .Part(Tl, (0, 0, 0, 0), (0.3f, 0, 0, -8), (0.38f, 0, 0, 14), (0.78f, 0, 0, 0))
        .Call(0.33f, nameof(DinoSound.PlayAttackSound), ThrowSound)
        .Call(0.36f, nameof(DinoControl.Throw))
        .Call(0.7f, nameof(DinoControl.UnlockMovement));

    /// <summary>
    /// The skill: a roar, a hovering double spin that lashes with the tail twice and the skull once, a rake of
    /// both claws, and a stomp with both feet that knocks down.
    /// </summary>
    private static Move FossilFury() => new Move("fossil fury", 1.5f)
        .Call(0, nameof(DinoControl.DeactivateAllAttack))
        .Call(0, nameof(DinoControl.LockMovement))
        .Call(0.05f, nameof(DinoSound.PlayAttackSound), RoarSound)
        .Squash(B, (0, 0, 0, 0, 1, 1), (0.2f, 0.1f, -0.12f, -8, 1.06f, 0.92f), (0.34f, 0, 0.3f, 0, 1, 1.04f),
            (0.45f, -0.3f, 0.5f, 0, -1, 1), (0.58f, -0.45f, 0.52f, 0, 1, 1), (0.72f, -0.6f, 0.5f, 0, -1, 1), (0.86f, -0.75f, 0.48f, 0, 1, 1),
            (0.98f, -0.95f, 0.44f, 10, 1, 1), (1.06f, -1.2f, -0.12f, 6, 1.1f, 0.86f), (1.2f, -0.9f, -0.04f, 2, 1.02f, 0.98f), (1.5f, 0, 0, 0, 1, 1))
        .Part(Hd, (0, 0, 0, 0), (0.12f, 0, 0.08f, -25), (0.34f, 0, 0.06f, -18), (0.62f, -0.06f, 0, 18), (0.86f, 0, 0, 0), (1.06f, 0, -0.04f, 10), (1.5f, 0, 0, 0))
        .Part(Tl, (0, 0, 0, 0), (0.2f, 0, 0, 20), (0.45f, 0, 0, 30), (0.52f, 0, 0, -25), (0.72f, 0, 0, 30), (0.8f, 0, 0, -25), (1.06f, 0, 0, -10), (1.5f, 0, 0, 0))
        .Part(H1, (0, 0, 0, -8), (0.12f, 0, 0.06f, -60), (0.34f, 0, 0.04f, -40), (0.86f, 0.2f, 0.1f, 30), (0.94f, -0.5f, 0.06f, -30), (1.06f, -0.3f, 0, 10), (1.5f, 0, 0, -8))
        .Part(H2, (0, 0, 0, -6), (0.12f, 0, 0.06f, -55), (0.34f, 0, 0.04f, -36), (0.86f, 0.2f, 0.1f, 30), (0.96f, -0.5f, 0.1f, -40), (1.06f, -0.3f, 0, 10), (1.5f, 0, 0, -6))
        .Part(F1, (0, 0, 0, 0), (0.34f, 0, 0.1f, -20), (0.98f, 0, 0.16f, -30), (1.06f, -0.04f, 0.1f, 0), (1.5f, 0, 0, 0))
        .Part(F2, (0, 0, 0, 0), (0.34f, 0, 0.12f, 20), (0.98f, 0, 0.16f, 24), (1.06f, 0, 0.1f, 0), (1.5f, 0, 0, 0))
        .Call(0.3f, nameof(DinoControl.StopGravity))
        .Call(0.4f, nameof(DinoSound.PlayAttackSound), SwingHeavy)
        .Strike(Tl, 0.44f, 0.58f, pain: 2.5f)
        .Strike(Hd, 0.56f, 0.7f, pain: 2.2f)
        .Call(0.7f, nameof(DinoSound.PlayAttackSound), SwingHeavy)
        .Strike(Tl, 0.72f, 0.86f, pain: 2.5f)
        .Call(0.86f, nameof(DinoSound.PlayAttackSound), SwingMedium)
        .Strike(H1, 0.87f, 0.98f, pain: 1.8f)
        .Strike(H2, 0.88f, 0.99f, pain: 1.8f)
        .Call(1f, nameof(DinoControl.StartGravity))
        .Call(1.03f, nameof(DinoSound.PlayAttackSound), SlamSound)
        .Strike(F1, 1.02f, 1.16f, pain: 3f)
        .Strike(F2, 1.02f, 1.16f, pain: 3f)
        .Call(1.45f, nameof(DinoStats.CurePain))
        .Call(1.45f, nameof(DinoControl.UnlockMovement));

    // ----- taking hits -----

    /// <summary>Every reaction first puts down whatever the fighter was doing: hitboxes off, feet free, gravity back.</summary>
    private static Move Cleanup(Move m) => m
        .Call(0, nameof(DinoControl.DeactivateAllAttack))
        .Call(0, nameof(DinoControl.UnlockMovement))
        .Call(0, nameof(DinoControl.StartGravity));

    /// <summary>
    /// Cleanup must come first: a blow can land in the middle of an attack, whose own calls to
    /// unlock movement or start gravity are then not reached. The recoil peaks at 0.05 and the rest
    /// is recovery. CurePain waits until 0.34, so blows of one flurry can fall within the same
    /// flinch: the claw flurry's strikes open at 0.11 and 0.32, only 0.21 apart. Curing at 0, as
    /// KnockDown does, would drop the pain before the second.
    /// </summary>
    private static Move Flinch() => Cleanup(new Move("flinch", 0.36f))
        .Squash(B, (0, 0, 0, 0, 1, 1), (0.05f, 0.14f, 0.02f, -12, 0.96f, 1.04f), (0.18f, 0.08f, 0, -6, 1, 1), (0.36f, 0, 0, 0, 1, 1))
        .Part(Hd, (0, 0, 0, 0), (0.05f, 0.06f, 0.04f, -22), (0.18f, 0.03f, 0.02f, -10), (0.36f, 0, 0, 0))
        .Part(H1, (0, 0, 0, -8), (0.05f, 0.1f, 0.1f, 35), (0.36f, 0, 0, -8))
        .Part(H2, (0, 0, 0, -6), (0.05f, 0.08f, 0.08f, 30), (0.36f, 0, 0, -6))
        .Part(Tl, (0, 0, 0, 0), (0.05f, 0, 0, 15), (0.36f, 0, 0, 0))
        .Part(F1, (0, 0, 0, 0), (0.05f, 0, 0, 8), (0.36f, 0, 0, 0))
        .Call(0.34f, nameof(DinoStats.CurePain));

    // Knocked head over heels onto its back, legs kicking in the air, then rocked forward back onto its feet.
    private static Move KnockDown() => Cleanup(new Move("knock down", 0.95f))
        .Call(0, nameof(DinoControl.LockMovement))
        .Call(0, nameof(DinoControl.SetDown))
        .Call(0, nameof(DinoStats.CurePain))
        .Squash(B, (0, 0, 0, 0, 1, 1), (0.15f, 0.25f, 0.35f, -45, 1, 1), (0.3f, 0.4f, 0.25f, -120, 1, 1), (0.4f, 0.45f, -0.12f, -170, 1.05f, 0.95f),
            (0.48f, 0.45f, -0.04f, -165, 1, 1), (0.56f, 0.45f, -0.12f, -170, 1, 1), (0.95f, 0.45f, -0.12f, -170, 1, 1))
        .Part(F1, (0, 0, 0, 0), (0.15f, 0, 0, -30), (0.4f, 0, 0, -40), (0.6f, 0, 0, 10), (0.8f, 0, 0, -30), (0.95f, 0, 0, -10))
        .Part(F2, (0, 0, 0, 0), (0.15f, 0, 0, -20), (0.4f, 0, 0, 10), (0.6f, 0, 0, -36), (0.8f, 0, 0, 8), (0.95f, 0, 0, -20))
        .Part(H1, (0, 0, 0, 0), (0.15f, 0, 0, 40), (0.4f, 0, 0, 60), (0.7f, 0, 0, 30), (0.95f, 0, 0, 50))
        .Part(H2, (0, 0, 0, 0), (0.15f, 0, 0, 36), (0.4f, 0, 0, 56), (0.7f, 0, 0, 24), (0.95f, 0, 0, 46))
        // Upside down, a nod of the head and a droop of the tail lift them off the ground.
        .Part(Hd, (0, 0, 0, 0), (0.15f, 0, 0, -20), (0.4f, 0, 0, 35), (0.95f, 0, 0, 30))
        // The tail swings over the top as the body flips, never down through the ground (320 is -40 the long way round).
        .Part(Tl, (0, 0, 0, 0), (0.15f, 0, 0, 40), (0.3f, 0, 0, 110), (0.4f, 0, 0, 320), (0.95f, 0, 0, 324))
        .Call(0.4f, nameof(DinoSound.PlayAttackSound), SlamSound);

    /// <summary>
    /// Takes over from KnockDown's last pose on every track, from the body at -170 to the tail at
    /// 324, so the two must be changed together. The tail unwinds through 190 and 20 to 0, back the
    /// way it came; starting it at -36 would look the same but turn it the other way. KnockDown
    /// leaves the fighter set down and locked, and this move undoes both: SetUp at 0.5, then
    /// UnlockMovement at 0.56, once the body is nearly upright.
    /// </summary>
    private static Move GetUp() => new Move("get up", 0.62f)
        .Squash(B, (0, 0.45f, -0.12f, -170, 1, 1), (0.25f, 0.35f, 0.2f, -100, 1.04f, 0.94f), (0.45f, 0.08f, 0.02f, -10, 1, 1), (0.62f, 0, 0, 0, 1, 1))
        .Part(F1, (0, 0, 0, -10), (0.25f, 0, 0.1f, 30), (0.45f, 0, 0.04f, -10), (0.62f, 0, 0, 0))
        .Part(F2, (0, 0, 0, -20), (0.25f, 0, 0.1f, 20), (0.45f, 0, 0.04f, -6), (0.62f, 0, 0, 0))
        .Part(H1, (0, 0, 0, 50), (0.25f, 0, 0, 60), (0.45f, 0, 0, 10), (0.62f, 0, 0, -8))
        .Part(H2, (0, 0, 0, 46), (0.25f, 0, 0, 56), (0.45f, 0, 0, 8), (0.62f, 0, 0, -6))
        .Part(Hd, (0, 0, 0, 30), (0.3f, 0, 0, -10), (0.62f, 0, 0, 0))
        .Part(Tl, (0, 0, 0, 324), (0.25f, 0, 0, 190), (0.45f, 0, 0, 20), (0.62f, 0, 0, 0))
        .Call(0.5f, nameof(DinoControl.SetUp))
        .Call(0.56f, nameof(DinoControl.UnlockMovement));

    /// <summary>
    /// Cleanup ends whatever the stun broke into, and then the sway loops, its first and last keys
    /// equal. The body tilts from -4 to 4 and back, with 0.45 as the halfway point. The stars' x
    /// scale goes from 1 to -1 and back, so their picture narrows to nothing and opens again
    /// mirrored twice in a cycle.
    /// </summary>
    private static Move Stunned() => Cleanup(new Move("stunned", 0.9f, loop: true))
        .Squash(B, (0, 0, -0.05f, -4, 1, 0.97f), (0.45f, 0, -0.05f, 4, 1, 0.97f), (0.9f, 0, -0.05f, -4, 1, 0.97f))
        .Part(Hd, (0, 0, -0.03f, 12), (0.45f, 0, -0.03f, 6), (0.9f, 0, -0.03f, 12))
        .Part(H1, (0, 0, 0, 40), (0.45f, 0, 0, 32), (0.9f, 0, 0, 40))
        .Part(H2, (0, 0, 0, 36), (0.45f, 0, 0, 30), (0.9f, 0, 0, 36))
        .Part(Tl, (0, 0, -0.04f, -12), (0.45f, 0, -0.04f, -6), (0.9f, 0, -0.04f, -12))
        // The stars' orbit turns: flipping their picture reads as going round the head.
        .Squash("StunStars", (0, 0, 0, 0, 1, 1), (0.45f, 0, 0.04f, 0, -1, 1), (0.9f, 0, 0, 0, 1, 1));

    // Flipped over for good: on its back, limbs going limp.
    private static Move Dead() => Cleanup(new Move("dead", 1f))
        .Call(0, nameof(DinoStats.CurePain))
        .Squash(B, (0, 0, 0, 0, 1, 1), (0.2f, 0.2f, 0.35f, -50, 1, 1), (0.36f, 0.4f, 0.25f, -125, 1, 1), (0.5f, 0.5f, -0.12f, -172, 1.04f, 0.96f),
            (0.6f, 0.5f, -0.05f, -168, 1, 1), (0.7f, 0.5f, -0.12f, -172, 1, 1), (1f, 0.5f, -0.14f, -174, 1, 1))
        .Part(Hd, (0, 0, 0, 0), (0.2f, 0, 0, -30), (0.5f, 0, 0, 35), (1f, 0, -0.02f, 40))
        .Part(H1, (0, 0, 0, 0), (0.2f, 0, 0, 30), (0.5f, 0, 0, 60), (1f, 0, 0, 80))
        .Part(H2, (0, 0, 0, 0), (0.2f, 0, 0, 26), (0.5f, 0, 0, 56), (1f, 0, 0, 76))
        .Part(F1, (0, 0, 0, 0), (0.5f, 0, 0, -30), (0.7f, 0, 0, 6), (1f, 0, 0, 14))
        .Part(F2, (0, 0, 0, 0), (0.5f, 0, 0, 12), (0.7f, 0, 0, -10), (1f, 0, 0, -4))
        .Part(Tl, (0, 0, 0, 0), (0.2f, 0, 0, 40), (0.36f, 0, 0, 110), (0.5f, 0, 0, 320), (1f, 0, 0, 316))
        .Call(0.5f, nameof(DinoSound.PlayAttackSound), SlamSound);

    /// <summary>
    /// A long roar, then a smaller one: head and arms go highest at 0.3, stay near there until 1.2,
    /// sink by 1.6, and the arms and body lift again at 2. The loop closes on its own raised pose,
    /// with the head at -18 and Hand1 at -50, and not on Idle's, so it does not drop its arms
    /// between rounds. The feet have no tracks, and the body only bobs and tilts in place.
    /// </summary>
    private static Move Victory() => new Move("victory", 2.4f, loop: true)
        .Call(0.1f, nameof(DinoSound.PlayAttackSound), RoarSound)
        .Squash(B, (0, 0, 0, -6, 1, 1), (0.3f, 0, 0.08f, -10, 0.98f, 1.04f), (1.2f, 0, 0.04f, -8, 1, 1.02f), (1.6f, 0, 0, -4, 1, 1), (2f, 0, 0.05f, -6, 1, 1.02f), (2.4f, 0, 0, -6, 1, 1))
        .Part(Hd, (0, 0, 0.04f, -18), (0.3f, 0.02f, 0.08f, -32), (1.2f, 0.02f, 0.06f, -28), (1.6f, 0, 0.03f, -14), (2.4f, 0, 0.04f, -18))
        .Part(H1, (0, 0, 0.04f, -50), (0.3f, 0, 0.08f, -80), (1.2f, 0, 0.06f, -70), (1.6f, 0, 0.04f, -50), (2f, 0, 0.06f, -62), (2.4f, 0, 0.04f, -50))
        .Part(H2, (0, 0, 0.04f, -44), (0.3f, 0, 0.08f, -74), (1.2f, 0, 0.06f, -64), (1.6f, 0, 0.04f, -44), (2f, 0, 0.06f, -56), (2.4f, 0, 0.04f, -44))
        .Part(Tl, (0, 0, 0, 10), (0.3f, 0, 0, 24), (1.2f, 0, 0, 16), (2.4f, 0, 0, 10));
}
