using SkiaSharp;

namespace FossilFury.Game.Art;

/// <summary>How a shape's inside is decorated before it is shaded and outlined.</summary>
public enum PatternKind { None, Spots, Stripes, Scales }

/// <summary>
/// The recurring look in a few calls: a gradient fill from the light side, a pattern clipped to the shape, a
/// soft rim shadow on the far side, a soft highlight inside the lit edge, and a bold dark outline.
/// </summary>
public static class Brush
{
    /// <summary>Fills, shades, highlights and outlines <paramref name="path"/>; the full treatment of a body part.</summary>
    public static void Part(SKCanvas canvas, SKPath path, SKColor fill, Style style, Action<SKCanvas, SKRect>? decorate = null,
        float? outlineWidth = null, bool radial = false)
    {
        Gradient(canvas, path, fill, style, radial);
        canvas.Save();
        canvas.ClipPath(path, SKClipOperation.Intersect, antialias: true);
        decorate?.Invoke(canvas, path.Bounds);
        RimShadow(canvas, path, style);
        Highlight(canvas, path, style);
        canvas.Restore();
        Outline(canvas, path, style, outlineWidth);
    }

    /// <summary>A fill that is lighter towards the light and darker away from it (linear, or radial from the lit side).</summary>
    public static void Gradient(SKCanvas canvas, SKPath path, SKColor fill, Style style, bool radial = false)
    {
        var b = path.Bounds;
        var l = style.lightDirection;
        float r = MathF.Max(b.Width, b.Height) * 0.5f;
        var c = new SKPoint(b.MidX, b.MidY);
        var light = Tint.Lighten(fill, style.gradientLight);
        var dark = Tint.Darken(fill, style.gradientDark);
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        if (radial)
        {
            var focus = new SKPoint(c.X + l.X * r * 0.45f, c.Y + l.Y * r * 0.45f);
            paint.Shader = SKShader.CreateRadialGradient(focus, r * 1.5f,
                [light, fill, dark], [0f, 0.45f, 1f], SKShaderTileMode.Clamp);
        }
        else
        {
            var start = new SKPoint(c.X + l.X * r, c.Y + l.Y * r);
            var end = new SKPoint(c.X - l.X * r, c.Y - l.Y * r);
            paint.Shader = SKShader.CreateLinearGradient(start, end,
                [light, fill, dark], [0.05f, 0.5f, 1f], SKShaderTileMode.Clamp);
        }
        canvas.DrawPath(path, paint);
    }

    /// <summary>A plain flat fill, for details that need no shading.</summary>
    public static void Flat(SKCanvas canvas, SKPath path, SKColor fill)
    {
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill, Color = fill };
        canvas.DrawPath(path, paint);
    }

    /// <summary>The bold dark outline that makes every shape read against any background.</summary>
    public static void Outline(SKCanvas canvas, SKPath path, Style style, float? width = null)
        => Line(canvas, path, style, width ?? style.outlineWidth);

    /// <summary>A stroked line (a crease, a nostril, a mouth line) in the outline colour.</summary>
    public static void Line(SKCanvas canvas, SKPath path, Style style, float width, SKColor? color = null)
    {
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = width,
            StrokeJoin = SKStrokeJoin.Round,
            StrokeCap = SKStrokeCap.Round,
            Color = color ?? style.outlineColor,
        };
        canvas.DrawPath(path, paint);
    }

    private static float Band(SKPath path, Style style)
    {
        var b = path.Bounds;
        return MathF.Max(2f, MathF.Min(b.Width, b.Height) * style.rimWidth);
    }

    /// <summary>Soft shadow band along the edge facing away from the light (the caller clips to the shape).</summary>
    public static void RimShadow(SKCanvas canvas, SKPath path, Style style, float strength = 1f)
    {
        float d = Band(path, style);
        var l = style.lightDirection;
        using var shifted = Shapes.Offset(path, l.X * d, l.Y * d);
        using var band = path.Op(shifted, SKPathOp.Difference);
        if (band == null) return;
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Color = Tint.WithAlpha(style.shadowColor, style.shadeStrength * strength),
            MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, d * 0.35f),
        };
        canvas.DrawPath(band, paint);
    }

    /// <summary>Soft light band just inside the lit edge, clear of the outline (the caller clips to the shape).</summary>
    public static void Highlight(SKCanvas canvas, SKPath path, Style style, float strength = 1f)
    {
        float d = Band(path, style) * 0.8f;
        float inset = style.outlineWidth * 0.9f;
        var l = style.lightDirection;
        using var outer = Shapes.Offset(path, -l.X * inset, -l.Y * inset);
        using var inner = Shapes.Offset(path, -l.X * (inset + d), -l.Y * (inset + d));
        using var clipped = outer.Op(path, SKPathOp.Intersect);
        if (clipped == null) return;
        using var band = clipped.Op(inner, SKPathOp.Difference);
        if (band == null) return;
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Color = Tint.WithAlpha(style.highlightColor, style.highlightStrength * strength),
            MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, d * 0.3f),
        };
        canvas.DrawPath(band, paint);
    }

    /// <summary>A small glossy spot (eyes, gems, buttons).</summary>
    public static void Gloss(SKCanvas canvas, float x, float y, float rx, float ry, float alpha = 0.85f)
    {
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Color = Tint.WithAlpha(SKColors.White, alpha),
            MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, MathF.Max(0.5f, MathF.Min(rx, ry) * 0.25f)),
        };
        canvas.DrawOval(new SKRect(x - rx, y - ry, x + rx, y + ry), paint);
    }

    /// <summary>A soft dark ellipse, for contact shadows under things.</summary>
    public static void SoftShadow(SKCanvas canvas, SKRect oval, SKColor color, float blur)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = color, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur) };
        canvas.DrawOval(oval, paint);
    }

    /// <summary>Decorates an area (normally already clipped to a shape) with a pattern in <paramref name="color"/>.</summary>
    public static void Pattern(SKCanvas canvas, SKRect area, PatternKind kind, SKColor color, int seed, float scale = 1f)
    {
        switch (kind)
        {
            case PatternKind.Spots: Spots(canvas, area, color, seed, scale); break;
            case PatternKind.Stripes: Stripes(canvas, area, color, seed, scale); break;
            case PatternKind.Scales: ScalesPattern(canvas, area, color, scale); break;
        }
    }

    /// <summary>Irregular round spots scattered over the area, denser and bigger towards the top (the back).</summary>
    public static void Spots(SKCanvas canvas, SKRect area, SKColor color, int seed, float scale = 1f)
    {
        var rng = new Random(seed); // fixed seed: the same costume always paints the same spots
        using var paint = new SKPaint { IsAntialias = true, Color = color };
        float cell = 26f * scale;
        for (float y = area.Top; y < area.Bottom; y += cell)
            for (float x = area.Left; x < area.Right; x += cell)
            {
                float back = 1f - (y - area.Top) / MathF.Max(1f, area.Height); // 1 on top, 0 at the bottom
                if (rng.NextDouble() > 0.25 + 0.6 * back) continue;
                float cx = x + (float)rng.NextDouble() * cell, cy = y + (float)rng.NextDouble() * cell;
                float r = cell * (0.18f + 0.22f * back) * (0.7f + 0.6f * (float)rng.NextDouble());
                using var spot = Shapes.Blob(1f,
                    cx - r, cy, cx - r * 0.3f, cy - r * 0.9f, cx + r * 0.8f, cy - r * 0.6f,
                    cx + r, cy + r * 0.3f, cx + r * 0.1f, cy + r * 0.95f, cx - r * 0.7f, cy + r * 0.6f);
                canvas.DrawPath(spot, paint);
            }
    }

    /// <summary>Tapering stripes that hang from the top edge, like a tiger's or a raptor's back markings.</summary>
    public static void Stripes(SKCanvas canvas, SKRect area, SKColor color, int seed, float scale = 1f)
    {
        var rng = new Random(seed);
        using var paint = new SKPaint { IsAntialias = true, Color = color };
        float gap = 30f * scale;
        for (float x = area.Left - gap * 0.5f; x < area.Right + gap; x += gap * (0.8f + 0.4f * (float)rng.NextDouble()))
        {
            float w = gap * 0.42f;
            float len = area.Height * (0.45f + 0.25f * (float)rng.NextDouble());
            float lean = gap * 0.35f;
            using var stripe = new SKPath();
            stripe.MoveTo(x - w * 0.5f, area.Top - 2);
            stripe.QuadTo(x - w * 0.3f + lean * 0.3f, area.Top + len * 0.6f, x + lean, area.Top + len);
            stripe.QuadTo(x + w * 0.4f + lean * 0.3f, area.Top + len * 0.5f, x + w * 0.5f, area.Top - 2);
            stripe.Close();
            canvas.DrawPath(stripe, paint);
        }
    }

    /// <summary>Overlapping scale arcs in rows.</summary>
    public static void ScalesPattern(SKCanvas canvas, SKRect area, SKColor color, float scale = 1f)
    {
        float s = 16f * scale;
        using var paint = new SKPaint { IsAntialias = true, Color = color, Style = SKPaintStyle.Stroke, StrokeWidth = MathF.Max(1.5f, 2.2f * scale) };
        int row = 0;
        for (float y = area.Top; y < area.Bottom + s; y += s * 0.6f, row++)
            for (float x = area.Left - (row % 2) * s * 0.5f; x < area.Right + s; x += s)
                canvas.DrawArc(new SKRect(x, y, x + s, y + s), 0, 180, false, paint);
    }
}
