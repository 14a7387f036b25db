using System.Numerics;
using FossilFury.Engine;

namespace FossilFury.Game.Shell;

/// <summary>
/// Lets the player drag a panel around; a press that lands on a button inside the panel stays the button's
/// press and never moves the panel. The panel moves only once the pointer has travelled more than
/// <see cref="dragThreshold"/> pixels from where it was pressed, and then follows it exactly.
/// </summary>
public sealed class DraggableUI : Behaviour, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public float dragThreshold = 10f;
    public bool isClick = true;
    public bool isDragging;
    public Canvas? canvas;
    public RectTransform? rectTransform;

    public override void Awake()
    {
        canvas = GetComponentInParent<Canvas>();
        rectTransform = GetComponent<RectTransform>();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        isClick = !PressIsAButton(eventData);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        // The engine hands a press on a button to the button, so the panel may never hear of it: look again.
        if (PressIsAButton(eventData)) isClick = false;
        isDragging = isClick;
        isClick = true;
    }

    /// <summary>Whether the press went to something inside the panel that answers it (a button).</summary>
    private bool PressIsAButton(PointerEventData eventData)
    {
        var pressed = eventData.pointerPress ?? eventData.pointerPressRaycast.gameObject;
        for (var t = pressed?.transform; t != null && t != transform; t = t.parent)
            if (t.gameObject.GetComponent<Selectable>() != null) return true;
        return false;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!isDragging || rectTransform == null) return;
        if (Vector2.Distance(eventData.position, eventData.pressPosition) <= dragThreshold) return;
        float scale = canvas != null && canvas.scaleFactor > 0 ? canvas.scaleFactor : 1f;
        rectTransform.anchoredPosition += eventData.delta / scale;
    }

    public void OnEndDrag(PointerEventData eventData) => isDragging = false;
}
