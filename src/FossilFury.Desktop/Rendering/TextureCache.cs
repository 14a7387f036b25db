using System.Collections.Concurrent;
using System.Diagnostics;
using FossilFury.Engine;
using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace FossilFury.Desktop.Rendering;

/// <summary>
/// GPU textures of sprites, uploaded on first use and kept per sprite. Pixels are premultiplied by alpha on upload so
/// that filtering never pulls the colour of transparent texels into an edge (no dark fringes); draw them with
/// premultiplied blending. Textures not drawn for a while are let go, so sprites of scenes long left do not pile up
/// on the GPU (the sprite keeps its pixels; a later draw uploads it again), except the ones a scene warmed up, which
/// stay while it runs: its first hit must not wait for a ring to be painted and uploaded.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    /// <summary>Frames a texture may go undrawn before it is unloaded.</summary>
    public const int KeepUnusedFrames = 600;
    private const int SweepEvery = 120;

    private readonly Dictionary<Sprite, Entry> textures = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Sprite> pinned = new(ReferenceEqualityComparer.Instance);
    private readonly SpritePrep prep;
    private readonly List<Sprite> stale = new();
    private readonly Log log;
    private int frame;
    private long uploadTicks;

    public TextureCache(Log log, SpritePrep? prep = null)
    {
        this.log = log;
        this.prep = prep ?? new SpritePrep(log);
    }

    public int Count => textures.Count;

    /// <summary>Time spent making textures on first use since the last call, in milliseconds.</summary>
    public double TakeUploadMilliseconds()
    {
        double ms = uploadTicks * 1000.0 / Stopwatch.Frequency;
        uploadTicks = 0;
        return ms;
    }

    /// <summary>
    /// Makes the textures of <paramref name="sprites"/> now (painting what is not prepared yet, on all cores) and
    /// keeps them until the next warm-up: what a scene will show is ready before its first frame.
    /// </summary>
    public void WarmUp(IReadOnlyList<Sprite> sprites)
    {
        prep.Prepare(sprites);
        pinned.Clear();
        foreach (var sprite in sprites)
        {
            TryGet(sprite, out _);
            pinned.Add(sprite);
        }
        prep.Clear();
    }

    /// <summary>The sprite's texture; false when it could not be made (logged once, then skipped).</summary>
    public bool TryGet(Sprite sprite, out Texture2D texture)
    {
        if (!textures.TryGetValue(sprite, out var entry))
        {
            long start = Stopwatch.GetTimestamp();
            entry = new Entry { texture = prep.TryTake(sprite, out var ready) ? Upload(sprite, ready) : Upload(sprite) };
            textures[sprite] = entry;
            uploadTicks += Stopwatch.GetTimestamp() - start;
        }
        entry.lastFrame = frame;
        texture = entry.texture;
        return texture.Id != 0;
    }

    /// <summary>Call once per drawn frame: counts frames and unloads textures that went unused.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % SweepEvery != 0) return;
        foreach (var (sprite, entry) in textures)
            if (frame - entry.lastFrame > KeepUnusedFrames && !pinned.Contains(sprite)) stale.Add(sprite);
        foreach (var sprite in stale)
        {
            // A sprite that failed to upload is tried again (and logged again) only if it is drawn after a long pause.
            if (textures.Remove(sprite, out var entry) && entry.texture.Id != 0) Raylib.UnloadTexture(entry.texture);
        }
        stale.Clear();
    }

    private Texture2D Upload(Sprite sprite, Prepared ready)
    {
        Texture2D texture;
        fixed (byte* p = ready.levels)
        {
            var image = new RlImage
            {
                Data = p,
                Width = sprite.width,
                Height = sprite.height,
                Mipmaps = ready.mipmaps,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }
        if (texture.Id == 0)
        {
            log.Error($"Uploading {sprite} failed; it is not drawn");
            return default;
        }
        Raylib.SetTextureFilter(texture, texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    private Texture2D Upload(Sprite sprite)
    {
        byte[] pixels;
        try
        {
            pixels = sprite.Pixels;
        }
        catch (Exception ex)
        {
            log.Error($"Painting {sprite} failed; it is not drawn", ex);
            return default;
        }
        var premultiplied = Premultiply(pixels);
        Texture2D texture;
        fixed (byte* p = premultiplied)
        {
            var image = new RlImage
            {
                Data = p,
                Width = sprite.width,
                Height = sprite.height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }
        if (texture.Id == 0)
        {
            log.Error($"Uploading {sprite} failed; it is not drawn");
            return default;
        }
        Smooth(ref texture);
        return texture;
    }

    /// <summary>
    /// Sprites and text are often drawn smaller than painted: mipmaps with trilinear filtering keep them smooth
    /// instead of shimmering, and clamping keeps the far edge's texels out of the near one.
    /// </summary>
    internal static void Smooth(ref Texture2D texture)
    {
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
    }

    internal static byte[] Premultiply(byte[] rgba)
    {
        var result = (byte[])rgba.Clone();
        PremultiplyInPlace(result);
        return result;
    }

    /// <summary>Scales each RGBA8 pixel's colour by its alpha, rounding to nearest.</summary>
    internal static void PremultiplyInPlace(Span<byte> rgba)
    {
        var pixels = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba[..(rgba.Length & ~3)]);
        for (int i = 0; i < pixels.Length; i++)
        {
            uint p = pixels[i];
            uint a = p >> 24;
            // Opaque and clear pixels, most of any sprite, need no arithmetic.
            if (a == 255) continue;
            if (a == 0) { pixels[i] = 0; continue; }
            uint r = Scale(p & 0xFF, a), g = Scale((p >> 8) & 0xFF, a), b = Scale((p >> 16) & 0xFF, a);
            pixels[i] = r | (g << 8) | (b << 16) | (a << 24);
        }
    }

    /// <summary>c × a / 255 rounded to nearest, exactly, without a division.</summary>
    private static uint Scale(uint c, uint a)
    {
        uint t = c * a + 128;
        return (t + (t >> 8)) >> 8;
    }

    /// <summary>
    /// A sprite ready to upload: premultiplied pixels followed by each smaller mipmap level down to 1×1, each the
    /// average of 2×2 texels of the one above (averaging premultiplied texels keeps edges free of dark fringes).
    /// </summary>
    internal sealed class Prepared
    {
        public byte[] levels = [];
        public int mipmaps;

        public static Prepared Of(Sprite sprite)
        {
            var top = (byte[])sprite.Pixels.Clone();
            PremultiplyInPlace(top);
            var (levels, count) = MipChain(top, sprite.width, sprite.height);
            return new Prepared { levels = levels, mipmaps = count };
        }

        /// <summary>Premultiplied RGBA8 <paramref name="top"/> followed by its smaller levels, and the level count.</summary>
        public static (byte[] levels, int count) MipChain(byte[] top, int w, int h)
        {
            int count = 1, total = w * h * 4;
            for (int lw = w, lh = h; lw > 1 || lh > 1; count++)
            {
                lw = Math.Max(1, lw / 2);
                lh = Math.Max(1, lh / 2);
                total += lw * lh * 4;
            }
            var levels = new byte[total];
            top.AsSpan(0, w * h * 4).CopyTo(levels);
            int offset = 0;
            for (int level = 1, sw = w, sh = h; level < count; level++)
            {
                int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
                int next = offset + sw * sh * 4;
                HalveLevel(levels.AsSpan(offset, sw * sh * 4), sw, sh, levels.AsSpan(next, dw * dh * 4), dw, dh);
                offset = next;
                sw = dw;
                sh = dh;
            }
            return (levels, count);
        }

        private static void HalveLevel(ReadOnlySpan<byte> src, int sw, int sh, Span<byte> dst, int dw, int dh)
        {
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(sh - 1, y * 2), y1 = Math.Min(sh - 1, y * 2 + 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(sw - 1, x * 2), x1 = Math.Min(sw - 1, x * 2 + 1);
                    int a = (y0 * sw + x0) * 4, b = (y0 * sw + x1) * 4, c = (y1 * sw + x0) * 4, d = (y1 * sw + x1) * 4;
                    int o = (y * dw + x) * 4;
                    for (int k = 0; k < 4; k++) dst[o + k] = (byte)((src[a + k] + src[b + k] + src[c + k] + src[d + k] + 2) >> 2);
                }
            }
        }
    }

    public void Dispose()
    {
        foreach (var entry in textures.Values)
            if (entry.texture.Id != 0) Raylib.UnloadTexture(entry.texture);
        textures.Clear();
    }

    private sealed class Entry
    {
        public Texture2D texture;
        public int lastFrame;
    }
}

/// <summary>
/// Sprites painted, premultiplied and mipmapped ahead of their upload, on worker threads: safe from any thread, and
/// the GPU is not touched. A texture cache takes them on first use.
/// </summary>
internal sealed class SpritePrep
{
    private readonly ConcurrentDictionary<Sprite, TextureCache.Prepared> ready = new(ReferenceEqualityComparer.Instance);
    private readonly Log log;

    public SpritePrep(Log log) => this.log = log;

    public int Count => ready.Count;

    /// <summary>Prepares <paramref name="sprites"/> on all cores; returns when all are ready.</summary>
    public void Prepare(IReadOnlyList<Sprite> sprites)
    {
        Parallel.For(0, sprites.Count, i =>
        {
            var sprite = sprites[i];
            if (ready.ContainsKey(sprite)) return;
            try
            {
                ready.TryAdd(sprite, TextureCache.Prepared.Of(sprite));
            }
            catch (Exception ex)
            {
                // Left to the first draw, which logs it as usual.
                log.Debug($"Preparing {sprite} failed: {ex.Message}");
            }
        });
    }

    public bool TryTake(Sprite sprite, out TextureCache.Prepared prepared) => ready.TryRemove(sprite, out prepared!);

    public void Clear() => ready.Clear();
}
