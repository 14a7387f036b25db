using System.Numerics;

namespace FossilFury.Engine;

/// <summary>A UI picture: a sprite (or a plain colour when there is none) stretched over the rectangle.</summary>
public sealed class Image : Graphic
{
    public enum Type
    {
        /// <summary>The sprite stretched over the rectangle.</summary>
        Simple,
        /// <summary>Nine-slice: corners keep their size, edges and centre stretch (see <see cref="sliceBorder"/>).</summary>
        Sliced,
        /// <summary>Only a part of the picture, <see cref="fillAmount"/> of it from <see cref="fillOrigin"/>.</summary>
        Filled,
    }

    public enum FillMethod { Horizontal, Vertical }

    public Sprite? sprite;
    public Type type = Type.Simple;
    /// <summary>Slice borders (left, bottom, right, top) in sprite pixels.</summary>
    public Vector4 sliceBorder;
    /// <summary>Sliced borders are drawn at one reference pixel per sprite pixel divided by this.</summary>
    public float pixelsPerUnitMultiplier = 1f;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>0: fill from the left (or bottom); 1: from the right (or top).</summary>
    public int fillOrigin;
    public float fillAmount = 1f;
    /// <summary>Keeps the sprite's aspect ratio inside the rectangle (Simple and Filled).</summary>
    public bool preserveAspect;

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (sprite == null) return;
        var rt = rectTransform;
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, sprite.width);
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, sprite.height);
    }
}
