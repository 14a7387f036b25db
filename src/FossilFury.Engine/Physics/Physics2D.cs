using System.Numerics;
using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace FossilFury.Engine;

/// <summary>
/// The world's 2D physics over Aether.Physics2D. Solid areas are Aether fixtures; trigger areas are handled here
/// (Aether's sensor path allocates on every step), with a sweep over the areas' bounds and exact shape tests.
///
/// Each step: bodies moved by code are teleported, pending forces and gravity scales applied, solid areas
/// re-posed from their objects; Aether steps; objects are written from their bodies; trigger overlaps are found;
/// then the trigger and collision begins of the step are delivered, ordered by the pair's entry order.
/// No game code runs inside Aether's callbacks.
///
/// Who hears a begin: the live behaviours on the area's own object and, when the area sits on a descendant of
/// its body's object, also those on the body's object. Both sides of a pair hear it. A pair where neither side
/// has a moving (dynamic or kinematic) body reports nothing.
/// </summary>
public sealed class Physics2D
{
    /// <summary>Every layer but "Ignore Raycast" (2).</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = ~0;

    private const float MaxCastDistance = 1e7f;

    private readonly World world;
    private readonly AWorld aether;
    private readonly int[] collideMask = new int[32];
    private readonly List<Rigidbody2D> bodies = new();
    private readonly List<Collider2D> areas = new();
    private readonly Dictionary<ulong, int> solidPairs = new();
    private readonly List<PendingEvent> events = new();
    private readonly List<Collision2D> collisionPool = new();
    private readonly Comparison<PendingEvent> eventOrder = static (x, y) => x.order.CompareTo(y.order);
    private Collider2D[] sweep = new Collider2D[64];
    private int sweepCount;
    private bool sweepStale = true;
    private ulong[] prevPairs = new ulong[64], curPairs = new ulong[64];
    private int prevPairCount, curPairCount;
    private bool attachDirty, structureDirty;
    private bool queryShapesDirty = true;
    private int lastQueryFrame = -1;
    private int nextSimId = 1;
    private bool delivering;
    private Vector2 gravityValue = new(0, -9.81f);

    private enum EventKind : byte { Collision, Trigger }

    private struct PendingEvent
    {
        public ulong order;
        public EventKind kind;
        public Collider2D a, b;
        public int idA, idB;
        public Vector2 normal, p0, p1, relativeVelocity; // normal from a to b, velocity of b as seen from a
        public int pointCount;
    }

    internal Physics2D(World world)
    {
        this.world = world;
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

    // ----- the step -----

    internal void Simulate(float dt)
    {
        if (dt <= 0) return;
        SyncStructure();

        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.InSimulation) { rb.pendingForce = default; rb.pendingTorque = 0; continue; }
            var b = rb.aether!;
            if (rb.transform.version != rb.writtenVersion) TeleportFromTransform(rb);
            if (b.BodyType == BodyType.Dynamic)
            {
                if (rb.pendingForce != default) b.ApplyForce(Rigidbody2D.ToAether(rb.pendingForce));
                if (rb.pendingTorque != 0) b.ApplyTorque(rb.pendingTorque);
                // Aether has one gravity for all: make up the difference as a force.
                float gs = rb.gravityScale;
                if (gs != 1 && gs != 0 && b.Awake)
                    b.ApplyForce(new AVec((gs - 1) * b.Mass * gravityValue.X, (gs - 1) * b.Mass * gravityValue.Y));
                FreezeVelocity(rb, b);
            }
            rb.pendingForce = default;
            rb.pendingTorque = 0;
        }

        UpdateFixturePoses();
        aether.Step(dt);

        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.InSimulation || rb.aether!.BodyType == BodyType.Static) continue;
            WriteTransform(rb);
        }
        // Versions after every write, so a body below another body is not taken as moved by code.
        for (int i = 0; i < bodies.Count; i++) bodies[i].writtenVersion = bodies[i].transform.version;

        UpdateWorldShapes();
        lastQueryFrame = world.Time.frameCount;
        queryShapesDirty = false;
        FindTriggerPairs();
        DeliverEvents();
    }

    private static void FreezeVelocity(Rigidbody2D rb, Body b)
    {
        var c = rb.constraints;
        if ((c & RigidbodyConstraints2D.FreezePosition) == 0) return;
        var v = b.LinearVelocity;
        if ((c & RigidbodyConstraints2D.FreezePositionX) != 0) v.X = 0;
        if ((c & RigidbodyConstraints2D.FreezePositionY) != 0) v.Y = 0;
        b.LinearVelocity = v;
    }

    private void WriteTransform(Rigidbody2D rb)
    {
        var b = rb.aether!;
        var t = rb.transform;
        var p = b.Position;
        var c = rb.constraints;
        var tp = t.position;
        if ((c & RigidbodyConstraints2D.FreezePosition) != 0)
        {
            // Contacts may still have nudged the frozen axis inside the step: put it back.
            var fixedPos = p;
            if ((c & RigidbodyConstraints2D.FreezePositionX) != 0) fixedPos.X = tp.X;
            if ((c & RigidbodyConstraints2D.FreezePositionY) != 0) fixedPos.Y = tp.Y;
            if (fixedPos != p) { b.SetTransform(fixedPos, b.Rotation); p = fixedPos; }
            FreezeVelocity(rb, b);
        }
        if (MathF.Abs(tp.X - p.X) > 1e-6f || MathF.Abs(tp.Y - p.Y) > 1e-6f) t.position = new Vector3(p.X, p.Y, tp.Z);
        if (!b.FixedRotation)
        {
            float angle = b.Rotation;
            if (MathF.Abs(AngleOf(t.rotation) - angle) > 1e-6f) t.rotation = MathUtil.RotationZ(angle * MathUtil.Rad2Deg);
        }
    }

    /// <summary>Moves the body to its object's pose (the object was moved by code).</summary>
    private static void TeleportFromTransform(Rigidbody2D rb)
    {
        var b = rb.aether!;
        var t = rb.transform;
        var tp = t.position;
        float angle = AngleOf(t.rotation);
        var p = b.Position;
        if (MathF.Abs(tp.X - p.X) > 1e-6f || MathF.Abs(tp.Y - p.Y) > 1e-6f || MathF.Abs(WrapAngle(angle - b.Rotation)) > 1e-6f)
        {
            b.SetTransform(new AVec(tp.X, tp.Y), angle);
            b.Awake = true;
        }
        rb.writtenVersion = t.version;
    }

    internal void Teleport(Rigidbody2D rb)
    {
        if (rb.aether != null && rb.InSimulation) TeleportFromTransform(rb);
    }

    /// <summary>The z angle in radians of a rotation (about z only, as in a 2D scene).</summary>
    internal static float AngleOf(Quaternion q) => WrapAngle(2f * MathF.Atan2(q.Z, q.W));

    private static float WrapAngle(float a)
    {
        while (a > MathF.PI) a -= 2 * MathF.PI;
        while (a < -MathF.PI) a += 2 * MathF.PI;
        return a;
    }

    // ----- bodies -----

    internal void AddBody(Rigidbody2D rb)
    {
        if (rb.registered) return;
        rb.registered = true;
        rb.listIndex = bodies.Count;
        bodies.Add(rb);
        var t = rb.transform;
        var tp = t.position;
        var pos = new AVec(tp.X, tp.Y);
        float angle = AngleOf(t.rotation);
        if (rb.aether == null)
        {
            rb.aether = aether.CreateBody(pos, angle, Rigidbody2D.ToAether(rb.bodyType));
            rb.ConfigureAether(rb.aether);
        }
        else rb.aether.SetTransform(pos, angle);
        rb.aether.Enabled = rb.simulated;
        if (rb.simulated) rb.RestoreVelocity();
        rb.writtenVersion = t.version;
        // Areas below the body that were static (or on an outer body) move onto it.
        RebindBelow(rb.gameObject);
        structureDirty = true;
        SyncStructure();
    }

    private void RebindBelow(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider2D c && c.registered)
            {
                var nb = c.FindBody();
                if (nb == c.body) continue;
                ExitSimulation(c);
                c.body = nb;
            }
        var t = obj.transform;
        for (int i = 0; i < t.childCount; i++) RebindBelow(t.GetChild(i).gameObject);
    }

    internal void RemoveBody(Rigidbody2D rb, bool destroy)
    {
        if (rb.registered)
        {
            rb.CaptureVelocity();
            ExitAreasOf(rb);
            rb.aether!.Enabled = false;
            int idx = rb.listIndex;
            var last = bodies[^1];
            bodies[idx] = last;
            last.listIndex = idx;
            bodies.RemoveAt(bodies.Count - 1);
            rb.listIndex = -1;
            rb.registered = false;
            structureDirty = true;
        }
        if (destroy)
        {
            if (rb.aether != null) aether.Remove(rb.aether);
            rb.aether = null;
            attachDirty = true;
            structureDirty = true;
        }
    }

    internal void SimulatedChanged(Rigidbody2D rb)
    {
        var b = rb.aether!;
        if (rb.simulated)
        {
            b.Enabled = true;
            TeleportFromTransform(rb);
            rb.RestoreVelocity();
        }
        else
        {
            ExitAreasOf(rb);
            b.Enabled = false;
        }
        structureDirty = true;
        queryShapesDirty = true;
        SyncStructure();
    }

    private void ExitAreasOf(Rigidbody2D rb)
    {
        for (int i = 0; i < areas.Count; i++)
            if (areas[i].body == rb) ExitSimulation(areas[i]);
    }

    internal void AreaMaterialChanged(Collider2D c) => ApplyMaterial(c);

    internal void MaterialChanged(Rigidbody2D rb)
    {
        for (int i = 0; i < areas.Count; i++)
            if (areas[i].body == rb) ApplyMaterial(areas[i]);
    }

    // ----- areas -----

    internal void AddArea(Collider2D c)
    {
        if (c.registered) return;
        c.registered = true;
        c.listIndex = areas.Count;
        areas.Add(c);
        c.body = c.FindBody();
        c.worldShapeDirty = true;
        structureDirty = true;
        // At once, so that mass and inertia include the area before the next step.
        SyncStructure();
    }

    internal void RemoveArea(Collider2D c, bool destroy = false)
    {
        if (c.registered)
        {
            ExitSimulation(c);
            int idx = c.listIndex;
            var last = areas[^1];
            areas[idx] = last;
            last.listIndex = idx;
            areas.RemoveAt(areas.Count - 1);
            c.listIndex = -1;
            c.registered = false;
            c.body = null;
        }
        if (destroy && c.ownStaticBody != null)
        {
            aether.Remove(c.ownStaticBody);
            c.ownStaticBody = null;
        }
    }

    internal void MarkStructureDirty() { structureDirty = true; queryShapesDirty = true; }

    /// <summary>An object moved to another parent: its areas may belong to another body now.</summary>
    internal void OnParentChanged(SceneObject obj)
    {
        _ = obj;
        if (areas.Count > 0) attachDirty = true;
    }

    internal void OnLayerChanged(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider2D c) ApplyFilter(c);
    }

    internal void EnsureAttachments()
    {
        if (!attachDirty) return;
        attachDirty = false;
        for (int i = 0; i < areas.Count; i++)
        {
            var c = areas[i];
            var nb = c.FindBody();
            if (nb == c.body) continue;
            ExitSimulation(c);
            c.body = nb;
            structureDirty = true;
        }
    }

    /// <summary>Brings areas in or out of the simulation after enables, disables, body changes and setting changes.</summary>
    private void SyncStructure()
    {
        EnsureAttachments();
        if (!structureDirty) return;
        structureDirty = false;
        for (int i = 0; i < areas.Count; i++)
        {
            var c = areas[i];
            bool wanted = c.body == null || c.body.InSimulation;
            if (c.simId != 0 && (!wanted || c.needsRebuild)) ExitSimulation(c);
            c.needsRebuild = false;
            if (wanted && c.simId == 0) EnterSimulation(c);
        }
    }

    private void EnterSimulation(Collider2D c)
    {
        c.simId = nextSimId++;
        c.worldShapeDirty = true;
        sweepStale = true;
        queryShapesDirty = true;
        if (c.isTrigger) return;
        Body target;
        if (c.body != null) target = c.body.aether!;
        else target = c.ownStaticBody ??= NewStaticHolder();
        var rel = PoseInBody(c);
        var shape = c.BuildShape(rel);
        if (c is CapsuleCollider2D)
        {
            c.fixture0 = target.CreateFixture(new CircleShape(0.5f, 1f));
            c.fixture1 = target.CreateFixture(new CircleShape(0.5f, 1f));
            c.fixture2 = target.CreateFixture(NewPolygon());
            c.fixtureLayout = 3;
        }
        else if (shape.count == 1)
        {
            c.fixture0 = target.CreateFixture(new CircleShape(0.5f, 1f));
            c.fixtureLayout = 1;
        }
        else
        {
            c.fixture0 = target.CreateFixture(NewPolygon());
            c.fixtureLayout = 4;
        }
        c.fixture0.Tag = c;
        if (c.fixture1 != null) c.fixture1.Tag = c;
        if (c.fixture2 != null) c.fixture2.Tag = c;
        WriteFixtureShapes(c, shape);
        c.fixturePose = rel;
        c.fixturePoseValid = true;
        c.fixtureVersion = c.transform.version;
        ApplyFilter(c);
        ApplyMaterial(c);
        c.body?.ApplyMass();
        if (target.BodyType == BodyType.Static) target.SetTransform(target.Position, target.Rotation);
    }

    private Body NewStaticHolder()
    {
        var b = aether.CreateBody(AVec.Zero, 0, BodyType.Static);
        b.IgnoreCCD = true; // see Rigidbody2D.collisionDetectionMode
        return b;
    }

    private static PolygonShape NewPolygon()
    {
        var v = new Vertices(4) { new AVec(-0.5f, -0.5f), new AVec(0.5f, -0.5f), new AVec(0.5f, 0.5f), new AVec(-0.5f, 0.5f) };
        return new PolygonShape(v, 1f);
    }

    private void ExitSimulation(Collider2D c)
    {
        if (c.simId == 0) return;
        // Fixtures go first, while the id still names the pairs their end-of-contact reports refer to.
        if (c.fixture0 != null)
        {
            var b = c.fixture0.Body;
            b.Remove(c.fixture0);
            if (c.fixture1 != null) b.Remove(c.fixture1);
            if (c.fixture2 != null) b.Remove(c.fixture2);
            c.fixture0 = c.fixture1 = c.fixture2 = null;
            c.fixtureLayout = 0;
            c.fixturePoseValid = false;
            if (b.Tag is Rigidbody2D rb) rb.ApplyMass();
        }
        c.simId = 0;
        sweepStale = true;
        queryShapesDirty = true;
    }

    /// <summary>The area's pose in its body's frame; a bodiless area's holder sits at the origin.</summary>
    private static Affine2 PoseInBody(Collider2D c)
    {
        var m = Affine2.FromMatrix(c.transform.localToWorldMatrix);
        var b = c.body?.aether;
        if (b == null) return m;
        var frame = Affine2.Frame(new Vector2(b.Position.X, b.Position.Y), b.Rotation);
        return Affine2.RelativeToFrame(frame, m);
    }

    /// <summary>Solid areas follow their objects' current poses (animated parts move their shapes).</summary>
    private void UpdateFixturePoses()
    {
        for (int i = 0; i < areas.Count; i++)
        {
            var c = areas[i];
            if (c.fixture0 == null) continue;
            if (c.body == null && c.fixturePoseValid && c.fixtureVersion == c.transform.version) continue;
            var rel = PoseInBody(c);
            c.fixtureVersion = c.transform.version;
            if (c.fixturePoseValid && rel.NearlyEquals(c.fixturePose)) continue;
            WriteFixtureShapes(c, c.BuildShape(rel));
            c.fixturePose = rel;
            c.fixturePoseValid = true;
            // Aether refreshes the broad phase only for awake bodies, and for static ones on a transform change.
            var b = c.fixture0.Body;
            if (b.BodyType == BodyType.Static) b.SetTransform(b.Position, b.Rotation);
            else b.Awake = true;
        }
    }

    /// <summary>Shapes are edited in place: recreating a fixture would end and begin its contacts anew.</summary>
    private static void WriteFixtureShapes(Collider2D c, in Convex s)
    {
        switch (c.fixtureLayout)
        {
            case 1:
                WriteCircle((CircleShape)c.fixture0!.Shape, s.v[0], s.radius);
                break;
            case 4:
                WritePolygon((PolygonShape)c.fixture0!.Shape, s.v);
                break;
            case 3:
            {
                var p0 = s.v[0];
                var p1 = s.count == 2 ? s.v[1] : p0;
                WriteCircle((CircleShape)c.fixture0!.Shape, p0, s.radius);
                WriteCircle((CircleShape)c.fixture1!.Shape, p1, s.radius);
                float r = MathF.Max(s.radius, 1e-3f);
                if (!Geometry2D.CapsuleBody(p0, p1, r, 1e-3f, out var rect))
                {
                    float h = r * 0.7f; // the square inside the circle
                    rect[0] = p0 + new Vector2(-h, -h); rect[1] = p0 + new Vector2(h, -h);
                    rect[2] = p0 + new Vector2(h, h); rect[3] = p0 + new Vector2(-h, h);
                }
                WritePolygon((PolygonShape)c.fixture2!.Shape, rect);
                break;
            }
        }
    }

    private static void WriteCircle(CircleShape shape, Vector2 center, float radius)
    {
        float r = MathF.Max(radius, 1e-3f);
        if (shape.Radius != r) shape.Radius = r;
        var p = new AVec(center.X, center.Y);
        if (shape.Position != p) shape.Position = p;
    }

    private static void WritePolygon(PolygonShape shape, in Vertex4 v)
    {
        var verts = shape.Vertices;
        var normals = shape.Normals;
        var q = v;
        // A collapsed box (zero size or scale) would have no normals: keep a tiny square there instead.
        float area = 0;
        for (int i = 0; i < 4; i++)
        {
            var a = q[i]; var b = q[(i + 1) % 4];
            area += a.X * b.Y - a.Y * b.X;
        }
        if (area < 1e-8f)
        {
            var ctr = (q[0] + q[1] + q[2] + q[3]) * 0.25f;
            const float h = 5e-4f;
            q[0] = ctr + new Vector2(-h, -h); q[1] = ctr + new Vector2(h, -h);
            q[2] = ctr + new Vector2(h, h); q[3] = ctr + new Vector2(-h, h);
        }
        if (verts.Count != 4 || normals.Count != 4)
        {
            shape.Vertices = new Vertices(4) { new(q[0].X, q[0].Y), new(q[1].X, q[1].Y), new(q[2].X, q[2].Y), new(q[3].X, q[3].Y) };
            verts = shape.Vertices;
            normals = shape.Normals;
        }
        for (int i = 0; i < 4; i++) verts[i] = new AVec(q[i].X, q[i].Y);
        for (int i = 0; i < 4; i++)
        {
            var e = q[(i + 1) % 4] - q[i];
            float len = e.Length();
            normals[i] = len > 0 ? new AVec(e.Y / len, -e.X / len) : new AVec(0, 1);
        }
        // Aether's polygon test starts its edge search from the side facing the other shape's centroid, so the
        // centroid must follow the new corners (a stale one misses long boxes far from the first pose). Setting
        // the density recomputes it from the vertices in place.
        shape.Density = shape.Density;
    }

    private void ApplyFilter(Collider2D c)
    {
        if (c.fixture0 == null) return;
        int layer = c.gameObject.layer;
        var cat = (Category)(1 << layer);
        var mask = (Category)collideMask[layer];
        SetFilter(c.fixture0, cat, mask);
        if (c.fixture1 != null) SetFilter(c.fixture1, cat, mask);
        if (c.fixture2 != null) SetFilter(c.fixture2, cat, mask);
    }

    private static void SetFilter(Fixture f, Category cat, Category mask)
    {
        if (f.CollisionCategories != cat) f.CollisionCategories = cat;
        if (f.CollidesWith != mask) f.CollidesWith = mask;
    }

    private static void ApplyMaterial(Collider2D c)
    {
        if (c.fixture0 == null) return;
        var m = c.sharedMaterial ?? c.body?.sharedMaterial;
        float friction = m?.friction ?? 0.4f, bounce = m?.bounciness ?? 0f;
        c.fixture0.Friction = friction; c.fixture0.Restitution = bounce;
        if (c.fixture1 != null) { c.fixture1.Friction = friction; c.fixture1.Restitution = bounce; }
        if (c.fixture2 != null) { c.fixture2.Friction = friction; c.fixture2.Restitution = bounce; }
    }

    // ----- contacts -----

    private static ulong PairKey(int idA, int idB)
        => idA < idB ? ((ulong)(uint)idA << 32) | (uint)idB : ((ulong)(uint)idB << 32) | (uint)idA;

    private bool OnBeginContact(Contact contact)
    {
        var fa = contact.FixtureA; var fb = contact.FixtureB;
        if (fa.Tag is not Collider2D a || fb.Tag is not Collider2D b) return true;
        ulong key = PairKey(a.simId, b.simId);
        ref int count = ref CollectionsMarshal.GetValueRefOrAddDefault(solidPairs, key, out _);
        count++;
        if (count != 1) return true; // another fixture of the same two areas: the pair already touches
        contact.GetWorldManifold(out var normal, out var points);
        var va = fa.Body.LinearVelocity; var vb = fb.Body.LinearVelocity;
        events.Add(new PendingEvent
        {
            order = key,
            kind = EventKind.Collision,
            a = a, b = b, idA = a.simId, idB = b.simId,
            normal = new Vector2(normal.X, normal.Y),
            p0 = new Vector2(points[0].X, points[0].Y),
            p1 = new Vector2(points[1].X, points[1].Y),
            pointCount = Math.Min(contact.Manifold.PointCount, 2),
            relativeVelocity = new Vector2(vb.X - va.X, vb.Y - va.Y),
        });
        return true;
    }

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
        if (a.isTrigger || b.isTrigger) return Array.BinarySearch(prevPairs, 0, prevPairCount, key) >= 0;
        return solidPairs.ContainsKey(key);
    }

    // ----- trigger areas -----

    private void UpdateWorldShapes()
    {
        for (int i = 0; i < areas.Count; i++)
        {
            var c = areas[i];
            if (c.simId == 0) continue;
            var t = c.transform;
            if (!c.worldShapeDirty && c.worldShapeVersion == t.version) continue;
            c.worldShape = c.BuildShape(Affine2.FromMatrix(t.localToWorldMatrix));
            c.worldShapeVersion = t.version;
            c.worldShapeDirty = false;
        }
    }

    private void RebuildSweep()
    {
        sweepStale = false;
        sweepCount = 0;
        if (sweep.Length < areas.Count) sweep = new Collider2D[Math.Max(areas.Count, sweep.Length * 2)];
        for (int i = 0; i < areas.Count; i++)
            if (areas[i].simId != 0) sweep[sweepCount++] = areas[i];
        Array.Clear(sweep, sweepCount, sweep.Length - sweepCount);
    }

    private void FindTriggerPairs()
    {
        if (sweepStale) RebuildSweep();
        // Insertion sort by the left edge: the order barely changes from step to step.
        for (int i = 1; i < sweepCount; i++)
        {
            var c = sweep[i];
            float x = c.worldShape.minX;
            int j = i - 1;
            while (j >= 0 && sweep[j].worldShape.minX > x) { sweep[j + 1] = sweep[j]; j--; }
            sweep[j + 1] = c;
        }

        curPairCount = 0;
        for (int i = 0; i < sweepCount; i++)
        {
            var a = sweep[i];
            float maxX = a.worldShape.maxX;
            bool aTrigger = a.isTrigger;
            var ab = a.body;
            bool aMoving = ab != null && ab.bodyType != RigidbodyType2D.Static;
            int aMask = collideMask[a.gameObject.layer];
            for (int j = i + 1; j < sweepCount; j++)
            {
                var b = sweep[j];
                if (b.worldShape.minX > maxX) break;
                if (!aTrigger && !b.isTrigger) continue; // solid pairs are Aether's
                var bb = b.body;
                if (ab == bb) continue; // one body, or both bodiless
                if (!aMoving && (bb == null || bb.bodyType == RigidbodyType2D.Static)) continue;
                if (a.worldShape.minY > b.worldShape.maxY || b.worldShape.minY > a.worldShape.maxY) continue;
                if ((aMask & (1 << b.gameObject.layer)) == 0) continue;
                if (!Geometry2D.Overlap(a.worldShape, b.worldShape)) continue;
                ulong key = PairKey(a.simId, b.simId);
                if (curPairCount == curPairs.Length) Array.Resize(ref curPairs, curPairs.Length * 2);
                curPairs[curPairCount++] = key;
                if (Array.BinarySearch(prevPairs, 0, prevPairCount, key) < 0)
                {
                    var (first, second) = a.simId < b.simId ? (a, b) : (b, a);
                    events.Add(new PendingEvent
                    {
                        order = key, kind = EventKind.Trigger,
                        a = first, b = second, idA = first.simId, idB = second.simId,
                    });
                }
            }
        }
        Array.Sort(curPairs, 0, curPairCount);
        (prevPairs, curPairs) = (curPairs, prevPairs);
        prevPairCount = curPairCount;
        curPairCount = 0;
    }

    // ----- delivery -----

    private void DeliverEvents()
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
                if (e.kind == EventKind.Trigger)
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

    private static void Fill(Collision2D c, Collider2D own, Collider2D other, Vector2 normal, in PendingEvent e, Vector2 relativeVelocity)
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

    // ----- queries -----

    /// <summary>Brings the query shapes up to the objects' current poses (queries otherwise see them as of this frame's first query or step).</summary>
    public void SyncTransforms()
    {
        SyncStructure();
        UpdateWorldShapes();
        lastQueryFrame = world.Time.frameCount;
        queryShapesDirty = false;
    }

    private void SyncQueries()
    {
        if (queryShapesDirty || structureDirty || attachDirty || lastQueryFrame != world.Time.frameCount) SyncTransforms();
    }

    private bool Queryable(Collider2D c, int layerMask)
        => c.simId != 0 && (layerMask & (1 << c.gameObject.layer)) != 0 && (queriesHitTriggers || !c.isTrigger);

    /// <summary>
    /// The nearest area along the ray on a layer in <paramref name="layerMask"/>, trigger areas included
    /// (see <see cref="queriesHitTriggers"/>). A ray that starts inside an area hits it at distance 0.
    /// </summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || float.IsNaN(distance)) return default;
        float len = direction.Length();
        if (!(len > 0) || !float.IsFinite(len)) return default;
        var dir = direction / len;
        float maxT = Math.Clamp(distance, 0, MaxCastDistance);
        SyncQueries();
        RaycastHit2D best = default;
        float bestT = float.MaxValue;
        int bestId = int.MaxValue;
        for (int i = 0; i < areas.Count; i++)
        {
            var c = areas[i];
            if (!Queryable(c, layerMask)) continue;
            if (!Geometry2D.RayHitsBounds(c.worldShape, origin, dir, maxT)) continue;
            if (!Geometry2D.Raycast(c.worldShape, origin, dir, maxT, out float t, out var normal)) continue;
            if (t > bestT || (t == bestT && c.simId > bestId)) continue;
            bestT = t; bestId = c.simId;
            best = new RaycastHit2D
            {
                collider = c,
                point = origin + dir * t,
                normal = normal,
                distance = t,
                fraction = maxT > 0 ? t / maxT : 0,
            };
        }
        return best;
    }

    /// <summary>The first area (in entry order) on a masked layer that contains <paramref name="point"/>.</summary>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers)
    {
        SyncQueries();
        Collider2D? found = null;
        for (int i = 0; i < areas.Count; i++)
        {
            var c = areas[i];
            if (!Queryable(c, layerMask) || (found != null && c.simId > found.simId)) continue;
            if (Geometry2D.ContainsPoint(c.worldShape, point)) found = c;
        }
        return found;
    }

    /// <summary>The first area (in entry order) on a masked layer that overlaps the circle.</summary>
    public Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask = AllLayers)
    {
        SyncQueries();
        var identity = new Affine2 { a = 1, d = 1 };
        var circle = Convex.Circle(identity, point, radius);
        Collider2D? found = null;
        for (int i = 0; i < areas.Count; i++)
        {
            var c = areas[i];
            if (!Queryable(c, layerMask) || (found != null && c.simId > found.simId)) continue;
            if (c.worldShape.BoundsOverlap(circle) && Geometry2D.Overlap(c.worldShape, circle)) found = c;
        }
        return found;
    }

    // ----- for tests and benchmarks -----

    internal AWorld AetherWorld => aether;
    internal int TriggerPairCount => prevPairCount;
    internal int SolidPairCount => solidPairs.Count;
}
