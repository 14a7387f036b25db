namespace FossilFury.Game.Art.Sound;

/// <summary>
/// The synthesiser's stateless pieces: band-limited oscillator shapes, pitch slides, saturation and whole-buffer
/// work (mixing, echo, fades, DC removal, normalising). Buffers are mono float arrays at <see cref="SampleRate"/>.
/// </summary>
public static class Synth
{
    public const int SampleRate = 44100;
    public const float Tau = MathF.PI * 2f;

    public static int Samples(float seconds) => Math.Max(0, (int)MathF.Round(seconds * SampleRate));

    public static float MidiToHz(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    // ----- oscillator shapes; phase in [0, 1), dt = frequency / sample rate -----

    public static float Sine(float phase) => MathF.Sin(Tau * phase);

    public static float Triangle(float phase) => phase < 0.5f ? 4f * phase - 1f : 3f - 4f * phase;

    /// <summary>Saw rising from -1 to 1, its jump smoothed by a polynomial step so high notes do not alias.</summary>
    public static float Saw(float phase, float dt) => 2f * phase - 1f - PolyBlep(phase, dt);

    /// <summary>Pulse wave, +1 for the first <paramref name="width"/> of the cycle.</summary>
    public static float Square(float phase, float dt, float width = 0.5f)
    {
        float falling = phase - width;
        if (falling < 0f) falling += 1f;
        return (phase < width ? 1f : -1f) + PolyBlep(phase, dt) - PolyBlep(falling, dt);
    }

    private static float PolyBlep(float t, float dt)
    {
        if (dt <= 0f) return 0f;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    // ----- curves -----

    /// <summary>Exponential slide from one value to another over <paramref name="duration"/>; holds after it.
    /// Pitches and cutoffs move evenly in octaves this way.</summary>
    public static float ExpSlide(float from, float to, float t, float duration)
    {
        if (duration <= 0f || t >= duration) return to;
        if (t <= 0f) return from;
        return from * MathF.Pow(to / from, t / duration);
    }

    /// <summary>Percussive decay with time constant <paramref name="tau"/> seconds.</summary>
    public static float Decay(float t, float tau) => t < 0f ? 0f : MathF.Exp(-t / tau);

    /// <summary>Soft clipping that keeps ±1 at ±1: more drive, more grit.</summary>
    public static float Saturate(float x, float drive)
    {
        if (drive <= 0f) return x;
        return MathF.Tanh(x * drive) / MathF.Tanh(drive);
    }

    // ----- buffers -----

    /// <summary>Adds <paramref name="src"/> into <paramref name="dst"/> from sample <paramref name="offset"/>,
    /// dropping what falls outside.</summary>
    public static void Mix(float[] dst, float[] src, int offset, float gain = 1f)
    {
        int start = Math.Max(0, -offset);
        int end = Math.Min(src.Length, dst.Length - offset);
        for (int i = start; i < end; i++) dst[offset + i] += src[i] * gain;
    }

    /// <summary>Adds <paramref name="src"/> into a loop buffer, wrapping what runs past its end to its start,
    /// so a note ringing over the loop point carries on where the loop begins again.</summary>
    public static void MixWrapped(float[] dst, float[] src, int offset, float gain = 1f)
    {
        int n = dst.Length;
        int at = ((offset % n) + n) % n;
        for (int i = 0; i < src.Length; i++)
        {
            dst[at] += src[i] * gain;
            if (++at == n) at = 0;
        }
    }

    public static float Peak(ReadOnlySpan<float> buf)
    {
        float peak = 0f;
        foreach (float s in buf) peak = MathF.Max(peak, MathF.Abs(s));
        return peak;
    }

    /// <summary>Scales the buffer so its loudest sample is <paramref name="peak"/> (below 1 leaves headroom for
    /// sounds that overlap). A silent buffer stays silent.</summary>
    public static void Normalize(float[] buf, float peak = 0.89f)
    {
        float current = Peak(buf);
        if (current < 1e-9f) return;
        float k = peak / current;
        for (int i = 0; i < buf.Length; i++) buf[i] *= k;
    }

    /// <summary>Raised-cosine fades at both ends, so a clip starts and stops at zero without a click.</summary>
    public static void Fade(float[] buf, float inSeconds, float outSeconds)
    {
        int fin = Math.Min(Samples(inSeconds), buf.Length);
        for (int i = 0; i < fin; i++) buf[i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fin);
        int fout = Math.Min(Samples(outSeconds), buf.Length);
        for (int i = 0; i < fout; i++) buf[buf.Length - 1 - i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fout);
    }

    /// <summary>High-pass at <paramref name="cutoffHz"/> to take out slow drift (run it before the fades: its
    /// memory would otherwise leave the last sample off zero).</summary>
    public static void BlockDc(float[] buf, float cutoffHz = 20f)
    {
        var hp = OnePole.HighPass(cutoffHz);
        for (int i = 0; i < buf.Length; i++) buf[i] = hp.Process(buf[i]);
    }

    /// <summary>Takes out whatever mean is left, under a window shape, so ends already at zero stay at zero.</summary>
    public static void CenterMean(float[] buf)
    {
        if (buf.Length < 3) return;
        double sum = 0, windowSum = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            sum += buf[i];
            windowSum += Window(i, buf.Length);
        }
        float k = (float)(sum / windowSum);
        for (int i = 0; i < buf.Length; i++) buf[i] -= k * Window(i, buf.Length);
    }

    private static float Window(int i, int n) => 0.5f - 0.5f * MathF.Cos(Tau * i / (n - 1));

    /// <summary>Feedback echo mixed into the buffer; tails beyond the end are cut (leave room for them).</summary>
    public static void Echo(float[] buf, float delaySeconds, float feedback, float mix)
    {
        int d = Math.Max(1, Samples(delaySeconds));
        var wet = new float[buf.Length];
        for (int i = d; i < buf.Length; i++) wet[i] = buf[i - d] + feedback * wet[i - d];
        for (int i = 0; i < buf.Length; i++) buf[i] += mix * wet[i];
    }

    /// <summary>Echo on a loop: the repeats of the end continue at the start, so the loop point stays seamless.</summary>
    public static float[] EchoWrapped(float[] dry, float delaySeconds, float feedback)
    {
        int n = dry.Length;
        int d = Math.Clamp(Samples(delaySeconds), 1, n);
        var wet = new float[n];
        // Each pass carries the echoes once more round the loop; with feedback below 1 three passes settle it.
        for (int pass = 0; pass < 3; pass++)
            for (int i = 0; i < n; i++)
            {
                int j = i - d;
                if (j < 0) j += n;
                wet[i] = dry[j] + feedback * wet[j];
            }
        return wet;
    }
}
