using FossilFury.Services.Client;
using FossilFury.Services.Hosting;

namespace FossilFury.Services.Lobbies;

/// <summary>Bounds on everything a player sends into a lobby. Text with control or invisible formatting characters is
/// refused rather than stored; everything else is stored as sent and leaves only as JSON, escaped.</summary>
public sealed class LobbyRules(LobbyLimits limits)
{
    public LobbyLimits Limits => limits;

    public void Name(string? name)
    {
        if (string.IsNullOrEmpty(name)) throw ApiException.BadRequest("The lobby needs a name.");
        if (name.Length > limits.MaxNameLength) throw ApiException.BadRequest($"The lobby name is longer than {limits.MaxNameLength} characters.");
        if (HasControl(name)) throw ApiException.BadRequest("The lobby name holds control or invisible characters.");
    }

    public void MaxPlayers(int max)
    {
        if (max < 1 || max > limits.MaxPlayers) throw ApiException.BadRequest($"Max players must be from 1 to {limits.MaxPlayers}.");
    }

    /// <summary>Checks a data set to store as it is; <paramref name="allowIndex"/> only for lobby data, whose entries can
    /// fill the five indexed string slots (each slot at most once). An entry sent as null has nothing to store and is
    /// refused: stored, it would break every later read of the lobby.</summary>
    public void Data(Dictionary<string, DataEntry>? data, bool allowIndex, string what) =>
        Data(data is null ? null : (IReadOnlyDictionary<string, DataEntry?>)(object)data, allowIndex, what, nullRemoves: false);

    /// <summary>Checks a set of changes, in which a null entry removes the entry.</summary>
    public void Changes(IReadOnlyDictionary<string, DataEntry?>? changes, bool allowIndex, string what) =>
        Data(changes, allowIndex, what, nullRemoves: true);

    void Data(IReadOnlyDictionary<string, DataEntry?>? data, bool allowIndex, string what, bool nullRemoves)
    {
        if (data is null) return;
        int max = allowIndex ? limits.MaxLobbyEntries : limits.MaxPlayerEntries;
        if (data.Count > max) throw ApiException.BadRequest($"The {what} has more than {max} entries.");
        Span<bool> slots = stackalloc bool[6];
        foreach (var (key, entry) in data)
        {
            if (string.IsNullOrEmpty(key)) throw ApiException.BadRequest($"A {what} entry has an empty key.");
            if (key.Length > limits.MaxKeyLength) throw ApiException.BadRequest($"A {what} key is longer than {limits.MaxKeyLength} characters.");
            if (HasControl(key)) throw ApiException.BadRequest($"A {what} key holds control or invisible characters.");
            if (entry is null)
            {
                if (nullRemoves) continue;
                throw ApiException.BadRequest($"The {what} entry \"{key}\" is null; send a value, or leave the entry out.");
            }
            if (entry.Value is null) throw ApiException.BadRequest($"The {what} entry \"{key}\" has no value.");
            if (entry.Value.Length > limits.MaxValueLength) throw ApiException.BadRequest($"The {what} entry \"{key}\" is longer than {limits.MaxValueLength} characters.");
            if (HasControl(entry.Value)) throw ApiException.BadRequest($"The {what} entry \"{key}\" holds control or invisible characters.");
            if (!Enum.IsDefined(entry.Visibility)) throw ApiException.BadRequest($"The {what} entry \"{key}\" has an unknown visibility.");
            if (entry.Index != 0)
            {
                if (!allowIndex) throw ApiException.BadRequest("Only lobby data can fill an indexed slot.");
                if (entry.Index < 1 || entry.Index > 5) throw ApiException.BadRequest($"The entry \"{key}\" names slot {entry.Index}; slots are 1 to 5.");
                if (entry.Visibility != DataVisibility.Public) throw ApiException.BadRequest($"The entry \"{key}\" fills a slot, which anyone can query, so it must be public.");
                if (slots[entry.Index]) throw ApiException.BadRequest($"Two entries fill slot {entry.Index}.");
                slots[entry.Index] = true;
            }
        }
    }

    /// <summary>Merges changes into stored data (a null value removes) and checks the result's count and slots.</summary>
    public void Merge(Dictionary<string, DataEntry> into, IReadOnlyDictionary<string, DataEntry?> changes, bool allowIndex, string what)
    {
        foreach (var (key, entry) in changes)
        {
            if (entry is null) { into.Remove(key); continue; }
            // An update that names no slot keeps the slot the entry had, so a query still finds it there.
            var kept = entry.Index == 0 && into.TryGetValue(key, out var old) && old.Index != 0 && entry.Visibility == DataVisibility.Public
                ? entry with { Index = old.Index } : entry;
            into[key] = kept;
        }
        Data(into, allowIndex, what);
    }

    /// <summary>Control characters, and the invisible formatting ones (bidi overrides and isolates, zero-width spaces
    /// and joiners, the byte-order mark): with those a name can be made to read as someone else's.</summary>
    public static bool HasControl(string s)
    {
        foreach (char c in s)
            if (char.IsControl(c) || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format) return true;
        return false;
    }
}
