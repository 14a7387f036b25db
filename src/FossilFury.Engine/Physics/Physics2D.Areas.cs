namespace FossilFury.Engine;

public sealed partial class Physics2D
{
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

    /// <summary>
    /// An object moved to another parent: the areas at or below it may belong to another body now. Only they are
    /// looked at again (before the next step or query); every other area keeps the body it found.
    /// </summary>
    internal void OnParentChanged(SceneObject obj)
    {
        if (areas.Count == 0 || attachDirty) return;
        MarkMovedAreas(obj);
    }

    private void MarkMovedAreas(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider2D c && c.registered && !c.bodyStale)
            {
                c.bodyStale = true;
                movedAreas.Add(c);
            }
        var t = obj.transform;
        for (int i = 0; i < t.childCount; i++) MarkMovedAreas(t.GetChild(i).gameObject);
    }

    internal void OnLayerChanged(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider2D c) ApplyFilter(c);
    }

    internal void EnsureAttachments()
    {
        if (movedAreas.Count > 0)
        {
            for (int i = 0; i < movedAreas.Count; i++)
            {
                var c = movedAreas[i];
                c.bodyStale = false;
                if (c.registered) Reattach(c);
            }
            movedAreas.Clear();
        }
        if (!attachDirty) return;
        // A body was destroyed: any area may have to look further up.
        attachDirty = false;
        for (int i = 0; i < areas.Count; i++) Reattach(areas[i]);
    }

    private void Reattach(Collider2D c)
    {
        var nb = c.FindBody();
        if (nb == c.body) return;
        ExitSimulation(c);
        c.body = nb;
        structureDirty = true;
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

    /// <summary>World shapes of the areas in simulation, for the trigger sweep and the queries.</summary>
    private void UpdateWorldShapes()
    {
        for (int i = 0; i < areas.Count; i++)
        {
            var c = areas[i];
            if (c.simId == 0) continue;
            var t = c.transform;
            if (!c.worldShapeDirty && c.worldShapeVersion == t.version) continue;
            c.worldShape = c.BuildShape(Affine2.FromMatrix(t.localToWorldMatrix));
            queryGrid.MarkStale();
            c.worldShapeVersion = t.version;
            c.worldShapeDirty = false;
        }
    }
}
