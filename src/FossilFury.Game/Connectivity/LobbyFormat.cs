using System.Globalization;
using FossilFury.Services.Client;

namespace FossilFury.Game.Connectivity;

/// <summary>What a host's lobby says of its host, read from its lobby data.</summary>
public readonly record struct LobbyHost(string name, int charId, int charType, string joinCode, bool isStarting);

/// <summary>What a lobby member says of itself, read from its player data.</summary>
public readonly record struct LobbyMember(string name, int charId, int charType);

/// <summary>
/// The entries two games exchange through the lobby service: their keys, values, visibilities and index slots.
/// Every value is text; numbers are plain decimal. A lobby or player made by another version may lack an entry or
/// carry something else where a number belongs: the readers say so instead of throwing.
/// </summary>
public static class LobbyFormat
{
    public const string PlayerName = "Player Name";
    public const string PlayerId = "Player Id";
    public const string PlayerType = "Player Type";
    public const string IsStarting = "Is Starting";
    public const string JoinCode = "Join Code";
    public const string Ready = "Ready";
    public const string Yes = "Yes";
    public const string No = "No";

    public static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The host's lobby data at creation, in order, in index slots 1 to 5.</summary>
    public static Dictionary<string, DataEntry> LobbyEntries(string hostName, int charId, int charType) => new()
    {
        [PlayerName] = new DataEntry(hostName, DataVisibility.Public, 1),
        [PlayerId] = new DataEntry(Number(charId), DataVisibility.Public, 2),
        [PlayerType] = new DataEntry(Number(charType), DataVisibility.Public, 3),
        [IsStarting] = new DataEntry(No, DataVisibility.Public, 4),
        [JoinCode] = new DataEntry("", DataVisibility.Public, 5),
    };

    /// <summary>The signed-in player's own data, sent with every create and join.</summary>
    public static Dictionary<string, DataEntry> PlayerEntries(string name, int charId, int charType) => new()
    {
        [Ready] = new DataEntry(No, DataVisibility.Member),
        [PlayerName] = new DataEntry(name, DataVisibility.Public),
        [PlayerId] = new DataEntry(Number(charId), DataVisibility.Public),
        [PlayerType] = new DataEntry(Number(charType), DataVisibility.Public),
    };

    /// <summary>The query of the lobby list: lobbies with a free slot, fullest first, then newest, then by name.</summary>
    public static QueryLobbiesRequest ListQuery() => new()
    {
        Filters = [new QueryFilter(QueryField.AvailableSlots, QueryOp.Gt, "0")],
        Orders = [new QueryOrder(QueryField.AvailableSlots, true), new QueryOrder(QueryField.Created, false), new QueryOrder(QueryField.Name, false)],
        Count = 100,
    };

    /// <summary>A one-entry update: the entry is replaced (with no index slot), the others stay.</summary>
    public static UpdateLobbyRequest OneEntry(string hostId, string key, DataVisibility visibility, string value) => new()
    {
        HostId = hostId,
        Data = new Dictionary<string, DataEntry?> { [key] = new DataEntry(value, visibility) },
    };

    /// <summary>Reads the host from a lobby's data; null with the reason when an entry is missing or malformed.</summary>
    public static LobbyHost? ReadHost(Lobby lobby, out string? problem)
    {
        var data = lobby.Data;
        if (!Text(data, PlayerName, out var name, out problem) || !Integer(data, PlayerId, out int id, out problem)
            || !Integer(data, PlayerType, out int type, out problem) || !Text(data, JoinCode, out var code, out problem))
            return null;
        // "Is Starting" only shows a panel: a lobby without it simply is not starting.
        bool starting = data.TryGetValue(IsStarting, out var s) && s?.Value == Yes;
        return new LobbyHost(name, id, type, code, starting);
    }

    /// <summary>Reads a member from its player data; null with the reason when an entry is missing or malformed.</summary>
    public static LobbyMember? ReadMember(LobbyPlayer player, out string? problem)
    {
        var data = player.Data;
        if (!Text(data, PlayerName, out var name, out problem) || !Integer(data, PlayerId, out int id, out problem)
            || !Integer(data, PlayerType, out int type, out problem))
            return null;
        return new LobbyMember(name, id, type);
    }

    /// <summary>A member's name even when the rest of its data cannot be read.</summary>
    public static string NameOf(LobbyPlayer player, string fallback) =>
        player.Data.TryGetValue(PlayerName, out var e) && e is { Value: { Length: > 0 } v } ? v : fallback;

    static bool Text(Dictionary<string, DataEntry> data, string key, out string value, out string? problem)
    {
        if (data.TryGetValue(key, out var e) && e?.Value is { } v)
        {
            value = v;
            problem = null;
            return true;
        }
        value = "";
        problem = $"it has no \"{key}\" entry";
        return false;
    }

    static bool Integer(Dictionary<string, DataEntry> data, string key, out int value, out string? problem)
    {
        value = 0;
        if (!Text(data, key, out var text, out problem)) return false;
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)) return true;
        problem = $"its \"{key}\" entry \"{Shorten(text)}\" is not a whole number";
        return false;
    }

    static string Shorten(string s) => s.Length <= 24 ? s : s[..24] + "…";
}
