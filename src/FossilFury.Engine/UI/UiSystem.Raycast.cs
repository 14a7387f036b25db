using System.Numerics;

namespace FossilFury.Engine;

public sealed partial class UiSystem
{
    // ----- hit testing -----

    /// <summary>True when any pointer (a touch, or the mouse while it is a pointer) is over a UI raycast target.</summary>
    public bool IsPointerOverUI()
    {
        foreach (var p in pointers)
            if (p.data.pointerCurrentRaycast.isValid) return true;
        return false;
    }

    /// <summary>True when the pointer <paramref name="pointerId"/> (a finger id, or -1 for the mouse) is over the UI.</summary>
    public bool IsPointerOverUI(int pointerId)
    {
        foreach (var p in pointers)
            if (p.data.pointerId == pointerId) return p.data.pointerCurrentRaycast.isValid;
        return false;
    }

    /// <summary>The pointer data of <paramref name="pointerId"/> as of this frame's events, or null.</summary>
    public PointerEventData? GetPointer(int pointerId)
    {
        foreach (var p in pointers)
            if (p.data.pointerId == pointerId) return p.data;
        return null;
    }

    /// <summary>The topmost raycast target at <paramref name="screen"/> (an open dropdown list counts as its dropdown).</summary>
    public RaycastResult Raycast(Vector2 screen)
    {
        var result = new RaycastResult { screenPosition = screen };
        if (openDropdown != null && openDropdown.isActiveAndEnabled
            && openDropdown.ListRect(world.Input.screenSize, out _, out _).Contains(screen))
        {
            result.gameObject = openDropdown.gameObject;
            return result;
        }
        OrderCanvases();
        for (int i = ordered.Count - 1; i >= 0; i--)
            if (RaycastNode(ordered[i].transform, screen, true, ref result)) return result;
        return result;
    }

    private bool RaycastNode(Transform t, Vector2 screen, bool blocks, ref RaycastResult result)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy || go.IsDestroyed) return false;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g && g.isActiveAndEnabled) blocks = g.ignoreParentGroups ? g.blocksRaycasts : blocks && g.blocksRaycasts;
            else if (comps[i] is RectMask2D m && m.isActiveAndEnabled)
            {
                var rt = go.GetComponent<RectTransform>();
                if (rt != null && !rt.ContainsScreenPoint(screen)) return false;
            }
        }
        for (int i = t.childCount - 1; i >= 0; i--)
            if (RaycastNode(t.GetChild(i), screen, blocks, ref result)) return true;
        if (!blocks) return false;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is Graphic gr && gr.raycastTarget && gr.isActiveAndEnabled && gr.rectTransform.ContainsScreenPoint(screen))
            {
                result.gameObject = go;
                result.graphic = gr;
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether the canvas groups above <paramref name="t"/> let its selectables be used.</summary>
    internal static bool GroupsAllowInteraction(Transform t)
    {
        for (var x = t; x != null; x = x.parent)
        {
            var comps = x.gameObject.Components;
            bool stop = false;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g && g.isActiveAndEnabled)
                {
                    if (!g.interactable) return false;
                    if (g.ignoreParentGroups) stop = true;
                }
            if (stop) return true;
        }
        return true;
    }
}
