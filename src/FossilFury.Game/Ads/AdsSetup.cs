using FossilFury.Engine;

namespace FossilFury.Game.Ads;

/// <summary>What a scene that shows ads puts in: the run's ad manager (a copy removes itself when one exists
/// already) with the key, ad units and delays of the settings, and the scene's own ad requester.</summary>
public static class AdsSetup
{
    public static AdsManager AddTo(World world, bool showInitial, float maxTryTime = 5)
    {
        if (AdLord.Of(world).adManager == null)
        {
            var obj = world.CreateObject("AdManager");
            obj.SetActive(false);
            var manager = obj.AddComponent<AdMediationManager>();
            AdSettings.Of(world).ApplyTo(manager);
            obj.SetActive(true);
        }
        var ads = world.CreateObject("Ads").AddComponent<AdsManager>();
        ads.showInitial = showInitial;
        ads.maxTryTime = maxTryTime;
        return ads;
    }
}
