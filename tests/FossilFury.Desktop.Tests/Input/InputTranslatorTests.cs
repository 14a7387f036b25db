/*
 * Checks the step from raw device state to the engine's per-frame input, and the table that maps
 * raylib's keys to engine keys. Each translator test plays a series of polls through Frame, then
 * reads InputState for edges, held state, touches, text and gamepads. The raw state, the input
 * state and the translator live as long as one test, because edges and touch phases come from
 * comparing a frame with the one before. Window points have y down and start at the window's
 * corner; results are in reference pixels with y up.
 */
using System.Numerics;
using FossilFury.Desktop.Input;
using FossilFury.Engine;

namespace FossilFury.Desktop.Tests.Input;

public class InputTranslatorTests
{
    // A 2560x1080 window: the 1920x1080 picture sits between 320-pixel bars at scale 1.
    private static readonly LetterBox Box = new(new Vector2(1920, 1080), new Vector2(2560, 1080));

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so these three start fresh and no
    /// held key leaks from one test to another.
    /// </summary>
    private readonly RawInput raw = new() { windowSize = new Vector2(2560, 1080) };
    private readonly InputState input = new();
    private readonly InputTranslator translator = new();

    /// <summary>
    /// Plays one frame in the order the translator needs: start the poll, apply the device changes,
    /// start the input frame, then translate. Keys, buttons and the mouse position stay as they
    /// were until changed, so a test sets what differs; taps and touches last for one poll and must
    /// be given again.
    /// </summary>
    private void Frame(Action<RawInput>? change = null)
    {
        raw.BeginPoll();
        change?.Invoke(raw);
        input.NewFrame();
        translator.Translate(raw, Box, input);
    }

    [Fact]
    public void KeysAreHeldAndPressedAndEscapeIsAlsoTheBackKey()
    {
        Frame(r => { r.SetKey(Key.A, true); r.SetKey(Key.Escape, true); });
        Assert.True(input.GetKeyDown(Key.A));
        Assert.True(input.GetKeyDown(Key.Escape));
        Assert.True(input.GetKeyDown(Key.Back));

        // Nothing changed, so the keys are still down: held stays true, but the press edge lasts
        // one frame.
        Frame();
        Assert.True(input.GetKey(Key.Back));
        Assert.False(input.GetKeyDown(Key.Back));

        Frame(r => { r.SetKey(Key.A, false); r.SetKey(Key.Escape, false); });
        Assert.True(input.GetKeyUp(Key.A));
        Assert.True(input.GetKeyUp(Key.Back));
        Assert.False(input.GetKey(Key.Escape));
    }

    [Fact]
    public void ATapShorterThanAFrameIsAPressAndAReleaseInThatFrame()
    {
        // A tap flag without a held key means that the key went down and up between two polls, so
        // both edges must appear together and held stays false.
        Frame(r => { r.keyTaps[(int)Key.Space] = true; r.keyTaps[(int)Key.Escape] = true; });
        foreach (var k in new[] { Key.Space, Key.Escape, Key.Back })
            Assert.Equal((k, true, true, false), (k, input.GetKeyDown(k), input.GetKeyUp(k), input.GetKey(k)));
        Assert.True(input.anyKeyDown);

        // Counted once: the next frame has neither edge.
        Frame();
        Assert.False(input.GetKeyDown(Key.Space) || input.GetKeyUp(Key.Space));

        // A queued press of a key that is still held is an ordinary press, not a tap.
        Frame(r => { r.SetKey(Key.A, true); r.keyTaps[(int)Key.A] = false; });
        // The tap flag is set while A is down in both frames. It must not produce a second press
        // or a false release.
        Frame(r => { r.SetKey(Key.A, true); r.keyTaps[(int)Key.A] = true; });
        Assert.Equal((false, false, true), (input.GetKeyDown(Key.A), input.GetKeyUp(Key.A), input.GetKey(Key.A)));
    }

    [Fact]
    public void AQuickClickInsideThePictureIsAClickAndATapOfTouchZero()
    {
        // Window (420, 80) is 100 pixels right of the left bar and 80 below the top, so it becomes
        // (100, 1080 - 80) = (100, 1000). Both buttons are tapped, but just button 0 makes a
        // touch.
        Frame(r => { r.mouse = new Vector2(420, 80); r.mouseTaps[0] = true; r.mouseTaps[1] = true; });
        Assert.Equal((true, true, false), (input.GetMouseButtonDown(0), input.GetMouseButtonUp(0), input.GetMouseButton(0)));
        Assert.Equal((true, true, false), (input.GetMouseButtonDown(1), input.GetMouseButtonUp(1), input.GetMouseButton(1)));
        // The UI reads a touch that is new and already ended as a tap.
        var t = Assert.Single(input.touches);
        Assert.Equal((InputTranslator.MouseTouchId, TouchPhase.Ended, new Vector2(100, 1000)), (t.fingerId, t.phase, t.position));

        Frame(r => r.mouse = new Vector2(420, 80));
        Assert.False(input.GetMouseButtonDown(0) || input.GetMouseButtonUp(0));
        Assert.Equal(0, input.touchCount);

        // In the bars it is no click on the picture's edge.
        Frame(r => { r.mouse = new Vector2(100, 80); r.mouseTaps[0] = true; });
        Assert.False(input.GetMouseButtonDown(0));
        Assert.Equal(0, input.touchCount);
    }

    [Fact]
    public void TheMouseIsMappedIntoReferencePixelsWithYUpAndIsTouchZero()
    {
        Frame(r => r.mouse = new Vector2(320 + 100, 80));
        Assert.Equal(new Vector2(100, 1000), input.mousePosition);
        Assert.Equal(new Vector2(1920, 1080), input.screenSize);
        Assert.True(input.mouseActsAsTouch);
        // Hovering moves the mouse position but makes no touch; that takes button 0.
        Assert.Equal(0, input.touchCount);

        Frame(r => { r.mouse = new Vector2(420, 80); r.mouseButtons[0] = true; });
        Assert.True(input.GetMouseButtonDown(0));
        var t = Assert.Single(input.touches);
        Assert.Equal((InputTranslator.MouseTouchId, TouchPhase.Began, new Vector2(100, 1000)), (t.fingerId, t.phase, t.position));

        Frame(r => r.mouse = new Vector2(420, 80));
        Assert.Equal(TouchPhase.Stationary, input.GetTouch(0).phase);

        // The mouse moves 10 right and 20 down in the window, so with y up the delta is (10, -20).
        Frame(r => r.mouse = new Vector2(430, 100));
        t = input.GetTouch(0);
        Assert.Equal((TouchPhase.Moved, new Vector2(10, -20)), (t.phase, t.deltaPosition));

        Frame(r => { r.mouse = new Vector2(430, 100); r.mouseButtons[0] = false; });
        Assert.True(input.GetMouseButtonUp(0));
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).phase);

        // An ended touch is listed for the one frame that reports the end, then it is gone.
        Frame();
        Assert.Equal(0, input.touchCount);
    }

    [Fact]
    public void APressThatStartsInTheBarsIsIgnoredUntilReleased()
    {
        Frame(r => { r.mouse = new Vector2(100, 500); r.mouseButtons[0] = true; });
        Assert.False(input.GetMouseButton(0));
        Assert.Equal(0, input.touchCount);
        // The position is still reported while the press is ignored: x is clamped to the left edge
        // and y is 1080 - 500 = 580.
        Assert.Equal(new Vector2(0, 580), input.mousePosition);

        // Dragging onto the picture does not turn it into a press.
        Frame(r => { r.mouse = new Vector2(900, 500); r.mouseButtons[0] = true; });
        Assert.False(input.GetMouseButton(0));

        // The release clears the ignored press. The mouse is still at (900, 500), on the picture,
        // so the next press counts.
        Frame(r => r.mouseButtons[0] = false);
        Frame(r => r.mouseButtons[0] = true);
        Assert.True(input.GetMouseButtonDown(0));

        // A drag that leaves the picture stays held, clamped to the edge.
        Frame(r => { r.mouse = new Vector2(5, 500); r.mouseButtons[0] = true; });
        Assert.True(input.GetMouseButton(0));
        Assert.Equal(new Vector2(0, 580), input.GetTouch(0).position);
    }

    [Fact]
    public void RealTouchesGetTheirOwnIdsBeginAndEnd()
    {
        // Two opposite corners of the picture: its top left maps to (0, 1080) and its bottom right
        // to (1920, 0).
        Frame(r => { r.AddTouch(7, new Vector2(320, 0)); r.AddTouch(2, new Vector2(2240, 1080)); });
        Assert.Equal(2, input.touchCount);
        Assert.Equal(new Vector2(0, 1080), input.GetTouch(0).position);
        Assert.Equal(new Vector2(1920, 0), input.GetTouch(1).position);
        Assert.NotEqual(input.GetTouch(0).fingerId, input.GetTouch(1).fingerId);
        Assert.DoesNotContain(input.touches, t => t.fingerId == InputTranslator.MouseTouchId);

        // Device touch 7 is missing from this poll, which is how its end is noticed. It keeps its
        // place in the list as Ended, while touch 2 has moved 80 pixels up.
        Frame(r => r.AddTouch(2, new Vector2(2240, 1000)));
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).phase);
        Assert.Equal(TouchPhase.Moved, input.GetTouch(1).phase);

        Frame(r => r.AddTouch(2, new Vector2(2240, 1000)));
        Assert.Equal(TouchPhase.Stationary, Assert.Single(input.touches).phase);
    }

    [Fact]
    public void LosingFocusReleasesEverythingHeld()
    {
        Frame(r =>
        {
            r.SetKey(Key.D, true);
            r.mouseButtons[0] = true;
            r.mouse = new Vector2(1000, 500);
            r.gamepads[0].connected = true;
            r.gamepads[0].buttons[(int)GamepadButton.South] = true;
            r.gamepads[0].axes[(int)GamepadAxis.LeftX] = 1;
        });
        Assert.True(input.GetKey(Key.D) && input.GetMouseButton(0) && input.gamepads[0].GetButton(GamepadButton.South));

        // The window loses focus while the keys are still down (released in another window).
        Frame(r => r.focused = false);
        Assert.True(input.GetKeyUp(Key.D));
        Assert.False(input.GetKey(Key.D));
        Assert.True(input.GetMouseButtonUp(0));
        // Canceled rather than Ended, so that losing the window can be told apart from a finished
        // click.
        Assert.Equal(TouchPhase.Canceled, input.GetTouch(0).phase);
        Assert.False(input.gamepads[0].GetButton(GamepadButton.South));
        Assert.Equal(0, input.gamepads[0].GetAxis(GamepadAxis.LeftX));

        // The releases are reported once; a second frame without focus brings no new edges or
        // touches.
        Frame(r => r.focused = false);
        Assert.Equal(0, input.touchCount);
        Assert.False(input.anyKeyDown);
    }

    [Fact]
    public void TypedCharactersAndPasteReachTheTextFields()
    {
        Frame(r =>
        {
            // Code points, not chars: 0x1F996 lies beyond 16 bits and becomes a surrogate pair in
            // the text. Backspace, 0x7F and the lone surrogate 0xD800 are dropped.
            r.typed.AddRange(['Z', 'é', 'ő', 0x1F996, '\b', 0x7F, 0xD800]);
            r.pasted = "Rex";
        });
        Assert.Equal("Zéő\U0001F996", input.typedText.ToString());
        Assert.Equal("Rex", input.pastedText);

        Frame();
        Assert.Equal("", input.typedText.ToString());
        Assert.Null(input.pastedText);
    }

    [Fact]
    public void GamepadsComeAndGoWithSticksYUpAndADeadZone()
    {
        var pad = raw.gamepads[1];
        Frame(_ =>
        {
            pad.connected = true;
            pad.name = "Pad";
            pad.buttons[(int)GamepadButton.East] = true;
            pad.axes[(int)GamepadAxis.LeftX] = 0.1f;   // inside the dead-zone
            pad.axes[(int)GamepadAxis.LeftY] = -1f;    // pushed up (devices report y down)
            pad.axes[(int)GamepadAxis.RightX] = 1f;
            pad.axes[(int)GamepadAxis.LeftTrigger] = -1f;
            // Triggers arrive as -1 (released) to 1 (fully pressed) and are reported as 0 to 1.
            pad.axes[(int)GamepadAxis.RightTrigger] = 1f;
        });
        // The same object is read again after later frames, so the translator has to update it in
        // place.
        var g = input.gamepads[1];
        Assert.True(g.connected);
        Assert.Equal("Pad", g.name);
        Assert.True(g.GetButtonDown(GamepadButton.East));
        Assert.True(g.GetAxis(GamepadAxis.LeftY) > 0.95f);
        // With the stick pushed fully up, the small sideways value need not be zero, just below
        // 0.1. The next frame has both axes small and demands exact zeros.
        Assert.True(MathF.Abs(g.GetAxis(GamepadAxis.LeftX)) < 0.1f);
        Assert.Equal(1f, g.GetAxis(GamepadAxis.RightX), 4);
        Assert.Equal(0f, g.GetAxis(GamepadAxis.LeftTrigger));
        Assert.Equal(1f, g.GetAxis(GamepadAxis.RightTrigger));
        Assert.False(input.gamepads[0].connected);

        Frame(_ => { pad.axes[(int)GamepadAxis.LeftX] = 0.1f; pad.axes[(int)GamepadAxis.LeftY] = 0.05f; });
        Assert.Equal(0f, g.GetAxis(GamepadAxis.LeftX));
        Assert.Equal(0f, g.GetAxis(GamepadAxis.LeftY));

        // Unplugged while a button is held: nothing stays pressed.
        Frame(_ => pad.connected = false);
        Assert.False(g.connected);
        Assert.False(g.GetButton(GamepadButton.East));
        Assert.Equal(0f, g.GetAxis(GamepadAxis.RightX));
    }
}

/// <summary>
/// Guards the key table against gaps and double use, which would show up in play as a dead key or
/// as one key doing two things.
/// </summary>
public class RaylibKeyMapTests
{
    [Fact]
    public void EveryEngineKeyHasADeviceKeyAndNoDeviceKeyFeedsTwo()
    {
        var map = RaylibInputReader.KeyMap;
        var fed = map.Select(m => m.engine).ToHashSet();
        // Key.None stands for no key and is the one value allowed to have no entry.
        var missing = Enum.GetValues<Key>().Where(k => k != Key.None && !fed.Contains(k)).ToArray();
        Assert.Empty(missing);
        // Just the device side must be unique; two device keys may feed the same engine key.
        Assert.Equal(map.Length, map.Select(m => m.raylib).Distinct().Count());
        Assert.Contains((Raylib_cs.KeyboardKey.Escape, Key.Escape), map);
        Assert.Contains((Raylib_cs.KeyboardKey.Kp7, Key.Keypad7), map);
        Assert.Contains((Raylib_cs.KeyboardKey.F12, Key.F12), map);
        Assert.Contains((Raylib_cs.KeyboardKey.Nine, Key.Digit9), map);
    }
}
