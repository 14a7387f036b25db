/*
 * Plays one-shot sounds and looping music through raylib, and keeps accepting calls when there is
 * no device to play on. Open tries the device once; loops started before that wait in pendingLoops
 * and are loaded when it opens. One-shots take a voice from a small ring per clip, built by
 * VoicesFor on first use, while each loop owns a music stream and the native memory behind it.
 * Volumes are stored unscaled and combined when applied. Update has to run every frame for loops
 * to keep sounding, and Dispose releases the native objects before it closes the device.
 */
using System.Runtime.InteropServices;
using FossilFury.Engine;
using Raylib_cs;

namespace FossilFury.Desktop.Audio;

/// <summary>
/// Plays the engine's sounds through raylib. Clips become sounds on first play, each with a few aliases so one-shots
/// of one clip overlap; loops are music streams (gapless). Without an audio device everything is silent and nothing
/// is loaded: raylib kills the process on some calls with an invalid sound, so none is ever made.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>Voices per clip: the sound itself and its aliases.</summary>
    public const int VoicesPerClip = 4;

    private readonly Log log;
    /// <summary>
    /// Keyed by object identity, so two clips with equal content get separate voices. A clip that
    /// failed to load stays in here with an empty voice array.
    /// </summary>
    private readonly Dictionary<AudioClip, ClipVoices> clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Loop> loops = new();
    /// <summary>
    /// Loops asked for before the device was tried. They carry clip, volume and channel, but no
    /// stream and no native memory yet.
    /// </summary>
    private readonly Dictionary<int, Loop> pendingLoops = new();
    private int nextHandle;
    private bool deviceOpen;
    /// <summary>
    /// Set once a real decision about the device is made. An Open that is put off because of muting
    /// leaves it false, so loops go on being queued.
    /// </summary>
    private bool openTried;
    private bool disposed;
    private float masterVolume = 1f;
    private float musicVolume = 1f;
    private float effectsVolume = 1f;
    private bool muted;
    private bool openWhenUnmuted;

    public RaylibAudioOutput(Log log) => this.log = log;

    /// <summary>True when a device is open and sounds are heard.</summary>
    public bool IsReady => deviceOpen && !disposed;

    public float MasterVolume
    {
        get => masterVolume;
        set { masterVolume = Volume01(value); ApplyMaster(); }
    }

    public float MusicVolume
    {
        get => musicVolume;
        // Playing loops are rescaled at once; queued ones get the new level when Load applies it.
        set { musicVolume = Volume01(value); foreach (var l in loops.Values) ApplyLoopVolume(l); }
    }

    public float EffectsVolume
    {
        get => effectsVolume;
        // Only stored: PlayOneShot multiplies it in as a sound starts, so a one-shot already
        // playing keeps its level.
        set => effectsVolume = Volume01(value);
    }

    public bool Muted
    {
        get => muted;
        set
        {
            // The field must change before Open is called below, because Open refuses to touch the
            // device while muted is true.
            muted = value;
            ApplyMaster();
            if (!muted && openWhenUnmuted)
            {
                openWhenUnmuted = false;
                Open();
            }
        }
    }

    /// <summary>
    /// Opens the default audio device; returns false (and logs it once) when there is none. While muted the device
    /// is left alone until the sound is turned on: a muted run never touches the sound system.
    /// </summary>
    public bool Open(bool useDevice = true)
    {
        // A repeated call changes nothing and reports the outcome of the first attempt.
        if (openTried || disposed) return deviceOpen;
        if (useDevice && muted)
        {
            if (!openWhenUnmuted) log.Info("Audio: muted; the device opens when the sound is turned on");
            openWhenUnmuted = true;
            return false;
        }
        // Set before the attempt, so a failure is not retried, and from here on StartLoop no
        // longer queues.
        openTried = true;
        if (!useDevice)
        {
            pendingLoops.Clear();
            log.Info("Audio: off, the game runs silent");
            return false;
        }
        try
        {
            // Must come before InitAudioDevice, as it is the search for a device that makes ALSA
            // print.
            if (OperatingSystem.IsLinux()) AlsaQuiet.Apply();
            Raylib.InitAudioDevice();
            deviceOpen = Raylib.IsAudioDeviceReady();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Warning($"Audio: raylib's audio is missing ({ex.Message}), the game runs silent");
            pendingLoops.Clear();
            return false;
        }
        if (deviceOpen)
        {
            log.Info("Audio: device ready");
            // Volumes set earlier were only stored, because ApplyMaster does nothing until
            // deviceOpen is true.
            ApplyMaster();
            // Loops the game started before the device was there (music of the set-up) start now.
            foreach (var (handle, pending) in pendingLoops) Load(handle, pending.clip!, pending.volume, pending.channel);
        }
        else log.Warning("Audio: no audio device, the game runs silent");
        pendingLoops.Clear();
        return deviceOpen;
    }

    public void PlayOneShot(AudioClip clip, float volume, AudioChannel channel = AudioChannel.Effects)
    {
        if (!IsReady || clip == null) return;
        try
        {
            var voices = VoicesFor(clip);
            if (voices == null) return;
            // A free voice if there is one, else the one that started longest ago.
            int pick = -1;
            // The search starts at next and wraps round. With 4 voices, next = 3 and voice 3 busy,
            // i = 1 gives (3 + 1) % 4 = 0; if that one is free it plays and next becomes 1.
            for (int i = 0; i < voices.sounds.Length; i++)
            {
                int v = (voices.next + i) % voices.sounds.Length;
                if (!Raylib.IsSoundPlaying(voices.sounds[v])) { pick = v; break; }
            }
            if (pick < 0) pick = voices.next;
            voices.next = (pick + 1) % voices.sounds.Length;
            var sound = voices.sounds[pick];
            Raylib.StopSound(sound);
            // Two factors from 0 to 1: a volume of 0.5 on a channel at 0.4 plays at 0.2. The
            // master volume is applied by raylib on top.
            Raylib.SetSoundVolume(sound, Volume01(volume) * ChannelVolume(channel));
            Raylib.PlaySound(sound);
        }
        catch (Exception ex)
        {
            log.Error($"Audio: playing {clip} failed", ex);
        }
    }

    public int StartLoop(AudioClip clip, float volume, AudioChannel channel = AudioChannel.Music)
    {
        // Handles count up from 1, and one is returned even when nothing will play. Callers need
        // no special case: SetLoopVolume and StopLoop ignore a handle they do not know.
        int handle = ++nextHandle;
        if (clip == null || disposed) return handle;
        if (!openTried)
        {
            pendingLoops[handle] = new Loop { clip = clip, volume = Volume01(volume), channel = channel };
            return handle;
        }
        if (IsReady) Load(handle, clip, volume, channel);
        return handle;
    }

    private void Load(int handle, AudioClip clip, float volume, AudioChannel channel)
    {
        try
        {
            var bytes = WavFile.Encode(clip);
            // The stream keeps this pointer after the call returns, so a managed array, which the
            // garbage collector may move, would not do. The loop owns the block until Unload frees
            // it; an invalid stream has it freed just below.
            var data = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
            bytes.CopyTo(new Span<byte>(data, bytes.Length));
            var music = LoadMusic(data, bytes.Length);
            if (!Raylib.IsMusicValid(music))
            {
                NativeMemory.Free(data);
                log.Warning($"Audio: could not load {clip} as a loop");
                return;
            }
            music.Looping = true;
            var loop = new Loop { clip = clip, music = music, data = data, volume = Volume01(volume), channel = channel };
            loops[handle] = loop;
            // Set before playing starts, so the loop is not heard at raylib's full default level
            // first.
            ApplyLoopVolume(loop);
            Raylib.PlayMusicStream(music);
        }
        catch (Exception ex)
        {
            log.Error($"Audio: starting the loop {clip} failed", ex);
        }
    }

    private static Music LoadMusic(byte* data, int size)
    {
        // raylib reads the stream from this memory while it plays, so the memory lives as long as the loop.
        sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
        return Raylib.LoadMusicStreamFromMemory(type, data, size);
    }

    public void SetLoopVolume(int handle, float volume)
    {
        // A queued loop is found too: its new volume is kept for Load, and ApplyLoopVolume has no
        // effect before the device is open.
        if (!loops.TryGetValue(handle, out var loop) && !pendingLoops.TryGetValue(handle, out loop)) return;
        loop.volume = Volume01(volume);
        ApplyLoopVolume(loop);
    }

    public void StopLoop(int handle)
    {
        // Without this, a loop stopped before the device opened would start playing in Open.
        pendingLoops.Remove(handle);
        if (!loops.Remove(handle, out var loop)) return;
        Unload(loop);
    }

    /// <summary>Feeds the music streams; call once per frame.</summary>
    public void Update()
    {
        if (!IsReady) return;
        // Raylib refills a stream's buffers only in this call, so long gaps between frames make
        // the loops break up.
        foreach (var loop in loops.Values) Raylib.UpdateMusicStream(loop.music);
    }

    public int LoadedClipCount => clips.Count;
    public int LoopCount => loops.Count;
    public int PendingLoopCount => pendingLoops.Count;

    private ClipVoices? VoicesFor(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var voices)) return voices.sounds.Length == 0 ? null : voices;
        voices = new ClipVoices();
        // Stored before decoding, with its empty array, so a clip that fails or throws is
        // remembered as silent and not decoded again on each play.
        clips[clip] = voices;
        var bytes = WavFile.Encode(clip);
        Wave wave;
        // Pinning for this one call is enough, since the decoded wave has its own memory.
        fixed (byte* p = bytes)
        {
            sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
            wave = Raylib.LoadWaveFromMemory(type, p, bytes.Length);
        }
        if (wave.Data == null)
        {
            log.Warning($"Audio: could not decode {clip}; it stays silent");
            voices.sounds = [];
            return null;
        }
        // The sound gets its own copy of the samples, which is why the wave can be unloaded
        // straight away.
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound))
        {
            log.Warning($"Audio: could not load {clip}; it stays silent");
            voices.sounds = [];
            return null;
        }
        var sounds = new Sound[VoicesPerClip];
        sounds[0] = sound;
        for (int i = 1; i < sounds.Length; i++) sounds[i] = Raylib.LoadSoundAlias(sound);
        voices.sounds = sounds;
        return voices;
    }

    private float ChannelVolume(AudioChannel channel) => channel == AudioChannel.Music ? musicVolume : effectsVolume;

    /// <summary>
    /// Computes from the loop's own unscaled volume each time, so repeated channel changes do not
    /// add up.
    /// </summary>
    private void ApplyLoopVolume(Loop loop)
    {
        if (IsReady) Raylib.SetMusicVolume(loop.music, loop.volume * ChannelVolume(loop.channel));
    }

    private void ApplyMaster()
    {
        // Muting is a gain of 0; masterVolume keeps its value for when the sound comes back.
        if (IsReady) Raylib.SetMasterVolume(muted ? 0f : masterVolume);
    }

    /// <summary>
    /// NaN is tested first because Math.Clamp would let it through. So 1.7 becomes 1, -0.2 becomes
    /// 0 and NaN becomes 0.
    /// </summary>
    private static float Volume01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    /// <summary>
    /// The stream has to be gone before its memory is freed, since raylib reads from it. Taking the
    /// loop out of the dictionary is left to the caller.
    /// </summary>
    private void Unload(Loop loop)
    {
        if (!deviceOpen) return;
        Raylib.StopMusicStream(loop.music);
        Raylib.UnloadMusicStream(loop.music);
        NativeMemory.Free(loop.data);
        loop.data = null;
    }

    public void Dispose()
    {
        if (disposed) return;
        if (deviceOpen)
        {
            foreach (var loop in loops.Values) Unload(loop);
            foreach (var voices in clips.Values)
            {
                // Aliases first: they share the sound's samples.
                for (int i = voices.sounds.Length - 1; i >= 1; i--) Raylib.UnloadSoundAlias(voices.sounds[i]);
                if (voices.sounds.Length > 0) Raylib.UnloadSound(voices.sounds[0]);
            }
            Raylib.CloseAudioDevice();
        }
        loops.Clear();
        pendingLoops.Clear();
        clips.Clear();
        // The flags change last: Unload above returns early once deviceOpen is false, and the
        // streams and their memory would then leak.
        disposed = true;
        deviceOpen = false;
    }

    /// <summary>
    /// Entry 0 is the sound that owns the samples, the rest are aliases of it. An empty array marks
    /// a clip that cannot be played.
    /// </summary>
    private sealed class ClipVoices
    {
        public Sound[] sounds = [];
        public int next;
    }

    private sealed class Loop
    {
        public AudioClip? clip;
        public Music music;
        public byte* data;
        public float volume;
        public AudioChannel channel;
    }
}
