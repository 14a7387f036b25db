using FossilFury.Engine;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Scenes.Sandbox;

/// <summary>
/// Drives a fighter from the keyboard: arrows or A/D walk, W or Up jumps, S or Down ducks while held, J K L I
/// are the left, down, right (the throw) and up attacks, U the skill. Every command goes through the fighter's
/// controller, whose guards decide, exactly as the touch controls do.
/// </summary>
public sealed class SandboxPilot : Behaviour
{
    public DinoControl? control;

    [NotCopied] private bool walking;
    [NotCopied] private bool ducking;

    public override void Update()
    {
        if (control == null || control.IsDestroyed) return;
        var input = World.Input;
        bool left = input.GetKey(Key.A) || input.GetKey(Key.Left);
        bool right = input.GetKey(Key.D) || input.GetKey(Key.Right);
        if (left != right)
        {
            control.Walk(front: right);
            walking = true;
        }
        else if (walking)
        {
            control.Stop();
            walking = false;
        }

        bool duck = input.GetKey(Key.S) || input.GetKey(Key.Down);
        if (duck && !ducking) control.Duck();
        else if (!duck && ducking) control.UnDuck();
        ducking = duck;

        if (input.GetKeyDown(Key.W) || input.GetKeyDown(Key.Up)) control.Jump();
        if (input.GetKeyDown(Key.J)) control.HitLeft();
        if (input.GetKeyDown(Key.K)) control.HitDown();
        if (input.GetKeyDown(Key.L)) control.HitRight();
        if (input.GetKeyDown(Key.I)) control.HitUp();
        if (input.GetKeyDown(Key.U)) control.Skill();
    }
}
