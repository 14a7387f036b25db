using System.Numerics;
using FossilFury.Engine;
using Raylib_cs;
using EngineButton = FossilFury.Engine.GamepadButton;
using RlButton = Raylib_cs.GamepadButton;
using RlAxis = Raylib_cs.GamepadAxis;
using EngineAxis = FossilFury.Engine.GamepadAxis;

namespace FossilFury.Desktop.Input;

/// <summary>Reads raylib's devices into a <see cref="RawInput"/>. Needs an open window.</summary>
internal sealed class RaylibInputReader
{
    /// <summary>raylib key → engine key. Several raylib keys may feed one engine key.</summary>
    internal static readonly (KeyboardKey raylib, Key engine)[] KeyMap = BuildKeyMap();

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

        Array.Clear(raw.keys);
        foreach (var (rl, key) in KeyMap)
            if (Raylib.IsKeyDown(rl)) raw.keys[(int)key] = true;

        int cp;
        while ((cp = Raylib.GetCharPressed()) != 0) raw.typed.Add(cp);

        bool ctrl = raw.Key(Key.LeftControl) || raw.Key(Key.RightControl);
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.V))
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
