/*
 * Measures the generated sounds as plain numbers: level, offset, clean ends, the seam of the music
 * loop, and whether a seed repeats. The fixture builds one set that the tests share, so they must
 * only read it; a test that needs another set or a world makes its own. Rms and Channel do the
 * measuring that several checks rest on.
 */
using FossilFury.Engine;
using FossilFury.Game.Art.Sound;

namespace FossilFury.Game.Tests.Sound;

/// <summary>
/// xUnit makes a new test object for each test but only one class fixture, so the whole set is
/// generated once for the class.
/// </summary>
public sealed class GameSoundsFixture
{
    public GameSounds Sounds { get; } = GameSounds.Create();
}

public class GameSoundsTests(GameSoundsFixture fixture) : IClassFixture<GameSoundsFixture>
{
    private readonly GameSounds sounds = fixture.Sounds;

    [Fact]
    public void Every_one_shot_is_audible_in_range_centred_and_click_free()
    {
        // Faults are gathered and checked at the end, so one run names every bad clip and not just
        // the first.
        var faults = new List<string>();
        // The music loop is left out because it is stereo, runs longer and must not fall silent at
        // its end.
        foreach (var clip in sounds.All().Where(c => c != sounds.MusicLoop))
        {
            var s = clip.samples;
            if (clip.channels != 1 || clip.sampleRate != Synth.SampleRate) faults.Add($"{clip.name}: format");
            if (clip.length is < 0.02f or > 3f) faults.Add($"{clip.name}: length {clip.length}");
            if (s.Any(x => !float.IsFinite(x) || MathF.Abs(x) > 1f)) faults.Add($"{clip.name}: outside -1..1");
            if (Rms(s) < 0.02f) faults.Add($"{clip.name}: silent (rms {Rms(s)})");
            if (MathF.Abs(s.Average()) > 0.002f) faults.Add($"{clip.name}: DC {s.Average()}");
            // A jump from silence to a loud sample is heard as a click, so the first and last five
            // samples must stay near zero.
            float head = Synth.Peak(s.AsSpan(0, 5)), tail = Synth.Peak(s.AsSpan(s.Length - 5));
            if (head > 0.02f || tail > 0.02f) faults.Add($"{clip.name}: ends not at zero ({head}, {tail})");
        }
        Assert.Empty(faults);
    }

    [Fact]
    public void The_set_has_the_variants_fighters_pick_from()
    {
        Assert.True(sounds.Swings.Length >= 2 && sounds.Hits.Length >= 2 && sounds.ShieldClanks.Length >= 2);
        Assert.True(sounds.Shouts.Length >= 2 && sounds.HurtGrunts.Length >= 2);
        var names = sounds.All().Select(c => c.name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        // Compares the contents: two variants with different names but the same samples would
        // fail.
        Assert.NotEqual(sounds.Swings[0].samples, sounds.Swings[1].samples);
    }

    [Fact]
    public void Music_loop_joins_its_end_to_its_start_without_a_step()
    {
        var clip = sounds.MusicLoop;
        Assert.Equal(2, clip.channels);
        Assert.InRange(clip.length, 8f, 16f);
        Assert.All(clip.samples, x => Assert.InRange(x, -1f, 1f));
        // Each channel is taken alone, because neighbouring samples in the clip belong to
        // different channels.
        for (int c = 0; c < 2; c++)
        {
            float[] ch = Channel(clip, c);
            Assert.True(MathF.Abs(ch.Average()) < 0.002f, $"channel {c} DC {ch.Average()}");
            // The step across the seam must look like any step inside the music, not like a cut.
            var steps = new float[ch.Length - 1];
            for (int i = 1; i < ch.Length; i++) steps[i - 1] = MathF.Abs(ch[i] - ch[i - 1]);
            Array.Sort(steps);
            // With 1000 sorted steps this is the one at index 990. Using it and not the maximum
            // keeps one rare sharp attack from excusing a bad seam.
            float typical = steps[steps.Length * 99 / 100];
            float seam = MathF.Abs(ch[0] - ch[^1]);
            Assert.True(seam <= typical, $"channel {c}: seam step {seam} vs 99th percentile {typical}");
            // And it does not hide the seam behind a fade: the last moments still play.
            Assert.True(Rms(ch.AsSpan(ch.Length - Synth.Samples(0.02f))) > 0.02f, $"channel {c} fades out at the loop point");
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_samples_and_another_seed_other_noise()
    {
        var again = GameSounds.Create();
        foreach (var (a, b) in sounds.All().Zip(again.All())) Assert.Equal(a.samples, b.samples);
        var other = GameSounds.Create(GameSounds.DefaultSeed + 1);
        Assert.NotEqual(sounds.Swings[0].samples, other.Swings[0].samples);
    }

    [Fact]
    public void Register_builds_once_per_world_and_keeps_the_set_in_the_services()
    {
        var world = new World();
        Assert.Null(GameSounds.Of(world));
        var first = GameSounds.Register(world);
        Assert.Same(first, world.Services[GameSounds.ServiceKey]);
        // The second call must hand back the first set and not generate another.
        Assert.Same(first, GameSounds.Register(world));
        Assert.Same(first, GameSounds.Of(world));
    }

    /// <summary>
    /// Root mean square, the average loudness. The sum is a double so that many small squares are
    /// not lost to rounding; an empty span gives NaN.
    /// </summary>
    private static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (float x in s) sum += x * x;
        return (float)Math.Sqrt(sum / s.Length);
    }

    /// <summary>
    /// Samples are interleaved, so in stereo frame 3 of channel 1 sits at 3 * 2 + 1 = 7.
    /// </summary>
    private static float[] Channel(AudioClip clip, int c)
    {
        var ch = new float[clip.frames];
        for (int i = 0; i < ch.Length; i++) ch[i] = clip.samples[i * clip.channels + c];
        return ch;
    }
}
