using System.Text.Json;
using FossilFury.Services.Client;
using StackExchange.Redis;

namespace FossilFury.Services.Events;

/// <summary>Lobby events over Redis pub/sub: every instance, this one included, hears each event once from the
/// channel and hands it to the members connected to it. An instance may start before Redis is up; the subscription
/// is retried until it holds. When the link to Redis drops, events published meanwhile never reach this instance,
/// so it says so (<see cref="Lost"/>) and is not listening again until it has heard a probe of its own come back
/// on the channel: the Redis client renews the subscription a while after it reconnects, not at once.</summary>
public sealed class RedisEventBus : IEventBus, IDisposable
{
    readonly IConnectionMultiplexer redis;
    readonly RedisChannel channel;
    readonly ILogger<RedisEventBus> log;
    readonly string probeId = Guid.NewGuid().ToString("N");
    readonly CancellationTokenSource stop = new();
    Action<BusMessage>? handler;
    volatile bool isSubscribed, isListening;
    int probing;

    public RedisEventBus(IConnectionMultiplexer redis, string prefix, ILogger<RedisEventBus> log)
    {
        this.redis = redis;
        this.log = log;
        channel = RedisChannel.Literal(prefix + "events");
        redis.ConnectionFailed += (_, e) =>
        {
            if (!isListening) return;
            isListening = false;
            log.LogWarning("Lost the link to Redis ({Failure}); lobby events are held up until it is back", e.FailureType);
            Lost?.Invoke();
            // Probing starts here, not on the restore: the two notices may come in either order.
            if (isSubscribed) _ = ProbeUntilHeardAsync();
        };
        redis.ConnectionRestored += (_, _) => { if (isSubscribed && !isListening) _ = ProbeUntilHeardAsync(); };
    }

    public bool IsListening => isListening;
    public event Action? Lost;

    public Task PublishAsync(BusMessage message) =>
        redis.GetSubscriber().PublishAsync(channel, JsonSerializer.Serialize(message, ServicesJson.Options));

    public void Subscribe(Action<BusMessage> handler)
    {
        this.handler += handler;
        if (this.handler == handler) _ = SubscribeAsync();
    }

    async Task SubscribeAsync()
    {
        for (int attempt = 0; !stop.IsCancellationRequested; attempt++)
        {
            try
            {
                var queue = await redis.GetSubscriber().SubscribeAsync(channel);
                queue.OnMessage(Heard);
                isSubscribed = true;
                _ = ProbeUntilHeardAsync();
                return;
            }
            catch (ObjectDisposedException) { return; }
            catch (RedisException e)
            {
                if (attempt == 0) log.LogWarning(e, "Could not subscribe to lobby events in Redis; retrying");
                try { await Task.Delay(TimeSpan.FromSeconds(Math.Min(5, 0.25 * (attempt + 1))), stop.Token); }
                catch (OperationCanceledException) { return; }
            }
        }
    }

    void Heard(ChannelMessage m)
    {
        try
        {
            if (JsonSerializer.Deserialize<BusMessage>((string)m.Message!, ServicesJson.Options) is not { } message) return;
            if (message.Probe is not null)
            {
                if (message.Probe == probeId && !isListening)
                {
                    isListening = true;
                    log.LogInformation("Hearing the lobby events from Redis");
                }
                return;
            }
            handler?.Invoke(message);
        }
        catch (JsonException e) { log.LogWarning(e, "Dropped an unreadable lobby event from Redis"); }
        // The Redis client would swallow it without a word; an event that can not be handed on is said.
        catch (Exception e) { log.LogError(e, "A lobby event from Redis could not be handed to its members"); }
    }

    /// <summary>Publishes probes until one comes back through the subscription: only then does this instance hear
    /// everything published again.</summary>
    async Task ProbeUntilHeardAsync()
    {
        if (Interlocked.Exchange(ref probing, 1) == 1) return;
        try
        {
            var probe = JsonSerializer.Serialize(new BusMessage { Probe = probeId }, ServicesJson.Options);
            while (!isListening && !stop.IsCancellationRequested)
            {
                try { await redis.GetSubscriber().PublishAsync(channel, probe); }
                catch (Exception e) when (e is RedisException or RedisTimeoutException) { }
                try { await Task.Delay(TimeSpan.FromMilliseconds(100), stop.Token); }
                catch (OperationCanceledException) { return; }
            }
        }
        catch (ObjectDisposedException) { return; }
        finally { Volatile.Write(ref probing, 0); }
        // A failure that came while this loop was finishing found it still running and did not start another.
        if (!isListening && !stop.IsCancellationRequested) _ = ProbeUntilHeardAsync();
    }

    public void Dispose()
    {
        stop.Cancel();
        stop.Dispose();
    }
}
