using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Control;
using FossilFury.Game.Fighter;
using FossilFury.Game.Tests.Fighter;

namespace FossilFury.Game.Tests.Control;

/// <summary>
/// A fighter on the ground and an on-screen joystick whose base and touch area sit at <see cref="Centre"/> (screen
/// pixels), with a knob and a skill button.
/// </summary>
internal sealed class JoystickFixture
{
    public static readonly Vector3 Centre = new(200, 200, 0);

    public readonly Rig rig = new();
    public readonly TestFighter fighter;
    public readonly JoystickController stick;
    public readonly SceneObject knob, skillButton, area;

    public JoystickFixture(Vector3? areaAt = null)
    {
        rig.Ground();
        fighter = rig.Fighter("Rex", 0, gravity: 1);
        fighter.body.mass = 10;
        var world = rig.world;
        var layer = world.CreateObject("Controls");
        var stickBase = world.CreateObject("Base", layer.transform);
        stickBase.transform.position = Centre;
        knob = world.CreateObject("Knob", stickBase.transform);
        knob.transform.position = Centre;
        skillButton = world.CreateObject("Skill", layer.transform);
        area = world.CreateObject("TouchArea", layer.transform);
        area.transform.position = areaAt ?? Centre;
        stick = area.AddComponent<JoystickController>();
        stick.joystickContainer = stickBase;
        stick.joystick = knob;
        stick.skillButton = skillButton;
        stick.fighter = fighter.control;
        rig.Seconds(0.5f); // settle on the ground
    }

    public World world => rig.world;

    /// <summary>Holds the mouse at <paramref name="offset"/> from the centre for one frame.</summary>
    public void Hold(float dx, float dy)
    {
        world.Input.mousePosition = new Vector2(Centre.X + dx, Centre.Y + dy);
        stick.OnPointerDown(null!);
        rig.Frames();
    }

    public void Release()
    {
        stick.OnPointerUp(null!);
        rig.Frames();
    }

    public int Jumps => fighter.Triggers(DinoControl.JumpTrigger);
    public bool Ducking => fighter.control.CheckDuck();
    public float Direction => fighter.control.direction;
    public Vector2 KnobOffset => new(knob.transform.position.X - Centre.X, knob.transform.position.Y - Centre.Y);
}
