using FossilFury.Services.Client;

namespace FossilFury.Services.Events;

/// <summary>A lobby event on its way to every instance. <see cref="OwnerId"/> owns the private entries it carries
/// (the host for lobby data, the player for player data); <see cref="Ends"/> names the players whose streams end
/// after it (left or kicked), and <see cref="EndsAll"/> ends every stream of the lobby (deleted).</summary>
public sealed class BusMessage
{
    public LobbyEvent Event { get; set; } = new();
    public string? OwnerId { get; set; }
    public string? Ends { get; set; }
    public bool EndsAll { get; set; }
    /// <summary>Set on an instance's own check that it hears the channel; never handed to members.</summary>
    public string? Probe { get; set; }
}

/// <summary>Carries lobby events to the event streams of every instance.</summary>
public interface IEventBus
{
    Task PublishAsync(BusMessage message);
    void Subscribe(Action<BusMessage> handler);
    /// <summary>True while this instance hears every event published.</summary>
    bool IsListening { get; }
    /// <summary>Raised when this instance may have stopped hearing events for a while.</summary>
    event Action? Lost;
}

public sealed class LocalEventBus : IEventBus
{
    Action<BusMessage>? handler;

    public bool IsListening => true;
    public event Action? Lost { add { } remove { } }

    public Task PublishAsync(BusMessage message)
    {
        handler?.Invoke(message);
        return Task.CompletedTask;
    }

    public void Subscribe(Action<BusMessage> handler) => this.handler += handler;
}
