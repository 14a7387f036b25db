/*
 * Keeps lobbies, relay allocations and their codes in process memory, with deadlines held as Unix
 * milliseconds from the given clock. A lobby sits in three places, its code, its entry and a slot
 * in the query index; adding fills them in that order and Remove clears them together. A change
 * edits a clone under the entry's lock, swaps it in, then rewrites the index, which is what
 * queries scan. Where both locks are held, the entry's comes first and Gate second; the reverse
 * order could deadlock. Expired records keep their memory and codes until TakeExpiredLobbiesAsync
 * is called, so the caller must run it regularly.
 */
using System.Collections.Concurrent;
using FossilFury.Services.Client;
using FossilFury.Services.Lobbies;

namespace FossilFury.Services.Store;

/// <summary>The store of one instance: records in dictionaries, changes under a per-record lock, expiry by deadline
/// (an expired record reads as gone at once; the sweep takes it out and tells its members).</summary>
public sealed class MemoryServiceStore(TimeProvider clock) : IServiceStore
{
    /// <summary>
    /// Wraps a record with its mutable state. The entry object itself is the lock for changes, so
    /// it stays the same while Current is replaced.
    /// </summary>
    sealed class Entry<T>(T current, long expiresAt) where T : class
    {
        /// <summary>
        /// Volatile because readers take it without the lock: they get either the old record or the
        /// complete new one.
        /// </summary>
        public volatile T Current = current;
        /// <summary>
        /// C# allows no volatile long, hence the Volatile.Read and Volatile.Write calls around this
        /// field.
        /// </summary>
        public long ExpiresAt = expiresAt;
        /// <summary>
        /// Set once, under the entry's lock, and never cleared: a caller that fetched the entry
        /// before its removal learns from it that the entry is dead.
        /// </summary>
        public bool IsRemoved;
        /// <summary>Place in the query index (lobbies only), -1 when not in it.</summary>
        public int Slot = -1;
    }

    /// <summary>The query index: the keys and deadlines of every lobby in flat arrays, so a query over thousands of
    /// lobbies scans a few hundred kilobytes instead of chasing every record. Guarded by its own lock; a change
    /// writes its keys there after the record.</summary>
    sealed class QueryIndex : ILobbySource
    {
        // Queries read together; changes write alone.
        public readonly ReaderWriterLockSlim Gate = new(LockRecursionPolicy.NoRecursion);
        public LobbyKeys[] Keys = new LobbyKeys[1024];
        public long[] Expires = new long[1024];
        public Entry<Lobby>?[] Entries = new Entry<Lobby>?[1024];
        /// <summary>
        /// Slots 0 to Count - 1 are filled without gaps and mean the same lobby in all three
        /// arrays; Entries is null beyond them.
        /// </summary>
        public int Count;
        public Lobby LobbyAt(int index) => Entries[index]!.Current;
        public string IdAt(int index) => Entries[index]!.Current.Id;
    }

    readonly QueryIndex index = new();

    /// <summary>
    /// Adds the lobby to the index or refreshes its slot, reading the record and deadline from the
    /// entry, so both must be set before the call.
    /// </summary>
    void Index(Entry<Lobby> e)
    {
        index.Gate.EnterWriteLock();
        try
        {
            // TryAddLobbyAsync calls this without the entry's lock, so a delete may have come
            // first; indexing then would leave a slot nobody clears.
            if (e.IsRemoved) return;
            if (e.Slot < 0)
            {
                // Full arrays double together, 1024 to 2048 at first. Queries hold the read lock,
                // so none is left scanning an array that was replaced.
                if (index.Count == index.Keys.Length)
                {
                    Array.Resize(ref index.Keys, index.Count * 2);
                    Array.Resize(ref index.Expires, index.Count * 2);
                    Array.Resize(ref index.Entries, index.Count * 2);
                }
                e.Slot = index.Count++;
                index.Entries[e.Slot] = e;
            }
            index.Keys[e.Slot] = LobbyKeys.Of(e.Current);
            index.Expires[e.Slot] = Volatile.Read(ref e.ExpiresAt);
        }
        finally { index.Gate.ExitWriteLock(); }
    }

    /// <summary>
    /// Fills the hole with the last slot, so removal costs the same at any size but slot order is
    /// not kept. With 3 lobbies, removing slot 0 moves slot 2 there and leaves Count at 2.
    /// </summary>
    void Unindex(Entry<Lobby> e)
    {
        index.Gate.EnterWriteLock();
        try
        {
            int s = e.Slot;
            if (s < 0) return;
            int last = --index.Count;
            var moved = index.Entries[last]!;
            index.Keys[s] = index.Keys[last];
            index.Expires[s] = index.Expires[last];
            index.Entries[s] = moved;
            moved.Slot = s;
            index.Entries[last] = null;
            // Must follow the write to moved.Slot: when the lobby was itself last, moved is this
            // same entry and would otherwise end up with a valid slot.
            e.Slot = -1;
        }
        finally { index.Gate.ExitWriteLock(); }
    }

    readonly ConcurrentDictionary<string, Entry<Lobby>> lobbies = new();
    readonly ConcurrentDictionary<string, string> lobbyCodes = new();
    readonly ConcurrentDictionary<Guid, Entry<AllocationRecord>> allocations = new();
    readonly ConcurrentDictionary<string, (Guid id, long expiresAt)> joinCodes = new();

    public string Kind => "memory";

    long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();
    long Deadline(TimeSpan lifetime) => Now + (long)lifetime.TotalMilliseconds;
    /// <summary>
    /// A deadline equal to the present millisecond already counts as expired, matching the sweep's
    /// test.
    /// </summary>
    bool Alive<T>(Entry<T> e) where T : class => !e.IsRemoved && Volatile.Read(ref e.ExpiresAt) > Now;

    public Task<bool> TryAddLobbyAsync(Lobby lobby, TimeSpan lifetime)
    {
        // Claiming the code first makes it the arbiter between simultaneous adds: the loser
        // returns before storing anything. An expired lobby still holds its code until it is
        // removed.
        if (!lobbyCodes.TryAdd(lobby.LobbyCode!, lobby.Id)) return Task.FromResult(false);
        var e = new Entry<Lobby>(lobby, Deadline(lifetime));
        lobbies[lobby.Id] = e;
        Index(e);
        return Task.FromResult(true);
    }

    public Task<Lobby?> GetLobbyAsync(string id) =>
        Task.FromResult(lobbies.TryGetValue(id, out var e) && Alive(e) ? e.Current : null);

    public Task<string?> FindLobbyIdByCodeAsync(string code) =>
        Task.FromResult(lobbyCodes.TryGetValue(code, out var id) && lobbies.TryGetValue(id, out var e) && Alive(e) ? id : null);

    public Task<List<Lobby>> QueryLobbiesAsync(LobbyQuery query, int count)
    {
        long now = Now;
        var result = new List<Lobby>(count);
        index.Gate.EnterReadLock();
        try
        {
            var heap = new int[count];
            int kept = query.Best(index.Keys, index.Count, index.Expires, now, index, heap);
            // The heap holds slot numbers, which a removal can reassign, so they are turned into
            // records before the read lock is released.
            for (int i = 0; i < kept; i++) result.Add(index.Entries[heap[i]]!.Current);
        }
        finally { index.Gate.ExitReadLock(); }
        return Task.FromResult(result);
    }

    public Task<(Lobby lobby, T result)?> ChangeLobbyAsync<T>(string id, Func<Lobby, T> change)
    {
        if (!lobbies.TryGetValue(id, out var e)) return Task.FromResult<(Lobby, T)?>(null);
        lock (e)
        {
            // Checked only once the lock is held, since the lobby may have been deleted or have
            // expired during the wait.
            if (!Alive(e)) return Task.FromResult<(Lobby, T)?>(null);
            var copy = LobbyCopy.Clone(e.Current);
            // If this throws, Current and the index are still untouched, which is how a change
            // function refuses.
            var result = change(copy);
            e.Current = copy;
            Index(e);
            return Task.FromResult<(Lobby, T)?>((copy, result));
        }
    }

    public Task<Lobby?> DeleteLobbyAsync(string id)
    {
        if (!lobbies.TryGetValue(id, out var e)) return Task.FromResult<Lobby?>(null);
        lock (e)
        {
            if (e.IsRemoved) return Task.FromResult<Lobby?>(null);
            // Read before Remove, which sets IsRemoved and would make Alive false. A lobby that
            // had expired is still taken out, but the caller gets null.
            bool alive = Alive(e);
            Remove(id, e);
            return Task.FromResult(alive ? e.Current : null);
        }
    }

    /// <summary>
    /// The caller must hold the entry's lock. IsRemoved is set before Unindex so that a late Index
    /// call cannot put the lobby back. The pair removals delete only if the key still maps to this
    /// entry or id.
    /// </summary>
    void Remove(string id, Entry<Lobby> e)
    {
        e.IsRemoved = true;
        Unindex(e);
        lobbies.TryRemove(KeyValuePair.Create(id, e));
        lobbyCodes.TryRemove(KeyValuePair.Create(e.Current.LobbyCode!, id));
    }

    public Task<bool> BeatAsync(string id, TimeSpan lifetime)
    {
        if (!lobbies.TryGetValue(id, out var e)) return Task.FromResult(false);
        lock (e)
        {
            if (!Alive(e)) return Task.FromResult(false);
            Volatile.Write(ref e.ExpiresAt, Deadline(lifetime));
            Index(e);
            return Task.FromResult(true);
        }
    }

    public Task<IReadOnlyList<Lobby>> TakeExpiredLobbiesAsync()
    {
        List<Lobby>? expired = null;
        long now = Now;
        foreach (var (id, e) in lobbies)
        {
            // A cheap test without the lock skips live lobbies; it is repeated under the lock
            // because a heartbeat may have extended the deadline, or a delete taken the lobby, in
            // between.
            if (Volatile.Read(ref e.ExpiresAt) > now) continue;
            lock (e)
            {
                if (e.IsRemoved || Volatile.Read(ref e.ExpiresAt) > now) continue;
                Remove(id, e);
                (expired ??= new()).Add(e.Current);
            }
        }
        foreach (var (id, e) in allocations)
            if (Volatile.Read(ref e.ExpiresAt) <= now) allocations.TryRemove(KeyValuePair.Create(id, e));
        // The pair is compared by value, so a code given a new deadline since it was read here
        // stays.
        foreach (var (code, v) in joinCodes)
            if (v.expiresAt <= now) joinCodes.TryRemove(KeyValuePair.Create(code, v));
        return Task.FromResult<IReadOnlyList<Lobby>>(expired ?? (IReadOnlyList<Lobby>)Array.Empty<Lobby>());
    }

    public Task<(int lobbies, int members)> CountAsync()
    {
        int count = 0, members = 0;
        long now = Now;
        // Takes no locks, so the totals may mix moments when lobbies change during the count.
        foreach (var e in lobbies.Values)
            if (!e.IsRemoved && Volatile.Read(ref e.ExpiresAt) > now) { count++; members += e.Current.Players.Count; }
        return Task.FromResult((count, members));
    }

    public Task AddAllocationAsync(AllocationRecord allocation, TimeSpan lifetime)
    {
        allocations[allocation.Id] = new Entry<AllocationRecord>(allocation, Deadline(lifetime));
        return Task.CompletedTask;
    }

    public Task<AllocationRecord?> GetAllocationAsync(Guid id) =>
        Task.FromResult(allocations.TryGetValue(id, out var e) && Alive(e) ? e.Current : null);

    public Task<(AllocationRecord allocation, T result)?> ChangeAllocationAsync<T>(Guid id, Func<AllocationRecord, T> change)
    {
        if (!allocations.TryGetValue(id, out var e)) return Task.FromResult<(AllocationRecord, T)?>(null);
        lock (e)
        {
            if (!Alive(e)) return Task.FromResult<(AllocationRecord, T)?>(null);
            var copy = e.Current.Clone();
            var result = change(copy);
            e.Current = copy;
            return Task.FromResult<(AllocationRecord, T)?>((copy, result));
        }
    }

    public Task<bool> TryReserveJoinCodeAsync(string code, Guid allocationId, TimeSpan lifetime)
    {
        long deadline = Deadline(lifetime);
        var now = Now;
        // Replaces an expired holder but keeps a live one: a code held until 5000 is taken over at
        // 6000, while at 4000 the old pair comes back. The update function may run more than once,
        // so it only computes a value.
        var added = joinCodes.AddOrUpdate(code, (allocationId, deadline), (_, old) => old.expiresAt <= now ? (allocationId, deadline) : old);
        // Comparing the deadline as well as the id tells a new reservation from an older one by
        // the same allocation.
        return Task.FromResult(added.id == allocationId && added.expiresAt == deadline);
    }

    /// <summary>
    /// The code and its allocation expire separately, so both must be live for the id to be
    /// returned.
    /// </summary>
    public Task<Guid?> FindAllocationByJoinCodeAsync(string code) =>
        Task.FromResult(joinCodes.TryGetValue(code, out var v) && v.expiresAt > Now && allocations.TryGetValue(v.id, out var e) && Alive(e) ? v.id : (Guid?)null);

    public Task<bool> TouchAllocationAsync(Guid id, TimeSpan lifetime)
    {
        if (!allocations.TryGetValue(id, out var e)) return Task.FromResult(false);
        lock (e)
        {
            if (!Alive(e)) return Task.FromResult(false);
            long deadline = Deadline(lifetime);
            Volatile.Write(ref e.ExpiresAt, deadline);
            var code = e.Current.JoinCode;
            // Gives the code the very same deadline as the allocation, so that neither outlives
            // the other after a touch.
            if (code is not null) joinCodes[code] = (id, deadline);
            return Task.FromResult(true);
        }
    }

    public Task<bool> IsReadyAsync() => Task.FromResult(true);
}
