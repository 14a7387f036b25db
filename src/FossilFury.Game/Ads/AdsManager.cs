using FossilFury.Engine;

namespace FossilFury.Game.Ads;

/// <summary>A scene's ad requests, forwarded to the run's ad manager when there is one.</summary>
public sealed class AdsManager : Behaviour
{
    private AdMediationManager? Manager
    {
        get
        {
            var m = AdLord.Of(World).adManager;
            return m != null && !m.IsDestroyed ? m : null;
        }
    }

    public void ShowBanner() => Manager?.ShowBanner();
    public void HideBanner() => Manager?.HideBanner();
    public void ShowInterstitial() => Manager?.ShowInterstitial();
    public void ShowVideo() => Manager?.ShowRewarded();
}
