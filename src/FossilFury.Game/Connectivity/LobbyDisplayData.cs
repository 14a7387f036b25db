using FossilFury.Engine;

namespace FossilFury.Game.Connectivity;

/// <summary>One row of the lobby browser: its number, the host's name, the avatar of an online host, the buttons.</summary>
public sealed class LobbyDisplayData : Behaviour
{
    public LobbyDisplayManager? lobbyDisplayManager;
    public Text? lobbyNumberDisplay;
    public Text? lobbyNameDisplay;
    public Image? lobbyAvatarDisplay;
    public Text? lobbyRegionDisplay;
    public Button? lobbyJoinButton;
    public Button? lobbyCheckButton;
    public LobbyData lobbyData = new();
    public int index;

    public void SetData(int index, LobbyData newLobbyData)
    {
        lobbyData = newLobbyData;
        this.index = index;
        if (lobbyNumberDisplay != null) lobbyNumberDisplay.text = (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + ".";
        if (lobbyNameDisplay != null) lobbyNameDisplay.text = lobbyData.lobbyName;
    }

    /// <summary>This device is in an online lobby: no joining from here; the check button on the lobby it is in.</summary>
    public void IsAlreadyJoined(bool isTheLobbyJoined)
    {
        lobbyJoinButton?.gameObject.SetActive(false);
        if (isTheLobbyJoined) lobbyCheckButton?.gameObject.SetActive(true);
    }

    /// <summary>Joins the lobby this row shows (never the entry at the same place in the unfiltered list).</summary>
    public void Join()
    {
        var manager = lobbyDisplayManager;
        if (manager == null) return;
        if (lobbyData.isOnline)
        {
            int at = manager.onlineLobbyControl?.IndexOfLobby(lobbyData.lobbyCode) ?? -1;
            if (at >= 0) manager.JoinOnline(at);
            return;
        }
        int index = manager.IndexOf(lobbyData);
        if (index >= 0) manager.Join(index);
    }

    public void Open() => lobbyDisplayManager?.OpenCurrentLobbyOnline();
}
