/*
 * Checks how AudioSource turns calls and state changes into one-shots and loops on the world's
 * audio output. Most tests build a world whose output is a RecordingAudioOutput, drive a source
 * made by Effects or Music, step the world where time matters, then read back what reached the
 * output. Plays holds the one-shots, Loops the loops that were started, stopped ones included, and
 * RunningLoops those still going. The clips are static and shared between the tests, which compare
 * them but do not change them.
 */
namespace FossilFury.Engine.Tests;

public class AudioSourceTests
{
    private static readonly AudioClip Swing = new("swing", 22050, 1, new float[2205]);   // 0.1 s
    private static readonly AudioClip Thud = new("thud", 22050, 1, new float[2205]);
    private static readonly AudioClip Theme = new("theme", 22050, 2, new float[44100]);  // 1 s stereo

    private static (World world, RecordingAudioOutput audio) Create()
    {
        var world = TestWorld.Create();
        return (world, RecordingAudioOutput.AttachTo(world));
    }

    /// <summary>
    /// Play-on-awake is turned off so that only explicit calls in the test reach the output. The
    /// component is added before the flag is cleared, which starts nothing because it has no clip
    /// yet.
    /// </summary>
    private static AudioSource Effects(World world, float volume = 1f)
    {
        var source = world.CreateObject("fighter").AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.volume = volume;
        return source;
    }

    /// <summary>
    /// Leaves playOnAwake at its default; the tests that use this helper rely on that default being
    /// on.
    /// </summary>
    private static AudioSource Music(World world)
    {
        // Built inactive so play-on-awake sees the clip when the object wakes.
        var obj = world.CreateObject("music");
        obj.SetActive(false);
        var source = obj.AddComponent<AudioSource>();
        source.clip = Theme;
        source.loop = true;
        source.channel = AudioChannel.Music;
        source.volume = 0.5f;
        obj.SetActive(true);
        return source;
    }

    [Fact]
    public void One_shots_overlap_and_are_recorded_with_volume_channel_time_and_frame()
    {
        var (world, audio) = Create();
        var source = Effects(world, volume: 0.8f);
        world.Step(3);

        source.PlayOneShot(Swing);
        source.PlayOneShot(Thud, 0.5f);
        source.PlayOneShot(Swing);
        // A null clip is dropped without a record, so the five calls in this test leave four
        // plays.
        source.PlayOneShot(null);
        world.Step(1);
        source.PlayOneShot(Thud, float.NaN);

        Assert.Equal(4, audio.Plays.Count);
        // The play was made in frame 3 and one more frame has passed since, so the expected time
        // is one deltaTime before now.
        Assert.Equal(new RecordingAudioOutput.Play(Swing, 0.8f, AudioChannel.Effects, world.Time.time - world.Time.deltaTime, 3), audio.Plays[0]);
        // The source's volume times the scale given in the call: 0.8 × 0.5 = 0.4.
        Assert.Equal(0.4f, audio.Plays[1].Volume, 5);
        Assert.Equal(2, audio.CountPlays(Swing));
        Assert.Equal(4, audio.Plays[3].Frame);
        // A NaN scale still counts as a play, but it is recorded at volume 0 and the NaN does not
        // reach the output.
        Assert.Equal(0f, audio.Plays[3].Volume);
        Assert.Empty(audio.Loops);
    }

    [Fact]
    public void Muted_disabled_and_template_sources_play_nothing()
    {
        var (world, audio) = Create();
        var muted = Effects(world);
        muted.mute = true;
        var disabled = Effects(world);
        disabled.enabled = false;
        var inactive = Effects(world);
        inactive.gameObject.SetActive(false);
        // A template only serves to be copied by Instantiate, so its source must stay silent even
        // when it is called directly.
        var template = SceneObject.CreateTemplate(world, "template").AddComponent<AudioSource>();

        foreach (var s in new[] { muted, disabled, inactive, template }) s.PlayOneShot(Swing);

        Assert.Empty(audio.Plays);
    }

    [Fact]
    public void A_music_source_loops_from_awake_and_stops_when_disabled_or_destroyed()
    {
        var (world, audio) = Create();
        var music = Music(world);

        var loop = Assert.Single(audio.Loops);
        Assert.True(loop.IsRunning);
        Assert.True(music.isPlaying);
        Assert.Equal((Theme, 0.5f, AudioChannel.Music), (loop.Clip, loop.Volume, loop.Channel));

        // Volume and mute reach the running loop at once, without a step. Unmuting brings back
        // 0.25, so muting must not overwrite the stored volume.
        music.volume = 0.25f;
        Assert.Equal(0.25f, loop.Volume);
        music.mute = true;
        Assert.Equal(0f, loop.Volume);
        music.mute = false;
        Assert.Equal(0.25f, loop.Volume);

        music.enabled = false;
        Assert.False(loop.IsRunning);
        Assert.False(music.isPlaying);

        music.enabled = true; // play-on-awake starts it again, as a new loop
        // The stopped loop keeps its place at index 0, so the restarted one is found at index 1.
        var again = audio.Loops[1];
        Assert.True(again.IsRunning);

        world.Destroy(music.gameObject);
        Assert.True(again.IsRunning); // destruction waits for the end of the frame
        world.Step(1);
        Assert.False(again.IsRunning);
        Assert.Empty(audio.RunningLoops);
    }

    [Fact]
    public void Play_and_Stop_drive_a_loop_once_and_the_output_that_started_it()
    {
        var (world, audio) = Create();
        var source = Effects(world);
        source.clip = Theme;
        source.loop = true;

        source.Play();
        source.Play(); // restarts: never two loops from one source
        // RunningLoops is read rather than Loops, because Loops also keeps the loop that the
        // second Play ended.
        Assert.Single(audio.RunningLoops);

        // Swapping the world's output mid-loop still stops the loop where it plays.
        var other = new RecordingAudioOutput();
        world.Audio = other;
        // The loop's handle means something only to the output that issued it, so Stop has to
        // reach the first recorder although world.Audio is now another one.
        source.Stop();
        Assert.Empty(audio.RunningLoops);
        Assert.False(source.isPlaying);
        Assert.Empty(other.Loops);

        source.loop = false;
        source.Play(); // without loop: one play, and playing for the clip's length
        var play = Assert.Single(other.Plays);
        Assert.Equal(Theme, play.Clip);
        Assert.True(source.isPlaying);
        // Theme lasts 1 s, so 1.1 s takes the clock just past its end.
        world.StepSeconds(1.1f);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void A_copy_of_a_music_template_starts_its_own_loop()
    {
        var (world, audio) = Create();
        var template = SceneObject.CreateTemplate(world, "jukebox");
        var source = template.AddComponent<AudioSource>();
        source.clip = Theme;
        source.loop = true;
        Assert.Empty(audio.Loops);

        // Nothing calls Play on the copies: play-on-awake starts them during Instantiate, before
        // any step.
        var a = world.Instantiate(template);
        var b = world.Instantiate(template);

        Assert.Equal(2, audio.RunningLoops.Count());
        world.Destroy(a);
        world.Step(1);
        Assert.Single(audio.RunningLoops);
        Assert.True(b.GetComponent<AudioSource>()!.isPlaying);
    }

    [Fact]
    public void A_failing_output_is_logged_and_the_game_goes_on()
    {
        var world = new World(new WorldOptions { Audio = new ThrowingOutput() });
        var source = world.CreateObject().AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.PlayOneShot(Swing);
        source.clip = Theme;
        source.loop = true;
        source.Play();
        Assert.False(source.isPlaying);
        // The exception's own text is "device gone", so finding "swing" shows that the log entry
        // names the clip.
        Assert.True(world.Log.Contains("swing", LogLevel.Error));
    }

    /// <summary>
    /// Only the calls that start a sound throw. The other two can stay empty because StartLoop
    /// never hands out a handle.
    /// </summary>
    private sealed class ThrowingOutput : IAudioOutput
    {
        public void PlayOneShot(AudioClip clip, float volume, AudioChannel channel) => throw new InvalidOperationException("device gone");
        public int StartLoop(AudioClip clip, float volume, AudioChannel channel) => throw new InvalidOperationException("device gone");
        public void SetLoopVolume(int handle, float volume) { }
        public void StopLoop(int handle) { }
    }
}
