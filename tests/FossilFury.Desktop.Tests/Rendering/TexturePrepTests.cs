using FossilFury.Desktop.Rendering;
using FossilFury.Engine;

namespace FossilFury.Desktop.Tests.Rendering;

public class TexturePrepTests
{
    [Fact]
    public void PremultiplyingRoundsEveryColourAndAlphaToNearest()
    {
        // Every colour value against every alpha, as one image.
        var rgba = new byte[256 * 256 * 4];
        for (int c = 0; c < 256; c++)
            for (int a = 0; a < 256; a++)
            {
                int i = (c * 256 + a) * 4;
                rgba[i] = (byte)c;
                rgba[i + 1] = (byte)(255 - c);
                rgba[i + 2] = (byte)(c ^ 0x5A);
                rgba[i + 3] = (byte)a;
            }
        var result = TexelOps.Premultiply(rgba);
        for (int i = 0; i < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            for (int k = 0; k < 3; k++)
            {
                int expected = (int)Math.Round(rgba[i + k] * a / 255.0, MidpointRounding.AwayFromZero);
                if (result[i + k] != expected) Assert.Fail($"colour {rgba[i + k]} at alpha {a}: {result[i + k]}, not {expected}");
            }
            Assert.Equal(a, result[i + 3]);
        }
    }

    [Fact]
    public void AMipChainHalvesDownToOnePixelAveragingPremultipliedTexels()
    {
        // 5x2: odd width, and a half-covered red column next to opaque blue.
        var pixels = new byte[5 * 2 * 4];
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 5; x++)
            {
                int i = (y * 5 + x) * 4;
                if (x == 0) (pixels[i], pixels[i + 3]) = (255, 128);
                else (pixels[i + 2], pixels[i + 3]) = (255, 255);
            }
        var (levels, mipmaps) = TexelOps.MipChain(TexelOps.Premultiply(pixels), 5, 2);

        // 5x2, 2x1, 1x1.
        Assert.Equal(3, mipmaps);
        Assert.Equal((5 * 2 + 2 * 1 + 1) * 4, levels.Length);
        Assert.Equal(new byte[] { 128, 0, 0, 128 }, levels[..4]);
        // Level 1's first texel averages the premultiplied red column with blue: no dark fringe, no colour bleed.
        var level1 = levels.AsSpan(40, 8).ToArray();
        Assert.Equal(new byte[] { 64, 0, 128, 192, 0, 0, 255, 255 }, level1);
        Assert.Equal(new byte[] { 32, 0, 192, 224 }, levels[48..52]);
        // The given pixels stay straight (not premultiplied).
        Assert.Equal(255, pixels[0]);
    }
}
