using FossilFury.Engine;
using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace FossilFury.Desktop.Rendering;

/// <summary>
/// GPU textures of sprites, uploaded on first use and kept per sprite. Pixels are premultiplied by alpha on upload so
/// that filtering never pulls the colour of transparent texels into an edge (no dark fringes); draw them with
/// premultiplied blending. Textures not drawn for a while are let go, so sprites of scenes long left do not pile up
/// on the GPU (the sprite keeps its pixels; a later draw uploads it again).
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    /// <summary>Frames a texture may go undrawn before it is unloaded.</summary>
    public const int KeepUnusedFrames = 600;
    private const int SweepEvery = 120;

    private readonly Dictionary<Sprite, Entry> textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<Sprite> stale = new();
    private readonly Log log;
    private int frame;

    public TextureCache(Log log) => this.log = log;

    public int Count => textures.Count;

    /// <summary>The sprite's texture; false when it could not be made (logged once, then skipped).</summary>
    public bool TryGet(Sprite sprite, out Texture2D texture)
    {
        if (!textures.TryGetValue(sprite, out var entry))
        {
            entry = new Entry { texture = Upload(sprite) };
            textures[sprite] = entry;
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
            if (frame - entry.lastFrame > KeepUnusedFrames) stale.Add(sprite);
        foreach (var sprite in stale)
        {
            // A sprite that failed to upload is tried again (and logged again) only if it is drawn after a long pause.
            if (textures.Remove(sprite, out var entry) && entry.texture.Id != 0) Raylib.UnloadTexture(entry.texture);
        }
        stale.Clear();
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
        for (int i = 0; i + 3 < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            rgba[i] = (byte)((rgba[i] * a + 127) / 255);
            rgba[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            rgba[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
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
