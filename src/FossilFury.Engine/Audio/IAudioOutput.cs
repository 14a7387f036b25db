namespace FossilFury.Engine;

/// <summary>Which volume slider a sound follows.</summary>
public enum AudioChannel { Effects, Music }

/// <summary>Where sounds go: the desktop plays them, tests record them. Plays never throw.</summary>
public interface IAudioOutput
{
    /// <summary>Plays a clip once; overlapping plays of one clip all sound.</summary>
    void PlayOneShot(AudioClip clip, float volume, AudioChannel channel = AudioChannel.Effects);

    /// <summary>Starts a looping clip (music) and returns a handle for it.</summary>
    int StartLoop(AudioClip clip, float volume, AudioChannel channel = AudioChannel.Music);

    void SetLoopVolume(int handle, float volume);
    void StopLoop(int handle);
}

/// <summary>Plays nothing (headless runs, no audio device).</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private int next;
    public void PlayOneShot(AudioClip clip, float volume, AudioChannel channel = AudioChannel.Effects) { }
    public int StartLoop(AudioClip clip, float volume, AudioChannel channel = AudioChannel.Music) => ++next;
    public void SetLoopVolume(int handle, float volume) { }
    public void StopLoop(int handle) { }
}
