using System.Text;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Match;

/// <summary>What a replay file says about its fight besides the fight itself: when, what, who won, how long.</summary>
public sealed record ReplayInfo(DateTimeOffset recordedAt, string title, int winner, long steps, string gameVersion);

/// <summary>A replay file was not a replay, was cut short or damaged, or comes from a game it no longer matches.</summary>
public sealed class ReplayFileException(string message, bool isVersionMismatch = false) : Exception(message)
{
    /// <summary>True when the file is sound but was made by a game whose fights no longer play the same.</summary>
    public bool IsVersionMismatch { get; } = isVersionMismatch;
}

/// <summary>
/// A fight's record as a small file: a header (format and rules version, game version, date, title, winner, length),
/// the <see cref="MatchSetup"/>, the commands with their steps as deltas, the fight's rhythm (its starting step
/// phase and each frame's length) and its revives (the offers made, each revive's step, fighter and hit points).
/// A file of another rules version, or of a format this game does not know, is refused with a message saying so:
/// its commands would play a different fight. Files of the format before revives were kept are read as fights
/// without them.
/// </summary>
public static class ReplayFile
{
    private static ReadOnlySpan<byte> Magic => "FFRP"u8;
    public const int FormatVersion = 3;
    /// <summary>The format before revives were kept: the same file without its revive section.</summary>
    public const int FormatWithoutRevives = 2;
    /// <summary>More offers than this is no fight: each one is a fall.</summary>
    public const int MostRevives = 10_000;
    /// <summary>Raise it with every change that makes the same commands play a different fight (tuning, moves, AI
    /// random streams the fighters share): old replays are then refused instead of showing something else.</summary>
    public const int RulesVersion = 1;
    /// <summary>Larger files are not replays of one fight: a long fight is a few thousand commands.</summary>
    public const int MostCommands = 2_000_000;
    /// <summary>Some hours of frames: more is no replay of one fight.</summary>
    public const int MostFrames = 2_000_000;
    public const string Extension = ".ffreplay";

    public static void Write(Stream stream, FightRecord record, ReplayInfo info)
    {
        using var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        w.Write(Magic);
        w.Write(FormatVersion);
        w.Write(RulesVersion);
        w.Write(info.gameVersion);
        w.Write(info.recordedAt.ToUnixTimeMilliseconds());
        w.Write(info.title);
        w.Write(info.winner);
        w.Write(info.steps);
        WriteSetup(w, record.setup);
        var list = record.commands;
        w.Write(list.Count);
        long last = 0;
        foreach (var c in list)
        {
            w.Write7BitEncodedInt64(c.step - last);
            last = c.step;
            w.Write7BitEncodedInt(c.fighter + 1); // -1 (a fighter the fight did not name) stays representable
            w.Write((byte)c.command);
        }
        w.Write(record.phase);
        w.Write(record.frames.Count);
        foreach (float f in record.frames) w.Write(f);
        w.Write(Math.Max(record.reviveOffers ?? 0, record.revives.Count));
        w.Write(record.revives.Count);
        foreach (var revive in record.revives)
        {
            w.Write(revive.step);
            w.Write7BitEncodedInt(revive.fighter + 1);
            w.Write(revive.hp);
        }
    }

    /// <summary>The header alone, for the replays list. Throws <see cref="ReplayFileException"/>.</summary>
    public static ReplayInfo ReadInfo(Stream stream)
    {
        using var r = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
        return Guard(() => Header(r, out _));
    }

    /// <summary>The whole replay. Throws <see cref="ReplayFileException"/> for a file that is not a sound replay of this game.</summary>
    public static (FightRecord record, ReplayInfo info) Read(Stream stream)
    {
        using var r = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
        return Guard(() =>
        {
            var info = Header(r, out int format);
            var setup = ReadSetup(r);
            int count = r.ReadInt32();
            if (count < 0 || count > MostCommands) throw Damaged($"{count} commands");
            var commands = new List<CommandRecord>(count);
            long step = 0;
            for (int i = 0; i < count; i++)
            {
                long delta = r.Read7BitEncodedInt64();
                if (delta < 0) throw Damaged("a step that goes back");
                step += delta;
                int fighter = r.Read7BitEncodedInt() - 1;
                byte command = r.ReadByte();
                if (command > (byte)FighterCommand.Skill) throw Damaged($"command {command}");
                commands.Add(new CommandRecord(step, fighter, (FighterCommand)command));
            }
            double phase = r.ReadDouble();
            if (!double.IsFinite(phase) || phase < 0 || phase > 1) throw Damaged($"a step phase of {phase}");
            int frameCount = r.ReadInt32();
            if (frameCount < 0 || frameCount > MostFrames) throw Damaged($"{frameCount} frames");
            var frames = new List<float>(frameCount);
            for (int i = 0; i < frameCount; i++)
            {
                float f = r.ReadSingle();
                if (!float.IsFinite(f) || f <= 0 || f > 1) throw Damaged($"a frame of {f} s");
                frames.Add(f);
            }
            if (format == FormatWithoutRevives) return (new FightRecord(setup, commands, frames, phase, reviveOffers: null), info);
            var (revives, offers) = ReadRevives(r, info.steps);
            return (new FightRecord(setup, commands, frames, phase, revives, offers), info);
        });
    }

    // Each revive took an offer, came after the one before and before the fight's end.
    private static (List<ReviveRecord> revives, int offers) ReadRevives(BinaryReader r, long lastStep)
    {
        int offers = r.ReadInt32();
        if (offers < 0 || offers > MostRevives) throw Damaged($"{offers} revive offers");
        int count = r.ReadInt32();
        if (count < 0 || count > offers) throw Damaged(count < 0 ? $"{count} revives" : $"more revives ({count}) than offers ({offers})");
        var revives = new List<ReviveRecord>(count);
        for (int i = 0; i < count; i++)
        {
            long step = r.ReadInt64();
            int fighter = r.Read7BitEncodedInt() - 1;
            float hp = r.ReadSingle();
            if (step < 0) throw Damaged($"a revive at step {step}");
            if (step > lastStep) throw Damaged($"a revive at step {step}, after the fight's end at step {lastStep}");
            if (i > 0 && step == revives[^1].step) throw Damaged($"two revives at step {step}");
            if (i > 0 && step < revives[^1].step) throw Damaged($"a revive at step {step} listed after one at step {revives[^1].step}");
            if (fighter < 0) throw Damaged($"a revive of fighter {fighter}");
            if (!float.IsFinite(hp) || hp <= 0) throw Damaged($"a revive to {hp} hit points");
            revives.Add(new ReviveRecord(step, fighter, hp));
        }
        return (revives, offers);
    }

    private static T Guard<T>(Func<T> read)
    {
        try { return read(); }
        catch (EndOfStreamException) { throw Damaged("it ends too soon"); }
        catch (FormatException ex) { throw Damaged(ex.Message); }
        catch (ArgumentException ex) { throw Damaged(ex.Message); }
    }

    private static ReplayFileException Damaged(string why) => new($"This replay file is damaged ({why}).");

    private static ReplayInfo Header(BinaryReader r, out int format)
    {
        Span<byte> magic = stackalloc byte[4];
        if (r.Read(magic) != 4 || !magic.SequenceEqual(Magic)) throw new ReplayFileException("This file is not a Fossil Fury replay.");
        format = r.ReadInt32();
        int rules = r.ReadInt32();
        string version = r.ReadString();
        if (format > FormatVersion)
            throw new ReplayFileException(
                $"This replay was recorded by Fossil Fury {version}, which is newer than this game; update the game to watch it.",
                isVersionMismatch: true);
        if (format < FormatWithoutRevives || rules != RulesVersion)
            throw new ReplayFileException(
                $"This replay was recorded by Fossil Fury {version}, whose fights no longer match this version; it cannot be played.",
                isVersionMismatch: true);
        var at = DateTimeOffset.FromUnixTimeMilliseconds(r.ReadInt64());
        string title = r.ReadString();
        int winner = r.ReadInt32();
        long steps = r.ReadInt64();
        return new ReplayInfo(at, title, winner, steps, version);
    }

    private static void WriteSetup(BinaryWriter w, MatchSetup s)
    {
        w.Write((byte)s.mode);
        WriteSide(w, s.left);
        w.Write(s.right != null);
        if (s.right != null) WriteSide(w, s.right);
        w.Write(s.army != null);
        if (s.army is { } a)
        {
            w.Write(a.enemies.Count);
            foreach (int e in a.enemies) w.Write(e);
            w.Write(a.maximumSpawned);
            w.Write(a.spawnDelay);
            w.Write(a.title);
            w.Write((byte)a.driver);
        }
        w.Write(s.arena);
        w.Write(s.level);
        w.Write(s.seed.HasValue);
        w.Write(s.seed ?? 0);
    }

    private static MatchSetup ReadSetup(BinaryReader r)
    {
        var mode = Enum<MatchMode>(r.ReadByte());
        var left = ReadSide(r);
        var right = r.ReadBoolean() ? ReadSide(r) : null;
        ArmySetup? army = null;
        if (r.ReadBoolean())
        {
            int n = r.ReadInt32();
            if (n < 0 || n > 10_000) throw Damaged($"an army of {n}");
            var enemies = new int[n];
            for (int i = 0; i < n; i++) enemies[i] = r.ReadInt32();
            army = new ArmySetup(enemies, r.ReadInt32(), r.ReadSingle(), r.ReadString(), Enum<Driver>(r.ReadByte()));
        }
        int arena = r.ReadInt32(), level = r.ReadInt32();
        bool hasSeed = r.ReadBoolean();
        int seed = r.ReadInt32();
        return new MatchSetup { mode = mode, left = left, right = right, army = army, arena = arena, level = level, seed = hasSeed ? seed : null };
    }

    private static void WriteSide(BinaryWriter w, SideSetup s)
    {
        w.Write(s.species);
        w.Write(s.costume);
        w.Write((byte)s.driver);
        w.Write(s.player);
        w.Write((byte)s.inputs);
        w.Write(s.aggressiveness);
        w.Write(s.hpScale);
    }

    private static SideSetup ReadSide(BinaryReader r) => new()
    {
        species = r.ReadInt32(), costume = r.ReadInt32(), driver = Enum<Driver>(r.ReadByte()), player = r.ReadInt32(),
        inputs = (PlayerInputs)(r.ReadByte() & (byte)PlayerInputs.All), aggressiveness = r.ReadSingle(), hpScale = r.ReadSingle(),
    };

    private static T Enum<T>(byte b) where T : struct, Enum
    {
        var v = (T)(object)(int)b;
        return System.Enum.IsDefined(v) ? v : throw Damaged($"{typeof(T).Name} {b}");
    }
}
