/*
 * Builds an ad test bench and keeps its read-out live. The three public build methods differ only
 * in the auto-show mode they hand to the private one, which lays out the panel, two text areas and
 * a row of buttons, then gives an AdLab component the references it works on. Four buttons call
 * the AdsManager directly, while the other two go through AdLab to change the shared AdSettings.
 * AdLab subscribes to the network's events in Start, collects them as short lines, and in Update
 * polls the manager's state and writes both text areas.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using FossilFury.Engine;
using FossilFury.Game.Ads;
using FossilFury.Game.Art;
using static FossilFury.Game.Art.UiKit;

namespace FossilFury.Game.Scenes.Labs;

/// <summary>
/// A bench for the ads: the run's ad manager on the house network, buttons that ask for a banner, an
/// interstitial or a rewarded ad, switches that make loads fail or come slowly, and a read-out of the manager's
/// gates, back-off counter and the network's last events, so the pacing can be watched at work.
/// </summary>
public static class AdLabScene
{
    public const string Name = "AdLab";
    /// <summary>Variants that show an interstitial or the rewarded clip as soon as one has loaded.</summary>
    public const string InterstitialName = "AdLabInterstitial", RewardedName = "AdLabRewarded";

    public static void Build(World world) => Build(world, AdLab.Auto.None);
    public static void BuildInterstitial(World world) => Build(world, AdLab.Auto.Interstitial);
    public static void BuildRewarded(World world) => Build(world, AdLab.Auto.Rewarded);

    private static void Build(World world, AdLab.Auto auto)
    {
        var art = ArtLibrary.Of(world);
        ArenaStage.Build(world, art, 0);
        var settings = AdSettings.Of(world);
        var ads = AdsSetup.AddTo(world, showInitial: true);
        // The lab is for watching ads: a fresh profile's ad-free first fights do not apply here.
        if (AdLord.Of(world).adManager is { } labManager) labManager.interstitialFreeFights = 0;

        var canvas = CanvasRoot(world);
        var panel = Sliced(world, canvas, "Panel", art.Ui.Panel, Middle, new Vector2(0, 60), new Vector2(1500, 820));
        Label(world, panel.transform, "Title", "Ad Lab", 72, Amber, new Vector2(0, 330), new Vector2(800, 90));
        var status = Label(world, panel.transform, "Status", "", 30, Cream, new Vector2(-330, 60), new Vector2(700, 420));
        // The read-out is several lines long, so it is pinned to the top left and grows downwards;
        // the event list is set up the same way.
        status.alignment = TextAnchor.UpperLeft;
        status.horizontalOverflow = HorizontalWrapMode.Wrap;
        var events = Label(world, panel.transform, "Events", "", 26, Cream, new Vector2(370, 60), new Vector2(640, 420));
        events.alignment = TextAnchor.UpperLeft;
        events.horizontalOverflow = HorizontalWrapMode.Wrap;

        var lab = world.CreateObject("Lab").AddComponent<AdLab>();
        lab.ads = ads;
        lab.status = status;
        lab.events = events;
        lab.settings = settings;
        lab.autoShow = auto;

        // Captions and actions are paired by index, so both arrays must keep the same order and
        // length. Positions 4 and 5 are also singled out in the loop, because those two captions
        // change when clicked.
        string[] captions = ["Banner", "Hide", "Interstitial", "Rewarded", "Fail: off", "Slow: off"];
        Action[] actions = [ads.ShowBanner, ads.HideBanner, ads.ShowInterstitial, ads.ShowVideo, lab.CycleFailure, lab.ToggleSlow];
        for (int i = 0; i < captions.Length; i++)
        {
            // Six buttons at a step of 240 run from -600 to 600, centred on the panel; at 228 wide
            // they leave a gap of 12.
            float x = -600 + i * 240;
            var b = Sliced(world, panel.transform, captions[i], art.Ui.Button(ButtonLook.Normal), Middle, new Vector2(x, -300), new Vector2(228, 96));
            var caption = Label(world, b.transform, "Caption", captions[i], 32, Cream, new Vector2(0, 4), new Vector2(210, 60));
            caption.resizeTextForBestFit = true;
            caption.resizeTextMaxSize = 32;
            var button = b.AddComponent<Button>();
            button.targetGraphic = b.GetComponent<Image>();
            button.onClick.AddListener(actions[i]);
            if (i == 4) lab.failureCaption = caption;
            if (i == 5) lab.slowCaption = caption;
        }
    }
}

/// <summary>Keeps the ad lab's read-out current and flips the network's failure and speed settings.</summary>
public sealed class AdLab : Behaviour
{
    public AdsManager? ads;
    public Text? status;
    public Text? events;
    public Text? failureCaption;
    public Text? slowCaption;
    public AdSettings? settings;

    public enum Auto { None, Interstitial, Rewarded }
    /// <summary>
    /// A one-shot request: Update sets it back to None once it has asked for the ad, so the ad is
    /// not shown again when the next one loads.
    /// </summary>
    public Auto autoShow;

    /// <summary>
    /// Event lines, oldest first, held to the latest 12 by Note.
    /// </summary>
    [NotCopied] private readonly List<string> lines = new();
    /// <summary>
    /// Seconds left until the next redraw; zero or less means the read-out is redrawn in the next
    /// Update.
    /// </summary>
    [NotCopied] private float refresh;
    [NotCopied] private IAdSdk? hooked;

    public override void Start() => Hook();

    /// <summary>
    /// Subscribes to both full-screen ad kinds and to the SDK's start. The network already hooked
    /// is remembered, so a repeated call for the same one does not add a second set of handlers and
    /// double every line.
    /// </summary>
    private void Hook()
    {
        var sdk = AdNetwork.Of(World);
        if (hooked == sdk) return;
        hooked = sdk;
        foreach (var (kind, e) in new[] { ("Interstitial", sdk.Interstitial), ("Rewarded", sdk.Rewarded) })
        {
            e.OnAdLoadedEvent += (_, info) => Note($"{kind} loaded ({info.creative})");
            e.OnAdLoadFailedEvent += (_, err) => Note($"{kind} load failed: {err.message} ({err.code})");
            e.OnAdDisplayedEvent += (_, _) => Note($"{kind} displayed");
            e.OnAdClickedEvent += (_, _) => Note($"{kind} clicked");
            e.OnAdHiddenEvent += (_, _) => Note($"{kind} hidden");
            e.OnAdDisplayFailedEvent += (_, err, _) => Note($"{kind} failed to display: {err.message}");
            e.OnAdRevenuePaidEvent += (_, info) => Note($"{kind} revenue {info.revenue.ToString("0.000", CultureInfo.InvariantCulture)}");
            e.OnAdReceivedRewardEvent += (_, label, n, _) => Note($"{kind} reward: {label} x{n}");
        }
        sdk.SdkInitialized += () => Note("SDK initialised");
    }

    private void Note(string line)
    {
        lines.Add($"{Time.unscaledTime:0.0}s  {line}");
        if (lines.Count > 12) lines.RemoveAt(0);
        // Ends the current wait, so a new event appears at the next Update instead of up to a
        // quarter of a second later.
        refresh = 0;
    }

    public void CycleFailure()
    {
        if (settings == null) return;
        // Successive clicks from 0 give 0.5, 1 and 0 again, captioned 50%, 100% and off. A rate
        // set elsewhere to something in between, such as 0.2, goes to 1 first.
        settings.loadFailureRate = settings.loadFailureRate switch { 0 => 0.5f, < 1 => 1f, _ => 0 };
        if (failureCaption != null) failureCaption.text = "Fail: " + (settings.loadFailureRate == 0 ? "off" : (settings.loadFailureRate * 100).ToString("0", CultureInfo.InvariantCulture) + "%");
    }

    public void ToggleSlow()
    {
        if (settings == null) return;
        // Anything above one second counts as slow and drops to 1; otherwise loads take 8 seconds.
        settings.loadSeconds = settings.loadSeconds > 1 ? 1 : 8;
        if (slowCaption != null) slowCaption.text = settings.loadSeconds > 1 ? "Slow: 8 s" : "Slow: off";
    }

    public override void Update()
    {
        // This check comes before the redraw throttle, so it runs every frame and the ad is
        // requested as soon as it is ready. The network is only asked about an ad unit once the
        // manager reports itself ready.
        if (autoShow != Auto.None && ads != null && AdLord.Of(World).adManager is { adReady: true } am)
        {
            var sdk = AdNetwork.Of(World);
            if (autoShow == Auto.Interstitial && sdk.IsInterstitialReady(am.interstitialAdUnitId)) { ads.ShowInterstitial(); autoShow = Auto.None; }
            else if (autoShow == Auto.Rewarded && sdk.IsRewardedAdReady(am.rewardedAdUnitId)) { ads.ShowVideo(); autoShow = Auto.None; }
        }
        // Unscaled time keeps the read-out moving even when the game's time scale is zero, as it
        // may be while something pauses play.
        refresh -= Time.unscaledDeltaTime;
        if (refresh > 0) return;
        refresh = 0.25f;
        var m = AdLord.Of(World).adManager;
        if (status != null)
        {
            var sb = new StringBuilder();
            if (m == null) sb.Append("No ad manager");
            else
            {
                sb.Append("SDK ready: ").Append(m.adReady ? "yes" : "no").Append('\n');
                sb.Append("Banner wanted: ").Append(m.canShowBanner ? "yes" : "no").Append('\n');
                sb.Append("Interstitial gate: ").Append(m.allowInterstitial ? "open" : "closed").Append('\n');
                sb.Append("Rewarded gate: ").Append(m.allowRewarded ? "open" : "closed").Append('\n');
                sb.Append("Rewarded loaded: ").Append(m.rewardedReady ? "yes" : "no").Append('\n');
                sb.Append("Revive offer possible: ").Append(m.CheckRewardedReady() ? "yes" : "no").Append('\n');
                sb.Append("Load failures in a row: ").Append(m.retryAttempt.ToString(CultureInfo.InvariantCulture));
                // The wait is derived from the failure count, so it is only printed once at least
                // one load has failed.
                if (m.retryAttempt > 0)
                    sb.Append(" (next wait ").Append(AdMediationManager.BackOffSeconds(m.retryAttempt).ToString("0", CultureInfo.InvariantCulture)).Append(" s)");
                sb.Append('\n');
                sb.Append("Reward waiting: ").Append(m.gotReward ? "yes" : "no").Append('\n');
            }
            // The load counters belong to the house network; with another network behind the
            // interface the line is left out.
            if (AdNetwork.Of(World) is HouseAdNetwork house)
                sb.Append("Loads: ").Append(house.LoadsStarted.ToString(CultureInfo.InvariantCulture)).Append(", failed ")
                    .Append(house.LoadsFailed.ToString(CultureInfo.InvariantCulture));
            status.text = sb.ToString();
        }
        if (events != null) events.text = string.Join('\n', lines);
    }
}
