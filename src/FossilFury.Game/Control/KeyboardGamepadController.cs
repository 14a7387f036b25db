using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Control;

/// <summary>
/// Drives one player's fighter from the keyboard and that player's pad, by the joystick's rules: a side walks,
/// up jumps (walking too when a side is held), down stops and ducks, and the attack and skill keys call the same
/// commands as the on-screen buttons. It shares the fighter's <see cref="SteeringArbiter"/> with the on-screen
/// joystick, so letting go of one does not cancel the other. While a full-screen overlay has the input it leaves
/// the fighter alone.
/// </summary>
public sealed class KeyboardGamepadController : Behaviour, ISteeringSource
{
    /// <summary>How far the pad's stick must lean before it counts, 0 to 1.</summary>
    public const float StickDeadZone = 0.4f;

    public DinoControl? fighter;
    /// <summary>0 for the first player, 1 for the second.</summary>
    public int player;
    public bool useKeyboard = true;
    public bool useGamepad = true;
    /// <summary>The bindings; the world's (the profile's) when left empty.</summary>
    public ControlsSettings? settings;

    /// <summary>One press of duck ducks and the next stands (the toggle-to-duck setting, also read from the profile at the start).</summary>
    public bool toggleDuck;

    /// <summary>True when this player last touched the pad rather than the keyboard (for hints).</summary>
    public bool lastUsedPad;

    /// <summary>Counts the frames in which this player steered or pressed something; watchers compare it.</summary>
    [NotCopied] public int inputCount;

    [NotCopied] private bool wasSteering;
    [NotCopied] private bool duckLatched;
    [NotCopied] private int latchFrame = -1;
    [NotCopied] private DinoControl? seated;
    [NotCopied] private SteeringArbiter? arbiter;

    private ControlsSettings Settings => settings ??= ControlsSettings.Of(World);

    bool ISteeringSource.IsSteering
    {
        get
        {
            if (!isActiveAndEnabled || InputFocus.Of(World).IsTaken) return false;
            var (x, y) = ReadDirection();
            return x != 0 || y != 0;
        }
    }

    public override void Start()
    {
        if (World.Prefs.HasKey(Shell.GameSettings.ToggleDuckKey)) toggleDuck |= Shell.GameSettings.Of(World).ToggleDuck;
    }

    public override void Update()
    {
        var f = fighter;
        if (f == null || f.IsDestroyed) return;
        if (InputFocus.Of(World).IsTaken) return;
        var seat = Seat(f);
        var (x, y) = ReadDirection();
        bool steering = x != 0 || y != 0;
        if (steering)
        {
            inputCount++;
            if (seat.MaySteer(this)) StickRules.Drive(f, x, y);
        }
        else if (wasSteering && seat.MayRest(this)) StickRules.Drive(f, 0, 0);
        wasSteering = steering;

        // A paused game (the back panel, say) must not bank swings for when it resumes.
        if (Time.timeScale == 0) return;
        if (Pressed(ControlAction.HitUp)) f.HitUp();
        if (Pressed(ControlAction.HitDown)) f.HitDown();
        if (Pressed(ControlAction.HitLeft)) f.HitLeft();
        if (Pressed(ControlAction.HitRight)) f.HitRight();
        if (Pressed(ControlAction.Skill)) f.Skill();
    }

    /// <summary>The grid direction held on the keys and the pad together; opposite sides cancel.</summary>
    public (int x, int y) ReadDirection()
    {
        var input = World.Input;
        var c = Settings[Math.Clamp(player, 0, ControlsSettings.Players - 1)];
        int x = 0, y = 0;
        if (useKeyboard)
        {
            if (c.Held(input, ControlAction.MoveRight)) x++;
            if (c.Held(input, ControlAction.MoveLeft)) x--;
            if (c.Held(input, ControlAction.Jump)) y++;
            if (!toggleDuck && c.Held(input, ControlAction.Duck)) y--;
        }
        var pad = Pad(input, c);
        if (pad != null)
        {
            int px = 0, py = 0;
            if (PadHeld(pad, c, ControlAction.MoveRight)) px++;
            if (PadHeld(pad, c, ControlAction.MoveLeft)) px--;
            if (PadHeld(pad, c, ControlAction.Jump)) py++;
            if (!toggleDuck && PadHeld(pad, c, ControlAction.Duck)) py--;
            var stick = new Vector2(pad.GetAxis(GamepadAxis.LeftX), pad.GetAxis(GamepadAxis.LeftY));
            if (px == 0 && py == 0 && stick.Length() > StickDeadZone) (px, py) = StickRules.Grid(stick);
            if (px != 0 || py != 0)
            {
                lastUsedPad = true;
                if (x == 0) x = px;
                if (y == 0) y = py;
            }
        }
        if (toggleDuck && Latched(input, c, pad) && y == 0) y = -1;
        if (x != 0 || y != 0)
        {
            if (useKeyboard && KeysHeld(input, c)) lastUsedPad = false;
        }
        return (x, y);
    }

    // Toggle-to-duck: a press of duck flips the latch, a jump lets it go; once a frame, however often it is read.
    private bool Latched(InputState input, PlayerControls c, GamepadState? pad)
    {
        int frame = World.Time.frameCount;
        if (latchFrame == frame) return duckLatched;
        latchFrame = frame;
        if (Down(input, c, pad, ControlAction.Duck)) duckLatched = !duckLatched;
        if (Down(input, c, pad, ControlAction.Jump)) duckLatched = false;
        return duckLatched;
    }

    private bool Down(InputState input, PlayerControls c, GamepadState? pad, ControlAction a)
        => (useKeyboard && c.Pressed(input, a)) || (pad != null && c.GetButton(a) is { } b && pad.GetButtonDown(b));

    private bool Pressed(ControlAction action)
    {
        var input = World.Input;
        var c = Settings[Math.Clamp(player, 0, ControlsSettings.Players - 1)];
        if (useKeyboard && c.Pressed(input, action))
        {
            inputCount++;
            lastUsedPad = false;
            return true;
        }
        var pad = Pad(input, c);
        if (pad != null && c.GetButton(action) is { } b && pad.GetButtonDown(b))
        {
            inputCount++;
            lastUsedPad = true;
            return true;
        }
        return false;
    }

    private GamepadState? Pad(InputState input, PlayerControls c)
    {
        if (!useGamepad || (uint)c.gamepad >= (uint)input.gamepads.Length) return null;
        var pad = input.gamepads[c.gamepad];
        return pad.connected ? pad : null;
    }

    private static bool PadHeld(GamepadState pad, PlayerControls c, ControlAction action)
        => c.GetButton(action) is { } b && pad.GetButton(b);

    private static bool KeysHeld(InputState input, PlayerControls c)
        => c.Held(input, ControlAction.MoveRight) || c.Held(input, ControlAction.MoveLeft)
            || c.Held(input, ControlAction.Jump) || c.Held(input, ControlAction.Duck);

    private SteeringArbiter Seat(DinoControl f)
    {
        if (seated == f && arbiter != null) return arbiter;
        arbiter?.Leave(this);
        seated = f;
        wasSteering = false;
        arbiter = SteeringArbiter.Of(f);
        arbiter.Join(this);
        return arbiter;
    }

    public override void OnDestroy() => arbiter?.Leave(this);
}
