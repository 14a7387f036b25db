/*
 * Synthesises the game's one-shot clips and looping music in memory and shares one finished set
 * per world. Register looks for a set in the world's services and, if there is none, calls Create,
 * whose constructor runs one maker per clip and waits for the music task at the end. A maker
 * layers generated buffers with Synth.Mix, may drive them through Saturate, and hands the result
 * to Finish, which sets the edges and peak and wraps it as a clip. Makers that use noise get their
 * seed from ClipSeed with an id of their own, so a clip can be changed without altering the
 * others.
 */
using FossilFury.Engine;

namespace FossilFury.Game.Art.Sound;

/// <summary>
/// Every sound of the game, synthesised once at start-up. The same seed always gives the same samples.
/// Fighters take their lists from here: <see cref="Swings"/> as attack sounds, <see cref="Shouts"/> as the voice
/// that may go with a swing, <see cref="Hits"/> and <see cref="ShieldClanks"/> for hits taken.
/// </summary>
public sealed class GameSounds
{
    /// <summary>Key of the clip set in <see cref="World.Services"/>.</summary>
    public const string ServiceKey = "sounds";
    /// <summary>
    /// Used when Create or Register is called without a seed. UiHover and CountdownBeep take no
    /// seed, so they stay the same whatever is passed.
    /// </summary>
    public const int DefaultSeed = 1977;

    /// <summary>
    /// The properties have no setters, but the arrays are handed out as they are: writing to an
    /// element changes the set for everyone who shares it, so treat them as read-only.
    /// </summary>
    public AudioClip[] Swings { get; }
    public AudioClip[] Hits { get; }
    public AudioClip HeavyHit { get; }
    public AudioClip[] ShieldClanks { get; }
    public AudioClip[] Shouts { get; }
    public AudioClip Roar { get; }
    public AudioClip[] HurtGrunts { get; }
    public AudioClip KnockDown { get; }
    public AudioClip Throw { get; }
    public AudioClip UiClick { get; }
    public AudioClip UiHover { get; }
    public AudioClip CountdownBeep { get; }
    public AudioClip FightBeep { get; }
    public AudioClip Victory { get; }
    public AudioClip Defeat { get; }
    /// <summary>Stereo music that loops seamlessly from its last sample back to its first.</summary>
    public AudioClip MusicLoop { get; }

    /// <summary>
    /// Ids passed to ClipSeed: 1-3 swings, 4-6 hits, 7 heavy hit, 8-10 clanks, 11-16 voices, 17
    /// knock-down, 18 throw, 19 click, 20 fight beep, 21 victory, 22 defeat, 40 music. A new clip
    /// needs an unused id, or it shares its noise seed with another clip; renumbering an existing
    /// one changes how it sounds.
    /// </summary>
    private GameSounds(int seed)
    {
        // The music is the biggest piece of work; it builds on another core while the one-shots build here.
        var music = Task.Run(() => Music.Make(ClipSeed(seed, 40)));
        // The longer the swing, the lower its band: 0.22 s over 380 to 2600 Hz, down to 0.34 s
        // over 260 to 1900 Hz.
        Swings = [Swing("swing1", seed, 1, 0.22f, 380f, 2600f), Swing("swing2", seed, 2, 0.28f, 300f, 2200f),
            Swing("swing3", seed, 3, 0.34f, 260f, 1900f)];
        Hits = [Hit("hit1", seed, 4, 190f, 2800f), Hit("hit2", seed, 5, 160f, 2200f), Hit("hit3", seed, 6, 220f, 3400f)];
        HeavyHit = MakeHeavyHit(seed);
        ShieldClanks = [Clank("clank1", seed, 8, 470f), Clank("clank2", seed, 9, 560f), Clank("clank3", seed, 10, 655f)];
        // Settings left out of an initialiser keep the defaults of VoiceSettings, so a change to
        // those defaults also changes these voices; shout1 sets the fewest and depends on them
        // most.
        Shouts =
        [
            MakeVoice("shout1", seed, 11, 0.85f, new VoiceSettings { duration = 0.42f, startHz = 95f, peakHz = 135f, endHz = 80f, peakAt = 0.25f }),
            MakeVoice("shout2", seed, 12, 0.85f, new VoiceSettings
            {
                duration = 0.5f, startHz = 80f, peakHz = 120f, endHz = 70f, peakAt = 0.35f,
                formantsFrom = [550f, 950f, 1900f], formantsTo = [380f, 700f, 1600f],
            }),
            MakeVoice("shout3", seed, 13, 0.85f, new VoiceSettings
            {
                duration = 0.36f, startHz = 120f, peakHz = 150f, endHz = 95f, peakAt = 0.2f, attack = 0.025f,
                release = 0.16f, formantsFrom = [600f, 1050f, 2100f], formantsTo = [500f, 850f, 1800f],
            }),
        ];
        // Pitched below the shouts and much longer, at 1.3 s against at most 0.5 s.
        Roar = MakeVoice("roar", seed, 14, 0.9f, new VoiceSettings
        {
            duration = 1.3f, startHz = 55f, peakHz = 95f, endHz = 45f, peakAt = 0.3f, attack = 0.12f, release = 0.45f,
            formantsFrom = [380f, 700f, 1500f], formantsTo = [300f, 520f, 1300f], growl = 0.6f, breath = 0.35f,
            drive = 3.5f, vibratoHz = 5f, vibratoDepth = 0.04f, roughnessHz = 27f,
        });
        // The start pitch is almost the peak (170 against 175 Hz, 150 against 160 Hz), so a grunt
        // mostly falls, where a shout first climbs.
        HurtGrunts =
        [
            MakeVoice("hurt1", seed, 15, 0.8f, new VoiceSettings
            {
                duration = 0.26f, startHz = 170f, peakHz = 175f, endHz = 95f, peakAt = 0.1f, attack = 0.008f,
                release = 0.12f, formantsFrom = [500f, 1000f, 2000f], formantsTo = [420f, 800f, 1800f], growl = 0.25f,
            }),
            MakeVoice("hurt2", seed, 16, 0.8f, new VoiceSettings
            {
                duration = 0.3f, startHz = 150f, peakHz = 160f, endHz = 85f, peakAt = 0.12f, attack = 0.01f,
                release = 0.14f, formantsFrom = [420f, 850f, 1800f], formantsTo = [350f, 650f, 1600f], growl = 0.3f,
            }),
        ];
        KnockDown = MakeKnockDown(seed);
        Throw = MakeThrow(seed);
        UiClick = MakeUiClick(seed);
        UiHover = MakeUiHover();
        CountdownBeep = MakeBeep();
        FightBeep = MakeFightBeep(seed);
        Victory = MakeVictory(seed);
        Defeat = MakeDefeat(seed);
        // Blocks until the music is ready, so nobody sees a set without it. If Music.Make failed,
        // GetResult rethrows its own exception, not an AggregateException as Wait or Result would.
        MusicLoop = music.GetAwaiter().GetResult();
    }

    /// <summary>Builds the whole set (a few hundred milliseconds of work; do it once).</summary>
    public static GameSounds Create(int seed = DefaultSeed) => new(seed);

    /// <summary>Builds the set once for this world and keeps it in <see cref="World.Services"/>.</summary>
    public static GameSounds Register(World world, int seed = DefaultSeed)
    {
        // An existing set wins and the seed is then ignored: Register(world, 5) after
        // Register(world) returns the set built from 1977. A value of another type under the key
        // is replaced.
        if (world.Services.TryGetValue(ServiceKey, out var existing) && existing is GameSounds sounds) return sounds;
        sounds = Create(seed);
        world.Services[ServiceKey] = sounds;
        return sounds;
    }

    /// <summary>The set registered for this world, or null before <see cref="Register"/>.</summary>
    public static GameSounds? Of(World world) =>
        world.Services.TryGetValue(ServiceKey, out var s) ? s as GameSounds : null;

    /// <summary>Every clip, one-shots first and the music last.</summary>
    public IEnumerable<AudioClip> All()
    {
        // The list is kept by hand, 25 clips in all, so a new property must be added here too or
        // callers that walk the set will miss it.
        foreach (var c in Swings) yield return c;
        foreach (var c in Hits) yield return c;
        yield return HeavyHit;
        foreach (var c in ShieldClanks) yield return c;
        foreach (var c in Shouts) yield return c;
        yield return Roar;
        foreach (var c in HurtGrunts) yield return c;
        yield return KnockDown;
        yield return Throw;
        yield return UiClick;
        yield return UiHover;
        yield return CountdownBeep;
        yield return FightBeep;
        yield return Victory;
        yield return Defeat;
        yield return MusicLoop;
    }

    // ----- the clips -----

    private static AudioClip Swing(string name, int seed, int id, float seconds, float lowHz, float highHz)
    {
        var buf = Instruments.Whoosh(seconds, ClipSeed(seed, id), lowHz, highHz, 0.4f, 1.4f);
        return Finish(name, buf, 0.7f, 0.004f, 0.02f);
    }

    /// <summary>
    /// Three layers starting together: a thump from fromHz, a short noise crack at crackHz and a
    /// longer pink noise at 700 Hz. The seeds s and s + 1 keep the two noises from being the same
    /// sequence. The mix gains set only the balance between layers, since Saturate and then Finish
    /// rescale the sum.
    /// </summary>
    private static AudioClip Hit(string name, int seed, int id, float fromHz, float crackHz)
    {
        int s = ClipSeed(seed, id);
        var buf = Instruments.Thump(0.32f, fromHz, 48f, 0.11f, 0.075f);
        Synth.Mix(buf, Instruments.NoiseBurst(0.05f, s, FilterType.BandPass, crackHz, 1.2f, 0.0008f, 0.007f), 0, 1.4f);
        Synth.Mix(buf, Instruments.NoiseBurst(0.15f, s + 1, FilterType.BandPass, 700f, 0.9f, 0.001f, 0.03f, pink: true), 0, 1.3f);
        Saturate(buf, 2.2f);
        return Finish(name, buf, 0.9f, 0.0015f, 0.03f);
    }

    /// <summary>
    /// Built like Hit but lower, longer and driven harder (3 against 2.2), with the highest peak of
    /// the one-shots, 0.95.
    /// </summary>
    private static AudioClip MakeHeavyHit(int seed)
    {
        int s = ClipSeed(seed, 7);
        var buf = Instruments.Thump(0.65f, 140f, 36f, 0.22f, 0.16f);
        Synth.Mix(buf, Instruments.Thump(0.4f, 300f, 90f, 0.05f, 0.05f), 0, 0.4f);
        Synth.Mix(buf, Instruments.NoiseBurst(0.08f, s, FilterType.BandPass, 2400f, 0.9f, 0.0008f, 0.012f), 0, 1.8f);
        Synth.Mix(buf, Instruments.NoiseBurst(0.6f, s + 1, FilterType.LowPass, 380f, 0.8f, 0.003f, 0.18f), 0, 1.6f);
        Saturate(buf, 3f);
        return Finish("heavyHit", buf, 0.95f, 0.0015f, 0.06f);
    }

    /// <summary>
    /// The three arrays belong together by index, so a mode is added or removed in all of them.
    /// With baseHz 470 the second ratio, 1.52, lands near 714 Hz.
    /// </summary>
    private static AudioClip Clank(string name, int seed, int id, float baseHz)
    {
        // Ratios of a thick plate's modes: not whole multiples, so it rings like metal and not like a note.
        var buf = Instruments.Metal(0.75f, baseHz, [1f, 1.52f, 2.32f, 3.71f, 4.25f, 6.63f, 9.38f],
            [1f, 0.45f, 0.7f, 0.3f, 0.5f, 0.35f, 0.2f], [0.32f, 0.2f, 0.24f, 0.14f, 0.12f, 0.08f, 0.05f]);
        int s = ClipSeed(seed, id);
        Synth.Mix(buf, Instruments.NoiseBurst(0.03f, s, FilterType.HighPass, 3500f, 0.7f, 0.0005f, 0.004f), 0, 2.5f);
        Synth.Mix(buf, Instruments.Thump(0.15f, 170f, 95f, 0.04f, 0.035f), 0, 0.9f);
        Saturate(buf, 1.5f);
        return Finish(name, buf, 0.8f, 0.001f, 0.08f);
    }

    /// <summary>
    /// The 5 ms and 30 ms edge fades come on top of the attack and release in the settings.
    /// </summary>
    private static AudioClip MakeVoice(string name, int seed, int id, float peak, VoiceSettings v) =>
        Finish(name, Instruments.Voice(v, ClipSeed(seed, id)), peak, 0.005f, 0.03f);

    /// <summary>
    /// Starts from an empty 0.9 s buffer because the layers begin at different times. The slide is
    /// the last to start, at 0.25 s, and its 0.5 s end at 0.75 s, inside the buffer.
    /// </summary>
    private static AudioClip MakeKnockDown(int seed)
    {
        int s = ClipSeed(seed, 17);
        var buf = new float[Synth.Samples(0.9f)];
        Synth.Mix(buf, Instruments.Thump(0.5f, 110f, 38f, 0.12f, 0.13f), 0);
        Synth.Mix(buf, Instruments.NoiseBurst(0.5f, s, FilterType.LowPass, 500f, 0.7f, 0.002f, 0.12f), 0, 1.3f);
        // The body bounces once, softer, then slides in the dust.
        int bounce = Synth.Samples(0.19f);
        Synth.Mix(buf, Instruments.Thump(0.4f, 90f, 40f, 0.08f, 0.08f), bounce, 0.55f);
        Synth.Mix(buf, Instruments.NoiseBurst(0.3f, s + 1, FilterType.LowPass, 600f, 0.7f, 0.002f, 0.07f), bounce, 0.7f);
        var scrape = Instruments.Whoosh(0.5f, s + 2, 1500f, 700f, 0.2f, 1.1f);
        Synth.Mix(buf, scrape, Synth.Samples(0.25f), 0.35f);
        Saturate(buf, 2f);
        return Finish("knockDown", buf, 0.9f, 0.0015f, 0.08f);
    }

    private static AudioClip MakeThrow(int seed)
    {
        int s = ClipSeed(seed, 18);
        var buf = Instruments.Whoosh(0.24f, s, 500f, 4200f, 0.3f, 1.8f);
        var whistle = new float[buf.Length];
        var osc = new Phasor(0f);
        for (int i = 0; i < whistle.Length; i++)
        {
            float t = i / (float)Synth.SampleRate;
            float x = i / (float)whistle.Length;
            // Here t is in seconds and drives the pitch slide, while x runs from 0 towards 1 over
            // the buffer and drives the loudness. The half sine is 0 at the start, 0.12 at the
            // middle and close to 0 at the end, so the whistle needs no fades of its own.
            whistle[i] = Synth.Sine(osc.Next(Synth.ExpSlide(700f, 1500f, t, 0.24f))) * MathF.Sin(MathF.PI * x) * 0.12f;
        }
        Synth.Mix(buf, whistle, 0);
        return Finish("throw", buf, 0.7f, 0.003f, 0.02f);
    }

    /// <summary>
    /// The seed reaches only the high-pass noise tick; the two thumps do not use it.
    /// </summary>
    private static AudioClip MakeUiClick(int seed)
    {
        var buf = Instruments.Thump(0.06f, 1500f, 1100f, 0.02f, 0.008f);
        Synth.Mix(buf, Instruments.Thump(0.06f, 760f, 700f, 0.02f, 0.013f), 0, 0.6f);
        Synth.Mix(buf, Instruments.NoiseBurst(0.01f, ClipSeed(seed, 19), FilterType.HighPass, 4000f, 0.7f, 0.0003f, 0.0015f), 0, 0.8f);
        return Finish("uiClick", buf, 0.5f, 0.001f, 0.01f);
    }

    /// <summary>
    /// No noise layer, hence no seed. Its peak of 0.25 is half that of the click.
    /// </summary>
    private static AudioClip MakeUiHover()
    {
        var buf = Instruments.Thump(0.035f, 2600f, 2400f, 0.01f, 0.005f);
        return Finish("uiHover", buf, 0.25f, 0.001f, 0.008f);
    }

    /// <summary>
    /// Lasts 0.13 + 0.06 = 0.19 s: the level reaches 1 at 4 ms, settles at 0.7 by 54 ms, holds
    /// until 130 ms and then eases to 0.
    /// </summary>
    private static AudioClip MakeBeep()
    {
        var env = new Adsr(0.004f, 0.05f, 0.7f, 0.06f);
        var buf = Tone(880f, 0.13f, env, 0.35f);
        return Finish("countdownBeep", buf, 0.6f, 0.002f, 0.01f);
    }

    /// <summary>
    /// The main tone, 1760 Hz, is an octave above the countdown beep, with a second tone a fourth
    /// below it at half the level. Both run 0.4 + 0.22 = 0.62 s.
    /// </summary>
    private static AudioClip MakeFightBeep(int seed)
    {
        var env = new Adsr(0.004f, 0.08f, 0.75f, 0.22f);
        var buf = Tone(1760f, 0.4f, env, 0.5f);
        Synth.Mix(buf, Tone(1318.5f, 0.4f, env, 0.5f), 0, 0.5f);
        Synth.Mix(buf, Instruments.Horn(440f, 0.35f, new Adsr(0.01f, 0.1f, 0.6f, 0.2f), 3000f), 0, 0.5f);
        Synth.Mix(buf, Instruments.Thump(0.4f, 160f, 55f, 0.1f, 0.1f), 0, 1.1f);
        Synth.Mix(buf, Instruments.NoiseBurst(0.3f, ClipSeed(seed, 20), FilterType.HighPass, 5000f, 0.7f, 0.001f, 0.08f), 0, 0.35f);
        return Finish("fightBeep", buf, 0.85f, 0.002f, 0.03f);
    }

    /// <summary>Beep tone: a sine with a bit of softened square on top, so it cuts through without buzzing.</summary>
    private static float[] Tone(float hz, float gate, Adsr env, float squareAmount)
    {
        // Sized as gate plus release, which is where the envelope reaches 0, so the tail is not
        // cut off.
        var buf = new float[Synth.Samples(env.Length(gate))];
        var osc = new Phasor(0f);
        // A square wave holds odd harmonics only. At 880 Hz the cutoff is 2640 Hz, the third
        // harmonic, so those from the fifth (4400 Hz) up are weakened more and more. Biquad is a
        // struct that keeps its state between calls, so the loop must go on using this one local.
        var lp = new Biquad(FilterType.LowPass, hz * 3f, 0.7f);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Synth.SampleRate;
            float p = osc.Next(hz);
            // Sine and square read the same phase and so stay locked together. Keep osc.Next ahead
            // of the read of osc.dt.
            buf[i] = (Synth.Sine(p) + squareAmount * lp.Process(Synth.Square(p, osc.dt))) * env.At(t, gate);
        }
        return buf;
    }

    private static AudioClip MakeVictory(int seed)
    {
        int s = ClipSeed(seed, 21);
        var buf = new float[Synth.Samples(2.4f)];
        // Rising major arpeggio, then the chord held by horns over a drum hit.
        float[] notes = [64f, 68f, 71f, 76f];
        for (int n = 0; n < notes.Length; n++)
        {
            // Notes start 0.11 s apart, at 0, 0.11, 0.22 and 0.33 s; the chord at 0.44 s falls on
            // the next step of the same beat.
            int at = Synth.Samples(0.11f * n);
            // The notes use seeds s to s + 3 and the noise below uses s + 9, so they do not
            // overlap.
            Synth.Mix(buf, Instruments.Marimba(Synth.MidiToHz(notes[n]), 0.5f, s + n), at, 0.5f);
            Synth.Mix(buf, Instruments.Thump(0.3f, 260f - 25f * n, 140f, 0.05f, 0.08f), at, 0.35f);
        }
        int chordAt = Synth.Samples(0.44f);
        var horn = new Adsr(0.03f, 0.25f, 0.7f, 0.7f);
        foreach (float note in (ReadOnlySpan<float>)[64f, 68f, 71f, 76f])
            Synth.Mix(buf, Instruments.Horn(Synth.MidiToHz(note), 1.1f, horn, 2500f), chordAt, 0.28f);
        Synth.Mix(buf, Instruments.Thump(0.8f, 120f, 40f, 0.15f, 0.25f), chordAt, 0.9f);
        Synth.Mix(buf, Instruments.NoiseBurst(1.2f, s + 9, FilterType.HighPass, 4500f, 0.6f, 0.002f, 0.35f), chordAt, 0.25f);
        // Runs after the last layer, so the echo covers the whole mix, and before Finish, so the
        // final peak includes it.
        Synth.Echo(buf, 0.22f, 0.3f, 0.25f);
        return Finish("victory", buf, 0.85f, 0.002f, 0.25f);
    }

    private static AudioClip MakeDefeat(int seed)
    {
        int s = ClipSeed(seed, 22);
        var buf = new float[Synth.Samples(2.8f)];
        // Falling minor line that slows down, ending on a low chord that sags in pitch.
        float[] notes = [71f, 69f, 67f, 64f];
        // Read by the same index as notes, so both need the same length. The gaps grow from 0.26
        // to 0.30 to 0.36 s, and the chord follows 0.38 s after the last note.
        float[] times = [0f, 0.26f, 0.56f, 0.92f];
        var soft = new Adsr(0.02f, 0.15f, 0.6f, 0.25f);
        for (int n = 0; n < notes.Length; n++)
        {
            int at = Synth.Samples(times[n]);
            Synth.Mix(buf, Instruments.Horn(Synth.MidiToHz(notes[n]), 0.2f, soft, 1200f), at, 0.4f);
            Synth.Mix(buf, Instruments.Thump(0.4f, 130f, 60f, 0.1f, 0.12f), at, 0.3f);
        }
        int chordAt = Synth.Samples(1.3f);
        var held = new Adsr(0.06f, 0.3f, 0.7f, 0.7f);
        foreach (float note in (ReadOnlySpan<float>)[40f, 52f, 55f, 59f])
            Synth.Mix(buf, Instruments.Horn(Synth.MidiToHz(note), 0.7f, held, 700f, droop: 0.93f), chordAt, 0.3f);
        // The one layer here that uses the seed.
        Synth.Mix(buf, Instruments.NoiseBurst(1.2f, s, FilterType.LowPass, 200f, 0.7f, 0.05f, 0.4f), chordAt, 0.3f);
        return Finish("defeat", buf, 0.8f, 0.002f, 0.3f);
    }

    // ----- shared finishing -----

    internal static void Saturate(float[] buf, float drive)
    {
        // Brings the peak to 1 first, so a given drive bends the wave equally whatever level the
        // mix reached. The buffer is changed in place, and its final level is left to Finish.
        Synth.Normalize(buf, 1f);
        for (int i = 0; i < buf.Length; i++) buf[i] = Synth.Saturate(buf[i], drive);
    }

    /// <summary>Every one-shot ends here: DC out, click-free ends, and its own loudness.</summary>
    internal static AudioClip Finish(string name, float[] buf, float peak, float fadeIn, float fadeOut)
    {
        // The order matters. DC is removed before the fades, so that the fades shape the ends of
        // the filtered signal; fading can shift the average again, so the mean is centred after
        // it; scaling comes last because each earlier step can change the peak. All of them work
        // on buf itself, and the clip is mono.
        Synth.BlockDc(buf);
        Synth.Fade(buf, fadeIn, fadeOut);
        Synth.CenterMean(buf);
        Synth.Normalize(buf, peak);
        return new AudioClip(name, Synth.SampleRate, 1, buf);
    }

    /// <summary>A clip's own seed from the set's seed, so clips do not depend on the order they are built in.</summary>
    internal static int ClipSeed(int seed, int id)
    {
        // Relies on 32-bit wrap-around; the casts let negative seeds through. The shifts and
        // multiplications scatter neighbouring ids, which matters because makers add small offsets
        // for extra layers: with a plain seed + id, the knock-down's s + 1 (id 17) would equal the
        // throw's s (id 18).
        uint h = (uint)seed * 0x9E3779B1u + (uint)id * 0x85EBCA77u;
        h ^= h >> 15;
        h *= 0xC2B2AE3Du;
        h ^= h >> 13;
        return (int)h;
    }
}
