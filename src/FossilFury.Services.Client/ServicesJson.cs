using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace FossilFury.Services.Client;

/// <summary>The one JSON set-up of the wire, shared by the client and the services. The wire types are compiled
/// ahead (reading a query's hundred lobbies by reflection costs several times more); anything else falls back to
/// reflection.</summary>
public static class ServicesJson
{
    public static readonly JsonSerializerOptions Options = Create();

    static JsonSerializerOptions Create()
    {
        var options = new JsonSerializerOptions(JsonSerializerDefaults.Web)
        {
            // Defaults (public, no slot, false, 0, null) are left out: the answers stay small and read back the same.
            DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingDefault,
            MaxDepth = 8,
            TypeInfoResolver = JsonTypeInfoResolver.Combine(WireJsonContext.Default, new DefaultJsonTypeInfoResolver()),
        };
        options.MakeReadOnly();
        return options;
    }
}

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingDefault)]
[JsonSerializable(typeof(Lobby))]
[JsonSerializable(typeof(QueryLobbiesResponse))]
[JsonSerializable(typeof(QueryLobbiesRequest))]
[JsonSerializable(typeof(CreateLobbyRequest))]
[JsonSerializable(typeof(JoinLobbyRequest))]
[JsonSerializable(typeof(JoinByCodeRequest))]
[JsonSerializable(typeof(UpdateLobbyRequest))]
[JsonSerializable(typeof(UpdatePlayerRequest))]
[JsonSerializable(typeof(SignInResponse))]
[JsonSerializable(typeof(ErrorResponse))]
[JsonSerializable(typeof(LobbyEvent))]
[JsonSerializable(typeof(RegionsResponse))]
[JsonSerializable(typeof(CreateAllocationRequest))]
[JsonSerializable(typeof(JoinAllocationRequest))]
[JsonSerializable(typeof(JoinCodeResponse))]
[JsonSerializable(typeof(RelayAllocation))]
internal sealed partial class WireJsonContext : JsonSerializerContext;
