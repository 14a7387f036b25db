using FossilFury.Services.Client;
using FossilFury.Services.Lobbies;

namespace FossilFury.Services.Store;

/// <summary>An instance's own copy of the Redis lobby index (the query keys and texts of every lobby), kept in flat
/// arrays so a query scans it in process as the memory store scans its own, instead of reading the whole index from
/// Redis each time. Fed by the index changes every instance publishes with its writes.</summary>
sealed class LocalLobbyIndex : ILobbySource
{
    readonly ReaderWriterLockSlim gate = new(LockRecursionPolicy.NoRecursion);
    readonly Dictionary<string, int> slotOf = new();
    LobbyKeys[] keys = new LobbyKeys[1024];
    string[] ids = new string[1024], raw = new string[1024];
    int[] textAt = new int[1024];
    Lobby?[] stubs = new Lobby?[1024];
    int count;

    public int Count => count;

    public string IdAt(int index) => ids[index];

    // Two queries may build the same stand-in at once under the read lock; either copy is the same.
    public Lobby LobbyAt(int index) =>
        stubs[index] ??= LobbyIndexEntry.TryReadStub(raw[index], textAt[index], ids[index], out var stub) ? stub : new Lobby { Id = ids[index] };

    /// <summary>Sets a lobby's entry; an entry that can not be read takes the lobby out (the store reads the
    /// lobby itself before answering, so a lobby missing here is the worst that can happen).</summary>
    public void Set(string id, string entry)
    {
        if (!LobbyIndexEntry.TryReadKeys(entry, out var k, out _, out int at)) { Remove(id); return; }
        gate.EnterWriteLock();
        try { SetLocked(id, entry, k, at); }
        finally { gate.ExitWriteLock(); }
    }

    void SetLocked(string id, string entry, LobbyKeys k, int at)
    {
        if (!slotOf.TryGetValue(id, out int slot))
        {
            if (count == keys.Length)
            {
                int n = count * 2;
                Array.Resize(ref keys, n);
                Array.Resize(ref ids, n);
                Array.Resize(ref raw, n);
                Array.Resize(ref textAt, n);
                Array.Resize(ref stubs, n);
            }
            slot = count++;
            slotOf[id] = slot;
            ids[slot] = id;
        }
        keys[slot] = k;
        raw[slot] = entry;
        textAt[slot] = at;
        stubs[slot] = null;
    }

    public void Remove(string id)
    {
        gate.EnterWriteLock();
        try
        {
            if (!slotOf.Remove(id, out int slot)) return;
            int last = --count;
            if (slot != last)
            {
                keys[slot] = keys[last];
                ids[slot] = ids[last];
                raw[slot] = raw[last];
                textAt[slot] = textAt[last];
                stubs[slot] = stubs[last];
                slotOf[ids[slot]] = slot;
            }
            ids[last] = raw[last] = null!;
            stubs[last] = null;
        }
        finally { gate.ExitWriteLock(); }
    }

    /// <summary>Replaces everything with a whole read of the index.</summary>
    public void Load(IEnumerable<(string id, string entry)> entries)
    {
        gate.EnterWriteLock();
        try
        {
            slotOf.Clear();
            Array.Clear(ids, 0, count);
            Array.Clear(raw, 0, count);
            Array.Clear(stubs, 0, count);
            count = 0;
            foreach (var (id, entry) in entries)
                if (LobbyIndexEntry.TryReadKeys(entry, out var k, out _, out int at)) SetLocked(id, entry, k, at);
        }
        finally { gate.ExitWriteLock(); }
    }

    /// <summary>The ids of the best <paramref name="n"/> matches, best first.</summary>
    public string[] Best(LobbyQuery query, int n)
    {
        var best = new int[n];
        gate.EnterReadLock();
        try
        {
            int kept = query.Best(keys, count, null, 0, this, best);
            var found = new string[kept];
            for (int i = 0; i < kept; i++) found[i] = ids[best[i]];
            return found;
        }
        finally { gate.ExitReadLock(); }
    }
}
