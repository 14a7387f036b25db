// How a renderer draws the UI
// ---------------------------
// After World.Frame, call World.Ui.BuildDrawList() and walk the returned list in order (it is painter's order:
// later commands cover earlier ones). The list is reused from frame to frame; do not keep it.
//
//   foreach command:
//     Image     -> fill rect with color (sprite == null) or draw the uv part of sprite into rect, tinted by color.
//                  sliced: nine-slice with borderScreen (corners keep that size in screen pixels, edges and centre
//                  stretch). flipX/flipY mirror the picture inside rect.
//     Text      -> one laid-out line: draw text with its top-left corner at (rect.xMin, rect.yMax), fontSize pixels
//                  high, in color; when outlineWidth > 0 draw the outline first in outlineColor, offset by
//                  outlineWidth pixels in the eight directions.
//     PushClip  -> clip every later command to rect (already intersected with any clip in force).
//     PopClip   -> back to the enclosing clip: rect when hasClip, else no clip.
//
// Every rect is in screen pixels with the origin at the bottom left and y up, the same space as InputState;
// a renderer with y down flips it: top = screenHeight - rect.yMax. Colours already include canvas-group alpha.
// Text measuring (wrapping, the caret) goes through UiSystem.textMeasurer; set it to the renderer's font so the
// layout matches what is drawn.

using System.Numerics;

namespace FossilFury.Engine;

/// <summary>An axis-aligned rectangle: position of the lower left corner and size (y up).</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x; this.y = y; this.width = width; this.height = height;
    }

    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    public static Rect MinMaxRect(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 position => new(x, y);
    public readonly Vector2 size => new(width, height);
    public readonly Vector2 min => new(x, y);
    public readonly Vector2 max => new(x + width, y + height);
    public readonly Vector2 center => new(x + width * 0.5f, y + height * 0.5f);

    /// <summary>True for a point inside or on the edge.</summary>
    public readonly bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;

    public readonly bool Overlaps(Rect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;

    /// <summary>The common part of two rectangles (zero size when they do not meet).</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    public readonly bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => $"Rect(x {x:0.##}, y {y:0.##}, w {width:0.##}, h {height:0.##})";
}

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum UiDrawKind
{
    /// <summary>A quad: a plain colour or (part of) a sprite.</summary>
    Image,
    /// <summary>One line of text.</summary>
    Text,
    /// <summary>Start clipping to <see cref="UiDrawCommand.rect"/>.</summary>
    PushClip,
    /// <summary>Return to the enclosing clip.</summary>
    PopClip,
}

/// <summary>
/// One step of the UI's paint list (see the note at the top of this file). A single struct for every kind keeps the
/// list allocation-free; fields that a kind does not use stay at their defaults.
/// </summary>
public struct UiDrawCommand
{
    public UiDrawKind kind;

    /// <summary>Screen pixels, origin bottom left, y up. Image: the quad. Text: the line's box (its top-left corner is
    /// where the text starts). PushClip: the new clip. PopClip: the clip now in force, when <see cref="hasClip"/>.</summary>
    public Rect rect;

    /// <summary>Final colour (tints and canvas-group alpha applied). Image: tint of the sprite or the fill colour.</summary>
    public Color color;

    /// <summary>Image: the picture, or null for a plain colour quad (panels, the caret, text selection).</summary>
    public Sprite? sprite;

    /// <summary>Image: the part of the sprite to draw, normalised 0..1 with the origin at the sprite's bottom left
    /// (0, 0, 1, 1 is the whole sprite; a filled bar draws a part of it).</summary>
    public Rect uv;

    /// <summary>Image: draw as a nine-slice.</summary>
    public bool sliced;

    /// <summary>Image, sliced: borders (left, bottom, right, top) in sprite pixels.</summary>
    public Vector4 border;

    /// <summary>Image, sliced: the same borders in screen pixels, already shrunk to fit a small rect.</summary>
    public Vector4 borderScreen;

    /// <summary>Image: mirror the picture (a negative scale).</summary>
    public bool flipX, flipY;

    /// <summary>Text: the line to draw (no line breaks).</summary>
    public string? text;

    /// <summary>Text: glyph size in screen pixels.</summary>
    public float fontSize;

    /// <summary>Text: outline colour (alpha included) and width in screen pixels; width 0 means no outline.</summary>
    public Color outlineColor;
    public float outlineWidth;

    /// <summary>Text: the alignment of the label the line belongs to (the line's rect is already placed by it).</summary>
    public TextAnchor alignment;

    /// <summary>PopClip: whether an enclosing clip is still in force (then it is <see cref="rect"/>).</summary>
    public bool hasClip;

    /// <summary>The graphic that produced the command (null for engine-made parts such as an open dropdown list).</summary>
    public Graphic? graphic;

    public override readonly string ToString() => kind switch
    {
        UiDrawKind.Text => $"Text '{text}' {rect} size {fontSize:0.##} {color}",
        UiDrawKind.Image => $"Image {(sprite?.name ?? "plain")} {rect} {color}",
        _ => $"{kind} {rect}",
    };
}

/// <summary>Measures text for layout (wrapping, alignment, the caret). The desktop sets one that uses its font.</summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of <paramref name="text"/> (one line) at <paramref name="fontSize"/> pixels.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize);

    /// <summary>Distance from one line's top to the next line's top at <paramref name="fontSize"/> pixels.</summary>
    float LineHeight(float fontSize);
}

/// <summary>
/// A font-free stand-in: every character is half the font size wide (a space a third), lines are 1.2 sizes apart.
/// Close enough to a sans font for headless layout and exact enough for tests to predict.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        float w = 0;
        foreach (var c in text)
        {
            if (char.IsLowSurrogate(c)) continue; // a pair is one glyph
            w += c == ' ' ? fontSize / 3f : fontSize * 0.5f;
        }
        return w;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;
}
