/*
 * Builds one full-screen ad out of UI nodes and runs it until it is closed. The two static
 * factories construct the object and call Build before returning it, so the nodes exist by the
 * time the network ticks it. From then on Tick drives everything from one clock, elapsed: it
 * reports the finished clip, moves the cast, rewrites the captions and last of all looks for a
 * close key. Closing is a round trip: Close asks the network, which drops the screen, calls Remove
 * to destroy the nodes, and then gives back the game's time scale and input.
 */
using System.Globalization;
using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Art;
using static FossilFury.Game.Art.UiKit;

namespace FossilFury.Game.Ads;

/// <summary>
/// A full-screen house ad on the network's canvas. An interstitial can be closed once its short wait is over; a
/// rewarded clip counts down, grants its reward when it has run to its end, and may be skipped (without the
/// reward) after its skip wait. Escape, Enter, Space or a pad's B or Start close it when closing is allowed.
/// </summary>
public sealed class HouseAdScreen
{
    public const string CloseButtonName = "Close";
    public const string ActionButtonName = "PlayNow";

    private readonly HouseAdNetwork network;
    internal readonly string unit;
    internal readonly int creative;
    internal readonly bool isRewarded;
    private readonly float closeAfter;
    private readonly float length;
    private SceneObject root = null!;
    private Text closeLabel = null!;
    private Text? countdown;
    private Image? progress;
    private List<SceneObject> cast = new();
    /// <summary>
    /// Resting positions, index for index with cast; Animate adds its offsets to these and not to
    /// the current position, so the movement cannot drift.
    /// </summary>
    private Vector2[] castHome = [];
    private float elapsed;
    /// <summary>
    /// Last value written on the close button: whole seconds left, or -1 for the X. Together with
    /// shownLeft it lets Refresh run every frame but set a text only when it changes.
    /// </summary>
    private int shownSecond = -1;
    private int shownLeft = -1;

    private HouseAdScreen(HouseAdNetwork network, string unit, int creative, bool rewarded, float closeAfter, float length)
    {
        this.network = network;
        this.unit = unit;
        this.creative = creative;
        isRewarded = rewarded;
        // A negative wait or length counts as zero, so such an ad can be closed from its first
        // frame.
        this.closeAfter = Math.Max(0, closeAfter);
        this.length = Math.Max(0, length);
    }

    /// <summary>Real seconds on screen.</summary>
    public float Elapsed => elapsed;
    public bool IsRewarded => isRewarded;
    public bool IsWatched { get; private set; }
    public bool IsClosable => elapsed >= closeAfter || IsWatched;
    public SceneObject Root => root;

    /// <summary>Closes the ad when closing is allowed (the close button and the keys call this).</summary>
    public bool Close()
    {
        // The button's listener runs at any time, so the wait is enforced here and not only in
        // Tick. True means the wait was over and the request went to the network, which ignores a
        // screen that it is no longer showing.
        if (!IsClosable) return false;
        network.Closed(this);
        return true;
    }

    /// <summary>The player pressed the ad's call to action.</summary>
    public void Click() => network.Clicked(this);

    internal static HouseAdScreen Interstitial(World world, Transform canvas, HouseAdNetwork network, string unit, int creative, float closeAfter)
    {
        var s = new HouseAdScreen(network, unit, creative, false, closeAfter, 0);
        s.Build(world, canvas);
        return s;
    }

    internal static HouseAdScreen Rewarded(World world, Transform canvas, HouseAdNetwork network, string unit, int creative, float length, float skipAfter)
    {
        // The skip wait is capped at the clip's length: with a length of 10 and a skip wait of 30,
        // closing is allowed at 10 seconds, when the clip is over.
        var s = new HouseAdScreen(network, unit, creative, true, Math.Min(skipAfter, length), length);
        s.Build(world, canvas);
        return s;
    }

    private void Build(World world, Transform canvas)
    {
        var art = ArtLibrary.Of(world);
        var ui = art.Ui;
        root = Node(world, canvas, isRewarded ? "HouseRewarded" : "HouseInterstitial", Middle, Vector2.Zero, ReferenceResolution);
        root.GetComponent<RectTransform>()!.Stretch();
        // The dimmer takes every pointer, so nothing of the fight below can be pressed.
        var dim = root.AddComponent<Image>();
        dim.color = new Color(0.06f, 0.03f, 0.1f, 0.88f);

        var panel = Sliced(world, root.transform, "Panel", ui.Panel, Middle, Vector2.Zero, new Vector2(1500, 940));
        var pt = panel.transform;
        // The clip's title and tagline are written out here because Lines looks only at the
        // posters; the same words stand in HouseAdCreatives.Clip, so change both together.
        var (title, tagline) = isRewarded ? ("Rex Rumble", "Watch to the end to get back on your feet!") : HouseAdCreatives.Lines(creative);
        var titleLabel = Label(world, pt, "Title", title, 76, Amber, new Vector2(0, 385), new Vector2(1100, 100));
        HouseAdBanner.Fit(titleLabel);
        var badge = Label(world, pt, "AdTag", isRewarded ? "Rewarded ad" : "Ad", 28, Ink, new Vector2(-600, 400), new Vector2(220, 40));
        badge.outlineColor = Cream;

        var screen = Node(world, pt, "Screen", Middle, new Vector2(0, 45), new Vector2(1360, 560));
        cast = HouseAdCreatives.Scene(world, screen.transform, new Vector2(1360, 560), creative, isRewarded);
        // Must follow Scene, which places the puppets, and come before the first Tick, which moves
        // them.
        castHome = cast.Select(c => c.GetComponent<RectTransform>()!.anchoredPosition).ToArray();

        var line = Label(world, pt, "Tagline", tagline, 40, Cream, new Vector2(0, -285), new Vector2(1300, 60));
        HouseAdBanner.Fit(line);

        if (isRewarded)
        {
            Sliced(world, pt, "Track", ui.BarFrame, Middle, new Vector2(0, -375), new Vector2(900, 56));
            var fill = Picture(world, pt, "Progress", ui.SkillFill, Middle, new Vector2(-440, -375));
            fill.GetComponent<RectTransform>()!.sizeDelta = new Vector2(880, 28);
            // With the pivot at the middle of the left edge, x -440 is where the bar starts; 880
            // wide, it ends at 440 and leaves 10 units at each end of the 900 wide track.
            fill.GetComponent<RectTransform>()!.pivot = new Vector2(0, 0.5f);
            fill.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(-440, -375);
            progress = fill.GetComponent<Image>()!;
            progress.type = Image.Type.Filled;
            progress.fillAmount = 0;
            progress.raycastTarget = false;
            countdown = Label(world, pt, "Countdown", "", 36, Cream, new Vector2(0, -320), new Vector2(700, 50));
        }
        else
        {
            var action = Sliced(world, pt, ActionButtonName, ui.Button(ButtonLook.Normal), Middle, new Vector2(0, -380), new Vector2(420, 112));
            Label(world, action.transform, "Caption", "Play now!", 46, Cream, new Vector2(0, 6), new Vector2(380, 70));
            var b = action.AddComponent<Button>();
            b.targetGraphic = action.GetComponent<Image>();
            b.onClick.AddListener(Click);
        }

        var close = Picture(world, pt, CloseButtonName, ui.RoundButton, Middle, new Vector2(690, 410), 0.8f);
        closeLabel = Label(world, close.transform, "Caption", "", 40, Cream, new Vector2(0, 4), new Vector2(80, 60));
        var cb = close.AddComponent<Button>();
        cb.targetGraphic = close.GetComponent<Image>();
        cb.onClick.AddListener(() => Close());
        // Fills in the captions at once, so the ad does not appear with blank labels before its
        // first Tick.
        Refresh();
    }

    internal void Tick(float dt, InputState input)
    {
        // The runner passes unscaled time; the network sets the time scale to 0 while an ad is up,
        // so scaled time would never let the wait run out.
        elapsed += dt;
        if (isRewarded && !IsWatched && elapsed >= length)
        {
            // Set before the call out, so the reward is reported once and listeners already find
            // the ad watched and closable.
            IsWatched = true;
            network.Watched(this);
        }
        Animate();
        Refresh();
        // Kept last because Close leads to Remove, and the steps above need live nodes. It also
        // means that a key pressed on the frame the clip ends closes the ad after the reward was
        // reported.
        if (IsClosable && ClosePressed(input)) Close();
    }

    private static bool ClosePressed(InputState input)
    {
        if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Back) || input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)) return true;
        foreach (var pad in input.gamepads)
            if (pad.connected && (pad.GetButtonDown(GamepadButton.East) || pad.GetButtonDown(GamepadButton.Start))) return true;
        return false;
    }

    // The clip: the two fighters bob and trade lunges; posters breathe gently.
    private void Animate()
    {
        for (int i = 0; i < cast.Count; i++)
        {
            var rt = cast[i].GetComponent<RectTransform>()!;
            // Fighters that start left of the centre lunge right and the others left, so they go
            // for each other.
            float side = castHome[i].X < 0 ? 1 : -1;
            float phase = elapsed * (isRewarded ? 5f : 2.2f) + i * 1.3f;
            // The half-turn between neighbours and the cut at zero make them take turns: at about
            // 0.65 seconds the first is 160 units forward, from -380 to -220, while the second has
            // a negative sine and stays home.
            float lunge = isRewarded ? MathF.Max(0, MathF.Sin(elapsed * 2.4f + i * MathF.PI)) * 160 * side : 0;
            rt.anchoredPosition = castHome[i] + new Vector2(lunge, MathF.Abs(MathF.Sin(phase)) * (isRewarded ? 26 : 10));
        }
    }

    private void Refresh()
    {
        float wait = closeAfter - elapsed;
        // Rounded up, so 1.8 seconds left reads 2 and the number never shows 0 before the X.
        int second = IsClosable ? -1 : (int)MathF.Ceiling(wait);
        // A clip without length counts as full, which also avoids dividing by zero.
        if (progress != null) progress.fillAmount = length <= 0 ? 1 : Math.Clamp(elapsed / length, 0, 1);
        if (countdown != null)
        {
            int left = IsWatched ? 0 : (int)MathF.Ceiling(MathF.Max(0, length - elapsed));
            // Negative once skipping is allowed, so the caption changes when the close button appears.
            int shown = IsClosable && !IsWatched ? -left : left;
            // The sign matters when skipping opens in mid-second: with a length of 15 and a wait
            // of 5.5, the seconds left are 10 both before and after, but shown goes from 10 to -10
            // and the caption is rewritten. The empty-text test forces the first write even if
            // shown happens to equal the initial -1.
            if (shown != shownLeft || countdown.text.Length == 0)
            {
                shownLeft = shown;
                string n = left.ToString(CultureInfo.InvariantCulture);
                countdown.text = IsWatched ? "Reward granted!"
                    : IsClosable ? "Reward in " + n + " (closing now gives none)"
                    : "Reward in " + n;
            }
        }
        // An ad closable from the start has -1 on both sides, so only the empty label lets its X
        // be written.
        if (second == shownSecond && closeLabel.text.Length > 0) return;
        shownSecond = second;
        closeLabel.text = second < 0 ? "X" : second.ToString(CultureInfo.InvariantCulture);
    }

    internal void Remove()
    {
        // The node may already be gone with its canvas, as when the network closes an ad whose
        // runner was destroyed.
        if (!root.IsDestroyed) root.World.Destroy(root);
    }
}
