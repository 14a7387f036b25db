using FossilFury.Engine;

namespace FossilFury.Game.Art.Sound;

/// <summary>
/// The fight music: eight bars of a driving drum-and-bone-flute groove at 128 beats a minute (15 s), in E minor
/// pentatonic. Everything is laid into the loop with wrap-around (a note ringing past the end continues at the
/// start, echoes included), so the loop is truly periodic and its seam cannot click.
/// </summary>
internal static class Music
{
    private const float Bpm = 128f;
    private const int Bars = 8;
    private const int StepsPerBar = 16;
    private const float StepSeconds = 60f / Bpm / 4f;

    // Chord roots of the eight bars (MIDI): E E C D E E A B.
    private static readonly int[] Roots = [40, 40, 36, 38, 40, 40, 33, 35];

    // Bone-flute tune: start step within the loop, length in steps, MIDI note.
    private static readonly (int at, int len, int note)[] Tune =
    [
        (0, 3, 76), (3, 3, 74), (6, 2, 71), (8, 4, 69), (12, 4, 71),
        (16, 6, 67), (22, 2, 69), (24, 8, 71),
        (32, 3, 76), (35, 3, 74), (38, 2, 71), (40, 4, 74), (44, 4, 76),
        (48, 6, 79), (54, 2, 76), (56, 8, 74),
        (72, 2, 71), (74, 2, 74), (76, 4, 76),
        (80, 3, 76), (83, 3, 79), (86, 2, 76), (88, 4, 74), (92, 4, 71),
        (96, 3, 69), (99, 3, 71), (102, 2, 74), (104, 4, 71), (108, 4, 69),
        (112, 4, 67), (116, 2, 69), (118, 10, 64),
    ];

    public static AudioClip Make(int seed)
    {
        int steps = Bars * StepsPerBar;
        int length = Synth.Samples(steps * StepSeconds);
        var left = new float[length];
        var right = new float[length];
        var send = new float[length]; // into the echo

        var kick = Instruments.Thump(0.6f, 115f, 43f, 0.14f, 0.2f);
        Synth.Mix(kick, Instruments.NoiseBurst(0.02f, seed + 1, FilterType.BandPass, 1800f, 1f, 0.0005f, 0.003f), 0, 0.5f);
        var tomLow = Tom(180f, 120f, seed + 2);
        var tomHigh = Tom(290f, 200f, seed + 3);
        var clap = Clap(seed + 4);
        var shaker = Instruments.NoiseBurst(0.07f, seed + 5, FilterType.HighPass, 6000f, 0.8f, 0.004f, 0.018f);
        var clave = Instruments.Metal(0.08f, 1750f, [1f, 2.7f], [1f, 0.3f], [0.018f, 0.008f]);
        var marimbas = new Dictionary<int, float[]>();

        for (int step = 0; step < steps; step++)
        {
            int bar = step / StepsPerBar, s = step % StepsPerBar;
            int at = Synth.Samples(step * StepSeconds);
            bool fill = (bar == 3 || bar == 7) && s >= 12;

            if (s is 0 or 6 or 8 || (s == 11 && bar % 2 == 1) || (s == 14 && bar % 2 == 0))
                Put(left, right, kick, at, s == 0 ? 0.95f : 0.75f, 0f);
            if (fill)
                Put(left, right, s < 14 ? tomHigh : tomLow, at, 0.55f + 0.05f * (s - 12), s < 14 ? 0.35f : -0.3f);
            else if (s is 4 or 12)
            {
                Put(left, right, tomLow, at, 0.45f, -0.2f);
                Put(left, right, clap, at, 0.35f, 0.1f);
            }
            else if (s is 10 || (s == 15 && bar % 2 == 0))
                Put(left, right, tomHigh, at, 0.3f, 0.3f);
            // Shaker on every sixteenth, leaning on the off-beats.
            Put(left, right, shaker, at, s % 4 == 2 ? 0.2f : s % 2 == 1 ? 0.08f : 0.12f, 0.45f);
            // Claves in a three-three-two: the tribal lilt under the straight kick.
            if (s is 0 or 3 or 6 or 10 or 12)
                Put(left, right, clave, at, 0.16f, -0.5f);

            int root = Roots[bar];
            if (s is 0 or 3 or 6 or 8 or 10 or 11 or 14)
            {
                int note = s == 11 ? root + 12 : s == 14 ? root + 7 : root;
                float len = (s is 8 ? 1.6f : 1.1f) * StepSeconds;
                Put(left, right, Instruments.Bass(Synth.MidiToHz(note), len), at, s is 0 or 8 ? 0.55f : 0.45f, 0f);
            }
            if (s % 2 == 0)
            {
                ReadOnlySpan<int> ostinato = [12, 19, 24, 19, 12, 24, 19, 12];
                int note = root + 12 + ostinato[s / 2];
                if (!marimbas.TryGetValue(note, out var wood))
                    marimbas[note] = wood = Instruments.Marimba(Synth.MidiToHz(note), 0.45f, seed + 100 + note);
                float gain = bar >= 4 ? 0.12f : 0.17f;
                Put(left, right, wood, at, s % 8 == 0 ? gain * 1.3f : gain, s % 4 == 0 ? -0.35f : 0.35f);
                Synth.MixWrapped(send, wood, at, gain * 0.3f);
            }
        }

        foreach (var (at, len, note) in Tune)
        {
            var flute = Instruments.Flute(Synth.MidiToHz(note), len * StepSeconds * 0.92f, seed + 200 + at);
            int start = Synth.Samples(at * StepSeconds);
            Put(left, right, flute, start, 0.3f, 0.12f);
            Synth.MixWrapped(send, flute, start, 0.3f);
        }

        // Dotted-eighth echoes, darker than the dry sound, bouncing between the sides. The filter runs round the
        // loop once first, so its state at the start is the one the end leaves.
        var dark = OnePole.LowPass(2500f);
        for (int i = 0; i < length; i++) dark.Process(send[i]);
        for (int i = 0; i < length; i++) send[i] = dark.Process(send[i]);
        const float feedback = 0.4f;
        int delay = Synth.Samples(3 * StepSeconds);
        // Every second repeat on the right; the left hears the same train one delay earlier.
        var even = Synth.EchoWrapped(send, 6 * StepSeconds, feedback * feedback);
        for (int i = 0; i < length; i++)
        {
            left[i] += 0.45f * even[(i + delay) % length];
            right[i] += 0.45f * feedback * even[i];
        }

        float peak = MathF.Max(Synth.Peak(left), Synth.Peak(right));
        var samples = new float[length * 2];
        for (int i = 0; i < length; i++)
        {
            samples[2 * i] = Synth.Saturate(left[i] / peak, 1.3f);
            samples[2 * i + 1] = Synth.Saturate(right[i] / peak, 1.3f);
        }
        CenterLoop(samples);
        Synth.Normalize(samples, 0.8f);
        return new AudioClip("musicLoop", Synth.SampleRate, 2, samples);
    }

    private static void Put(float[] left, float[] right, float[] sound, int at, float gain, float pan)
    {
        // Constant-power pan: -1 left, +1 right.
        float angle = (pan + 1f) * MathF.PI * 0.25f;
        Synth.MixWrapped(left, sound, at, gain * MathF.Cos(angle));
        Synth.MixWrapped(right, sound, at, gain * MathF.Sin(angle));
    }

    private static float[] Tom(float fromHz, float toHz, int seed)
    {
        var tom = Instruments.Thump(0.4f, fromHz, toHz, 0.08f, 0.11f);
        Synth.Mix(tom, Instruments.NoiseBurst(0.08f, seed, FilterType.BandPass, fromHz * 4f, 1.2f, 0.0005f, 0.015f), 0, 0.5f);
        return tom;
    }

    private static float[] Clap(int seed)
    {
        // A few hands a hair apart make a clap sound like a clap and not a burst.
        var clap = new float[Synth.Samples(0.2f)];
        for (int k = 0; k < 3; k++)
            Synth.Mix(clap, Instruments.NoiseBurst(0.2f, seed + k, FilterType.BandPass, 1300f, 1.3f, 0.0008f, k == 2 ? 0.05f : 0.008f),
                Synth.Samples(0.009f * k), k == 2 ? 1f : 0.7f);
        return clap;
    }

    /// <summary>Each channel's mean to zero; a constant shift keeps the loop periodic.</summary>
    private static void CenterLoop(float[] interleaved)
    {
        for (int c = 0; c < 2; c++)
        {
            double sum = 0;
            for (int i = c; i < interleaved.Length; i += 2) sum += interleaved[i];
            float mean = (float)(sum / (interleaved.Length / 2));
            for (int i = c; i < interleaved.Length; i += 2) interleaved[i] -= mean;
        }
    }
}
