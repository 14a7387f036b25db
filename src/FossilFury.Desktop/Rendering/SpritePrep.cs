using System.Collections.Concurrent;
using FossilFury.Engine;

namespace FossilFury.Desktop.Rendering;

/// <summary>
/// Sprites made ready for an atlas page ahead of it, on worker threads: premultiplied pixels read from the disk
/// cache, or painted (and then written to it). Safe from any thread; the GPU is not touched. An atlas takes them.
/// </summary>
internal sealed class SpritePrep
{
    private readonly ConcurrentDictionary<Sprite, byte[]> ready = new(ReferenceEqualityComparer.Instance);
    private readonly Log log;
    private readonly SpriteDiskCache? cache;
    private int fromCache, painted;

    public SpritePrep(Log log, SpriteDiskCache? cache = null)
    {
        this.log = log;
        this.cache = cache;
    }

    public int Count => ready.Count;

    /// <summary>Sprites read from the disk cache and sprites painted, since the last call.</summary>
    public (int fromCache, int painted) TakeCounts() => (Interlocked.Exchange(ref fromCache, 0), Interlocked.Exchange(ref painted, 0));

    /// <summary>Prepares <paramref name="sprites"/> on all cores; returns when all are ready.</summary>
    public void Prepare(IReadOnlyList<Sprite> sprites)
    {
        Parallel.For(0, sprites.Count, i =>
        {
            var sprite = sprites[i];
            if (ready.ContainsKey(sprite)) return;
            try
            {
                ready.TryAdd(sprite, Make(sprite));
            }
            catch (Exception ex)
            {
                // Left to the atlas, which logs it as usual.
                log.Debug($"Preparing {sprite} failed: {ex.Message}");
            }
        });
    }

    /// <summary>The sprite's premultiplied pixels: prepared earlier, from the disk cache, or painted now.</summary>
    public byte[] Take(Sprite sprite)
    {
        if (ready.TryRemove(sprite, out var pixels)) return pixels;
        return Make(sprite);
    }

    private byte[] Make(Sprite sprite)
    {
        // Only painted sprites are the same from run to run; given pixels are used as they are.
        bool cacheable = cache != null && sprite.IsPaintedOnDemand;
        if (cacheable && !sprite.IsPainted && cache!.TryRead(sprite) is { } cached)
        {
            Interlocked.Increment(ref fromCache);
            return cached;
        }
        var pixels = TexelOps.Premultiply(sprite.Pixels);
        if (cacheable)
        {
            Interlocked.Increment(ref painted);
            cache!.Write(sprite, pixels);
            // The premultiplied copy is what the page needs; the painted one can be made again.
            sprite.ReleasePixels();
        }
        return pixels;
    }

    public void Clear() => ready.Clear();
}
