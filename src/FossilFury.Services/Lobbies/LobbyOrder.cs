using System.Globalization;
using FossilFury.Services.Client;
using FossilFury.Services.Hosting;

namespace FossilFury.Services.Lobbies;

/// <summary>Turns a query's filters and orders into a test and a comparison over stored lobbies. Text compares
/// ordinally; the id breaks ties so the order is total and pages are stable.</summary>
public static class LobbyOrder
{
    static bool IsNumeric(QueryField f) => f is QueryField.AvailableSlots or QueryField.MaxPlayers or QueryField.Created;

    static long Number(Lobby l, QueryField f) => f switch
    {
        QueryField.AvailableSlots => l.AvailableSlots,
        QueryField.MaxPlayers => l.MaxPlayers,
        _ => l.Created.ToUnixTimeMilliseconds(),
    };

    static string? Text(Lobby l, QueryField f)
    {
        if (f == QueryField.Name) return l.Name;
        int slot = f - QueryField.S1 + 1;
        foreach (var e in l.Data.Values)
            if (e.Index == slot) return e.Value;
        return null;
    }

    public static Func<Lobby, bool> Match(IReadOnlyList<QueryFilter> filters)
    {
        var tests = filters.Select(Test).ToArray();
        return lobby =>
        {
            if (lobby.IsPrivate) return false;
            foreach (var t in tests) if (!t(lobby)) return false;
            return true;
        };
    }

    static Func<Lobby, bool> Test(QueryFilter f)
    {
        if (!Enum.IsDefined(f.Field) || !Enum.IsDefined(f.Op)) throw ApiException.BadRequest("A filter names an unknown field or comparison.");
        if (f.Value is null) throw ApiException.BadRequest("A filter has no value.");
        if (IsNumeric(f.Field))
        {
            long v;
            if (f.Field == QueryField.Created)
            {
                if (!DateTimeOffset.TryParse(f.Value, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var t))
                    throw ApiException.BadRequest($"The filter on {f.Field} needs a time.");
                v = t.ToUnixTimeMilliseconds();
            }
            else if (!long.TryParse(f.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v))
                throw ApiException.BadRequest($"The filter on {f.Field} needs a whole number.");
            return l => Holds(f.Op, Number(l, f.Field).CompareTo(v));
        }
        return l => Text(l, f.Field) is { } s && Holds(f.Op, string.CompareOrdinal(s, f.Value));
    }

    static bool Holds(QueryOp op, int c) => op switch
    {
        QueryOp.Eq => c == 0,
        QueryOp.Ne => c != 0,
        QueryOp.Lt => c < 0,
        QueryOp.Le => c <= 0,
        QueryOp.Gt => c > 0,
        _ => c >= 0,
    };

    /// <summary>The given orders, then newest first, then id, so equal keys still come in a fixed order.</summary>
    public static IComparer<Lobby> Comparer(IReadOnlyList<QueryOrder> orders)
    {
        foreach (var o in orders)
            if (!Enum.IsDefined(o.Field)) throw ApiException.BadRequest("An order names an unknown field.");
        var all = orders.ToArray();
        return Comparer<Lobby>.Create((a, b) =>
        {
            foreach (var o in all)
            {
                int c = IsNumeric(o.Field)
                    ? Number(a, o.Field).CompareTo(Number(b, o.Field))
                    : string.CompareOrdinal(Text(a, o.Field), Text(b, o.Field));
                if (c != 0) return o.Ascending ? c : -c;
            }
            int t = b.Created.CompareTo(a.Created);
            return t != 0 ? t : string.CompareOrdinal(a.Id, b.Id);
        });
    }
}
