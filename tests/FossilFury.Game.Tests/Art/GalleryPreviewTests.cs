/*
 * Steps the gallery scene for five frames without a window, then checks the UI paint list for a
 * title text, a padlock image and a sliced panel. When the environment names an output folder, the
 * same state is also drawn with Skia: background first, world sprites in sorting order next, and
 * the UI commands last, in list order, so that later ones cover earlier ones. Sprites and UI
 * rectangles measure y upwards while bitmap rows run downwards, so both drawing passes turn y
 * over.
 */
using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Scenes;
using SkiaSharp;

namespace FossilFury.Game.Tests.Art;

/// <summary>
/// Loads the gallery headless and paints what a window would show (world sprites, then the UI paint list) into
/// a picture, written to FOSSILFURY_ART_DIR when that is set. Always checks that the UI lists the skin.
/// </summary>
public class GalleryPreviewTests
{
    [Fact]
    public void The_gallery_paints_its_world_and_canvas()
    {
        const string page = FossilFury.Game.Scenes.GalleryScene.SkinName;
        var world = new World(new WorldOptions { RethrowExceptions = true });
        world.Input.screenSize = new Vector2(1600, 900);
        GameSetup.Configure(world);
        world.Scenes.LoadSceneNow(page);
        for (int i = 0; i < 5; i++) world.Frame(1 / 60f);

        var ui = world.Ui.BuildDrawList();
        Assert.Contains(ui, c => c.kind == UiDrawKind.Text && c.text == "Fossil Fury");
        Assert.Contains(ui, c => c.kind == UiDrawKind.Image && c.sprite?.name == "UI/Padlock");
        Assert.Contains(ui, c => c.kind == UiDrawKind.Image && c.sliced && c.sprite?.name == "UI/Panel");
        if (Environment.GetEnvironmentVariable("FOSSILFURY_ART_DIR") is not { } dir) return;

        var camera = world.Rendering.mainCamera!;
        var screen = world.Input.screenSize;
        using var bitmap = new SKBitmap((int)screen.X, (int)screen.Y);
        using var canvas = new SKCanvas(bitmap);
        var bg = camera.backgroundColor;
        canvas.Clear(new SKColor((byte)(bg.r * 255), (byte)(bg.g * 255), (byte)(bg.b * 255)));
        // Sorted by layer first and by order inside the layer, because drawing runs back to front.
        // LINQ's sort is stable, so sprites with equal keys keep the order in which they were
        // found.
        var renderers = world.FindObjectsOfType<SpriteRenderer>()
            .Where(r => r.isActiveAndEnabled && r.sprite != null)
            .OrderBy(r => r.sortingLayerIndex).ThenBy(r => r.sortingOrder).ToList();
        var toWindow = camera.worldToWindowMatrix;
        foreach (var r in renderers)
        {
            using var bmp = ContactSheet.ToBitmap(r.sprite!);
            // Unit square of the sprite -> world -> window; the bitmap's pixel space maps onto the unit square flipped in y.
            var m = r.worldMatrix * toWindow;
            var s = r.sprite!;
            canvas.Save();
            // A bitmap pixel (px, py) stands for u = px / width and v = 1 - py / height. Putting
            // that into the row-vector matrix m gives the minus signs, and the 1 adds M21 and M22
            // to the translation. Pixel (0, 0) therefore lands on the sprite's top-left corner.
            canvas.SetMatrix(new SKMatrix(m.M11 / s.width, -m.M21 / s.height, m.M31 + m.M21,
                m.M12 / s.width, -m.M22 / s.height, m.M32 + m.M22, 0, 0, 1));
            using var p = new SKPaint { IsAntialias = true };
            canvas.DrawBitmap(bmp, 0, 0, p);
            canvas.Restore();
        }
        using var font = new SKFont(SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyle.Bold), 20);
        foreach (var c in ui)
        {
            // Top and bottom swap with the flip: on a 900 high screen, a rectangle from y 100 to
            // 150 becomes top 750 and bottom 800.
            var rect = new SKRect(c.rect.xMin, screen.Y - c.rect.yMax, c.rect.xMax, screen.Y - c.rect.yMin);
            var col = new SKColor((byte)(c.color.r * 255), (byte)(c.color.g * 255), (byte)(c.color.b * 255), (byte)(c.color.a * 255));
            if (c.kind == UiDrawKind.Image && c.sprite != null)
            {
                using var bmp = ContactSheet.ToBitmap(c.sprite);
                using var img = SKImage.FromBitmap(bmp);
                using var paint = new SKPaint { IsAntialias = true, ColorFilter = SKColorFilter.CreateBlendMode(col, SKBlendMode.Modulate) };
                var sw = c.sprite.width; var sh = c.sprite.height;
                // v also grows upwards, so yMax gives the top row: v from 0.5 to 1 on a sprite 64
                // high reads rows 0 to 32.
                var src = new SKRect(c.uv.xMin * sw, (1 - c.uv.yMax) * sh, c.uv.xMax * sw, (1 - c.uv.yMin) * sh);
                canvas.Save();
                // Mirrors about the rectangle's own middle, so the image turns round without
                // leaving its place.
                if (c.flipX) { canvas.Translate(rect.MidX, 0); canvas.Scale(-1, 1); canvas.Translate(-rect.MidX, 0); }
                if (c.sliced)
                {
                    var b = c.border;
                    // The centre patch is in bitmap pixels: X is the left border, W the top, Z the
                    // right and Y the bottom.
                    canvas.DrawImageNinePatch(img, new SKRectI((int)b.X, (int)b.W, sw - (int)b.Z, sh - (int)b.Y), rect, paint);
                }
                else canvas.DrawImage(img, src, rect, paint);
                canvas.Restore();
            }
            else if (c.kind == UiDrawKind.Text && c.text != null)
            {
                font.Size = c.fontSize;
                using var fill = new SKPaint { IsAntialias = true, Color = col };
                // A stroke lies half inside the glyph edge, where the fill covers it, so twice the
                // width leaves outlineWidth visible outside.
                using var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = c.outlineWidth * 2,
                    StrokeJoin = SKStrokeJoin.Round,
                    Color = new SKColor((byte)(c.outlineColor.r * 255), (byte)(c.outlineColor.g * 255), (byte)(c.outlineColor.b * 255), (byte)(c.outlineColor.a * 255)) };
                float w = font.MeasureText(c.text);
                // DrawText wants the baseline, not the middle; at size 20 it sits 7 pixels below
                // the centre.
                float x = rect.MidX - w / 2, y = rect.MidY + c.fontSize * 0.35f;
                if (c.outlineWidth > 0) canvas.DrawText(c.text, x, y, font, stroke);
                canvas.DrawText(c.text, x, y, font, fill);
            }
        }
        ContactSheet.Save(bitmap, Path.Combine(dir, "gallery.png"));
    }
}
