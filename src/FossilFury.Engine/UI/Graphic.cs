namespace FossilFury.Engine;

/// <summary>Something the UI draws and hit-tests: an <see cref="Image"/> or a <see cref="Text"/>.</summary>
public abstract class Graphic : Behaviour
{
    [NotCopied] private RectTransform? rectCache;
    /// <summary>Tint laid over <see cref="color"/> by a selectable's transitions; white when none.</summary>
    [NotCopied] internal Color tint = Color.white;

    public Color color = Color.white;

    /// <summary>Whether pointers can hit this graphic (and so reach the handlers on it and its parents).</summary>
    public bool raycastTarget = true;

    /// <summary>The UI rectangle of this object (added when missing).</summary>
    public RectTransform rectTransform
    {
        get
        {
            if (rectCache == null || rectCache.IsDestroyed)
                rectCache = GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
            return rectCache;
        }
    }

    /// <summary>The nearest canvas above (or on) this object, or null.</summary>
    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>Tints the graphic on top of its colour (transitions of buttons use it).</summary>
    public void CrossFadeColor(Color target) => tint = target;
}
