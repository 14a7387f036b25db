using FossilFury.Services.Client;

namespace FossilFury.Game.Connectivity;

/// <summary>This device's half of the link, told to the other side through the lobby: the host's in its lobby's
/// data (so guests see it in the list), a guest's in its own player data (so the host sees the guest's figure).</summary>
public sealed partial class OnlineLobbyControl
{
    /// <summary>Publishes <paramref name="entry"/> (<see cref="LobbyFormat.LinkEntry"/>) for the lobby held now.</summary>
    public async void PublishLink(string entry)
    {
        if (Main.Defer(() => PublishLink(entry))) return;
        var lobby = currentLobby;
        if (lobby == null || Link.Client is not { } client) return;
        try
        {
            if (isHost)
                await client.UpdateLobbyAsync(lobby.Id, LobbyFormat.OneEntry(playerId, LobbyFormat.HostLink, DataVisibility.Public, entry));
            else
                await client.UpdatePlayerAsync(lobby.Id, playerId, new UpdatePlayerRequest
                {
                    Data = new Dictionary<string, DataEntry?> { [LobbyFormat.Link] = new DataEntry(entry, DataVisibility.Public) },
                });
        }
        catch (ServicesException e)
        {
            // Only the figure is missing on the other side; the lobby goes on.
            World.Log.Warning("Online lobby: the link figure was not published: " + e.Message);
        }
    }
}
