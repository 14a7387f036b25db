using System.Numerics;

namespace FossilFury.Engine;

/// <summary>
/// Draws <see cref="sprite"/> at its object's world transform, tinted by <see cref="color"/> and brightened by
/// <see cref="flashColor"/>. The sprite's pivot
/// sits on the object's origin; flipX/flipY mirror the picture about it. Drawn only while live (enabled, on an
/// active object in the scene) and only with a sprite.
/// </summary>
public sealed class SpriteRenderer : Behaviour
{
    public Sprite? sprite;
    public Color color = Color.white;

    /// <summary>
    /// Light added over the tinted picture, in its shape: rgb times alpha is added to every texel in proportion to
    /// the texel's coverage (and the tint's alpha). A tint can only darken; this is what makes a struck fighter
    /// flash bright. Clear (the default) adds nothing.
    /// </summary>
    public Color flashColor = Color.clear;
    public bool flipX;
    public bool flipY;
    public string sortingLayerName = SortingLayers.DefaultName;
    public int sortingOrder;

    [NotCopied] internal SortingLayerCache layerCache;

    /// <summary>Maps the sprite's unit square to the object's local space: pivot, size in world units, flips.</summary>
    public Matrix3x2 localMatrix
    {
        get
        {
            if (sprite == null) return new Matrix3x2(0, 0, 0, 0, 0, 0);
            var size = sprite.size;
            float sx = flipX ? -size.X : size.X;
            float sy = flipY ? -size.Y : size.Y;
            return new Matrix3x2(sx, 0, 0, sy, -sprite.pivot.X * sx, -sprite.pivot.Y * sy);
        }
    }

    /// <summary>Maps the sprite's unit square to world space (what the draw list carries).</summary>
    public Matrix3x2 worldMatrix => localMatrix * RenderSystem.To2D(transform.localToWorldMatrix);

    /// <summary>The world rectangle the drawn sprite covers (a point at the object when there is no sprite).</summary>
    public WorldRect bounds
    {
        get
        {
            if (sprite == null)
            {
                var p = transform.position;
                return new WorldRect(new Vector2(p.X, p.Y), new Vector2(p.X, p.Y));
            }
            return RenderSystem.QuadBounds(worldMatrix);
        }
    }

    /// <summary>Index of the sorting layer this renderer draws on (Default for an unknown name).</summary>
    public int sortingLayerIndex => layerCache.Get(World.Rendering.SortingLayers, sortingLayerName);
}
