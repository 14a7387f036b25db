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
    /// <summary>
    /// The host's own half of the path (host to the relay of its region), measured while its lobby is open: a
    /// public lobby entry written by an update once measured, so a guest can add its own half before joining.
    /// Lobbies of versions that do not write it simply lack it.
    /// </summary>
    public const string HostLink = "Host Link";
    /// <summary>The guest's own half of the path, in its player data once it has joined.</summary>
    public const string Link = "Link";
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

    /// <summary>A half of a path as a lobby entry: "region;round trip;jitter;loss" (milliseconds and per cent).</summary>
    public static string LinkEntry(string region, LinkFigure f) => string.Join(';', region.Replace(';', ' '),
        f.roundTripMs.ToString("0.#", CultureInfo.InvariantCulture), f.jitterMs.ToString("0.#", CultureInfo.InvariantCulture),
        f.lossPercent.ToString("0.#", CultureInfo.InvariantCulture));

    /// <summary>
    /// Reads a half of a path; false with the reason when the entry is missing or not of that shape (another
    /// version's, or made up): such a figure is left out, never guessed.
    /// </summary>
    public static bool ReadLink(Dictionary<string, DataEntry> data, string key, out string region, out LinkFigure figure, out string? problem)
    {
        region = "";
        figure = default;
        if (!Text(data, key, out var text, out problem)) return false;
        var parts = text.Split(';');
        if (parts.Length == 4 && parts[0].Length > 0 && Figure(parts[1], 60_000, out float rtt) && Figure(parts[2], 60_000, out float jitter)
            && Figure(parts[3], 100, out float loss))
        {
            region = parts[0];
            figure = new LinkFigure(rtt, jitter, loss);
            return true;
        }
        problem = $"its \"{key}\" entry \"{Shorten(text)}\" is not a link figure";
        return false;
    }

    static bool Figure(string text, float max, out float value) =>
        float.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value) && float.IsFinite(value) && value >= 0 && value <= max;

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
