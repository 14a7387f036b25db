using FossilFury.Engine;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.NetMatch;

/// <summary>
/// The attack sounds of a fighter of the two-device duel, played by its attack clips on each device in place of
/// its <see cref="DinoSound"/>'s (which is switched off for those events, so a swing is heard once). A swing with a
/// shout of the same index has a 45 % chance of it. The shout is drawn from the effects stream, never the fight's,
/// so sounds can not shift the fight on one device. Hit sounds stay with the <see cref="DinoSound"/> the
/// statistics point at; these two are here for a template that calls them.
/// </summary>
public sealed class MultiplayerDinoSound : Behaviour
{
    public List<AudioClip> attackSounds = new();
    public AudioSource? attackSource;
    public List<AudioClip> vattackSounds = new();
    public AudioSource? vattackSource;
    public List<AudioClip> hitSounds = new();
    public List<AudioClip> shieldHitSounds = new();
    public AudioSource? hitSource;

    /// <summary>Draws an integer from 0 to 99 for the shout; the effects stream when empty.</summary>
    [NotCopied] internal Func<int>? drawPercent;
    [NotCopied] private bool warnedBadIndex;

    /// <summary>Takes over the attack sounds of <paramref name="single"/>: the same clips and sources.</summary>
    public static MultiplayerDinoSound On(DinoSound single)
    {
        var twin = single.GetComponent<MultiplayerDinoSound>() ?? single.gameObject.AddComponent<MultiplayerDinoSound>();
        twin.attackSounds = single.attackSounds;
        twin.attackSource = single.attackSource;
        twin.vattackSounds = single.vattackSounds;
        twin.vattackSource = single.vattackSource;
        twin.hitSounds = single.hitSounds;
        twin.shieldHitSounds = single.shieldHitSounds;
        twin.hitSource = single.hitSource;
        // A switched-off behaviour gets no animation events; the damage rule still calls its hit sounds directly.
        single.enabled = false;
        return twin;
    }

    /// <summary>Animation event (an int event): the swing at <paramref name="index"/> and, 45 % of the time, the
    /// shout at the same index when there is one.</summary>
    public void PlayAttackSound(int index)
    {
        if (TryGet(attackSounds, index, out var clip)) attackSource?.PlayOneShot(clip);
        if ((uint)index < (uint)vattackSounds.Count && Draw() < DinoSound.ShoutChance)
            vattackSource?.PlayOneShot(vattackSounds[index]);
    }

    public void PlayHitSound(int index)
    {
        if (TryGet(hitSounds, index, out var clip)) hitSource?.PlayOneShot(clip);
    }

    public void PlayShieldHitSound(int index)
    {
        if (TryGet(shieldHitSounds, index, out var clip)) hitSource?.PlayOneShot(clip);
    }

    private int Draw() => drawPercent != null ? drawPercent() : World.Rendering.EffectsRandom.Range(0, 100);

    private bool TryGet(List<AudioClip> clips, int index, out AudioClip clip) =>
        DinoSound.TryGetClip(this, clips, index, ref warnedBadIndex, out clip);
}
