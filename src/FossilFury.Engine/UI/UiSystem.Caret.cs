/*
 * Maps a screen point to a caret index in an input field's label, and holds the scale and
 * line-start helpers that painting shares. CaretIndexAt lays the label out, then picks the text
 * prefix whose measured width ends nearest the point.
 */
using System.Numerics;

namespace FossilFury.Engine;

public sealed partial class UiSystem
{
    // ----- caret -----

    /// <summary>The caret index nearest to <paramref name="screen"/> in a field's label, or -1.</summary>
    internal int CaretIndexAt(InputField field, Vector2 screen)
    {
        var label = field.textComponent;
        if (label == null || label.IsDestroyed) return -1;
        var rt = label.rectTransform;
        if (!rt.ScreenPointToLocal(screen, out var local)) return -1;
        float scale = PixelScale(label.transform);
        var r = rt.rect;
        label.Layout(textMeasurer, r.width, r.height, scale, textScale);
        var s = field.text;
        // Subtracts the same sideways scroll that painting applies, so the hit matches what is
        // seen.
        float x0 = LineX(label, r, label.lines.Count > 0 ? label.lines[0].width : 0) - field.scrollX;
        float target = local.X - x0;
        float px = label.fontSizeUsed * scale;
        int best = 0;
        float bestDist = MathF.Abs(target);
        for (int i = 1; i <= s.Length; i++)
        {
            // Skips an index between the halves of a surrogate pair.
            if (i < s.Length && char.IsLowSurrogate(s[i])) continue;
            float w = textMeasurer.MeasureWidth(s.AsSpan(0, i), px) / scale;
            float dist = MathF.Abs(target - w);
            if (dist < bestDist) { best = i; bestDist = dist; }
        }
        return best;
    }

    /// <summary>
    /// Screen pixels per local unit; a zero scale gives 1 because callers divide by the result.
    /// </summary>
    private static float PixelScale(Transform t)
    {
        float s = MathF.Abs(t.lossyScale.Y);
        return s > 0 ? s : 1f;
    }

    private static float LineX(Text label, Rect r, float width) => label.alignment switch
    {
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => r.center.X - width * 0.5f,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => r.xMax - width,
        _ => r.xMin,
    };
}
