/*
 * Registers rigid bodies for the step and gives each an Aether body, which stays with it until it
 * is destroyed. Adding a body or switching its simulation changes which areas may be solid, so
 * both mark the structure dirty and run SyncStructure at once. Removal takes the areas out
 * immediately but leaves their return to the next sync.
 */
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace FossilFury.Engine;

public sealed partial class Physics2D
{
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
        // The object's pose was just copied to the body, so the next step must not take it for a
        // move by code.
        rb.writtenVersion = t.version;
        // Areas below the body that were static (or on an outer body) move onto it.
        RebindBelow(rb.gameObject);
        structureDirty = true;
        SyncStructure();
    }

    /// <summary>
    /// FindBody decides the owner, so areas below a nested body can keep theirs. An area that
    /// changes owner leaves with simId 0, which lets the following SyncStructure enter it on the
    /// new body.
    /// </summary>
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
            // The last body fills the gap: removing index 1 of 4 moves index 3 to 1. Its listIndex
            // must follow, or its own removal would hit the wrong slot.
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
            // Areas still refer to the destroyed body; this makes EnsureAttachments look up their
            // owner again.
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
            // The step skips bodies out of simulation, so the object may have moved since; the
            // pose is caught up before the velocity returns.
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
}
