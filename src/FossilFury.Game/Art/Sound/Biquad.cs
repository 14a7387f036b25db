namespace FossilFury.Game.Art.Sound;

public enum FilterType { LowPass, HighPass, BandPass }

/// <summary>
/// Two-pole resonant filter (12 dB per octave; band-pass with 0 dB at its centre). The cutoff can be swept while
/// it runs; <see cref="Sweep"/> recomputes the coefficients only every few samples, which keeps sweeps cheap.
/// </summary>
public struct Biquad
{
    private const int SweepStride = 8;
    private readonly FilterType type;
    private float q;
    private float b0, b1, b2, a1, a2;
    private float z1, z2;
    private int sinceUpdate;

    public Biquad(FilterType type, float cutoffHz, float q = 0.7071f)
    {
        this.type = type;
        this.q = q;
        b0 = b1 = b2 = a1 = a2 = z1 = z2 = 0f;
        sinceUpdate = 0;
        Set(cutoffHz, q);
    }

    public void Set(float cutoffHz, float resonance)
    {
        q = MathF.Max(0.05f, resonance);
        float f = Math.Clamp(cutoffHz, 10f, Synth.SampleRate * 0.45f);
        float w = Synth.Tau * f / Synth.SampleRate;
        float cos = MathF.Cos(w);
        float alpha = MathF.Sin(w) / (2f * q);
        float n0, n1, n2;
        switch (type)
        {
            case FilterType.LowPass:
                n0 = (1f - cos) * 0.5f; n1 = 1f - cos; n2 = n0;
                break;
            case FilterType.HighPass:
                n0 = (1f + cos) * 0.5f; n1 = -(1f + cos); n2 = n0;
                break;
            default:
                n0 = alpha; n1 = 0f; n2 = -alpha;
                break;
        }
        float inv = 1f / (1f + alpha);
        b0 = n0 * inv; b1 = n1 * inv; b2 = n2 * inv;
        a1 = -2f * cos * inv;
        a2 = (1f - alpha) * inv;
    }

    /// <summary>Moves the cutoff during processing (cheap to call every sample).</summary>
    public void Sweep(float cutoffHz)
    {
        if (sinceUpdate-- > 0) return;
        sinceUpdate = SweepStride - 1;
        Set(cutoffHz, q);
    }

    public float Process(float x)
    {
        float y = b0 * x + z1;
        z1 = b1 * x - a1 * y + z2;
        z2 = b2 * x - a2 * y;
        return y;
    }
}
