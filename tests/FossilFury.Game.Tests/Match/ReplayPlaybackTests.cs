using FossilFury.Engine;
using FossilFury.Game.Content;
using FossilFury.Game.Content.Scenes.Fight;
using FossilFury.Game.Fighter;
using FossilFury.Game.Match;

namespace FossilFury.Game.Tests.Match;

/// <summary>A fight played in its scene is kept as the last replay; "Watch replay" plays it in the same scene with the
/// replay's controls, which pause, step one physics step and change the clock's speed.</summary>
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

        for (int i = 0; i < 75 * 60 && winner == null; i++) host.Step(Dt);
        // Played in the world that fought it, the replay starts at another phase of the physics clock, which the
        // fighters' animation-timed hits feel: it plays to a result (fresh worlds replay exactly: ReplayTests).
        Assert.NotNull(winner);
        Assert.NotEmpty(hits);

        // The controls, on the clock of the finished replay.
        deck.SetPaused(true);
        long at = world.Time.fixedStepCount;
        for (int i = 0; i < 30; i++) host.Step(Dt);
        Assert.Equal(at, world.Time.fixedStepCount);
        deck.Step();
        host.Step(Dt);
        host.Step(Dt);
        Assert.Equal(at + 1, world.Time.fixedStepCount);

        // 1/4x, then 4x: sixty frames of 1/60 s run a quarter and four times the fifty steps of one second.
        foreach (var (speed, steps) in new[] { (0, 50 / 4), (4, 50 * 4) })
        {
            deck.SetSpeed(speed);
            at = world.Time.fixedStepCount;
            for (int i = 0; i < 60; i++) host.Step(Dt);
            Assert.InRange(world.Time.fixedStepCount - at, steps - 1, steps + 1);
        }

        deck.Leave();
        for (int i = 0; i < 120 && world.Scenes.activeSceneName != Content.Shell.ReplaysScene.Name; i++) host.Step(Dt);
        Assert.Equal(1f, world.Time.playbackRate);
    }
}
