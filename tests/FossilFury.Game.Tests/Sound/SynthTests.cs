using FossilFury.Engine;
using FossilFury.Game.Art.Sound;

namespace FossilFury.Game.Tests.Sound;

public class SynthTests
{
    [Theory]
    // attack, decay, sustain, release, gate, t, expected
    [InlineData(0.1f, 0.2f, 0.5f, 0.3f, 1f, -0.01f, 0f)]
    [InlineData(0.1f, 0.2f, 0.5f, 0.3f, 1f, 0f, 0f)]
    [InlineData(0.1f, 0.2f, 0.5f, 0.3f, 1f, 0.05f, 0.5f)]   // half way up the attack
    [InlineData(0.1f, 0.2f, 0.5f, 0.3f, 1f, 0.1f, 1f)]      // top of the attack
    [InlineData(0.1f, 0.2f, 0.5f, 0.3f, 1f, 0.3f, 0.5f)]    // decay reaches the sustain level
    [InlineData(0.1f, 0.2f, 0.5f, 0.3f, 1f, 0.9f, 0.5f)]    // held
    [InlineData(0.1f, 0.2f, 0.5f, 0.3f, 1f, 1.15f, 0.125f)] // release eases from 0.5 to 0
    [InlineData(0.1f, 0.2f, 0.5f, 0.3f, 1f, 1.3f, 0f)]      // release ends exactly at 0
    [InlineData(0.1f, 0.2f, 0.5f, 0.3f, 0.05f, 0.05f, 0.5f)] // let go during the attack: release starts from there
    [InlineData(0.1f, 0.2f, 0.5f, 0f, 1f, 1f, 0f)]          // no release: silent at the gate's end
    [InlineData(0f, 0f, 0.8f, 0.1f, 1f, 0f, 0.8f)]          // no attack or decay: straight to sustain
    public void Adsr_follows_its_segments(float a, float d, float s, float r, float gate, float t, float expected)
    {
        Assert.Equal(expected, new Adsr(a, d, s, r).At(t, gate), 3);
    }

    public enum Kind { BiquadLow, BiquadHigh, BiquadBand, OnePoleLow, OnePoleHigh }

    [Theory]
    // filter, cutoff, tone, lowest and highest gain accepted
    [InlineData(Kind.BiquadLow, 1000f, 100f, 0.95f, 1.05f)]
    [InlineData(Kind.BiquadLow, 1000f, 1000f, 0.65f, 0.75f)]  // -3 dB at the cutoff (Q 0.707)
    [InlineData(Kind.BiquadLow, 1000f, 10000f, 0f, 0.02f)]    // two poles: -40 dB a decade up
    [InlineData(Kind.BiquadHigh, 1000f, 10000f, 0.95f, 1.05f)]
    [InlineData(Kind.BiquadHigh, 1000f, 100f, 0f, 0.02f)]
    [InlineData(Kind.BiquadBand, 1000f, 1000f, 0.95f, 1.05f)] // 0 dB at the centre
    [InlineData(Kind.BiquadBand, 1000f, 100f, 0f, 0.15f)]
    [InlineData(Kind.BiquadBand, 1000f, 10000f, 0f, 0.15f)]
    [InlineData(Kind.OnePoleLow, 1000f, 50f, 0.95f, 1.05f)]
    [InlineData(Kind.OnePoleLow, 1000f, 10000f, 0f, 0.15f)]   // one pole: -20 dB a decade up
    [InlineData(Kind.OnePoleHigh, 1000f, 10000f, 0.9f, 1.05f)]
    [InlineData(Kind.OnePoleHigh, 20f, 1f, 0f, 0.1f)]         // a DC blocker lets almost nothing slow through
    public void Filters_pass_and_stop_where_they_should(Kind kind, float cutoff, float tone, float min, float max)
    {
        var biquad = new Biquad(kind switch
        {
            Kind.BiquadHigh => FilterType.HighPass,
            Kind.BiquadBand => FilterType.BandPass,
            _ => FilterType.LowPass,
        }, cutoff, kind == Kind.BiquadBand ? 2f : 0.7071f);
        var onePole = kind == Kind.OnePoleHigh ? OnePole.HighPass(cutoff) : OnePole.LowPass(cutoff);
        int n = Synth.SampleRate * 2;
        float peak = 0f;
        for (int i = 0; i < n; i++)
        {
            float x = MathF.Sin(Synth.Tau * tone * i / Synth.SampleRate);
            float y = kind is Kind.OnePoleLow or Kind.OnePoleHigh ? onePole.Process(x) : biquad.Process(x);
            if (i > n / 2) peak = MathF.Max(peak, MathF.Abs(y)); // after it settles
        }
        Assert.InRange(peak, min, max);
    }

    [Fact]
    public void A_swept_filter_follows_its_cutoff()
    {
        // A high tone passes a low-pass whose cutoff sweeps up to it, and not while the cutoff is still low.
        var lp = new Biquad(FilterType.LowPass, 200f);
        int n = Synth.SampleRate;
        float early = 0f, late = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            lp.Sweep(Synth.ExpSlide(200f, 16000f, t, 1f));
            float y = MathF.Abs(lp.Process(MathF.Sin(Synth.Tau * 4000f * i / Synth.SampleRate)));
            if (t is > 0.1f and < 0.2f) early = MathF.Max(early, y);
            if (t > 0.9f) late = MathF.Max(late, y);
        }
        Assert.True(early < 0.05f && late > 0.9f, $"early {early}, late {late}");
    }

    [Theory]
    [InlineData("sine", 0.5f, 0f)]
    [InlineData("triangle", 0.5f, 0f)]
    [InlineData("saw", 0.5f, 0f)]
    [InlineData("square", 0.5f, 0f)]
    [InlineData("square", 0.25f, -0.5f)] // a quarter high, three quarters low
    [InlineData("square", 0.1f, -0.8f)]
    public void Oscillators_stay_in_range_with_the_expected_mean(string shape, float width, float mean)
    {
        var osc = new Phasor(0f);
        const float hz = 441f; // exactly 100 samples a cycle
        double sum = 0;
        float peak = 0f;
        for (int i = 0; i < 100 * 50; i++)
        {
            float p = osc.Next(hz);
            float y = shape switch
            {
                "sine" => Synth.Sine(p),
                "triangle" => Synth.Triangle(p),
                "saw" => Synth.Saw(p, osc.dt),
                _ => Synth.Square(p, osc.dt, width),
            };
            sum += y;
            peak = MathF.Max(peak, MathF.Abs(y));
        }
        Assert.Equal(mean, (float)(sum / 5000), 2);
        Assert.InRange(peak, 0.9f, 1.05f);
    }

    [Fact]
    public void Pitch_slides_are_exponential_and_hold_at_the_end()
    {
        Assert.Equal(200f, Synth.ExpSlide(100f, 400f, 0.5f, 1f), 2); // half way in time is half way in octaves
        Assert.Equal(100f, Synth.ExpSlide(100f, 400f, -1f, 1f));
        Assert.Equal(400f, Synth.ExpSlide(100f, 400f, 2f, 1f));
        Assert.Equal(400f, Synth.ExpSlide(100f, 400f, 0f, 0f));
        Assert.Equal(440f, Synth.MidiToHz(69f), 3);
        Assert.Equal(880f, Synth.MidiToHz(81f), 2);
    }

    [Fact]
    public void Noise_is_seeded_bounded_and_coloured()
    {
        var a = new Noise(7);
        var b = new Noise(7);
        var c = new Noise(8);
        var white = new float[20000];
        var brown = new float[20000];
        var other = new Noise(3);
        bool differs = false;
        for (int i = 0; i < white.Length; i++)
        {
            float x = a.White();
            Assert.Equal(x, b.White());
            differs |= x != c.White();
            white[i] = x;
            brown[i] = other.Brown();
            Assert.InRange(x, -1f, 1f);
            Assert.InRange(brown[i], -1.5f, 1.5f);
        }
        Assert.True(differs);
        Assert.Equal(0f, white.Average(), 1);
        // Brown noise is darker: it crosses zero far less often than white.
        Assert.True(Crossings(brown) * 5 < Crossings(white), $"brown {Crossings(brown)}, white {Crossings(white)}");
    }

    [Fact]
    public void Buffer_work_keeps_headroom_and_ends_at_zero()
    {
        var buf = Enumerable.Range(0, 4410).Select(i => 0.3f + 0.5f * MathF.Sin(i * 0.05f)).ToArray();
        Synth.BlockDc(buf);
        Synth.Fade(buf, 0.005f, 0.005f);
        Synth.CenterMean(buf);
        Synth.Normalize(buf, 0.8f);
        Assert.Equal(0.8f, Synth.Peak(buf), 4);
        Assert.Equal(0f, buf[0]);
        Assert.True(MathF.Abs(buf[^1]) < 1e-4f);
        Assert.True(MathF.Abs(buf.Average()) < 1e-4f);

        var silent = new float[100];
        Synth.Normalize(silent);
        Assert.All(silent, x => Assert.Equal(0f, x));

        Assert.Equal(0.5f, Synth.Saturate(0.5f, 0f));
        Assert.Equal(1f, Synth.Saturate(1f, 4f), 5);
        Assert.True(Synth.Saturate(0.5f, 4f) > 0.5f); // drive lifts the quiet parts toward the loud ones
    }

    [Fact]
    public void Wrapped_mixing_and_echo_carry_the_end_of_a_loop_into_its_start()
    {
        var loop = new float[100];
        Synth.MixWrapped(loop, [1f, 2f, 3f], 98, 2f);
        Assert.Equal([6f, 0f], loop[..2]);
        Assert.Equal([2f, 4f], loop[98..]);

        var dry = new float[Synth.SampleRate / 10];
        dry[^1] = 1f;
        float delay = 0.01f;
        var wet = Synth.EchoWrapped(dry, delay, 0.5f);
        int d = Synth.Samples(delay);
        Assert.Equal(1f, wet[d - 1], 2);   // the first repeat lands just after the loop point (the train also circles back)
        Assert.Equal(0.5f, wet[2 * d - 1], 2);
        Assert.Equal(0.25f, wet[3 * d - 1], 2);
    }

    [Fact]
    public void Wav_writer_writes_a_16_bit_file_sox_and_players_read()
    {
        var clip = new AudioClip("t", 22050, 2, [0f, 1f, -1f, 0.5f]);
        using var stream = new MemoryStream();
        WavWriter.Write(stream, clip);
        var bytes = stream.ToArray();
        Assert.Equal(44 + 8, bytes.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        Assert.Equal(2, BitConverter.ToInt16(bytes, 22));
        Assert.Equal(22050, BitConverter.ToInt32(bytes, 24));
        Assert.Equal(8, BitConverter.ToInt32(bytes, 40));
        Assert.Equal([0, 32767, -32767, 16384], Enumerable.Range(0, 4).Select(i => (int)BitConverter.ToInt16(bytes, 44 + 2 * i)));
    }

    private static int Crossings(float[] s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++) if ((s[i] >= 0f) != (s[i - 1] >= 0f)) n++;
        return n;
    }
}
