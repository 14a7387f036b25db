using System.Numerics;
using System.Text;
using FossilFury.Engine;

namespace FossilFury.Desktop.Input;

/// <summary>
/// Turns one frame of <see cref="RawInput"/> into the engine's <see cref="InputState"/>: pointer mapped through the
/// letter-box into reference pixels with y up, the mouse as touch 0, Escape as the back key, sticks with a dead-zone.
/// Call after <see cref="InputState.NewFrame"/>. The only state kept is which mouse presses began in the bars.
/// A tap that began and ended between two polls arrives as a press and a release in the same frame, with the key or
/// button not held: <see cref="InputState.GetKeyDown"/> and <see cref="InputState.GetKeyUp"/> both true.
/// </summary>
public sealed class InputTranslator
{
    public const float StickDeadZone = 0.15f;
    public const float TriggerDeadZone = 0.05f;

    /// <summary>Touch id of the mouse; real touches get ids from 1 on.</summary>
    public const int MouseTouchId = 0;

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private readonly bool[] blockedPress = new bool[3];

    public void Translate(RawInput raw, in LetterBox box, InputState input)
    {
        input.screenSize = box.Reference;
        input.mouseActsAsTouch = true;

        bool inside = box.WindowToReference(raw.mouse, out var mouse);
        input.mousePosition = mouse;

        if (!raw.focused)
        {
            // Nothing stays held behind the player's back: keys released in another window would stick otherwise.
            input.ReleaseAll();
            Array.Clear(blockedPress);
            for (int i = 0; i < input.gamepads.Length; i++) ReleasePad(input, i);
            return;
        }

        input.mouseScrollDelta = raw.wheel;

        for (int b = 0; b < 3; b++)
        {
            bool down = raw.mouseButtons[b];
            // A press that starts in the bars is not a click on the picture's edge.
            if (down && !input.GetMouseButton(b) && !inside) blockedPress[b] = true;
            if (!down) blockedPress[b] = false;
            input.SetMouseButton(b, down && !blockedPress[b]);
        }
        input.SetTouch(MouseTouchId, mouse, input.GetMouseButton(0));
        for (int b = 0; b < 3; b++)
        {
            // A click too quick to be seen held: pressed and released in this one frame.
            if (!raw.mouseTaps[b] || raw.mouseButtons[b] || !inside) continue;
            input.SetMouseButton(b, true);
            input.SetMouseButton(b, false);
            if (b == 0)
            {
                input.SetTouch(MouseTouchId, mouse, true);
                input.SetTouch(MouseTouchId, mouse, false);
            }
        }

        TranslateTouches(raw, box, input);

        foreach (var k in AllKeys)
            if (k is not (Key.None or Key.Back)) input.SetKey(k, raw.keys[(int)k]);
        input.SetKey(Key.Back, raw.keys[(int)Key.Back] || raw.keys[(int)Key.Escape]);
        foreach (var k in AllKeys)
        {
            if (k is Key.None or Key.Back || !raw.keyTaps[(int)k]) continue;
            Tap(input, k);
            if (k == Key.Escape) Tap(input, Key.Back);
        }
        if (raw.keyTaps[(int)Key.Back]) Tap(input, Key.Back);

        Span<char> utf16 = stackalloc char[2];
        foreach (int cp in raw.typed)
        {
            if (!Rune.IsValid(cp) || cp < 0x20 || cp is >= 0x7F and < 0xA0) continue;
            int n = new Rune(cp).EncodeToUtf16(utf16);
            input.typedText.Append(utf16[..n]);
        }
        if (!string.IsNullOrEmpty(raw.pasted)) input.pastedText = raw.pasted;

        for (int i = 0; i < input.gamepads.Length && i < raw.gamepads.Length; i++)
            TranslatePad(raw.gamepads[i], input, i);
    }

    private static void Tap(InputState input, Key k)
    {
        if (input.GetKey(k)) return;
        input.SetKey(k, true);
        input.SetKey(k, false);
    }

    private static void TranslateTouches(RawInput raw, in LetterBox box, InputState input)
    {
        // End the real touches that are gone, then start or move the present ones.
        var touches = input.touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.fingerId == MouseTouchId || t.phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            bool present = false;
            for (int j = 0; j < raw.touchCount; j++)
                if (FingerId(raw.touchIds[j]) == t.fingerId) { present = true; break; }
            if (!present) input.SetTouch(t.fingerId, t.position, false);
        }
        for (int j = 0; j < raw.touchCount; j++)
        {
            box.WindowToReference(raw.touchPositions[j], out var p);
            input.SetTouch(FingerId(raw.touchIds[j]), p, true);
        }
    }

    private static int FingerId(int deviceId) => 1 + (deviceId & 0x3FFFFFFF);

    private static void TranslatePad(RawGamepad raw, InputState input, int index)
    {
        var pad = input.gamepads[index];
        if (!raw.connected)
        {
            ReleasePad(input, index);
            pad.connected = false;
            return;
        }
        pad.connected = true;
        pad.name = raw.name;
        for (int b = 0; b < raw.buttons.Length; b++) input.SetGamepadButton(index, (GamepadButton)b, raw.buttons[b]);

        var left = DeadZone(new Vector2(raw.axes[(int)GamepadAxis.LeftX], -raw.axes[(int)GamepadAxis.LeftY]));
        var right = DeadZone(new Vector2(raw.axes[(int)GamepadAxis.RightX], -raw.axes[(int)GamepadAxis.RightY]));
        pad.axes[(int)GamepadAxis.LeftX] = left.X;
        pad.axes[(int)GamepadAxis.LeftY] = left.Y;
        pad.axes[(int)GamepadAxis.RightX] = right.X;
        pad.axes[(int)GamepadAxis.RightY] = right.Y;
        pad.axes[(int)GamepadAxis.LeftTrigger] = Trigger(raw.axes[(int)GamepadAxis.LeftTrigger]);
        pad.axes[(int)GamepadAxis.RightTrigger] = Trigger(raw.axes[(int)GamepadAxis.RightTrigger]);
    }

    private static void ReleasePad(InputState input, int index)
    {
        var pad = input.gamepads[index];
        for (int b = 0; b < pad.held.Length; b++)
            if (pad.held[b]) input.SetGamepadButton(index, (GamepadButton)b, false);
        Array.Clear(pad.axes);
    }

    /// <summary>Radial dead-zone, rescaled so the stick still reaches full travel.</summary>
    public static Vector2 DeadZone(Vector2 stick)
    {
        float len = stick.Length();
        if (len <= StickDeadZone) return Vector2.Zero;
        float scaled = MathF.Min(1f, (len - StickDeadZone) / (1f - StickDeadZone));
        return stick / len * scaled;
    }

    /// <summary>Triggers rest at -1 and reach 1; the engine wants 0..1.</summary>
    public static float Trigger(float raw)
    {
        float v = Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);
        return v <= TriggerDeadZone ? 0f : v;
    }
}
