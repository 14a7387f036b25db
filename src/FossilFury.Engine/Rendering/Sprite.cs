using System.Numerics;

namespace FossilFury.Engine;

/// <summary>
/// A picture: RGBA8 pixels (top row first), a pivot in 0..1 from the bottom left, and pixels per world unit.
/// The pixels may come from a painter that runs on first use, so headless runs never paint.
/// </summary>
public sealed class Sprite
{
    private readonly Func<byte[]>? painter;
    private byte[]? pixels;
    private readonly object paintGate = new();

    public string name;
    public readonly int width;
    public readonly int height;
    public Vector2 pivot;
    public float pixelsPerUnit;

    public Sprite(string name, int width, int height, byte[] pixels, Vector2 pivot, float pixelsPerUnit = 100f)
        : this(name, width, height, pivot, pixelsPerUnit)
    {
        if (pixels.Length != width * height * 4)
            throw new ArgumentException($"sprite '{name}' needs {width * height * 4} bytes, got {pixels.Length}");
        this.pixels = pixels;
    }

    public Sprite(string name, int width, int height, Func<byte[]> painter, Vector2 pivot, float pixelsPerUnit = 100f)
        : this(name, width, height, pivot, pixelsPerUnit)
    {
        this.painter = painter;
        IsPaintedOnDemand = true;
    }

    private Sprite(string name, int width, int height, Vector2 pivot, float pixelsPerUnit)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"sprite '{name}' has no area");
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        this.name = name;
        this.width = width;
        this.height = height;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>True once the pixels exist (painted or given).</summary>
    public bool IsPainted => pixels != null;

    /// <summary>Made by a painter (the same name and size paint the same picture), not from given pixels.</summary>
    public bool IsPaintedOnDemand { get; }

    /// <summary>
    /// Lets go of painted pixels once a host has what it needs of them (a texture): a later read paints them
    /// again. Given pixels are kept, since nothing could make them again.
    /// </summary>
    public void ReleasePixels()
    {
        if (!IsPaintedOnDemand) return;
        lock (paintGate) pixels = null;
    }

    /// <summary>The RGBA8 pixels, painting them on first use.</summary>
    public byte[] Pixels
    {
        get
        {
            if (pixels != null) return pixels;
            lock (paintGate)
            {
                if (pixels == null)
                {
                    var p = painter!();
                    if (p.Length != width * height * 4)
                        throw new InvalidOperationException($"painter of sprite '{name}' gave {p.Length} bytes for {width}x{height}");
                    pixels = p;
                }
                return pixels;
            }
        }
    }

    /// <summary>Size in world units.</summary>
    public Vector2 size => new(width / pixelsPerUnit, height / pixelsPerUnit);

    public override string ToString() => $"Sprite({name} {width}x{height})";
}
