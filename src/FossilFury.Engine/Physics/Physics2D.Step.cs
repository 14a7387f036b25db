/*
 * Advances the simulation by one time step and carries poses both ways: from objects moved by code
 * to their bodies before Aether steps, and from bodies to objects afterwards. A transform version
 * that differs from writtenVersion marks an object as moved by code. Once the objects are written,
 * world shapes are refreshed for the trigger sweep, and the collected events are delivered last.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace FossilFury.Engine;

public sealed partial class Physics2D
{
    // ----- the step -----

    internal void Simulate(float dt)
    {
        // Pending forces stay queued for the next real step.
        if (dt <= 0) return;
        SyncStructure();

        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            // Forces are dropped here, so they cannot build up and burst out when the body
            // returns.
            if (!rb.InSimulation) { rb.pendingForce = default; rb.pendingTorque = 0; continue; }
            var b = rb.aether!;
            if (rb.transform.version != rb.writtenVersion) TeleportFromTransform(rb);
            if (b.BodyType == BodyType.Dynamic)
            {
                if (rb.pendingForce != default) b.ApplyForce(Rigidbody2D.ToAether(rb.pendingForce));
                if (rb.pendingTorque != 0) b.ApplyTorque(rb.pendingTorque);
                // Aether has one gravity for all: make up the difference as a force.
                float gs = rb.gravityScale;
                // For scale 3, mass 2 and gravity -9.81, this adds -39.24 to Aether's own -19.62,
                // three times the weight in all. ApplyForce wakes a sleeping body, so without the
                // Awake check a scaled body could not stay asleep.
                if (gs != 1 && gs != 0 && b.Awake)
                    b.ApplyForce(new AVec((gs - 1) * b.Mass * gravityValue.X, (gs - 1) * b.Mass * gravityValue.Y));
                FreezeVelocity(rb, b);
            }
            rb.pendingForce = default;
            rb.pendingTorque = 0;
        }

        // Area poses are measured against body poses, so this must follow the teleports.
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
        triggers.FindPairs(areas, collideMask, events);
        events.Deliver();
    }

    /// <summary>
    /// Clears only the frozen axes: with Y frozen, (3, -2) becomes (3, 0).
    /// </summary>
    private static void FreezeVelocity(Rigidbody2D rb, Body b)
    {
        var c = rb.constraints;
        if ((c & RigidbodyConstraints2D.FreezePosition) == 0) return;
        var v = b.LinearVelocity;
        if ((c & RigidbodyConstraints2D.FreezePositionX) != 0) v.X = 0;
        if ((c & RigidbodyConstraints2D.FreezePositionY) != 0) v.Y = 0;
        b.LinearVelocity = v;
    }

    /// <summary>
    /// A frozen axis takes its value from the object, and z is kept. Differences up to 1e-6 are not
    /// written, so a resting body leaves its object untouched.
    /// </summary>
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
        // The angle difference is wrapped because a body's rotation can pass a half turn: 3.2 on
        // the body and -3.0832 on the object differ by about a full turn, which is no move.
        if (MathF.Abs(tp.X - p.X) > 1e-6f || MathF.Abs(tp.Y - p.Y) > 1e-6f || MathF.Abs(WrapAngle(angle - b.Rotation)) > 1e-6f)
        {
            b.SetTransform(new AVec(tp.X, tp.Y), angle);
            b.Awake = true;
        }
        // Recorded even when nothing moved, so the same version is not compared again.
        rb.writtenVersion = t.version;
    }

    /// <summary>
    /// Out of simulation nothing happens; SimulatedChanged or AddBody picks up the pose later.
    /// </summary>
    internal void Teleport(Rigidbody2D rb)
    {
        if (rb.aether != null && rb.InSimulation) TeleportFromTransform(rb);
    }

    /// <summary>The z angle in radians of a rotation (about z only, as in a 2D scene).</summary>
    internal static float AngleOf(Quaternion q) => WrapAngle(2f * MathF.Atan2(q.Z, q.W));

    /// <summary>
    /// Brings an angle into -π to π by whole turns: 4 becomes about -2.283.
    /// </summary>
    private static float WrapAngle(float a)
    {
        while (a > MathF.PI) a -= 2 * MathF.PI;
        while (a < -MathF.PI) a += 2 * MathF.PI;
        return a;
    }
}
