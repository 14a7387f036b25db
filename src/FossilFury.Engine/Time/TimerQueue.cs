using System.Collections.Concurrent;
using System.Reflection;

namespace FossilFury.Engine;

/// <summary>
/// Delayed and repeating calls of behaviour methods by name, in game time. Due calls run in order of their due
/// time (ties by scheduling order); a repeating call that fell behind catches up tick by tick. Calls scheduled
/// while due calls run wait for the next run, so a zero delay never loops within one frame.
/// </summary>
public sealed class TimerQueue
{
    private sealed class Entry
    {
        public Behaviour owner = null!;
        public string name = "";
        public Action action = null!;
        public double due;
        public double rate;
        public long seq;
        public int pass;
    }

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> methodCache = new();

    private readonly World world;
    private readonly List<Entry> entries = new(256);
    private readonly Stack<Entry> pool = new();
    private long nextSeq;
    private int pass;
    private bool running;

    internal TimerQueue(World world) => this.world = world;

    public int Count => entries.Count;

    internal void Schedule(Behaviour owner, string methodName, float delay, double rate)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        if (float.IsNaN(delay)) throw new ArgumentOutOfRangeException(nameof(delay));
        var action = ActionFor(owner, methodName);
        if (owner.IsDestroyed) return;
        var e = pool.Count > 0 ? pool.Pop() : new Entry();
        e.owner = owner;
        e.name = methodName;
        e.action = action;
        e.due = world.Time.timeAsDouble + Math.Max(0, delay);
        e.rate = rate;
        e.seq = nextSeq++;
        e.pass = running ? pass : -1;
        entries.Add(e);
    }

    /// <summary>The bound delegate of <paramref name="name"/> on <paramref name="owner"/>, made once per behaviour
    /// and name and kept on the behaviour, so scheduling the same call again allocates nothing.</summary>
    private static Action ActionFor(Behaviour owner, string name)
    {
        var cache = owner.timerActions;
        int n = owner.timerActionCount;
        for (int i = 0; i < n; i++)
            if (ReferenceEquals(cache![i].name, name)) return cache[i].action;
        for (int i = 0; i < n; i++)
            if (string.Equals(cache![i].name, name, StringComparison.Ordinal)) return cache[i].action;

        var method = Resolve(owner.GetType(), name)
            ?? throw new MissingMethodException($"{owner.GetType().Name} has no parameterless method '{name}' to call by name");
        var action = method.CreateDelegate<Action>(owner);
        if (cache == null || n == cache.Length) Array.Resize(ref owner.timerActions, n == 0 ? 2 : n * 2);
        owner.timerActions![n] = (name, action);
        owner.timerActionCount = n + 1;
        return action;
    }

    private static MethodInfo? Resolve(Type type, string name)
        => methodCache.GetOrAdd((type, name), static key =>
        {
            for (var t = key.Item1; t != null && t != typeof(Behaviour); t = t.BaseType)
            {
                var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                    null, Type.EmptyTypes, null);
                if (m != null && m.ReturnType == typeof(void)) return m;
            }
            return null;
        });

    internal void Cancel(Behaviour owner, string? name)
    {
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (e.owner == owner && (name == null || e.name == name)) RemoveAt(i);
        }
    }

    internal bool IsPending(Behaviour owner, string? name)
    {
        foreach (var e in entries)
            if (e.owner == owner && (name == null || e.name == name)) return true;
        return false;
    }

    private void RemoveAt(int i)
    {
        var e = entries[i];
        entries.RemoveAt(i);
        e.owner = null!;
        e.action = null!;
        pool.Push(e);
    }

    /// <summary>Runs every call due by now, earliest first.</summary>
    internal void RunDue()
    {
        double now = world.Time.timeAsDouble;
        running = true;
        try
        {
            while (true)
            {
                int best = -1;
                for (int i = 0; i < entries.Count; i++)
                {
                    var e = entries[i];
                    if (e.pass == pass || e.due > now + 1e-9) continue;
                    if (best < 0 || e.due < entries[best].due || (e.due == entries[best].due && e.seq < entries[best].seq)) best = i;
                }
                if (best < 0) break;
                var entry = entries[best];
                var action = entry.action;
                var owner = entry.owner;
                if (entry.rate > 0) entry.due += entry.rate;
                else RemoveAt(best);
                world.RunGuarded(owner, action);
            }
        }
        finally
        {
            running = false;
            pass++;
        }
    }
}
