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

    internal override void EngineReuse(Component template)
    {
        base.EngineReuse(template);
        var t = (SpriteRenderer)template;
        sprite = t.sprite;
        color = t.color;
        flashColor = t.flashColor;
        flipX = t.flipX;
        flipY = t.flipY;
        sortingLayerName = t.sortingLayerName;
        sortingOrder = t.sortingOrder;
    }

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
    public Matrix3x2 worldMatrix
    {
        get
        {
            WorldQuad(out var m, out _);
            return m;
        }
    }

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
            WorldQuad(out _, out var b);
            return b;
        }
    }

    // The quad in world space and its bounds, kept until the transform (or one above it) moves or the picture or
    // its pivot, size or flips change: most of a scene stands still from frame to frame.
    [NotCopied] private Sprite? quadSprite;
    [NotCopied] private Vector2 quadPivot;
    [NotCopied] private float quadPixelsPerUnit;
    [NotCopied] private bool quadFlipX, quadFlipY;
    [NotCopied] private int quadVersion;
    [NotCopied] private Matrix3x2 quadWorld;
    [NotCopied] private WorldRect quadBounds;

    internal void WorldQuad(out Matrix3x2 world, out WorldRect worldBounds)
    {
        var t = transform;
        var s = sprite;
        if (s == null || quadSprite != s || quadVersion != t.version || quadPivot != s.pivot
            || quadPixelsPerUnit != s.pixelsPerUnit || quadFlipX != flipX || quadFlipY != flipY)
        {
            quadWorld = localMatrix * RenderSystem.To2D(t.localToWorldMatrix);
            quadBounds = RenderSystem.QuadBounds(quadWorld);
            quadSprite = s;
            if (s != null) { quadPivot = s.pivot; quadPixelsPerUnit = s.pixelsPerUnit; }
            quadFlipX = flipX;
            quadFlipY = flipY;
            quadVersion = t.version; // read after the matrix: a clean transform's version moves with any later change
        }
        world = quadWorld;
        worldBounds = quadBounds;
    }

    /// <summary>Index of the sorting layer this renderer draws on (Default for an unknown name).</summary>
    public int sortingLayerIndex => layerCache.Get(World.Rendering.SortingLayers, sortingLayerName);
}
