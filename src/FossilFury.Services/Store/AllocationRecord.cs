namespace FossilFury.Services.Store;

/// <summary>A relay allocation as stored: its connections, the host's first, each with the key that signs its bind.</summary>
public sealed class AllocationRecord
{
    public Guid Id { get; set; }
    public string Region { get; set; } = "";
    public string OwnerId { get; set; } = "";
    public int MaxConnections { get; set; }
    public DateTimeOffset Created { get; set; }
    public string? JoinCode { get; set; }
    public string RelayHost { get; set; } = "";
    public int RelayPort { get; set; }
    public List<AllocationConnection> Connections { get; set; } = new();

    public AllocationConnection? Connection(uint id)
    {
        foreach (var c in Connections) if (c.Id == id) return c;
        return null;
    }

    public AllocationRecord Clone()
    {
        var copy = (AllocationRecord)MemberwiseClone();
        copy.Connections = Connections.Select(c => c with { }).ToList();
        return copy;
    }
}

public sealed record AllocationConnection
{
    public uint Id { get; set; }
    public string PlayerId { get; set; } = "";
    /// <summary>Base64 of the 32-byte bind key.</summary>
    public string Key { get; set; } = "";
    /// <summary>The time stamp of the last accepted bind: a bind must carry a later one.</summary>
    public long LastBindStamp { get; set; }
}
