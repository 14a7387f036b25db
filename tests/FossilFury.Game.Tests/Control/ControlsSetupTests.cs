/*
 * Drives the key-binding scene through a real world: it picks a slot, feeds one press through the
 * input, then checks the bindings, cell texts, message and stored profile. The single test is one
 * running sequence, so each block starts from the bindings the block before it left behind.
 */
using FossilFury.Engine;
using FossilFury.Game.Scenes.Labs;
using FossilFury.Game.Control;

namespace FossilFury.Game.Tests.Control;

public class ControlsSetupTests
{
    [Fact]
    public void A_picked_binding_takes_the_next_key_escape_keeps_it_and_a_taken_key_is_announced()
    {
        var world = new World(new WorldOptions { RethrowExceptions = true });
        FossilFury.Game.Scenes.GameSetup.Configure(world);
        world.Scenes.LoadScene(ControlsSetupScene.Name);
        world.Frame(0.02f);
        var setup = world.FindObjectOfType<ControlsSetup>()!;
        var settings = ControlsSettings.Of(world);
        // One full tap: a frame with the key down, then a frame with it up, so no key is still
        // held when the next slot is picked.
        void Press(Key k)
        {
            world.Input.SetKey(k, true);
            world.Frame(0.02f);
            world.Input.SetKey(k, false);
            world.Input.NewFrame();
            world.Frame(0.02f);
        }

        setup.Pick(0, ControlAction.Skill, 0);
        Press(Key.Escape);
        Assert.Equal(Key.Space, settings[0].GetKey(ControlAction.Skill, 0));

        setup.Pick(0, ControlAction.Skill, 0);
        Press(Key.Up); // player 2's jump
        Assert.Equal(Key.Up, settings[0].GetKey(ControlAction.Skill, 0));
        Assert.Equal(Key.None, settings[1].GetKey(ControlAction.Jump, 0));
        Assert.Contains("player 2's jump", setup.message!.text);
        Assert.Equal("Up", setup.cells![0, (int)ControlAction.Skill, 0].text);
        Assert.Equal("-", setup.cells[1, (int)ControlAction.Jump, 0].text);
        // Kept in the profile at once.
        Assert.Equal(Key.Up, ControlsSettings.Load(world.Prefs, world.Log)[0].GetKey(ControlAction.Skill, 0));

        setup.Pick(1, ControlAction.HitUp, 2);
        world.Input.gamepads[1].connected = true;
        world.Input.SetGamepadButton(1, GamepadButton.RightStick, true);
        world.Frame(0.02f);
        Assert.Equal(GamepadButton.RightStick, settings[1].GetButton(ControlAction.HitUp));

        // Player 2's jump lost Up to player 1's skill above, so getting Up back shows that the
        // reset covers both players.
        setup.ResetAll();
        world.Frame(0.02f);
        Assert.Equal(Key.Up, settings[1].GetKey(ControlAction.Jump, 0));
    }
}
