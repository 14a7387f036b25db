/*
 * Checks the replay file format and the folder store built on it. Sample and Info supply one fixed
 * fight, Bytes writes it to memory, and the tests read it back either untouched or with chosen
 * bytes changed, expecting ReplayFileException with a given reason. The byte positions used for
 * spoiling follow the layout ReplayFile writes, so a change to that layout means working them out
 * again. The store tests write real files into a temporary folder.
 */
using FossilFury.Engine;
using FossilFury.Game.Fighter;
using FossilFury.Game.Match;

namespace FossilFury.Game.Tests.Match;

/// <summary>Replay files and the profile's replay folder: damaged and foreign files are refused with a reason, the
/// last 20 are kept and favourites for good.</summary>
public class ReplayStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test starts with an empty
    /// folder of its own and Dispose removes it afterwards.
    /// </summary>
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("ff-replay-store-");

    public void Dispose() => folder.Delete(recursive: true);

    /// <summary>
    /// Builds a new record on each call, so no test can disturb another's. The last command is at
    /// step 900, inside the 1200 steps that Info gives as the fight's length.
    /// </summary>
    private static FightRecord Sample() => new(
        new MatchSetup
        {
            mode = MatchMode.LadderArmy, left = new SideSetup { species = 2, costume = 1 }, level = 3, arena = 2, seed = 77,
            army = new ArmySetup([1, 4, 4], 3, 1.5f, "RAPTOR PACK"),
        },
        [new CommandRecord(0, 0, FighterCommand.WalkFront), new CommandRecord(5, 0, FighterCommand.Jump), new CommandRecord(900, 100, FighterCommand.HitLeft)],
        [1 / 60f, 1 / 50f], 0.0125);

    /// <summary>
    /// The time is a whole number of milliseconds and the rest are plain values, so the header can
    /// be compared as one record after a round trip. The length of 1200 and the version "1.2.3"
    /// come back in messages expected further down.
    /// </summary>
    private static readonly ReplayInfo Info = new(DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_000), "Army level 4", 1, 1200, "1.2.3");

    private static byte[] Bytes(FightRecord r)
    {
        var m = new MemoryStream();
        ReplayFile.Write(m, r, Info);
        return m.ToArray();
    }

    [Fact]
    public void A_file_gives_back_the_fight_and_its_header()
    {
        var (record, info) = ReplayFile.Read(new MemoryStream(Bytes(Sample())));
        Assert.Equal(Info, info);
        Assert.Equal(Sample().commands, record.commands);
        Assert.Equal(Sample().frames, record.frames);
        Assert.Equal(0.0125, record.phase);
        // The army's enemies are a list, which a record compares by reference, so they are
        // compared item by item here and the army is left out of the comparison of the set-ups.
        Assert.Equal(Sample().setup.army!.enemies, record.setup.army!.enemies);
        Assert.Equal(Sample().setup with { army = null }, record.setup with { army = null });
    }

    /// <summary>
    /// Each row holds a label, a way to spoil the sound file, whether the fault counts as a version
    /// mismatch, and part of the expected message. Indexes from the end add up the trailing parts:
    /// phase, count, frames and revive section take 8 + 4 + 8 + 8 = 28 bytes, so the last command's
    /// final byte is ^29. The second frame is the four bytes before the 8 of the revive section,
    /// ^12 to ^9.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, bool, string> Broken => new()
    {
        { "another file", b => "PNG image"u8.ToArray(), false, "not a Fossil Fury replay" },
        { "cut short", b => b[..(b.Length - 3)], false, "damaged" },
        { "empty", b => [], false, "not a Fossil Fury replay" },
        // The rules version (bytes 8-11) of a game whose fights no longer match.
        { "older rules", b => { var c = (byte[])b.Clone(); c[8] = 0; return c; }, true, "Fossil Fury 1.2.3" },
        // The last command's byte, before the phase (8 bytes), the frame count (4), two frames (8) and the revive
        // section (no offers, no revives: 8).
        { "unknown command", b => { var c = (byte[])b.Clone(); c[^29] = 200; return c; }, false, "damaged" },
        { "a frame of no time", b => { var c = (byte[])b.Clone(); c[^12] = c[^11] = c[^10] = c[^9] = 0; return c; }, false, "damaged" },
        { "older format", b => { var c = (byte[])b.Clone(); c[4] = 1; return c; }, true, "no longer match" },
        { "newer format", b => { var c = (byte[])b.Clone(); c[4] = 9; return c; }, true, "newer than this game" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_file_that_is_not_a_sound_replay_of_this_game_says_why(string _, Func<byte[], byte[]> spoil, bool version, string says)
    {
        var ex = Assert.Throws<ReplayFileException>(() => ReplayFile.Read(new MemoryStream(spoil(Bytes(Sample())))));
        // The flag separates a file from another version of the game from one that is damaged or
        // foreign; the two must not be mixed up.
        Assert.Equal(version, ex.IsVersionMismatch);
        Assert.Contains(says, ex.Message);
    }

    /// <summary>
    /// Adds a revive section to the sample fight and leaves the rest alone. Offers are passed
    /// separately because they can outnumber the revives taken.
    /// </summary>
    private static FightRecord Revived(int offers, params ReviveRecord[] revives)
    {
        var r = Sample();
        return new FightRecord(r.setup, r.commands, r.frames, r.phase, [.. revives], offers);
    }

    [Fact]
    public void Revives_come_back_with_their_steps_and_hit_points_and_a_file_from_before_them_reads_as_not_saying()
    {
        // Three offers with two revives is valid, as one offer may go unanswered; the 560.5 shows
        // that fractions of hit points survive the file.
        var (record, _) = ReplayFile.Read(new MemoryStream(Bytes(Revived(3, new ReviveRecord(400, 0, 800), new ReviveRecord(1100, 0, 560.5f)))));
        Assert.Equal([new ReviveRecord(400, 0, 800), new ReviveRecord(1100, 0, 560.5f)], record.revives);
        Assert.Equal(3, record.reviveOffers);
        Assert.Equal(Sample().commands, record.commands);

        // A file of the format before revives were kept is the same without its revive section (8 bytes here).
        var older = Bytes(Sample())[..^8];
        older[4] = ReplayFile.FormatWithoutRevives;
        var (old, info) = ReplayFile.Read(new MemoryStream(older));
        Assert.Equal(Info, info);
        Assert.Equal(Sample().frames, old.frames);
        Assert.Empty(old.revives);
        // Null means the file does not say how many offers were made, which differs from a
        // recorded 0.
        Assert.Null(old.reviveOffers);
    }

    /// <summary>
    /// Returns a function rather than the bytes, so the file is written when the test case runs and
    /// not while the table of cases is being built.
    /// </summary>
    private static Func<byte[]> FileOf(FightRecord r) => () => Bytes(r);

    /// <summary>
    /// Apart from the last row, the bad values are written as they are and have to be caught on the
    /// way back. Step 1201 is one past the 1200 in Info. In the last row an empty section's 8 bytes
    /// grow by 13 for the one revive, which puts the first byte of the offer count at ^21; clearing
    /// it turns 1 offer into 0.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> BadRevives => new()
    {
        { "negative", FileOf(Revived(1, new ReviveRecord(-5, 0, 800))), "a revive at step -5" },
        { "past the end", FileOf(Revived(1, new ReviveRecord(1201, 0, 800))), "a revive at step 1201, after the fight's end at step 1200" },
        { "two at one step", FileOf(Revived(2, new ReviveRecord(600, 0, 800), new ReviveRecord(600, 0, 800))), "two revives at step 600" },
        { "out of order", FileOf(Revived(2, new ReviveRecord(700, 0, 800), new ReviveRecord(600, 0, 800))), "a revive at step 600 listed after one at step 700" },
        { "no fighter", FileOf(Revived(1, new ReviveRecord(600, -1, 800))), "a revive of fighter -1" },
        { "no hit points", FileOf(Revived(1, new ReviveRecord(600, 0, 0))), "a revive to 0 hit points" },
        { "not a number", FileOf(Revived(1, new ReviveRecord(600, 0, float.NaN))), "a revive to NaN hit points" },
        // The offer count, 21 bytes from the end of a section with one revive, spoiled.
        { "more revives than offers", () => { var c = Bytes(Revived(1, new ReviveRecord(600, 0, 800))); c[^21] = 0; return c; }, "more revives (1) than offers (0)" },
    };

    [Theory]
    [MemberData(nameof(BadRevives))]
    public void A_malformed_revive_is_refused_with_what_is_wrong(string _, Func<byte[]> file, string says)
    {
        var ex = Assert.Throws<ReplayFileException>(() => ReplayFile.Read(new MemoryStream(file())));
        Assert.False(ex.IsVersionMismatch);
        // The whole message is compared, so the wording around the reason is fixed too.
        Assert.Equal($"This replay file is damaged ({says}).", ex.Message);
    }

    [Fact]
    public void The_store_keeps_the_last_twenty_and_favourites_for_good()
    {
        // An index in ids is also the fight's number and its age, as each fight is recorded a
        // minute after the one before. Of the first 25 fights, 5 to 24 are kept.
        var store = new ReplayStore(folder.FullName, new Log());
        var ids = new List<string>();
        for (int i = 0; i < 25; i++)
            ids.Add(store.Save(Sample(), Info with { recordedAt = Info.recordedAt.AddMinutes(i), title = "fight " + i })!);
        Assert.True(store.SetFavourite(ids[6], true));
        for (int i = 25; i < 30; i++) ids.Add(store.Save(Sample(), Info with { recordedAt = Info.recordedAt.AddMinutes(i), title = "fight " + i })!);

        var list = store.List();
        // The favourite does not use up one of the 20 places. Five more saves push out 5, 7, 8 and
        // 9, which leaves the plain fights 10 to 29 with fight 6 beside them, 21 in all.
        Assert.Equal(ReplayStore.Kept + 1, list.Count);
        Assert.Equal("fight 29", list[0].info!.title); // newest first
        Assert.Contains(list, e => e.id == ids[6] && e.isFavourite);
        Assert.DoesNotContain(list, e => e.id == ids[9]);
        Assert.Equal("fight 6", store.Load(ids[6]).info.title);

        // Back among the plain ones, the old favourite is the oldest and goes.
        Assert.True(store.SetFavourite(ids[6], false));
        // No save comes in between, so taking the mark away is enough to bring the store back to
        // its limit.
        Assert.Equal(ReplayStore.Kept, store.List().Count);
        Assert.Throws<ReplayFileException>(() => store.Load(ids[6]));
    }

    [Fact]
    public void A_damaged_file_is_listed_with_its_reason_and_an_id_outside_the_folder_finds_nothing()
    {
        var store = new ReplayStore(folder.FullName, new Log());
        File.WriteAllBytes(Path.Combine(folder.FullName, "broken" + ReplayFile.Extension), [1, 2, 3]);
        // This is a sound replay one level above the folder, so when the store refuses it the
        // reason is its place and not its content.
        File.WriteAllBytes(Path.Combine(folder.FullName, "..", "outside" + ReplayFile.Extension), Bytes(Sample()));
        try
        {
            // Listing does not throw on the three-byte file: it gives an entry with no info and a
            // problem text, and the file outside does not appear.
            var entry = Assert.Single(store.List());
            Assert.Null(entry.info);
            Assert.Contains("not a Fossil Fury replay", entry.problem);
            Assert.Contains("no longer there", Assert.Throws<ReplayFileException>(() => store.Load("../outside")).Message);
            // Loading an unknown id throws, whereas marking one only returns false.
            Assert.False(store.SetFavourite("../outside", true));
        }
        finally { File.Delete(Path.Combine(folder.FullName, "..", "outside" + ReplayFile.Extension)); }
    }
}
