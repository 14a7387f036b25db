/*
 * Turns the few numbers of a gait into keyed movement tracks for the body parts, so species with
 * different builds can share one set of basic moves. A species hands Set its gait and five attack
 * moves; Set runs the builders below and packs the results into one MoveSet. A builder starts a
 * Move, chains part tracks onto it, adds hand tracks for two or four legs, and may add timed calls
 * to fighter methods by name. No state is kept between builders, but some moves continue each
 * other's poses: Jump ends where Air begins, and KnockDown ends where GetUp begins, so edit those
 * pairs together.
 */
using FossilFury.Game.Fighter;
using static FossilFury.Game.Species.FighterAssembler;

namespace FossilFury.Game.Species;

/// <summary>
/// How a body moves when it is not attacking: two legs or four, how far it bobs and swings, how low it ducks,
/// and how it lies when knocked down or dead (a roll of the whole picture and a drop so it rests on the ground).
/// On four-legged bodies the layout's hands are the front legs.
/// </summary>
public sealed record Gait
{
    /// <summary>
    /// False unless set. When true the hand tracks are keyed as front legs, and armRest and
    /// armSwing have no effect on any of the moves.
    /// </summary>
    public bool fourLegged { get; init; }
    /// <summary>Length of one walking stride in seconds.</summary>
    public float stride { get; init; } = 0.56f;
    /// <summary>
    /// Height the body rises at each step, so twice a stride in Walk. Idle reuses it for breathing:
    /// at 0.05 the body sinks 0.035 while the head lifts 0.03.
    /// </summary>
    public float bob { get; init; } = 0.05f;
    /// <summary>Degrees a leg swings either way in a stride.</summary>
    public float legSwing { get; init; } = 25f;
    /// <summary>
    /// Degrees a biped's arms swing to either side of their angle while walking: with a rest of -8,
    /// from -23 to 7. Unlike legSwing it is not scaled when backing off.
    /// </summary>
    public float armSwing { get; init; } = 15f;
    /// <summary>Rest angle of the arms (bipeds), so claws hang ready.</summary>
    public float armRest { get; init; } = -8f;
    /// <summary>
    /// How far the body sinks in Duck and Block. Hands and feet are keyed upwards by 0.6 of it, so
    /// 0.26 raises them 0.156.
    /// </summary>
    public float duckDrop { get; init; } = 0.26f;
    /// <summary>
    /// Degrees the tail turns at mid-cycle, to the positive side in Idle and the negative side in
    /// Walk.
    /// </summary>
    public float tailSway { get; init; } = 6f;
    /// <summary>How the body lies when down: its turn in degrees and where it rests.</summary>
    public float downRoll { get; init; } = -170f;
    /// <summary>
    /// Height offset of the body while it lies, negative being lower. It depends on downRoll, since
    /// another angle puts another edge of the picture on the ground; retune the two together.
    /// </summary>
    public float downDrop { get; init; } = -0.32f;
    /// <summary>
    /// Sideways offset while lying. Pictures face left, so a positive value lands the body behind
    /// where it stood.
    /// </summary>
    public float downShift { get; init; } = 0.45f;
}

/// <summary>
/// The moves every species needs besides its attacks, built from its <see cref="Gait"/>: idle, walking both ways,
/// the jump, the air and the landing, ducking and the shield block, the flinch, the knock-down and the get-up,
/// the stun, death and the victory cheer. A species adds its four attacks and its skill.
/// </summary>
public static class CommonMoves
{
    /// <summary>
    /// Part names as tracks and hitboxes refer to them, with 1 for the near limb and 2 for the far
    /// one. HitboxPlan.OnBoth builds the far name by swapping that last digit, so keep the pattern.
    /// They must stay const, because Rest matches against them in a pattern.
    /// </summary>
    public const string H1 = "Hand1", H2 = "Hand2", F1 = "Foot1", F2 = "Foot2", Hd = "Head", Tl = "Tail", B = "Body", Shield = "ShieldOn";

    /// <summary>
    /// The attacks go in the order up, down, left, right, then the skill. They all have the same
    /// type, so swapping two still compiles and merely puts an attack on the wrong button. The two
    /// pain values are passed on as they are; a sturdy species raises them, as the Anky does with
    /// 1.1 and 4.6.
    /// </summary>
    public static MoveSet Set(Gait g, Move hitUp, Move hitDown, Move hitLeft, Move hitRight, Move skill, float flinchPain = 0.5f, float knockDownPain = 3.5f)
        => new(Idle(g), WalkForward(g), WalkBack(g), Jump(g), Air(g), Land(g), Duck(g), Block(g),
            hitUp, hitDown, hitLeft, hitRight, skill, Flinch(g), KnockDown(g), GetUp(g), Stunned(g), Dead(g), Victory(g))
        {
            flinchPain = flinchPain,
            knockDownPain = knockDownPain,
        };

    /// <summary>Every attack starts by holding the fighter in place and ends by freeing it.</summary>
    public static Move Attack(string name, float length) => new Move(name, length)
        .Call(0, nameof(DinoControl.LockMovement))
        .Call(length - 0.08f, nameof(DinoControl.UnlockMovement));

    /// <summary>Every reaction first puts down whatever the fighter was doing: hitboxes off, feet free, gravity back.</summary>
    public static Move Cleanup(Move m) => m
        .Call(0, nameof(DinoControl.DeactivateAllAttack))
        .Call(0, nameof(DinoControl.UnlockMovement))
        .Call(0, nameof(DinoControl.StartGravity));

    /// <summary>
    /// The pattern covers both hand names, so the four-legged test applies to either. Front legs
    /// rest at 0, bipeds' arms at armRest; callers ask for the near hand and use the answer for
    /// both.
    /// </summary>
    private static float Rest(Gait g, string part) => !g.fourLegged && part is H1 or H2 ? g.armRest : 0f;

    public static Move Idle(Gait g)
    {
        // Read straight from the gait rather than through Rest, because only the biped branch
        // below uses it.
        float a = g.armRest;
        var m = new Move("idle", 1.4f, loop: true)
            .Squash(B, (0, 0, 0, 0, 1, 1), (0.7f, 0, -g.bob * 0.7f, 0, 1.01f, 0.98f), (1.4f, 0, 0, 0, 1, 1))
            .Part(Hd, (0, 0, 0, 0), (0.75f, 0, g.bob * 0.6f, -3), (1.4f, 0, 0, 0))
            .Part(Tl, (0, 0, 0, 0), (0.7f, 0, 0, g.tailSway), (1.4f, 0, 0, 0));
        // The far arm hangs 2 degrees off the near one, so the two do not overlap exactly. First
        // and last keys are equal, as on the other tracks, so the loop closes without a jump.
        if (!g.fourLegged)
            m.Part(H1, (0, 0, 0, a), (0.7f, 0, -0.03f, a + 6), (1.4f, 0, 0, a))
             .Part(H2, (0, 0, 0, a + 2), (0.7f, 0, -0.03f, a + 8), (1.4f, 0, 0, a + 2));
        return m;
    }

    /// <summary>
    /// Shared by both walks. strideScale stretches the time of a stride; direction scales leg swing
    /// and body lean, and its sign reverses them, so the lifted foot travels the other way.
    /// </summary>
    private static Move Walk(Gait g, string name, float strideScale, float direction)
    {
        // S is the stride in seconds, Q a quarter of it, L the signed leg swing. With the
        // defaults, backing off gives S = 0.56 * 1.25 = 0.7, Q = 0.175 and L = 25 * -0.7 = -17.5.
        float S = g.stride * strideScale, Q = S / 4, L = g.legSwing * direction, A = g.armSwing;
        // The legs run half a stride apart: each is lifted 0.04 on its -L swing, the near one at Q
        // and the far one at 3Q. The body peaks at those same two moments and is lowest as the
        // legs pass each other.
        var m = new Move(name, S, loop: true)
            .Squash(B, (0, 0, 0, 2 * direction, 1, 1), (Q, 0, g.bob, 2 * direction, 0.99f, 1.01f), (2 * Q, 0, 0, 2 * direction, 1, 1),
                (3 * Q, 0, g.bob, 2 * direction, 0.99f, 1.01f), (S, 0, 0, 2 * direction, 1, 1))
            .Part(F1, (0, 0, 0, 0), (Q, 0, 0.04f, -L), (2 * Q, 0, 0, 0), (3 * Q, 0, 0, L), (S, 0, 0, 0))
            .Part(F2, (0, 0, 0, 0), (Q, 0, 0, L), (2 * Q, 0, 0, 0), (3 * Q, 0, 0.04f, -L), (S, 0, 0, 0))
            .Part(Tl, (0, 0, 0, 0), (2 * Q, 0, 0, -g.tailSway), (S, 0, 0, 0))
            .Part(Hd, (0, 0, 0, 0), (Q, 0, -0.02f, 2), (2 * Q, 0, 0, 0), (3 * Q, 0, -0.02f, 2), (S, 0, 0, 0));
        if (g.fourLegged)
            // Diagonal pairs step together: near front with far hind.
            m.Part(H1, (0, 0, 0, 0), (Q, 0, 0, L), (2 * Q, 0, 0, 0), (3 * Q, 0, 0.04f, -L), (S, 0, 0, 0))
             .Part(H2, (0, 0, 0, 0), (Q, 0, 0.04f, -L), (2 * Q, 0, 0, 0), (3 * Q, 0, 0, L), (S, 0, 0, 0));
        else
        {
            // A negative direction pulls both arms 16 degrees further, which is the raised guard:
            // the default -8 becomes -24.
            float r = g.armRest + (direction < 0 ? -16 : 0);
            m.Part(H1, (0, 0, 0, r), (Q, 0, 0, r + A), (2 * Q, 0, 0, r), (3 * Q, 0, 0, r - A), (S, 0, 0, r))
             .Part(H2, (0, 0, 0, r), (Q, 0, 0, r - A), (2 * Q, 0, 0, r), (3 * Q, 0, 0, r + A), (S, 0, 0, r));
        }
        return m;
    }

    /// <summary>
    /// Both factors are 1, so the gait's stride and leg swing are used unchanged.
    /// </summary>
    public static Move WalkForward(Gait g) => Walk(g, "walk forward", 1f, 1f);

    // Backing off keeps the guard up and the steps short.
    public static Move WalkBack(Gait g) => Walk(g, "walk back", 1.25f, -0.7f);

    /// <summary>
    /// A squashed crouch that stretches within 0.08 seconds. The last key of every track equals the
    /// first key of Air, hands included, so the change to the airborne loop does not show.
    /// </summary>
    public static Move Jump(Gait g)
    {
        var m = Cleanup(new Move("jump", 0.3f))
            .Squash(B, (0, 0, -0.12f, 0, 1.08f, 0.88f), (0.08f, 0, 0.05f, -4, 0.94f, 1.08f), (0.3f, 0, 0.02f, -2, 1, 1.02f))
            .Part(F1, (0, 0, 0, 0), (0.1f, 0, 0.12f, -30), (0.3f, 0, 0.14f, -36))
            .Part(F2, (0, 0, 0, 0), (0.1f, 0, 0.12f, 24), (0.3f, 0, 0.14f, 28))
            .Part(Tl, (0, 0, 0, 0), (0.1f, 0, 0, -14), (0.3f, 0, 0, -8))
            .Part(Hd, (0, 0, 0, 4), (0.1f, 0, 0, -8), (0.3f, 0, 0, -5));
        float a = Rest(g, H1);
        // Bipeds fling their arms relative to the rest angle: at -8 the near arm goes from 10 to
        // -35, then settles at -30. Front legs use fixed angles.
        if (g.fourLegged)
            m.Part(H1, (0, 0, 0, 0), (0.1f, 0, 0.1f, 30), (0.3f, 0, 0.12f, 36))
             .Part(H2, (0, 0, 0, 0), (0.1f, 0, 0.1f, 24), (0.3f, 0, 0.12f, 30));
        else
            m.Part(H1, (0, 0, 0, a + 18), (0.1f, 0, 0.05f, a - 27), (0.3f, 0, 0.04f, a - 22))
             .Part(H2, (0, 0, 0, a + 18), (0.1f, 0, 0.05f, a - 22), (0.3f, 0, 0.04f, a - 18));
        return m;
    }

    public static Move Air(Gait g)
    {
        // Every track closes on its first key, and that key is also Jump's last. Changing one of
        // these poses means changing it in three places.
        var m = new Move("air", 0.6f, loop: true)
            .Squash(B, (0, 0, 0.02f, -2, 1, 1.02f), (0.3f, 0, 0, 0, 1, 1.01f), (0.6f, 0, 0.02f, -2, 1, 1.02f))
            .Part(F1, (0, 0, 0.14f, -36), (0.3f, 0, 0.12f, -30), (0.6f, 0, 0.14f, -36))
            .Part(F2, (0, 0, 0.14f, 28), (0.3f, 0, 0.12f, 22), (0.6f, 0, 0.14f, 28))
            .Part(Tl, (0, 0, 0, -8), (0.3f, 0, 0, -2), (0.6f, 0, 0, -8))
            .Part(Hd, (0, 0, 0, -5), (0.6f, 0, 0, -5));
        float a = Rest(g, H1);
        if (g.fourLegged)
            m.Part(H1, (0, 0, 0.12f, 36), (0.3f, 0, 0.1f, 30), (0.6f, 0, 0.12f, 36))
             .Part(H2, (0, 0, 0.12f, 30), (0.3f, 0, 0.1f, 24), (0.6f, 0, 0.12f, 30));
        else
            m.Part(H1, (0, 0, 0.04f, a - 22), (0.3f, 0, 0.02f, a - 12), (0.6f, 0, 0.04f, a - 22))
             .Part(H2, (0, 0, 0.04f, a - 18), (0.3f, 0, 0.02f, a - 10), (0.6f, 0, 0.04f, a - 18));
        return m;
    }

    public static Move Land(Gait g)
    {
        float a = Rest(g, H1);
        // Begins in a deep squash and eases every part to the standing pose. The hands end at a,
        // which is 0 for front legs and the rest angle for arms, so one closing key serves both
        // builds.
        return new Move("land", 0.22f)
            .Squash(B, (0, 0, -0.14f, 3, 1.1f, 0.86f), (0.1f, 0, -0.06f, 1, 1.03f, 0.96f), (0.22f, 0, 0, 0, 1, 1))
            .Part(F1, (0, 0, 0.1f, -12), (0.22f, 0, 0, 0))
            .Part(F2, (0, 0, 0.1f, 10), (0.22f, 0, 0, 0))
            .Part(H1, (0, 0, g.fourLegged ? 0.1f : 0, g.fourLegged ? 10 : a + 28), (0.22f, 0, 0, a))
            .Part(H2, (0, 0, g.fourLegged ? 0.1f : 0, g.fourLegged ? -10 : a + 26), (0.22f, 0, 0, a))
            .Part(Tl, (0, 0, 0, -10), (0.22f, 0, 0, 0));
    }

    // Crouched behind the shield; the knees bend so the soles stay on the ground.
    public static Move Duck(Gait g)
    {
        float d = g.duckDrop, a = Rest(g, H1);
        // Plays once from standing into the crouch. Block repeats most of these final values, so a
        // change to the crouch has to be made there as well.
        return new Move("duck", 0.16f)
            .Squash(B, (0, 0, 0, 0, 1, 1), (0.16f, 0.04f, -d, g.fourLegged ? 4 : 10, 1.04f, 0.88f))
            .Part(F1, (0, 0, 0, 0), (0.16f, 0.04f, d * 0.6f, -22))
            .Part(F2, (0, 0, 0, 0), (0.16f, 0.02f, d * 0.6f, -14))
            .Part(Hd, (0, 0, 0, 0), (0.16f, 0.06f, -0.1f, 10))
            .Part(H1, (0, 0, 0, a), (0.16f, g.fourLegged ? 0.04f : -0.08f, d * 0.6f, g.fourLegged ? 22 : a - 20))
            .Part(H2, (0, 0, 0, a), (0.16f, -0.04f, d * 0.6f, g.fourLegged ? 14 : a - 12))
            .Part(Shield, (0, 0, 0, 0), (0.16f, 0.06f, 0.14f, -6))
            .Part(Tl, (0, 0, 0, 0), (0.16f, 0, -0.04f, -10));
    }

    public static Move Block(Gait g)
    {
        float d = g.duckDrop, a = Rest(g, H1);
        // The hand angles and body lean that Duck ends with, repeated here so the block starts
        // from the crouch and returns to it.
        float h1 = g.fourLegged ? 22 : a - 20, h2 = g.fourLegged ? 14 : a - 12, r = g.fourLegged ? 4 : 10;
        // The blow shows at 0.05 seconds: the body is pushed back from 0.04 to 0.18 and the shield
        // tips from -6 to 14 degrees, then both return to the crouch.
        return new Move("block", 0.28f)
            .Squash(B, (0, 0.04f, -d, r, 1.04f, 0.88f), (0.05f, 0.18f, -d + 0.02f, 1, 1.04f, 0.88f), (0.28f, 0.04f, -d, r, 1.04f, 0.88f))
            .Part(F1, (0, 0.04f, d * 0.6f, -22), (0.05f, -0.1f, d * 0.6f, -30), (0.28f, 0.04f, d * 0.6f, -22))
            .Part(F2, (0, 0.02f, d * 0.6f, -14), (0.05f, -0.12f, d * 0.6f, -20), (0.28f, 0.02f, d * 0.6f, -14))
            .Part(Hd, (0, 0.06f, -0.1f, 10), (0.05f, 0.12f, -0.08f, -12), (0.28f, 0.06f, -0.1f, 10))
            .Part(H1, (0, 0, d * 0.6f, h1), (0.05f, 0.06f, d * 0.6f, h1 + 14), (0.28f, 0, d * 0.6f, h1))
            .Part(H2, (0, 0, d * 0.6f, h2), (0.28f, 0, d * 0.6f, h2))
            .Part(Shield, (0, 0.06f, 0.14f, -6), (0.05f, 0.16f, 0.16f, 14), (0.28f, 0.06f, 0.14f, -6))
            .Part(Tl, (0, 0, -0.04f, -10), (0.05f, 0, 0, 12), (0.28f, 0, -0.04f, -10))
            .Call(0.26f, nameof(DinoStats.CurePain));
    }

    public static Move Flinch(Gait g)
    {
        float a = Rest(g, H1);
        // The jolt peaks at 0.05 seconds, with body and head thrown back (+x), and the rest of the
        // move eases out of it. Arms leave from and return to the rest angle.
        return Cleanup(new Move("flinch", 0.36f))
            .Squash(B, (0, 0, 0, 0, 1, 1), (0.05f, 0.14f, 0.02f, -12, 0.96f, 1.04f), (0.18f, 0.08f, 0, -6, 1, 1), (0.36f, 0, 0, 0, 1, 1))
            .Part(Hd, (0, 0, 0, 0), (0.05f, 0.06f, 0.04f, -22), (0.18f, 0.03f, 0.02f, -10), (0.36f, 0, 0, 0))
            .Part(H1, (0, 0, 0, a), (0.05f, 0.1f, g.fourLegged ? 0 : 0.1f, g.fourLegged ? -16 : a + 40), (0.36f, 0, 0, a))
            .Part(H2, (0, 0, 0, a), (0.05f, 0.08f, g.fourLegged ? 0 : 0.08f, g.fourLegged ? -12 : a + 36), (0.36f, 0, 0, a))
            .Part(Tl, (0, 0, 0, 0), (0.05f, 0, 0, 15), (0.36f, 0, 0, 0))
            .Part(F1, (0, 0, 0, 0), (0.05f, 0, 0, 8), (0.36f, 0, 0, 0))
            .Call(0.34f, nameof(DinoStats.CurePain));
    }

    // Knocked off its feet, limbs kicking, then back up by the get-up.
    public static Move KnockDown(Gait g)
    {
        float roll = g.downRoll, dy = g.downDrop, dx = g.downShift;
        // Cleanup has already added an UnlockMovement at time 0, so the lock is added after it;
        // GetUp is what releases it and calls SetUp to answer SetDown. With a roll of -170 the
        // body passes -44.2 at 0.15, lands at 0.4, bounces up 0.08 and lies still from 0.56.
        return Cleanup(new Move("knock down", 0.95f))
            .Call(0, nameof(DinoControl.LockMovement))
            .Call(0, nameof(DinoControl.SetDown))
            .Call(0, nameof(DinoStats.CurePain))
            .Squash(B, (0, 0, 0, 0, 1, 1), (0.15f, dx * 0.5f, 0.3f, roll * 0.26f, 1, 1), (0.4f, dx, dy, roll, 1.05f, 0.95f),
                (0.48f, dx, dy + 0.08f, roll * 0.97f, 1, 1), (0.56f, dx, dy, roll, 1, 1), (0.95f, dx, dy, roll, 1, 1))
            .Part(F1, (0, 0, 0, 0), (0.15f, 0, 0, -30), (0.4f, 0, 0, -40), (0.6f, 0, 0, 10), (0.8f, 0, 0, -30), (0.95f, 0, 0, -10))
            .Part(F2, (0, 0, 0, 0), (0.15f, 0, 0, -20), (0.4f, 0, 0, 10), (0.6f, 0, 0, -36), (0.8f, 0, 0, 8), (0.95f, 0, 0, -20))
            .Part(H1, (0, 0, 0, 0), (0.15f, 0, 0, 40), (0.4f, 0, 0, 60), (0.7f, 0, 0, 30), (0.95f, 0, 0, 50))
            .Part(H2, (0, 0, 0, 0), (0.15f, 0, 0, 36), (0.4f, 0, 0, 56), (0.7f, 0, 0, 24), (0.95f, 0, 0, 46))
            .Part(Hd, (0, 0, 0, 0), (0.15f, 0, 0, -20), (0.4f, 0, 0, 16), (0.95f, 0, 0, 12))
            .Part(Tl, (0, 0, 0, 0), (0.15f, 0, 0, 20), (0.4f, 0, 0, -20), (0.95f, 0, 0, -16))
            .Call(0.4f, nameof(DinoSound.PlayAttackSound), SlamSound);
    }

    public static Move GetUp(Gait g)
    {
        float roll = g.downRoll, dy = g.downDrop, dx = g.downShift, a = Rest(g, H1);
        // Every first key copies KnockDown's last, limbs and tail included. The roll unwinds to
        // 0.6 of itself (-170 becomes -102), then to a fixed -10, which suits a negative downRoll.
        // SetUp comes before UnlockMovement, so the fighter counts as up before it can walk.
        return new Move("get up", 0.62f)
            .Squash(B, (0, dx, dy, roll, 1, 1), (0.25f, dx * 0.8f, dy * 0.9f, roll * 0.6f, 1.04f, 0.94f), (0.45f, 0.08f, -0.06f, -10, 1, 1), (0.62f, 0, 0, 0, 1, 1))
            .Part(F1, (0, 0, 0, -10), (0.25f, 0, 0.1f, 30), (0.45f, 0, 0.04f, -10), (0.62f, 0, 0, 0))
            .Part(F2, (0, 0, 0, -20), (0.25f, 0, 0.1f, 20), (0.45f, 0, 0.04f, -6), (0.62f, 0, 0, 0))
            .Part(H1, (0, 0, 0, 50), (0.25f, 0, 0, 60), (0.45f, 0, 0, 10), (0.62f, 0, 0, a))
            .Part(H2, (0, 0, 0, 46), (0.25f, 0, 0, 56), (0.45f, 0, 0, 8), (0.62f, 0, 0, a))
            .Part(Hd, (0, 0, 0, 12), (0.3f, 0, 0, -10), (0.62f, 0, 0, 0))
            .Part(Tl, (0, 0, 0, -16), (0.3f, 0, 0, 10), (0.62f, 0, 0, 0))
            .Call(0.5f, nameof(DinoControl.SetUp))
            .Call(0.56f, nameof(DinoControl.UnlockMovement));
    }

    public static Move Stunned(Gait g)
    {
        float a = Rest(g, H1);
        // A slow sway between -4 and 4 degrees that closes on its first keys. Arms dangle well
        // away from their rest angle, near 40 degrees by default, while front legs only shift by a
        // few degrees.
        return Cleanup(new Move("stunned", 0.9f, loop: true))
            .Squash(B, (0, 0, -0.05f, -4, 1, 0.97f), (0.45f, 0, -0.05f, 4, 1, 0.97f), (0.9f, 0, -0.05f, -4, 1, 0.97f))
            .Part(Hd, (0, 0, -0.03f, 12), (0.45f, 0, -0.03f, 6), (0.9f, 0, -0.03f, 12))
            .Part(H1, (0, 0, 0, g.fourLegged ? 6 : a + 48), (0.45f, 0, 0, g.fourLegged ? -6 : a + 40), (0.9f, 0, 0, g.fourLegged ? 6 : a + 48))
            .Part(H2, (0, 0, 0, g.fourLegged ? -4 : a + 44), (0.45f, 0, 0, g.fourLegged ? 6 : a + 38), (0.9f, 0, 0, g.fourLegged ? -4 : a + 44))
            .Part(Tl, (0, 0, -0.04f, -12), (0.45f, 0, -0.04f, -6), (0.9f, 0, -0.04f, -12))
            // The stars' orbit turns: flipping their picture reads as going round the head.
            .Squash("StunStars", (0, 0, 0, 0, 1, 1), (0.45f, 0, 0.04f, 0, -1, 1), (0.9f, 0, 0, 0, 1, 1));
    }

    public static Move Dead(Gait g)
    {
        float roll = g.downRoll, dy = g.downDrop, dx = g.downShift;
        // Falls much as KnockDown does but has no get-up to match, so its last pose is free to
        // differ. The final key takes 2 degrees off the roll whichever way it turns: -170 settles
        // at -168, and 170 would settle at 168.
        return Cleanup(new Move("dead", 1f))
            .Call(0, nameof(DinoStats.CurePain))
            .Squash(B, (0, 0, 0, 0, 1, 1), (0.2f, dx * 0.4f, 0.3f, roll * 0.3f, 1, 1), (0.5f, dx, dy, roll, 1.04f, 0.96f),
                (0.6f, dx, dy + 0.07f, roll * 0.98f, 1, 1), (0.7f, dx, dy, roll, 1, 1), (1f, dx, dy - 0.02f, roll - 2 * MathF.Sign(roll), 1, 1))
            .Part(Hd, (0, 0, 0, 0), (0.2f, 0, 0, -30), (0.5f, 0, 0, 18), (1f, 0, -0.02f, 24))
            .Part(H1, (0, 0, 0, 0), (0.2f, 0, 0, 30), (0.5f, 0, 0, 60), (1f, 0, 0, 80))
            .Part(H2, (0, 0, 0, 0), (0.2f, 0, 0, 26), (0.5f, 0, 0, 56), (1f, 0, 0, 76))
            .Part(F1, (0, 0, 0, 0), (0.5f, 0, 0, -30), (0.7f, 0, 0, 6), (1f, 0, 0, 14))
            .Part(F2, (0, 0, 0, 0), (0.5f, 0, 0, 12), (0.7f, 0, 0, -10), (1f, 0, 0, -4))
            .Part(Tl, (0, 0, 0, 0), (0.5f, 0, 0, -20), (1f, 0, 0, -26))
            .Call(0.5f, nameof(DinoSound.PlayAttackSound), SlamSound);
    }

    public static Move Victory(Gait g)
    {
        // Body, head and tail are common to both builds, and each closes on its first key at 2.4
        // seconds. Hand tracks added below must do the same or the loop will jerk.
        var m = new Move("victory", 2.4f, loop: true)
            .Call(0.1f, nameof(DinoSound.PlayAttackSound), RoarSound)
            .Squash(B, (0, 0, 0, -6, 1, 1), (0.3f, 0, 0.08f, -10, 0.98f, 1.04f), (1.2f, 0, 0.04f, -8, 1, 1.02f), (1.6f, 0, 0, -4, 1, 1), (2f, 0, 0.05f, -6, 1, 1.02f), (2.4f, 0, 0, -6, 1, 1))
            .Part(Hd, (0, 0, 0.04f, -18), (0.3f, 0.02f, 0.08f, -32), (1.2f, 0.02f, 0.06f, -28), (1.6f, 0, 0.03f, -14), (2.4f, 0, 0.04f, -18))
            .Part(Tl, (0, 0, 0, 10), (0.3f, 0, 0, 24), (1.2f, 0, 0, 16), (2.4f, 0, 0, 10));
        // The raised limbs use fixed angles, not armRest, so the cheer looks alike whatever a
        // species' arm rest is.
        if (g.fourLegged)
            // Rearing up on the hind legs, front feet pawing the air.
            m.Part(H1, (0, 0, 0.06f, -30), (0.3f, 0, 0.14f, -50), (0.6f, 0, 0.1f, -20), (0.9f, 0, 0.14f, -50), (1.2f, 0, 0.1f, -24), (2.4f, 0, 0.06f, -30))
             .Part(H2, (0, 0, 0.06f, -20), (0.3f, 0, 0.12f, -40), (0.6f, 0, 0.08f, -14), (0.9f, 0, 0.12f, -40), (1.2f, 0, 0.08f, -16), (2.4f, 0, 0.06f, -20))
             .Part(F1, (0, 0, 0, 8), (1.2f, 0, 0, 12), (2.4f, 0, 0, 8));
        else
            m.Part(H1, (0, 0, 0.04f, -50), (0.3f, 0, 0.08f, -80), (1.2f, 0, 0.06f, -70), (1.6f, 0, 0.04f, -50), (2f, 0, 0.06f, -62), (2.4f, 0, 0.04f, -50))
             .Part(H2, (0, 0, 0.04f, -44), (0.3f, 0, 0.08f, -74), (1.2f, 0, 0.06f, -64), (1.6f, 0, 0.04f, -44), (2f, 0, 0.06f, -56), (2.4f, 0, 0.04f, -44));
        return m;
    }
}
