/*
 * Gives UI tests a small world with a canvas, builders for rectangles and images, and helpers that
 * act as the user. The input helpers write to the world's InputState and then run a frame, so the
 * UI has had its turn when they return. A drag is made by calling them in order: TouchDown, some
 * TouchMove, then TouchUp with the same finger. Recorder and PressOnly are components to put on
 * objects under test, and they note the pointer events that reach them.
 */
using System.Numerics;

namespace FossilFury.Engine.Tests.UI;

/// <summary>A world with one canvas at the reference resolution and helpers to build UI and press pointers.</summary>
internal sealed class UiFixture
{
    public readonly World world = TestWorld.Create();
    public readonly Canvas canvas;

    public UiFixture(float width = 1920, float height = 1080)
    {
        // Set before the canvas is created, so the canvas starts out with this screen size.
        world.Input.screenSize = new Vector2(width, height);
        canvas = world.CreateObject("Canvas").AddComponent<Canvas>();
    }

    public InputState Input => world.Input;

    /// <summary>A UI object of <paramref name="size"/> whose pivot (the centre) sits at <paramref name="center"/>
    /// in reference pixels from the canvas's lower left corner.</summary>
    public RectTransform Rect(string name, Vector2 center, Vector2 size, Transform? parent = null)
    {
        var go = world.CreateObject(name, parent ?? canvas.transform);
        var rt = go.AddComponent<RectTransform>();
        if (parent == null)
        {
            // With both anchors in the canvas's lower left corner, center reads as canvas
            // coordinates. Under a given parent the anchors stay as created, and center is an
            // offset from them.
            rt.anchorMin = rt.anchorMax = Vector2.Zero;
        }
        rt.sizeDelta = size;
        rt.anchoredPosition = center;
        return rt;
    }

    public Image ImageAt(string name, Vector2 center, Vector2 size, Transform? parent = null)
        => Rect(name, center, size, parent).gameObject.AddComponent<Image>();

    public T Add<T>(Component c) where T : Component, new() => c.gameObject.AddComponent<T>();

    /// <summary>Runs one frame with the input as set, then clears the one-frame edges.</summary>
    public void Frame()
    {
        world.Frame(1f / 60f);
        // Comes after the world's frame; before it, a press set by the caller would be cleared
        // unseen.
        Input.NewFrame();
    }

    public void TouchDown(int finger, Vector2 pos) { Input.SetTouch(finger, pos, true); Frame(); }
    /// <summary>
    /// The same call as TouchDown: what makes it a move is that the finger is already down.
    /// </summary>
    public void TouchMove(int finger, Vector2 pos) { Input.SetTouch(finger, pos, true); Frame(); }
    public void TouchUp(int finger, Vector2 pos) { Input.SetTouch(finger, pos, false); Frame(); }

    public void Tap(Vector2 pos, int finger = 0)
    {
        TouchDown(finger, pos);
        TouchUp(finger, pos);
    }

    public void MouseAt(Vector2 pos) { Input.mousePosition = pos; Frame(); }

    public void MouseClick(Vector2 pos)
    {
        Input.mousePosition = pos;
        // Press and release need a frame each. With both set before a single frame, the UI would
        // find the button up again.
        Input.SetMouseButton(0, true);
        Frame();
        Input.SetMouseButton(0, false);
        Frame();
    }

    public void Type(string s)
    {
        Input.typedText.Append(s);
        Frame();
    }

    public void Press(params Key[] keys)
    {
        // The keys go down together in one frame and up together before the next, so several of
        // them act as a chord.
        foreach (var k in keys) Input.SetKey(k, true);
        Frame();
        foreach (var k in keys) Input.SetKey(k, false);
        Frame();
    }
}

/// <summary>Records every pointer event it gets, as "Name:Event" strings in one shared log.</summary>
internal sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler,
    IDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>
    /// Not readonly, so a test can hand several recorders the same list and check the order of
    /// events across objects.
    /// </summary>
    public List<string> log = new();
    public List<Vector2> dragDeltas = new();
    public int lastPointer;

    private void Note(string what, PointerEventData e)
    {
        // Overwritten by every event, enter and exit included, so it holds the pointer of the
        // latest one.
        lastPointer = e.pointerId;
        log.Add($"{name}:{what}");
    }

    public void OnPointerDown(PointerEventData e) => Note("down", e);
    public void OnPointerUp(PointerEventData e) => Note("up", e);
    public void OnPointerClick(PointerEventData e) => Note("click", e);
    public void OnBeginDrag(PointerEventData e) => Note("begin", e);
    public void OnDrag(PointerEventData e) { dragDeltas.Add(e.delta); Note("drag", e); }
    public void OnEndDrag(PointerEventData e) => Note("end", e);
    public void OnPointerEnter(PointerEventData e) => Note("enter", e);
    public void OnPointerExit(PointerEventData e) => Note("exit", e);
}

/// <summary>Takes only presses (like the joystick's touch area).</summary>
internal sealed class PressOnly : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public bool isDown;
    /// <summary>
    /// Counted beside isDown, so a test can tell a press already released from one that never came,
    /// and notice a doubled event.
    /// </summary>
    public int downs, ups;
    public void OnPointerDown(PointerEventData e) { isDown = true; downs++; }
    public void OnPointerUp(PointerEventData e) { isDown = false; ups++; }
}
