using FossilFury.Engine;

namespace FossilFury.Game.Content.Fighters;

/// <summary>
/// The physics layers of the two sides of a fight. Every object of a fighter sits on its side's layer; a side's
/// objects never touch each other (a fighter's own hitboxes pass through its own body, and army members through
/// each other), and each side's fighters aim at the other side's layer.
/// </summary>
public static class FighterLayers
{
    public const int SideOne = 8, SideTwo = 9;
    public const string SideOneName = "Fighters One", SideTwoName = "Fighters Two";

    public static int LayerOf(int side) => side == 0 ? SideOne : SideTwo;

    /// <summary>The opponents' layer mask of <paramref name="side"/> (0 or 1).</summary>
    public static LayerMask TargetsOf(int side) => new(1 << LayerOf(1 - side));

    /// <summary>Names the layers (keeping names another scene gave them) and sets which of them touch.</summary>
    public static void Configure(World world)
    {
        Name(world, SideOne, SideOneName);
        Name(world, SideTwo, SideTwoName);
        world.Physics.IgnoreLayerCollision(SideOne, SideOne);
        world.Physics.IgnoreLayerCollision(SideTwo, SideTwo);
        world.Physics.IgnoreLayerCollision(SideOne, SideTwo, ignore: false);
    }

    private static void Name(World world, int layer, string name)
    {
        if (world.Layers.LayerToName(layer).Length == 0 && world.Layers.NameToLayer(name) < 0) world.Layers.Define(layer, name);
    }

    /// <summary>Puts <paramref name="t"/> and everything below it on <paramref name="layer"/>.</summary>
    public static void SetLayer(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        for (int i = 0; i < t.childCount; i++) SetLayer(t.GetChild(i), layer);
    }
}
