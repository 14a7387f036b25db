using System.Globalization;
using FossilFury.Engine;
using FossilFury.Game.Ads;
using FossilFury.Game.Scenes;
using FossilFury.Game.Scenes.Fight;
using FossilFury.Game.Scenes.Shell;
using FossilFury.Game.Fighter;
using FossilFury.Game.Match;

namespace FossilFury.Game.Tests.Match;

/// <summary>
/// A fight's set-up and its commands are the whole fight: computer against computer, recorded, then played back
/// with no computer player at all, lands the same hits at the same steps and ends with the same winner.
/// </summary>
public class ReplayTests
{
    private const float Dt = 1f / 60f;
    private const float MostSeconds = 75;
    private const int Fights = 30;

    internal sealed class Played
    {
        public readonly List<string> log = [];
        public FightRecord? record;
        public int commands;
    }

    /// <summary>Plays <paramref name="setup"/> (or the replay of <paramref name="replayOf"/>) for at most 75 s of
    /// game time. A fight that <paramref name="takesRevives"/> presses the revive button a second into each offer and
    /// closes the rewarded ad as soon as it may; a replay must show neither the offer nor an ad.</summary>
    internal static Played Play(MatchSetup setup, FightRecord? replayOf, bool takesRevives = false, float seconds = MostSeconds)
    {
        var world = new World(new WorldOptions { Seed = 1, RethrowExceptions = true });
        GameSetup.Configure(world, withSounds: false);
        var played = new Played();
        var referee = FightReferee.Of(world);
        var tap = CommandTap.Of(world);
        string Name(DinoControl? f) => FightReferee.NameOf(f == null ? -1 : tap.NumberOf(f));
        referee.Hit += h => played.log.Add(string.Create(CultureInfo.InvariantCulture,
            $"{h.step} hit {Name(h.attacker)}>{Name(h.victim.GetComponent<DinoControl>())} {(h.IsProjectile ? "thrown" : "hitbox")} {h.damage} {h.pain} {h.blocked} {h.hpAfter}"));
        referee.Fell += (f, step) => played.log.Add($"{step} fall {Name(f)}");
        referee.ReviveOffered += (f, step) => played.log.Add($"{step} offer {Name(f)}");
        referee.Revived += (f, step) => played.log.Add(string.Create(CultureInfo.InvariantCulture, $"{step} revive {Name(f)} {f.stats!.curHp}"));
        bool over = false;
        referee.Result += (winner, step) =>
        {
            played.log.Add($"{step} result {FightReferee.NameOf(winner)}");
            over = true;
        };
        tap.Passed += _ => played.commands++;
        FightScenes.Parts parts;
        if (replayOf == null)
        {
            played.record = FightRecord.Record(world, setup);
            parts = FightScenes.Build(world, setup);
        }
        else
        {
            // As "Watch replay" does: the scene takes the queued replay.
            ReplayDesk.Of(world).Queue(replayOf, new ReplayInfo(DateTimeOffset.UtcNow, "replay", 0, 0, "test"));
            parts = FightScenes.Build(world, replayOf.setup.DrivenBy(Driver.Replay));
            Assert.NotNull(parts.manager.replay);
        }
        int offered = 0;
        for (int i = 0; i < (int)(seconds / Dt) && !over; i++)
        {
            world.Frame(Dt);
            world.Input.NewFrame();
            var ads = AdLord.Of(world).adManager?.sdk as HouseAdNetwork;
            if (replayOf != null)
            {
                Assert.False(parts.manager.revivePanel!.activeSelf, "a replay showed the revive offer");
                Assert.Null(ads?.Showing);
                continue;
            }
            offered = parts.manager.IsReviveOffered ? offered + 1 : 0;
            if (takesRevives && offered == 60) parts.reviveButton.onClick.Invoke();
            if (ads?.Showing is { IsClosable: true } ad) ad.Close();
        }
        Assert.Equal(0, parts.manager.replay?.Missed ?? 0);
        return played;
    }

    private static readonly int[] SingleLevels = [.. Enumerable.Range(0, Ladder.Levels.Length).Where(i => !Ladder.Levels[i].IsArmy)];
    private static readonly int[] ArmyLevels = [1, 3, 5];

    /// <summary>Fight <paramref name="n"/> of a mode, computer against computer, seeded.</summary>
    internal static MatchSetup SetupOf(string mode, int n)
    {
        int seed = 1000 + 37 * n;
        var world = new World(new WorldOptions { Seed = seed });
        GameSetup.Configure(world, withSounds: false);
        var computer = new SideSetup { species = n % 6, costume = n / 6 % 3, driver = Driver.Computer };
        return mode switch
        {
            "single" => FightSetups.Ladder(world, SingleLevels[n % SingleLevels.Length], seed) with { left = computer },
            "army" => FightSetups.Ladder(world, ArmyLevels[n % ArmyLevels.Length], seed) with { left = computer },
            _ => new MatchSetup
            {
                mode = MatchMode.Duel, left = computer, arena = n % 5, seed = seed,
                right = new SideSetup { species = (n * 5 + 2) % 6, costume = (n + 1) % 3, driver = Driver.Computer },
            },
        };
    }

    public static TheoryData<string> Modes => new() { "single", "army", "duel" };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Seeded_fights_play_back_from_their_record_alone(string mode)
    {
        int finished = 0;
        for (int n = 0; n < Fights; n++)
        {
            var setup = SetupOf(mode, n);
            var first = Play(setup, null);
            first.record!.Stop();
            Assert.True(first.log.Count(l => l.Contains(" hit ")) > 0, $"{mode} fight {n} landed no hit");
            var again = Play(setup, first.record);
            Assert.Equal(first.commands, again.commands);
            Assert.Equal(first.log, again.log);
            if (first.log[^1].Contains(" result ")) finished++;
        }
        // Most fights are played to their end (a long one is compared as far as it went).
        Assert.True(finished >= Fights * 2 / 3, $"only {finished} of {Fights} {mode} fights ended");
    }

    /// <summary>Ladder fights whose player side is frail enough to fall, so the revive comes into play.</summary>
    private static MatchSetup Frail(string mode, int n)
    {
        var setup = SetupOf(mode, n);
        return setup with { left = setup.left with { hpScale = 0.35f } };
    }

    [Theory]
    [InlineData("single")]
    [InlineData("army")]
    public void A_fight_that_took_a_revive_plays_back_through_it_to_its_real_end(string mode)
    {
        int revived = 0;
        for (int n = 0; n < 30 && revived < 3; n++)
        {
            var setup = Frail(mode, n);
            // Played to the end, the ad's pause and a second life included.
            var first = Play(setup, null, takesRevives: true, seconds: 3 * MostSeconds);
            first.record!.Stop();
            if (!first.log.Any(l => l.Contains(" revive "))) continue;
            Assert.Contains(" result ", first.log[^1]);
            revived++;
            // Saved and read back, as a replay from the list is.
            var file = new MemoryStream();
            long steps = long.Parse(first.log[^1].Split(' ')[0], CultureInfo.InvariantCulture);
            ReplayFile.Write(file, first.record, new ReplayInfo(DateTimeOffset.UtcNow, "revived", 0, steps, "test"));
            file.Position = 0;
            var (loaded, _) = ReplayFile.Read(file);
            Assert.Equal(first.record.revives, loaded.revives);
            // Through the fall, the offer, the revive and on to the fight's real end.
            var again = Play(loaded.setup, loaded, seconds: 3 * MostSeconds);
            Assert.Equal(first.commands, again.commands);
            Assert.Equal(first.log, again.log);
        }
        Assert.True(revived >= 3, $"only {revived} {mode} fights took a revive");
    }

    [Fact]
    public void A_file_from_before_revives_were_kept_plays_as_it_did()
    {
        // A lost fight whose revive offer ran out: an older file does not say it was made, and the replay asks the ads.
        var first = Enumerable.Range(0, 20).Select(n => Play(Frail("single", n), null))
            .First(p => p.log.Any(l => l.Contains(" offer left")) && p.log[^1].EndsWith(" result right", StringComparison.Ordinal));
        first.record!.Stop();
        var file = new MemoryStream();
        ReplayFile.Write(file, first.record, new ReplayInfo(DateTimeOffset.UtcNow, "older", 1, 0, "test"));
        // The older format is this one without the revive section at its end (no offers, no revives: 8 bytes).
        var older = file.ToArray()[..^8];
        older[4] = ReplayFile.FormatWithoutRevives;
        var (loaded, _) = ReplayFile.Read(new MemoryStream(older));
        Assert.Null(loaded.reviveOffers);
        Assert.Equal(first.log, Play(loaded.setup, loaded).log);
    }

    [Fact]
    public void Fifty_seeded_fights_saved_as_replay_files_play_back_the_same()
    {
        var folder = Directory.CreateTempSubdirectory("ff-replays-");
        try
        {
            var store = new ReplayStore(folder.FullName, new Log());
            string[] modes = ["single", "army", "duel"];
            for (int n = 0; n < 50; n++)
            {
                // Other fights than the test above plays.
                var setup = SetupOf(modes[n % 3], 100 + n);
                var first = Play(setup, null);
                first.record!.Stop();
                string winner = first.log[^1].Contains(" result ") ? first.log[^1] : "";
                string? id = store.Save(first.record, new ReplayInfo(DateTimeOffset.UtcNow, "fight " + n, 0, 0, "test"));
                Assert.NotNull(id);
                var (loaded, info) = store.Load(id!);
                Assert.Equal("fight " + n, info.title);
                Assert.Equal(setup, loaded.setup with { army = setup.army }); // the army's list is compared apart
                Assert.Equal(setup.army?.enemies, loaded.setup.army?.enemies);
                var again = Play(loaded.setup, loaded);
                Assert.Equal(first.log, again.log);
                Assert.Equal(winner, again.log[^1].Contains(" result ") ? again.log[^1] : "");
            }
            Assert.Equal(ReplayStore.Kept, store.List().Count);
        }
        finally { folder.Delete(recursive: true); }
    }
}
