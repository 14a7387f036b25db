using FossilFury.Engine;

namespace FossilFury.Game.Ads;

public enum BannerPosition { TopCenter, BottomCenter }

/// <summary>What the network says about an ad it loaded or showed.</summary>
public readonly record struct AdInfo(string adUnitId, string networkName, string creative, double revenue);

/// <summary>Why a load or a show failed.</summary>
public readonly record struct AdError(int code, string message);

/// <summary>
/// An ad mediation SDK as the game uses it: a key and an initialisation event, one banner per ad unit, and
/// interstitial and rewarded ads that are loaded, asked whether ready and shown, with their events. Events are
/// raised on the main thread, from inside the world's frame.
/// </summary>
public interface IAdSdk
{
    void SetSdkKey(string sdkKey);
    /// <summary>Starts initialisation; <see cref="SdkInitialized"/> follows when it is done.</summary>
    void InitializeSdk();
    bool IsInitialized { get; }
    event Action? SdkInitialized;

    void CreateBanner(string adUnitId, BannerPosition position);
    void SetBannerBackgroundColor(string adUnitId, Color color);
    void ShowBanner(string adUnitId);
    void HideBanner(string adUnitId);

    void LoadInterstitial(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null);

    void LoadRewardedAd(string adUnitId);
    bool IsRewardedAdReady(string adUnitId);
    void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null);

    AdEvents Interstitial { get; }
    AdEvents Rewarded { get; }
}

/// <summary>The events of one kind of full-screen ad. The network raises them; the game listens.</summary>
public sealed class AdEvents
{
    public event Action<string, AdInfo>? OnAdLoadedEvent;
    public event Action<string, AdError>? OnAdLoadFailedEvent;
    public event Action<string, AdInfo>? OnAdDisplayedEvent;
    public event Action<string, AdInfo>? OnAdClickedEvent;
    public event Action<string, AdInfo>? OnAdHiddenEvent;
    public event Action<string, AdError, AdInfo>? OnAdDisplayFailedEvent;
    /// <summary>Rewarded ads only.</summary>
    public event Action<string, AdInfo>? OnAdRevenuePaidEvent;
    /// <summary>Rewarded ads only: the reward's label and amount.</summary>
    public event Action<string, string, int, AdInfo>? OnAdReceivedRewardEvent;

    public void RaiseLoaded(string unit, AdInfo info) => OnAdLoadedEvent?.Invoke(unit, info);
    public void RaiseLoadFailed(string unit, AdError error) => OnAdLoadFailedEvent?.Invoke(unit, error);
    public void RaiseDisplayed(string unit, AdInfo info) => OnAdDisplayedEvent?.Invoke(unit, info);
    public void RaiseClicked(string unit, AdInfo info) => OnAdClickedEvent?.Invoke(unit, info);
    public void RaiseHidden(string unit, AdInfo info) => OnAdHiddenEvent?.Invoke(unit, info);
    public void RaiseDisplayFailed(string unit, AdError error, AdInfo info) => OnAdDisplayFailedEvent?.Invoke(unit, error, info);
    public void RaiseRevenuePaid(string unit, AdInfo info) => OnAdRevenuePaidEvent?.Invoke(unit, info);
    public void RaiseReceivedReward(string unit, string label, int amount, AdInfo info) => OnAdReceivedRewardEvent?.Invoke(unit, label, amount, info);
}
