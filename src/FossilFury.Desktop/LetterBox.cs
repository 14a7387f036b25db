using System.Numerics;

namespace FossilFury.Desktop;

/// <summary>
/// Fits the reference screen into a window at the largest uniform scale, centred, with bars on the spare sides.
/// Window pixels have the origin at the top left and y down (raylib's); reference pixels the origin at the bottom
/// left and y up (the engine's).
/// </summary>
public readonly struct LetterBox
{
    public LetterBox(Vector2 reference, Vector2 window)
    {
        if (reference.X <= 0 || reference.Y <= 0) throw new ArgumentOutOfRangeException(nameof(reference));
        Reference = reference;
        // A minimised window reports 0x0; keep the mapping finite.
        Window = new Vector2(MathF.Max(1, window.X), MathF.Max(1, window.Y));
        Scale = MathF.Min(Window.X / reference.X, Window.Y / reference.Y);
        Size = reference * Scale;
        Offset = (Window - Size) * 0.5f;
    }

    public Vector2 Reference { get; }
    public Vector2 Window { get; }

    /// <summary>Window pixels per reference pixel.</summary>
    public float Scale { get; }

    /// <summary>Top left of the picture in the window.</summary>
    public Vector2 Offset { get; }

    /// <summary>Size of the picture in the window.</summary>
    public Vector2 Size { get; }

    /// <summary>
    /// Maps a window point to reference pixels (y up). Points in the bars are clamped to the picture's edge and
    /// reported as outside.
    /// </summary>
    public bool WindowToReference(Vector2 window, out Vector2 reference)
    {
        var local = (window - Offset) / Scale;
        bool inside = local.X >= 0 && local.Y >= 0 && local.X <= Reference.X && local.Y <= Reference.Y;
        local = Vector2.Clamp(local, Vector2.Zero, Reference);
        reference = new Vector2(local.X, Reference.Y - local.Y);
        return inside;
    }

    /// <summary>Maps reference pixels (y up) to a window point (y down).</summary>
    public Vector2 ReferenceToWindow(Vector2 reference)
        => Offset + new Vector2(reference.X, Reference.Y - reference.Y) * Scale;
}
