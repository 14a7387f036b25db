/*
 * Drives the simulated ad network and the game's ad manager together in a headless world, by
 * running frames of fixed length and comparing the events raised with expected text. Run installs
 * the settings, records both ad kinds' events in one list and only then switches the manager on,
 * so the earliest event is caught; Seconds moves the clock. The tests go through starting,
 * loading, showing, closing, rewards, failed loads, a destroyed canvas and the parsing of settings
 * text. The second class loads real scenes instead, to check that one manager and one ad canvas
 * outlive scene changes.
 */
using FossilFury.Engine;
using FossilFury.Game.Ads;
using FossilFury.Game.Control;

namespace FossilFury.Game.Tests.Ads;

public class HouseAdNetworkTests
{
    /// <summary>A world with the house network under <paramref name="settings"/> and the game's ad manager.</summary>
    private static (World world, HouseAdNetwork net, AdMediationManager manager, List<string> events) Run(AdSettings settings)
    {
        var world = new World(new WorldOptions { RethrowExceptions = true });
        // The settings go in before the network is asked for, because the cast on the next line
        // holds only if this world's network is the house one.
        AdSettings.Install(world, settings);
        var net = (HouseAdNetwork)AdNetwork.Of(world);
        var events = new List<string>();
        // The prefix tells the two kinds apart in the shared list: a rewarded load failing with
        // code 204 is stored as "r failed 204". The order of entries is the order in which the
        // events were raised.
        foreach (var (kind, e) in new[] { ("i", net.Interstitial), ("r", net.Rewarded) })
        {
            e.OnAdLoadedEvent += (_, _) => events.Add(kind + " loaded");
            e.OnAdLoadFailedEvent += (_, err) => events.Add(kind + " failed " + err.code);
            e.OnAdDisplayedEvent += (_, _) => events.Add(kind + " displayed");
            e.OnAdClickedEvent += (_, _) => events.Add(kind + " clicked");
            e.OnAdHiddenEvent += (_, _) => events.Add(kind + " hidden");
            e.OnAdDisplayFailedEvent += (_, err, _) => events.Add(kind + " display failed " + err.code);
            e.OnAdRevenuePaidEvent += (_, _) => events.Add(kind + " revenue");
            e.OnAdReceivedRewardEvent += (_, label, n, _) => events.Add($"{kind} reward {label} {n}");
        }
        var obj = world.CreateObject("AdManager");
        // The object stays inactive until ApplyTo has filled in the manager, so it does not go
        // live with settings still missing.
        obj.SetActive(false);
        var m = obj.AddComponent<AdMediationManager>();
        settings.ApplyTo(m);
        obj.SetActive(true);
        return (world, net, m, events);
    }

    private static void Seconds(World w, float s)
    {
        // Rounding matters because a float division may land just under a whole number, and a bare
        // cast would then drop a frame. 0.3 s gives 6 frames and 3.1 s gives 62.
        for (int i = 0; i < (int)MathF.Round(s / 0.05f); i++) w.Frame(0.05f);
    }

    [Fact]
    public void It_starts_loads_and_shows_an_interstitial_that_closes_only_after_its_wait()
    {
        var (world, net, m, events) = Run(new AdSettings { initSeconds = 0.5f, loadSeconds = 1, interstitialCloseSeconds = 3, interstitialFreeFights = 0 });
        Seconds(world, 0.3f);
        Assert.False(m.adReady);
        // 1.8 s have now passed, which covers 0.5 s of starting plus 1 s of loading; the check at
        // 0.3 s fell inside the start.
        Seconds(world, 1.5f);
        Assert.True(m.adReady);
        Assert.Equal(["i loaded", "r loaded"], events);
        Assert.True(m.CheckRewardedReady());

        m.ShowBanner();
        Assert.True(net.IsBannerShown(m.bannerAdUnitId));
        // An unusual time scale, so that the later check proves the old value is put back and not
        // simply set to 1.
        world.Time.timeScale = 0.25f;
        m.ShowInterstitial();
        var screen = net.Showing!;
        Assert.False(screen.IsRewarded);
        Assert.Equal(0, world.Time.timeScale); // the game stands still under the ad
        Assert.True(InputFocus.Of(world).IsTaken);
        // No time has passed since the ad opened, so its 3 s wait refuses the close and the ad
        // stays up.
        Assert.False(screen.Close());
        screen.Click();
        Seconds(world, 3.1f); // real time: the paused game does not hold the wait up
        Assert.True(screen.Close());
        Assert.Null(net.Showing);
        Assert.Equal(0.25f, world.Time.timeScale);
        Assert.False(InputFocus.Of(world).IsTaken);
        Assert.Equal(["i loaded", "r loaded", "i displayed", "i clicked", "i hidden"], events);
        // The next load takes 1 s, so 1.1 s is just enough for it to arrive.
        Seconds(world, 1.1f);
        Assert.Equal("i loaded", events[^1]); // closing asked for the next one

        // Not ready: a show is refused with an event, and the manager's gate still holds the next one back.
        Assert.False(m.allowInterstitial);
        // A unit id that was never loaded still answers through the interstitial events, with the
        // NotReady code, and does not throw.
        net.ShowInterstitial("nothing-here");
        Assert.Equal("i display failed " + HouseAdNetwork.NotReady, events[^1]);
    }

    [Fact]
    public void A_rewarded_clip_grants_its_reward_only_when_watched_to_the_end()
    {
        var (world, net, m, events) = Run(new AdSettings { initSeconds = 0, loadSeconds = 0.2f, rewardedSeconds = 4, rewardedSkipSeconds = 2 });
        Seconds(world, 0.5f);
        m.ShowRewarded();
        var clip = net.Showing!;
        Assert.True(clip.IsRewarded);
        // The list so far holds "r loaded", "r displayed" and "r revenue". Skip(1) drops the load
        // and e[2..] cuts off the "r " prefix.
        Assert.Equal(["displayed", "revenue"], events.Where(e => e.StartsWith('r')).Skip(1).Select(e => e[2..]));
        // 2.1 s lies between the 2 s skip wait and the full 4 s, so the clip may be closed but has
        // not earned its reward.
        Seconds(world, 2.1f);
        Assert.True(clip.Close()); // skipped after its skip wait
        Assert.DoesNotContain(events, e => e.Contains("reward"));
        Assert.False(m.CheckReward());

        Seconds(world, 0.5f); // reloaded on close
        // Set by hand, so this second show does not depend on what the first one left in the flag.
        m.allowRewarded = true;
        m.ShowRewarded();
        clip = net.Showing!;
        // 4.1 s passes the full length of 4 s. The reward is checked while the clip is still up,
        // so it comes from watching to the end and not from closing.
        Seconds(world, 4.1f);
        Assert.True(clip.IsWatched);
        Assert.Contains("r reward " + HouseAdNetwork.RewardLabel + " 1", events);
        Assert.True(m.CheckReward());
        // The key is only noticed when a frame runs, hence the Frame call before the check.
        world.Input.SetKey(Key.Escape, true);
        world.Frame(0.05f);
        Assert.Null(net.Showing);
        Assert.Equal("r hidden", events[^1]);
    }

    [Fact]
    public void Settings_can_fail_loads_so_the_back_off_shows_and_a_wrong_key_keeps_ads_off()
    {
        // The three failures are shared by both ad kinds: one each at first, then one more for
        // whichever retries first.
        var (world, net, m, events) = Run(new AdSettings { initSeconds = 0, loadSeconds = 0.1f, failFirstLoads = 3 });
        Seconds(world, 0.3f);
        Assert.Equal(["i failed 204", "r failed 204"], events);
        // One failure of each kind gives 2, so the manager counts both kinds in a single retry
        // counter. A successful load sets it back to 0.
        Assert.Equal(2, m.retryAttempt);
        Seconds(world, 10);
        Assert.Equal("r loaded", events.Last(e => e.StartsWith('r')));
        Assert.Equal(0, m.retryAttempt);
        Assert.Equal(3, net.LoadsFailed);

        var bad = new AdSettings { initSeconds = 0, sdkKey = "typo" };
        var (world2, _, m2, events2) = Run(bad);
        // With initSeconds at 0, two seconds would be ample for a good key. A refused key raises
        // no ad event at all and shows up only in the log.
        Seconds(world2, 2);
        Assert.False(m2.adReady);
        Assert.Empty(events2);
        Assert.True(world2.Log.Contains("SDK key is not accepted", LogLevel.Error));
    }

    [Fact]
    public void An_ad_whose_canvas_was_destroyed_does_not_keep_the_game_paused()
    {
        var (world, net, m, events) = Run(new AdSettings { initSeconds = 0, loadSeconds = 0.1f, interstitialFreeFights = 0 });
        Seconds(world, 0.5f);
        m.ShowInterstitial();
        Assert.Equal(0, world.Time.timeScale);
        // Removes the canvas without going through Close, so nothing has reported the ad as hidden
        // or given the game back yet.
        world.DestroyImmediate(world.FindObjectOfType<HouseAdRunner>()!.gameObject);
        m.ShowRewarded(); // finds the old one gone, and shows
        Assert.Contains("i hidden", events);
        Assert.True(net.Showing!.IsRewarded);
        // Focus is held again, this time by the rewarded clip that replaced the lost interstitial.
        Assert.True(InputFocus.Of(world).IsTaken);
    }

    [Fact]
    public void Settings_text_is_read_and_bad_entries_are_reported()
    {
        var log = new Log();
        var s = new AdSettings();
        // Both separators and stray spaces are accepted. The last three entries are refused:
        // fail=2 and slow=-1 are out of range and leave the earlier 0.5 and 8 in place, and bogus
        // is an unknown name. That makes the three reports counted below.
        s.Apply("fail=0.5; slow=8 ;failFirst=2,key=abc,interstitialDelay=10,fail=2,bogus=1,slow=-1", log);
        Assert.Equal(0.5f, s.loadFailureRate);
        Assert.Equal(8f, s.loadSeconds);
        Assert.Equal(2, s.failFirstLoads);
        Assert.Equal("abc", s.sdkKey);
        Assert.Equal(10f, s.interstitialDelay);
        Assert.Equal(3, log.Lines.Count(e => e.Message.StartsWith("Ad settings:")));
    }
}

public class AdsSetupTests
{
    [Fact]
    public void Scenes_loaded_one_after_another_share_the_first_ad_manager_and_the_house_network_keeps_its_canvas()
    {
        var world = new World(new WorldOptions { RethrowExceptions = true });
        AdSettings.Install(world, new AdSettings { initSeconds = 0, loadSeconds = 0.1f });
        FossilFury.Game.Scenes.GameSetup.Configure(world);
        world.Scenes.LoadScene(FossilFury.Game.Scenes.Labs.AdLabScene.Name);
        // 30 frames of 0.05 s make 1.5 s, well beyond the 0.1 s load.
        for (int i = 0; i < 30; i++) world.Frame(0.05f);
        var first = AdLord.Of(world).adManager!;
        Assert.True(first.adReady);
        var net = (HouseAdNetwork)AdNetwork.Of(world);
        Assert.True(net.IsBannerShown(first.bannerAdUnitId)); // the lab shows its banner at start

        world.Scenes.LoadScene(FossilFury.Game.Scenes.Labs.ControlsLabScene.Name); // a scene without ads
        for (int i = 0; i < 5; i++) world.Frame(0.05f);
        world.Scenes.LoadScene(FossilFury.Game.Scenes.Labs.AdLabScene.Name);
        for (int i = 0; i < 5; i++) world.Frame(0.05f);
        // Same object, not just an equal one: the second visit to the ad scene must reuse the
        // manager from the first. The counts below then rule out a spare copy left in the world.
        Assert.Same(first, AdLord.Of(world).adManager);
        Assert.Single(world.FindObjectsOfType<AdMediationManager>());
        Assert.Single(world.FindObjectsOfType<HouseAdRunner>());
        // Showing an ad proves that the kept manager still works with the kept canvas after two
        // scene changes.
        first.ShowInterstitial();
        Assert.NotNull(net.Showing);
    }
}
