namespace FossilFury.Engine;

/// <summary>Fades and locks a whole subtree of the UI: the alpha multiplies every colour below, and the subtree can
/// be made non-interactable or transparent to pointers.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    /// <summary>When false the selectables below ignore pointers (they look disabled).</summary>
    public bool interactable = true;
    /// <summary>When false pointers pass through the graphics below to whatever lies behind.</summary>
    public bool blocksRaycasts = true;
    /// <summary>When true the groups above this one have no effect below it.</summary>
    public bool ignoreParentGroups;
}

/// <summary>Clips the drawing and the pointer hits of everything below to this object's rectangle.</summary>
public sealed class RectMask2D : Behaviour
{
}
