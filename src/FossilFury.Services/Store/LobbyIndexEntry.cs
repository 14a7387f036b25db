using System.Globalization;
using System.Text;
using FossilFury.Services.Client;
using FossilFury.Services.Lobbies;

namespace FossilFury.Services.Store;

/// <summary>What a Redis query needs of one lobby, in a compact text a query over thousands of lobbies reads
/// quickly: "slots|max|created ms|private|players|" then the name and the five slot values, each as its length,
/// ":" and the text, or "~" for none.</summary>
public static class LobbyIndexEntry
{
    public static string Write(Lobby l)
    {
        var slots = new string?[5];
        foreach (var e in l.Data.Values)
            if (e.Index is >= 1 and <= 5) slots[e.Index - 1] = e.Value;
        var sb = new StringBuilder(64);
        var inv = CultureInfo.InvariantCulture;
        sb.Append(l.AvailableSlots.ToString(inv)).Append('|').Append(l.MaxPlayers.ToString(inv)).Append('|')
          .Append(l.Created.ToUnixTimeMilliseconds().ToString(inv)).Append('|').Append(l.IsPrivate ? '1' : '0').Append('|')
          .Append(l.Players.Count.ToString(inv)).Append('|');
        Text(sb, l.Name);
        foreach (var s in slots) Text(sb, s);
        return sb.ToString();
    }

    static void Text(StringBuilder sb, string? s)
    {
        if (s is null) sb.Append('~');
        else sb.Append(s.Length.ToString(CultureInfo.InvariantCulture)).Append(':').Append(s);
    }

    /// <summary>Reads an entry into the query keys and a stand-in lobby holding the name and slot values.</summary>
    public static bool TryRead(string? entry, string id, out LobbyKeys keys, out Lobby stub, out int players)
    {
        stub = null!;
        if (!TryReadKeys(entry, out keys, out players, out int at)) return false;
        return TryReadStub(entry!, at, id, out stub);
    }

    /// <summary>Reads only the numbers; <paramref name="textAt"/> is where the texts start, for <see cref="TryReadStub"/>.</summary>
    public static bool TryReadKeys(string? entry, out LobbyKeys keys, out int players, out int textAt)
    {
        keys = default;
        players = 0;
        textAt = 0;
        if (entry is null) return false;
        var s = entry.AsSpan();
        if (!Number(s, ref textAt, out var slots) || !Number(s, ref textAt, out var max) || !Number(s, ref textAt, out var created)
            || !Number(s, ref textAt, out var isPrivate) || !Number(s, ref textAt, out var count)) return false;
        keys = new LobbyKeys((int)slots, (int)max, created, isPrivate != 0);
        players = (int)count;
        return true;
    }

    /// <summary>The stand-in lobby with the name and slot values, read from <paramref name="at"/>.</summary>
    public static bool TryReadStub(string entry, int at, string id, out Lobby stub)
    {
        stub = null!;
        var s = entry.AsSpan();
        if (!Read(s, ref at, out var name)) return false;
        stub = new Lobby { Id = id, Name = name ?? "" };
        for (int i = 0; i < 5; i++)
        {
            if (!Read(s, ref at, out var v)) return false;
            if (v is not null) stub.Data["s" + i] = new DataEntry(v, DataVisibility.Public, i + 1);
        }
        return true;
    }

    static bool Number(ReadOnlySpan<char> s, ref int at, out long value)
    {
        value = 0;
        int end = s[at..].IndexOf('|');
        if (end < 0 || !long.TryParse(s.Slice(at, end), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)) return false;
        at += end + 1;
        return true;
    }

    static bool Read(ReadOnlySpan<char> s, ref int at, out string? text)
    {
        text = null;
        if (at >= s.Length) return false;
        if (s[at] == '~') { at++; return true; }
        int colon = s[at..].IndexOf(':');
        if (colon < 0 || !int.TryParse(s.Slice(at, colon), NumberStyles.None, CultureInfo.InvariantCulture, out var length)) return false;
        int start = at + colon + 1;
        if (length > s.Length - start) return false;
        text = new string(s.Slice(start, length));
        at = start + length;
        return true;
    }
}
