using System.Globalization;
using FossilFury.Services.Client;
using FossilFury.Services.Hosting;

namespace FossilFury.Services.Lobbies;

/// <summary>The numbers a query filters and orders on most, kept apart from the lobby so a store can scan them
/// without touching every lobby record.</summary>
public readonly record struct LobbyKeys(int AvailableSlots, int MaxPlayers, long CreatedMs, bool IsPrivate)
{
    public static LobbyKeys Of(Lobby l) => new(l.AvailableSlots, l.MaxPlayers, l.Created.ToUnixTimeMilliseconds(), l.IsPrivate);
}

/// <summary>Where a query finds the lobby behind keys, for the text fields only.</summary>
public interface ILobbySource
{
    Lobby LobbyAt(int index);
    string IdAt(int index);
}

/// <summary>A query's filters and orders as a test and a comparison. Numeric fields read the keys; text fields
/// (the name and the five indexed slots) read the lobby. Text compares ordinally; newest first and then the id
/// break ties, so the order is total and stable. Private lobbies never match.</summary>
public sealed class LobbyQuery
{
    readonly (QueryField field, QueryOp op, long number, string text)[] filters;
    readonly QueryOrder[] orders;

    public LobbyQuery(IReadOnlyList<QueryFilter> filters, IReadOnlyList<QueryOrder> orders)
    {
        this.filters = filters.Select(Parse).ToArray();
        foreach (var o in orders)
            if (!Enum.IsDefined(o.Field)) throw ApiException.BadRequest("An order names an unknown field.");
        this.orders = orders.ToArray();
    }

    static bool IsNumeric(QueryField f) => f is QueryField.AvailableSlots or QueryField.MaxPlayers or QueryField.Created;

    static (QueryField, QueryOp, long, string) Parse(QueryFilter f)
    {
        if (!Enum.IsDefined(f.Field) || !Enum.IsDefined(f.Op)) throw ApiException.BadRequest("A filter names an unknown field or comparison.");
        if (f.Value is null) throw ApiException.BadRequest("A filter has no value.");
        long v = 0;
        if (f.Field == QueryField.Created)
        {
            if (!DateTimeOffset.TryParse(f.Value, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var t))
                throw ApiException.BadRequest($"The filter on {f.Field} needs a time.");
            v = t.ToUnixTimeMilliseconds();
        }
        else if (IsNumeric(f.Field) && !long.TryParse(f.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v))
            throw ApiException.BadRequest($"The filter on {f.Field} needs a whole number.");
        return (f.Field, f.Op, v, f.Value);
    }

    static long Number(in LobbyKeys k, QueryField f) => f switch
    {
        QueryField.AvailableSlots => k.AvailableSlots,
        QueryField.MaxPlayers => k.MaxPlayers,
        _ => k.CreatedMs,
    };

    static string? Text(Lobby l, QueryField f)
    {
        if (f == QueryField.Name) return l.Name;
        int slot = f - QueryField.S1 + 1;
        foreach (var e in l.Data.Values)
            if (e.Index == slot) return e.Value;
        return null;
    }

    public bool Matches(in LobbyKeys k, ILobbySource source, int index)
    {
        if (k.IsPrivate) return false;
        foreach (var (field, op, number, text) in filters)
        {
            bool holds = IsNumeric(field)
                ? Holds(op, Number(k, field).CompareTo(number))
                : Text(source.LobbyAt(index), field) is { } s && Holds(op, string.CompareOrdinal(s, text));
            if (!holds) return false;
        }
        return true;
    }

    sealed class One(Lobby a, Lobby? b = null) : ILobbySource
    {
        public Lobby LobbyAt(int index) => index == 0 ? a : b!;
        public string IdAt(int index) => LobbyAt(index).Id;
    }

    public bool Matches(Lobby l) => Matches(LobbyKeys.Of(l), new One(l), 0);

    static bool Holds(QueryOp op, int c) => op switch
    {
        QueryOp.Eq => c == 0,
        QueryOp.Ne => c != 0,
        QueryOp.Lt => c < 0,
        QueryOp.Le => c <= 0,
        QueryOp.Gt => c > 0,
        _ => c >= 0,
    };

    public int Compare(in LobbyKeys ka, int a, in LobbyKeys kb, int b, ILobbySource source)
    {
        foreach (var o in orders)
        {
            int c = IsNumeric(o.Field)
                ? Number(ka, o.Field).CompareTo(Number(kb, o.Field))
                : string.CompareOrdinal(Text(source.LobbyAt(a), o.Field), Text(source.LobbyAt(b), o.Field));
            if (c != 0) return o.Ascending ? c : -c;
        }
        int t = kb.CreatedMs.CompareTo(ka.CreatedMs);
        return t != 0 ? t : string.CompareOrdinal(source.IdAt(a), source.IdAt(b));
    }

    /// <summary>Puts the best matches among the first <paramref name="n"/> candidates into <paramref name="best"/>,
    /// best first, and returns how many there are (at most its length). A heap whose root is the worst kept means
    /// only a few are ever sorted; the scan runs from the last candidate down, since stores keep the newest last and
    /// the usual orders favour new lobbies, so few later ones displace any.</summary>
    public int Best(LobbyKeys[] keys, int n, long[]? expires, long now, ILobbySource source, int[] best)
    {
        int kept = 0, count = best.Length;
        for (int i = n - 1; i >= 0; i--)
        {
            if ((expires is not null && expires[i] <= now) || !Matches(keys[i], source, i)) continue;
            if (kept < count)
            {
                best[kept] = i;
                for (int at = kept++; at > 0;)
                {
                    int parent = (at - 1) / 2;
                    if (!Worse(best[at], best[parent], keys, source)) break;
                    (best[at], best[parent]) = (best[parent], best[at]);
                    at = parent;
                }
            }
            else if (Compare(keys[i], i, keys[best[0]], best[0], source) < 0)
            {
                best[0] = i;
                for (int at = 0; ;)
                {
                    int l = 2 * at + 1, r = l + 1, worst = at;
                    if (l < kept && Worse(best[l], best[worst], keys, source)) worst = l;
                    if (r < kept && Worse(best[r], best[worst], keys, source)) worst = r;
                    if (worst == at) break;
                    (best[at], best[worst]) = (best[worst], best[at]);
                    at = worst;
                }
            }
        }
        Array.Sort(best, 0, kept, Comparer<int>.Create((a, b) => Compare(keys[a], a, keys[b], b, source)));
        return kept;
    }

    bool Worse(int a, int b, LobbyKeys[] keys, ILobbySource source) => Compare(keys[a], a, keys[b], b, source) > 0;

    public int Compare(Lobby a, Lobby b) => Compare(LobbyKeys.Of(a), 0, LobbyKeys.Of(b), 1, new One(a, b));
}
