using System.Text.Json.Serialization;

namespace FossilFury.Services.Client;

[JsonConverter(typeof(JsonStringEnumConverter<LobbyEventType>))]
public enum LobbyEventType
{
    PlayerJoined,
    PlayerLeft,
    PlayerKicked,
    LobbyDataChanged,
    PlayerDataChanged,
    HostChanged,
    LobbyDeleted,
    /// <summary>The service is shutting down; the socket closes after this.</summary>
    ServiceStopping,
}

/// <summary>One event pushed to lobby members. <see cref="Changes"/> holds the entries changed (a null value: removed),
/// already cut to what the receiver may read.</summary>
public sealed class LobbyEvent
{
    public LobbyEventType Type { get; set; }
    public string LobbyId { get; set; } = "";
    /// <summary>The player joined, left, kicked, whose data changed, or the new host.</summary>
    public string? PlayerId { get; set; }
    public long Version { get; set; }
    public Dictionary<string, DataEntry?>? Changes { get; set; }
    /// <summary>The player who joined, cut to what the receiver may read.</summary>
    public LobbyPlayer? Player { get; set; }
}
