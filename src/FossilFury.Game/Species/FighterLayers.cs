using FossilFury.Engine;
using FossilFury.Game.Match;

namespace FossilFury.Game.Species;

/// <summary>The physics layers of the two sides of a fight; the rule itself is <see cref="FightSides"/>.</summary>
public static class FighterLayers
{
    public const int SideOne = FightSides.SideOne, SideTwo = FightSides.SideTwo;
    public const string SideOneName = FightSides.SideOneName, SideTwoName = FightSides.SideTwoName;

    public static int LayerOf(int side) => FightSides.LayerOf(side);

    /// <summary>The opponents' layer mask of <paramref name="side"/> (0 or 1).</summary>
    public static LayerMask TargetsOf(int side) => FightSides.TargetsOf(side);

    public static void Configure(World world) => FightSides.Configure(world);

    public static void SetLayer(Transform t, int layer) => FightSides.SetLayer(t, layer);
}
