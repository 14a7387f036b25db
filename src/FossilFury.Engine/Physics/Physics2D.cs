using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using Vector2 = System.Numerics.Vector2;

namespace FossilFury.Engine;

/// <summary>
/// The world's 2D physics over Aether.Physics2D. Solid areas are Aether fixtures; trigger areas are handled here
/// (Aether's sensor path allocates on every step), with a sweep over the areas' bounds and exact shape tests.
///
/// Each step: bodies moved by code are teleported, pending forces and gravity scales applied, solid areas
/// re-posed from their objects; Aether steps; objects are written from their bodies; trigger overlaps are found;
/// then the trigger and collision begins of the step are delivered, ordered by the pair's entry order.
/// No game code runs inside Aether's callbacks. Ray casts and overlap queries look through a grid of the areas.
///
/// Who hears a begin: the live behaviours on the area's own object and, when the area sits on a descendant of
/// its body's object, also those on the body's object. Both sides of a pair hear it. A pair where neither side
/// has a moving (dynamic or kinematic) body reports nothing.
/// </summary>
public sealed partial class Physics2D
{
    /// <summary>Every layer but "Ignore Raycast" (2).</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = ~0;

    private readonly World world;
    private readonly AWorld aether;
    private readonly int[] collideMask = new int[32];
    // Sized for an army fight, so new peaks seldom grow them.
    private readonly List<Rigidbody2D> bodies = new(128);
    private readonly List<Collider2D> areas = new(512);
    private readonly TriggerSweep triggers = new();
    private readonly ContactEvents events;
    private bool attachDirty, structureDirty;
    // Areas whose object was moved to another parent since the last look at their bodies.
    private readonly List<Collider2D> movedAreas = new(64);
    private Vector2 gravityValue = new(0, -9.81f);

    internal Physics2D(World world)
    {
        this.world = world;
        events = new ContactEvents(world);
        aether = new AWorld(new AVec(gravityValue.X, gravityValue.Y));
        // Stay on this thread: parallel solving would allocate and make the contact order vary.
        aether.ContactManager.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        aether.ContactManager.PositionConstraintsMultithreadThreshold = int.MaxValue;
        aether.ContactManager.CollideMultithreadThreshold = int.MaxValue;
        aether.ContactManager.BeginContact = OnBeginContact;
        aether.ContactManager.EndContact = OnEndContact;
        Array.Fill(collideMask, ~0);
    }

    // ----- settings -----

    public Vector2 gravity
    {
        get => gravityValue;
        set { gravityValue = value; aether.Gravity = new AVec(value.X, value.Y); }
    }

    /// <summary>Whether ray casts and overlap queries see trigger areas.</summary>
    public bool queriesHitTriggers { get; set; } = true;

    /// <summary>Stops (or restores) contacts and trigger reports between two layers.</summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1); CheckLayer(layer2);
        if (ignore) { collideMask[layer1] &= ~(1 << layer2); collideMask[layer2] &= ~(1 << layer1); }
        else { collideMask[layer1] |= 1 << layer2; collideMask[layer2] |= 1 << layer1; }
        for (int i = 0; i < areas.Count; i++) ApplyFilter(areas[i]);
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1); CheckLayer(layer2);
        return (collideMask[layer1] & (1 << layer2)) == 0;
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0..31");
    }

    // ----- for tests and benchmarks -----

    internal AWorld AetherWorld => aether;
    internal int TriggerPairCount => triggers.PairCount;
    internal int SolidPairCount => solidPairs.Count;
}
