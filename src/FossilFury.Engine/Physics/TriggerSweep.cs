namespace FossilFury.Engine;

/// <summary>
/// Our own overlap test for trigger areas (Aether's sensor path allocates on every step): a sweep along x over the
/// world bounds of the areas in simulation, kept sorted from step to step, then exact shape tests. Pairs of two
/// solid areas are left to Aether. The pairs of the last step are kept sorted, so a begin is reported only for a
/// pair that is new.
/// </summary>
internal sealed class TriggerSweep
{
    private Collider2D[] sweep = new Collider2D[64];
    private int sweepCount;
    private bool stale = true;
    private ulong[] prevPairs = new ulong[64], curPairs = new ulong[64];
    private int prevPairCount, curPairCount;

    /// <summary>Pairs overlapping as of the last step.</summary>
    internal int PairCount => prevPairCount;

    /// <summary>An area entered or left the simulation: the sweep is rebuilt before the next step's search.</summary>
    internal void MarkStale() => stale = true;

    internal bool Overlapping(ulong key) => Array.BinarySearch(prevPairs, 0, prevPairCount, key) >= 0;

    private void Rebuild(List<Collider2D> areas)
    {
        stale = false;
        sweepCount = 0;
        if (sweep.Length < areas.Count) sweep = new Collider2D[Math.Max(areas.Count, sweep.Length * 2)];
        for (int i = 0; i < areas.Count; i++)
            if (areas[i].simId != 0) sweep[sweepCount++] = areas[i];
        Array.Clear(sweep, sweepCount, sweep.Length - sweepCount);
    }

    /// <summary>Finds this step's pairs and queues a begin for each pair that did not overlap last step.</summary>
    internal void FindPairs(List<Collider2D> areas, int[] collideMask, ContactEvents events)
    {
        if (stale) Rebuild(areas);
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
                ulong key = Physics2D.PairKey(a.simId, b.simId);
                if (curPairCount == curPairs.Length) Array.Resize(ref curPairs, curPairs.Length * 2);
                curPairs[curPairCount++] = key;
                if (Array.BinarySearch(prevPairs, 0, prevPairCount, key) < 0)
                {
                    var (first, second) = a.simId < b.simId ? (a, b) : (b, a);
                    events.Add(new PhysicsEvent
                    {
                        order = key, kind = PhysicsEventKind.Trigger,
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
}
