using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Control;

/// <summary>
/// The player's on-screen control of one fighter: a joystick (a fixed base and a knob) that walks, jumps and
/// ducks, the click handlers of the four attack buttons and of the skill button, and the skill button shown only
/// while the gauge is full. It keeps no rules of its own: every action is a call on the fighter, whose guards
/// decide. It sits on the joystick's touch area, which takes the pointer's down and up.
///
/// Positions are screen pixels (the controls live on a screen-space canvas). Keys and pads may drive the same
/// fighter: they share its <see cref="SteeringArbiter"/>, so a released joystick does not stop a walking key.
/// </summary>
public class JoystickController : Behaviour, IPointerDownHandler, IPointerUpHandler, ISteeringSource
{
    /// <summary>Pointer reach (pixels from the touch area's centre) inside which the fighter stands still.</summary>
    public const float DeadZone = 25f;
    /// <summary>How far the knob moves per grid step, in pixels.</summary>
    public const float KnobTravel = 50f;

    /// <summary>The joystick base; its position is the joystick's centre.</summary>
    public SceneObject? joystickContainer;
    /// <summary>The knob.</summary>
    public SceneObject? joystick;
    public SceneObject? skillButton;
    /// <summary>The fighter driven; empty until a loader sets it.</summary>
    public DinoControl? fighter;
    /// <summary>When false only the skill button is kept up to date.</summary>
    public bool enableJoystick = true;
    /// <summary>Offset of the chosen pointer from the base in the last held frame.</summary>
    public Vector2 distancePos;
    public bool isDown;
    public Vector3 lastPointerPos;

    [NotCopied] private DinoControl? seated;
    [NotCopied] private SteeringArbiter? arbiter;

    bool ISteeringSource.IsSteering => isDown && enableJoystick && isActiveAndEnabled;

    public override void Start() => lastPointerPos = BasePosition;

    private Vector3 BasePosition => joystickContainer != null && !joystickContainer.IsDestroyed
        ? joystickContainer.transform.position
        : transform.position;

    public void OnPointerDown(PointerEventData eventData) => isDown = true;

    public void OnPointerUp(PointerEventData eventData)
    {
        isDown = false;
        if (joystick != null && !joystick.IsDestroyed) joystick.transform.position = BasePosition;
    }

    public override void Update()
    {
        if (fighter == null || fighter.IsDestroyed) return;
        var seat = Seat(fighter);
        if (enableJoystick)
        {
            if (!isDown)
            {
                if (seat.MayRest(this))
                {
                    fighter.UnDuck();
                    fighter.Stop();
                }
            }
            else Steer(seat);
        }
        RefreshSkillButton();
    }

    private void Steer(SteeringArbiter seat)
    {
        var pointer = ChoosePointer();
        var centre = BasePosition;
        distancePos = new Vector2(pointer.X - centre.X, pointer.Y - centre.Y);
        var (x, y) = StickRules.Grid(distancePos);
        // The reach is taken from the same pointer as the direction: with a second finger on a button the mouse
        // position is that other finger's.
        bool beyond = Vector3.Distance(pointer, transform.position) > DeadZone;
        if (!beyond) (x, y) = (0, 0);
        if (joystick != null && !joystick.IsDestroyed)
            joystick.transform.position = centre + new Vector3(x * KnobTravel, y * KnobTravel, 0);
        if (seat.MaySteer(this)) StickRules.Drive(fighter!, x, y);
        lastPointerPos = pointer;
    }

    /// <summary>With two or more touches, the one nearest the last joystick pointer (the earlier one on a tie);
    /// otherwise the mouse, which follows a single touch.</summary>
    private Vector3 ChoosePointer()
    {
        var input = World.Input;
        if (input.touchCount >= 2)
        {
            double best = 2147483648.0;
            var chosen = lastPointerPos;
            var touches = input.touches;
            for (int i = 0; i < touches.Count; i++)
            {
                var p = new Vector3(touches[i].position, 0);
                double d = Vector3.Distance(p, lastPointerPos);
                if (d < best)
                {
                    best = d;
                    chosen = p;
                }
            }
            return chosen;
        }
        return new Vector3(input.mousePosition, 0);
    }

    private void RefreshSkillButton()
    {
        if (skillButton == null || skillButton.IsDestroyed) return;
        var stats = fighter!.stats;
        bool full = stats != null && stats.curSkill >= stats.skill;
        if (skillButton.activeSelf != full) skillButton.SetActive(full);
    }

    private SteeringArbiter Seat(DinoControl f)
    {
        if (seated == f && arbiter != null) return arbiter;
        arbiter?.Leave(this);
        seated = f;
        arbiter = SteeringArbiter.Of(f);
        arbiter.Join(this);
        return arbiter;
    }

    // A hidden touch area cannot be held: the press it had ends with it (the fight manager hides the layer
    // while a finger may still be down).
    public override void OnDisable() => OnPointerUp(null!);

    public override void OnDestroy() => arbiter?.Leave(this);

    /// <summary>One axis of the eight-way grid: 1 from 0.5 up, -1 from -0.5 down, 0 strictly between (the rule all drivers share).</summary>
    public static float SimplifiedGridder(float value) => StickRules.SimplifiedGridder(value);

    // Click handlers of the buttons; the fighter's own guards decide.
    public void HitUp() { if (Live(out var f)) f.HitUp(); }
    public void HitDown() { if (Live(out var f)) f.HitDown(); }
    public void HitLeft() { if (Live(out var f)) f.HitLeft(); }
    public void HitRight() { if (Live(out var f)) f.HitRight(); }
    public void Skill() { if (Live(out var f)) f.Skill(); }

    private bool Live(out DinoControl f)
    {
        f = fighter!;
        return fighter != null && !fighter.IsDestroyed;
    }
}
