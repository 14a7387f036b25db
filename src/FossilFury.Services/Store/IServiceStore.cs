using FossilFury.Services.Client;

namespace FossilFury.Services.Store;

/// <summary>Where lobbies, heartbeats and allocations live: in this process, or in Redis when instances share them.
/// Records handed out are never changed afterwards (a change works on a copy), so readers need no lock.
/// A change function may throw <see cref="Hosting.ApiException"/> to refuse; nothing is stored then.</summary>
public interface IServiceStore
{
    string Kind { get; }

    /// <summary>Adds a lobby alive for <paramref name="lifetime"/>; false when its lobby code is taken.</summary>
    Task<bool> TryAddLobbyAsync(Lobby lobby, TimeSpan lifetime);
    Task<Lobby?> GetLobbyAsync(string id);
    Task<string?> FindLobbyIdByCodeAsync(string code);
    /// <summary>The first <paramref name="count"/> live lobbies that match, in the given order.</summary>
    Task<List<Lobby>> QueryLobbiesAsync(Lobbies.LobbyQuery query, int count);
    /// <summary>Applies <paramref name="change"/> to a copy of the lobby and stores it; null when there is no such lobby.</summary>
    Task<(Lobby lobby, T result)?> ChangeLobbyAsync<T>(string id, Func<Lobby, T> change);
    /// <summary>Removes the lobby; it is returned only to the one caller that removed it.</summary>
    Task<Lobby?> DeleteLobbyAsync(string id);
    /// <summary>Extends the lobby's life; false when it is gone.</summary>
    Task<bool> BeatAsync(string id, TimeSpan lifetime);
    /// <summary>Lobbies whose life ran out, each handed to exactly one caller across instances.</summary>
    Task<IReadOnlyList<Lobby>> TakeExpiredLobbiesAsync();
    Task<(int lobbies, int members)> CountAsync();

    Task AddAllocationAsync(AllocationRecord allocation, TimeSpan lifetime);
    Task<AllocationRecord?> GetAllocationAsync(Guid id);
    Task<(AllocationRecord allocation, T result)?> ChangeAllocationAsync<T>(Guid id, Func<AllocationRecord, T> change);
    /// <summary>Reserves a join code for an allocation; false when the code is taken.</summary>
    Task<bool> TryReserveJoinCodeAsync(string code, Guid allocationId, TimeSpan lifetime);
    Task<Guid?> FindAllocationByJoinCodeAsync(string code);
    /// <summary>Extends the allocation's (and its join code's) life; false when it is gone.</summary>
    Task<bool> TouchAllocationAsync(Guid id, TimeSpan lifetime);

    Task<bool> IsReadyAsync();
}
