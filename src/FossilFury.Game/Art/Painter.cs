using System.Numerics;
using System.Runtime.InteropServices;
using FossilFury.Engine;
using SkiaSharp;

namespace FossilFury.Game.Art;

/// <summary>
/// Turns drawing code into sprites. A request names the sprite, its pixel size, pivot and pixels per unit, and
/// gives a callback that draws on a Skia canvas (origin top left, y down, one unit = one sprite pixel). The
/// sprite is made at once but painted only when its pixels are first read, so headless runs never paint.
/// Sprites are cached by name: asking again for the same name returns the same sprite. One painter belongs to
/// one <see cref="ArtLibrary"/> (and so to one world); nothing here is static state.
/// </summary>
public sealed class Painter
{
    private readonly Dictionary<string, Sprite> cache = new(StringComparer.Ordinal);
    private readonly object gate = new();

    public Painter(Style? style = null) => Style = style ?? Style.Default;

    public Style Style { get; }

    /// <summary>Number of distinct sprites asked for so far.</summary>
    public int Count
    {
        get { lock (gate) return cache.Count; }
    }

    /// <summary>Every sprite asked for so far, in no particular order.</summary>
    public IReadOnlyList<Sprite> Sprites
    {
        get { lock (gate) return cache.Values.ToArray(); }
    }

    /// <summary>
    /// The sprite named <paramref name="name"/>, made on the first request. A later request for the same name
    /// must give the same size: a different one is a programming error and fails loudly.
    /// </summary>
    public Sprite Get(string name, int width, int height, Vector2 pivot, float pixelsPerUnit, Action<SKCanvas, Style> draw)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(draw);
        lock (gate)
        {
            if (cache.TryGetValue(name, out var known))
            {
                if (known.width != width || known.height != height)
                    throw new ArgumentException(
                        $"sprite '{name}' was first asked for at {known.width}x{known.height}, now at {width}x{height}");
                return known;
            }
            var style = Style;
            var sprite = new Sprite(name, width, height, () => Render(width, height, c => draw(c, style)), pivot, pixelsPerUnit);
            cache.Add(name, sprite);
            return sprite;
        }
    }

    public bool Contains(string name)
    {
        lock (gate) return cache.ContainsKey(name);
    }

    /// <summary>
    /// Draws into a fresh transparent canvas and returns its pixels as RGBA8, top row first, with straight
    /// (not premultiplied) alpha as the engine's sprites expect.
    /// </summary>
    public static byte[] Render(int width, int height, Action<SKCanvas> draw)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info)
            ?? throw new InvalidOperationException($"could not make a {width}x{height} canvas");
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        draw(canvas);
        canvas.Flush();

        var pixels = new byte[width * height * 4];
        var straight = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            // Skia converts from its premultiplied surface while copying out.
            if (!surface.ReadPixels(straight, handle.AddrOfPinnedObject(), width * 4, 0, 0))
                throw new InvalidOperationException($"could not read back a {width}x{height} canvas");
        }
        finally { handle.Free(); }
        return pixels;
    }
}
