using System.Numerics;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Control;

/// <summary>
/// The joystick's eight-way grid and how a grid direction walks, jumps and ducks a fighter. Keys and pads use the
/// same rules, so every way of playing moves a fighter alike.
/// </summary>
public static class StickRules
{
    /// <summary>1 from 0.5 up, -1 from -0.5 down, 0 strictly between.</summary>
    public static float SimplifiedGridder(float value)
    {
        if (value >= 0.5f) return 1;
        if (value > -0.5f && value < 0.5f) return 0;
        return -1;
    }

    /// <summary>
    /// The grid step of an offset: the dominant axis gives a full step, the other a step when it is at least half
    /// the dominant one; equal axes count as vertical-dominant, so they give a diagonal. No offset is no direction.
    /// </summary>
    public static (int x, int y) Grid(Vector2 offset)
    {
        float dx = offset.X, dy = offset.Y;
        if (dx == 0 && dy == 0) return (0, 0);
        float ax = MathF.Abs(dx), ay = MathF.Abs(dy);
        if (ax > ay) return (dx > 0 ? 1 : -1, (int)SimplifiedGridder(dy / ax));
        return ((int)SimplifiedGridder(dx / ay), dy > 0 ? 1 : -1);
    }

    /// <summary>
    /// Walking first, height second. (0, 0) stops and stands up. Down with or without a side stops and ducks; up
    /// walks when a side is held too and jumps.
    /// </summary>
    public static void Drive(DinoControl fighter, int x, int y)
    {
        if (y != -1 && x == 1) fighter.Walk(true);
        else if (y != -1 && x == -1) fighter.Walk(false);
        else fighter.Stop();

        if (y == 1)
        {
            fighter.UnDuck();
            fighter.Jump();
        }
        else if (y == -1) fighter.Duck();
        else fighter.UnDuck();
    }
}
