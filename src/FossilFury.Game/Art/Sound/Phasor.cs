namespace FossilFury.Game.Art.Sound;

/// <summary>An oscillator's running phase in [0, 1); <see cref="dt"/> is the last step, for band-limiting.</summary>
public struct Phasor
{
    public float phase;
    public float dt;

    public Phasor(float startPhase) { phase = startPhase - MathF.Floor(startPhase); dt = 0f; }

    /// <summary>Returns the current phase, then moves on by one sample at <paramref name="hz"/>.</summary>
    public float Next(float hz)
    {
        dt = hz / Synth.SampleRate;
        float p = phase;
        phase += dt;
        if (phase >= 1f) phase -= MathF.Floor(phase);
        return p;
    }
}
