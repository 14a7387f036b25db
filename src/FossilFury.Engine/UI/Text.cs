namespace FossilFury.Engine;

public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>
/// A text label. Font size and outline width are in reference pixels (scaled with the canvas). Lines break at
/// '\n' and, with <see cref="horizontalOverflow"/> Wrap, at spaces (a word longer than the line breaks inside).
/// An <see cref="Outline"/> component on the same object overrides the outline fields.
/// </summary>
public sealed class Text : Graphic
{
    public string text = "";
    public int fontSize = 32;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    /// <summary>Line pitch as a multiple of the font's line height.</summary>
    public float lineSpacing = 1f;
    public Color outlineColor = Color.black;
    /// <summary>Outline width in reference pixels; 0 draws none.</summary>
    public float outlineWidth;
    /// <summary>Shrinks the font (down to <see cref="resizeTextMinSize"/>) until the text fits its rectangle.</summary>
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10;
    public int resizeTextMaxSize = 40;

    // Laid-out lines, rebuilt only when what they depend on changes (no allocation while a label stands still).
    [NotCopied] internal readonly List<TextLine> lines = new(2);
    [NotCopied] private string? laidText;
    [NotCopied] private float laidWidth = float.NaN, laidHeight = float.NaN, laidSize = float.NaN;
    [NotCopied] private HorizontalWrapMode laidWrap;
    [NotCopied] private VerticalWrapMode laidVertical;
    [NotCopied] private bool laidBestFit;
    [NotCopied] private float laidSpacing;
    [NotCopied] private ITextMeasurer? laidMeasurer;
    [NotCopied] private float laidFontPx;
    [NotCopied] internal InputField? ownerField;

    internal struct TextLine
    {
        public string text;
        public int start;
        public float width;
    }

    /// <summary>Font size in reference pixels after best fit (the size the last layout chose).</summary>
    public float fontSizeUsed { get; private set; }

    /// <summary>Lays out the text for a box of <paramref name="width"/> by <paramref name="height"/> in reference
    /// pixels; the measurer is asked at <paramref name="pixelScale"/> times the reference size so that its rounding
    /// matches the screen. Returns the font size used, in reference pixels.</summary>
    internal float Layout(ITextMeasurer measurer, float width, float height, float pixelScale)
    {
        if (ReferenceEquals(laidText, text) && laidWidth == width && laidHeight == height && laidSize == fontSize
            && laidWrap == horizontalOverflow && laidVertical == verticalOverflow && laidBestFit == resizeTextForBestFit
            && laidSpacing == lineSpacing && ReferenceEquals(laidMeasurer, measurer) && laidFontPx == pixelScale)
            return fontSizeUsed;
        laidText = text; laidWidth = width; laidHeight = height; laidSize = fontSize;
        laidWrap = horizontalOverflow; laidVertical = verticalOverflow; laidBestFit = resizeTextForBestFit;
        laidSpacing = lineSpacing; laidMeasurer = measurer; laidFontPx = pixelScale;

        float size = fontSize;
        if (resizeTextForBestFit)
        {
            int max = Math.Max(resizeTextMaxSize, 1), min = Math.Clamp(resizeTextMinSize, 1, max);
            size = min;
            for (int s = max; s >= min; s--)
            {
                BreakLines(measurer, width, s, pixelScale);
                if (Fits(measurer, width, height, s, pixelScale)) { size = s; break; }
            }
        }
        BreakLines(measurer, width, size, pixelScale);
        fontSizeUsed = size;
        return size;
    }

    private bool Fits(ITextMeasurer m, float width, float height, float size, float pixelScale)
    {
        float lh = m.LineHeight(size * pixelScale) / pixelScale * lineSpacing;
        if (lines.Count * lh > height + 0.01f) return false;
        foreach (var l in lines) if (l.width > width + 0.01f) return false;
        return true;
    }

    private void BreakLines(ITextMeasurer m, float width, float size, float pixelScale)
    {
        lines.Clear();
        var s = text ?? "";
        float px = size * pixelScale;
        bool wrap = horizontalOverflow == HorizontalWrapMode.Wrap;
        int start = 0;
        while (true)
        {
            int nl = s.IndexOf('\n', start);
            int end = nl < 0 ? s.Length : nl;
            int lineEnd = end;
            if (end > 0 && lineEnd > start && s[lineEnd - 1] == '\r') lineEnd--;
            if (!wrap) AddLine(m, s, start, lineEnd, px, pixelScale);
            else WrapParagraph(m, s, start, lineEnd, width * pixelScale, px, pixelScale);
            if (nl < 0) break;
            start = nl + 1;
        }
    }

    private void WrapParagraph(ITextMeasurer m, string s, int start, int end, float maxPx, float px, float pixelScale)
    {
        if (end == start) { AddLine(m, s, start, end, px, pixelScale); return; }
        int lineStart = start;
        while (lineStart < end)
        {
            if (m.MeasureWidth(s.AsSpan(lineStart, end - lineStart), px) <= maxPx) { AddLine(m, s, lineStart, end, px, pixelScale); return; }
            // Longest prefix that fits, preferring to break after a space.
            int fit = lineStart + 1;
            while (fit < end && m.MeasureWidth(s.AsSpan(lineStart, fit + 1 - lineStart), px) <= maxPx) fit++;
            if (fit < end && char.IsLowSurrogate(s[fit])) fit++;
            int breakAt = fit;
            for (int i = fit; i > lineStart; i--)
                if (s[i - 1] == ' ' || (i < end && s[i] == ' ')) { breakAt = i; break; }
            int lineEnd = breakAt;
            while (lineEnd > lineStart && s[lineEnd - 1] == ' ') lineEnd--;
            if (lineEnd == lineStart) lineEnd = breakAt;
            AddLine(m, s, lineStart, lineEnd, px, pixelScale);
            lineStart = breakAt;
            while (lineStart < end && s[lineStart] == ' ') lineStart++;
        }
    }

    private void AddLine(ITextMeasurer m, string s, int start, int end, float px, float pixelScale)
    {
        string line = start == 0 && end == s.Length ? s : s.Substring(start, end - start);
        lines.Add(new TextLine { text = line, start = start, width = m.MeasureWidth(line, px) / pixelScale });
    }

    /// <summary>Height of one line in reference pixels at the size last laid out.</summary>
    internal float LineHeight(ITextMeasurer m, float pixelScale)
        => m.LineHeight(fontSizeUsed * pixelScale) / pixelScale * lineSpacing;
}

/// <summary>Draws an outline around the <see cref="Text"/> on the same object.</summary>
public sealed class Outline : Behaviour
{
    public Color effectColor = new(0f, 0f, 0f, 0.5f);
    /// <summary>Outline offset in reference pixels; the larger component is the width drawn.</summary>
    public System.Numerics.Vector2 effectDistance = new(1f, -1f);
}
