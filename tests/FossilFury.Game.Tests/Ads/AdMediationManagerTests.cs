/*
 * Tests the ad manager against a scripted SDK in a simulated world, with no real network or clock.
 * The rig holds the world, the SDK and a manager; a test raises SDK events by hand, lets game time
 * pass and counts what the manager asked for. Seconds advances by a span, while Until runs to an
 * absolute time. Set-up already asks for one interstitial and one rewarded ad, so load counts
 * start at 1. AdLord holds the world's current manager.
 */
using FossilFury.Engine;
using FossilFury.Game.Ads;

namespace FossilFury.Game.Tests.Ads;

public class AdMediationManagerTests
{
    [Fact]
    public void Nothing_is_set_up_before_the_sdk_is_ready_and_everything_after()
    {
        var a = new AdRig(ready: false);
        Assert.Equal("key-from-settings", a.sdk.key);
        Assert.Equal(1, a.sdk.initCalls);
        a.Seconds(1);
        Assert.False(a.manager.adReady);
        Assert.Empty(a.sdk.bannersCreated);
        Assert.Empty(a.sdk.interstitialLoads);
        Assert.Empty(a.sdk.rewardedLoads);
        // The SDK claims a rewarded ad is ready, yet the manager must say no until its own set-up
        // has finished.
        a.sdk.rewardedReady = true;
        Assert.False(a.manager.CheckRewardedReady());

        // Finishing initialisation triggers the whole set-up at once; no frame runs before the
        // checks.
        a.sdk.FinishInit();
        Assert.True(a.manager.adReady);
        Assert.Equal([("banner", BannerPosition.BottomCenter)], a.sdk.bannersCreated);
        Assert.Equal([("banner", new Color(0, 0, 0, 0))], a.sdk.bannerColours);
        Assert.Empty(a.sdk.bannerCalls); // created, not shown
        Assert.Single(a.sdk.interstitialLoads);
        Assert.Single(a.sdk.rewardedLoads);
    }

    [Fact]
    public void The_first_manager_stays_across_scenes_and_later_ones_remove_themselves()
    {
        var a = new AdRig();
        var lord = AdLord.Of(a.world);
        Assert.Same(a.manager, lord.adManager);

        a.world.Scenes.Register("Next", w => { });
        a.world.Scenes.LoadScene("Next");
        a.Seconds(0.1f);
        Assert.False(a.manager.IsDestroyed);

        // The copy wakes while the holder is taken, so it must remove itself without starting the
        // SDK again; the init count stays at 1.
        var second = a.NewManager("AdManager (scene copy)");
        a.Seconds(0.1f);
        Assert.True(second.IsDestroyed);
        Assert.Same(a.manager, lord.adManager);
        Assert.Equal(1, a.sdk.initCalls);
        // The copy's handlers never joined: one load per kind still.
        a.sdk.InterstitialFailed();
        // The first retry comes after 2 s, so 2.1 s covers it. The total is then 2, the set-up
        // load plus one retry; a copy that also listened would make it 3.
        a.Seconds(2.1f);
        Assert.Equal(2, a.sdk.interstitialLoads.Count);
    }

    [Fact]
    public void Two_managers_waking_in_one_scene_keep_the_first_to_wake()
    {
        var world = new World(new WorldOptions { RethrowExceptions = true });
        var sdk = new ScriptedSdk(world);
        AdNetwork.Install(world, sdk);
        var root = world.CreateObject("Scene");
        // The inactive root keeps both managers from waking as they are added. Activating it wakes
        // them in one go, A before B.
        root.SetActive(false);
        var first = world.CreateObject("A", root.transform).AddComponent<AdMediationManager>();
        var second = world.CreateObject("B", root.transform).AddComponent<AdMediationManager>();
        root.SetActive(true);
        world.Frame(0.02f);
        Assert.False(first.IsDestroyed);
        Assert.True(second.IsDestroyed);
        Assert.Same(first, AdLord.Of(world).adManager);
    }

    [Fact]
    public void Interstitials_are_paced_by_their_gate_and_requests_meanwhile_are_dropped()
    {
        var a = new AdRig();
        a.sdk.InterstitialLoaded();
        a.manager.ShowInterstitial();
        Assert.Equal(1, a.sdk.interstitialsShown);
        float first = a.Time;

        // The next ad is loaded early, so a refusal at 10 s can come from the gate alone. The gate
        // has reopened by 30.05 s.
        a.sdk.InterstitialLoaded();
        a.Until(first + 10);
        a.manager.ShowInterstitial();
        Assert.Equal(1, a.sdk.interstitialsShown);
        a.Until(first + 30.05f);
        a.manager.ShowInterstitial();
        Assert.Equal(2, a.sdk.interstitialsShown);

        // Gate open but nothing loaded: dropped, not queued.
        a.Until(first + 61);
        a.manager.ShowInterstitial();
        // This ad arrives after the request. Had the request been queued, the ad would now be
        // shown and the count would reach 3.
        a.sdk.InterstitialLoaded();
        a.Seconds(0.1f);
        Assert.Equal(2, a.sdk.interstitialsShown);
    }

    /// <summary>
    /// With three free fights, counts of 0 and 2 refuse the ad and 3 allows it. The count is
    /// changed while the manager runs, so it has to be read at the time of the request.
    /// </summary>
    [Fact]
    public void A_profiles_first_fights_show_no_interstitial()
    {
        var a = new AdRig();
        a.manager.interstitialFreeFights = 3;
        a.sdk.InterstitialLoaded();
        foreach (int played in new[] { 0, 2 })
        {
            a.world.Prefs.SetInt(AdMediationManager.FightsPlayedKey, played);
            a.manager.ShowInterstitial();
            Assert.Equal(0, a.sdk.interstitialsShown);
            Assert.True(a.manager.allowInterstitial); // a dropped request does not close the gate
        }
        a.world.Prefs.SetInt(AdMediationManager.FightsPlayedKey, 3);
        a.manager.ShowInterstitial();
        Assert.Equal(1, a.sdk.interstitialsShown);
    }

    /// <summary>
    /// Readiness needs two things at once: a loaded ad and a gate that reopens 60 s after the last
    /// showing. The test takes away one at a time.
    /// </summary>
    [Fact]
    public void A_shown_rewarded_ad_is_not_offered_for_sixty_seconds_nor_until_the_next_one_loads()
    {
        var a = new AdRig();
        Assert.False(a.manager.CheckRewardedReady());
        a.sdk.RewardedLoaded();
        Assert.True(a.manager.CheckRewardedReady());

        a.manager.ShowRewarded();
        Assert.Equal(1, a.sdk.rewardedShown);
        float shown = a.Time;
        Assert.False(a.manager.CheckRewardedReady());
        a.sdk.Rewarded.RaiseHidden("r", ScriptedSdk.Info); // closing asks for the next one
        Assert.Equal(2, a.sdk.rewardedLoads.Count);
        a.sdk.RewardedLoaded();
        // An ad is loaded again by now, so the gate alone gives the "no" at 59.9 s and its
        // reopening the "yes" at 60.05 s.
        a.Until(shown + 59.9f);
        Assert.False(a.manager.CheckRewardedReady());
        a.Until(shown + 60.05f);
        Assert.True(a.manager.CheckRewardedReady());

        // The gate open again, but shown with nothing loaded since: not ready.
        a.manager.ShowRewarded();
        a.Until(a.Time + 61);
        Assert.False(a.manager.CheckRewardedReady());

        // Showing needs only the network's readiness, not the gate.
        a.sdk.RewardedLoaded();
        a.manager.allowRewarded = false;
        a.manager.ShowRewarded();
        Assert.Equal(3, a.sdk.rewardedShown);
    }

    /// <summary>
    /// No time passes here, so these reloads must be immediate instead of waiting for a back-off.
    /// Interstitials reach 3 from set-up, the display failure and the closing; rewarded ads reach 2
    /// from set-up and the failure.
    /// </summary>
    [Fact]
    public void A_display_failure_asks_for_another_ad()
    {
        var a = new AdRig();
        a.sdk.Interstitial.RaiseDisplayFailed("i", new AdError(-23, "x"), ScriptedSdk.Info);
        a.sdk.Rewarded.RaiseDisplayFailed("r", new AdError(-23, "x"), ScriptedSdk.Info);
        a.sdk.Interstitial.RaiseHidden("i", ScriptedSdk.Info);
        Assert.Equal(3, a.sdk.interstitialLoads.Count);
        Assert.Equal(2, a.sdk.rewardedLoads.Count);
    }

    /// <summary>
    /// The wait is 2 to the power of the failures in a row, with the exponent held at 6. Both kinds
    /// of ad share the counter, and a successful load of either resets it.
    /// </summary>
    [Fact]
    public void Failed_loads_back_off_2_4_8_up_to_64_seconds_on_one_counter_for_both_kinds()
    {
        var a = new AdRig();
        var loads = a.sdk.interstitialLoads;
        float Gap() => loads[^1] - loads[^2];

        for (int i = 0; i < 3; i++)
        {
            a.sdk.InterstitialFailed();
            int before = loads.Count;
            while (loads.Count == before) a.world.Frame(AdRig.Dt);
        }
        // The first load came at set-up; each failure was raised right after the load before it.
        var gaps = loads.Zip(loads.Skip(1), (x, y) => MathF.Round(y - x, 1)).ToArray();
        Assert.Equal([2f, 4f, 8f], gaps);
        Assert.Equal(3, a.manager.retryAttempt);

        // A rewarded success resets the shared counter: the next interstitial failure waits 2 s again.
        a.sdk.RewardedLoaded();
        Assert.Equal(0, a.manager.retryAttempt);
        a.sdk.InterstitialFailed();
        a.Seconds(2.05f);
        Assert.Equal(2f, Gap(), 1);

        // Rewarded failures lengthen the interstitial's next wait.
        a.sdk.RewardedFailed();
        a.sdk.RewardedFailed();
        // One interstitial failure since the reset plus two rewarded ones make 3, so the next
        // failure is the fourth and waits 16 s.
        Assert.Equal(3, a.manager.retryAttempt);
        float t = a.Time;
        a.sdk.InterstitialFailed(); // the 4th in a row: 16 s
        a.Until(t + 15.9f);
        // Counting just before the deadline pins the retry between 15.9 and 16.05 s; one that came
        // early would already be in n and fail the check.
        int n = loads.Count;
        a.Until(t + 16.05f);
        Assert.Equal(n + 1, loads.Count);

        // Four more failures take the counter from 4 to 8. Without the cap the wait would be 256
        // s, but it stays at 64.
        for (int i = 0; i < 4; i++) a.sdk.RewardedFailed();
        Assert.Equal(8, a.manager.retryAttempt);
        Assert.Equal(64f, AdMediationManager.BackOffSeconds(6));
        Assert.Equal(64f, AdMediationManager.BackOffSeconds(a.manager.retryAttempt));
        t = a.Time;
        a.sdk.InterstitialFailed();
        a.Until(t + 63.9f);
        n = loads.Count;
        a.Until(t + 64.05f);
        Assert.Equal(n + 1, loads.Count);
    }

    /// <summary>
    /// Asking for the reward also uses it up: the first check after the event returns true and the
    /// second false, so one ad cannot pay twice.
    /// </summary>
    [Fact]
    public void A_reward_is_reported_once()
    {
        var a = new AdRig();
        Assert.False(a.manager.CheckReward());
        a.sdk.Rewarded.RaiseReceivedReward("r", "Revive", 1, ScriptedSdk.Info);
        Assert.True(a.manager.CheckReward());
        Assert.False(a.manager.CheckReward());
    }

    [Fact]
    public void A_destroyed_manager_stops_hearing_the_sdk_and_frees_the_holder()
    {
        var a = new AdRig();
        a.world.Destroy(a.manager.gameObject);
        a.Seconds(0.1f);
        Assert.Null(AdLord.Of(a.world).adManager);
        // Three seconds outlast the first 2 s back-off, so a manager still subscribed would have
        // loaded a second interstitial.
        a.sdk.InterstitialFailed();
        a.Seconds(3);
        Assert.Single(a.sdk.interstitialLoads);

        // A new one can take over and starts the SDK's set-up anew.
        var next = a.NewManager("Again");
        Assert.Same(next, AdLord.Of(a.world).adManager);
        Assert.True(next.adReady);
        // The SDK is already initialised, so the new manager is ready at once. The 2 loads are the
        // old manager's and its own.
        Assert.Equal(2, a.sdk.rewardedLoads.Count);
    }
}
