using FossilFury.Game.Fighter;

namespace FossilFury.Game.Species;

/// <summary>One key of a part: its offset from its rest spot, its turn in degrees, and its scale.</summary>
public readonly record struct PartKey(float time, float dx, float dy, float rotation, float scaleX = 1, float scaleY = 1);

/// <summary>The keys of one part of the layout ("Body" is the whole picture).</summary>
public sealed record PartTrack(string part, PartKey[] keys, bool scales);

/// <summary>A call into the fighter at a time of the move: a method name with an optional float or int argument.</summary>
public readonly record struct MoveEvent(float time, string method, float? floatArgument = null, int? intArgument = null);

/// <summary>A window in which a hitbox is armed and its area is live.</summary>
public readonly record struct StrikeWindow(string hitbox, float from, float to, float pain);

/// <summary>
/// One animation of a move set, as data: how long it lasts, whether it loops, part keys relative to each part's
/// rest spot (so one move fits any body plan with the same part names), calls into the fighter, and strike
/// windows. Pictures face left: forward is -x, and a positive turn leans the body forward, swings a leg back
/// and lifts the tail. Built fluently:
/// <code>
/// new Move("jab", 0.5f)
///     .Part("Hand1", (0, 0, 0, 0), (0.1f, 0.1f, 0, 20), (0.18f, -0.7f, 0.1f, -15), (0.5f, 0, 0, 0))
///     .Strike("Hand1", 0.12f, 0.26f, pain: 1f)
///     .Call(0.1f, "PlayAttackSound", 0);
/// </code>
/// </summary>
public sealed class Move
{
    private readonly List<PartTrack> tracks = new();
    private readonly List<MoveEvent> events = new();
    private readonly List<StrikeWindow> strikes = new();

    public Move(string name, float length, bool loop = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(length > 0) || float.IsInfinity(length)) throw new ArgumentOutOfRangeException(nameof(length), length, $"move '{name}' needs a length above 0");
        this.name = name;
        this.length = length;
        this.loop = loop;
    }

    public string name { get; }
    public float length { get; }
    public bool loop { get; }
    public IReadOnlyList<PartTrack> Tracks => tracks;
    public IReadOnlyList<MoveEvent> Events => events;
    public IReadOnlyList<StrikeWindow> Strikes => strikes;

    /// <summary>Offsets and turns of <paramref name="part"/>: (time, dx, dy, degrees).</summary>
    public Move Part(string part, params (float t, float dx, float dy, float rot)[] keys)
    {
        var k = new PartKey[keys.Length];
        for (int i = 0; i < keys.Length; i++) k[i] = new PartKey(keys[i].t, keys[i].dx, keys[i].dy, keys[i].rot);
        return Add(new PartTrack(part, k, scales: false));
    }

    /// <summary>Offsets, turns and scales of <paramref name="part"/>: (time, dx, dy, degrees, scale x, scale y).</summary>
    public Move Squash(string part, params (float t, float dx, float dy, float rot, float sx, float sy)[] keys)
    {
        var k = new PartKey[keys.Length];
        for (int i = 0; i < keys.Length; i++) k[i] = new PartKey(keys[i].t, keys[i].dx, keys[i].dy, keys[i].rot, keys[i].sx, keys[i].sy);
        return Add(new PartTrack(part, k, scales: true));
    }

    public Move Call(float time, string method) => AddEvent(new MoveEvent(time, method));
    public Move Call(float time, string method, float argument) => AddEvent(new MoveEvent(time, method, floatArgument: argument));
    public Move Call(float time, string method, int argument) => AddEvent(new MoveEvent(time, method, intArgument: argument));

    /// <summary>Arms <paramref name="hitbox"/> (a hitbox part of the body plan) from <paramref name="from"/> to <paramref name="to"/> with <paramref name="pain"/>.</summary>
    public Move Strike(string hitbox, float from, float to, float pain)
    {
        if (!(from >= 0) || !(to > from) || to > length)
            throw new ArgumentOutOfRangeException(nameof(to), $"move '{name}': the strike of {hitbox} must lie within 0..{length} and end after it starts");
        strikes.Add(new StrikeWindow(hitbox, from, to, pain));
        return this;
    }

    private Move Add(PartTrack track)
    {
        if (track.keys.Length == 0) throw new ArgumentException($"move '{name}': {track.part} needs at least one key");
        foreach (var t in tracks)
            if (t.part == track.part) throw new ArgumentException($"move '{name}' already keys {track.part}");
        foreach (var k in track.keys)
            if (!(k.time >= 0) || k.time > length) throw new ArgumentOutOfRangeException(nameof(track), k.time, $"move '{name}': a key of {track.part} lies outside 0..{length}");
        tracks.Add(track);
        return this;
    }

    private Move AddEvent(MoveEvent e)
    {
        if (!(e.time >= 0) || e.time > length) throw new ArgumentOutOfRangeException(nameof(e), e.time, $"move '{name}': '{e.method}' lies outside 0..{length}");
        events.Add(e);
        return this;
    }

    public override string ToString() => $"Move({name} {length}s)";
}

/// <summary>
/// Every animation a fighter plays, by the state that plays it. The state graph that joins them is the same for
/// every species (see <see cref="FighterAnimation"/>); a species brings its own moves and pain thresholds.
/// </summary>
public sealed record MoveSet(
    Move idle,
    Move walkForward,
    Move walkBack,
    Move jump,
    Move air,
    Move land,
    Move duck,
    Move block,
    Move hitUp,
    Move hitDown,
    Move hitLeft,
    Move hitRight,
    Move skill,
    Move flinch,
    Move knockDown,
    Move getUp,
    Move stunned,
    Move dead,
    Move victory)
{
    /// <summary>Pain above which a standing fighter flinches (and a ducking one staggers behind its shield).</summary>
    public float flinchPain { get; init; } = 0.5f;

    /// <summary>Pain above which a fighter is knocked off its feet, shield or not.</summary>
    public float knockDownPain { get; init; } = 3.5f;

    public IEnumerable<Move> All() =>
    [
        idle, walkForward, walkBack, jump, air, land, duck, block, hitUp, hitDown, hitLeft, hitRight, skill, flinch,
        knockDown, getUp, stunned, dead, victory,
    ];
}

/// <summary>A species as the roster knows it: its pictures and costumes, its body, its numbers and its moves.</summary>
public sealed record FighterSpecies(string name, BodyPlan body, FighterTuning tuning, MoveSet moves)
{
    public Art.DinoSpeciesArt art => body.art;

    /// <summary>The species' own voice, swings and hit sounds; without one it uses the game's shared set.</summary>
    public Art.Sound.SpeciesVoice? voice { get; init; }
}
