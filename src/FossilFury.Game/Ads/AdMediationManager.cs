using FossilFury.Engine;

namespace FossilFury.Game.Ads;

/// <summary>
/// The run's ad manager, reduced to what a fight asks of it (readiness of a rewarded ad and the three kinds of
/// show request) until the full manager with its SDK lands.
/// </summary>
public sealed class AdMediationManager : Behaviour
{
    public float interstitialDelay = 30;
    public float rewardedDelay = 60;
    public bool adReady;
    public bool allowInterstitial = true;
    public bool allowRewarded = true;
    public bool rewardedReady;
    public bool gotReward;
    public bool canShowBanner;

    public override void Awake()
    {
        var lord = AdLord.Of(World);
        if (lord.adManager != null && !lord.adManager.IsDestroyed && lord.adManager != this)
        {
            Destroy(gameObject);
            return;
        }
        DontDestroyOnLoad(gameObject);
        lord.adManager = this;
    }

    public bool CheckRewardedReady() => adReady && allowRewarded && rewardedReady;

    public void ShowBanner() => canShowBanner = true;
    public void HideBanner() => canShowBanner = false;

    public void ShowInterstitial()
    {
        if (!allowInterstitial) return;
        allowInterstitial = false;
        Invoke(nameof(AllowInterstitial), interstitialDelay);
    }

    public void ShowRewarded()
    {
        if (!rewardedReady) return;
        rewardedReady = false;
        allowRewarded = false;
        Invoke(nameof(AllowRewarded), rewardedDelay);
    }

    public void AllowInterstitial() => allowInterstitial = true;
    public void AllowRewarded() => allowRewarded = true;
}
