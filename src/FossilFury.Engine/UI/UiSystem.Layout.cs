/*
 * Sorts the active root canvases from back to front and brings their rectangles up to date.
 * LayoutPass rebuilds the shared ordered list, then updates each canvas and walks down its tree.
 * Both pointer handling and painting start with this pass, and painting goes on to draw from the
 * same list.
 */
using System.Numerics;

namespace FossilFury.Engine;

public sealed partial class UiSystem
{
    // ----- layout -----

    private readonly List<Canvas> ordered = new();


    private void OrderCanvases()
    {
        ordered.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            // Insertion sort: few canvases, and no allocation.
            int at = ordered.Count;
            while (at > 0 && Before(c, ordered[at - 1])) at--;
            ordered.Insert(at, c);
        }
    }

    private bool Before(Canvas a, Canvas b)
    {
        // Lower orders come first and so are painted underneath; equal ones fall back to the
        // hierarchy.
        if (a.sortingOrder != b.sortingOrder) return a.sortingOrder < b.sortingOrder;
        return HierarchyBefore(a.transform, b.transform);
    }

    private bool HierarchyBefore(Transform a, Transform b)
    {
        var ra = a.root; var rb = b.root;
        if (ra != rb) return world.RootIndex(ra.gameObject) < world.RootIndex(rb.gameObject);
        // Same tree: compare the sibling indices on the paths from the root.
        Span<int> pa = stackalloc int[32], pb = stackalloc int[32];
        // Paths (0, 2) and (0, 3, 1) differ at the second step, so the first goes before; (0, 2)
        // against (0, 2, 5) ties, and the shorter one, the ancestor, goes first.
        int na = Path(a, pa), nb = Path(b, pb);
        for (int i = 0; i < Math.Min(na, nb); i++)
            if (pa[i] != pb[i]) return pa[i] < pb[i];
        return na < nb;
    }

    /// <summary>
    /// Writes sibling indices from just below the root downwards: a child at index 4 of a parent at
    /// index 1 gives (1, 4), and the root itself gives no entries. Levels deeper than the span are
    /// dropped, keeping the topmost steps.
    /// </summary>
    private static int Path(Transform t, Span<int> into)
    {
        int n = 0;
        for (var x = t; x.parent != null; x = x.parent) n++;
        int depth = Math.Min(n, into.Length);
        int k = n;
        for (var x = t; x.parent != null; x = x.parent)
        {
            k--;
            if (k < depth) into[k] = x.GetSiblingIndex();
        }
        return depth;
    }

    /// <summary>Places root canvases on the screen and lets every rectangle follow its parent.</summary>
    private void LayoutPass()
    {
        OrderCanvases();
        for (int i = 0; i < ordered.Count; i++)
        {
            ordered[i].UpdateLayout();
            RefreshTree(ordered[i].transform);
        }
    }

    private static void RefreshTree(Transform t)
    {
        // A parent is refreshed before its children, whose rectangles depend on it. An object
        // without a RectTransform still passes the walk on.
        var rt = t.gameObject.GetComponent<RectTransform>();
        rt?.Refresh();
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (c.gameObject.activeInHierarchy) RefreshTree(c);
        }
    }
}
