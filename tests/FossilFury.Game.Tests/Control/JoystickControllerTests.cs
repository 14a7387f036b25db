using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Control;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Tests.Control;

public class JoystickControllerTests
{
    [Theory]
    [InlineData(0.5f, 1)]
    [InlineData(0.49f, 0)]
    [InlineData(0f, 0)]
    [InlineData(-0.49f, 0)]
    [InlineData(-0.5f, -1)]
    [InlineData(7f, 1)]
    [InlineData(-7f, -1)]
    public void Gridder_steps_from_a_half_either_way(float value, float expected)
    {
        Assert.Equal(expected, StickRules.SimplifiedGridder(value));
        Assert.Equal(expected, JoystickController.SimplifiedGridder(value));
    }

    // Offsets from the centre, and what a held pointer there does: walking direction, ducking, jumped, knob step.
    [Theory]
    [InlineData(60, 0, 1, false, false, 1, 0)] // right
    [InlineData(-60, 0, -1, false, false, -1, 0)] // left
    [InlineData(0, 60, 0, false, true, 0, 1)] // up
    [InlineData(60, 60, 1, false, true, 1, 1)] // up-right: |dx| = |dy| goes by the vertical rule, a diagonal
    [InlineData(-60, 60, -1, false, true, -1, 1)] // up-left
    [InlineData(0, -60, 0, true, false, 0, -1)] // down
    [InlineData(60, -60, 0, true, false, 1, -1)] // down-right stops and ducks
    [InlineData(-60, -60, 0, true, false, -1, -1)] // down-left
    [InlineData(60, 30, 1, false, true, 1, 1)] // a ratio of exactly 0.5 is a full step
    [InlineData(60, 29.4f, 1, false, false, 1, 0)] // 0.49 is none
    [InlineData(25, 0, 0, false, false, 0, 0)] // on the dead zone's edge: inside
    [InlineData(0, -25, 0, false, false, 0, 0)]
    [InlineData(25.5f, 0, 1, false, false, 1, 0)]
    public void A_held_pointer_walks_jumps_and_ducks_by_its_grid_cell(float dx, float dy, float walk, bool duck, bool jump, int knobX, int knobY)
    {
        var j = new JoystickFixture();
        j.Hold(dx, dy);
        Assert.Equal(walk, j.Direction);
        Assert.Equal(duck, j.Ducking);
        Assert.Equal(jump ? 1 : 0, j.Jumps);
        Assert.Equal(new Vector2(knobX, knobY) * JoystickController.KnobTravel, j.KnobOffset);
    }

    [Fact]
    public void The_centre_itself_is_no_direction_even_outside_the_dead_zone()
    {
        // The touch area sits away from the base, so the reach is large while the offset from the base is nil.
        var j = new JoystickFixture(areaAt: JoystickFixture.Centre + new Vector3(100, 0, 0));
        j.fighter.control.Duck();
        j.Hold(0, 0);
        Assert.Equal(0, j.Direction);
        Assert.False(j.Ducking);
        Assert.Equal(0, j.Jumps);
        Assert.Equal(Vector2.Zero, j.KnobOffset);
    }

    [Fact]
    public void Letting_go_stands_the_fighter_up_stops_it_and_recentres_the_knob()
    {
        var j = new JoystickFixture();
        j.Hold(-50, -60);
        Assert.True(j.Ducking);
        j.Hold(60, 0);
        j.Hold(0, -60);
        Assert.True(j.Ducking);
        j.Release();
        Assert.False(j.Ducking);
        Assert.Equal(0, j.Direction);
        Assert.Equal(Vector2.Zero, j.KnobOffset);

        // Still released: whatever set the fighter walking is stopped on the next frame.
        j.fighter.control.Walk(true);
        j.rig.Frames();
        Assert.Equal(0, j.Direction);
    }

    [Fact]
    public void Holding_up_jumps_once_per_landing()
    {
        var j = new JoystickFixture();
        for (int i = 0; i < 20; i++) j.Hold(0, 80);
        Assert.Equal(1, j.Jumps);
        j.Release();
        j.rig.Seconds(1.5f); // down again and the jump guard is over
        j.Hold(0, 80);
        Assert.Equal(2, j.Jumps);
    }

    [Fact]
    public void With_two_touches_the_one_nearest_the_last_pointer_steers_and_with_one_the_mouse_does()
    {
        var j = new JoystickFixture();
        var input = j.world.Input;
        input.mousePosition = new Vector2(900, 300); // the mouse follows the first finger, on a button
        input.SetTouch(0, new Vector2(900, 300), true);
        input.SetTouch(1, new Vector2(270, 200), true);
        j.stick.OnPointerDown(null!);
        j.rig.Frames();
        Assert.Equal(1, j.Direction);

        // The joystick finger slides left; the button finger is still far away.
        input.SetTouch(1, new Vector2(120, 200), true);
        j.rig.Frames();
        Assert.Equal(-1, j.Direction);
        Assert.Equal(new Vector3(120, 200, 0), j.stick.lastPointerPos);

        // The dead zone is measured from the chosen touch too, not from the far-away mouse.
        input.SetTouch(1, new Vector2(215, 200), true);
        j.rig.Frames();
        Assert.Equal(0, j.Direction);
        Assert.Equal(Vector2.Zero, j.KnobOffset);

        // Equally near: the earlier touch wins.
        j.stick.lastPointerPos = JoystickFixture.Centre;
        input.SetTouch(0, new Vector2(140, 200), true);
        input.SetTouch(1, new Vector2(260, 200), true);
        j.rig.Frames();
        Assert.Equal(-1, j.Direction);

        // One finger left: the mouse position is the pointer.
        input.ClearTouches();
        input.SetTouch(1, new Vector2(120, 200), true);
        input.mousePosition = new Vector2(290, 200);
        j.rig.Frames();
        Assert.Equal(1, j.Direction);
    }

    [Fact]
    public void The_skill_button_shows_in_the_frame_the_gauge_fills_even_while_cooling_down()
    {
        var j = new JoystickFixture();
        var stats = j.fighter.stats;
        j.rig.Frames();
        Assert.False(j.skillButton.activeSelf);
        stats.curSkill = stats.skill;
        stats.isSkillCool = false;
        j.stick.enableJoystick = false;
        j.rig.Frames();
        Assert.True(j.skillButton.activeSelf);
        stats.curSkill = stats.skill - 1;
        j.rig.Frames();
        Assert.False(j.skillButton.activeSelf);
    }

    [Fact]
    public void Without_a_fighter_nothing_is_driven_and_a_new_fighter_is_driven_next_frame()
    {
        var j = new JoystickFixture();
        var other = j.rig.Fighter("Other", 5, gravity: 1);
        j.stick.fighter = null;
        j.fighter.stats.curSkill = j.fighter.stats.skill;
        j.Hold(60, 0);
        Assert.Equal(0, j.Direction);
        Assert.False(j.skillButton.activeSelf);

        j.stick.fighter = other.control;
        j.rig.Frames();
        Assert.Equal(1, other.control.direction);
    }

    [Fact]
    public void The_buttons_call_the_fighters_commands()
    {
        var j = new JoystickFixture();
        j.stick.HitUp();
        j.stick.HitDown();
        j.stick.HitLeft();
        j.stick.HitRight();
        j.fighter.stats.curSkill = j.fighter.stats.skill;
        j.stick.Skill();
        foreach (var t in new[] { DinoControl.HitUpTrigger, DinoControl.HitDownTrigger, DinoControl.HitLeftTrigger,
                     DinoControl.HitRightTrigger, DinoControl.SkillTrigger })
            Assert.Equal(1, j.fighter.Triggers(t));
    }
}
