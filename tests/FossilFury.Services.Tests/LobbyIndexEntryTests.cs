/*
 * Checks the string form in which a lobby is kept for queries: what Write makes of a lobby,
 * TryRead must give back as sort keys, a stub lobby and a player count. Damaged strings must give
 * false and not an exception.
 */
using FossilFury.Services.Client;
using FossilFury.Services.Store;

namespace FossilFury.Services.Tests;

public sealed class LobbyIndexEntryTests
{
    /// <summary>
    /// Names and slot values here contain |, : and ~, the characters the entries themselves are
    /// built with, so content must not be taken for structure.
    /// </summary>
    [Theory]
    [InlineData("plain", null)]
    [InlineData("", "")]
    [InlineData("a|b:c~3:x", "12:|~")]
    [InlineData("Ærø 🦖 ünï", "~")]
    public void Entries_read_back_what_queries_need(string name, string? slot3)
    {
        var lobby = new Lobby
        {
            Id = "id1", Name = name, AvailableSlots = 3, MaxPlayers = 4, IsPrivate = true,
            Created = DateTimeOffset.FromUnixTimeMilliseconds(1_766_000_000_123),
            Players = [new LobbyPlayer { Id = "p" }],
            Data = new() { ["x"] = new("one", DataVisibility.Public, 1), ["hidden"] = new("no", DataVisibility.Member) },
        };
        // Leaves index 2 unused, so reading must keep the index itself and not just the order. The
        // member-only entry must not come back at all.
        if (slot3 is not null) lobby.Data["y"] = new(slot3, DataVisibility.Public, 3);

        Assert.True(LobbyIndexEntry.TryRead(LobbyIndexEntry.Write(lobby), "id1", out var keys, out var stub, out var players));
        Assert.Equal((3, 4, 1_766_000_000_123L, true), (keys.AvailableSlots, keys.MaxPlayers, keys.CreatedMs, keys.IsPrivate));
        Assert.Equal(1, players);
        Assert.Equal(name, stub.Name);
        var slots = stub.Data.Values.OrderBy(e => e.Index).Select(e => (e.Index, e.Value));
        Assert.Equal(slot3 is null ? [(1, "one")] : new[] { (1, "one"), (3, slot3) }, slots);
    }

    /// <summary>
    /// Covers no text, an entry that ends too early, a letter where a number belongs, a length of
    /// 99 before five letters and a negative length.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("1|2|3|0|1|")]
    [InlineData("1|2|x|0|1|~~~~~~")]
    [InlineData("1|2|3|0|1|99:short~~~~~")]
    [InlineData("1|2|3|0|1|-1:~~~~~")]
    public void Damaged_entries_are_skipped(string? entry) =>
        Assert.False(LobbyIndexEntry.TryRead(entry, "id", out _, out _, out _));
}
