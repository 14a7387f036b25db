/*
 * Drives a fighter through the layer that ControlsLayer.Build makes: mouse, keys and gamepad are
 * set on the world's InputState, frames are run, and the effect is read from the fighter's control
 * and triggers or from the layer's own parts. Stage sets up the fighter and the layer on a 1920 by
 * 1080 screen, while the key hint test builds its own. Input takes effect when a frame runs, so a
 * frame has to come between setting it and checking it.
 */
using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Control;
using FossilFury.Game.Fighter;
using FossilFury.Game.Tests.Fighter;

namespace FossilFury.Game.Tests.Control;

/// <summary>The built controls layer played through the UI's own pointer routing, as the mouse plays it.</summary>
public class ControlsLayerTests
{
    private sealed class Stage
    {
        public readonly Rig rig = new();
        public readonly TestFighter fighter;
        public readonly ControlsLayerParts parts;

        /// <summary>
        /// The screen size is set before the canvas and the layer are built on it, and the half
        /// second at the end gives the fighter, which has gravity, time to settle on the ground
        /// before the first input.
        /// </summary>
        public Stage()
        {
            rig.Ground();
            fighter = rig.Fighter("Rex", 0, gravity: 1);
            fighter.body.mass = 10;
            rig.world.Input.screenSize = new Vector2(1920, 1080);
            var canvas = FossilFury.Game.Art.UiKit.CanvasRoot(rig.world);
            parts = ControlsLayer.Build(rig.world, canvas, fighter.control, settings: ControlsSettings.Defaults());
            rig.Seconds(0.5f);
        }

        public InputState Input => rig.world.Input;

        public Vector2 ScreenOf(SceneObject o) => new(o.transform.position.X, o.transform.position.Y);

        /// <summary>
        /// Plays one step of the mouse: a click takes two calls, down then up, and a drag is a
        /// further call elsewhere with down still true. NewFrame comes last, so the frames see the
        /// press before the input moves on.
        /// </summary>
        public void Mouse(Vector2 at, bool down)
        {
            Input.mousePosition = at;
            Input.SetMouseButton(0, down);
            rig.Frames();
            Input.NewFrame();
        }
    }

    [Fact]
    public void The_mouse_held_on_the_joystick_walks_and_ducks_and_letting_go_stands_still()
    {
        var s = new Stage();
        var centre = s.ScreenOf(s.parts.joystick.gameObject);
        s.Mouse(centre + new Vector2(90, 0), true);
        Assert.True(s.parts.joystick.isDown);
        Assert.Equal(1, s.fighter.control.direction);
        // Ten to the side against ninety down is too little sideways to walk, so the held stick
        // ducks with direction 0.
        s.Mouse(centre + new Vector2(10, -90), true); // dragged down, still held
        Assert.True(s.fighter.control.CheckDuck());
        Assert.Equal(0, s.fighter.control.direction);
        s.Mouse(centre + new Vector2(10, -90), false);
        Assert.False(s.parts.joystick.isDown);
        Assert.False(s.fighter.control.CheckDuck());
    }

    [Fact]
    public void Clicking_an_attack_button_swings_and_the_skill_button_appears_with_the_players_hint()
    {
        var s = new Stage();
        var up = s.ScreenOf(s.parts.hitUp.gameObject);
        s.Mouse(up, true);
        s.Mouse(up, false);
        Assert.Equal(1, s.fighter.Triggers(DinoControl.HitUpTrigger));

        var skill = s.parts.skill.gameObject;
        Assert.False(skill.activeInHierarchy);
        s.fighter.stats.curSkill = s.fighter.stats.skill;
        s.rig.Frames();
        Assert.True(skill.activeInHierarchy);
        Assert.Equal("Space", s.parts.skillHint.text);

        var pad = s.Input.gamepads[0];
        pad.connected = true;
        // The hint follows the device last used: a press on the pad turns it from Space to RB.
        s.Input.SetGamepadButton(0, GamepadButton.West, true);
        s.rig.Frames();
        s.rig.Frames();
        Assert.Equal("RB", s.parts.skillHint.text);
        ((ControlsSettings)s.parts.keys.settings!).BindButton(0, ControlAction.Skill, GamepadButton.LeftShoulder);
        s.rig.Frames();
        Assert.Equal("LB", s.parts.skillHint.text);

        s.Mouse(s.ScreenOf(skill), true);
        s.Mouse(s.ScreenOf(skill), false);
        Assert.Equal(1, s.fighter.Triggers(DinoControl.SkillTrigger));
    }

    [Fact]
    public void A_hidden_layer_silences_its_keys_and_a_finger_held_when_it_hid_is_let_go()
    {
        var s = new Stage();
        var centre = s.ScreenOf(s.parts.joystick.gameObject);
        s.Mouse(centre + new Vector2(90, 0), true);
        s.parts.root.SetActive(false);
        // Checked without running a frame: hiding the layer has to let the stick go by itself.
        Assert.False(s.parts.joystick.isDown);
        s.Input.SetKey(Key.A, true);
        s.Input.SetKey(Key.K, true);
        s.rig.Frames();
        Assert.Equal(0, s.fighter.Triggers(DinoControl.HitDownTrigger));

        // Shown again: the keys drive; the old press does not come back.
        s.Input.SetMouseButton(0, false);
        s.parts.root.SetActive(true);
        s.rig.Frames();
        // A has been held since the layer was hidden, so a key already down drives again without a
        // new press.
        Assert.Equal(-1, s.fighter.control.direction);
        Assert.False(s.parts.joystick.isDown);
    }

    [Fact]
    public void The_touch_controls_show_for_the_mouse_and_fade_after_keys_while_the_full_skill_button_stays()
    {
        var s = new Stage();
        var touch = s.parts.reveal.group!;
        Assert.Equal(0f, touch.alpha); // a desktop player on the keys sees the fight, not the buttons

        // A click shows them at once, and the hidden joystick took that very press.
        var centre = s.ScreenOf(s.parts.joystick.gameObject);
        s.Mouse(centre + new Vector2(90, 0), true);
        Assert.Equal(1f, touch.alpha);
        Assert.Equal(1, s.fighter.control.direction);
        s.Mouse(centre, false);

        s.Input.SetKey(Key.K, true);
        s.rig.Frames();
        s.Input.SetKey(Key.K, false);
        // The key tap hands over to the keyboard, and the second that follows gives the fade time
        // to reach 0.
        s.rig.Seconds(1);
        Assert.Equal(0f, touch.alpha);
        Assert.False(s.parts.reveal.isShown);

        // The skill button is the gauge's cue for keys too: it ignores the fade.
        s.fighter.stats.curSkill = s.fighter.stats.skill;
        s.rig.Frames();
        var skillGroup = s.parts.skill.GetComponent<CanvasGroup>()!;
        // The touch group's alpha is 0 by now and would hide the button with it, so the button's
        // own group has to ignore its parents.
        Assert.True(s.parts.skill.gameObject.activeInHierarchy && skillGroup.ignoreParentGroups && skillGroup.alpha == 1);
        // ...small, up by the skill bar, out of the fighters' way; a click on it still fires the skill and brings
        // it back among the buttons.
        var cue = s.ScreenOf(s.parts.skill.gameObject);
        Assert.True(cue.Y > s.ScreenOf(s.parts.hitUp.gameObject).Y + 300, $"the cue at {cue} stands in the fight");
        // Press and release both use the spot read before the click, since the click itself moves
        // the button.
        s.Mouse(cue, true);
        s.Mouse(cue, false);
        Assert.Equal(1, s.fighter.Triggers(DinoControl.SkillTrigger));
        s.rig.Frames();
        Assert.True(s.ScreenOf(s.parts.skill.gameObject).Y < s.ScreenOf(s.parts.hitUp.gameObject).Y + 300);
    }

    [Fact]
    public void Key_hints_name_each_move_by_what_it_does_and_follow_the_rebinding_and_the_pad()
    {
        // Built without Stage, because the hints exist only when keyHints is passed as true; the
        // last assertion checks that they are null otherwise.
        var rig = new Rig();
        var fighter = rig.Fighter("Rex", 0);
        var canvas = FossilFury.Game.Art.UiKit.CanvasRoot(rig.world);
        var settings = ControlsSettings.Defaults();
        var parts = ControlsLayer.Build(rig.world, canvas, fighter.control, settings: settings, keyHints: true);
        rig.Frames();
        Assert.Equal("Move A / D   Jump W   Block S   Strike J   Uppercut I   Sweep K   Throw L   Skill Space", parts.keyHints!.text);

        // HitRight is the action the line calls Throw, so Throw L becomes Throw U. The pad's line
        // below still says Throw B, as keys and buttons are bound separately.
        settings.BindKey(0, ControlAction.HitRight, 0, Key.U);
        rig.Frames();
        Assert.Contains("Throw U", parts.keyHints.text);

        var pad = rig.world.Input.gamepads[0];
        pad.connected = true;
        rig.world.Input.SetGamepadButton(0, GamepadButton.South, true);
        rig.Frames();
        rig.Frames();
        Assert.Equal("Move D-pad Left / D-pad Right   Jump D-pad Up   Block D-pad Down   Strike X   Uppercut Y   Sweep A   Throw B   Skill RB",
            parts.keyHints.text);
        Assert.Null(ControlsLayer.Build(rig.world, canvas, settings: settings).keyHints);
    }
}
