using System.Text.Json.Serialization;

namespace FossilFury.Services.Client;

// The lobby records as they travel between the game and the services (JSON, camelCase).

/// <summary>Who may read a data entry: everyone, the lobby's members, or only its owner
/// (the host for lobby data, the player itself for player data).</summary>
[JsonConverter(typeof(JsonStringEnumConverter<DataVisibility>))]
public enum DataVisibility { Public, Member, Private }

/// <summary>One data entry. <see cref="Index"/> 0 is no indexed slot; 1 to 5 name the string slot a query can filter
/// and order on (lobby data only).</summary>
public sealed record DataEntry(string Value, DataVisibility Visibility = DataVisibility.Public, int Index = 0);

public sealed class LobbyPlayer
{
    public string Id { get; set; } = "";
    public Dictionary<string, DataEntry> Data { get; set; } = new();
    public DateTimeOffset Joined { get; set; }
}

public sealed class Lobby
{
    public string Id { get; set; } = "";
    public string Name { get; set; } = "";
    /// <summary>The short code players type; shown to members, and to everyone for public lobbies.</summary>
    public string? LobbyCode { get; set; }
    public string HostId { get; set; } = "";
    public int MaxPlayers { get; set; }
    public int AvailableSlots { get; set; }
    public bool IsPrivate { get; set; }
    public DateTimeOffset Created { get; set; }
    public DateTimeOffset LastUpdated { get; set; }
    public long Version { get; set; }
    /// <summary>In join order, the host first.</summary>
    public List<LobbyPlayer> Players { get; set; } = new();
    public Dictionary<string, DataEntry> Data { get; set; } = new();
}

/// <summary>The player as sent with a create or a join: only its data; the id comes from the token.</summary>
public sealed class PlayerOptions
{
    public Dictionary<string, DataEntry> Data { get; set; } = new();
}

public sealed class CreateLobbyRequest
{
    public string Name { get; set; } = "";
    public int MaxPlayers { get; set; }
    public bool IsPrivate { get; set; }
    public Dictionary<string, DataEntry>? Data { get; set; }
    public PlayerOptions? Player { get; set; }
}

public sealed class JoinLobbyRequest
{
    public PlayerOptions? Player { get; set; }
}

public sealed class JoinByCodeRequest
{
    public string LobbyCode { get; set; } = "";
    public PlayerOptions? Player { get; set; }
}

/// <summary>Host-only change: every field left null stays as it is. A data entry whose value is null is removed;
/// entries not named stay as they are.</summary>
public sealed class UpdateLobbyRequest
{
    public string? Name { get; set; }
    public int? MaxPlayers { get; set; }
    public bool? IsPrivate { get; set; }
    /// <summary>Hands the lobby to another member; the host's own id changes nothing.</summary>
    public string? HostId { get; set; }
    public Dictionary<string, DataEntry?>? Data { get; set; }
}

public sealed class UpdatePlayerRequest
{
    public Dictionary<string, DataEntry?>? Data { get; set; }
}

[JsonConverter(typeof(JsonStringEnumConverter<QueryField>))]
public enum QueryField { AvailableSlots, MaxPlayers, Name, Created, S1, S2, S3, S4, S5 }

[JsonConverter(typeof(JsonStringEnumConverter<QueryOp>))]
public enum QueryOp { Eq, Ne, Lt, Le, Gt, Ge }

/// <summary>One filter; the value is text, compared as a number for the numeric fields.</summary>
public sealed record QueryFilter(QueryField Field, QueryOp Op, string Value);

public sealed record QueryOrder(QueryField Field, bool Ascending);

public sealed class QueryLobbiesRequest
{
    public List<QueryFilter>? Filters { get; set; }
    public List<QueryOrder>? Orders { get; set; }
    /// <summary>1 to 100; 0 means the largest.</summary>
    public int Count { get; set; }
}

public sealed class QueryLobbiesResponse
{
    public List<Lobby> Results { get; set; } = new();
}

public sealed class SignInResponse
{
    public string PlayerId { get; set; } = "";
    public string Token { get; set; } = "";
    public DateTimeOffset ExpiresAt { get; set; }
}

/// <summary>The body of every refusal: a stable code and a sentence a screen may show.</summary>
public sealed class ErrorResponse
{
    public string Error { get; set; } = "";
    public string Message { get; set; } = "";
}
