using FossilFury.Engine;
using FossilFury.Game.Control;

namespace FossilFury.Game.Ads;

/// <summary>
/// An ad network that needs no connection: it serves the game's own house ads (its modes and fighters, painted
/// like the rest of the game). It behaves like a mediation SDK: initialisation takes a moment, loads take a while
/// and may fail (as the settings say), each shown ad raises its events, a full-screen ad pauses the game and takes
/// the input until it is closed. Its clock is real time, apart from the game's time scale.
/// </summary>
public sealed class HouseAdNetwork : IAdSdk
{
    public const string NetworkName = "House";
    public const int NoFill = 204;
    public const int NotReady = -23;
    public const int AlreadyShowing = -24;
    public const string RewardLabel = "Revive";

    private enum Kind { Interstitial, Rewarded }

    private sealed class Slot
    {
        public string unit = "";
        public Kind kind;
        public bool loading;
        public float left;
        public bool ready;
        public int creative;
    }

    private readonly World world;
    private readonly Random rng;
    private readonly List<Slot> slots = new();
    private readonly Dictionary<string, HouseAdBanner> banners = new(StringComparer.Ordinal);
    private string sdkKey = "";
    private bool initializing;
    private float initLeft;
    private int nextCreative;
    private HouseAdRunner? runner;
    private HouseAdScreen? showing;
    private float pausedScale = 1;

    public HouseAdNetwork(World world, AdSettings settings)
    {
        this.world = world;
        Settings = settings;
        rng = new Random(settings.seed);
    }

    /// <summary>Read live: a change applies to the next load or show.</summary>
    public AdSettings Settings { get; }

    public bool IsInitialized { get; private set; }
    public event Action? SdkInitialized;
    public AdEvents Interstitial { get; } = new();
    public AdEvents Rewarded { get; } = new();

    /// <summary>Loads begun, and how many of them failed, for the ad lab's read-out.</summary>
    public int LoadsStarted { get; private set; }
    public int LoadsFailed { get; private set; }

    /// <summary>The full-screen ad on screen, or null.</summary>
    public HouseAdScreen? Showing => showing;

    public bool IsBannerShown(string adUnitId) => banners.TryGetValue(adUnitId, out var b) && b.isShown;

    // ----- start -----

    public void SetSdkKey(string key) => sdkKey = key ?? "";

    public void InitializeSdk()
    {
        if (IsInitialized || initializing) return;
        if (sdkKey.Length == 0 || sdkKey != Settings.acceptedSdkKey)
        {
            world.Log.Error("House ads: the SDK key is not accepted, so no ads are served this run (check the ad settings)");
            return;
        }
        initializing = true;
        initLeft = Settings.initSeconds;
        EnsureRunner();
    }

    // ----- banner -----

    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        if (!Usable(adUnitId, "banner")) return;
        if (banners.TryGetValue(adUnitId, out var old) && old.IsAlive) return;
        banners[adUnitId] = HouseAdBanner.Build(world, EnsureRunner().canvas, position, NextCreative());
    }

    public void SetBannerBackgroundColor(string adUnitId, Color color)
    {
        if (banners.TryGetValue(adUnitId, out var b) && b.IsAlive) b.SetBackground(color);
    }

    public void ShowBanner(string adUnitId)
    {
        if (banners.TryGetValue(adUnitId, out var b) && b.IsAlive) b.Show(true);
    }

    public void HideBanner(string adUnitId)
    {
        if (banners.TryGetValue(adUnitId, out var b) && b.IsAlive) b.Show(false);
    }

    // ----- full-screen ads -----

    public void LoadInterstitial(string adUnitId) => Load(adUnitId, Kind.Interstitial);
    public void LoadRewardedAd(string adUnitId) => Load(adUnitId, Kind.Rewarded);
    public bool IsInterstitialReady(string adUnitId) => Find(adUnitId, Kind.Interstitial)?.ready == true;
    public bool IsRewardedAdReady(string adUnitId) => Find(adUnitId, Kind.Rewarded)?.ready == true;
    public void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null) => Show(adUnitId, Kind.Interstitial);
    public void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null) => Show(adUnitId, Kind.Rewarded);

    private void Load(string unit, Kind kind)
    {
        var events = EventsOf(kind);
        if (!IsInitialized)
        {
            world.Log.Warning($"House ads: {kind} load of '{unit}' before the SDK is ready");
            events.RaiseLoadFailed(unit, new AdError(-1, "SDK not initialised"));
            return;
        }
        var slot = Find(unit, kind);
        if (slot == null)
        {
            slot = new Slot { unit = unit, kind = kind };
            slots.Add(slot);
        }
        if (slot.loading) return; // one load at a time per unit, as networks do
        slot.loading = true;
        slot.left = Settings.loadSeconds;
        LoadsStarted++;
        EnsureRunner();
    }

    private void Show(string unit, Kind kind)
    {
        var events = EventsOf(kind);
        var slot = Find(unit, kind);
        var info = Info(unit, slot?.creative ?? 0, kind);
        if (slot == null || !slot.ready)
        {
            events.RaiseDisplayFailed(unit, new AdError(NotReady, "no ad is ready"), info);
            return;
        }
        if (showing != null && (runner == null || runner.IsDestroyed)) EnsureRunner();
        if (showing != null)
        {
            events.RaiseDisplayFailed(unit, new AdError(AlreadyShowing, "another ad is on screen"), info);
            return;
        }
        slot.ready = false;
        var r = EnsureRunner();
        showing = kind == Kind.Rewarded
            ? HouseAdScreen.Rewarded(world, r.canvas, this, unit, slot.creative, Settings.rewardedSeconds, Settings.rewardedSkipSeconds)
            : HouseAdScreen.Interstitial(world, r.canvas, this, unit, slot.creative, Settings.interstitialCloseSeconds);
        // Like a phone putting the ad's activity in front, the game stands still and hears nothing meanwhile.
        pausedScale = world.Time.timeScale;
        world.Time.timeScale = 0;
        InputFocus.Of(world).Take(this);
        events.RaiseDisplayed(unit, info);
        if (kind == Kind.Rewarded) events.RaiseRevenuePaid(unit, info);
    }

    // ----- called by the screen -----

    internal void Clicked(HouseAdScreen screen)
    {
        if (screen != showing) return;
        EventsOf(screen.isRewarded ? Kind.Rewarded : Kind.Interstitial).RaiseClicked(screen.unit, Info(screen.unit, screen.creative, screen.isRewarded ? Kind.Rewarded : Kind.Interstitial));
    }

    internal void Watched(HouseAdScreen screen)
    {
        if (screen != showing) return;
        Rewarded.RaiseReceivedReward(screen.unit, RewardLabel, 1, Info(screen.unit, screen.creative, Kind.Rewarded));
    }

    internal void Closed(HouseAdScreen screen)
    {
        if (screen != showing) return;
        showing = null;
        screen.Remove();
        // A scene change or the fight's end may have set its own scale meanwhile; only undo our pause.
        if (world.Time.timeScale == 0) world.Time.timeScale = pausedScale;
        InputFocus.Of(world).Give(this);
        var kind = screen.isRewarded ? Kind.Rewarded : Kind.Interstitial;
        EventsOf(kind).RaiseHidden(screen.unit, Info(screen.unit, screen.creative, kind));
    }

    // ----- the clock -----

    internal void Tick(float dt)
    {
        if (initializing)
        {
            initLeft -= dt;
            if (initLeft <= 0)
            {
                initializing = false;
                IsInitialized = true;
                SdkInitialized?.Invoke();
            }
        }
        for (int i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            if (!s.loading) continue;
            s.left -= dt;
            if (s.left > 0) continue;
            s.loading = false;
            var events = EventsOf(s.kind);
            if (Fails(s))
            {
                LoadsFailed++;
                events.RaiseLoadFailed(s.unit, new AdError(NoFill, s.unit.Length == 0 ? "no ad unit id" : "no fill"));
            }
            else
            {
                s.ready = true;
                s.creative = NextCreative();
                events.RaiseLoaded(s.unit, Info(s.unit, s.creative, s.kind));
            }
        }
        showing?.Tick(dt, world.Input);
    }

    private bool Fails(Slot s)
    {
        if (s.unit.Length == 0) return true;
        if (Settings.failFirstLoads > 0)
        {
            Settings.failFirstLoads--;
            return true;
        }
        return Settings.loadFailureRate > 0 && rng.NextDouble() < Settings.loadFailureRate;
    }

    private HouseAdRunner EnsureRunner()
    {
        if (runner != null && !runner.IsDestroyed) return runner;
        // Our canvas went (a world torn down around it): an ad that was on it is over, and the game must not
        // stay paused for it.
        if (showing != null) Closed(showing);
        runner = HouseAdRunner.Create(world, this);
        return runner;
    }

    private bool Usable(string unit, string what)
    {
        if (!string.IsNullOrEmpty(unit)) return true;
        world.Log.Warning($"House ads: a {what} needs an ad unit id");
        return false;
    }

    private Slot? Find(string unit, Kind kind)
    {
        foreach (var s in slots)
            if (s.kind == kind && s.unit == unit) return s;
        return null;
    }

    private int NextCreative() => nextCreative++ % HouseAdCreatives.Count;

    private AdEvents EventsOf(Kind kind) => kind == Kind.Rewarded ? Rewarded : Interstitial;

    private static AdInfo Info(string unit, int creative, Kind kind)
        => new(unit, NetworkName, HouseAdCreatives.Name(creative, kind == Kind.Rewarded), kind == Kind.Rewarded ? 0.012 : 0.004);
}

/// <summary>Ticks the house network every frame on real time and holds its canvas, above every other one.</summary>
public sealed class HouseAdRunner : Behaviour
{
    public const int SortingOrder = 1000;

    [NotCopied] internal HouseAdNetwork? network;
    [NotCopied] internal Transform canvas = null!;

    internal static HouseAdRunner Create(World world, HouseAdNetwork network)
    {
        var root = Art.UiKit.CanvasRoot(world);
        root.gameObject.name = "HouseAds";
        root.gameObject.GetComponent<Canvas>()!.sortingOrder = SortingOrder;
        world.DontDestroyOnLoad(root.gameObject);
        var runner = root.gameObject.AddComponent<HouseAdRunner>();
        runner.network = network;
        runner.canvas = root;
        return runner;
    }

    public override void Update() => network?.Tick(Time.unscaledDeltaTime);
}
