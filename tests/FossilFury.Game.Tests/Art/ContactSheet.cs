using System.Numerics;
using System.Runtime.InteropServices;
using FossilFury.Engine;
using SkiaSharp;

namespace FossilFury.Game.Tests.Art;

/// <summary>
/// Paints sprites into one picture so the art can be looked at before (and without) the desktop renderer:
/// a grid of every sprite, and a small compositor that places sprites at world positions.
/// </summary>
internal static class ContactSheet
{
    public static SKBitmap ToBitmap(Sprite sprite)
    {
        var info = new SKImageInfo(sprite.width, sprite.height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var bitmap = new SKBitmap(info);
        Marshal.Copy(sprite.Pixels, 0, bitmap.GetPixels(), sprite.Pixels.Length);
        return bitmap;
    }

    /// <summary>Every sprite in a grid of cells on a checker background, labelled with its name.</summary>
    public static SKBitmap Grid(IReadOnlyList<Sprite> sprites, int columns = 6, int cell = 260)
    {
        int rows = (sprites.Count + columns - 1) / columns;
        var sheet = new SKBitmap(columns * cell, Math.Max(1, rows) * cell);
        using var canvas = new SKCanvas(sheet);
        canvas.Clear(new SKColor(0x3A, 0x3F, 0x4A));
        using var checker = new SKPaint { Color = new SKColor(0x46, 0x4C, 0x58) };
        for (int y = 0; y < sheet.Height; y += 16)
            for (int x = (y / 16) % 2 * 16; x < sheet.Width; x += 32)
                canvas.DrawRect(x, y, 16, 16, checker);
        using var font = new SKFont(SKTypeface.Default, 13);
        using var text = new SKPaint { Color = SKColors.White, IsAntialias = true };
        using var pivotPaint = new SKPaint { Color = SKColors.Magenta, IsAntialias = true };
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            using var bmp = ToBitmap(s);
            float scale = MathF.Min(1f, (cell - 30f) / MathF.Max(s.width, s.height));
            float w = s.width * scale, h = s.height * scale;
            float x0 = (i % columns) * cell + (cell - w) / 2, y0 = (i / columns) * cell + 6 + (cell - 30 - h) / 2;
            canvas.DrawBitmap(bmp, new SKRect(x0, y0, x0 + w, y0 + h), new SKPaint { IsAntialias = true });
            canvas.DrawCircle(x0 + s.pivot.X * w, y0 + (1 - s.pivot.Y) * h, 3, pivotPaint);
            canvas.DrawText($"{s.name} {s.width}x{s.height}", (i % columns) * cell + 6, (i / columns + 1) * cell - 8, font, text);
        }
        return sheet;
    }

    /// <summary>One sprite to draw at a world position (its pivot lands there), scaled and tinted.</summary>
    public readonly record struct Placement(Sprite sprite, Vector2 position, Vector2 scale, Color tint, int order);

    /// <summary>Draws placements (lowest order first) into a view of the world: centre, size in units, pixels per unit.</summary>
    public static SKBitmap Compose(IEnumerable<Placement> placements, Vector2 centre, Vector2 viewSize, float pixelsPerUnit)
    {
        int w = (int)(viewSize.X * pixelsPerUnit), h = (int)(viewSize.Y * pixelsPerUnit);
        var bitmap = new SKBitmap(w, h);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(new SKColor(0x30, 0x30, 0x38));
        foreach (var p in placements.OrderBy(p => p.order))
        {
            using var bmp = ToBitmap(p.sprite);
            float k = pixelsPerUnit / p.sprite.pixelsPerUnit;
            float sx = (p.position.X - centre.X) * pixelsPerUnit + w / 2f;
            float sy = -(p.position.Y - centre.Y) * pixelsPerUnit + h / 2f;
            canvas.Save();
            canvas.Translate(sx, sy);
            canvas.Scale(p.scale.X * k, p.scale.Y * k);
            using var paint = new SKPaint
            {
                IsAntialias = true,
                ColorFilter = SKColorFilter.CreateBlendMode(
                    new SKColor((byte)(p.tint.r * 255), (byte)(p.tint.g * 255), (byte)(p.tint.b * 255), 255), SKBlendMode.Modulate),
            };
            canvas.DrawBitmap(bmp, -p.sprite.pivot.X * p.sprite.width, -(1 - p.sprite.pivot.Y) * p.sprite.height, paint);
            canvas.Restore();
        }
        return bitmap;
    }

    public static void Save(SKBitmap bitmap, string path)
    {
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }
}
