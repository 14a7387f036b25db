/*
 * Drives the match manager through whole fights on a MatchRig: the locked start-up, wins, losses,
 * the revive offer, army fights and duels. Most tests start the fight, fell one or both fighters,
 * let real time run past the slow-motion ending, then check the panels, results and kill tally.
 * That ending takes one game second at quarter speed, four real seconds, so waits of 4.1 s and
 * more land after it. Whether a loss then opens the revive countdown or the lose panel depends on
 * a rewarded ad being ready and the scene allowing revives.
 */
using FossilFury.Engine;
using FossilFury.Game.Match;
using FossilFury.Game.Progression;
using FossilFury.Game.Tests.Fighter;

namespace FossilFury.Game.Tests.Match;

public class DinoGameManagerTests
{
    [Fact]
    public void Start_up_holds_both_fighters_facing_each_other_until_the_fight_starts()
    {
        var m = new MatchRig();
        // Set to a non-zero direction first, so that the zero checked below shows the start-up
        // hold really stopped the fighter.
        m.player.control.direction = 1;
        m.Frames(1);
        Assert.False(m.controls.activeSelf);
        Assert.False(m.player.control.isLocked); // not before 0.1 s
        m.RealSeconds(0.12f);
        Assert.True(m.player.control.isLocked);
        Assert.True(m.enemy!.control.isLocked);
        Assert.Equal(0, m.player.control.direction);
        Assert.Same(m.enemy.root, m.player.control.target);
        Assert.Same(m.player.root, m.enemy.control.target);

        m.manager.StartFight();
        Assert.False(m.player.control.isLocked);
        Assert.False(m.enemy.control.isLocked);
        Assert.True(m.controls.activeSelf);
    }

    [Fact]
    public void A_win_ends_once_in_slow_motion_counts_one_kill_and_unlocks_the_next_level()
    {
        var m = new MatchRig();
        // With level 4 as the target, a win must set the key of level 5, which is checked once the
        // win panel is up.
        m.World.Prefs.SetInt(LevelManager.TargetLevelKey, 4);
        var unlocks = new Announcer();
        m.manager.unlockSystem = unlocks;
        var published = new List<int>();
        // Subscribed before the fight starts, so the list holds every result published; the
        // player's win comes through as winner 0.
        Game.Fighter.FightReferee.Of(m.World).Result += (winner, _) => published.Add(winner);
        m.StartFight();
        MatchRig.Fell(m.enemy!);
        m.Frames(2);
        Assert.True(m.manager.gameEnd);
        Assert.Equal(DinoGameManager.SlowMotion, m.TimeScale);
        Assert.False(m.controls.activeSelf);
        Assert.True(m.player.control.isLocked);
        Assert.Same(m.player.root.transform, m.cam.target);
        m.manager.EndFight(); // again: nothing more

        // One second of game time at a quarter speed is four real seconds.
        m.RealSeconds(3.8f);
        Assert.False(m.win.activeSelf);
        m.RealSeconds(0.4f);
        Assert.True(m.win.activeSelf);
        Assert.False(m.lose.activeSelf);
        Assert.Equal(1f, m.TimeScale);
        Assert.Equal(1, m.World.Prefs.GetInt(LevelManager.LevelKey(5), 0));

        // Extra time for a late duplicate to show up: after the second EndFight call there must
        // still be one kill, one result and one unlock check.
        m.RealSeconds(3);
        Assert.Equal(1, m.Kills);
        Assert.Equal([true], m.results);
        Assert.Equal([0], published);
        Assert.Equal(1, unlocks.checks);
        Assert.True(m.Victories(m.player) >= 1);
    }

    /// <summary>
    /// Only counts its calls, so the test can tell one unlock check from several.
    /// </summary>
    private sealed class Announcer : IUnlockAnnouncer
    {
        public int checks;
        public void CheckUnlocked() => checks++;
    }

    [Fact]
    public void The_duel_screens_displays_name_both_fighters_at_start_up()
    {
        var m = new MatchRig();
        var one = m.rig.Fighter("Shown 1", -1, Rig.LeftTeam);
        var two = m.rig.Fighter("Shown 2", 1, Rig.RightTeam);
        // The displays are set before any time runs, because the manager picks its fighters during
        // start-up; it must then take these two instead of the rig's own pair.
        m.manager.playerShower = new LoaderTests.Shower(one.root);
        m.manager.enemyShower = new LoaderTests.Shower(two.root);
        m.RealSeconds(0.2f);
        Assert.Same(one.control, m.manager.fighter1);
        Assert.Same(two.control, m.manager.fighter2);
        Assert.True(one.control.isLocked && two.control.isLocked);
        Assert.Same(two.root, one.control.target);
    }

    [Fact]
    public void Both_falling_in_one_frame_is_a_loss_without_a_kill_or_a_victory_dance()
    {
        var m = new MatchRig();
        m.StartFight();
        MatchRig.Fell(m.player);
        MatchRig.Fell(m.enemy!);
        m.RealSeconds(5);
        Assert.True(m.lose.activeSelf);
        Assert.False(m.win.activeSelf);
        // The opponent fell too, but a double fall counts as the player's loss, so neither the
        // tally nor the victory pose may react to it.
        Assert.Equal(0, m.Kills);
        Assert.Equal(0, m.Victories(m.player));
        Assert.Equal(0, m.Victories(m.enemy!));
        Assert.Equal([false], m.results);
        Assert.Equal(0, m.World.Prefs.GetInt(LevelManager.LevelKey(1), 0));
    }

    [Fact]
    public void A_loss_with_a_rewarded_ad_ready_counts_down_at_normal_speed_then_shows_the_lose_panel()
    {
        var m = new MatchRig(rewardedReady: true);
        m.StartFight();
        MatchRig.Fell(m.player);
        m.Frames(2);
        Assert.True(m.Victories(m.enemy!) >= 1);
        m.RealSeconds(4.1f);
        Assert.True(m.revive.activeSelf);
        Assert.True(m.manager.IsReviveOffered);
        Assert.Equal(1f, m.TimeScale);
        Assert.Equal("3", m.counter.text);
        Assert.Empty(m.results); // no panel, no ads yet

        // Adds a text only when it differs from the last one, so frames showing "3", "3", "2" give
        // "3", "2"; a skipped or repeated number would break the expected sequence.
        var seen = new List<string> { m.counter.text };
        for (int i = 0; i < 4 * 50; i++)
        {
            m.Frames(1);
            if (seen[^1] != m.counter.text) seen.Add(m.counter.text);
        }
        Assert.Equal(["3", "2", "1", "0"], seen);
        Assert.False(m.revive.activeSelf);
        Assert.True(m.lose.activeSelf);
        Assert.False(m.manager.wantRevive);
        Assert.Equal([false], m.results);
    }

    [Fact]
    public void Revive_stands_the_player_up_resumes_the_fight_and_a_later_win_counts_one_kill()
    {
        var m = new MatchRig(rewardedReady: true);
        m.StartFight();
        MatchRig.Fell(m.player);
        m.RealSeconds(4.2f);
        Assert.True(m.manager.IsReviveOffered);
        // Reviving in the middle of the countdown proves that a running count is cancelled, not
        // just one that has yet to begin.
        m.RealSeconds(1.2f); // the counter reads 2

        m.manager.Revive();
        Assert.Equal(1, m.sdk!.rewardedShown);
        Assert.False(m.revive.activeSelf);
        // The player stands up at the next physics step, where a replay of the fight stands it up too.
        Assert.True(m.player.control.isDead);
        Assert.False(m.manager.IsReviveOffered);
        m.Frames(1);
        Assert.Equal(m.player.stats.maxHp, m.player.stats.curHp);
        Assert.False(m.player.control.isDead);
        Assert.False(m.player.control.isLocked);
        Assert.False(m.enemy!.control.isLocked);
        Assert.True(m.controls.activeSelf);
        Assert.False(m.revive.activeSelf);
        Assert.False(m.manager.gameEnd);
        Assert.Same(m.player.root.transform, m.cam.target);
        Assert.True(m.player.anim.GetBool(Game.Fighter.DinoControl.IsReadyParam));
        // Longer than the count had left at 2, so a countdown still running would have shown the
        // lose panel by now.
        m.RealSeconds(3); // the cancelled countdown never closes the fight
        Assert.False(m.lose.activeSelf);
        Assert.False(m.player.control.isDead);
        m.manager.Revive(); // no offer open: no effect
        Assert.False(m.manager.gameEnd);

        MatchRig.Fell(m.enemy);
        m.RealSeconds(5);
        Assert.True(m.win.activeSelf);
        Assert.Equal(1, m.Kills);
        // The first fall leaves no entry, since a result is recorded only when the fight closes
        // for good, not when a revive is offered.
        Assert.Equal([true], m.results);
    }

    [Fact]
    public void After_both_fell_a_revived_player_wins_over_the_opponent_who_stays_down()
    {
        var m = new MatchRig(rewardedReady: true);
        m.StartFight();
        MatchRig.Fell(m.player);
        MatchRig.Fell(m.enemy!);
        m.RealSeconds(4.2f);
        Assert.True(m.manager.IsReviveOffered);
        Assert.Equal(0, m.Kills);
        m.enemy!.anim.SetBool(Game.Fighter.DinoControl.IsDuckingParam, true); // stands for the pose it fell in
        m.manager.Revive();
        m.Frames(1);
        Assert.True(m.enemy.anim.GetBool(Game.Fighter.DinoControl.IsDuckingParam)); // not stood up again
        // Nobody falls again here: the opponent is still down, so the resumed fight ends by
        // itself, and the wait covers its four seconds of slow motion. Only now is the kill
        // counted.
        m.RealSeconds(4.5f);
        Assert.True(m.win.activeSelf);
        Assert.Equal(1, m.Kills);
        Assert.Equal([true], m.results);
    }

    [Fact]
    public void Army_fight_is_won_when_the_spawner_finishes_and_counts_no_single_kill()
    {
        var m = new MatchRig(withEnemy: false, rewardedReady: true);
        var spawner = m.World.CreateObject("Spawner").AddComponent<MobSpawner>();
        // Disabled so that it sends no raiders and its finished flag changes only when the test
        // sets it.
        spawner.enabled = false;
        m.manager.spawner = spawner;
        m.StartFight();
        // With no second fighter in the scene, the absence of an opponent must not be taken for a
        // win.
        m.Frames(5);
        Assert.False(m.manager.gameEnd);

        spawner.finished = true;
        m.RealSeconds(4.2f);
        Assert.True(m.win.activeSelf);
        Assert.True(m.Victories(m.player) >= 1);
        Assert.Equal(0, m.Kills);
    }

    [Fact]
    public void Army_revive_without_a_second_fighter_resumes_the_fight()
    {
        // There is no opponent to unlock or retarget here, so reviving has to cope with a missing
        // second fighter.
        var m = new MatchRig(withEnemy: false, rewardedReady: true);
        m.StartFight();
        MatchRig.Fell(m.player);
        m.RealSeconds(4.2f);
        m.manager.Revive();
        m.Frames(3);
        Assert.False(m.manager.gameEnd);
        Assert.False(m.player.control.isDead);
        Assert.True(m.controls.activeSelf);
    }

    [Fact]
    public void A_duel_win_neither_unlocks_a_ladder_level_nor_adds_to_the_kill_tally()
    {
        var m = new MatchRig();
        m.manager.isLadderFight = false;
        // Without a level manager the win must still reach its panel, leaving the ladder progress
        // untouched.
        m.manager.levelManager = null;
        m.StartFight();
        MatchRig.Fell(m.enemy!);
        m.RealSeconds(4.5f);
        Assert.True(m.win.activeSelf);
        Assert.Equal(0, m.Kills);
        Assert.Equal(0, m.World.Prefs.GetInt(LevelManager.LevelKey(1), 0));
    }

    /// <summary>
    /// Each row switches off one of the two conditions for a revive; with both met, the same wait
    /// would end at the countdown instead.
    /// </summary>
    [Theory]
    [InlineData(false, true)]  // no rewarded ad ready
    [InlineData(true, false)]  // the scene offers no revive
    public void Without_a_revive_a_loss_goes_straight_to_the_lose_panel(bool adReady, bool canRevive)
    {
        var m = new MatchRig(rewardedReady: adReady);
        m.manager.canRevive = canRevive;
        m.StartFight();
        MatchRig.Fell(m.player);
        m.RealSeconds(4.2f);
        Assert.False(m.revive.activeSelf);
        Assert.True(m.lose.activeSelf);
    }
}
