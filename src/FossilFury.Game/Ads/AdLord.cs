using FossilFury.Engine;

namespace FossilFury.Game.Ads;

/// <summary>
/// The holder through which every scene reaches the one ad manager of the run. It belongs to the world (one per
/// running game), not to a static, so two worlds in one process keep their own.
/// </summary>
public sealed class AdLord
{
    private const string ServiceKey = "FossilFury.AdLord";
    private AdMediationManager? manager;

    /// <summary>The ad manager of the run, or null before one has woken (or after it was destroyed).</summary>
    public AdMediationManager? adManager
    {
        get => manager != null && !manager.IsDestroyed ? manager : null;
        set => manager = value;
    }

    public static AdLord Of(World world)
    {
        if (world.Services.TryGetValue(ServiceKey, out var found) && found is AdLord lord) return lord;
        lord = new AdLord();
        world.Services[ServiceKey] = lord;
        return lord;
    }
}
