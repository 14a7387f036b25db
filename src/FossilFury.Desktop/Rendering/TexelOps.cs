using System.Runtime.InteropServices;

namespace FossilFury.Desktop.Rendering;

/// <summary>Pixel work done on the CPU before an upload: premultiplying and mipmap chains of RGBA8 pictures.</summary>
internal static unsafe class TexelOps
{
    internal static byte[] Premultiply(byte[] rgba)
    {
        var result = (byte[])rgba.Clone();
        PremultiplyInPlace(result);
        return result;
    }

    /// <summary>Scales each RGBA8 pixel's colour by its alpha, rounding to nearest.</summary>
    internal static void PremultiplyInPlace(Span<byte> rgba)
    {
        var pixels = MemoryMarshal.Cast<byte, uint>(rgba[..(rgba.Length & ~3)]);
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

    /// <summary>Number of levels of a full chain from <paramref name="w"/>×<paramref name="h"/> down to 1×1, and their bytes.</summary>
    internal static (int count, int bytes) ChainSize(int w, int h)
    {
        int count = 1, total = w * h * 4;
        for (int lw = w, lh = h; lw > 1 || lh > 1; count++)
        {
            lw = Math.Max(1, lw / 2);
            lh = Math.Max(1, lh / 2);
            total += lw * lh * 4;
        }
        return (count, total);
    }

    /// <summary>Premultiplied RGBA8 <paramref name="top"/> followed by its smaller levels, and the level count.</summary>
    public static (byte[] levels, int count) MipChain(byte[] top, int w, int h)
    {
        var (count, total) = ChainSize(w, h);
        var levels = new byte[total];
        top.AsSpan(0, w * h * 4).CopyTo(levels);
        fixed (byte* p = levels) FillChain(p, w, h, count);
        return (levels, count);
    }

    /// <summary>Fills the smaller levels of a chain whose first level is in place, each the average of 2×2 texels of
    /// the one above (averaging premultiplied texels keeps edges free of dark fringes). Rows are shared out over
    /// the cores for big levels.</summary>
    public static void FillChain(byte* levels, int w, int h, int count)
    {
        int offset = 0;
        for (int level = 1, sw = w, sh = h; level < count; level++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            int next = offset + sw * sh * 4;
            int src = offset, dst = next, srcW = sw, srcH = sh, dstW = dw;
            if (dw * dh >= 1 << 16)
                Parallel.For(0, (dh + 63) / 64, band =>
                    HalveRows(levels, src, srcW, srcH, dst, dstW, band * 64, Math.Min(dh, band * 64 + 64)));
            else HalveRows(levels, src, srcW, srcH, dst, dstW, 0, dh);
            offset = next;
            sw = dw;
            sh = dh;
        }
    }

    private static void HalveRows(byte* buf, int srcOff, int sw, int sh, int dstOff, int dw, int y0, int y1)
    {
        var src = new ReadOnlySpan<byte>(buf + srcOff, sw * sh * 4);
        var dst = new Span<byte>(buf + dstOff, dw * Math.Max(1, sh / 2) * 4);
        for (int y = y0; y < y1; y++)
        {
            int ya = Math.Min(sh - 1, y * 2), yb = Math.Min(sh - 1, y * 2 + 1);
            for (int x = 0; x < dw; x++)
            {
                int xa = Math.Min(sw - 1, x * 2), xb = Math.Min(sw - 1, x * 2 + 1);
                int a = (ya * sw + xa) * 4, b = (ya * sw + xb) * 4, c = (yb * sw + xa) * 4, d = (yb * sw + xb) * 4;
                int o = (y * dw + x) * 4;
                for (int k = 0; k < 4; k++) dst[o + k] = (byte)((src[a + k] + src[b + k] + src[c + k] + src[d + k] + 2) >> 2);
            }
        }
    }
}
