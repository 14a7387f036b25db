namespace FossilFury.Engine;

/// <summary>
/// Our own overlap test for trigger areas (Aether's sensor path allocates on every step): a sweep along x over the
/// world bounds of the areas in simulation, kept sorted from step to step, then exact shape tests. Pairs of two
/// solid areas are left to Aether. The pairs of the last step are kept sorted, so a begin is reported only for a
/// pair that is new.
///
/// The sweep works on a copy of what the pair test needs (bounds, layer, mask, body, flags) in one array of
/// structs: a crowd packed into a narrow arena keeps many areas side by side in x, and each candidate pair must
/// then cost a few compares in cache, not a walk through four objects. Sorting moves structs, so it pays no
/// array-store checks either. The areas are sorted by layer first, and only layers that meet are swept against
/// each other: an army on one side never tests its own areas against each other.
/// </summary>
internal sealed class TriggerSweep
{
    private const byte IsTrigger = 1, IsMoving = 2;

    private struct Entry
    {
        public float minX, maxX, minY, maxY;
        public int layer;
        /// <summary>Identity of the area's body (its index in the body list, plus one); 0 for none.</summary>
        public int body;
        public int member;
        public byte flags;
    }

    private Collider2D[] members = new Collider2D[64];
    private Entry[] entries = new Entry[64];
    private int count;
    private ulong[] keys = new ulong[64];
    private readonly int[] runStart = new int[32], runEnd = new int[32];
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
        if (members.Length < areas.Count)
        {
            int size = Math.Max(areas.Count, members.Length * 2);
            members = new Collider2D[size];
            entries = new Entry[size];
        }
        int n = 0;
        for (int i = 0; i < areas.Count; i++)
            if (areas[i].simId != 0)
            {
                members[n] = areas[i];
                entries[n].member = n;
                n++;
            }
        Array.Clear(members, n, members.Length - n);
        count = n;
    }

    /// <summary>Finds this step's pairs and queues a begin for each pair that did not overlap last step.</summary>
    internal void FindPairs(List<Collider2D> areas, int[] collideMask, ContactEvents events)
    {
        if (stale) Rebuild(areas);
        var e = entries;
        int n = count;
        for (int i = 0; i < n; i++)
        {
            ref var en = ref e[i];
            var c = members[en.member];
            ref readonly var s = ref c.worldShape;
            en.minX = s.minX; en.maxX = s.maxX; en.minY = s.minY; en.maxY = s.maxY;
            en.layer = c.gameObject.layer;
            var rb = c.body;
            en.body = rb == null ? 0 : rb.listIndex + 1;
            en.flags = (byte)((c.isTrigger ? IsTrigger : 0) | (rb != null && rb.bodyType != RigidbodyType2D.Static ? IsMoving : 0));
        }
        // By layer, then left edge. In a crowd the order changes a lot from step to step (an insertion sort then
        // does thousands of moves), so it is a full sort of packed keys, with the entries moved alongside.
        if (keys.Length < n) keys = new ulong[entries.Length];
        for (int i = 0; i < n; i++) keys[i] = ((ulong)(uint)e[i].layer << 32) | OrderedBits(e[i].minX);
        Array.Sort(keys, e, 0, n);
        // One run per layer; only runs whose layers meet are swept against each other, so a crowd on one side
        // (which never hits itself) costs its own length, not its square.
        int runs = 0;
        for (int i = 0; i < n; i++)
            if (i == 0 || e[i].layer != e[i - 1].layer)
            {
                if (runs > 0) runEnd[runs - 1] = i;
                runStart[runs++] = i;
            }
        if (runs > 0) runEnd[runs - 1] = n;

        curPairCount = 0;
        for (int r = 0; r < runs; r++)
        {
            int layer = e[runStart[r]].layer;
            if ((collideMask[layer] & (1 << layer)) != 0) SweepOne(runStart[r], runEnd[r], events);
            for (int q = r + 1; q < runs; q++)
                if ((collideMask[layer] & (1 << e[runStart[q]].layer)) != 0)
                    SweepTwo(runStart[r], runEnd[r], runStart[q], runEnd[q], events);
        }
        Array.Sort(curPairs, 0, curPairCount);
        (prevPairs, curPairs) = (curPairs, prevPairs);
        prevPairCount = curPairCount;
        curPairCount = 0;
    }
    /// <summary>The bits of <paramref name="x"/> as an unsigned number that sorts as the floats do.</summary>
    private static uint OrderedBits(float x)
    {
        uint bits = BitConverter.SingleToUInt32Bits(x);
        return (bits & 0x8000_0000u) != 0 ? ~bits : bits | 0x8000_0000u;
    }

    /// <summary>The pairs within one run (a layer that meets itself).</summary>
    private void SweepOne(int from, int to, ContactEvents events)
    {
        var e = entries;
        for (int i = from; i < to; i++)
        {
            float maxX = e[i].maxX;
            for (int j = i + 1; j < to && e[j].minX <= maxX; j++) Test(in e[i], in e[j], events);
        }
    }

    /// <summary>The pairs between two runs: both are walked once in order of left edges, and whichever starts next
    /// is tested against the other run's areas that start before it ends.</summary>
    private void SweepTwo(int a0, int a1, int b0, int b1, ContactEvents events)
    {
        var e = entries;
        int ia = a0, ib = b0;
        while (ia < a1 && ib < b1)
        {
            if (e[ia].minX <= e[ib].minX)
            {
                float maxX = e[ia].maxX;
                for (int k = ib; k < b1 && e[k].minX <= maxX; k++) Test(in e[ia], in e[k], events);
                ia++;
            }
            else
            {
                float maxX = e[ib].maxX;
                for (int k = ia; k < a1 && e[k].minX <= maxX; k++) Test(in e[ib], in e[k], events);
                ib++;
            }
        }
    }

    private void Test(in Entry a, in Entry b, ContactEvents events)
    {
        int flags = a.flags | b.flags;
        if ((flags & IsTrigger) == 0) return; // solid pairs are Aether's
        if ((flags & IsMoving) == 0) return; // nothing moves: nothing to report
        if (a.body == b.body) return; // one body, or both bodiless
        if (a.minY > b.maxY || b.minY > a.maxY) return;
        var ca = members[a.member];
        var cb = members[b.member];
        if (!Geometry2D.Overlap(ca.worldShape, cb.worldShape)) return;
        ulong key = Physics2D.PairKey(ca.simId, cb.simId);
        if (curPairCount == curPairs.Length) Array.Resize(ref curPairs, curPairs.Length * 2);
        curPairs[curPairCount++] = key;
        if (Array.BinarySearch(prevPairs, 0, prevPairCount, key) >= 0) return;
        var (first, second) = ca.simId < cb.simId ? (ca, cb) : (cb, ca);
        events.Add(new PhysicsEvent
        {
            order = key, kind = PhysicsEventKind.Trigger,
            a = first, b = second, idA = first.simId, idB = second.simId,
        });
    }
}
