/*
 * Ties the compiled controller's paths and event keys to live objects: each path to a transform
 * and, where its use flags ask for one, a SpriteRenderer, and each event key to the behaviours
 * that answer it. BindIfNeeded is the way in; it does a full bind when bindingsStale is set or the
 * structure version has moved, and otherwise only retries paths that are still missing. The target
 * and renderer arrays run parallel to the controller's paths, and receivers runs parallel to its
 * event keys.
 */
using System.Numerics;

namespace FossilFury.Engine;

public sealed partial class Animator
{
    // ----- bindings -----

    [NotCopied] private bool bindingsStale = true;
    [NotCopied] private int boundStructure;
    /// <summary>
    /// How many paths have no target, so an unchanged hierarchy with everything found costs no
    /// search.
    /// </summary>
    [NotCopied] private int missing;
    [NotCopied] private Transform?[] targets = [];
    [NotCopied] private SpriteRenderer?[] renderers = [];
    /// <summary>
    /// Cleared for a path whenever its target or renderer is replaced, which keeps values of the
    /// old part from passing as defaults of the new one.
    /// </summary>
    [NotCopied] private bool[] written = [];
    [NotCopied] private bool[] fadeValid = [];
    [NotCopied] private Vector3[] lastPosition = [];
    [NotCopied] private Vector3[] lastScale = [];
    [NotCopied] private Quaternion[] lastRotation = [];
    [NotCopied] private float[] lastAngle = [];
    [NotCopied] private Color[] lastColor = [];
    [NotCopied] private Sprite?[] lastSprite = [];
    [NotCopied] private bool[] lastActive = [];

    private void BindIfNeeded()
    {
        var own = transform;
        if (!bindingsStale && own.structureVersion == boundStructure)
        {
            if (missing > 0) RetryMissing(own); // a part may have been renamed into place
            return;
        }
        bindingsStale = false;
        boundStructure = own.structureVersion;
        var c = rt!;
        missing = 0;
        for (int p = 0; p < c.paths.Length; p++)
        {
            var info = c.paths[p];
            var t = Find(own, info.path);
            if (t == null) missing++;
            var r = t != null && (info.use & CompiledController.PathUse.Renderer) != 0 ? t.gameObject.GetComponent<SpriteRenderer>() : null;
            // Paths that resolve to the same objects keep their written flag, so a structure
            // change elsewhere doesn't disturb them.
            if (!ReferenceEquals(t, targets[p]) || !ReferenceEquals(r, renderers[p]))
            {
                targets[p] = t;
                renderers[p] = r;
                written[p] = false; // defaults come from the newly found part
            }
        }
        BindReceivers();
    }

    private void RetryMissing(Transform own)
    {
        var c = rt!;
        for (int p = 0; p < c.paths.Length; p++)
        {
            // Only empty slots are searched; a target already found keeps its binding here even if
            // it was renamed since.
            if (targets[p] != null) continue;
            var t = Find(own, c.paths[p].path);
            if (t == null) continue;
            missing--;
            targets[p] = t;
            renderers[p] = (c.paths[p].use & CompiledController.PathUse.Renderer) != 0 ? t.gameObject.GetComponent<SpriteRenderer>() : null;
            written[p] = false;
        }
    }

    // Follows "A/B/C" by child names without allocating; the first child of a name wins.
    private static Transform? Find(Transform root, string path)
    {
        // For "Body/Hand1" the first pass takes characters 0 to 3, "Body"; start then becomes 5,
        // no slash is left, and the child "Hand1" is returned. There is no backtracking: if the
        // first "Body" lacks "Hand1", a later sibling "Body" isn't tried.
        if (path.Length == 0) return root;
        var t = root;
        int start = 0;
        while (true)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var part = path.AsSpan(start, end - start);
            Transform? next = null;
            for (int i = 0; i < t.childCount; i++)
            {
                var child = t.GetChild(i);
                if (!child.gameObject.IsDestroyed && part.SequenceEqual(child.gameObject.name)) { next = child; break; }
            }
            if (next == null) return null;
            if (slash < 0) return next;
            t = next;
            start = slash + 1;
        }
    }

    /// <summary>
    /// Walks the components in the order BindReceivers collects them, so a changed order counts as
    /// a difference too.
    /// </summary>
    private static bool SameReceivers(AnimationEventReceiver[] had, IReadOnlyList<Component> comps, string name, AnimationEventArgument argument)
    {
        int n = 0;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.IsDestroyed || !AnimationEventReceiver.Handles(b, name, argument)) continue;
            if (n >= had.Length || !ReferenceEquals(had[n].target, b)) return false;
            n++;
        }
        // Catches receivers that went away at the end: had A and B, now only A, gives n = 1
        // against 2.
        return n == had.Length;
    }

    private void BindReceivers()
    {
        var keys = rt!.eventKeys;
        if (keys.Length == 0) return;
        var comps = gameObject.Components;
        List<AnimationEventReceiver>? found = null;
        for (int k = 0; k < keys.Length; k++)
        {
            // Enabled again with the same behaviours (a reused copy), the old receivers still hold.
            if (SameReceivers(receivers[k], comps, keys[k].name, keys[k].argument)) continue;
            found ??= new List<AnimationEventReceiver>();
            // One list serves all keys that changed; ToArray below gives each key its own array.
            found.Clear();
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Behaviour b && !b.IsDestroyed && AnimationEventReceiver.For(b, keys[k].name, keys[k].argument) is { } r)
                    found.Add(r);
            receivers[k] = found.Count == 0 ? [] : found.ToArray();
        }
    }
}
