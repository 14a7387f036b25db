namespace FossilFury.Desktop.Rendering;

/// <summary>One picture to place on an atlas page: its size and the group it belongs with (a costume, an arena).</summary>
internal readonly record struct AtlasRequest(int width, int height, string group);

/// <summary>Where a picture went: its page and the top left of its pixels there.</summary>
internal readonly record struct AtlasPlace(int page, int x, int y);

/// <summary>
/// Shelf packing onto pages of a fixed width and a bounded height. Every picture gets a cell of its size plus a
/// margin on each side, rounded up to <see cref="Align"/> texels: the margin is filled with the picture's own
/// edge (as clamping would), and since cells start on multiples of <see cref="Align"/>, mipmap levels down to
/// 1/<see cref="Align"/> never average two pictures together. Groups stay on one page where they fit on one, so
/// what is drawn together shares a texture; the pages are only as tall as what they hold.
/// </summary>
internal static class AtlasPacker
{
    public const int PageWidth = 2048;
    public const int MaxPageHeight = 4096;
    public const int Align = 16;
    public const int Margin = 4;

    public static int CellWidth(int width) => RoundUp(width + 2 * Margin);
    public static int CellHeight(int height) => RoundUp(height + 2 * Margin);

    private static int RoundUp(int v) => (v + Align - 1) / Align * Align;

    /// <summary>
    /// Places <paramref name="requests"/> (in the order given, which keeps related pictures near each other) and
    /// returns each one's place and the height of every page.
    /// </summary>
    public static (AtlasPlace[] places, List<int> pageHeights) Pack(IReadOnlyList<AtlasRequest> requests)
    {
        var places = new AtlasPlace[requests.Count];
        var heights = new List<int>();
        var shelf = Shelf.Fresh();
        int start = 0;
        while (start < requests.Count)
        {
            int end = start + 1;
            while (end < requests.Count && requests[end].group == requests[start].group) end++;
            // A group that does not fit on what is left of this page starts a new one, unless it would not fit on
            // a page of its own either (then it is spread over pages like loose pictures).
            if (heights.Count == 0) heights.Add(0);
            var trial = shelf;
            if (!TryPlace(requests, start, end, ref trial, null, 0))
            {
                var fresh = Shelf.Fresh();
                if (TryPlace(requests, start, end, ref fresh, null, 0) && shelf.used)
                {
                    heights[^1] = shelf.Height;
                    heights.Add(0);
                    shelf = Shelf.Fresh();
                }
            }
            for (int i = start; i < end; i++)
            {
                var one = shelf;
                if (!TryPlace(requests, i, i + 1, ref one, places, heights.Count - 1))
                {
                    heights[^1] = shelf.Height;
                    heights.Add(0);
                    shelf = Shelf.Fresh();
                    one = shelf;
                    if (!TryPlace(requests, i, i + 1, ref one, places, heights.Count - 1))
                        throw new ArgumentException($"a {requests[i].width}x{requests[i].height} picture is larger than an atlas page");
                }
                shelf = one;
            }
            start = end;
        }
        if (heights.Count > 0) heights[^1] = shelf.Height;
        return (places, heights);
    }

    /// <summary>Each page starts with a white cell in its top left corner, for untextured shapes (trails).</summary>
    public const int WhiteCell = Align;

    private struct Shelf
    {
        public int x, y, height;
        public bool used;
        public readonly int Height => y + height;
        public static Shelf Fresh() => new() { x = WhiteCell, height = WhiteCell };
    }

    private static bool TryPlace(IReadOnlyList<AtlasRequest> requests, int from, int to, ref Shelf s, AtlasPlace[]? places, int page)
    {
        for (int i = from; i < to; i++)
        {
            int w = CellWidth(requests[i].width), h = CellHeight(requests[i].height);
            if (w > PageWidth) return false;
            if (s.x + w > PageWidth)
            {
                s.y += s.height;
                s.x = 0;
                s.height = 0;
            }
            if (s.y + h > MaxPageHeight) return false;
            if (places != null) places[i] = new AtlasPlace(page, s.x + Margin, s.y + Margin);
            s.x += w;
            s.height = Math.Max(s.height, h);
            s.used = true;
        }
        return true;
    }
}
