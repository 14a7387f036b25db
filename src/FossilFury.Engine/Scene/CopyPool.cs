using System.Numerics;

namespace FossilFury.Engine;

/// <summary>
/// Put on a template (or a scene object that is copied) whose copies come and go all the time, such as a hit's
/// sparks: <see cref="CopyPool.Spawn"/> then hands out an idle copy again instead of building a new one, and
/// <see cref="CopyPool.Recycle"/> parks a copy instead of destroying it. Objects without it are copied and
/// destroyed as usual by the same calls.
/// </summary>
public sealed class Reusable : Component
{
    [NotCopied] internal SceneObject? template;
    [NotCopied] internal bool isFree;
    [NotCopied] internal bool isRetiring;
    [NotCopied] internal Behaviour[]? behaviours;

    /// <summary>A copy made by the pool that is out in the scene (not parked, not waiting to be parked).</summary>
    public bool IsInUse => template != null && !isFree && !IsDestroyed;
}

/// <summary>A behaviour that puts itself back into shape when its object is handed out again by the pool.</summary>
public interface IReusable
{
    /// <summary>Called on a parked copy, still inactive, before it is placed and shown again;
    /// <paramref name="template"/> is the matching component of the object it was copied from.</summary>
    void OnReuse(Component template);
}

/// <summary>
/// A world's store of parked copies, one queue per template: the copy parked longest is handed out first, so
/// every copy of a set made in advance has had its first use (and its one-time costs) early in a fight.
/// A reused copy is made to look fresh: the template's pose, layer, tag and active flags, its behaviours'
/// enabled flags, engine parts reset (pictures take the template's colours, trails are emptied, bodies come to
/// rest), <see cref="IReusable.OnReuse"/> on the game's behaviours, and every behaviour gets <c>Start</c> again
/// (<c>Awake</c> ran once; an animator is not reset, so an animated copy resets its pose in OnReuse).
/// Parking happens at the end of the frame, as destruction does: until then the copy runs on, and afterwards
/// its timers are cancelled and it waits, inactive, under one hidden scene root (so a scene load sweeps it away
/// with everything else). Once warm, spawning and recycling allocate nothing.
/// </summary>
public sealed class CopyPool
{
    private readonly World world;
    private readonly Dictionary<SceneObject, Queue<SceneObject>> free = new();
    private readonly List<SceneObject> retiring = new(64);
    // Templates whose parked copies wait in another template's queue (see ShareCopies).
    private readonly Dictionary<SceneObject, SceneObject> sharedWith = new();
    private SceneObject? holder;

    internal CopyPool(World world) => this.world = world;

    /// <summary>Copies parked, ready for reuse.</summary>
    public int FreeCount
    {
        get
        {
            int n = 0;
            foreach (var q in free.Values)
                foreach (var c in q)
                    if (!c.IsDestroyed) n++;
            return n;
        }
    }

    /// <summary>A copy of <paramref name="template"/> at a world position and rotation below <paramref name="parent"/>:
    /// a parked one when the template is <see cref="Reusable"/> and one is waiting, otherwise a new one.</summary>
    public SceneObject Spawn(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        // A pooled copy used as a template is copied plainly: its copies belong to no queue.
        if (template.IsDestroyed || template.GetComponent<Reusable>() is not { template: null })
            return world.Instantiate(template, position, rotation, parent);
        if (parent != null && !parent.gameObject.inScene) throw new InvalidOperationException("copies go into the scene, not below a template");
        var copy = TakeFree(template);
        if (copy == null)
        {
            copy = world.Instantiate(template, position, rotation, parent);
            var own = copy.GetComponent<Reusable>()!;
            own.template = template;
            own.behaviours = copy.GetComponentsInChildren<Behaviour>(includeInactive: true);
            return copy;
        }
        var reused = copy.GetComponent<Reusable>()!;
        reused.isFree = false;
        reused.template = template; // a shared queue may hand out a copy of a sibling template
        copy.SetActive(false);
        Reset(template, copy, root: true);
        copy.transform.SetParent(parent, worldPositionStays: false);
        copy.transform.position = position;
        copy.transform.rotation = rotation;
        if (template.activeSelf) copy.SetActive(true);
        return copy;
    }

    /// <summary>Makes sure <paramref name="count"/> copies of a <see cref="Reusable"/> template wait parked, so the
    /// first uses build nothing (a scene's set-up calls it). The copies are not woken until handed out.</summary>
    public void Prewarm(SceneObject template, int count)
    {
        if (template.IsDestroyed || template.GetComponent<Reusable>() is not { template: null }) return;
        var queue = QueueFor(template);
        var h = Holder();
        for (int i = queue.Count; i < count; i++)
        {
            var copy = world.Instantiate(template, h.transform);
            var mark = copy.GetComponent<Reusable>()!;
            mark.template = template;
            mark.behaviours = copy.GetComponentsInChildren<Behaviour>(includeInactive: true);
            mark.isFree = true;
            queue.Enqueue(copy);
        }
    }

    /// <summary>
    /// Lets copies of <paramref name="template"/> and <paramref name="with"/> wait in one queue, each handed out
    /// dressed as the template asked for: for templates of one shape that differ only in pictures, colours and
    /// settings (an army's costumes), so the copies in reserve serve every kind instead of each kind keeping its
    /// own. False, and nothing shared, unless both are <see cref="Reusable"/> templates of the same tree of the
    /// same component types.
    /// </summary>
    public bool ShareCopies(SceneObject template, SceneObject with)
    {
        if (ReferenceEquals(template, with)) return true;
        if (template.IsDestroyed || with.IsDestroyed) return false;
        if (template.GetComponent<Reusable>() is not { template: null } || with.GetComponent<Reusable>() is not { template: null }) return false;
        var key = KeyOf(with);
        if (ReferenceEquals(KeyOf(template), key)) return true;
        if (!SameShape(template, with)) return false;
        // Copies already parked for the template join the shared queue.
        if (free.Remove(template, out var own))
        {
            var queue = QueueFor(key);
            while (own.Count > 0) queue.Enqueue(own.Dequeue());
        }
        sharedWith[template] = key;
        return true;
    }

    private SceneObject KeyOf(SceneObject template) => sharedWith.TryGetValue(template, out var key) && !key.IsDestroyed ? key : template;

    private static bool SameShape(SceneObject a, SceneObject b)
    {
        var ca = a.Components;
        var cb = b.Components;
        if (ca.Count != cb.Count || a.transform.childCount != b.transform.childCount) return false;
        for (int i = 0; i < ca.Count; i++)
            if (ca[i].GetType() != cb[i].GetType()) return false;
        for (int i = 0; i < a.transform.childCount; i++)
            if (!SameShape(a.transform.GetChild(i).gameObject, b.transform.GetChild(i).gameObject)) return false;
        return true;
    }

    /// <summary>Parks a pooled copy at the end of the frame; anything else is destroyed there, as by <c>Destroy</c>.</summary>
    public void Recycle(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (obj.GetComponent<Reusable>() is not { template: not null } mark)
        {
            world.Destroy(obj);
            return;
        }
        if (mark.isFree || mark.isRetiring) return;
        mark.isRetiring = true;
        retiring.Add(obj);
    }

    /// <summary>True once <paramref name="obj"/> is destroyed or parked: gone from the game's point of view.</summary>
    public bool IsGone(SceneObject? obj) =>
        obj == null || obj.IsDestroyed || obj.GetComponent<Reusable>() is { template: not null, isFree: true };

    /// <summary>Parks the copies recycled this frame and drops the copies of templates that are gone; the world
    /// calls it at the end of the frame.</summary>
    internal void ParkRetiring()
    {
        // A few templates at most: looking for gone ones every frame costs next to nothing.
        PruneDeadTemplates();
        for (int i = 0; i < retiring.Count; i++)
        {
            var obj = retiring[i];
            if (obj.IsDestroyed || obj.dying || obj.destroyQueued) continue;
            var mark = obj.GetComponent<Reusable>();
            if (mark == null || mark.IsDestroyed || mark.template == null) continue;
            mark.isRetiring = false;
            if (mark.template.IsDestroyed)
            {
                world.Destroy(obj);
                continue;
            }
            Park(obj, mark);
        }
        retiring.Clear();
    }

    private void Park(SceneObject obj, Reusable mark)
    {
        obj.transform.SetParent(Holder().transform, worldPositionStays: false);
        var behaviours = mark.behaviours!;
        for (int i = 0; i < behaviours.Length; i++)
        {
            var b = behaviours[i];
            if (b.IsDestroyed) continue;
            world.Timers.Cancel(b, null);
            // Handed out again, it starts over as a fresh copy would.
            b.started = false;
        }
        mark.isFree = true;
        QueueFor(mark.template!).Enqueue(obj);
    }

    private SceneObject Holder()
    {
        if (holder == null || holder.IsDestroyed)
        {
            holder = world.CreateObject("Pooled Copies");
            holder.SetActive(false);
        }
        return holder;
    }

    private Queue<SceneObject> QueueFor(SceneObject template)
    {
        template = KeyOf(template);
        if (!free.TryGetValue(template, out var queue))
        {
            queue = new Queue<SceneObject>();
            free[template] = queue;
        }
        return queue;
    }

    private SceneObject? TakeFree(SceneObject template)
    {
        if (!free.TryGetValue(KeyOf(template), out var queue)) return null;
        while (queue.Count > 0)
        {
            var copy = queue.Dequeue();
            if (!copy.IsDestroyed && !copy.dying) return copy;
        }
        return null;
    }

    // A template that is gone (a fighter's held object, with its fighter) takes its parked copies with it.
    private void PruneDeadTemplates()
    {
        List<SceneObject>? dead = null;
        foreach (var (t, _) in free)
            if (t.IsDestroyed) (dead ??= new()).Add(t);
        if (sharedWith.Count > 0)
        {
            List<SceneObject>? gone = null;
            foreach (var (t, key) in sharedWith)
                if (t.IsDestroyed || key.IsDestroyed) (gone ??= new()).Add(t);
            if (gone != null) foreach (var t in gone) sharedWith.Remove(t);
        }
        if (dead == null) return;
        foreach (var t in dead)
        {
            foreach (var copy in free[t]) if (!copy.IsDestroyed) world.Destroy(copy);
            free.Remove(t);
        }
    }

    /// <summary>Gives <paramref name="copy"/> (inactive) the look of a fresh copy of <paramref name="src"/>, node by node.</summary>
    private static void Reset(SceneObject src, SceneObject copy, bool root)
    {
        copy.name = src.name;
        copy.tag = src.tag;
        copy.layer = src.layer;
        copy.transform.CopyPoseFrom(src.transform);
        if (!root) copy.SetActive(src.activeSelf);
        var from = src.Components;
        var to = copy.Components;
        int n = Math.Min(from.Count, to.Count);
        for (int i = 0; i < n; i++)
        {
            var a = from[i];
            var b = to[i];
            if (a is Transform || a.GetType() != b.GetType() || b.IsDestroyed) continue;
            b.EngineReuse(a);
        }
        for (int i = 0; i < n; i++)
            if (to[i] is IReusable r && from[i].GetType() == to[i].GetType() && !to[i].IsDestroyed) r.OnReuse(from[i]);
        var st = src.transform;
        var ct = copy.transform;
        int children = Math.Min(st.childCount, ct.childCount);
        for (int i = 0; i < children; i++) Reset(st.GetChild(i).gameObject, ct.GetChild(i).gameObject, root: false);
    }
}
