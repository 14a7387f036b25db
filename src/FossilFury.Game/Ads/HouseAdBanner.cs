/*
 * Builds the banner's object tree once, hidden, under a given canvas, and hands back a wrapper
 * that shows, hides and recolours it. Build must come first, since the other members work on the
 * root and background it stores. The wrapper does not own the tree's lifetime, so a holder can ask
 * IsAlive before using it again.
 */
using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Art;
using static FossilFury.Game.Art.UiKit;

namespace FossilFury.Game.Ads;

/// <summary>The house banner: a strip at the top or bottom centre with a Rex head and a line about a game mode.</summary>
internal sealed class HouseAdBanner
{
    public const float Width = 900, Height = 120;

    private SceneObject root = null!;
    private Image background = null!;
    public bool isShown;

    public bool IsAlive => !root.IsDestroyed;

    public static HouseAdBanner Build(World world, Transform canvas, BannerPosition position, int creative)
    {
        var art = ArtLibrary.Of(world);
        // Any position other than BottomCenter is laid out at the top; the offset of half the
        // height, 60, points inward from the chosen edge.
        bool bottom = position == BannerPosition.BottomCenter;
        var b = new HouseAdBanner();
        // The background spans the screen's width behind the banner; the SDK's background colour paints it.
        b.root = Node(world, canvas, "HouseBanner", new Vector2(0.5f, bottom ? 0 : 1), new Vector2(0, bottom ? Height / 2 : -Height / 2),
            new Vector2(4000, Height));
        b.background = b.root.AddComponent<Image>();
        b.background.color = new Color(0, 0, 0, 0);
        // Only the 900-wide strip takes touches; the 4000-wide background must not, or it would
        // block the UI beneath on both sides.
        b.background.raycastTarget = false;
        var strip = Sliced(world, b.root.transform, "Strip", art.Ui.Panel, Middle, Vector2.Zero, new Vector2(Width, Height));
        strip.GetComponent<Image>()!.raycastTarget = true;
        // The remainder wraps the creative number round the costumes: with 3 costumes, creative 4
        // wears costume 1.
        var head = Picture(world, strip.transform, "Head", art.Rex.Sprite(art.Painter, DinoPart.Head, creative % art.Rex.costumes.Count),
            new Vector2(0, 0.5f), new Vector2(80, 0), 0.5f);
        head.GetComponent<Image>()!.preserveAspect = true;
        head.GetComponent<Image>()!.raycastTarget = false;
        var (title, tagline) = HouseAdCreatives.Lines(creative);
        var t = Label(world, strip.transform, "Title", "Fossil Fury: " + title, 34, Amber, new Vector2(40, 18), new Vector2(640, 44));
        Fit(t);
        var line = Label(world, strip.transform, "Tagline", tagline, 24, Cream, new Vector2(40, -22), new Vector2(640, 36));
        Fit(line);
        var tag = Label(world, strip.transform, "AdTag", "Ad", 22, Ink, new Vector2(Width / 2 - 56, Height / 2 - 32), new Vector2(50, 28));
        tag.outlineColor = Cream;
        b.root.SetActive(false);
        return b;
    }

    /// <summary>
    /// Lets text shrink but not grow: size 34 may drop to 17, size 24 to 12. Call it after the font
    /// size is set, as both limits derive from it.
    /// </summary>
    internal static void Fit(Text t)
    {
        t.resizeTextForBestFit = true;
        t.resizeTextMaxSize = t.fontSize;
        t.resizeTextMinSize = Math.Max(10, t.fontSize / 2);
    }

    public void SetBackground(Color c) => background.color = c;

    public void Show(bool on)
    {
        isShown = on;
        // Compares the root's own flag, so repeating a call changes nothing, even under an
        // inactive canvas.
        if (root.activeSelf != on) root.SetActive(on);
    }
}
