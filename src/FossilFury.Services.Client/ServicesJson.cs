using System.Text.Json;

namespace FossilFury.Services.Client;

/// <summary>The one JSON set-up of the wire, shared by the client and the services.</summary>
public static class ServicesJson
{
    public static readonly JsonSerializerOptions Options = Create();

    static JsonSerializerOptions Create()
    {
        var options = new JsonSerializerOptions(JsonSerializerDefaults.Web)
        {
            // Defaults (public, no slot, false, 0, null) are left out: the answers stay small and read back the same.
            DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingDefault,
            MaxDepth = 8,
        };
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}
