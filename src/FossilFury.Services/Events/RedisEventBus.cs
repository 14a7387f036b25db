using System.Text.Json;
using FossilFury.Services.Client;
using StackExchange.Redis;

namespace FossilFury.Services.Events;

/// <summary>Lobby events over Redis pub/sub: every instance, this one included, hears each event once from the
/// channel and hands it to the members connected to it.</summary>
public sealed class RedisEventBus(IConnectionMultiplexer redis, string prefix, ILogger<RedisEventBus> log) : IEventBus
{
    readonly RedisChannel channel = RedisChannel.Literal(prefix + "events");

    public Task PublishAsync(BusMessage message) =>
        redis.GetSubscriber().PublishAsync(channel, JsonSerializer.Serialize(message, ServicesJson.Options));

    public void Subscribe(Action<BusMessage> handler)
    {
        redis.GetSubscriber().Subscribe(channel).OnMessage(m =>
        {
            try
            {
                if (JsonSerializer.Deserialize<BusMessage>((string)m.Message!, ServicesJson.Options) is { } message) handler(message);
            }
            catch (JsonException e) { log.LogWarning(e, "Dropped an unreadable lobby event from Redis"); }
        });
    }
}
