using FossilFury.Engine;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Match;

/// <summary>
/// The one place that puts a fighter on a side of a fight. Every object of a fighter sits on its side's physics
/// layer (a side's objects never touch each other: a fighter's own hitboxes pass through its own body, and army
/// members through each other), its controller aims at the other side's layer, and its pictures get a band of
/// drawing orders of their own so two fighters standing in each other never mix their limbs.
/// </summary>
public static class FightSides
{
    public const int SideOne = 8, SideTwo = 9;
    public const string SideOneName = "Fighters One", SideTwoName = "Fighters Two";

    /// <summary>Sorting orders a fighter's parts span; fighters in different bands are this far apart.</summary>
    public const int OrderSpan = 20;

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

    /// <summary>
    /// Puts <paramref name="fighter"/> (a template or a copy) on <paramref name="side"/>: layer, targets, and the
    /// drawing-order band <paramref name="band"/> (the side's own when left out).
    /// </summary>
    public static void Put(SceneObject fighter, int side, int band = -1)
    {
        SetLayer(fighter.transform, LayerOf(side));
        var control = fighter.GetComponent<DinoControl>();
        if (control != null) control.targets = TargetsOf(side);
        ShiftOrders(fighter, (band < 0 ? side : band) * OrderSpan);
    }

    /// <summary>Puts <paramref name="t"/> and everything below it on <paramref name="layer"/>.</summary>
    public static void SetLayer(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        for (int i = 0; i < t.childCount; i++) SetLayer(t.GetChild(i), layer);
    }

    /// <summary>Moves every picture and trail of <paramref name="obj"/> <paramref name="shift"/> orders up.</summary>
    public static void ShiftOrders(SceneObject obj, int shift) => ShiftOrders(obj, shift, new List<SpriteRenderer>(), new List<TrailRenderer>());

    /// <summary>As <see cref="ShiftOrders(SceneObject, int)"/>, filling the caller's lists (an army's raiders come and go all fight).</summary>
    public static void ShiftOrders(SceneObject obj, int shift, List<SpriteRenderer> pictures, List<TrailRenderer> trails)
    {
        if (shift == 0) return;
        pictures.Clear();
        obj.CollectInChildren(pictures, includeInactive: true);
        foreach (var r in pictures) r.sortingOrder += shift;
        trails.Clear();
        obj.CollectInChildren(trails, includeInactive: true);
        foreach (var t in trails) t.sortingOrder += shift;
    }
}
