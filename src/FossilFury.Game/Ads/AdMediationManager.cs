using FossilFury.Engine;

namespace FossilFury.Game.Ads;

/// <summary>
/// The one ad manager of the run: starts the SDK, loads and reloads the interstitial and the rewarded ad with an
/// exponential back-off (one retry counter for both kinds), paces how often each kind is shown and remembers a
/// granted reward. The first instance stays across scene loads; later copies destroy themselves. Scenes reach it
/// through <see cref="AdLord"/> and their own <see cref="AdsManager"/>.
/// </summary>
public sealed class AdMediationManager : Behaviour
{
    public string SDKKey = "";
    public string bannerAdUnitId = "";
    public string interstitialAdUnitId = "";
    public string rewardedAdUnitId = "";
    /// <summary>Least game time between two interstitials, in seconds.</summary>
    public float interstitialDelay = 30;
    /// <summary>Least game time between two rewarded ads, in seconds.</summary>
    public float rewardedDelay = 60;
    /// <summary>A profile's first fights show no interstitial: so many must be finished first.</summary>
    public int interstitialFreeFights;
    public bool adReady;
    public bool allowInterstitial = true;
    public bool allowRewarded = true;
    public bool rewardedReady;
    /// <summary>Load failures in a row, of either kind.</summary>
    public int retryAttempt;
    public bool gotReward;
    public bool canShowBanner;

    /// <summary>The SDK to use; the world's ad network when left empty.</summary>
    public IAdSdk? sdk;

    [NotCopied] private bool registered;

    /// <summary>Preference (int): fights this profile has finished, counted by the fight managers.</summary>
    public const string FightsPlayedKey = "fightsPlayed";

    /// <summary>The longest back-off, as a power of two seconds.</summary>
    public const int MaxBackOffPower = 6;

    public override void Awake() => Absoluteness();

    /// <summary>Keeps the first manager of the run and starts the SDK; a later one removes itself.</summary>
    public void Absoluteness()
    {
        var lord = AdLord.Of(World);
        var first = lord.adManager;
        if (first != null && first != this)
        {
            Destroy(gameObject);
            return;
        }
        DontDestroyOnLoad(gameObject);
        lord.adManager = this;
        sdk ??= AdNetwork.Of(World);
        sdk.SdkInitialized += OnSdkInitialized;
        registered = true;
        sdk.SetSdkKey(SDKKey);
        sdk.InitializeSdk();
        // A manager made again in the same run (the old one torn down) finds the SDK started already.
        if (sdk.IsInitialized && !adReady) OnSdkInitialized();
    }

    private void OnSdkInitialized()
    {
        InitializeBannerAds();
        InitializeInterstitialAds();
        InitializeRewardedAds();
        adReady = true;
    }

    public override void OnDestroy()
    {
        if (!registered || sdk == null) return;
        // The SDK outlives a manager (a world torn down and built again): stop hearing it.
        sdk.SdkInitialized -= OnSdkInitialized;
        var i = sdk.Interstitial;
        i.OnAdLoadedEvent -= OnInterstitialLoadedEvent;
        i.OnAdLoadFailedEvent -= OnInterstitialLoadFailedEvent;
        i.OnAdDisplayedEvent -= OnInterstitialDisplayedEvent;
        i.OnAdClickedEvent -= OnInterstitialClickedEvent;
        i.OnAdHiddenEvent -= OnInterstitialHiddenEvent;
        i.OnAdDisplayFailedEvent -= OnInterstitialAdFailedToDisplayEvent;
        var r = sdk.Rewarded;
        r.OnAdLoadedEvent -= OnRewardedAdLoadedEvent;
        r.OnAdLoadFailedEvent -= OnRewardedAdLoadFailedEvent;
        r.OnAdDisplayedEvent -= OnRewardedAdDisplayedEvent;
        r.OnAdClickedEvent -= OnRewardedAdClickedEvent;
        r.OnAdRevenuePaidEvent -= OnRewardedAdRevenuePaidEvent;
        r.OnAdHiddenEvent -= OnRewardedAdHiddenEvent;
        r.OnAdDisplayFailedEvent -= OnRewardedAdFailedToDisplayEvent;
        r.OnAdReceivedRewardEvent -= OnRewardedAdReceivedRewardEvent;
        registered = false;
        var lord = AdLord.Of(World);
        if (lord.adManager == null || lord.adManager == this) lord.adManager = null;
    }

    // ----- requests -----

    public void ShowBanner()
    {
        canShowBanner = true;
        sdk?.ShowBanner(bannerAdUnitId);
    }

    public void HideBanner()
    {
        canShowBanner = false;
        sdk?.HideBanner(bannerAdUnitId);
    }

    /// <summary>Shows an interstitial when one is ready and the gate is open; otherwise the request is dropped.</summary>
    public void ShowInterstitial()
    {
        if (sdk == null || !sdk.IsInterstitialReady(interstitialAdUnitId) || !allowInterstitial) return;
        if (World.Prefs.GetInt(FightsPlayedKey, 0) < interstitialFreeFights) return;
        sdk.ShowInterstitial(interstitialAdUnitId);
        allowInterstitial = false;
        Invoke(nameof(AllowInterstitial), interstitialDelay);
    }

    /// <summary>Shows the rewarded ad when one is ready; the pacing gate is for callers to ask first.</summary>
    public void ShowRewarded()
    {
        if (sdk == null || !sdk.IsRewardedAdReady(rewardedAdUnitId)) return;
        sdk.ShowRewardedAd(rewardedAdUnitId);
        rewardedReady = false;
        allowRewarded = false;
        Invoke(nameof(AllowRewarded), rewardedDelay);
    }

    public void AllowInterstitial() => allowInterstitial = true;
    public void AllowRewarded() => allowRewarded = true;

    public bool CheckRewardedReady() => adReady && allowRewarded && rewardedReady;

    /// <summary>Reports a granted reward once.</summary>
    public bool CheckReward()
    {
        bool got = gotReward;
        gotReward = false;
        return got;
    }

    // ----- set-up once the SDK is ready -----

    public void InitializeBannerAds()
    {
        sdk!.CreateBanner(bannerAdUnitId, BannerPosition.BottomCenter);
        sdk.SetBannerBackgroundColor(bannerAdUnitId, new Color(0, 0, 0, 0));
    }

    public void InitializeInterstitialAds()
    {
        var e = sdk!.Interstitial;
        e.OnAdLoadedEvent += OnInterstitialLoadedEvent;
        e.OnAdLoadFailedEvent += OnInterstitialLoadFailedEvent;
        e.OnAdDisplayedEvent += OnInterstitialDisplayedEvent;
        e.OnAdClickedEvent += OnInterstitialClickedEvent;
        e.OnAdHiddenEvent += OnInterstitialHiddenEvent;
        e.OnAdDisplayFailedEvent += OnInterstitialAdFailedToDisplayEvent;
        LoadInterstitial();
    }

    public void InitializeRewardedAds()
    {
        var e = sdk!.Rewarded;
        e.OnAdLoadedEvent += OnRewardedAdLoadedEvent;
        e.OnAdLoadFailedEvent += OnRewardedAdLoadFailedEvent;
        e.OnAdDisplayedEvent += OnRewardedAdDisplayedEvent;
        e.OnAdClickedEvent += OnRewardedAdClickedEvent;
        e.OnAdRevenuePaidEvent += OnRewardedAdRevenuePaidEvent;
        e.OnAdHiddenEvent += OnRewardedAdHiddenEvent;
        e.OnAdDisplayFailedEvent += OnRewardedAdFailedToDisplayEvent;
        e.OnAdReceivedRewardEvent += OnRewardedAdReceivedRewardEvent;
        LoadRewardedAd();
    }

    public void LoadInterstitial() => sdk?.LoadInterstitial(interstitialAdUnitId);
    public void LoadRewardedAd() => sdk?.LoadRewardedAd(rewardedAdUnitId);

    /// <summary>Seconds before the next try after a failure: 2, 4, 8 … up to 64.</summary>
    public static float BackOffSeconds(int attempt) => MathF.Pow(2, Math.Min(attempt, MaxBackOffPower));

    // ----- interstitial events -----

    private void OnInterstitialLoadedEvent(string adUnitId, AdInfo info) => retryAttempt = 0;

    private void OnInterstitialLoadFailedEvent(string adUnitId, AdError error)
    {
        retryAttempt++;
        Invoke(nameof(LoadInterstitial), BackOffSeconds(retryAttempt));
    }

    private void OnInterstitialDisplayedEvent(string adUnitId, AdInfo info) { }
    private void OnInterstitialClickedEvent(string adUnitId, AdInfo info) { }
    private void OnInterstitialHiddenEvent(string adUnitId, AdInfo info) => LoadInterstitial();
    private void OnInterstitialAdFailedToDisplayEvent(string adUnitId, AdError error, AdInfo info) => LoadInterstitial();

    // ----- rewarded events -----

    private void OnRewardedAdLoadedEvent(string adUnitId, AdInfo info)
    {
        retryAttempt = 0;
        rewardedReady = true;
    }

    private void OnRewardedAdLoadFailedEvent(string adUnitId, AdError error)
    {
        retryAttempt++;
        Invoke(nameof(LoadRewardedAd), BackOffSeconds(retryAttempt));
    }

    private void OnRewardedAdDisplayedEvent(string adUnitId, AdInfo info) { }
    private void OnRewardedAdClickedEvent(string adUnitId, AdInfo info) { }
    private void OnRewardedAdRevenuePaidEvent(string adUnitId, AdInfo info) { }
    private void OnRewardedAdHiddenEvent(string adUnitId, AdInfo info) => LoadRewardedAd();
    private void OnRewardedAdFailedToDisplayEvent(string adUnitId, AdError error, AdInfo info) => LoadRewardedAd();
    private void OnRewardedAdReceivedRewardEvent(string adUnitId, string label, int amount, AdInfo info) => gotReward = true;
}
