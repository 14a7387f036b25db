using System.Numerics;
using FossilFury.Engine;
using Raylib_cs;
using EngineButton = FossilFury.Engine.GamepadButton;
using RlButton = Raylib_cs.GamepadButton;
using RlAxis = Raylib_cs.GamepadAxis;
using EngineAxis = FossilFury.Engine.GamepadAxis;

namespace FossilFury.Desktop.Input;

/// <summary>
/// Reads raylib's devices into a <see cref="RawInput"/>. Needs an open window. raylib keeps only each key's and
/// button's latest state, so taps shorter than a frame come from its press queue (keys) and from an
/// <see cref="X11ClickWatch"/> (mouse buttons) where there is one.
/// </summary>
internal sealed class RaylibInputReader : IDisposable
{
    /// <summary>raylib key → engine key. Several raylib keys may feed one engine key.</summary>
    internal static readonly (KeyboardKey raylib, Key engine)[] KeyMap = BuildKeyMap();

    /// <summary>The engine key of each raylib key code (Key.None for keys the game does not read).</summary>
    private static readonly Key[] EngineKeyOf = BuildEngineKeyOf();

    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    private X11ClickWatch? clickWatch;
    private readonly LostClicks lostClicks = new();
    private readonly int[] clicksNow = new int[3];
    private readonly bool[] seenNow = new bool[3];

    /// <summary>Catches mouse clicks shorter than a frame through <paramref name="watch"/> (owned from now on).</summary>
    public void WatchClicks(X11ClickWatch? watch)
    {
        clickWatch?.Dispose();
        clickWatch = watch;
    }

    public void Dispose()
    {
        clickWatch?.Dispose();
        clickWatch = null;
    }

    private static Key[] BuildEngineKeyOf()
    {
        int size = 0;
        foreach (var (rl, _) in KeyMap) size = Math.Max(size, (int)rl + 1);
        var table = new Key[size];
        foreach (var (rl, key) in KeyMap) table[(int)rl] = key;
        return table;
    }

    private static readonly (RlButton raylib, EngineButton engine)[] ButtonMap =
    [
        (RlButton.RightFaceDown, EngineButton.South),
        (RlButton.RightFaceRight, EngineButton.East),
        (RlButton.RightFaceLeft, EngineButton.West),
        (RlButton.RightFaceUp, EngineButton.North),
        (RlButton.LeftTrigger1, EngineButton.LeftShoulder),
        (RlButton.RightTrigger1, EngineButton.RightShoulder),
        (RlButton.MiddleLeft, EngineButton.Back),
        (RlButton.MiddleRight, EngineButton.Start),
        (RlButton.Middle, EngineButton.Guide),
        (RlButton.LeftThumb, EngineButton.LeftStick),
        (RlButton.RightThumb, EngineButton.RightStick),
        (RlButton.LeftFaceUp, EngineButton.DpadUp),
        (RlButton.LeftFaceDown, EngineButton.DpadDown),
        (RlButton.LeftFaceLeft, EngineButton.DpadLeft),
        (RlButton.LeftFaceRight, EngineButton.DpadRight),
    ];

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>();
        for (int i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
        for (int i = 0; i < 10; i++) map.Add((KeyboardKey.Kp0 + i, Key.Keypad0 + i));
        for (int i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, Key.F1 + i));
        map.AddRange(
        [
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Escape, Key.Escape),
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.Insert, Key.Insert), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.Comma, Key.Comma), (KeyboardKey.Period, Key.Period), (KeyboardKey.Minus, Key.Minus),
            (KeyboardKey.Equal, Key.Equals), (KeyboardKey.Slash, Key.Slash), (KeyboardKey.Semicolon, Key.Semicolon),
            (KeyboardKey.Apostrophe, Key.Apostrophe), (KeyboardKey.LeftBracket, Key.LeftBracket),
            (KeyboardKey.RightBracket, Key.RightBracket), (KeyboardKey.Backslash, Key.Backslash), (KeyboardKey.Grave, Key.Grave),
            (KeyboardKey.KpEnter, Key.KeypadEnter), (KeyboardKey.KpAdd, Key.KeypadPlus), (KeyboardKey.KpSubtract, Key.KeypadMinus),
            (KeyboardKey.Back, Key.Back),
        ]);
        return map.ToArray();
    }

    public void Poll(RawInput raw)
    {
        raw.BeginPoll();
        raw.focused = Raylib.IsWindowFocused();
        raw.windowSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        raw.mouse = Raylib.GetMousePosition();
        raw.mouseButtons[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        raw.mouseButtons[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        raw.mouseButtons[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        raw.wheel = Raylib.GetMouseWheelMoveV();

        CatchLostClicks(raw);

        Array.Clear(raw.keys);
        foreach (var (rl, key) in KeyMap)
            if (Raylib.IsKeyDown(rl)) raw.keys[(int)key] = true;
        // The press queue keeps presses whose release came in the same poll, which the held state never shows.
        bool pasteTapped = false;
        int queued;
        while ((queued = Raylib.GetKeyPressed()) != 0)
        {
            if ((uint)queued >= (uint)EngineKeyOf.Length) continue;
            var k = EngineKeyOf[queued];
            if (k != Key.None && !raw.keys[(int)k]) raw.keyTaps[(int)k] = true;
            if (queued == (int)KeyboardKey.V) pasteTapped = true;
        }

        int cp;
        while ((cp = Raylib.GetCharPressed()) != 0) raw.typed.Add(cp);

        bool ctrl = raw.Key(Key.LeftControl) || raw.Key(Key.RightControl);
        if (ctrl && (pasteTapped || Raylib.IsKeyPressed(KeyboardKey.V)))
        {
            var text = Raylib.GetClipboardText_();
            if (!string.IsNullOrEmpty(text)) raw.pasted = text;
        }

        // raylib on the desktop mirrors a held left button as touch point 0: that one is the mouse, not a finger.
        int touches = Raylib.GetTouchPointCount();
        for (int i = 0; i < touches && i < RawInput.MaxTouches; i++)
        {
            var p = Raylib.GetTouchPosition(i);
            if (raw.mouseButtons[0] && touches == 1 && Vector2.DistanceSquared(p, raw.mouse) < 1f) continue;
            raw.AddTouch(Raylib.GetTouchPointId(i), p);
        }

        for (int g = 0; g < RawInput.MaxGamepads; g++) PollPad(g, raw.gamepads[g]);
    }

    private void CatchLostClicks(RawInput raw)
    {
        if (clickWatch == null) return;
        clickWatch.Read(clicksNow);
        // Clicks outside the window or while it has no focus are another window's.
        bool ours = raw.focused && Raylib.IsCursorOnScreen();
        for (int b = 0; b < Buttons.Length; b++)
            seenNow[b] = Raylib.IsMouseButtonDown(Buttons[b]) || Raylib.IsMouseButtonReleased(Buttons[b]);
        lostClicks.Next(clicksNow, seenNow, ours, raw.mouseTaps);
    }

    private static void PollPad(int index, RawGamepad pad)
    {
        // Checked every frame: pads come and go while the game runs.
        bool connected = Raylib.IsGamepadAvailable(index);
        if (!connected)
        {
            pad.connected = false;
            Array.Clear(pad.buttons);
            Array.Clear(pad.axes);
            return;
        }
        if (!pad.connected) pad.name = Raylib.GetGamepadName_(index) ?? "";
        pad.connected = true;
        foreach (var (rl, engine) in ButtonMap) pad.buttons[(int)engine] = Raylib.IsGamepadButtonDown(index, rl);
        int axisCount = Raylib.GetGamepadAxisCount(index);
        pad.axes[(int)EngineAxis.LeftX] = Axis(index, RlAxis.LeftX, axisCount, 0f);
        pad.axes[(int)EngineAxis.LeftY] = Axis(index, RlAxis.LeftY, axisCount, 0f);
        pad.axes[(int)EngineAxis.RightX] = Axis(index, RlAxis.RightX, axisCount, 0f);
        pad.axes[(int)EngineAxis.RightY] = Axis(index, RlAxis.RightY, axisCount, 0f);
        pad.axes[(int)EngineAxis.LeftTrigger] = Axis(index, RlAxis.LeftTrigger, axisCount, -1f);
        pad.axes[(int)EngineAxis.RightTrigger] = Axis(index, RlAxis.RightTrigger, axisCount, -1f);
    }

    private static float Axis(int pad, RlAxis axis, int count, float rest)
        => (int)axis < count ? Raylib.GetGamepadAxisMovement(pad, axis) : rest;
}

/// <summary>
/// Decides which clicks raylib lost. A click the watch saw finish, that raylib showed neither down nor released in
/// the frame it finished or the next, was lost: it becomes a tap, one frame late. The extra frame is needed because
/// raylib reads the X queue just before the watch does and so may get the same events one poll later.
/// </summary>
internal sealed class LostClicks
{
    private readonly int[] clicksBefore = new int[3];
    private readonly bool[] seenBefore = new bool[3];

    /// <param name="completed">Clicks the watch saw finish since the last poll, per button.</param>
    /// <param name="seen">Per button, whether raylib shows it down or just released in this poll.</param>
    /// <param name="ours">Whether this poll's clicks were made on our window.</param>
    /// <param name="taps">Set for each button with a lost click to deliver now.</param>
    public void Next(ReadOnlySpan<int> completed, ReadOnlySpan<bool> seen, bool ours, Span<bool> taps)
    {
        for (int b = 0; b < clicksBefore.Length; b++)
        {
            if (clicksBefore[b] > 0 && !seenBefore[b] && !seen[b]) taps[b] = true;
            clicksBefore[b] = ours ? completed[b] : 0;
            seenBefore[b] = seen[b];
        }
    }
}
