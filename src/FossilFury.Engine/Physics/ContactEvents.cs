using System.Numerics;
using System.Runtime.InteropServices;

namespace FossilFury.Engine;

internal enum PhysicsEventKind : byte { Collision, Trigger }

/// <summary>A begin found during a step, delivered after it.</summary>
internal struct PhysicsEvent
{
    public ulong order;
    public PhysicsEventKind kind;
    public Collider2D a, b;
    public int idA, idB;
    public Vector2 normal, p0, p1, relativeVelocity; // normal from a to b, velocity of b as seen from a
    public int pointCount;
}

/// <summary>
/// The trigger and collision begins of one step, delivered after the step in the pairs' order, so no game code
/// runs inside Aether's callbacks. The <see cref="Collision2D"/> objects handed out are pooled and reused.
/// </summary>
internal sealed class ContactEvents
{
    private readonly World world;
    // Sized for a crowded fight, so a busy step does not grow them mid-fight.
    private readonly List<PhysicsEvent> events = new(128);
    private readonly List<Collision2D> collisionPool = new(32);
    private readonly Comparison<PhysicsEvent> eventOrder = static (x, y) => x.order.CompareTo(y.order);
    private bool delivering;

    internal ContactEvents(World world) => this.world = world;

    internal void Add(in PhysicsEvent e) => events.Add(e);

    internal void Deliver()
    {
        if (events.Count == 0 || delivering) return;
        delivering = true;
        try
        {
            CollectionsMarshal.AsSpan(events).Sort(eventOrder);
            int pooled = 0;
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                // An earlier callback may have taken an area out (or disabled and re-enabled it): that overlap is over.
                if (e.a.simId != e.idA || e.b.simId != e.idB) continue;
                if (e.kind == PhysicsEventKind.Trigger)
                {
                    SendTrigger(e.a, e.b);
                    SendTrigger(e.b, e.a);
                }
                else
                {
                    var ca = Rent(ref pooled);
                    Fill(ca, own: e.a, other: e.b, -e.normal, e, e.relativeVelocity);
                    var cb = Rent(ref pooled);
                    Fill(cb, own: e.b, other: e.a, e.normal, e, -e.relativeVelocity);
                    SendCollision(e.a, ca);
                    SendCollision(e.b, cb);
                }
            }
        }
        finally
        {
            events.Clear();
            delivering = false;
        }
    }

    private Collision2D Rent(ref int pooled)
    {
        if (pooled == collisionPool.Count) collisionPool.Add(new Collision2D());
        return collisionPool[pooled++];
    }

    private static void Fill(Collision2D c, Collider2D own, Collider2D other, Vector2 normal, in PhysicsEvent e, Vector2 relativeVelocity)
    {
        c.collider = other;
        c.otherCollider = own;
        c.relativeVelocity = relativeVelocity;
        c.contactCount = e.pointCount;
        c.contact0 = new ContactPoint2D { point = e.p0, normal = normal };
        c.contact1 = new ContactPoint2D { point = e.p1, normal = normal };
    }

    private void SendTrigger(Collider2D own, Collider2D other)
        => Send(own, other, static (x, o) => ((Behaviour)x!).OnTriggerEnter2D(o));

    private void SendCollision(Collider2D own, Collision2D collision)
        => Send(own, collision, static (x, c) => ((Behaviour)x!).OnCollisionEnter2D(c));

    private void Send<TArg>(Collider2D own, TArg arg, Action<object?, TArg> hook)
    {
        var obj = own.gameObject;
        SendTo(obj, arg, hook);
        var bodyObj = own.body?.gameObject;
        if (bodyObj != null && bodyObj != obj) SendTo(bodyObj, arg, hook);
    }

    private void SendTo<TArg>(SceneObject obj, TArg arg, Action<object?, TArg> hook)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.live && b is not Collider2D && b is not Rigidbody2D)
                world.RunGuarded(b, arg, hook);
    }
}
