namespace FossilFury.Services.Client;

public sealed class RelayRegion
{
    public string Id { get; set; } = "";
    public string Description { get; set; } = "";
    /// <summary>The region's relay endpoint, so a player can probe the link to it before asking for an allocation
    /// (empty and 0 from services that do not say).</summary>
    public string RelayHost { get; set; } = "";
    public int RelayPort { get; set; }
}

public sealed class RegionsResponse
{
    public List<RelayRegion> Regions { get; set; } = new();
}

public sealed class CreateAllocationRequest
{
    public int MaxConnections { get; set; }
    /// <summary>A listed region id, or null for the service's choice.</summary>
    public string? Region { get; set; }
}

public sealed class JoinAllocationRequest
{
    public string JoinCode { get; set; } = "";
}

public sealed class JoinCodeResponse
{
    public string JoinCode { get; set; } = "";
}

/// <summary>A place on a relay allocation: where the relay is, which connection this is, and the key that signs its
/// bind. The host holds connection <see cref="HostConnectionId"/>; every guest that joins gets a connection of its own.</summary>
public sealed class RelayAllocation
{
    public Guid AllocationId { get; set; }
    public string Region { get; set; } = "";
    public string RelayHost { get; set; } = "";
    public int RelayPort { get; set; }
    public uint ConnectionId { get; set; }
    public uint HostConnectionId { get; set; }
    /// <summary>Base64 of the connection's bind key (32 bytes).</summary>
    public string Key { get; set; } = "";
    public int MaxConnections { get; set; }
    /// <summary>Base64 of the bytes a transport passes to the relay to bind (the allocation id and connection id).</summary>
    public string ConnectionData { get; set; } = "";
}
