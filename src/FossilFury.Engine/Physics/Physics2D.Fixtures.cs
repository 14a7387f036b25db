/*
 * Represents solid areas as Aether fixtures and keeps their shape, filter and material current.
 * EnterSimulation gives an area its id and attaches fixtures to its rigid body or to a static
 * holder of its own; ExitSimulation detaches them and keeps them as spares for the next entry.
 * Between the two, UpdateFixturePoses rewrites shapes before each Aether step. A simId of 0 means
 * out of simulation, while a null fixture0 also covers trigger areas, which have an id but no
 * fixtures.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace FossilFury.Engine;

public sealed partial class Physics2D
{
    // ----- solid areas as Aether fixtures -----

    private int nextSimId = 1;

    /// <summary>
    /// Expects an area with simId 0. Ids only count up, so an area that leaves and returns gets a
    /// higher id and moves back in entry order.
    /// </summary>
    private void EnterSimulation(Collider2D c)
    {
        c.simId = nextSimId++;
        c.worldShapeDirty = true;
        triggers.MarkStale();
        queryGrid.MarkStale();
        queryShapesDirty = true;
        if (c.isTrigger) return;
        Body target;
        if (c.body != null) target = c.body.aether!;
        else target = c.ownStaticBody ??= NewStaticHolder();
        var rel = PoseInBody(c);
        var shape = c.BuildShape(rel);
        // The layout tells which fixtures an area needs: 3 is two circles and a polygon, 1 a
        // circle, 4 a polygon. Spares are reused only on an equal layout, because a circle fixture
        // cannot take a polygon's shape.
        int layout = c is CapsuleCollider2D ? 3 : shape.count == 1 ? 1 : 4;
        if (c.spareLayout == layout && c.spare0 != null)
        {
            c.fixture0 = c.spare0;
            c.fixture1 = c.spare1;
            c.fixture2 = c.spare2;
            c.fixtureLayout = layout;
            target.Add(c.fixture0);
            if (c.fixture1 != null) target.Add(c.fixture1);
            if (c.fixture2 != null) target.Add(c.fixture2);
        }
        else if (c is CapsuleCollider2D)
        {
            c.fixture0 = target.CreateFixture(new CircleShape(0.5f, 1f));
            c.fixture1 = target.CreateFixture(new CircleShape(0.5f, 1f));
            c.fixture2 = target.CreateFixture(FixtureShapes.NewPolygon());
            c.fixtureLayout = 3;
        }
        else if (shape.count == 1)
        {
            c.fixture0 = target.CreateFixture(new CircleShape(0.5f, 1f));
            c.fixtureLayout = 1;
        }
        else
        {
            c.fixture0 = target.CreateFixture(FixtureShapes.NewPolygon());
            c.fixtureLayout = 4;
        }
        // Fixtures are held either as live or as spare, not both; spares of another layout are
        // dropped here.
        c.spare0 = c.spare1 = c.spare2 = null;
        c.spareLayout = 0;
        // The contact callbacks find the area through this tag and ignore fixtures without one.
        c.fixture0!.Tag = c;
        if (c.fixture1 != null) c.fixture1.Tag = c;
        if (c.fixture2 != null) c.fixture2.Tag = c;
        // New fixtures carry placeholder geometry and spares their old one, so the shape is
        // written in both cases, before the mass is worked out.
        FixtureShapes.Write(c, shape);
        c.fixturePose = rel;
        c.fixturePoseValid = true;
        c.fixtureVersion = c.transform.version;
        ApplyFilter(c);
        ApplyMaterial(c);
        c.body?.ApplyMass();
        // Setting a static body's unchanged pose again makes Aether take up the shape just
        // written.
        if (target.BodyType == BodyType.Static) target.SetTransform(target.Position, target.Rotation);
    }

    private Body NewStaticHolder()
    {
        var b = aether.CreateBody(AVec.Zero, 0, BodyType.Static);
        b.IgnoreCCD = true; // see Rigidbody2D.collisionDetectionMode
        return b;
    }

    /// <summary>
    /// Does nothing for an area already out. The area stays listed and keeps its body, so
    /// SyncStructure can enter it again.
    /// </summary>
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
            c.spare0 = c.fixture0;
            c.spare1 = c.fixture1;
            c.spare2 = c.fixture2;
            c.spareLayout = c.fixtureLayout;
            c.fixture0 = c.fixture1 = c.fixture2 = null;
            c.fixtureLayout = 0;
            c.fixturePoseValid = false;
            // A static holder has no such tag, so mass is recomputed only for rigid bodies.
            if (b.Tag is Rigidbody2D rb) rb.ApplyMass();
        }
        c.simId = 0;
        triggers.MarkStale();
        queryGrid.MarkStale();
        queryShapesDirty = true;
    }

    /// <summary>The area's pose in its body's frame; a bodiless area's holder sits at the origin.</summary>
    private static Affine2 PoseInBody(Collider2D c)
    {
        // With an unrotated body at (5, 0) and an unrotated area at (7, 1), the result is an
        // offset of (2, 1).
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
            // A bodiless area's pose depends on its own transform alone, so an equal version
            // settles it. With a body, the relative pose has to be compared: when both move
            // together it stays nearly equal, and nothing is rewritten.
            if (c.body == null && c.fixturePoseValid && c.fixtureVersion == c.transform.version) continue;
            var rel = PoseInBody(c);
            c.fixtureVersion = c.transform.version;
            if (c.fixturePoseValid && rel.NearlyEquals(c.fixturePose)) continue;
            FixtureShapes.Write(c, c.BuildShape(rel));
            c.fixturePose = rel;
            c.fixturePoseValid = true;
            // Aether refreshes the broad phase only for awake bodies, and for static ones on a transform change.
            var b = c.fixture0.Body;
            if (b.BodyType == BodyType.Static) b.SetTransform(b.Position, b.Rotation);
            else b.Awake = true;
        }
    }

    private void ApplyFilter(Collider2D c)
    {
        if (c.fixture0 == null) return;
        // Layer 3 becomes category bit 8, and collideMask supplies the layers it may meet.
        int layer = c.gameObject.layer;
        var cat = (Category)(1 << layer);
        var mask = (Category)collideMask[layer];
        SetFilter(c.fixture0, cat, mask);
        if (c.fixture1 != null) SetFilter(c.fixture1, cat, mask);
        if (c.fixture2 != null) SetFilter(c.fixture2, cat, mask);
    }

    /// <summary>
    /// Writes only differences, so refiltering all areas, as IgnoreLayerCollision does, leaves
    /// unaffected fixtures alone.
    /// </summary>
    private static void SetFilter(Fixture f, Category cat, Category mask)
    {
        if (f.CollisionCategories != cat) f.CollisionCategories = cat;
        if (f.CollidesWith != mask) f.CollidesWith = mask;
    }

    private static void ApplyMaterial(Collider2D c)
    {
        if (c.fixture0 == null) return;
        // The area's own material wins over the body's; with neither, friction is 0.4 and bounce
        // 0.
        var m = c.sharedMaterial ?? c.body?.sharedMaterial;
        float friction = m?.friction ?? 0.4f, bounce = m?.bounciness ?? 0f;
        c.fixture0.Friction = friction; c.fixture0.Restitution = bounce;
        if (c.fixture1 != null) { c.fixture1.Friction = friction; c.fixture1.Restitution = bounce; }
        if (c.fixture2 != null) { c.fixture2.Friction = friction; c.fixture2.Restitution = bounce; }
    }
}
