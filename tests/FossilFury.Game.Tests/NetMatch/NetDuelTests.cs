/*
 * Plays whole duels between worlds in one process and compares what the devices recorded. A test
 * gets opened devices from NetRun, joined over loopback UDP or the in-memory transport, and steps
 * them with NetRun.Until until a condition holds or the given real seconds run out. Results,
 * failures, abandonments and the fight log gather in each NetDevice from the moment it is opened,
 * so the assertions read them after the run. AssertSameEnd holds the checks shared by the duels
 * that finish normally; the other tests cut, refuse or steer a device and look at what remains on
 * screen and in those lists.
 */
using FossilFury.Game.NetMatch;
using FossilFury.Netcode;

namespace FossilFury.Game.Tests.NetMatch;

/// <summary>Whole two-device duels, two worlds in one process, played by the computer on both sides.</summary>
public class NetDuelTests
{
    /// <summary>
    /// Call it once both devices have a result; it compares records and steps no frames itself.
    /// </summary>
    private static void AssertSameEnd(NetDevice host, NetDevice guest)
    {
        // Exactly one result on the host, so the equality below holds the guest to one as well.
        Assert.Single(host.results);
        Assert.Equal(host.results, guest.results);
        // Without a hit the per-fighter comparison below would pass on two empty sequences.
        Assert.NotEmpty(host.HitLines);
        // The hits on one fighter are decided by one device and reach the other in order; hits on the two
        // fighters may interleave differently by as much as the link's delay.
        foreach (var victim in new[] { "\"victim\":\"host\"", "\"victim\":\"guest\"" })
            Assert.Equal(host.HitLines.Where(l => l.Contains(victim)), guest.HitLines.Where(l => l.Contains(victim)));
        // Each device ticks its own clock and takes the other's when it is lower: never more than a tick apart.
        Assert.InRange(MathF.Abs(host.Game.timeCounter - guest.Game.timeCounter), 0, 1);
        Assert.Empty(host.failures.Concat(guest.failures).Concat(host.abandoned).Concat(guest.abandoned));
    }

    /// <summary>
    /// Connect opens the guest only after the host's socket has its port, so the two worlds' clocks
    /// start apart here, unlike in the in-memory tests. Each device is asked for its own player's
    /// name: the host is fighter 1, the guest fighter 2.
    /// </summary>
    [Fact]
    public void A_duel_over_loopback_udp_ends_alike_on_both_devices()
    {
        var (host, guest) = NetRun.Connect(seed: 7);
        NetRun.Until(() => host.results.Count > 0 && guest.results.Count > 0, 240, host, guest);
        AssertSameEnd(host, guest);
        Assert.Equal("Hosta", host.Game.fighter1Name);
        Assert.Equal("Gästé", guest.Game.fighter2Name);
    }

    [Fact]
    public void A_duel_in_memory_ends_alike_and_the_session_closes_three_seconds_after_the_end()
    {
        var d = NetRun.OverFramework(seed: 11);
        NetRun.Until(() => d[0].Game.gameEnd && d[1].Game.gameEnd, 240, d);
        // Read from the host's clock once both devices have ended. The host may have ended a few
        // frames earlier, which shortens the measured wait; the 0.05 s allowed below
        // DisconnectSeconds is three frames.
        float endedAt = d[0].world.Time.time;
        NetRun.Until(() => d[0].results.Count > 0 && d[1].results.Count > 0, 60, d);
        AssertSameEnd(d[0], d[1]);
        // The results must be out while the session is still open, so closing comes strictly after
        // them.
        Assert.True(d[0].parts.network.IsListening);
        NetRun.Until(() => !d[0].parts.network.IsListening, 60, d);
        Assert.InRange(d[0].world.Time.time - endedAt, MultiplayerGameManager.DisconnectSeconds - 0.05f, MultiplayerGameManager.DisconnectSeconds + 0.1f);
        NetRun.Until(() => !d[1].parts.network.IsListening, 60, d);
        // A closed session after the end is the normal way out, not a lost opponent.
        Assert.Empty(d[0].abandoned.Concat(d[1].abandoned));
    }

    /// <summary>
    /// Each seed gives its own worlds and link noise: seed 1 makes worlds 101 and 102 and, through
    /// OverFramework, link seeds 101 * 31 = 3131 and 3132, so the two devices' links are seeded
    /// apart.
    /// </summary>
    [Theory]
    [MemberData(nameof(Seeds))]
    public void Over_a_bad_link_both_devices_see_the_same_hits_and_the_same_winner(int seed)
    {
        // 75 ± 10 ms each way, 10 % loss and reordering: reliable messages come a round trip late now and then.
        var link = new LinkSimulation { enabled = true, latencyMs = 75, jitterMs = 10, lossPercent = 10, reorderPercent = 10 };
        var d = NetRun.OverFramework(seed: 100 + seed, link);
        NetRun.Until(() => d[0].results.Count > 0 && d[1].results.Count > 0, 240, d);
        AssertSameEnd(d[0], d[1]);
    }

    /// <summary>
    /// Seeds 1 to 20, each a case of its own, so a failure names the seed that repeats it.
    /// </summary>
    public static TheoryData<int> Seeds()
    {
        var data = new TheoryData<int>();
        for (int i = 1; i <= 20; i++) data.Add(i);
        return data;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_device_that_vanishes_mid_fight_leaves_the_other_with_opponent_left_within_five_seconds(bool hostVanishes)
    {
        var d = NetRun.OverFramework(seed: 5);
        // Ten seconds on the host's clock put the cut inside a running fight, not in the
        // connecting or the intro.
        NetRun.Until(() => d[0].Game.IsFighting && d[1].Game.IsFighting && d[0].world.Time.time > 10, 120, d);
        var (gone, stays) = hostVanishes ? (d[0], d[1]) : (d[1], d[0]);
        // Taken from the remaining device's clock, because the other world is not stepped again.
        float cutAt = stays.world.Time.time;
        // The cable is pulled: the other device hears nothing more, not even a goodbye.
        ((MemoryTransport)gone.parts.transport).isCut = true;
        NetRun.Until(() => stays.abandoned.Count > 0, 30, stays);

        Assert.InRange(stays.world.Time.time - cutAt, 0, 5);
        Assert.True(stays.parts.left.root.activeSelf);
        Assert.Equal(MultiplayerGameManager.OpponentLeftText, stays.parts.left.title.text);
        // A lost opponent is neither a win nor a loss: no result is raised, no win or lose panel
        // opens, and the log holds "left" instead of "result".
        Assert.Empty(stays.results);
        Assert.False(stays.parts.win.root.activeSelf || stays.parts.lose.root.activeSelf);
        Assert.Contains("\"left\"", stays.log.ToString());
        Assert.DoesNotContain("\"result\"", stays.log.ToString());
    }

    [Fact]
    public void The_skill_acts_on_its_owners_device_and_the_other_sees_it_through_the_animator_copy()
    {
        var d = NetRun.OverFramework(seed: 17, computer: false);
        NetRun.Until(() => d[0].Game.IsFighting && d[1].Game.IsFighting, 60, d);
        var own = d[0].Game.fighter1!.control!;
        var copy = d[1].Game.fighter1!.control!;
        // Counts how often the skill trigger has fired on a fighter's animator. If the animator
        // has no such parameter it gives -1 before and after, so the wait below times out instead
        // of passing.
        int Skills(FossilFury.Game.Fighter.DinoControl c)
        {
            var a = c.anim!;
            for (int i = 0; i < a.parameterCount; i++)
                if (a.GetParameter(i).name == FossilFury.Game.Fighter.DinoControl.SkillTrigger) return a.GetTriggerCountAt(i);
            return -1;
        }
        int before = Skills(copy);
        // The gauge is filled first so that the skill can be paid for; SkillRpc spends it to 0
        // within the call, before any frame runs.
        own.stats!.curSkill = own.stats.skill;
        float otherGauge = copy.stats!.curSkill;
        d[0].Game.fighter1!.SkillRpc();
        Assert.Equal(0, own.stats.curSkill);
        NetRun.Until(() => Skills(copy) > before, 10, d);
        // The gauge is each device's own: the other copy's is untouched.
        Assert.Equal(otherGauge, copy.stats.curSkill);
    }

    [Fact]
    public void A_player_picks_a_fighter_while_the_devices_connect_and_the_other_waits_for_the_pick()
    {
        var d = NetRun.OverFramework(seed: 19, computer: false, pick: false);
        var picker = d[1].world.FindObjectOfType<FossilFury.Game.Scenes.NetDuel.NetDuelPicker>()!;
        // A fixed 600 frames, ten seconds of game time, since the point is that nothing starts:
        // the devices are connected, yet neither game initializes without the picks.
        for (int i = 0; i < 600; i++) foreach (var x in d) x.Frame();
        Assert.True(picker.panel!.activeSelf);
        Assert.True(d[1].parts.network.IsConnectedClient);
        Assert.False(d[0].Game.initialized || d[1].Game.initialized);
        d[0].world.FindObjectOfType<FossilFury.Game.Scenes.NetDuel.NetDuelPicker>()!.Ready();
        picker.NextFighter();
        picker.NextCostume();
        picker.Ready();
        Assert.False(picker.panel.activeSelf);
        NetRun.Until(() => d[0].Game.initialized && d[1].Game.initialized, 30, d);
        // The guest's saved choice was Raptor: one on is Trike, in its second costume, on both devices, and saved.
        foreach (var x in d) Assert.Equal("Trike", x.Game.fighter2!.control!.stats!.fighterName);
        // Key 2 is the saved character 1 moved on by one; its costume went from 0 to 1.
        Assert.Equal(1, d[1].world.Prefs.GetInt(FossilFury.Game.Progression.DuelSelection.TypeKey(FossilFury.Game.Progression.DuelSelection.PlayerPrefix, 2)));
    }

    [Fact]
    public void Escape_asks_whether_to_leave_without_stopping_the_fight_on_this_device()
    {
        var d = NetRun.OverFramework(seed: 13);
        NetRun.Until(() => d[0].Game.IsFighting && d[1].Game.IsFighting, 60, d);
        d[0].world.Input.SetKey(FossilFury.Engine.Key.Escape, true);
        // The pattern is also false while no BackManager is found, so the wait covers both its
        // creation and its showing.
        NetRun.Until(() => d[0].world.FindObjectOfType<FossilFury.Game.Shell.BackManager>() is { IsShown: true }, 5, d);
        d[0].world.Input.SetKey(FossilFury.Engine.Key.Escape, false);
        float clock = d[0].Game.timeCounter;
        // 150 frames are 2.5 seconds of game time, enough for the fight clock to fall visibly if
        // the dialog does not hold it.
        for (int i = 0; i < 150; i++) foreach (var x in d) x.Frame();
        Assert.Equal(1f, d[0].world.Time.timeScale);
        Assert.True(d[0].Game.timeCounter < clock || d[0].Game.gameEnd);
        Assert.InRange(MathF.Abs(d[0].Game.timeCounter - d[1].Game.timeCounter), 0, 1);
    }

    [Fact]
    public void A_third_device_is_turned_away_with_the_reason_and_the_duel_goes_on()
    {
        var d = NetRun.OverFramework(seed: 3, devices: 3);
        NetRun.Until(() => d[2].failures.Count > 0, 60, d);
        Assert.Equal(["Could not connect: the room is full"], d[2].failures);
        Assert.True(d[2].parts.failed.root.activeSelf);
        Assert.Equal("Could not connect: the room is full", d[2].parts.failed.line.text);
        // Only the two players are stepped from here; the refused device stays frozen with its
        // message.
        NetRun.Until(() => d[0].results.Count > 0 && d[1].results.Count > 0, 240, d[0], d[1]);
        AssertSameEnd(d[0], d[1]);
    }

    /// <summary>
    /// The keys differ only in their last character, and that must be enough for the guest to be
    /// refused and the host to stay without a duel.
    /// </summary>
    [Fact]
    public void Games_of_different_versions_refuse_each_other()
    {
        var d = NetRun.OverFramework(seed: 9, keys: ["FossilFury duel v1", "FossilFury duel v2"]);
        NetRun.Until(() => d[1].failures.Count > 0, 60, d);
        Assert.Equal([NetworkControl.DifferentVersionText], d[1].failures);
        Assert.False(d[0].Game.initialized);
        // Its one button leads back, not to a duel that waits for ever.
        d[1].parts.failed.buttons[0].onClick.Invoke();
        NetRun.Until(() => d[1].world.Scenes.activeSceneName == FossilFury.Game.Scenes.Shell.MenuScene.Name, 30, d);
    }
}
