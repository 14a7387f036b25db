namespace FossilFury.Game.Connectivity;

/// <summary>
/// What the lobby browser needs from the online lobby that feeds it rows: where a lobby stands among the lobbies it
/// found (so a row joins the lobby it shows, whatever the filter), joining one, and reopening the panel of the
/// lobby this device is in.
/// </summary>
public interface IOnlineLobbyRows
{
    /// <summary>The position of the lobby with <paramref name="lobbyCode"/> among the found lobbies, or -1.</summary>
    int IndexOfLobby(string lobbyCode);
    void JoinLobby(int index);
    void OpenClosedLobbyPanel();
}
