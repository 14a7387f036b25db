using FossilFury.Engine;
using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace FossilFury.Desktop.Rendering;

/// <summary>
/// GPU textures of sprites, uploaded on first use and kept per sprite. Pixels are premultiplied by alpha on upload so
/// that filtering never pulls the colour of transparent texels into an edge (no dark fringes); draw them with
/// premultiplied blending.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly Dictionary<Sprite, Texture2D> textures = new(ReferenceEqualityComparer.Instance);
    private readonly Log log;

    public TextureCache(Log log) => this.log = log;

    public int Count => textures.Count;

    /// <summary>The sprite's texture; false when it could not be made (logged once, then skipped).</summary>
    public bool TryGet(Sprite sprite, out Texture2D texture)
    {
        if (textures.TryGetValue(sprite, out texture)) return texture.Id != 0;
        texture = Upload(sprite);
        textures[sprite] = texture;
        return texture.Id != 0;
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
        // Sprites are often drawn smaller than painted: mipmaps keep them smooth instead of shimmering.
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    internal static byte[] Premultiply(byte[] rgba)
    {
        var result = new byte[rgba.Length];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            result[i] = (byte)((rgba[i] * a + 127) / 255);
            result[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            result[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
            result[i + 3] = (byte)a;
        }
        return result;
    }

    public void Dispose()
    {
        foreach (var t in textures.Values)
            if (t.Id != 0) Raylib.UnloadTexture(t);
        textures.Clear();
    }
}
