using System.Numerics;
using FossilFury.Game.Art;
using FossilFury.Game.Fighter;
using static FossilFury.Game.Species.FighterAssembler;
using static FossilFury.Game.Species.CommonMoves;

namespace FossilFury.Game.Species;

/// <summary>
/// The Stego: the long reach. Its spiked tail is longer than anyone's arm: it wheels round and sweeps it low
/// (down), arches it over its back like a scorpion onto jumpers (up), shoves with its plated shoulder (left),
/// hurls a spare spike (right), and its skill "Thagomizer" lashes the tail three times. Slow turns, long range.
/// </summary>
public static class StegoFighter
{
    public const string Name = "Stego";

    public static FighterSpecies Species(StegoArt art) => new(Name, Body(art), Tuning, Moves()) { voice = Voice };

    /// <summary>A honking groan and long whooshing tail swings.</summary>
    public static readonly Art.Sound.SpeciesVoice Voice = new()
    {
        voiceHz = 90f, rise = 1.4f, fall = 0.7f, formants = [450f, 800f, 1600f], growl = 0.45f, callSeconds = 1.2f, swingSeconds = 0.38f, swingLowHz = 200f, swingHighHz = 1800f, bodyHz = 150f, crackHz = 2200f, shieldHz = 420f, slamHz = 90f,
    };

    private static readonly Gait Gait = new()
    {
        fourLegged = true, stride = 0.66f, bob = 0.03f, legSwing = 20f, duckDrop = 0.14f, tailSway = 6f,
        downRoll = -22f, downDrop = -0.12f, downShift = 0.18f,
    };

    public static BodyPlan Body(DinoSpeciesArt art) => new(
        art,
        capsuleWidth: 1.8f,
        capsuleTop: art.height - art.soleDepth - 0.5f,
        capsuleForward: 0.3f,
        mass: 6.5f,
        gravityScale: 2.4f,
        drag: 1.5f,
        friction: 0.05f,
        eye: new Vector2(-1.1f, 0.1f),
        footRadius: 0.32f,
        hitboxes:
        [
            new HitboxPlan("Hand1", new Vector2(-0.1f, -0.56f), new Vector2(0.5f, 0.3f), 1f, 1.4f, new Vector2(-0.1f, -0.6f), 0.36f),
            new HitboxPlan("Head", new Vector2(-0.8f, 0.02f), new Vector2(0.6f, 0.5f), 1f, 1.6f, new Vector2(-1.04f, 0.04f), 0.4f),
            new HitboxPlan("Tail", new Vector2(2.2f, 0.36f), new Vector2(1.1f, 0.9f), 1.2f, 1.8f, new Vector2(2.5f, 0.5f), 0.55f),
        ],
        shieldOffSpot: new Vector2(0.56f, 0.2f),
        shieldOffRotation: 30f,
        shieldOffScale: 0.6f,
        projectileSize: new Vector2(0.74f, 0.28f));

    /// <summary>Sturdy and slow to turn, with the longest reach; its spike flies straight and fast.</summary>
    public static readonly FighterTuning Tuning = new()
    {
        maxHp = 900,
        attack = 40,
        defense = 10,
        speed = 3.8f,
        acceleration = 4f,
        jumpForce = 3.6f,
        force = 5.5f,
        painEndurance = 0.2f,
        stunEndurance = 0.2f,
        skill = 100,
        skillCooldown = 3.5f,
        projectileAttack = 95,
        projectileForce = 12f,
        projectilePainIndex = 1f,
        projectileLockTime = 1.4f,
        throwPower = 6f,
        projectileMass = 0.4f,
        projectileGravityScale = 0.12f,
        projectileSpin = 1000f,
    };

    public static MoveSet Moves() => Set(Gait, ScorpionSting(), TailSweep(), PlateShove(), SpikeHurl(), Thagomizer(),
        flinchPain: 0.8f, knockDownPain: 4f);

    /// <summary>Down: a half turn that sweeps the spiked tail low across the front.</summary>
    private static Move TailSweep() => Attack("tail sweep", 0.92f)
        .Squash(B, (0, 0, 0, 0, 1, 1), (0.2f, 0.1f, 0, -4, 0.6f, 1), (0.32f, -0.1f, 0, 0, -1, 1), (0.56f, -0.14f, 0, 0, -1, 1), (0.7f, 0, 0, 0, -0.5f, 1), (0.8f, 0, 0, 0, 1, 1), (0.92f, 0, 0, 0, 1, 1))
        .Part(Tl, (0, 0, 0, 0), (0.2f, 0, 0, 26), (0.32f, 0, 0, 20), (0.44f, 0, -0.1f, -22), (0.56f, 0, -0.08f, -18), (0.8f, 0, 0, 0), (0.92f, 0, 0, 0))
        .Part(Hd, (0, 0, 0, 0), (0.32f, 0, 0, 12), (0.92f, 0, 0, 0))
        .Part(F1, (0, 0, 0, 0), (0.32f, 0, 0, 12), (0.56f, 0, 0, -8), (0.92f, 0, 0, 0))
        .Call(0.32f, nameof(DinoSound.PlayAttackSound), SwingHeavy)
        .Strike(Tl, 0.34f, 0.56f, pain: 1.6f);

    /// <summary>Left: a shove of the plated shoulder and a butt of the head.</summary>
    private static Move PlateShove() => Attack("plate shove", 0.58f)
        .Squash(B, (0, 0, 0, 0, 1, 1), (0.14f, 0.14f, 0, -6, 1, 1), (0.24f, -0.24f, 0, 6, 1, 1), (0.36f, -0.2f, 0, 4, 1, 1), (0.58f, 0, 0, 0, 1, 1))
        .Part(Hd, (0, 0, 0, 0), (0.14f, 0.08f, 0.04f, -14), (0.24f, -0.2f, 0, 10), (0.36f, -0.18f, 0, 8), (0.58f, 0, 0, 0))
        .Part(H1, (0, 0, 0, 0), (0.14f, 0, 0.08f, -30), (0.24f, -0.1f, 0, 8), (0.58f, 0, 0, 0))
        .Call(0.16f, nameof(DinoSound.PlayAttackSound), SwingLight)
        .Strike(Hd, 0.18f, 0.34f, pain: 1.2f)
        .Strike(H1, 0.2f, 0.32f, pain: 0.9f);

    /// <summary>Up: the tail arches right over the back and stabs down in front, like a scorpion's sting.</summary>
    private static Move ScorpionSting() => Attack("scorpion sting", 0.9f)
        .Squash(B, (0, 0, 0, 0, 1, 1), (0.2f, 0.06f, -0.04f, 8, 1.02f, 0.98f), (0.38f, 0.06f, 0, -8, 1, 1), (0.9f, 0, 0, 0, 1, 1))
        .Part(Tl, (0, 0, 0, 0), (0.2f, 0, 0, 40), (0.34f, -0.5f, 0.7f, 120), (0.46f, -1.0f, 0.9f, 150), (0.6f, -0.9f, 0.8f, 146), (0.9f, 0, 0, 0))
        .Part(Hd, (0, 0, 0, 0), (0.34f, 0.04f, -0.06f, 16), (0.9f, 0, 0, 0))
        .Part(H1, (0, 0, 0, 0), (0.34f, 0, 0, 10), (0.9f, 0, 0, 0))
        .Call(0.3f, nameof(DinoSound.PlayAttackSound), SwingHeavy)
        .Strike(Tl, 0.34f, 0.6f, pain: 2.2f);

    /// <summary>Right: a jerk of the head that sends the spike flying straight.</summary>
    private static Move SpikeHurl() => Attack("spike hurl", 0.7f)
        .Squash(B, (0, 0, 0, 0, 1, 1), (0.26f, 0.1f, 0, -4, 1, 1), (0.34f, -0.12f, 0, 6, 1, 1), (0.7f, 0, 0, 0, 1, 1))
        .Part(Hd, (0, 0, 0, 0), (0.26f, 0.12f, 0.04f, -20), (0.34f, -0.16f, 0, 12), (0.46f, -0.1f, 0, 8), (0.7f, 0, 0, 0))
        .Part(Tl, (0, 0, 0, 0), (0.26f, 0, 0, 10), (0.7f, 0, 0, 0))
        .Call(0.3f, nameof(DinoSound.PlayAttackSound), ThrowSound)
        .Call(0.33f, nameof(DinoControl.Throw));

    /// <summary>The skill: a snort, the tail sweeps low, arches over for a sting, and sweeps back the other way.</summary>
    private static Move Thagomizer() => Attack("thagomizer", 1.7f)
        .Call(0, nameof(DinoControl.DeactivateAllAttack))
        .Call(0.04f, nameof(DinoSound.PlayAttackSound), RoarSound)
        .Squash(B, (0, 0, 0, 0, 1, 1), (0.24f, 0.1f, 0, -4, 0.6f, 1), (0.36f, -0.1f, 0, 0, -1, 1), (0.6f, -0.2f, 0, 0, -1, 1), (0.72f, -0.2f, 0, 0, 1, 1),
            (1.1f, -0.3f, 0, -6, 1, 1), (1.24f, -0.3f, 0, 0, -1, 1), (1.44f, -0.3f, 0, 0, -1, 1), (1.56f, 0, 0, 0, 1, 1), (1.7f, 0, 0, 0, 1, 1))
        .Part(Tl, (0, 0, 0, 0), (0.24f, 0, 0, 26), (0.36f, 0, 0, 20), (0.48f, 0, -0.1f, -22), (0.6f, 0, -0.08f, -18), (0.72f, 0, 0, 30),
            (0.86f, -0.5f, 0.7f, 120), (0.96f, -1.0f, 0.9f, 150), (1.08f, -0.9f, 0.8f, 146), (1.2f, 0, 0, 20), (1.32f, 0, -0.1f, -22), (1.44f, 0, -0.08f, -18), (1.7f, 0, 0, 0))
        .Part(Hd, (0, 0, 0, 0), (0.2f, 0, 0.04f, -16), (0.4f, 0, 0, 10), (1.7f, 0, 0, 0))
        .Call(0.38f, nameof(DinoSound.PlayAttackSound), SwingHeavy)
        .Strike(Tl, 0.38f, 0.58f, pain: 1.8f)
        .Call(0.84f, nameof(DinoSound.PlayAttackSound), SwingHeavy)
        .Strike(Tl, 0.86f, 1.08f, pain: 2.2f)
        .Call(1.28f, nameof(DinoSound.PlayAttackSound), SlamSound)
        .Strike(Tl, 1.3f, 1.46f, pain: 4.4f)
        .Call(1.6f, nameof(DinoStats.CurePain));
}
