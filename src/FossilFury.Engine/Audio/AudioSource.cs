namespace FossilFury.Engine;

/// <summary>
/// Plays clips from an object: one-shots that overlap freely (a fighter's swings and hits) and one looping
/// clip (music) that runs while the source is enabled. Sounds go to the world's audio output.
/// </summary>
public sealed class AudioSource : Behaviour
{
    /// <summary>The clip that <see cref="Play"/> and play-on-awake use.</summary>
    public AudioClip? clip;

    /// <summary>Whether <see cref="Play"/> loops the clip until stopped (music) or plays it once.</summary>
    public bool loop;

    /// <summary>Plays <see cref="clip"/> whenever the source becomes enabled, as the usual engines do.</summary>
    public bool playOnAwake;

    /// <summary>Which volume slider the sounds follow.</summary>
    public AudioChannel channel;

    private float volumeValue;
    private bool muteValue;

    [NotCopied] private bool isLooping;
    [NotCopied] private int loopHandle;
    [NotCopied] private IAudioOutput? loopOutput;
    [NotCopied] private double onceEndsAt = double.NegativeInfinity;

    public AudioSource()
    {
        volumeValue = 1f;
        playOnAwake = true;
        channel = AudioChannel.Effects;
    }

    /// <summary>0..1. A change reaches a running loop at once.</summary>
    public float volume
    {
        get => volumeValue;
        set
        {
            volumeValue = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            ForwardVolume();
        }
    }

    /// <summary>Silences the source: one-shots are skipped, a running loop goes on at volume 0.</summary>
    public bool mute
    {
        get => muteValue;
        set
        {
            if (muteValue == value) return;
            muteValue = value;
            ForwardVolume();
        }
    }

    /// <summary>True while the loop runs, or until a clip started by <see cref="Play"/> without looping has had its length.</summary>
    public bool isPlaying => isLooping || (IsAttached && World.Time.unscaledTime < onceEndsAt);

    /// <summary>Plays <paramref name="clip"/> once over whatever else is sounding. A null clip, a muted or a disabled source plays nothing.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || muteValue || !isActiveAndEnabled) return;
        if (float.IsNaN(volumeScale) || volumeScale < 0) volumeScale = 0;
        var output = World.Audio;
        try
        {
            output.PlayOneShot(clip, volumeValue * volumeScale, channel);
        }
        catch (Exception ex)
        {
            World.Log.Error($"Playing {clip} on {this} failed", ex);
        }
    }

    /// <summary>Starts <see cref="clip"/>: looping until <see cref="Stop"/> when <see cref="loop"/> is set, else once. Restarts a running loop.</summary>
    public void Play()
    {
        if (clip == null || !isActiveAndEnabled) return;
        StopLoop();
        if (!loop)
        {
            onceEndsAt = World.Time.unscaledTime + clip.length;
            PlayOneShot(clip);
            return;
        }
        var output = World.Audio;
        try
        {
            loopHandle = output.StartLoop(clip, EffectiveVolume, channel);
            loopOutput = output;
            isLooping = true;
        }
        catch (Exception ex)
        {
            World.Log.Error($"Starting loop {clip} on {this} failed", ex);
        }
    }

    /// <summary>Stops the loop. A one-shot already sounding plays out.</summary>
    public void Stop()
    {
        StopLoop();
        onceEndsAt = double.NegativeInfinity;
    }

    private float EffectiveVolume => muteValue ? 0f : volumeValue;

    private void ForwardVolume()
    {
        if (!isLooping || loopOutput == null) return;
        try
        {
            loopOutput.SetLoopVolume(loopHandle, EffectiveVolume);
        }
        catch (Exception ex)
        {
            if (IsAttached) World.Log.Error($"Changing the volume of {this} failed", ex);
        }
    }

    private void StopLoop()
    {
        if (!isLooping) return;
        isLooping = false;
        var output = loopOutput;
        loopOutput = null;
        try
        {
            output?.StopLoop(loopHandle);
        }
        catch (Exception ex)
        {
            World.Log.Error($"Stopping the loop of {this} failed", ex);
        }
    }

    internal override void EngineEnable()
    {
        // Engine hooks run before the game's OnEnable, when the source has just become live: Play needs that.
        if (playOnAwake && clip != null) World.RunGuarded(this, this, static (_, s) => s.PlayOnEnable());
    }

    private void PlayOnEnable()
    {
        if (!isPlaying) Play();
    }

    internal override void EngineDisable() => Stop();

    internal override void EngineDestroy() => Stop();
}
