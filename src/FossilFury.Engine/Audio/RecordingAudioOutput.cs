namespace FossilFury.Engine;

/// <summary>An audio output for tests: keeps every one-shot play and every loop, with the game time and frame it began.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    public readonly record struct Play(AudioClip Clip, float Volume, AudioChannel Channel, float Time, int Frame);

    public sealed class Loop
    {
        internal Loop(int handle, AudioClip clip, float volume, AudioChannel channel, float time, int frame)
        {
            Handle = handle;
            Clip = clip;
            Volume = volume;
            Channel = channel;
            StartTime = time;
            StartFrame = frame;
        }

        public int Handle { get; }
        public AudioClip Clip { get; }
        public AudioChannel Channel { get; }
        public float StartTime { get; }
        public int StartFrame { get; }
        /// <summary>The latest volume set.</summary>
        public float Volume { get; internal set; }
        public bool IsRunning { get; internal set; }
        public float? StopTime { get; internal set; }

        public override string ToString() => $"Loop#{Handle}({Clip.name} {(IsRunning ? "running" : "stopped")} vol {Volume:0.##})";
    }

    private readonly List<Play> plays = new();
    private readonly List<Loop> loops = new();
    private int nextHandle;

    /// <summary>The clock stamped on each record; set by <see cref="AttachTo"/>. Without it times and frames read 0.</summary>
    public GameTime? clock;

    /// <summary>Makes a recorder the world's audio output, stamping records with that world's clock.</summary>
    public static RecordingAudioOutput AttachTo(World world)
    {
        var output = new RecordingAudioOutput { clock = world.Time };
        world.Audio = output;
        return output;
    }

    /// <summary>Every one-shot play, oldest first.</summary>
    public IReadOnlyList<Play> Plays => plays;

    /// <summary>Every loop started, oldest first, running or not.</summary>
    public IReadOnlyList<Loop> Loops => loops;

    public IEnumerable<Loop> RunningLoops => loops.Where(static l => l.IsRunning);

    public int CountPlays(AudioClip clip) => plays.Count(p => p.Clip == clip);

    public void Clear()
    {
        plays.Clear();
        loops.RemoveAll(static l => !l.IsRunning);
    }

    public void PlayOneShot(AudioClip clip, float volume, AudioChannel channel = AudioChannel.Effects)
        => plays.Add(new Play(clip, volume, channel, clock?.time ?? 0f, clock?.frameCount ?? 0));

    public int StartLoop(AudioClip clip, float volume, AudioChannel channel = AudioChannel.Music)
    {
        var loop = new Loop(++nextHandle, clip, volume, channel, clock?.time ?? 0f, clock?.frameCount ?? 0) { IsRunning = true };
        loops.Add(loop);
        return loop.Handle;
    }

    public void SetLoopVolume(int handle, float volume)
    {
        var loop = Find(handle);
        if (loop is { IsRunning: true }) loop.Volume = volume;
    }

    public void StopLoop(int handle)
    {
        var loop = Find(handle);
        if (loop is not { IsRunning: true }) return;
        loop.IsRunning = false;
        loop.StopTime = clock?.time ?? 0f;
    }

    private Loop? Find(int handle)
    {
        foreach (var l in loops)
            if (l.Handle == handle) return l;
        return null;
    }
}
