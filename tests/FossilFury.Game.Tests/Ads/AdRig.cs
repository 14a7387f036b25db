/*
 * Lets ad tests play both the ad network and the clock. ScriptedSdk only records what the game
 * asks; the test decides when initialization, loads and failures happen. AdRig installs it in a
 * fresh world, wakes an AdMediationManager with known ids and steps time in fixed frames. Event
 * handlers finish before the raising call returns, so frames are needed only where a wait is
 * tested.
 */
using FossilFury.Engine;
using FossilFury.Game.Ads;

namespace FossilFury.Game.Tests.Ads;

/// <summary>An ad SDK the test drives by hand: it records what the game asks and raises events when told.</summary>
internal sealed class ScriptedSdk : IAdSdk
{
    private readonly World world;
    public ScriptedSdk(World world) => this.world = world;

    public string key = "";
    public int initCalls;
    public bool IsInitialized { get; private set; }
    public event Action? SdkInitialized;
    public readonly List<(string unit, BannerPosition at)> bannersCreated = new();
    public readonly List<(string unit, Color color)> bannerColours = new();
    public readonly List<string> bannerCalls = new();
    /// <summary>Game time of each load asked for, by kind.</summary>
    public readonly List<float> interstitialLoads = new(), rewardedLoads = new();
    public bool interstitialReady, rewardedReady;
    public int interstitialsShown, rewardedShown;
    public AdEvents Interstitial { get; } = new();
    public AdEvents Rewarded { get; } = new();

    public void SetSdkKey(string sdkKey) => key = sdkKey;
    /// <summary>
    /// Only counts the request; IsInitialized stays false until the test calls FinishInit.
    /// </summary>
    public void InitializeSdk() => initCalls++;

    public void FinishInit()
    {
        // Set before the event is raised, so a handler that asks gets true.
        IsInitialized = true;
        SdkInitialized?.Invoke();
    }

    public void CreateBanner(string adUnitId, BannerPosition position) => bannersCreated.Add((adUnitId, position));
    public void SetBannerBackgroundColor(string adUnitId, Color color) => bannerColours.Add((adUnitId, color));
    public void ShowBanner(string adUnitId) => bannerCalls.Add("show " + adUnitId);
    public void HideBanner(string adUnitId) => bannerCalls.Add("hide " + adUnitId);
    /// <summary>
    /// Keeps the time so that tests can measure the wait before a retry. No loaded or failed event
    /// follows until the test raises one.
    /// </summary>
    public void LoadInterstitial(string adUnitId) => interstitialLoads.Add(world.Time.time);
    public bool IsInterstitialReady(string adUnitId) => interstitialReady;
    /// <summary>
    /// Showing uses up the ad, so readiness drops. No displayed or hidden event comes from here; a
    /// test that needs one raises it on Interstitial.
    /// </summary>
    public void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null) { interstitialsShown++; interstitialReady = false; }
    public void LoadRewardedAd(string adUnitId) => rewardedLoads.Add(world.Time.time);
    public bool IsRewardedAdReady(string adUnitId) => rewardedReady;
    public void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null) { rewardedShown++; rewardedReady = false; }

    public static AdInfo Info => new("unit", "Scripted", "test", 0);
    /// <summary>
    /// Readiness is set first, so a handler that asks for it already sees the loaded ad.
    /// </summary>
    public void InterstitialLoaded() { interstitialReady = true; Interstitial.RaiseLoaded("i", Info); }
    public void InterstitialFailed() => Interstitial.RaiseLoadFailed("i", new AdError(204, "no fill"));
    public void RewardedLoaded() { rewardedReady = true; Rewarded.RaiseLoaded("r", Info); }
    public void RewardedFailed() => Rewarded.RaiseLoadFailed("r", new AdError(204, "no fill"));
}

/// <summary>A world with a scripted SDK and one ad manager on its own object; frames of 0.05 s.</summary>
internal sealed class AdRig
{
    /// <summary>
    /// Time moves in these steps, which is why tests check a limit of 30 s at 30.05.
    /// </summary>
    public const float Dt = 0.05f;
    public readonly World world = new(new WorldOptions { RethrowExceptions = true });
    public readonly ScriptedSdk sdk;
    public readonly AdMediationManager manager;

    public AdRig(bool ready = true)
    {
        sdk = new ScriptedSdk(world);
        // Must come before the manager is made, because on waking it hands its key to the
        // installed network and starts it.
        AdNetwork.Install(world, sdk);
        manager = NewManager("AdManager");
        // Runs no frame, so a ready rig still stands at its starting time.
        if (ready) sdk.FinishInit();
    }

    public AdMediationManager NewManager(string name)
    {
        var obj = world.CreateObject(name);
        // Keeps the component from waking until its key and ids are filled in.
        obj.SetActive(false);
        var m = obj.AddComponent<AdMediationManager>();
        m.SDKKey = "key-from-settings";
        m.bannerAdUnitId = "banner";
        m.interstitialAdUnitId = "inter";
        m.rewardedAdUnitId = "reward";
        obj.SetActive(true);
        return m;
    }

    public float Time => world.Time.time;

    public void Seconds(float s)
    {
        // Rounded because a quotient such as 2.1 / 0.05 can land just under 42, and a bare cast
        // would then lose a frame.
        int n = (int)MathF.Round(s / Dt);
        for (int i = 0; i < n; i++) world.Frame(Dt);
    }

    /// <summary>Runs frames until game time reaches <paramref name="t"/>.</summary>
    public void Until(float t)
    {
        while (world.Time.time < t - 1e-4f) world.Frame(Dt);
    }
}
