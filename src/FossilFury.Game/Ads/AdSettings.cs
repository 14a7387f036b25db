using System.Globalization;
using FossilFury.Engine;

namespace FossilFury.Game.Ads;

/// <summary>
/// The ad settings of a run: the SDK key and ad unit ids the game hands to its SDK, the pacing delays, and how the
/// offline house network behaves (how long it takes to start and to load, whether loads fail, how long its ads
/// run). Loads that fail or come slowly let the back-off and the gates be watched at work.
///
/// A host may set them from its command line; otherwise the FOSSILFURY_ADS environment variable is read, a list
/// such as "fail=0.5;slow=8;failFirst=3;key=...;interstitialDelay=10;freeFights=0".
/// </summary>
public sealed class AdSettings
{
    public const string ServiceKey = "FossilFury.AdSettings";
    public const string EnvironmentVariable = "FOSSILFURY_ADS";
    public const string HouseSdkKey = "fossil-fury-house-ads";

    public string sdkKey = HouseSdkKey;
    public string bannerAdUnitId = "house-banner";
    public string interstitialAdUnitId = "house-interstitial";
    public string rewardedAdUnitId = "house-rewarded";
    // A new player meets no full-screen ad in the first fights, and then one every few minutes at most.
    public float interstitialDelay = 180;
    public float rewardedDelay = 60;
    public int interstitialFreeFights = 3;

    /// <summary>The key the house network accepts; any other leaves ads off.</summary>
    public string acceptedSdkKey = HouseSdkKey;
    /// <summary>Real seconds from initialisation to the ready event.</summary>
    public float initSeconds = 0.5f;
    /// <summary>Real seconds a load takes.</summary>
    public float loadSeconds = 1f;
    /// <summary>Share of loads that fail, 0 to 1.</summary>
    public float loadFailureRate;
    /// <summary>So many loads fail before any succeeds.</summary>
    public int failFirstLoads;
    /// <summary>Real seconds before an interstitial can be closed.</summary>
    public float interstitialCloseSeconds = 3;
    /// <summary>Length of the rewarded clip in real seconds; the reward comes at its end.</summary>
    public float rewardedSeconds = 6;
    /// <summary>Real seconds before a rewarded clip may be skipped (without its reward).</summary>
    public float rewardedSkipSeconds = 3;
    /// <summary>Seed of the network's own draws (kept apart from the fight's random numbers).</summary>
    public int seed = 7;

    public static AdSettings Of(World world)
    {
        if (world.Services.TryGetValue(ServiceKey, out var found) && found is AdSettings s) return s;
        s = new AdSettings();
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) s.Apply(env, world.Log);
        world.Services[ServiceKey] = s;
        return s;
    }

    /// <summary>Puts <paramref name="settings"/> in the world, for hosts and tests.</summary>
    public static void Install(World world, AdSettings settings) => world.Services[ServiceKey] = settings;

    /// <summary>Hands the key, the ad units and the delays to a manager that a scene creates.</summary>
    public void ApplyTo(AdMediationManager manager)
    {
        manager.SDKKey = sdkKey;
        manager.bannerAdUnitId = bannerAdUnitId;
        manager.interstitialAdUnitId = interstitialAdUnitId;
        manager.rewardedAdUnitId = rewardedAdUnitId;
        manager.interstitialDelay = interstitialDelay;
        manager.rewardedDelay = rewardedDelay;
        manager.interstitialFreeFights = interstitialFreeFights;
    }

    /// <summary>Applies "name=value" entries split by ';' or ','. A bad entry is logged and skipped.</summary>
    public void Apply(string text, Log log)
    {
        foreach (var raw in text.Split([';', ','], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = raw.IndexOf('=');
            string name = eq < 0 ? raw : raw[..eq].Trim();
            string value = eq < 0 ? "" : raw[(eq + 1)..].Trim();
            if (!TryApply(name.ToLowerInvariant(), value))
                log.Warning($"Ad settings: '{raw}' is not understood and is ignored (known: key, banner, interstitial, rewarded, " +
                    "interstitialDelay, rewardedDelay, freeFights, acceptedKey, init, slow, fail, failFirst, closeAfter, rewardedLength, skipAfter, seed)");
        }
    }

    private bool TryApply(string name, string value)
    {
        switch (name)
        {
            case "key": return Text(value, ref sdkKey);
            case "banner": return Text(value, ref bannerAdUnitId);
            case "interstitial": return Text(value, ref interstitialAdUnitId);
            case "rewarded": return Text(value, ref rewardedAdUnitId);
            case "acceptedkey": return Text(value, ref acceptedSdkKey);
            case "interstitialdelay": return Seconds(value, ref interstitialDelay);
            case "rewardeddelay": return Seconds(value, ref rewardedDelay);
            case "init": return Seconds(value, ref initSeconds);
            case "slow": return Seconds(value, ref loadSeconds);
            case "closeafter": return Seconds(value, ref interstitialCloseSeconds);
            case "rewardedlength": return Seconds(value, ref rewardedSeconds);
            case "skipafter": return Seconds(value, ref rewardedSkipSeconds);
            case "fail":
                if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var rate) || !(rate >= 0 && rate <= 1)) return false;
                loadFailureRate = rate;
                return true;
            case "freefights":
                if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var free) || free < 0) return false;
                interstitialFreeFights = free;
                return true;
            case "failfirst":
                if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 0) return false;
                failFirstLoads = n;
                return true;
            case "seed":
                return int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out seed);
            default: return false;
        }
    }

    private static bool Text(string value, ref string field)
    {
        if (value.Length == 0) return false;
        field = value;
        return true;
    }

    private static bool Seconds(string value, ref float field)
    {
        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s >= 0) || float.IsInfinity(s)) return false;
        field = s;
        return true;
    }
}
