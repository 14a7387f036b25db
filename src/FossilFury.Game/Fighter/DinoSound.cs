using FossilFury.Engine;

namespace FossilFury.Game.Fighter;

/// <summary>
/// A fighter's sound effects: the swing of an attack (now and then with a shout), the thud of a hit taken and
/// the clank of a hit taken on the shield. Every sound is a one-shot, so sounds on one source overlap instead of
/// cutting each other short. Attack clips call <see cref="PlayAttackSound"/>; the damage rule calls the other two.
/// </summary>
public sealed class DinoSound : Behaviour
{
    /// <summary>Swing sounds, chosen by the index the attack clip passes.</summary>
    public List<AudioClip> attackSounds = new();
    public AudioSource? attackSource;
    /// <summary>Voice shouts that may go with a swing.</summary>
    public List<AudioClip> vattackSounds = new();
    public AudioSource? vattackSource;
    /// <summary>Sounds of an unshielded hit taken.</summary>
    public List<AudioClip> hitSounds = new();
    /// <summary>Sounds of a hit taken on the shield.</summary>
    public List<AudioClip> shieldHitSounds = new();
    /// <summary>Plays both kinds of hit sound.</summary>
    public AudioSource? hitSource;

    /// <summary>Percent chance that a swing carries a shout.</summary>
    internal const int ShoutChance = 45;

    [NotCopied] private bool warnedBadIndex;

    /// <summary>Animation event (an int event): the swing at <paramref name="index"/>, and with a 45 % chance a
    /// random shout.</summary>
    public void PlayAttackSound(int index)
    {
        if (TryGet(attackSounds, index, out var clip)) attackSource?.PlayOneShot(clip);
        if (World.Random.Range(0, 100) < ShoutChance && vattackSounds.Count > 0)
            vattackSource?.PlayOneShot(vattackSounds[World.Random.Range(0, vattackSounds.Count)]);
    }

    public void PlayHitSound(int index)
    {
        if (TryGet(hitSounds, index, out var clip)) hitSource?.PlayOneShot(clip);
    }

    public void PlayShieldHitSound(int index)
    {
        if (TryGet(shieldHitSounds, index, out var clip)) hitSource?.PlayOneShot(clip);
    }

    private bool TryGet(List<AudioClip> clips, int index, out AudioClip clip) => TryGetClip(this, clips, index, ref warnedBadIndex, out clip);

    // A clip index the template does not have is a content slip: say so once and stay silent.
    internal static bool TryGetClip(Behaviour owner, List<AudioClip> clips, int index, ref bool warned, out AudioClip clip)
    {
        if (clips != null && (uint)index < (uint)clips.Count)
        {
            clip = clips[index];
            return true;
        }
        clip = null!;
        if (!warned)
        {
            warned = true;
            owner.World.Log.Warning($"{owner}: no sound at index {index} ({clips?.Count ?? 0} clips); playing nothing");
        }
        return false;
    }
}
