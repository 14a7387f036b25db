namespace FossilFury.Game.Art.Sound;

/// <summary>Settings of the dinosaur voice: a saw with a growl an octave down, formant filters that move from
/// one vowel to another, breath noise, vibrato and saturation.</summary>
internal sealed class VoiceSettings
{
    public float duration = 0.6f;
    public float startHz = 70f, peakHz = 110f, endHz = 60f;
    public float peakAt = 0.3f;
    /// <summary>Formant centres (three) at the start and at the end of the sound.</summary>
    public float[] formantsFrom = [450f, 800f, 1700f];
    public float[] formantsTo = [320f, 600f, 1500f];
    public float formantQ = 6f;
    public float breath = 0.25f;
    public float growl = 0.4f;
    public float roughnessHz = 32f;
    public float vibratoHz = 6f;
    public float vibratoDepth = 0.03f;
    public float drive = 2.5f;
    public float attack = 0.05f;
    public float release = 0.25f;
}

/// <summary>The sound makers the game's clips and music are assembled from. Each returns a fresh mono buffer.</summary>
internal static class Instruments
{
    /// <summary>Low body of a blow: a sine whose pitch drops fast, like a struck skin.</summary>
    public static float[] Thump(float seconds, float fromHz, float toHz, float dropSeconds, float tau, float startPhase = 0f)
    {
        var buf = new float[Synth.Samples(seconds)];
        var osc = new Phasor(startPhase);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Synth.SampleRate;
            buf[i] = Synth.Sine(osc.Next(Synth.ExpSlide(fromHz, toHz, t, dropSeconds))) * Synth.Decay(t, tau);
        }
        return EndSoftly(buf);
    }

    /// <summary>Filtered noise burst: the crack of a hit, a shaker grain, a drum's skin.</summary>
    public static float[] NoiseBurst(float seconds, int seed, FilterType type, float hz, float q, float attack, float tau,
        bool pink = false)
    {
        var buf = new float[Synth.Samples(seconds)];
        var noise = new Noise(seed);
        var filter = new Biquad(type, hz, q);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Synth.SampleRate;
            float env = t < attack ? t / attack : Synth.Decay(t - attack, tau);
            buf[i] = filter.Process(pink ? noise.Pink() : noise.White()) * env;
        }
        return EndSoftly(buf);
    }

    /// <summary>Air moving past: noise through a band-pass whose centre rises and falls with the loudness.</summary>
    public static float[] Whoosh(float seconds, int seed, float lowHz, float highHz, float peakAt, float q)
    {
        var buf = new float[Synth.Samples(seconds)];
        var noise = new Noise(seed);
        var band = new Biquad(FilterType.BandPass, lowHz, q);
        var air = new Biquad(FilterType.HighPass, 3000f, 0.7f);
        for (int i = 0; i < buf.Length; i++)
        {
            float x = i / (float)buf.Length;
            // A skewed bell: quick rise to the peak, longer tail, like an arm's speed through a swing.
            float shape = x < peakAt ? x / peakAt : 1f - (x - peakAt) / (1f - peakAt);
            float env = MathF.Pow(MathF.Sin(MathF.PI * 0.5f * shape), 2f);
            band.Sweep(lowHz * MathF.Pow(highHz / lowHz, env));
            float n = noise.Pink();
            buf[i] = (band.Process(n) * 1.6f + air.Process(n) * 0.25f * env) * env;
        }
        return buf;
    }

    /// <summary>Struck metal: inharmonic partials, each a slightly detuned pair so it shimmers as it rings.</summary>
    public static float[] Metal(float seconds, float baseHz, ReadOnlySpan<float> ratios, ReadOnlySpan<float> gains,
        ReadOnlySpan<float> taus)
    {
        var buf = new float[Synth.Samples(seconds)];
        for (int p = 0; p < ratios.Length; p++)
        {
            float hz = baseHz * ratios[p];
            if (hz > Synth.SampleRate * 0.45f) continue;
            float w1 = Synth.Tau * hz / Synth.SampleRate, w2 = w1 * 1.0031f;
            // Amplitude per sample falls by a constant factor: the same decay as exp(-t/tau), without an exp each time.
            float fall = MathF.Exp(-1f / (taus[p] * Synth.SampleRate)), amp = gains[p] * 0.5f;
            for (int i = 0; i < buf.Length; i++)
            {
                buf[i] += amp * (MathF.Sin(w1 * i) + MathF.Sin(w2 * i));
                amp *= fall;
            }
        }
        return EndSoftly(buf);
    }

    /// <summary>Growl, shout or grunt of a dinosaur.</summary>
    public static float[] Voice(VoiceSettings v, int seed)
    {
        var buf = new float[Synth.Samples(v.duration)];
        var noise = new Noise(seed);
        var saw = new Phasor(0f);
        var sub = new Phasor(0f);
        var f1 = new Biquad(FilterType.BandPass, v.formantsFrom[0], v.formantQ);
        var f2 = new Biquad(FilterType.BandPass, v.formantsFrom[1], v.formantQ);
        var f3 = new Biquad(FilterType.BandPass, v.formantsFrom[2], v.formantQ);
        var chest = new Biquad(FilterType.LowPass, 350f, 0.8f);
        var jitter = OnePole.LowPass(12f);
        float gate = MathF.Max(0.01f, v.duration - v.release);
        var env = new Adsr(v.attack, 0.1f, 0.85f, v.release);
        float peakT = v.duration * v.peakAt;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Synth.SampleRate;
            float x = t / v.duration;
            float hz = t < peakT
                ? Synth.ExpSlide(v.startHz, v.peakHz, t, peakT)
                : Synth.ExpSlide(v.peakHz, v.endHz, t - peakT, v.duration - peakT);
            float wobble = 1f + v.vibratoDepth * MathF.Sin(Synth.Tau * v.vibratoHz * t) * MathF.Min(1f, t * 4f)
                + 0.6f * v.vibratoDepth * jitter.Process(noise.White() * 4f);
            hz *= wobble;
            float s = Synth.Saw(saw.Next(hz), saw.dt);
            float g = Synth.Square(sub.Next(hz * 0.5f), sub.dt, 0.4f);
            float rough = 1f - 0.45f * (0.5f + 0.5f * MathF.Sin(Synth.Tau * v.roughnessHz * t));
            float source = (s + v.growl * g) * rough + v.breath * noise.Pink() * 3f;
            f1.Sweep(Lerp(v.formantsFrom[0], v.formantsTo[0], x));
            f2.Sweep(Lerp(v.formantsFrom[1], v.formantsTo[1], x));
            f3.Sweep(Lerp(v.formantsFrom[2], v.formantsTo[2], x));
            float voiced = f1.Process(source) + 0.7f * f2.Process(source) + 0.35f * f3.Process(source)
                + 0.35f * chest.Process(source);
            buf[i] = Synth.Saturate(voiced * 0.8f, v.drive) * env.At(t, gate);
        }
        return buf;
    }

    /// <summary>Brassy horn: two detuned saws through a low-pass that opens with the envelope.</summary>
    public static float[] Horn(float hz, float gate, Adsr env, float brightness, float droop = 1f, float vibrato = 0.004f)
    {
        var buf = new float[Synth.Samples(env.Length(gate))];
        var a = new Phasor(0f);
        var b = new Phasor(0.37f);
        var lp = new Biquad(FilterType.LowPass, 500f, 1.1f);
        float len = buf.Length / (float)Synth.SampleRate;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Synth.SampleRate;
            float e = env.At(t, gate);
            float f = hz * Synth.ExpSlide(1f, droop, t, len) * (1f + vibrato * MathF.Sin(Synth.Tau * 5.2f * t) * MathF.Min(1f, t * 3f));
            float s = Synth.Saw(a.Next(f * 1.0035f), a.dt) + Synth.Saw(b.Next(f * 0.9965f), b.dt);
            lp.Sweep(hz * 1.2f + brightness * e);
            buf[i] = lp.Process(s * 0.5f) * e;
        }
        return buf;
    }

    /// <summary>Wooden bar (marimba, log drum): a few partials that die fast above the fundamental.</summary>
    public static float[] Marimba(float hz, float seconds, int seed)
    {
        var buf = Metal(seconds, hz, [1f, 3.93f, 9.2f], [1f, 0.3f, 0.08f], [0.32f, 0.07f, 0.025f]);
        var click = NoiseBurst(0.01f, seed, FilterType.BandPass, Math.Min(hz * 6f, 8000f), 1.5f, 0.0005f, 0.002f);
        Synth.Mix(buf, click, 0, 0.4f);
        return buf;
    }

    /// <summary>Bone flute: soft near-sine with a little breath, delayed vibrato.</summary>
    public static float[] Flute(float hz, float gate, int seed)
    {
        var env = new Adsr(0.035f, 0.12f, 0.75f, 0.14f);
        var buf = new float[Synth.Samples(env.Length(gate))];
        var osc = new Phasor(0f);
        var noise = new Noise(seed);
        var breath = new Biquad(FilterType.BandPass, hz * 2f, 2.5f);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Synth.SampleRate;
            float vib = 1f + 0.006f * MathF.Sin(Synth.Tau * 5.3f * t) * Math.Clamp((t - 0.12f) * 5f, 0f, 1f);
            // Notes scoop up into pitch from a little below, as blown pipes do.
            float scoop = Synth.ExpSlide(0.97f, 1f, t, 0.04f);
            float p = osc.Next(hz * vib * scoop);
            float tone = Synth.Sine(p) + 0.22f * Synth.Sine(2f * p) + 0.08f * Synth.Triangle((3f * p) % 1f);
            buf[i] = (tone + 0.5f * breath.Process(noise.White())) * env.At(t, gate);
        }
        return buf;
    }

    /// <summary>Plucked-and-filtered bass: saw plus a square an octave down, filter closing after the attack.</summary>
    public static float[] Bass(float hz, float gate)
    {
        var env = new Adsr(0.004f, 0.14f, 0.55f, 0.05f);
        var buf = new float[Synth.Samples(env.Length(gate))];
        var a = new Phasor(0f);
        var b = new Phasor(0f);
        var lp = new Biquad(FilterType.LowPass, 800f, 1.4f);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Synth.SampleRate;
            float e = env.At(t, gate);
            float s = Synth.Saw(a.Next(hz), a.dt) + 0.6f * Synth.Square(b.Next(hz * 0.5f), b.dt, 0.5f);
            lp.Sweep(hz * 1.5f + 1400f * Synth.Decay(t, 0.06f));
            buf[i] = Synth.Saturate(lp.Process(s) * 0.6f, 1.5f) * e;
        }
        return buf;
    }

    /// <summary>Decays cut off by the buffer's end would step to zero there: a few milliseconds of fade hide it.</summary>
    private static float[] EndSoftly(float[] buf)
    {
        Synth.Fade(buf, 0f, MathF.Min(0.005f, buf.Length / (float)Synth.SampleRate * 0.25f));
        return buf;
    }

    private static float Lerp(float a, float b, float x) => a + (b - a) * x;
}
