using System.Numerics;
using System.Text;

namespace FossilFury.Engine;

public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Backspace, Tab, Delete, Insert, Home, End, PageUp, PageDown,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Comma, Period, Minus, Equals, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Grave,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadEnter, KeypadPlus, KeypadMinus,
    /// <summary>The platform's back action (Escape on the desktop, the back key on phones).</summary>
    Back,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    /// <summary>Screen pixels, origin bottom left, y up.</summary>
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

public enum GamepadButton
{
    South, East, West, North, LeftShoulder, RightShoulder, Back, Start, Guide, LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight,
}

public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

public sealed class GamepadState
{
    internal static readonly int ButtonCount = Enum.GetValues<GamepadButton>().Length;
    internal static readonly int AxisCount = Enum.GetValues<GamepadAxis>().Length;

    public bool connected;
    public string name = "";
    public readonly bool[] held = new bool[ButtonCount];
    public readonly bool[] pressed = new bool[ButtonCount];
    /// <summary>Sticks in -1..1 with y up; triggers in 0..1.</summary>
    public readonly float[] axes = new float[AxisCount];

    public bool GetButton(GamepadButton b) => held[(int)b];
    public bool GetButtonDown(GamepadButton b) => pressed[(int)b];
    public float GetAxis(GamepadAxis a) => axes[(int)a];
}

/// <summary>
/// The input of one frame: mouse, touches in order, keys held and pressed, typed text and gamepads.
/// Screen coordinates are pixels of the reference screen with the origin at the bottom left and y up.
/// The host (or a test) fills it before each frame; <see cref="NewFrame"/> clears the one-frame edges.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] keysHeld = new bool[KeyCount];
    private readonly bool[] keysPressed = new bool[KeyCount];
    private readonly bool[] keysReleased = new bool[KeyCount];
    private readonly bool[] mouseHeld = new bool[3];
    private readonly bool[] mouseDown = new bool[3];
    private readonly bool[] mouseUp = new bool[3];
    private readonly List<Touch> touchList = new(10);

    public InputState()
    {
        for (int i = 0; i < gamepads.Length; i++) gamepads[i] = new GamepadState();
    }

    /// <summary>Size of the screen the coordinates refer to, in pixels.</summary>
    public Vector2 screenSize = new(1280, 720);

    public Vector2 mousePosition;
    public Vector2 mouseScrollDelta;

    /// <summary>Characters typed this frame, for text fields.</summary>
    public readonly StringBuilder typedText = new();

    /// <summary>Text pasted this frame (Ctrl+V), for text fields.</summary>
    public string? pastedText;

    public readonly GamepadState[] gamepads = new GamepadState[4];

    /// <summary>When true the mouse acts as the one touch (desktop hosts).</summary>
    public bool mouseActsAsTouch = true;

    public int touchCount => touchList.Count;
    public Touch GetTouch(int index) => touchList[index];
    public IReadOnlyList<Touch> touches => touchList;

    public bool GetKey(Key k) => keysHeld[(int)k];
    public bool GetKeyDown(Key k) => keysPressed[(int)k];
    public bool GetKeyUp(Key k) => keysReleased[(int)k];
    public bool anyKeyDown { get; private set; }

    public bool GetMouseButton(int button) => (uint)button < 3 && mouseHeld[button];
    public bool GetMouseButtonDown(int button) => (uint)button < 3 && mouseDown[button];
    public bool GetMouseButtonUp(int button) => (uint)button < 3 && mouseUp[button];

    /// <summary>Clears the presses, releases, typed text and ended touches of the last frame.</summary>
    public void NewFrame()
    {
        Array.Clear(keysPressed);
        Array.Clear(keysReleased);
        Array.Clear(mouseDown);
        Array.Clear(mouseUp);
        anyKeyDown = false;
        typedText.Clear();
        pastedText = null;
        mouseScrollDelta = default;
        for (int i = touchList.Count - 1; i >= 0; i--)
        {
            var t = touchList[i];
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) touchList.RemoveAt(i);
            else
            {
                t.phase = TouchPhase.Stationary;
                t.deltaPosition = default;
                touchList[i] = t;
            }
        }
        foreach (var g in gamepads) Array.Clear(g.pressed);
    }

    public void SetKey(Key k, bool down)
    {
        int i = (int)k;
        if (down && !keysHeld[i]) { keysPressed[i] = true; anyKeyDown = true; }
        if (!down && keysHeld[i]) keysReleased[i] = true;
        keysHeld[i] = down;
    }

    public void SetMouseButton(int button, bool down)
    {
        if ((uint)button >= 3) return;
        if (down && !mouseHeld[button]) mouseDown[button] = true;
        if (!down && mouseHeld[button]) mouseUp[button] = true;
        mouseHeld[button] = down;
    }

    public void SetGamepadButton(int pad, GamepadButton b, bool down)
    {
        var g = gamepads[pad];
        if (down && !g.held[(int)b]) g.pressed[(int)b] = true;
        g.held[(int)b] = down;
    }

    /// <summary>Starts, moves or ends the touch of <paramref name="fingerId"/>; touches keep the order in which they began.</summary>
    public void SetTouch(int fingerId, Vector2 position, bool down)
    {
        for (int i = 0; i < touchList.Count; i++)
        {
            var t = touchList[i];
            if (t.fingerId != fingerId || t.phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            t.deltaPosition += position - t.position;
            t.position = position;
            if (!down) t.phase = TouchPhase.Ended;
            else if (t.phase != TouchPhase.Began) t.phase = t.deltaPosition == default ? TouchPhase.Stationary : TouchPhase.Moved;
            touchList[i] = t;
            return;
        }
        if (down) touchList.Add(new Touch { fingerId = fingerId, position = position, phase = TouchPhase.Began });
    }

    public void ClearTouches() => touchList.Clear();

    /// <summary>Releases everything held (focus lost, window hidden).</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < KeyCount; i++) if (keysHeld[i]) SetKey((Key)i, false);
        for (int b = 0; b < 3; b++) SetMouseButton(b, false);
        for (int i = 0; i < touchList.Count; i++)
        {
            var t = touchList[i];
            t.phase = TouchPhase.Canceled;
            touchList[i] = t;
        }
    }
}
