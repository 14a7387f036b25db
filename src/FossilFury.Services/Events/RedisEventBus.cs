using System.Text.Json;
using FossilFury.Services.Client;
using StackExchange.Redis;

namespace FossilFury.Services.Events;

/// <summary>Lobby events over Redis pub/sub: every instance, this one included, hears each event once from the
/// channel and hands it to the members connected to it. An instance may start before Redis is up (it is then
/// not ready); the subscription is retried until it holds, and the client renews it after a reconnect.</summary>
public sealed class RedisEventBus(IConnectionMultiplexer redis, string prefix, ILogger<RedisEventBus> log) : IEventBus
{
    readonly RedisChannel channel = RedisChannel.Literal(prefix + "events");

    public Task PublishAsync(BusMessage message) =>
        redis.GetSubscriber().PublishAsync(channel, JsonSerializer.Serialize(message, ServicesJson.Options));

    public void Subscribe(Action<BusMessage> handler) => _ = SubscribeAsync(handler);

    async Task SubscribeAsync(Action<BusMessage> handler)
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                var queue = await redis.GetSubscriber().SubscribeAsync(channel);
                queue.OnMessage(m =>
                {
                    try
                    {
                        if (JsonSerializer.Deserialize<BusMessage>((string)m.Message!, ServicesJson.Options) is { } message) handler(message);
                    }
                    catch (JsonException e) { log.LogWarning(e, "Dropped an unreadable lobby event from Redis"); }
                    // The Redis client would swallow it without a word; an event that can not be handed on is said.
                    catch (Exception e) { log.LogError(e, "A lobby event from Redis could not be handed to its members"); }
                });
                return;
            }
            catch (ObjectDisposedException) { return; }
            catch (RedisException e)
            {
                if (attempt == 0) log.LogWarning(e, "Could not subscribe to lobby events in Redis; retrying");
                await Task.Delay(TimeSpan.FromSeconds(Math.Min(5, 0.25 * (attempt + 1))));
            }
        }
    }
}
