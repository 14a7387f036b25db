using FossilFury.Services.Client;

namespace FossilFury.Services.Lobbies;

/// <summary>Deep copies of lobbies, whole or cut to what one reader may see.</summary>
public static class LobbyCopy
{
    public static Lobby Clone(Lobby l) => new()
    {
        Id = l.Id, Name = l.Name, LobbyCode = l.LobbyCode, HostId = l.HostId, MaxPlayers = l.MaxPlayers,
        AvailableSlots = l.AvailableSlots, IsPrivate = l.IsPrivate, Created = l.Created, LastUpdated = l.LastUpdated,
        Version = l.Version,
        Players = l.Players.Select(p => new LobbyPlayer { Id = p.Id, Joined = p.Joined, Data = new(p.Data) }).ToList(),
        Data = new(l.Data),
    };

    /// <summary>Has the record every part a reader relies on (no missing list, player or entry)?</summary>
    public static bool IsWhole(Lobby l)
    {
        if (string.IsNullOrEmpty(l.Id) || l.Name is null || l.HostId is null || l.Players is null || !IsWhole(l.Data)) return false;
        foreach (var p in l.Players)
            if (p is null || p.Id is null || !IsWhole(p.Data)) return false;
        return true;
    }

    static bool IsWhole(Dictionary<string, DataEntry>? data)
    {
        if (data is null) return false;
        foreach (var e in data.Values)
            if (e is null || e.Value is null) return false;
        return true;
    }

    public static bool IsMember(Lobby l, string? playerId)
    {
        if (playerId is null) return false;
        foreach (var p in l.Players) if (p.Id == playerId) return true;
        return false;
    }

    /// <summary>The lobby as <paramref name="viewer"/> may read it: public entries for everyone, member entries for
    /// members, private ones for their owner; the code of a private lobby for members only.</summary>
    public static Lobby ViewFor(Lobby l, string? viewer)
    {
        bool member = IsMember(l, viewer);
        return new Lobby
        {
            Id = l.Id, Name = l.Name, LobbyCode = !l.IsPrivate || member ? l.LobbyCode : null, HostId = l.HostId,
            MaxPlayers = l.MaxPlayers, AvailableSlots = l.AvailableSlots, IsPrivate = l.IsPrivate, Created = l.Created,
            LastUpdated = l.LastUpdated, Version = l.Version,
            Players = l.Players.Select(p => PlayerFor(p, viewer, member)).ToList(),
            Data = Cut(l.Data, member, viewer == l.HostId),
        };
    }

    public static LobbyPlayer PlayerFor(LobbyPlayer p, string? viewer, bool member)
    {
        var data = Cut(p.Data, member, viewer == p.Id);
        return ReferenceEquals(data, p.Data) ? p : new() { Id = p.Id, Joined = p.Joined, Data = data };
    }

    public static bool MayRead(DataVisibility v, bool member, bool owner) =>
        v == DataVisibility.Public || (v == DataVisibility.Member && member) || owner;

    /// <summary>The entries the reader may see; the stored set itself when nothing is hidden (stored sets are never
    /// changed in place, so sharing one is safe).</summary>
    static Dictionary<string, DataEntry> Cut(Dictionary<string, DataEntry> data, bool member, bool owner)
    {
        bool all = true;
        foreach (var v in data.Values)
            if (!MayRead(v.Visibility, member, owner)) { all = false; break; }
        if (all) return data;
        var cut = new Dictionary<string, DataEntry>(data.Count);
        foreach (var (k, v) in data)
            if (MayRead(v.Visibility, member, owner)) cut[k] = v;
        return cut;
    }
}
