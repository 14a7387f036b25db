/*
 * Checks the AdsManager a scene carries, which passes requests on to the world's ad manager and
 * settles the banner when the scene starts. Scene adds one to an AdRig's world, and the outcome is
 * read from the calls ScriptedSdk recorded. With showInitial on, it tries for a limited time to
 * show the banner; with it off, it hides a banner still showing.
 */
using FossilFury.Engine;
using FossilFury.Game.Ads;

namespace FossilFury.Game.Tests.Ads;

public class AdsManagerTests
{
    private static AdsManager Scene(AdRig a, bool showInitial)
    {
        var obj = a.world.CreateObject("SceneAds");
        // Inactive until showInitial is set, so the component cannot start with the wrong value.
        obj.SetActive(false);
        var ads = obj.AddComponent<AdsManager>();
        ads.showInitial = showInitial;
        obj.SetActive(true);
        return ads;
    }

    private static int Shows(AdRig a) => a.sdk.bannerCalls.Count(c => c.StartsWith("show"));

    // When the SDK becomes ready after the scene starts, and whether the banner shows.
    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(3f, true)]
    [InlineData(5.2f, true)] // before the last try at 5.25 s
    [InlineData(5.4f, false)] // too late: the tries are over
    public void The_initial_banner_is_tried_every_quarter_second_for_five_seconds(float readyAt, bool shown)
    {
        var a = new AdRig(ready: false);
        var ads = Scene(a, showInitial: true);
        // One frame starts the component, and the tries are timed from here.
        a.world.Frame(AdRig.Dt);
        float start = a.Time;
        Assert.True(a.manager.canShowBanner);
        a.Until(start + readyAt);
        a.sdk.FinishInit();
        // Runs on well past the last try, so a banner shown again after its first success would be
        // counted too.
        a.Until(start + 8);
        Assert.Equal(shown ? 1 : 0, Shows(a));
        Assert.True(ads.tryTime <= ads.maxTryTime);
        // Twenty steps of 0.25 s bring tryTime to 5.
        if (!shown) Assert.Equal(5f, ads.tryTime, 3);
    }

    [Fact]
    public void Hiding_meanwhile_cancels_the_initial_banner_and_a_scene_without_it_hides_the_banner()
    {
        var a = new AdRig(ready: false);
        var ads = Scene(a, showInitial: true);
        a.Seconds(1);
        ads.HideBanner();
        a.sdk.FinishInit();
        // This covers 1 s to 3 s, when the tries would still be going, so the missing banner is
        // due to HideBanner and not to time running out.
        a.Seconds(2);
        Assert.Equal(0, Shows(a));

        var b = new AdRig();
        // Plays the part of a banner left on by an earlier scene.
        b.manager.ShowBanner();
        Scene(b, showInitial: false);
        b.Seconds(0.1f);
        Assert.False(b.manager.canShowBanner);
        Assert.Equal("hide banner", b.sdk.bannerCalls[^1]);
    }

    [Fact]
    public void Requests_are_forwarded_and_without_an_ad_manager_do_nothing()
    {
        var a = new AdRig();
        var ads = Scene(a, showInitial: false);
        a.sdk.InterstitialLoaded();
        a.sdk.RewardedLoaded();
        ads.ShowInterstitial();
        ads.ShowVideo();
        Assert.Equal(1, a.sdk.interstitialsShown);
        Assert.Equal(1, a.sdk.rewardedShown);

        var world = new World(new WorldOptions { RethrowExceptions = true });
        var obj = world.CreateObject("SceneAds");
        var lonely = obj.AddComponent<AdsManager>();
        lonely.showInitial = true;
        // Ten seconds outlast the whole period of tries; with RethrowExceptions, an error over the
        // missing manager would fail the test.
        for (int i = 0; i < 200; i++) world.Frame(0.05f);
        lonely.ShowBanner();
        lonely.HideBanner();
        lonely.ShowInterstitial();
        lonely.ShowVideo();
        Assert.Null(AdLord.Of(world).adManager);
    }
}
