using FossilFury.Engine;

namespace FossilFury.Game.Ads;

/// <summary>Where a world's ad SDK lives: the offline house network unless a host or a test installs another.</summary>
public static class AdNetwork
{
    private const string ServiceKey = "FossilFury.AdSdk";

    public static IAdSdk Of(World world)
    {
        if (world.Services.TryGetValue(ServiceKey, out var found) && found is IAdSdk sdk) return sdk;
        sdk = new HouseAdNetwork(world, AdSettings.Of(world));
        world.Services[ServiceKey] = sdk;
        return sdk;
    }

    public static void Install(World world, IAdSdk sdk) => world.Services[ServiceKey] = sdk;
}
