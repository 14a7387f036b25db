/*
 * Replays a DrawList onto a Skia canvas, item by item in list order, clipped to one cell so
 * several poses can share a picture. Paint builds one world-to-cell matrix; sprites fold it into
 * their own matrix, while trail corners are passed through it by P. Sprites replace the canvas
 * matrix and trails draw under the caller's, so the two line up on a canvas with no transform of
 * its own.
 */
using System.Numerics;
using FossilFury.Engine;
using SkiaSharp;

namespace FossilFury.Game.Tests.Art;

/// <summary>
/// Paints a draw list the way the desktop does (sprites with their whole affine transform and tint, trails as
/// strips), into a Skia bitmap, so poses can be looked at without a window.
/// </summary>
internal static class DrawListPainter
{
    public static void Paint(SKCanvas canvas, DrawList list, SKRect cell, Vector2 centre, float pixelsPerUnit)
    {
        // Flips y and puts the centre in the cell's middle: with 100 pixels per unit, centre x 1
        // and middle 300, the offset is 200 and world x 1 lands on 300.
        var toCell = new Matrix3x2(pixelsPerUnit, 0, 0, -pixelsPerUnit,
            cell.MidX - centre.X * pixelsPerUnit, cell.MidY + centre.Y * pixelsPerUnit);
        canvas.Save();
        canvas.ClipRect(cell);
        foreach (var item in list.Items)
        {
            if (item.kind == DrawItemKind.Sprite && item.sprite is { } sprite)
            {
                using var bitmap = ContactSheet.ToBitmap(sprite);
                var fromBitmap = new Matrix3x2(1f / sprite.width, 0, 0, -1f / sprite.height, 0, 1);
                // The product applies from left to right: bitmap pixels to the unit square, to the
                // world, to the cell.
                var m = fromBitmap * item.matrix * toCell;
                canvas.Save();
                canvas.SetMatrix(new SKMatrix(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, 0, 0, 1));
                var c = item.color;
                using var paint = new SKPaint
                {
                    IsAntialias = true,
                    ColorFilter = SKColorFilter.CreateBlendMode(Byte(c.r, c.g, c.b, 1), SKBlendMode.Modulate),
                    Color = SKColors.White.WithAlpha((byte)(Math.Clamp(c.a, 0, 1) * 255)),
                };
                canvas.DrawBitmap(bitmap, 0, 0, paint);
                canvas.Restore();
            }
            else if (item.kind == DrawItemKind.Trail)
            {
                var pts = list.PointsOf(item);
                // Each pair of neighbouring points makes one quad in the first point's colour, so
                // fewer than two points draw nothing.
                for (int i = 0; i + 1 < pts.Length; i++)
                {
                    TrailStrip.Edges(pts, i, out var l0, out var r0);
                    TrailStrip.Edges(pts, i + 1, out var l1, out var r1);
                    using var path = new SKPath();
                    path.MoveTo(P(l0, toCell));
                    path.LineTo(P(r0, toCell));
                    path.LineTo(P(r1, toCell));
                    path.LineTo(P(l1, toCell));
                    path.Close();
                    var c = pts[i].color;
                    using var paint = new SKPaint { IsAntialias = true, Color = Byte(c.r, c.g, c.b, c.a) };
                    canvas.DrawPath(path, paint);
                }
            }
        }
        canvas.Restore();
    }

    private static SKPoint P(Vector2 world, Matrix3x2 m)
    {
        var p = Vector2.Transform(world, m);
        return new SKPoint(p.X, p.Y);
    }

    /// <summary>
    /// Clamping comes before the cast, so 1.2 becomes 255 and does not wrap; fractions are cut off,
    /// so 0.5 becomes 127.
    /// </summary>
    private static SKColor Byte(float r, float g, float b, float a) => new(
        (byte)(Math.Clamp(r, 0, 1) * 255), (byte)(Math.Clamp(g, 0, 1) * 255), (byte)(Math.Clamp(b, 0, 1) * 255), (byte)(Math.Clamp(a, 0, 1) * 255));
}
