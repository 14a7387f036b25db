using System.Numerics;

namespace FossilFury.Engine;

/// <summary>
/// A screen-space overlay UI root. Its children are laid out in a rectangle of the reference resolution scaled to the
/// screen: the canvas object sits at the screen's centre with a uniform scale of <see cref="scaleFactor"/>, so each
/// UI object's <c>transform.position</c> is in screen pixels (origin bottom left, y up), while sizes, positions and
/// font sizes inside are in reference pixels.
/// The scale factor blends the width and height ratios like a phone game does: with <see cref="matchWidthOrHeight"/>
/// 0.5 (the default) it is the geometric mean of screen/reference width and height, so neither a wide nor a tall
/// window crops the layout badly.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>The screen size the layout is designed for.</summary>
    public Vector2 referenceResolution = new(1920f, 1080f);
    /// <summary>0 scales by width only, 1 by height only; in between blends them in log space.</summary>
    public float matchWidthOrHeight = 0.5f;
    /// <summary>Canvases paint (and take pointers) in ascending order; ties go by hierarchy order.</summary>
    public int sortingOrder;

    [NotCopied] private float scale = 1f;
    [NotCopied] private Vector2 appliedScreen;
    [NotCopied] private Vector2 appliedReference;
    [NotCopied] private float appliedMatch = float.NaN;

    /// <summary>Screen pixels per reference pixel.</summary>
    public float scaleFactor
    {
        get { if (isRootCanvas) UpdateLayout(); return scale; }
    }

    /// <summary>True when no canvas sits above this one (a nested canvas is part of its parent's layout).</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    internal override void EngineEnable()
    {
        World.Ui.Register(this);
        if (isRootCanvas) UpdateLayout(force: true);
    }

    internal override void EngineDisable() => World.Ui.Unregister(this);
    internal override void EngineDestroy() => World.Ui.Unregister(this);

    /// <summary>Computes the scale factor for <paramref name="screen"/> and <paramref name="reference"/>.</summary>
    public static float ComputeScaleFactor(Vector2 screen, Vector2 reference, float match)
    {
        if (!(reference.X > 0) || !(reference.Y > 0) || !(screen.X > 0) || !(screen.Y > 0)) return 1f;
        match = Math.Clamp(match, 0f, 1f);
        float logW = MathF.Log2(screen.X / reference.X), logH = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }

    /// <summary>Places the canvas on the screen when the screen or the settings changed.</summary>
    internal void UpdateLayout(bool force = false)
    {
        var screen = World.Input.screenSize;
        if (!force && screen == appliedScreen && referenceResolution == appliedReference && matchWidthOrHeight == appliedMatch) return;
        appliedScreen = screen;
        appliedReference = referenceResolution;
        appliedMatch = matchWidthOrHeight;
        scale = ComputeScaleFactor(screen, referenceResolution, matchWidthOrHeight);
        var rt = rectTransform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.Zero;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = screen / scale;
        transform.localScale = new Vector3(scale, scale, 1f);
        transform.rotation = Quaternion.Identity;
        transform.position = new Vector3(screen.X * 0.5f, screen.Y * 0.5f, 0f);
        rt.Refresh();
    }
}
