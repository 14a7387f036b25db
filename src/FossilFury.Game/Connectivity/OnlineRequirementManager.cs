using FossilFury.Engine;
using FossilFury.Game.Ads;

namespace FossilFury.Game.Connectivity;

/// <summary>
/// Sits in a scene that needs the online services: shows the connection-lost panel once they have been out of reach
/// for 3 s and hides it the frame they answer again; counts the scene's starts and asks for an interstitial on every
/// fifth, except right after the lobby waiter called the host back. Reachability is the services' own health
/// endpoint, asked in the background.
/// </summary>
public sealed class OnlineRequirementManager : Behaviour
{
    public const string StartsKey = "OPL";
    public const float RecheckDelay = 3f;

    public SceneObject? connectionLostPanel;
    public AdsManager? adsManager;
    public bool isCheckingInternet;

    /// <summary>What tells whether the services are reachable; the run's link when left unset.</summary>
    public Func<bool>? reachable;

    bool IsReachable => reachable?.Invoke() ?? OnlineLink.Of(World).Reachability.IsReachable;

    public override void Start()
    {
        connectionLostPanel?.SetActive(false);
        var prefs = World.Prefs;
        int n = prefs.GetInt(StartsKey);
        if (n % 5 == 0)
        {
            if (prefs.GetInt(OnlineLobbyWaiter.UrgentKey) == 1)
            {
                n -= 1;
                prefs.SetInt(StartsKey, n);
                prefs.SetInt(OnlineLobbyWaiter.UrgentKey, 0);
            }
            else adsManager?.ShowInterstitial();
        }
        prefs.SetInt(StartsKey, n + 1);
    }

    public override void Update() => CheckInternetDown();

    public void CheckInternetDown()
    {
        bool up = IsReachable;
        if (!up && !isCheckingInternet)
        {
            isCheckingInternet = true;
            Invoke(nameof(RecheckInternetDown), RecheckDelay);
        }
        else if (up)
        {
            isCheckingInternet = false;
            CancelInvoke(nameof(RecheckInternetDown));
            connectionLostPanel?.SetActive(false);
        }
    }

    public void RecheckInternetDown()
    {
        if (!IsReachable) connectionLostPanel?.SetActive(true);
    }
}
