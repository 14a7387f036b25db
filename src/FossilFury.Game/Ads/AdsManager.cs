using FossilFury.Engine;

namespace FossilFury.Game.Ads;

/// <summary>
/// A scene's ad requests, forwarded to the run's ad manager. With <see cref="showInitial"/> it shows the banner
/// as soon as the SDK is ready, trying every 0.25 s for up to <see cref="maxTryTime"/> seconds; otherwise it hides
/// the banner when the scene starts. Without an ad manager every request does nothing.
/// </summary>
public sealed class AdsManager : Behaviour
{
    public const float FirstTryDelay = 0.5f;
    public const float TryInterval = 0.25f;

    public bool showInitial;
    public float maxTryTime = 5;
    public float tryTime;

    private AdMediationManager? Manager => AdLord.Of(World).adManager;

    public override void Start()
    {
        if (showInitial)
        {
            var m = Manager;
            if (m != null) m.canShowBanner = true;
            Invoke(nameof(TryShowBanner), FirstTryDelay);
        }
        else HideBanner();
    }

    public void TryShowBanner()
    {
        var m = Manager;
        if (tryTime >= maxTryTime || m == null) return;
        if (!m.adReady)
        {
            tryTime += TryInterval;
            Invoke(nameof(TryShowBanner), TryInterval);
        }
        else if (m.canShowBanner) ShowBanner();
    }

    public void ShowBanner() => Manager?.ShowBanner();
    public void HideBanner() => Manager?.HideBanner();
    public void ShowInterstitial() => Manager?.ShowInterstitial();
    public void ShowVideo() => Manager?.ShowRewarded();
}
