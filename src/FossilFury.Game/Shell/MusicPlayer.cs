using FossilFury.Engine;

namespace FossilFury.Game.Shell;

/// <summary>Plays one looping tune on the music channel while it lives; with <see cref="Persistant"/> it carries on across scenes.</summary>
public sealed class MusicPlayer : Behaviour
{
    public AudioClip? clip;
    public float volume = 0.55f;

    [NotCopied] private int handle = -1;

    public bool IsPlaying => handle >= 0;

    public override void Start()
    {
        // A newcomer that gave way to the tune already playing stays silent, not even a blip.
        if (clip == null || IsDestroyed || GetComponent<Persistant>() is { isLeaving: true }) return;
        handle = World.Audio.StartLoop(clip, volume, AudioChannel.Music);
    }

    public override void OnDestroy()
    {
        if (handle >= 0) World.Audio.StopLoop(handle);
        handle = -1;
    }
}
