using System.Numerics;

namespace FossilFury.Engine;

/// <summary>
/// An orthographic 2D camera looking down the z axis from its object's position. <see cref="orthographicSize"/>
/// is half the visible height in world units; the width follows the screen's aspect. Screen points are pixels
/// with the origin at the bottom left and y up (as in the input snapshot); viewport points run 0..1 over the
/// screen. The camera's rotation and scale are not used: the game's views never turn.
/// </summary>
public sealed class Camera : Behaviour
{
    public float orthographicSize = 5f;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Among several cameras, the lowest depth is the main one (after the "MainCamera" tag).</summary>
    public int depth;

    public const string MainCameraTag = "MainCamera";

    [NotCopied] internal DrawList? drawList;
    [NotCopied] internal PictureHold? hold;

    /// <summary>The screen the camera draws to, in pixels (the world's input snapshot keeps its size).</summary>
    public Vector2 screenSize
    {
        get
        {
            var s = World.Input.screenSize;
            // A minimised window reports 0; keep the arithmetic finite.
            return new Vector2(MathF.Max(1f, s.X), MathF.Max(1f, s.Y));
        }
    }

    public float pixelWidth => screenSize.X;
    public float pixelHeight => screenSize.Y;

    /// <summary>Screen width over height.</summary>
    public float aspect
    {
        get
        {
            var s = screenSize;
            return s.X / s.Y;
        }
    }

    /// <summary>Half the visible height, kept above zero so a bad setting cannot divide by zero.</summary>
    private float halfHeight => orthographicSize > 1e-4f && float.IsFinite(orthographicSize) ? orthographicSize : 1e-4f;

    /// <summary>Screen pixels per world unit.</summary>
    public float pixelsPerUnit => screenSize.Y / (2f * halfHeight);

    private Vector2 center
    {
        get
        {
            var p = transform.position;
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>The world rectangle the camera sees.</summary>
    public WorldRect visibleWorldRect
    {
        get
        {
            float h = halfHeight;
            return WorldRect.FromCenter(center, new Vector2(2f * h * aspect, 2f * h));
        }
    }

    /// <summary>World to screen pixels (origin bottom left, y up).</summary>
    public Matrix3x2 worldToScreenMatrix
    {
        get
        {
            var s = screenSize;
            float k = s.Y / (2f * halfHeight);
            var c = center;
            return new Matrix3x2(k, 0, 0, k, s.X / 2f - c.X * k, s.Y / 2f - c.Y * k);
        }
    }

    /// <summary>World to window pixels (origin top left, y down), as a window draws.</summary>
    public Matrix3x2 worldToWindowMatrix
    {
        get
        {
            var s = screenSize;
            float k = s.Y / (2f * halfHeight);
            var c = center;
            return new Matrix3x2(k, 0, 0, -k, s.X / 2f - c.X * k, s.Y / 2f + c.Y * k);
        }
    }

    /// <summary>Screen pixels to world; the result's z is the camera's z plus the point's z (its distance in front).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var s = screenSize;
        float k = s.Y / (2f * halfHeight);
        var p = transform.position;
        return new Vector3(p.X + (screen.X - s.X / 2f) / k, p.Y + (screen.Y - s.Y / 2f) / k, p.Z + screen.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector2 screen) => ScreenToWorldPoint(new Vector3(screen, 0));

    /// <summary>World to screen pixels; the result's z is the point's distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var s = screenSize;
        float k = s.Y / (2f * halfHeight);
        var p = transform.position;
        return new Vector3((world.X - p.X) * k + s.X / 2f, (world.Y - p.Y) * k + s.Y / 2f, world.Z - p.Z);
    }

    /// <summary>Viewport (0..1 over the screen, bottom left origin) to world.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var s = screenSize;
        return ScreenToWorldPoint(new Vector3(viewport.X * s.X, viewport.Y * s.Y, viewport.Z));
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = screenSize;
        var p = WorldToScreenPoint(world);
        return new Vector3(p.X / s.X, p.Y / s.Y, p.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var s = screenSize;
        return new Vector3(screen.X / s.X, screen.Y / s.Y, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var s = screenSize;
        return new Vector3(viewport.X * s.X, viewport.Y * s.Y, viewport.Z);
    }

    internal override void EngineEnable() => World.Rendering.Register(this);
    internal override void EngineDisable() => World.Rendering.Unregister(this);
    internal override void EngineDestroy() => World.Rendering.Unregister(this);
}
