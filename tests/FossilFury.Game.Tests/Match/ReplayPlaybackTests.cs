using FossilFury.Engine;
using FossilFury.Game.Ads;
using FossilFury.Game.Scenes;
using FossilFury.Game.Scenes.Fight;
using FossilFury.Game.Fighter;
using FossilFury.Game.Match;

namespace FossilFury.Game.Tests.Match;

/// <summary>A fight played in its scene is kept as the last replay; "Watch replay" plays it in the same scene with the
/// replay's controls, which pause, step one frame and change the speed, and it ends as the fight did whatever they do.</summary>
public class ReplayPlaybackTests
{
    private const float Dt = 1f / 60f;

    [Fact]
    public void A_finished_fight_plays_again_in_its_scene_with_pause_step_and_speeds()
    {
        var world = new World(new WorldOptions { Seed = 3, RethrowExceptions = true });
        GameSetup.Configure(world, withSounds: false);
        var host = new HeadlessHost(world, buildDrawList: false);
        var hits = new List<string>();
        long startStep = 0;
        int? winner = null;
        var referee = FightReferee.Of(world);
        referee.Hit += h => hits.Add($"{h.step - startStep} {h.damage} {h.hpAfter}");
        referee.Result += (w, _) => winner = w;
        // The fight starts without a seed: the recorder gives it one.
        var setup = ReplayTests.SetupOf("duel", 4) with { seed = null };
        MatchSetup.Hand(world, setup);
        world.Scenes.LoadSceneNow(FightScenes.DuelFightName);
        startStep = world.Time.fixedStepCount;
        for (int i = 0; i < 75 * 60 && winner == null; i++) host.Step(Dt);
        Assert.NotNull(winner);
        var last = ReplayDesk.Of(world).last;
        Assert.NotNull(last);
        Assert.NotNull(last.Value.record.setup.seed);
        Assert.Equal(winner, last.Value.info.winner);
        var fought = new List<string>(hits);
        int foughtWinner = winner.Value;

        // "Watch replay" on the result panel.
        var button = world.FindObjectsOfType<Button>().First(b => b.gameObject.name == FightHud.WatchReplayName && b.isActiveAndEnabled);
        button.onClick.Invoke();
        hits.Clear();
        winner = null;
        for (int i = 0; i < 120 && world.FindObjectOfType<ReplayDeck>() == null; i++) host.Step(Dt);
        var deck = world.FindObjectOfType<ReplayDeck>()!;
        Assert.NotNull(deck);
        startStep = world.Time.fixedStepCount;
        Assert.True(MatchSetup.Current(world)!.left.driver == Driver.Replay);

        var clock = deck.replay!.Clock!;
        deck.SetPaused(true);
        long at = world.Time.fixedStepCount;
        for (int i = 0; i < 30; i++) host.Step(Dt);
        Assert.Equal(at, world.Time.fixedStepCount);
        int played = clock.Played;
        deck.Step();
        host.Step(Dt);
        host.Step(Dt);
        Assert.Equal(played + 1, clock.Played);

        // 1/4x, then 4x: sixty host frames of the fight's own length play a quarter and four times as many.
        foreach (var (speed, frames) in new[] { (0, 60 / 4), (4, 60 * 4) })
        {
            deck.SetSpeed(speed);
            played = clock.Played;
            for (int i = 0; i < 60; i++) host.Step(Dt);
            Assert.InRange(clock.Played - played, frames - 1, frames + 1);
        }
        deck.SetSpeed(2);
        // Held, stepped, slowed and hurried, the replay lands the same hits and ends the same.
        for (int i = 0; i < 75 * 60 && winner == null; i++) host.Step(Dt);
        Assert.Equal(foughtWinner, winner);
        Assert.Equal(fought, hits);

        deck.Leave();
        for (int i = 0; i < 120 && world.Scenes.activeSceneName != FossilFury.Game.Scenes.Shell.ReplaysScene.Name; i++) host.Step(Dt);
        Assert.Null(world.Time.frameClock);
    }

    [Fact]
    public void A_revive_plays_again_without_its_offer_or_ad_and_the_controls_work_across_it()
    {
        var world = new World(new WorldOptions { Seed = 5, RethrowExceptions = true });
        GameSetup.Configure(world, withSounds: false);
        var host = new HeadlessHost(world, buildDrawList: false);
        var events = new List<string>();
        long startStep = 0;
        int? winner = null;
        var referee = FightReferee.Of(world);
        referee.Hit += h => events.Add($"{h.step - startStep} hit {h.damage} {h.hpAfter}");
        referee.Fell += (f, step) => events.Add($"{step - startStep} fall {referee.NumberOf(f)}");
        referee.Revived += (f, step) => events.Add($"{step - startStep} revive {f.stats!.curHp}");
        referee.Result += (w, _) => winner = w;
        DinoGameManager Manager() => world.FindObjectOfType<DinoGameManager>()!;
        HouseAdNetwork Ads() => (HouseAdNetwork)AdLord.Of(world).adManager!.sdk!;

        // A ladder fight the computer plays for a frail player, whose revive is taken as a player would: the button.
        bool revived = false;
        for (int n = 0; n < 10 && !revived; n++)
        {
            var setup = ReplayTests.SetupOf("single", n);
            MatchSetup.Hand(world, setup with { left = setup.left with { hpScale = 0.35f } });
            world.Scenes.LoadSceneNow(FightScenes.FightName);
            events.Clear();
            winner = null;
            startStep = world.Time.fixedStepCount;
            for (int i = 0; i < 200 * 60 && winner == null; i++)
            {
                host.Step(Dt);
                var m = Manager();
                if (m.IsReviveOffered && m.reviveCounter == 1) world.FindObjectsOfType<Button>().First(b => b.gameObject.name == FightHud.ReviveButtonName && b.isActiveAndEnabled).onClick.Invoke();
                if (Ads().Showing is { IsClosable: true } ad) ad.Close();
            }
            revived = events.Any(e => e.Contains(" revive "));
        }
        Assert.True(revived, "no fight took a revive");
        Assert.NotNull(winner);
        var fought = new List<string>(events);
        int foughtWinner = winner!.Value;

        world.FindObjectsOfType<Button>().First(b => b.gameObject.name == FightHud.WatchReplayName && b.isActiveAndEnabled).onClick.Invoke();
        for (int i = 0; i < 120 && world.FindObjectOfType<ReplayDeck>() == null; i++) host.Step(Dt);
        var deck = world.FindObjectOfType<ReplayDeck>()!;
        events.Clear();
        winner = null;
        startStep = world.Time.fixedStepCount;
        var manager = Manager();
        void Watch()
        {
            host.Step(Dt);
            Assert.False(manager.revivePanel!.activeSelf, "the replay showed the revive offer");
            Assert.Null(Ads().Showing);
        }

        // At 2x to the fall; paused, the fallen fighter stays down; stepped frame by frame, it stands up again.
        deck.SetSpeed(3);
        for (int i = 0; i < 200 * 60 && !events.Any(e => e.Contains(" fall 0")); i++) Watch();
        deck.SetPaused(true);
        long at = world.Time.fixedStepCount;
        for (int i = 0; i < 20; i++) Watch();
        Assert.Equal(at, world.Time.fixedStepCount);
        var clock = deck.replay!.Clock!;
        bool offerSaid = false;
        for (int i = 0; i < 60 * 60 && !events.Any(e => e.Contains(" revive ")); i++)
        {
            int played = clock.Played;
            deck.Step();
            Watch();
            Assert.Equal(played + 1, clock.Played);
            offerSaid |= deck.status!.text.Contains("REVIVE OFFERED");
        }
        Assert.Contains(events, e => e.Contains(" revive "));
        Assert.False(manager.gameEnd);
        Assert.True(deck.isPaused);
        Assert.True(offerSaid, "the status line never said the revive was offered");
        Assert.Contains("REVIVED", deck.status!.text);

        // On at 4x to the real end: the same hits, falls, revive and winner.
        deck.SetSpeed(4);
        for (int i = 0; i < 200 * 60 && winner == null; i++) Watch();
        Assert.Equal(foughtWinner, winner);
        Assert.Equal(fought, events);
    }
}
