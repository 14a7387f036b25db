namespace FossilFury.Game.Connectivity;

/// <summary>One joinable game in the lobby browser: a LAN room that answered the scan, or an online lobby.</summary>
public sealed class LobbyData
{
    /// <summary>Online: the lobby service's code. LAN: empty.</summary>
    public string lobbyCode = "";
    /// <summary>The name shown in the row: the host's player name.</summary>
    public string lobbyName = "";
    /// <summary>LAN: the host's address as text. Online: empty.</summary>
    public string ipAddress = "";
    /// <summary>LAN: the host's game port as text. Online: empty.</summary>
    public string port = "";
    public bool isOnline;
    public string password = "";
    public string region = "";
    /// <summary>Online: the relay join code ("" until the host starts). LAN: empty.</summary>
    public string joinCode = "";
    /// <summary>Online: the host's fighter, for the avatar. LAN: 0.</summary>
    public int charId;
    public int charType;

    /// <summary>LAN: when the room last answered (the browser's clock); a room that stops answering is dropped.</summary>
    internal float lastSeen;
}
