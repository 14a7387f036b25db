/*
 * Checks the table of keys, buttons and gamepads for both players: its defaults, the rules for
 * rebinding, and how it is stored and read back. A key belongs to one slot in the whole table,
 * while a button is unique only within its player, so binding a taken one empties its old place
 * and reports it. Settings made by Defaults are stored when Save is called, while those obtained
 * from a world write each change to its preferences. The last tests cover finding a fresh press
 * and naming a binding for the player.
 */
using FossilFury.Engine;
using FossilFury.Game.Control;

namespace FossilFury.Game.Tests.Control;

public class ControlsSettingsTests
{
    /// <summary>
    /// Empty slots are skipped but repeated keys are kept, so comparing the count with the distinct
    /// count exposes a key bound twice.
    /// </summary>
    private static IEnumerable<Key> AllKeys(ControlsSettings s)
    {
        for (int p = 0; p < ControlsSettings.Players; p++)
            foreach (var a in Enum.GetValues<ControlAction>())
                for (int slot = 0; slot < PlayerControls.KeySlots; slot++)
                    if (s[p].GetKey(a, slot) != Key.None) yield return s[p].GetKey(a, slot);
    }

    [Fact]
    public void The_defaults_give_every_action_of_both_players_a_key_and_no_key_twice()
    {
        var s = ControlsSettings.Defaults();
        var keys = AllKeys(s).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
        for (int p = 0; p < 2; p++)
            foreach (var a in Enum.GetValues<ControlAction>())
            {
                // Only the first slot must be filled by default; the second may be Key.None.
                Assert.NotEqual(Key.None, s[p].GetKey(a, 0));
                Assert.NotNull(s[p].GetButton(a));
            }
        Assert.Equal(0, s[0].gamepad);
        Assert.Equal(1, s[1].gamepad);
    }

    [Fact]
    public void Binding_a_key_takes_it_from_where_it_was_and_the_game_keys_cannot_be_bound()
    {
        var s = ControlsSettings.Defaults();
        // W starts as the first key of player 0's jump, so the result names that slot as displaced
        // and the slot is left empty.
        var r = s.BindKey(1, ControlAction.HitUp, 0, Key.W);
        Assert.True(r.ok);
        Assert.Equal((0, ControlAction.Jump, 0), (r.displacedPlayer, r.displacedAction, r.displacedSlot));
        Assert.Equal(Key.None, s[0].GetKey(ControlAction.Jump, 0));
        Assert.Equal(Key.W, s[1].GetKey(ControlAction.HitUp, 0));
        // Uniqueness also holds within one action: giving W to slot 1 takes it out of slot 0, and
        // the result reports the action's own old slot.
        var moved = s.BindKey(1, ControlAction.HitUp, 1, Key.W);
        Assert.Equal((1, ControlAction.HitUp, 0), (moved.displacedPlayer, moved.displacedAction, moved.displacedSlot));
        Assert.Equal(Key.None, s[1].GetKey(ControlAction.HitUp, 0)); // moved to the second slot

        // The version number must stay put when a binding is refused, since nothing in the table
        // changed.
        int v = s.version;
        foreach (var k in new[] { Key.Escape, Key.Back, Key.F11, Key.None })
        {
            var refused = s.BindKey(0, ControlAction.Skill, 0, k);
            Assert.False(refused.ok);
            Assert.NotNull(refused.error);
        }
        Assert.Equal(v, s.version);
        Assert.Equal(Key.Space, s[0].GetKey(ControlAction.Skill, 0));

        // North was player 0's HitUp button, so that action loses it.
        var b = s.BindButton(0, ControlAction.Skill, GamepadButton.North);
        Assert.Equal(ControlAction.HitUp, b.displacedAction);
        Assert.Null(s[0].GetButton(ControlAction.HitUp));
        Assert.Equal(GamepadButton.North, s[1].GetButton(ControlAction.HitUp)); // the other player's pad keeps its own
        Assert.False(s.BindButton(0, ControlAction.Skill, GamepadButton.Start).ok);
    }

    [Fact]
    public void Controls_survive_the_profile_store_and_bad_entries_keep_their_defaults()
    {
        var prefs = new MemoryPrefs();
        var s = ControlsSettings.Defaults();
        s.BindKey(0, ControlAction.Skill, 1, Key.Q);
        s.BindButton(1, ControlAction.Skill, GamepadButton.LeftShoulder);
        // An index of -1 must survive saving and loading as it is, unlike the out-of-range 9
        // further down.
        s.SetGamepad(1, -1);
        s.Save(prefs);
        var log = new Log();
        var back = ControlsSettings.Load(prefs, log);
        Assert.Equal(Key.Q, back[0].GetKey(ControlAction.Skill, 1));
        Assert.Equal(GamepadButton.LeftShoulder, back[1].GetButton(ControlAction.Skill));
        Assert.Equal(-1, back[1].gamepad);
        // A clean round trip logs nothing, which also makes the count of warnings at the end
        // belong to the second load alone.
        Assert.Empty(log.Lines);

        // Five entries are spoilt, each in its own way: an unknown key name, a key that may not be
        // bound, an unknown button name, a key already taken and a gamepad index out of range.
        // Each must cost one warning and leave the other entries readable.
        prefs.SetString(ControlsSettings.KeysKey(0, ControlAction.HitUp), "Banana");
        prefs.SetString(ControlsSettings.KeysKey(0, ControlAction.HitDown), "Escape");
        prefs.SetString(ControlsSettings.ButtonKey(0, ControlAction.HitDown), "Turbo");
        prefs.SetString(ControlsSettings.KeysKey(1, ControlAction.Jump), "D"); // already player 1's
        prefs.SetInt(ControlsSettings.GamepadKey(0), 9);
        back = ControlsSettings.Load(prefs, log);
        Assert.Equal(Key.I, back[0].GetKey(ControlAction.HitUp, 0));
        Assert.Equal(Key.K, back[0].GetKey(ControlAction.HitDown, 0));
        Assert.Equal(GamepadButton.South, back[0].GetButton(ControlAction.HitDown));
        Assert.Equal(0, back[0].gamepad);
        Assert.Equal(Key.D, back[0].GetKey(ControlAction.MoveRight, 0));
        // A clash is handled differently from an unreadable entry: D stays with player 0's
        // MoveRight, and player 1's jump slot ends up empty instead of going back to its default.
        Assert.Equal(Key.None, back[1].GetKey(ControlAction.Jump, 0));
        Assert.Equal(5, log.Lines.Count(l => l.Level == LogLevel.Warning));
    }

    [Fact]
    public void The_profiles_controls_are_saved_on_every_rebinding()
    {
        var world = new World(new WorldOptions { RethrowExceptions = true });
        var s = ControlsSettings.Of(world);
        Assert.Same(s, ControlsSettings.Of(world));
        s.BindKey(1, ControlAction.Jump, 1, Key.Keypad9);
        s.BindButton(0, ControlAction.Jump, GamepadButton.South);
        // Save is not called here, so the new bindings can be found only if each change was
        // written when it was made.
        var reread = ControlsSettings.Load(world.Prefs, world.Log);
        Assert.Equal(Key.Keypad9, reread[1].GetKey(ControlAction.Jump, 1));
        Assert.Equal(GamepadButton.South, reread[0].GetButton(ControlAction.Jump));
        // Jump took South from HitDown. The emptied button must be stored as empty, or loading
        // would bring the default South back and two actions would share it.
        Assert.Null(reread[0].GetButton(ControlAction.HitDown));
    }

    [Fact]
    public void A_capture_finds_the_key_or_button_pressed_this_frame()
    {
        var input = new InputState();
        Assert.Equal(Key.None, ControlsSettings.FirstPressedKey(input));
        input.SetKey(Key.Q, true);
        Assert.Equal(Key.Q, ControlsSettings.FirstPressedKey(input));
        // NewFrame keeps Q down but ends its press, so a key still held from before cannot be
        // captured by accident.
        input.NewFrame();
        Assert.Equal(Key.None, ControlsSettings.FirstPressedKey(input)); // held, not pressed
        input.gamepads[2].connected = true;
        input.SetGamepadButton(2, GamepadButton.LeftShoulder, true);
        Assert.Equal(GamepadButton.LeftShoulder, ControlsSettings.FirstPressedButton(input.gamepads[2]));
        Assert.Null(ControlsSettings.FirstPressedButton(input.gamepads[1]));
    }

    [Theory]
    [InlineData(0, false, "Space")]
    [InlineData(0, true, "RB")]
    [InlineData(1, false, "Num 0")]
    public void The_skill_hint_names_the_key_or_button(int player, bool pad, string hint)
        => Assert.Equal(hint, ControlsSettings.Defaults().Hint(player, ControlAction.Skill, pad));
}
