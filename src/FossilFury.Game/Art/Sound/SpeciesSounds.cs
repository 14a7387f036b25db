using FossilFury.Engine;
using static FossilFury.Game.Art.Sound.GameSounds;

namespace FossilFury.Game.Art.Sound;

/// <summary>
/// What a species sounds like, in a few numbers: how deep its voice is and how rough, how its shouts and its
/// big call move, how heavy its swings and its body are, and how its shield rings. The synthesiser turns it
/// into a <see cref="FighterSoundSet"/>.
/// </summary>
public sealed record SpeciesVoice
{
    /// <summary>Pitch of the voice in Hz at its loudest (a big roar is low, a screech high).</summary>
    public float voiceHz { get; init; } = 110f;
    /// <summary>How far the shouts and the call rise above where they start and fall at the end (ratios).</summary>
    public float rise { get; init; } = 1.35f;
    public float fall { get; init; } = 0.75f;
    /// <summary>Vowel: the three formant centres, and how far they close over the sound.</summary>
    public float[] formants { get; init; } = [550f, 950f, 1900f];
    public float formantsClose { get; init; } = 0.75f;
    public float growl { get; init; } = 0.4f;
    public float breath { get; init; } = 0.25f;
    public float drive { get; init; } = 2.5f;
    /// <summary>Length of the big call (roar, screech, bellow) in seconds.</summary>
    public float callSeconds { get; init; } = 1.2f;
    /// <summary>Swings: their length in seconds and the band the air moves in.</summary>
    public float swingSeconds { get; init; } = 0.28f;
    public float swingLowHz { get; init; } = 300f;
    public float swingHighHz { get; init; } = 2200f;
    /// <summary>Hits taken: the body's thump in Hz and the crack on top.</summary>
    public float bodyHz { get; init; } = 180f;
    public float crackHz { get; init; } = 2800f;
    /// <summary>Base pitch of the shield's ring.</summary>
    public float shieldHz { get; init; } = 520f;
    /// <summary>Drop of a fall or a stomp in Hz (lower is heavier).</summary>
    public float slamHz { get; init; } = 110f;
}

/// <summary>The clips of one fighter's <c>DinoSound</c>: attack sounds in the order the move sets name them, then shouts and hit sounds.</summary>
public sealed record FighterSoundSet(AudioClip[] attack, AudioClip[] shouts, AudioClip[] hits, AudioClip[] shieldHits);

/// <summary>
/// Synthesises each species' own sounds from its <see cref="SpeciesVoice"/>, once per world and species, kept
/// in <see cref="World.Services"/>. The same voice and name always give the same samples.
/// </summary>
public static class SpeciesSounds
{
    private const string ServiceKey = "FossilFury.SpeciesSounds";

    public static FighterSoundSet Of(World world, string species, SpeciesVoice voice)
    {
        if (!world.Services.TryGetValue(ServiceKey, out var found) || found is not Dictionary<string, FighterSoundSet> sets)
        {
            sets = new Dictionary<string, FighterSoundSet>(StringComparer.Ordinal);
            world.Services[ServiceKey] = sets;
        }
        if (!sets.TryGetValue(species, out var set))
        {
            set = Make(species, voice);
            sets[species] = set;
        }
        return set;
    }

    /// <summary>Builds the set (some tens of milliseconds of work).</summary>
    public static FighterSoundSet Make(string species, SpeciesVoice v)
    {
        int seed = Seed(species);
        string P(string clip) => $"{species}/{clip}";
        var swings = new[]
        {
            Swing(P("swing1"), seed, 1, v.swingSeconds * 0.8f, v.swingLowHz * 1.25f, v.swingHighHz * 1.2f),
            Swing(P("swing2"), seed, 2, v.swingSeconds, v.swingLowHz, v.swingHighHz),
            Swing(P("swing3"), seed, 3, v.swingSeconds * 1.25f, v.swingLowHz * 0.8f, v.swingHighHz * 0.85f),
        };
        var throwClip = Swing(P("throw"), seed, 4, 0.24f, v.swingLowHz * 1.6f, v.swingHighHz * 1.8f);
        var call = Voice(P("call"), seed, 5, 0.9f, v, v.callSeconds, v.voiceHz * 0.55f, v.voiceHz, v.voiceHz * 0.45f, growlScale: 1.4f, attack: 0.1f);
        var slam = Slam(P("slam"), seed, 6, v.slamHz);
        var shouts = new[]
        {
            Voice(P("shout1"), seed, 7, 0.85f, v, 0.4f, v.voiceHz / v.rise, v.voiceHz * 1.1f, v.voiceHz * v.fall),
            Voice(P("shout2"), seed, 8, 0.85f, v, 0.48f, v.voiceHz / v.rise * 0.9f, v.voiceHz, v.voiceHz * v.fall * 0.9f),
            Voice(P("shout3"), seed, 9, 0.85f, v, 0.34f, v.voiceHz / v.rise * 1.15f, v.voiceHz * 1.25f, v.voiceHz * v.fall * 1.1f),
        };
        var hits = new[]
        {
            Hit(P("hit1"), seed, 10, v.bodyHz, v.crackHz),
            Hit(P("hit2"), seed, 11, v.bodyHz * 0.85f, v.crackHz * 0.8f),
            Hit(P("hit3"), seed, 12, v.bodyHz * 1.15f, v.crackHz * 1.2f),
        };
        var clanks = new[]
        {
            Clank(P("clank1"), seed, 13, v.shieldHz),
            Clank(P("clank2"), seed, 14, v.shieldHz * 1.19f),
        };
        // The order of the attack-sound indices the move sets use: light, medium and heavy swings, throw, call, slam.
        return new FighterSoundSet([swings[0], swings[1], swings[2], throwClip, call, slam], shouts, hits, clanks);
    }

    private static int Seed(string species)
    {
        uint h = 2166136261;
        foreach (char ch in species) h = (h ^ ch) * 16777619;
        return (int)h;
    }

    private static AudioClip Swing(string name, int seed, int id, float seconds, float lowHz, float highHz)
    {
        var buf = Instruments.Whoosh(seconds, GameSounds.ClipSeed(seed, id), lowHz, highHz, 0.4f, 1.4f);
        return Finish(name, buf, 0.7f, 0.004f, 0.02f);
    }

    private static AudioClip Voice(string name, int seed, int id, float peak, SpeciesVoice v, float seconds, float startHz, float peakHz, float endHz,
        float growlScale = 1f, float attack = 0.02f)
    {
        var settings = new VoiceSettings
        {
            duration = seconds, startHz = startHz, peakHz = peakHz, endHz = endHz, peakAt = 0.3f,
            formantsFrom = v.formants, formantsTo = v.formants.Select(f => f * v.formantsClose).ToArray(),
            growl = Math.Clamp(v.growl * growlScale, 0f, 1f), breath = v.breath, drive = v.drive,
            attack = attack, release = seconds * 0.35f,
        };
        return Finish(name, Instruments.Voice(settings, GameSounds.ClipSeed(seed, id)), peak, 0.005f, 0.03f);
    }

    private static AudioClip Hit(string name, int seed, int id, float bodyHz, float crackHz)
    {
        int s = GameSounds.ClipSeed(seed, id);
        var buf = Instruments.Thump(0.32f, bodyHz, 48f, 0.11f, 0.075f);
        Synth.Mix(buf, Instruments.NoiseBurst(0.05f, s, FilterType.BandPass, crackHz, 1.2f, 0.0008f, 0.007f), 0, 1.4f);
        Synth.Mix(buf, Instruments.NoiseBurst(0.15f, s + 1, FilterType.BandPass, 700f, 0.9f, 0.001f, 0.03f, pink: true), 0, 1.3f);
        Saturate(buf, 2.2f);
        return Finish(name, buf, 0.9f, 0.0015f, 0.03f);
    }

    private static AudioClip Clank(string name, int seed, int id, float baseHz)
    {
        var buf = Instruments.Metal(0.7f, baseHz, [1f, 1.52f, 2.32f, 3.71f, 4.25f, 6.63f],
            [1f, 0.45f, 0.7f, 0.3f, 0.5f, 0.3f], [0.3f, 0.2f, 0.22f, 0.14f, 0.1f, 0.07f]);
        int s = GameSounds.ClipSeed(seed, id);
        Synth.Mix(buf, Instruments.NoiseBurst(0.03f, s, FilterType.HighPass, 3500f, 0.7f, 0.0005f, 0.004f), 0, 2.5f);
        Synth.Mix(buf, Instruments.Thump(0.15f, baseHz * 0.34f, baseHz * 0.18f, 0.04f, 0.035f), 0, 0.9f);
        Saturate(buf, 1.5f);
        return Finish(name, buf, 0.8f, 0.001f, 0.08f);
    }

    private static AudioClip Slam(string name, int seed, int id, float hz)
    {
        int s = GameSounds.ClipSeed(seed, id);
        var buf = new float[Synth.Samples(0.8f)];
        Synth.Mix(buf, Instruments.Thump(0.5f, hz, hz * 0.35f, 0.12f, 0.13f), 0);
        Synth.Mix(buf, Instruments.NoiseBurst(0.5f, s, FilterType.LowPass, hz * 4.5f, 0.7f, 0.002f, 0.12f), 0, 1.3f);
        int bounce = Synth.Samples(0.18f);
        Synth.Mix(buf, Instruments.Thump(0.4f, hz * 0.8f, hz * 0.36f, 0.08f, 0.08f), bounce, 0.5f);
        Saturate(buf, 2f);
        return Finish(name, buf, 0.9f, 0.0015f, 0.08f);
    }
}
