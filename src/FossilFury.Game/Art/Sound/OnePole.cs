/*
 * Keeps a running average that moves a cutoff-dependent fraction toward each input; being a
 * struct, a copy carries on with its own separate average.
 */
namespace FossilFury.Game.Art.Sound;

/// <summary>One-pole low- or high-pass (6 dB per octave): cheap smoothing, DC blocking, tone shaping.</summary>
public struct OnePole
{
    private float a;
    private float low;
    private readonly bool isHighPass;

    private OnePole(float cutoffHz, bool highPass)
    {
        a = 0f;
        low = 0f;
        isHighPass = highPass;
        SetCutoff(cutoffHz);
    }

    public static OnePole LowPass(float cutoffHz) => new(cutoffHz, false);
    public static OnePole HighPass(float cutoffHz) => new(cutoffHz, true);

    public void SetCutoff(float cutoffHz)
    {
        float f = Math.Clamp(cutoffHz, 1f, Synth.SampleRate * 0.45f);
        // The clamp above keeps this fraction between 0 and about 0.94, so the average never
        // overshoots; 2500 Hz gives about 0.30.
        a = 1f - MathF.Exp(-Synth.Tau * f / Synth.SampleRate);
    }

    public float Process(float x)
    {
        low += a * (x - low);
        return isHighPass ? x - low : low;
    }
}
