/*
 * Builds the small scenes that physics tests run on and records the contacts they produce. The
 * builders set an object's layer and position before adding its collider, and attach a ContactLog
 * only when the caller passes a list. Passing one list to several builders puts their contacts
 * into a single sequence, so a test can check order across objects.
 */
using System.Numerics;

namespace FossilFury.Engine.Tests.Physics;

/// <summary>Writes every contact callback it gets into a shared log, with the receiving object's name.</summary>
internal sealed class ContactLog : Behaviour
{
    public List<string> log = new();
    public List<Collision2D> collisions = new();
    public Action<ContactLog>? onContact;

    public override void OnTriggerEnter2D(Collider2D other)
    {
        // The mark tells the callbacks apart: "A<B" is A told of trigger B, "A#B" is A told of a
        // collision with B.
        log.Add($"{gameObject.name}<{other.gameObject.name}");
        // Runs after the entry is added, so a handler already finds this contact in the log.
        onContact?.Invoke(this);
    }

    public override void OnCollisionEnter2D(Collision2D collision)
    {
        log.Add($"{gameObject.name}#{collision.collider.gameObject.name}");
        onContact?.Invoke(this);
    }
}

internal static class PhysicsScene
{
    /// <summary>
    /// With the default y of -0.5 and a height of 1, the top surface lies at y = 0.
    /// </summary>
    public static SceneObject Ground(World world, float y = -0.5f, float width = 40, int layer = 0, List<string>? log = null)
    {
        var g = world.CreateObject("Ground");
        g.layer = layer;
        g.transform.position = new Vector3(0, y, 0);
        g.AddComponent<BoxCollider2D>().size = new Vector2(width, 1);
        if (log != null) g.AddComponent<ContactLog>().log = log;
        return g;
    }

    public static Rigidbody2D Body(World world, string name, Vector2 at, float gravityScale = 1, List<string>? log = null, int layer = 0)
    {
        var o = world.CreateObject(name);
        o.layer = layer;
        o.transform.position = new Vector3(at, 0);
        var rb = o.AddComponent<Rigidbody2D>();
        rb.gravityScale = gravityScale;
        o.AddComponent<BoxCollider2D>();
        if (log != null) o.AddComponent<ContactLog>().log = log;
        return rb;
    }

    /// <summary>A trigger box on a new child of <paramref name="parent"/>.</summary>
    public static BoxCollider2D TriggerChild(Transform parent, string name, Vector3 localPosition, List<string>? log = null)
    {
        var o = parent.World.CreateObject(name, parent);
        // Local, so the trigger keeps this offset as the parent moves.
        o.transform.localPosition = localPosition;
        var box = o.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        box.size = new Vector2(0.5f, 0.5f);
        if (log != null) o.AddComponent<ContactLog>().log = log;
        return box;
    }

    public static Vector2 XY(this Vector3 v) => new(v.X, v.Y);
}
