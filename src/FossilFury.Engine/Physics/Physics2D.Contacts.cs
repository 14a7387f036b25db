/*
 * Counts fixture contacts per pair of areas, so that areas made of several fixtures report one
 * collision. Aether's callbacks raise and lower the counts during the step; a first touch also
 * queues an event, which Simulate delivers afterwards. IsTouching answers from the same table for
 * solid pairs and asks the trigger sweep for the rest.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace FossilFury.Engine;

public sealed partial class Physics2D
{
    // ----- solid contacts -----

    private readonly Dictionary<ulong, int> solidPairs = new();

    /// <summary>
    /// The smaller id fills the high half, so argument order does not matter: 7 and 3 give (3
    /// &lt;&lt; 32) | 7 either way. Sorting by key therefore follows entry order.
    /// </summary>
    internal static ulong PairKey(int idA, int idB)
        => idA < idB ? ((ulong)(uint)idA << 32) | (uint)idB : ((ulong)(uint)idB << 32) | (uint)idA;

    private bool OnBeginContact(Contact contact)
    {
        var fa = contact.FixtureA; var fb = contact.FixtureB;
        if (fa.Tag is not Collider2D a || fb.Tag is not Collider2D b) return true;
        ulong key = PairKey(a.simId, b.simId);
        // A new key starts at 0, so only the first fixture contact reaches 1. The reference points
        // into the table, which must not grow while it is in use.
        ref int count = ref CollectionsMarshal.GetValueRefOrAddDefault(solidPairs, key, out _);
        count++;
        if (count != 1) return true; // another fixture of the same two areas: the pair already touches
        contact.GetWorldManifold(out var normal, out var points);
        var va = fa.Body.LinearVelocity; var vb = fb.Body.LinearVelocity;
        events.Add(new PhysicsEvent
        {
            order = key,
            kind = PhysicsEventKind.Collision,
            a = a, b = b, idA = a.simId, idB = b.simId,
            normal = new Vector2(normal.X, normal.Y),
            p0 = new Vector2(points[0].X, points[0].Y),
            p1 = new Vector2(points[1].X, points[1].Y),
            pointCount = Math.Min(contact.Manifold.PointCount, 2),
            relativeVelocity = new Vector2(vb.X - va.X, vb.Y - va.Y),
        });
        return true;
    }

    /// <summary>
    /// The entry goes with the last contact, since IsTouching takes its mere presence as touching.
    /// A capsule resting on two fixtures counts 1, 2, then 1, then is removed.
    /// </summary>
    private void OnEndContact(Contact contact)
    {
        if (contact.FixtureA?.Tag is not Collider2D a || contact.FixtureB?.Tag is not Collider2D b) return;
        ulong key = PairKey(a.simId, b.simId);
        if (!solidPairs.TryGetValue(key, out int count)) return;
        if (count <= 1) solidPairs.Remove(key);
        else solidPairs[key] = count - 1;
    }

    /// <summary>True while the two areas touch (solid contact or trigger overlap), as of the last step.</summary>
    internal bool IsTouching(Collider2D a, Collider2D b)
    {
        if (a.simId == 0 || b.simId == 0 || a == b) return false;
        ulong key = PairKey(a.simId, b.simId);
        if (a.isTrigger || b.isTrigger) return triggers.Overlapping(key);
        return solidPairs.ContainsKey(key);
    }
}
