using System.Numerics;

namespace FossilFury.Engine;

/// <summary>Which mouse button a pointer stands for; touches are always Left.</summary>
public enum PointerButton { Left, Right, Middle }

/// <summary>What a hit test found under a pointer.</summary>
public struct RaycastResult
{
    /// <summary>The topmost hit graphic's object, or null.</summary>
    public SceneObject? gameObject;
    public Graphic? graphic;
    public Vector2 screenPosition;
    public readonly bool isValid => gameObject != null;
}

/// <summary>Data of a UI event; a handler may <see cref="Use"/> it.</summary>
public class BaseEventData
{
    public bool used { get; private set; }
    public void Use() => used = true;
    internal void Reset() => used = false;
    /// <summary>The object currently selected (the focused input field, say).</summary>
    public SceneObject? selectedObject { get; internal set; }
}

/// <summary>
/// The state of one pointer (a touch by its finger id, or the mouse with id -1), handed to pointer handlers.
/// One object per pointer is kept and reused, so read it during the call; copy what you keep.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    public const int MousePointerId = -1;

    public int pointerId { get; internal set; }
    /// <summary>Screen pixels, origin bottom left, y up.</summary>
    public Vector2 position { get; internal set; }
    /// <summary>Movement since the last frame, in screen pixels.</summary>
    public Vector2 delta { get; internal set; }
    /// <summary>Where the current press began.</summary>
    public Vector2 pressPosition { get; internal set; }
    public PointerButton button { get; internal set; }
    /// <summary>Mouse wheel movement of this frame (scroll events).</summary>
    public Vector2 scrollDelta { get; internal set; }

    /// <summary>The object under the pointer that got the enter event.</summary>
    public SceneObject? pointerEnter { get; internal set; }
    /// <summary>The object that took the current press (it gets the up and the click).</summary>
    public SceneObject? pointerPress { get; internal set; }
    /// <summary>The object hit when the press began, whether or not it handles presses.</summary>
    public SceneObject? rawPointerPress { get; internal set; }
    /// <summary>The object that gets the drag events of the current press.</summary>
    public SceneObject? pointerDrag { get; internal set; }
    public RaycastResult pointerCurrentRaycast { get; internal set; }
    public RaycastResult pointerPressRaycast { get; internal set; }

    /// <summary>Clicks in a row on the same object (a double click is 2).</summary>
    public int clickCount { get; internal set; }
    /// <summary>Unscaled time of the last click.</summary>
    public float clickTime { get; internal set; }
    public bool dragging { get; internal set; }
    /// <summary>The press can still end in a click (no drag took it over).</summary>
    public bool eligibleForClick { get; internal set; }

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;

    public override string ToString() => $"Pointer {pointerId} at {position} press {pointerPress?.name ?? "-"} drag {pointerDrag?.name ?? "-"}";
}

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
