namespace FossilFury.Engine;

public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>
/// A text label. Font size and outline width are in reference pixels (scaled with the canvas). Lines break at
/// '\n' and, with <see cref="horizontalOverflow"/> Wrap, at spaces (a word longer than the line breaks inside).
/// An <see cref="Outline"/> component on the same object overrides the outline fields.
/// Text that can grow (a count, a player's name) should fit its box: <see cref="FitToBox"/> shrinks it down to a
/// smallest size and then cuts what still does not fit with an ellipsis, so it never spills out of its plate.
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
    /// <summary>Lines still wider than the box (after best fit, if on) end in "…"; lines below a truncated box's
    /// last line are dropped and that line ends in "…". Not used on an input field's label, which scrolls.</summary>
    public bool ellipsis;

    /// <summary>The ellipsis that cut lines end in (the desktop font carries it).</summary>
    public const string Ellipsis = "\u2026";

    /// <summary>
    /// The fitting rule for text that can outgrow its box: shrink from <see cref="fontSize"/> down to
    /// <paramref name="minSize"/>, then end what still does not fit in an ellipsis. Call it after setting the
    /// font size: that size becomes the largest the text is drawn at.
    /// </summary>
    public void FitToBox(int minSize)
    {
        resizeTextForBestFit = true;
        resizeTextMaxSize = fontSize;
        resizeTextMinSize = Math.Clamp(minSize, 1, Math.Max(fontSize, 1));
        ellipsis = true;
    }

    /// <summary>True when the last layout had to cut the text with an ellipsis.</summary>
    public bool isEllipsized { get; private set; }

    // Laid-out lines, rebuilt only when what they depend on changes (no allocation while a label stands still).
    [NotCopied] internal readonly List<TextLine> lines = new(2);
    [NotCopied] private string? laidText;
    [NotCopied] private float laidWidth = float.NaN, laidHeight = float.NaN, laidSize = float.NaN;
    [NotCopied] private HorizontalWrapMode laidWrap;
    [NotCopied] private VerticalWrapMode laidVertical;
    [NotCopied] private bool laidBestFit, laidEllipsis;
    [NotCopied] private int laidMin, laidMax;
    [NotCopied] private float laidSpacing;
    [NotCopied] private ITextMeasurer? laidMeasurer;
    [NotCopied] private float laidFontPx;
    [NotCopied] private float laidTextScale = 1f;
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
    internal float Layout(ITextMeasurer measurer, float width, float height, float pixelScale, float textScale = 1f)
    {
        if (laidTextScale != textScale) laidWidth = float.NaN; // lay out afresh at the new size
        laidTextScale = textScale;
        if (ReferenceEquals(laidText, text) && laidWidth == width && laidHeight == height && laidSize == fontSize
            && laidWrap == horizontalOverflow && laidVertical == verticalOverflow && laidBestFit == resizeTextForBestFit
            && laidSpacing == lineSpacing && ReferenceEquals(laidMeasurer, measurer) && laidFontPx == pixelScale
            && laidEllipsis == Ellipsizes && laidMin == resizeTextMinSize && laidMax == resizeTextMaxSize)
            return fontSizeUsed;
        laidText = text; laidWidth = width; laidHeight = height; laidSize = fontSize;
        laidWrap = horizontalOverflow; laidVertical = verticalOverflow; laidBestFit = resizeTextForBestFit;
        laidSpacing = lineSpacing; laidMeasurer = measurer; laidFontPx = pixelScale;
        laidEllipsis = Ellipsizes; laidMin = resizeTextMinSize; laidMax = resizeTextMaxSize;

        float size = textScale == 1f ? fontSize : MathF.Round(fontSize * textScale);
        if (resizeTextForBestFit)
        {
            int max = Math.Max(textScale == 1f ? resizeTextMaxSize : (int)MathF.Round(resizeTextMaxSize * textScale), 1), min = Math.Clamp(resizeTextMinSize, 1, max);
            size = min;
            for (int s = max; s >= min; s--)
            {
                BreakLines(measurer, width, s, pixelScale);
                if (Fits(measurer, width, height, s, pixelScale)) { size = s; break; }
            }
        }
        BreakLines(measurer, width, size, pixelScale);
        fontSizeUsed = size;
        isEllipsized = laidEllipsis && CutToBox(measurer, width, height, size, pixelScale);
        return size;
    }

    private bool Ellipsizes => ellipsis && ownerField == null;

    /// <summary>Drops the lines a truncated box cannot show and ends every line that is too wide in an ellipsis.
    /// Returns whether anything was cut.</summary>
    private bool CutToBox(ITextMeasurer m, float width, float height, float size, float pixelScale)
    {
        bool cut = false;
        float lh = m.LineHeight(size * pixelScale) / pixelScale * lineSpacing;
        if (verticalOverflow == VerticalWrapMode.Truncate && lh > 0)
        {
            int room = Math.Max(1, (int)MathF.Floor((height + 0.01f) / lh));
            if (lines.Count > room)
            {
                lines.RemoveRange(room, lines.Count - room);
                var last = lines[room - 1];
                lines[room - 1] = Cut(m, last.text, last.start, width, size, pixelScale);
                cut = true;
            }
        }
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            if (l.width <= width + 0.01f) continue;
            lines[i] = Cut(m, l.text, l.start, width, size, pixelScale);
            cut = true;
        }
        return cut;
    }

    /// <summary>The longest start of <paramref name="line"/> that fits <paramref name="width"/> with the ellipsis after it.</summary>
    private static TextLine Cut(ITextMeasurer m, string line, int start, float width, float size, float pixelScale)
    {
        float px = size * pixelScale, maxPx = width * pixelScale + 0.01f;
        float dots = m.MeasureWidth(Ellipsis, px);
        // Widths grow with the prefix, so search for the longest prefix that leaves room for the dots.
        int lo = 0, hi = line.Length;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (m.MeasureWidth(line.AsSpan(0, mid).TrimEnd(' '), px) + dots <= maxPx) lo = mid;
            else hi = mid - 1;
        }
        if (lo > 0 && lo < line.Length && char.IsLowSurrogate(line[lo])) lo--; // never split a pair
        string text = string.Concat(line.AsSpan(0, lo).TrimEnd(' '), Ellipsis);
        return new TextLine { text = text, start = start, width = m.MeasureWidth(text, px) / pixelScale };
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
