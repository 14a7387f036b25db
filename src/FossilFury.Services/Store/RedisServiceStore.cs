using System.Text.Json;
using FossilFury.Services.Client;
using StackExchange.Redis;

namespace FossilFury.Services.Store;

/// <summary>The store that several instances share. Each record is one JSON string whose key lifetime is its
/// heartbeat or idle time; changes are optimistic (a transaction that holds only if the record is unchanged,
/// retried otherwise), so two instances never lose each other's writes. A hash holds, per lobby, the few values
/// queries filter and order on, written in the same transaction as the lobby, which also publishes the change:
/// each instance keeps its own copy of the hash from those changes (<see cref="LocalLobbyIndex"/>), so a query picks
/// its lobbies in process and fetches only those. The hash also tells the sweep which lobbies expired; removing an
/// id from it is what makes one instance the one that reports the expiry.</summary>
public sealed class RedisServiceStore : IServiceStore
{
    const int MaxRetries = 50;
    readonly IConnectionMultiplexer redis;
    readonly IDatabase db;
    readonly string prefix;
    readonly RedisKey lobbyIndex, deadlines;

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
        deadlines = prefix + "lobby-deadlines";
        indexChannel = RedisChannel.Literal(prefix + "lobby-index");
        redis.ConnectionFailed += (_, _) => MarkStale();
        redis.ConnectionRestored += (_, _) => { if (!isFresh) _ = RecoverIndexAsync(); };
        _ = RecoverIndexAsync();
    }

    // ---- the local copy of the index

    static readonly TimeSpan SyncTimeout = TimeSpan.FromSeconds(1);
    readonly RedisChannel indexChannel;
    readonly LocalLobbyIndex local = new();
    readonly string instance = Guid.NewGuid().ToString("N");
    readonly System.Collections.Concurrent.ConcurrentDictionary<long, TaskCompletionSource> syncs = new();
    readonly object indexGate = new();
    long syncCounter, failures;
    List<string>? buffered;
    Task? recovering;
    bool isSubscribed;
    volatile bool isFresh;

    /// <summary>Changes published while the link was down never arrive: the copy is read again before it is used.</summary>
    void MarkStale()
    {
        Interlocked.Increment(ref failures);
        isFresh = false;
    }

    Task RecoverIndexAsync()
    {
        lock (indexGate) return recovering ??= Task.Run(RecoverLoopAsync);
    }

    /// <summary>Subscribes to the index changes, waits until a marker of its own comes back through the subscription
    /// (after a reconnect the Redis client renews it a while later), then reads the whole index and replays on top
    /// of it, in order, the changes heard meanwhile: the copy then matches the index as it is.</summary>
    async Task RecoverLoopAsync()
    {
        try
        {
            for (int attempt = 0; ; attempt++)
            {
                long seen = Interlocked.Read(ref failures);
                try
                {
                    if (!isSubscribed)
                    {
                        var queue = await redis.GetSubscriber().SubscribeAsync(indexChannel).ConfigureAwait(false);
                        queue.OnMessage(Heard);
                        isSubscribed = true;
                    }
                    if (await SyncAsync(TimeSpan.FromMilliseconds(500)).ConfigureAwait(false))
                    {
                        lock (indexGate) buffered = new();
                        var entries = await db.HashGetAllAsync(lobbyIndex).ConfigureAwait(false);
                        lock (indexGate)
                        {
                            local.Load(entries.Select(e => ((string)e.Name!, (string?)e.Value ?? "")));
                            foreach (var m in buffered!) Apply(m);
                            buffered = null;
                            if (Interlocked.Read(ref failures) == seen)
                            {
                                isFresh = true;
                                return;
                            }
                        }
                    }
                }
                catch (Exception e) when (e is RedisException or RedisTimeoutException)
                {
                    lock (indexGate) buffered = null;
                }
                catch (ObjectDisposedException) { return; }
                await Task.Delay(TimeSpan.FromMilliseconds(Math.Min(2000, 100 * (attempt + 1)))).ConfigureAwait(false);
            }
        }
        finally { lock (indexGate) recovering = null; }
    }

    void Heard(ChannelMessage m)
    {
        string? text = m.Message;
        if (string.IsNullOrEmpty(text)) return;
        if (text[0] == '?')
        {
            // "?instance:n": a marker; ours completes the wait that sent it.
            int colon = text.IndexOf(':');
            if (colon > 0 && text.AsSpan(1, colon - 1).SequenceEqual(instance) && long.TryParse(text.AsSpan(colon + 1), out long n)
                && syncs.TryRemove(n, out var done))
                done.TrySetResult();
            return;
        }
        lock (indexGate)
        {
            if (buffered is not null) buffered.Add(text);
            else Apply(text);
        }
    }

    /// <summary>"+id\nentry" sets a lobby's entry, "-id" takes it out.</summary>
    void Apply(string change)
    {
        if (change[0] == '-')
        {
            var id = change[1..];
            local.Remove(id);
            queried.TryRemove(id, out _);
            return;
        }
        int nl = change.IndexOf('\n');
        if (change[0] == '+' && nl > 1) local.Set(change[1..nl], change[(nl + 1)..]);
    }

    static string SetChange(string id, string entry) => "+" + id + "\n" + entry;
    static string RemoveChange(string id) => "-" + id;

    /// <summary>True once a marker published now has come back: every change published before it has been heard.</summary>
    async Task<bool> SyncAsync(TimeSpan timeout)
    {
        long n = Interlocked.Increment(ref syncCounter);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        syncs[n] = done;
        try
        {
            await redis.GetSubscriber().PublishAsync(indexChannel, "?" + instance + ":" + n).ConfigureAwait(false);
            await done.Task.WaitAsync(timeout).ConfigureAwait(false);
            return true;
        }
        catch (TimeoutException) { return false; }
        finally { syncs.TryRemove(n, out _); }
    }

    public string Kind => "redis";

    RedisKey LobbyKey(string id) => prefix + "lobby:" + id;
    RedisKey CodeKey(string code) => prefix + "code:" + code;
    RedisKey AllocationKey(Guid id) => prefix + "alloc:" + id.ToString("N");
    RedisKey JoinCodeKey(string code) => prefix + "joincode:" + code;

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

    // The lobbies queries found, with the record text they were read from: while a lobby's record is unchanged the
    // next query hands out the same object, so it is not read again, and its answer JSON (kept per object by the
    // lobby service) is not made again either. Handed-out records are never changed, so sharing them is safe.
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, (string raw, Lobby lobby)> queried = new();

    Lobby? ReadQueried(RedisValue value, string id)
    {
        if (value.IsNullOrEmpty) return null;
        string raw = value!;
        if (queried.TryGetValue(id, out var kept) && kept.raw == raw) return kept.lobby;
        var lobby = ReadLobby(value, id);
        if (lobby is null) return null;
        if (queried.Count >= 20_000) queried.Clear();
        queried[id] = (raw, lobby);
        return lobby;
    }

    public async Task<bool> TryAddLobbyAsync(Lobby lobby, TimeSpan lifetime)
    {
        // Both texts first: nothing is reserved for a lobby that could not be written.
        string record = Json(lobby), entry = LobbyIndexEntry.Write(lobby);
        if (!await db.StringSetAsync(CodeKey(lobby.LobbyCode!), lobby.Id, lifetime, When.NotExists).ConfigureAwait(false)) return false;
        var tran = db.CreateTransaction();
        _ = tran.StringSetAsync(LobbyKey(lobby.Id), record, lifetime);
        _ = tran.HashSetAsync(lobbyIndex, lobby.Id, entry);
        _ = tran.PublishAsync(indexChannel, SetChange(lobby.Id, entry));
        _ = tran.SortedSetAddAsync(deadlines, lobby.Id, Deadline(lifetime));
        await tran.ExecuteAsync().ConfigureAwait(false);
        return true;
    }

    public async Task<Lobby?> GetLobbyAsync(string id) => ReadLobby(await db.StringGetAsync(LobbyKey(id)).ConfigureAwait(false), id);

    public async Task<string?> FindLobbyIdByCodeAsync(string code)
    {
        var id = await db.StringGetAsync(CodeKey(code)).ConfigureAwait(false);
        return id.IsNullOrEmpty ? null : (string?)id;
    }

    public async Task<List<Lobby>> QueryLobbiesAsync(Lobbies.LobbyQuery query, int count)
    {
        if (!isFresh)
        {
            try { await RecoverIndexAsync().WaitAsync(SyncTimeout).ConfigureAwait(false); }
            catch (TimeoutException) { throw new Hosting.StoreUnavailableException("The lobby index is being read again."); }
        }
        // Every write that finished before this query published its index change before this marker: once the
        // marker is back, the local index holds them all.
        if (!await SyncAsync(SyncTimeout).ConfigureAwait(false))
        {
            MarkStale();
            throw new Hosting.StoreUnavailableException("The lobby index is catching up.");
        }
        var ids = local.Best(query, count);
        if (ids.Length == 0) return new();
        var values = await db.StringGetAsync(ids.Select(id => LobbyKey(id)).ToArray()).ConfigureAwait(false);
        // A lobby may have changed or expired since its index entry was read: check it again as it is now.
        var found = values.Select((v, i) => ReadQueried(v, ids[i])).OfType<Lobby>().Where(query.Matches).ToList();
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
        ChangeAsync(LobbyKey(id), change, v => ReadLobby(v, id), (tran, lobby) =>
        {
            var entry = LobbyIndexEntry.Write(lobby);
            _ = tran.HashSetAsync(lobbyIndex, id, entry);
            _ = tran.PublishAsync(indexChannel, SetChange(id, entry));
        });

    public async Task<Lobby?> DeleteLobbyAsync(string id)
    {
        var lobby = ReadLobby(await db.StringGetDeleteAsync(LobbyKey(id)).ConfigureAwait(false), id);
        if (await db.HashDeleteAsync(lobbyIndex, id).ConfigureAwait(false)) await db.PublishAsync(indexChannel, RemoveChange(id)).ConfigureAwait(false);
        await db.SortedSetRemoveAsync(deadlines, id).ConfigureAwait(false);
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

    // A heartbeat in one round trip: the lobby's key, its deadline and its code's key live on together.
    // KEYS: lobby, deadlines; ARGV: lifetime ms, deadline ms, id, the code keys' prefix.
    const string BeatScript = """
        local v = redis.call('GET', KEYS[1])
        if not v then return 0 end
        redis.call('PEXPIRE', KEYS[1], ARGV[1])
        redis.call('ZADD', KEYS[2], ARGV[2], ARGV[3])
        local ok, lobby = pcall(cjson.decode, v)
        if ok and type(lobby) == 'table' and type(lobby.lobbyCode) == 'string' then
            redis.call('PEXPIRE', ARGV[4] .. lobby.lobbyCode, ARGV[1])
        end
        return 1
        """;

    public async Task<bool> BeatAsync(string id, TimeSpan lifetime)
    {
        var done = await db.ScriptEvaluateAsync(BeatScript, [LobbyKey(id), deadlines],
            [(long)lifetime.TotalMilliseconds, Deadline(lifetime), id, prefix + "code:"]).ConfigureAwait(false);
        return (long)done == 1;
    }

    static double Deadline(TimeSpan lifetime) => (DateTimeOffset.UtcNow + lifetime).ToUnixTimeMilliseconds();

    int sweeps;

    /// <summary>Each lobby's deadline is kept in a sorted set beside its key's lifetime, so a sweep looks only at the
    /// lobbies whose deadline has passed instead of asking after every lobby each second. Once a minute it still
    /// goes over the whole index, for entries that have no deadline (left by an older version).</summary>
    public async Task<IReadOnlyList<Lobby>> TakeExpiredLobbiesAsync()
    {
        RedisValue[] ids = Interlocked.Increment(ref sweeps) % 60 == 1
            ? await db.HashKeysAsync(lobbyIndex).ConfigureAwait(false)
            : await db.SortedSetRangeByScoreAsync(deadlines, double.NegativeInfinity, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), take: 1000).ConfigureAwait(false);
        var expired = new List<Lobby>();
        foreach (var chunk in ids.Chunk(500))
        {
            var batch = db.CreateBatch();
            var lives = chunk.Select(id => batch.KeyTimeToLiveAsync(LobbyKey((string)id!))).ToArray();
            batch.Execute();
            for (int i = 0; i < chunk.Length; i++)
            {
                string id = (string)chunk[i]!;
                if (await lives[i].ConfigureAwait(false) is { } left)
                {
                    // Still alive (a heartbeat came after the deadline was read): its real deadline goes back in.
                    await db.SortedSetAddAsync(deadlines, id, (DateTimeOffset.UtcNow + left).ToUnixTimeMilliseconds()).ConfigureAwait(false);
                    continue;
                }
                await db.SortedSetRemoveAsync(deadlines, id).ConfigureAwait(false);
                // Only the instance whose removal succeeds reports this lobby, so members hear of it once.
                if (await db.HashDeleteAsync(lobbyIndex, id).ConfigureAwait(false))
                {
                    await db.PublishAsync(indexChannel, RemoveChange(id)).ConfigureAwait(false);
                    expired.Add(new Lobby { Id = id });
                }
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
            // Queries need the local copy of the index; asking is also what brings it back if nothing else has.
            if (!isFresh)
            {
                _ = RecoverIndexAsync();
                return false;
            }
            await db.PingAsync().ConfigureAwait(false);
            return true;
        }
        catch (RedisException) { return false; }
    }
}
