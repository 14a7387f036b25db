using FossilFury.Engine;

namespace FossilFury.Game.Ads;

/// <summary>Holds the one ad manager of the run, in the world's services rather than a static.</summary>
public sealed class AdLord
{
    private const string ServiceKey = "FossilFury.AdLord";

    public AdMediationManager? adManager;

    public static AdLord Of(World world)
    {
        if (world.Services.TryGetValue(ServiceKey, out var found) && found is AdLord lord) return lord;
        lord = new AdLord();
        world.Services[ServiceKey] = lord;
        return lord;
    }
}
