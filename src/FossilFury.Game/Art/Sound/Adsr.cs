namespace FossilFury.Game.Art.Sound;

/// <summary>
/// Attack-decay-sustain-release envelope. Attack rises linearly to 1, decay eases to the sustain level, and the
/// release eases from wherever the envelope was at the gate's end to exactly 0.
/// </summary>
public readonly struct Adsr
{
    public readonly float attack;
    public readonly float decay;
    public readonly float sustain;
    public readonly float release;

    public Adsr(float attack, float decay, float sustain, float release)
    {
        this.attack = MathF.Max(0f, attack);
        this.decay = MathF.Max(0f, decay);
        this.sustain = Math.Clamp(sustain, 0f, 1f);
        this.release = MathF.Max(0f, release);
    }

    /// <summary>Total length of a note held for <paramref name="gate"/> seconds.</summary>
    public float Length(float gate) => gate + release;

    /// <summary>Level at time <paramref name="t"/> of a note whose key is held for <paramref name="gate"/>.</summary>
    public float At(float t, float gate)
    {
        if (t < 0f) return 0f;
        if (t < gate) return Held(t);
        if (release <= 0f) return 0f;
        float x = (t - gate) / release;
        if (x >= 1f) return 0f;
        float from = Held(gate);
        return from * (1f - x) * (1f - x);
    }

    private float Held(float t)
    {
        if (t < attack) return t / attack;
        t -= attack;
        if (t < decay)
        {
            float x = 1f - t / decay;
            return sustain + (1f - sustain) * x * x;
        }
        return sustain;
    }
}
