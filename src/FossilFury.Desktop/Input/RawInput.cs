using System.Numerics;
using FossilFury.Engine;

namespace FossilFury.Desktop.Input;

/// <summary>One frame of device input as the window reports it (window pixels, y down), before translation.
/// Reused frame after frame so polling allocates nothing.</summary>
public sealed class RawInput
{
    public const int MaxTouches = 10;
    public const int MaxGamepads = 4;
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    public RawInput()
    {
        for (int i = 0; i < gamepads.Length; i++) gamepads[i] = new RawGamepad();
    }

    public bool focused = true;
    public Vector2 windowSize;

    /// <summary>Mouse in window pixels, origin top left, y down.</summary>
    public Vector2 mouse;

    /// <summary>Left, right, middle.</summary>
    public readonly bool[] mouseButtons = new bool[3];
    public Vector2 wheel;

    /// <summary>Held keys by engine key (the reader maps the device's keys).</summary>
    public readonly bool[] keys = new bool[KeyCount];

    /// <summary>
    /// Keys pressed and let go again since the last poll: a tap too short for the held state to show it.
    /// </summary>
    public readonly bool[] keyTaps = new bool[KeyCount];

    /// <summary>Mouse buttons (left, right, middle) clicked and let go again since the last poll.</summary>
    public readonly bool[] mouseTaps = new bool[3];

    /// <summary>Unicode code points typed this frame.</summary>
    public readonly List<int> typed = new(16);

    /// <summary>Clipboard text when Ctrl+V was pressed this frame.</summary>
    public string? pasted;

    /// <summary>Real touch points (not the mouse): device id and window position.</summary>
    public int touchCount;
    public readonly int[] touchIds = new int[MaxTouches];
    public readonly Vector2[] touchPositions = new Vector2[MaxTouches];

    public readonly RawGamepad[] gamepads = new RawGamepad[MaxGamepads];

    public bool Key(Key k) => keys[(int)k];

    public void SetKey(Key k, bool down) => keys[(int)k] = down;

    public void AddTouch(int id, Vector2 position)
    {
        if (touchCount >= MaxTouches) return;
        touchIds[touchCount] = id;
        touchPositions[touchCount] = position;
        touchCount++;
    }

    /// <summary>Clears the one-frame parts (taps, typed text, paste, wheel, touches) before the next poll.</summary>
    public void BeginPoll()
    {
        Array.Clear(keyTaps);
        Array.Clear(mouseTaps);
        typed.Clear();
        pasted = null;
        wheel = default;
        touchCount = 0;
    }
}

public sealed class RawGamepad
{
    private static readonly int ButtonCount = Enum.GetValues<GamepadButton>().Length;
    private static readonly int AxisCount = Enum.GetValues<GamepadAxis>().Length;

    public bool connected;
    public string name = "";
    public readonly bool[] buttons = new bool[ButtonCount];

    /// <summary>As the device reports them: sticks in -1..1 with y down, triggers in -1 (rest) .. 1.</summary>
    public readonly float[] axes = new float[AxisCount];
}
