using System.Text.Json;
using FossilFury.Services.Client;
using StackExchange.Redis;

namespace FossilFury.Services.Store;

/// <summary>The store that several instances share. Each record is one JSON string whose key lifetime is its
/// heartbeat or idle time; changes are optimistic (a transaction that holds only if the record is unchanged,
/// retried otherwise), so two instances never lose each other's writes. A hash holds, per lobby, the few values
/// queries filter and order on, written in the same transaction as the lobby: a query reads that hash, picks its
/// lobbies, and fetches only those. The hash also tells the sweep which lobbies expired; removing an id from it
/// is what makes one instance the one that reports the expiry.</summary>
public sealed class RedisServiceStore : IServiceStore
{
    const int MaxRetries = 50;
    readonly IConnectionMultiplexer redis;
    readonly IDatabase db;
    readonly string prefix;
    readonly RedisKey lobbyIndex;

    readonly ILogger log;
    // Lobbies already reported as unreadable, so a broken record is logged once, not on every query that meets it.
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte> reportedUnreadable = new();

    public RedisServiceStore(IConnectionMultiplexer redis, string prefix, ILogger? log = null)
    {
        this.log = log ?? Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
        this.redis = redis;
        db = redis.GetDatabase();
        this.prefix = prefix;
        lobbyIndex = prefix + "lobby-index";
    }

    public string Kind => "redis";

    RedisKey LobbyKey(string id) => prefix + "lobby:" + id;
    RedisKey CodeKey(string code) => prefix + "code:" + code;
    RedisKey AllocationKey(Guid id) => prefix + "alloc:" + id.ToString("N");
    RedisKey JoinCodeKey(string code) => prefix + "joincode:" + code;

    /// <summary>One read of the index: the numbers parsed, the texts (name, slots) only when a query reaches them.</summary>
    sealed class IndexRead(Lobbies.LobbyKeys[] keys, string[] ids, string[] raw, int[] textAt, int count) : Lobbies.ILobbySource
    {
        readonly Lobby?[] stubs = new Lobby?[count];
        public Lobbies.LobbyKeys[] Keys => keys;
        public int Count => count;
        public string IdAt(int index) => ids[index];

        // Two queries sharing this read may build the same stand-in at once; either copy is the same.
        public Lobby LobbyAt(int index) =>
            stubs[index] ??= LobbyIndexEntry.TryReadStub(raw[index], textAt[index], ids[index], out var stub) ? stub : new Lobby { Id = ids[index] };
    }

    static string Json<T>(T value) => JsonSerializer.Serialize(value, ServicesJson.Options);
    static T? Read<T>(RedisValue value) where T : class => value.IsNullOrEmpty ? null : JsonSerializer.Deserialize<T>((string)value!, ServicesJson.Options);

    /// <summary>A stored lobby, or null when there is none or it can not be read (written by an older version, edited
    /// by hand): such a record is passed over, as if gone, and logged once, so it never fails a query or a read.</summary>
    Lobby? ReadLobby(RedisValue value, string id)
    {
        if (value.IsNullOrEmpty) return null;
        Lobby? lobby = null;
        try { lobby = Read<Lobby>(value); }
        catch (JsonException) { }
        if (lobby is not null && Lobbies.LobbyCopy.IsWhole(lobby) && lobby.Id == id) return lobby;
        if (reportedUnreadable.TryAdd(id, 0))
            log.LogWarning("Lobby {LobbyId} in Redis can not be read and is skipped", id);
        return null;
    }

    public async Task<bool> TryAddLobbyAsync(Lobby lobby, TimeSpan lifetime)
    {
        // Both texts first: nothing is reserved for a lobby that could not be written.
        string record = Json(lobby), entry = LobbyIndexEntry.Write(lobby);
        if (!await db.StringSetAsync(CodeKey(lobby.LobbyCode!), lobby.Id, lifetime, When.NotExists).ConfigureAwait(false)) return false;
        var tran = db.CreateTransaction();
        _ = tran.StringSetAsync(LobbyKey(lobby.Id), record, lifetime);
        _ = tran.HashSetAsync(lobbyIndex, lobby.Id, entry);
        await tran.ExecuteAsync().ConfigureAwait(false);
        return true;
    }

    public async Task<Lobby?> GetLobbyAsync(string id) => ReadLobby(await db.StringGetAsync(LobbyKey(id)).ConfigureAwait(false), id);

    public async Task<string?> FindLobbyIdByCodeAsync(string code)
    {
        var id = await db.StringGetAsync(CodeKey(code)).ConfigureAwait(false);
        return id.IsNullOrEmpty ? null : (string?)id;
    }

    readonly object readGate = new();
    Task<IndexRead>? reading;
    TaskCompletionSource<IndexRead>? nextRead;

    async Task<IndexRead> ReadIndexAsync()
    {
        var entries = await db.HashGetAllAsync(lobbyIndex).ConfigureAwait(false);
        var keys = new Lobbies.LobbyKeys[entries.Length];
        var ids = new string[entries.Length];
        var raw = new string[entries.Length];
        var textAt = new int[entries.Length];
        int n = 0;
        foreach (var entry in entries)
        {
            var text = (string?)entry.Value;
            if (!LobbyIndexEntry.TryReadKeys(text, out keys[n], out _, out textAt[n])) continue;
            ids[n] = (string)entry.Name!;
            raw[n++] = text!;
        }
        return new IndexRead(keys, ids, raw, textAt, n);
    }

    /// <summary>The index as read after this call began. Queries that arrive while a read is under way share the
    /// one read that follows it, so concurrent queries cost one read each round rather than one each, and every
    /// query still sees all writes that finished before it was made.</summary>
    Task<IndexRead> IndexAsync()
    {
        lock (readGate)
        {
            if (reading is null) return reading = BeginRead();
            return (nextRead ??= new TaskCompletionSource<IndexRead>(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
        }
    }

    Task<IndexRead> BeginRead()
    {
        var read = ReadIndexAsync();
        _ = read.ContinueWith(_ =>
        {
            TaskCompletionSource<IndexRead>? waiting;
            Task<IndexRead>? next = null;
            lock (readGate)
            {
                waiting = nextRead;
                nextRead = null;
                reading = waiting is null ? null : next = BeginRead();
            }
            if (waiting is not null)
                _ = next!.ContinueWith(t =>
                {
                    if (t.IsFaulted) waiting.TrySetException(t.Exception!.InnerExceptions);
                    else if (t.IsCanceled) waiting.TrySetCanceled();
                    else waiting.TrySetResult(t.Result);
                }, TaskScheduler.Default);
        }, TaskScheduler.Default);
        return read;
    }

    public async Task<List<Lobby>> QueryLobbiesAsync(Lobbies.LobbyQuery query, int count)
    {
        var index = await IndexAsync().ConfigureAwait(false);
        var best = new int[count];
        int kept = query.Best(index.Keys, index.Count, null, 0, index, best);
        if (kept == 0) return new();
        var values = await db.StringGetAsync(best.Take(kept).Select(i => LobbyKey(index.IdAt(i))).ToArray()).ConfigureAwait(false);
        // A lobby may have changed or expired since its index entry was read: check it again as it is now.
        var found = values.Select((v, i) => ReadLobby(v, index.IdAt(best[i]))).OfType<Lobby>().Where(query.Matches).ToList();
        found.Sort(query.Compare);
        return found;
    }

    async Task<(TRecord record, T result)?> ChangeAsync<TRecord, T>(RedisKey key, Func<TRecord, T> change, Func<RedisValue, TRecord?> read,
        Action<ITransaction, TRecord>? alsoWrite = null) where TRecord : class
    {
        for (int attempt = 0; attempt < MaxRetries; attempt++)
        {
            var old = await db.StringGetAsync(key).ConfigureAwait(false);
            var record = read(old);
            if (record is null) return null;
            var result = change(record);
            var tran = db.CreateTransaction();
            tran.AddCondition(Condition.StringEqual(key, old));
            _ = tran.StringSetAsync(key, Json(record), null, keepTtl: true, When.Always, CommandFlags.None);
            alsoWrite?.Invoke(tran, record);
            if (await tran.ExecuteAsync().ConfigureAwait(false)) return (record, result);
        }
        throw new InvalidOperationException("A record kept changing under a write; gave up.");
    }

    public Task<(Lobby lobby, T result)?> ChangeLobbyAsync<T>(string id, Func<Lobby, T> change) =>
        ChangeAsync(LobbyKey(id), change, v => ReadLobby(v, id), (tran, lobby) => _ = tran.HashSetAsync(lobbyIndex, id, LobbyIndexEntry.Write(lobby)));

    public async Task<Lobby?> DeleteLobbyAsync(string id)
    {
        var lobby = ReadLobby(await db.StringGetDeleteAsync(LobbyKey(id)).ConfigureAwait(false), id);
        await db.HashDeleteAsync(lobbyIndex, id).ConfigureAwait(false);
        if (lobby?.LobbyCode is { } code)
        {
            // Debian's Redis (7.0) has no conditional delete of its own, so a guarded transaction does it.
#pragma warning disable SER301
            var tran = db.CreateTransaction();
            tran.AddCondition(Condition.StringEqual(CodeKey(code), id));
#pragma warning restore SER301
            _ = tran.KeyDeleteAsync(CodeKey(code));
            await tran.ExecuteAsync().ConfigureAwait(false);
        }
        return lobby;
    }

    public async Task<bool> BeatAsync(string id, TimeSpan lifetime)
    {
        var value = await db.StringGetAsync(LobbyKey(id)).ConfigureAwait(false);
        if (!await db.KeyExpireAsync(LobbyKey(id), lifetime).ConfigureAwait(false)) return false;
        if (ReadLobby(value, id)?.LobbyCode is { } code) await db.KeyExpireAsync(CodeKey(code), lifetime).ConfigureAwait(false);
        return true;
    }

    public async Task<IReadOnlyList<Lobby>> TakeExpiredLobbiesAsync()
    {
        var ids = await db.HashKeysAsync(lobbyIndex).ConfigureAwait(false);
        var expired = new List<Lobby>();
        foreach (var chunk in ids.Chunk(500))
        {
            var batch = db.CreateBatch();
            var checks = chunk.Select(id => batch.KeyExistsAsync(LobbyKey((string)id!))).ToArray();
            batch.Execute();
            for (int i = 0; i < chunk.Length; i++)
            {
                if (await checks[i].ConfigureAwait(false)) continue;
                // Only the instance whose removal succeeds reports this lobby, so members hear of it once.
                if (await db.HashDeleteAsync(lobbyIndex, chunk[i]).ConfigureAwait(false))
                    expired.Add(new Lobby { Id = (string)chunk[i]! });
            }
        }
        return expired;
    }

    public async Task<(int lobbies, int members)> CountAsync()
    {
        var entries = await db.HashGetAllAsync(lobbyIndex).ConfigureAwait(false);
        int members = 0;
        foreach (var e in entries)
            if (LobbyIndexEntry.TryReadKeys((string?)e.Value, out _, out var players, out _)) members += players;
        return (entries.Length, members);
    }

    public Task AddAllocationAsync(AllocationRecord allocation, TimeSpan lifetime) =>
        db.StringSetAsync(AllocationKey(allocation.Id), Json(allocation), lifetime);

    public async Task<AllocationRecord?> GetAllocationAsync(Guid id) => Read<AllocationRecord>(await db.StringGetAsync(AllocationKey(id)).ConfigureAwait(false));

    public Task<(AllocationRecord allocation, T result)?> ChangeAllocationAsync<T>(Guid id, Func<AllocationRecord, T> change) => ChangeAsync(AllocationKey(id), change, Read<AllocationRecord>);

    public Task<bool> TryReserveJoinCodeAsync(string code, Guid allocationId, TimeSpan lifetime) =>
        db.StringSetAsync(JoinCodeKey(code), allocationId.ToString("N"), lifetime, When.NotExists);

    public async Task<Guid?> FindAllocationByJoinCodeAsync(string code)
    {
        var v = await db.StringGetAsync(JoinCodeKey(code)).ConfigureAwait(false);
        return !v.IsNullOrEmpty && Guid.TryParseExact((string)v!, "N", out var id) ? id : null;
    }

    public async Task<bool> TouchAllocationAsync(Guid id, TimeSpan lifetime)
    {
        var value = await db.StringGetAsync(AllocationKey(id)).ConfigureAwait(false);
        if (!await db.KeyExpireAsync(AllocationKey(id), lifetime).ConfigureAwait(false)) return false;
        if (Read<AllocationRecord>(value)?.JoinCode is { } code) await db.KeyExpireAsync(JoinCodeKey(code), lifetime).ConfigureAwait(false);
        return true;
    }

    public async Task<bool> IsReadyAsync()
    {
        try
        {
            if (!redis.IsConnected) return false;
            await db.PingAsync().ConfigureAwait(false);
            return true;
        }
        catch (RedisException) { return false; }
    }
}
