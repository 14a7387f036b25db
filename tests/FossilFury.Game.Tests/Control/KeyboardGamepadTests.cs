/*
 * Tests the driver that turns keys and gamepad input into fighter commands, using the joystick
 * fixture's grounded fighter. The fixture's on-screen joystick stays active on that same fighter
 * unless a test disables it, so many checks are about which of the two controls wins. Driver adds
 * the component, Key sets a key's state, and Frame runs one game frame and then moves the input
 * on. Outcomes are read from the fighter's direction, duck state and trigger counts.
 */
using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Control;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Tests.Control;

public class KeyboardGamepadTests
{
    /// <summary>
    /// Gives the driver its own default bindings and a player index, which selects that player's
    /// keys and pad. Settings can still be replaced before the first frame, as the two-player test
    /// does.
    /// </summary>
    private static KeyboardGamepadController Driver(JoystickFixture j, int player = 0)
    {
        var d = j.world.CreateObject("Keys" + player).AddComponent<KeyboardGamepadController>();
        d.fighter = j.fighter.control;
        d.player = player;
        d.settings = ControlsSettings.Defaults();
        return d;
    }

    /// <summary>
    /// Because this helper is named Key, the enum has to be written Engine.Key wherever a member is
    /// used in this class.
    /// </summary>
    private static void Key(JoystickFixture j, Key k, bool down) => j.world.Input.SetKey(k, down);

    private static void Frame(JoystickFixture j)
    {
        // The input moves on only after the frame has run, so a press set beforehand is seen as
        // new by exactly one frame and as a plain hold afterwards.
        j.rig.Frames();
        j.world.Input.NewFrame();
    }

    // Keys held (player 1's defaults) and what they do: walking direction, ducking, jumped.
    [Theory]
    [InlineData(new[] { Engine.Key.D }, 1, false, false)]
    [InlineData(new[] { Engine.Key.A }, -1, false, false)]
    [InlineData(new[] { Engine.Key.A, Engine.Key.D }, 0, false, false)] // both sides cancel
    [InlineData(new[] { Engine.Key.W }, 0, false, true)]
    [InlineData(new[] { Engine.Key.W, Engine.Key.D }, 1, false, true)]
    [InlineData(new[] { Engine.Key.S }, 0, true, false)]
    [InlineData(new[] { Engine.Key.S, Engine.Key.A }, 0, true, false)] // down and a side: stop and duck
    public void Keys_follow_the_joysticks_rules(Key[] held, float walk, bool duck, bool jumped)
    {
        var j = new JoystickFixture();
        Driver(j);
        foreach (var k in held) Key(j, k, true);
        Frame(j);
        Assert.Equal(walk, j.Direction);
        Assert.Equal(duck, j.Ducking);
        Assert.Equal(jumped ? 1 : 0, j.Jumps);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_released_joystick_does_not_cancel_a_held_key_and_a_lifted_key_does_not_cancel_a_held_joystick(bool driverFirst)
    {
        // Both update orders are tried because both controls write to one fighter: whichever
        // updates last could overwrite the other's command.
        var j = new JoystickFixture();
        if (driverFirst)
        {
            // Update order follows wake order: make the joystick wake after the driver.
            j.stick.gameObject.SetActive(false);
            Driver(j);
            j.stick.gameObject.SetActive(true);
        }
        else Driver(j);
        // The joystick is released and says "stop, stand up" every frame; the held key still walks and ducks.
        Key(j, Engine.Key.D, true);
        // Several frames, because a stop repeated by the idle joystick could undo the walk on a
        // later frame than the first.
        for (int i = 0; i < 5; i++) Frame(j);
        Assert.Equal(1, j.Direction);
        Key(j, Engine.Key.D, false);
        Key(j, Engine.Key.S, true);
        Frame(j);
        Frame(j);
        Assert.True(j.Ducking);
        Key(j, Engine.Key.S, false);
        Frame(j);
        Assert.False(j.Ducking);

        // The joystick walks left; pressing and lifting a key in between hands it back to the joystick.
        j.world.Input.mousePosition = new Vector2(JoystickFixture.Centre.X - 80, JoystickFixture.Centre.Y);
        // There is no matching release until the end of the test, so the joystick remains held
        // through all the key presses below.
        j.stick.OnPointerDown(null!);
        Frame(j);
        Assert.Equal(-1, j.Direction);
        Key(j, Engine.Key.D, true); // the newest hold drives
        Frame(j);
        Assert.Equal(1, j.Direction);
        Key(j, Engine.Key.D, false); // its release does not stop the joystick's walk
        Frame(j);
        Assert.Equal(-1, j.Direction);
        // A second frame checks that the walk handed back to the joystick lasts and is not stopped
        // one frame late.
        Frame(j);
        Assert.Equal(-1, j.Direction);

        // Down on the joystick, then a key that ends: still ducked.
        j.world.Input.mousePosition = new Vector2(JoystickFixture.Centre.X, JoystickFixture.Centre.Y - 80);
        // A is pressed in the same frame in which the joystick moves from left to down, so after A
        // is lifted the fighter must take up the joystick's current position, not its earlier
        // walk.
        Key(j, Engine.Key.A, true);
        Frame(j);
        Key(j, Engine.Key.A, false);
        Frame(j);
        Assert.True(j.Ducking);
        Assert.Equal(0, j.Direction);
        j.Release();
        Assert.False(j.Ducking);
    }

    [Fact]
    public void Attack_and_skill_keys_fire_once_per_press_and_a_full_gauge_lets_the_skill_through()
    {
        var j = new JoystickFixture();
        Driver(j);
        Key(j, Engine.Key.I, true);
        Key(j, Engine.Key.J, true);
        Frame(j);
        Frame(j); // still held: no second swing
        Assert.Equal(1, j.fighter.Triggers(DinoControl.HitUpTrigger));
        Assert.Equal(1, j.fighter.Triggers(DinoControl.HitLeftTrigger));
        // The gauge is not full yet, so this press reaches the fighter without firing the skill.
        Key(j, Engine.Key.Space, true);
        Frame(j);
        Assert.Equal(0, j.fighter.Triggers(DinoControl.SkillTrigger));
        // The key must be lifted and pressed again, since a key still held when the gauge fills
        // counts as no new press.
        Key(j, Engine.Key.Space, false);
        Frame(j);
        j.fighter.stats.curSkill = j.fighter.stats.skill;
        Key(j, Engine.Key.Space, true);
        Frame(j);
        Assert.Equal(1, j.fighter.Triggers(DinoControl.SkillTrigger));
    }

    [Fact]
    public void A_pad_steers_with_its_stick_or_d_pad_and_attacks_with_its_face_buttons()
    {
        var j = new JoystickFixture();
        var d = Driver(j);
        var pad = j.world.Input.gamepads[0];
        pad.connected = true;
        // Left is well outside the dead zone, while 0.2 against 0.9 is too small a share to count
        // as a vertical step, so the fighter only walks.
        pad.axes[(int)GamepadAxis.LeftX] = -0.9f;
        pad.axes[(int)GamepadAxis.LeftY] = 0.2f;
        Frame(j);
        Assert.Equal(-1, j.Direction);
        Assert.True(d.lastUsedPad);
        pad.axes[(int)GamepadAxis.LeftX] = 0.3f; // inside the stick's dead zone
        pad.axes[(int)GamepadAxis.LeftY] = 0.1f;
        Frame(j);
        Assert.Equal(0, j.Direction);
        // Direction and attack are set in the same frame to show that one does not block the
        // other.
        j.world.Input.SetGamepadButton(0, GamepadButton.DpadDown, true);
        j.world.Input.SetGamepadButton(0, GamepadButton.North, true);
        Frame(j);
        Assert.True(j.Ducking);
        Assert.Equal(1, j.fighter.Triggers(DinoControl.HitUpTrigger));

        // The second player's pad does not move the first player's fighter.
        j.world.Input.SetGamepadButton(0, GamepadButton.DpadDown, false);
        var other = j.world.Input.gamepads[1];
        other.connected = true;
        // On the first pad this button would walk the fighter right, so a direction of 0 shows
        // that player 0 reads only gamepad 0.
        j.world.Input.SetGamepadButton(1, GamepadButton.DpadRight, true);
        Frame(j);
        Assert.Equal(0, j.Direction);
    }

    [Fact]
    public void While_an_overlay_has_the_input_keys_leave_the_fighter_alone()
    {
        var j = new JoystickFixture();
        Driver(j);
        var focus = InputFocus.Of(j.world);
        // The test object itself serves as the owner of the focus, and the same object has to be
        // passed to Give to hand it back.
        focus.Take(this);
        // With the joystick off, any change of direction below comes from the driver alone.
        j.stick.enableJoystick = false;
        Key(j, Engine.Key.D, true);
        Key(j, Engine.Key.K, true);
        Frame(j);
        Assert.Equal(0, j.Direction);
        Assert.Equal(0, j.fighter.Triggers(DinoControl.HitDownTrigger));
        focus.Give(this);
        Frame(j);
        Assert.Equal(1, j.Direction);

        // Paused: presses are not banked for later.
        j.world.Time.timeScale = 0;
        // K is still held from the overlay part, so it is lifted first to make the next press a
        // new one.
        Key(j, Engine.Key.K, false);
        Frame(j);
        Key(j, Engine.Key.K, true);
        Frame(j);
        // The count covers the whole test, so it also shows that K, held down while the focus
        // returned, did not swing then.
        Assert.Equal(0, j.fighter.Triggers(DinoControl.HitDownTrigger));
    }

    [Fact]
    public void Two_players_share_one_keyboard_each_on_their_own_keys()
    {
        var j = new JoystickFixture();
        var second = j.rig.Fighter("Second", 4, team: Fighter.Rig.RightTeam, gravity: 1);
        var settings = ControlsSettings.Defaults();
        // Both drivers share one settings object, so only the player index separates their keys: A
        // belongs to the first player, Right and Keypad5 to the second.
        Driver(j).settings = settings;
        var d2 = Driver(j, 1);
        d2.fighter = second.control;
        d2.settings = settings;
        j.stick.enableJoystick = false;
        Key(j, Engine.Key.A, true);
        Key(j, Engine.Key.Right, true);
        Key(j, Engine.Key.Keypad5, true);
        Frame(j);
        Assert.Equal(-1, j.Direction);
        Assert.Equal(1, second.control.direction);
        Assert.Equal(1, second.Triggers(DinoControl.HitDownTrigger));
        // The second player's attack must not leak to the first fighter.
        Assert.Equal(0, j.fighter.Triggers(DinoControl.HitDownTrigger));
    }

    [Fact]
    public void Toggle_to_duck_ducks_on_one_press_and_stands_on_the_next_or_on_a_jump()
    {
        var j = new JoystickFixture();
        Driver(j).toggleDuck = true;
        // The key is up again when Tap returns, so a fighter still ducking afterwards is held down
        // by the toggle and not by the key.
        void Tap(Key k)
        {
            Key(j, k, true);
            Frame(j);
            Key(j, k, false);
            Frame(j);
        }
        Tap(Engine.Key.S);
        // Ten frames without any key show that the duck does not wear off and is not ended by the
        // released joystick.
        for (int i = 0; i < 10; i++) Frame(j);
        Assert.True(j.Ducking);
        Tap(Engine.Key.S);
        Assert.False(j.Ducking);
        Tap(Engine.Key.S);
        Assert.True(j.Ducking);
        // Jumping ends the duck without a second press of the duck key.
        Tap(Engine.Key.W);
        Assert.False(j.Ducking);
    }
}
